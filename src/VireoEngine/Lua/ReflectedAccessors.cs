/*
 * Builds callbacks through which Lua reads and writes properties and fields, calls methods and
 * constructors and makes default structs, using reflection instead of compiled code. Each factory
 * does its lookups once, choosing readers, pushers and invokers by static type, and returns a
 * closure that does only the per-call work: read the stack slots, invoke, push, and return the
 * number of values pushed. Properties and plain methods first try a typed ShapeThunk, which avoids
 * boxing, and fall back to boxed invocation when it returns null. In accessors slot 1 holds the
 * receiver, while calls take their first argument from a slot the caller names.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using static VireoEngine.Lua.LuaNative;

namespace VireoEngine.Lua;

/// <summary>
/// Accessors that call members through reflection invokers, for a runtime that cannot compile code (native
/// ahead-of-time), where an expression tree would only be interpreted. Values are read and pushed with the same
/// choice of reader and pusher by static type as the compiled accessors, so a call behaves the same either way.
/// </summary>
internal static class ReflectedAccessors
{
    /// <summary>Reads stack slot idx as a boxed value of one type.</summary>
    internal delegate object? Reader(LuaEnv env, IntPtr l, int idx);

    /// <summary>Pushes a boxed value of one type.</summary>
    internal delegate void Pusher(LuaEnv env, IntPtr l, object? value);

    /// <summary>
    /// Matches the exact type, so enums, nullables, other structs and classes other than string
    /// fall through to ToClr. The box must hold precisely the requested type, because the invokers
    /// and FieldInfo.SetValue receive it as it is; hence the float cast before boxing.
    /// </summary>
    public static Reader ReaderOf(Type type)
    {
        if (type == typeof(double)) return static (_, l, i) => LuaEnv.ArgDouble(l, i);
        if (type == typeof(float)) return static (_, l, i) => (float)LuaEnv.ArgDouble(l, i);
        if (type == typeof(int)) return static (_, l, i) => LuaEnv.ArgInt(l, i);
        if (type == typeof(long)) return static (_, l, i) => LuaEnv.ArgLong(l, i);
        // The narrow integer readers keep only the low bits instead of throwing: 65537 read as a
        // short gives 1, and 300 read as a byte gives 44.
        if (type == typeof(short)) return static (_, l, i) => unchecked((short)LuaEnv.ArgLong(l, i));
        if (type == typeof(ushort)) return static (_, l, i) => unchecked((ushort)LuaEnv.ArgLong(l, i));
        if (type == typeof(byte)) return static (_, l, i) => unchecked((byte)LuaEnv.ArgLong(l, i));
        if (type == typeof(sbyte)) return static (_, l, i) => unchecked((sbyte)LuaEnv.ArgLong(l, i));
        if (type == typeof(uint)) return static (_, l, i) => unchecked((uint)LuaEnv.ArgLong(l, i));
        if (type == typeof(ulong)) return static (_, l, i) => unchecked((ulong)LuaEnv.ArgLong(l, i));
        if (type == typeof(char)) return static (_, l, i) => unchecked((char)LuaEnv.ArgLong(l, i));
        if (type == typeof(bool)) return static (_, l, i) => LuaEnv.ArgBool(l, i);
        if (type == typeof(string)) return static (_, l, i) => LuaEnv.ArgString(l, i);
        // Captures the type, so this closure is allocated for each request, unlike the static
        // lambdas above.
        return (env, l, i) => env.ToClr(l, i, type);
    }

    /// <summary>
    /// Each cast first unboxes to the exact type and then widens, so a pusher must only get values
    /// of the type it was built for. A null passed to one of the primitive pushers throws on
    /// unboxing, while the string pusher accepts it.
    /// </summary>
    public static Pusher PusherOf(Type type)
    {
        if (type == typeof(int)) return static (_, l, v) => LuaEnv.PushLong(l, (int)v!);
        if (type == typeof(long)) return static (_, l, v) => LuaEnv.PushLong(l, (long)v!);
        if (type == typeof(short)) return static (_, l, v) => LuaEnv.PushLong(l, (short)v!);
        if (type == typeof(ushort)) return static (_, l, v) => LuaEnv.PushLong(l, (ushort)v!);
        if (type == typeof(byte)) return static (_, l, v) => LuaEnv.PushLong(l, (byte)v!);
        if (type == typeof(sbyte)) return static (_, l, v) => LuaEnv.PushLong(l, (sbyte)v!);
        if (type == typeof(uint)) return static (_, l, v) => LuaEnv.PushLong(l, (uint)v!);
        if (type == typeof(char)) return static (_, l, v) => LuaEnv.PushLong(l, (char)v!);
        // Values above long.MaxValue wrap to negative numbers: ulong.MaxValue is pushed as -1. The
        // ulong reader's unchecked cast turns -1 back into the same value.
        if (type == typeof(ulong)) return static (_, l, v) => LuaEnv.PushLong(l, unchecked((long)(ulong)v!));
        if (type == typeof(double)) return static (_, l, v) => LuaEnv.PushDouble(l, (double)v!);
        if (type == typeof(float)) return static (_, l, v) => LuaEnv.PushDouble(l, (float)v!);
        if (type == typeof(bool)) return static (_, l, v) => LuaEnv.PushBool(l, (bool)v!);
        if (type == typeof(string)) return static (_, l, v) => LuaEnv.PushNullableString(l, (string?)v);
        if (type.IsEnum)
        {
            // Enums reach Lua as integers. An enum over ulong needs its own path because
            // Convert.ToInt64 throws on values above long.MaxValue, whereas ToUInt64 followed by
            // the unchecked cast wraps them as the plain ulong pusher does.
            bool unsigned = Enum.GetUnderlyingType(type) == typeof(ulong);
            return unsigned
                ? static (_, l, v) => LuaEnv.PushLong(l, unchecked((long)Convert.ToUInt64(v, System.Globalization.CultureInfo.InvariantCulture)))
                : static (_, l, v) => LuaEnv.PushLong(l, Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
        }
        return static (env, l, v) => env.PushAny(l, v);
    }

    /// <summary>
    /// The property must have a getter, since GetMethod is used without a null check.
    /// </summary>
    public static LuaCallback PropertyGetter(Type binding, PropertyInfo p)
    {
        // An ordinary getter has no parameters, so the argument base of 2 is not read from; only
        // the receiver in slot 1 matters.
        if (ShapeThunk.TryCreate(p.GetMethod!, 2, binding) is { } typed)
            return typed;
        // Reached when the thunk declines, for example for a long property or a struct receiver.
        // The invoker is created once and shared by all later calls of this callback.
        MethodInvoker get = MethodInvoker.Create(p.GetMethod!);
        Pusher push = PusherOf(p.PropertyType);
        if (p.GetMethod!.IsStatic)
            return (env, l) =>
            {
                push(env, l, get.Invoke(null));
                return 1;
            };
        return (env, l) =>
        {
            push(env, l, get.Invoke(env.Self(l, 1, binding)));
            return 1;
        };
    }

    /// <summary>
    /// The property must have a setter. The callback leaves nothing on the stack for Lua, so it
    /// returns 0.
    /// </summary>
    public static LuaCallback PropertySetter(Type binding, PropertyInfo p)
    {
        // the value is the third slot, after the receiver and the key
        if (ShapeThunk.TryCreate(p.SetMethod!, 3, binding) is { } typed)
            return typed;
        MethodInvoker set = MethodInvoker.Create(p.SetMethod!);
        Reader read = ReaderOf(p.PropertyType);
        bool isStatic = p.SetMethod!.IsStatic;
        return (env, l) =>
        {
            // The receiver is resolved before the value is read, so a failure on slot 1 surfaces
            // before any conversion of slot 3. A static setter ignores slot 1.
            object? target = isStatic ? null : env.Self(l, 1, binding);
            set.Invoke(target, read(env, l, 3));
            return 0;
        };
    }

    /// <summary>
    /// A field has no accessor method to bind a thunk to, so access goes straight through FieldInfo
    /// and the value is boxed.
    /// </summary>
    public static LuaCallback FieldGetter(Type binding, FieldInfo f)
    {
        Pusher push = PusherOf(f.FieldType);
        if (f.IsStatic)
            return (env, l) =>
            {
                push(env, l, f.GetValue(null));
                return 1;
            };
        return (env, l) =>
        {
            push(env, l, f.GetValue(env.Self(l, 1, binding)));
            return 1;
        };
    }

    public static LuaCallback FieldSetter(Type binding, FieldInfo f)
    {
        // Uses the same slots as the property setter: receiver in 1, value in 3.
        Reader read = ReaderOf(f.FieldType);
        return (env, l) =>
        {
            object? target = f.IsStatic ? null : env.Self(l, 1, binding);
            f.SetValue(target, read(env, l, 3));
            return 0;
        };
    }

    /// <summary>An event's adder or remover, called with the owner (null when static) and the handler.</summary>
    public static Action<object?, Delegate> EventAccessor(MethodInfo accessor)
    {
        MethodInvoker invoke = MethodInvoker.Create(accessor);
        return (target, handler) => invoke.Invoke(target, handler);
    }

    /// <summary>Pushes a new default value of a struct that has no constructor without parameters.</summary>
    public static LuaCallback DefaultStruct(Type type) => (env, l) =>
    {
        // No constructor runs, so every field starts zeroed. Each call makes a fresh box.
        env.PushAny(l, RuntimeHelpers.GetUninitializedObject(type));
        return 1;
    };

    /// <summary>
    /// The call of a method or constructor from the Lua stack, arguments from <paramref name="argBase"/>: an omitted
    /// optional argument takes its default, a params array collects the rest, ref and out values follow the result.
    /// </summary>
    public static LuaCallback Call(MethodBase method, int argBase, Type? selfType)
    {
        // Tries three routes, from cheapest to most general: a typed thunk, a fixed-arity invoker,
        // then an argument array. Everything up to the returned closure runs once per method.
        ParameterInfo[] ps = method.GetParameters();
        var mi = method as MethodInfo;
        // A constructor has no receiver to read from the stack, so it is treated as static, and
        // its result is its declaring type.
        bool isStatic = method.IsStatic || method.IsConstructor;
        Type self = selfType ?? method.DeclaringType!;
        Type returned = mi is null ? method.DeclaringType! : mi.ReturnType;
        Pusher? push = returned == typeof(void) ? null : PusherOf(returned);
        // The two fast routes read one slot for every parameter, so a by-ref, optional or params
        // parameter rules them out. A method without parameters counts as plain.
        bool plain = ps.All(p => !p.ParameterType.IsByRef && !p.HasDefaultValue) &&
                     !(ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute), false));
        if (plain && mi is not null && ShapeThunk.TryCreate(mi, argBase, self) is { } typed)
            return typed;
        if (plain && ps.Length <= 4)
            return PlainCall(method, ps, argBase, isStatic, self, push);

        // each parameter's reader, or how it is filled when it is not read: out values, params arrays
        var readers = new Reader?[ps.Length];
        // Holds ref, in and out parameters alike, in declaration order, which is the order their
        // values are pushed after the result.
        var byRef = new List<(int Position, Pusher Push)>();
        int luaIndex = argBase;
        var luaIndices = new int[ps.Length];
        bool hasParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute), false);
        // Assigns Lua slots. With argBase 2, bool M(int a, out int b, ref int c, params string[]
        // d) gets the indices 2, -1, 3 and 4: the out value consumes no slot, so c follows a
        // directly. It returns three values: the bool, b and c.
        for (int i = 0; i < ps.Length; i++)
        {
            Type type = ps[i].ParameterType.IsByRef ? ps[i].ParameterType.GetElementType()! : ps[i].ParameterType;
            if (ps[i].ParameterType.IsByRef)
                byRef.Add((i, PusherOf(type)));
            if (ps[i].IsOut)
            {
                luaIndices[i] = -1;
                continue;
            }
            luaIndices[i] = luaIndex;
            // Leaves the reader null; a valid index without a reader is how the call below
            // recognises the params array.
            if (hasParams && i == ps.Length - 1)
                continue;
            readers[i] = ReaderOf(type);
            luaIndex++;
        }
        object?[] defaults = ps.Select(p => DefaultOf(p, p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType)).ToArray();
        bool[] optional = ps.Select(p => p.HasDefaultValue).ToArray();
        Type? paramsElement = hasParams ? ps[^1].ParameterType.GetElementType() : null;
        int results = (push is null ? 0 : 1) + byRef.Count;
        return (env, l) =>
        {
            // An argument counts as omitted only when its slot lies above the top. An explicit nil
            // still occupies a slot, so it goes to the reader and does not take the default.
            int top = lua_gettop(l);
            // Must be a new array for each call, because Invoke writes ref and out values back
            // into it and they are pushed from there afterwards.
            var args = new object?[ps.Length];
            for (int i = 0; i < args.Length; i++)
            {
                int at = luaIndices[i];
                if (at < 0)
                    args[i] = defaults[i];
                else if (readers[i] is not { } read)
                    args[i] = env.CollectParams(l, at, paramsElement!);
                else
                    args[i] = optional[i] && top < at ? defaults[i] : read(env, l, at);
            }
            // DoNotWrapExceptions lets an exception from the target surface as itself, not inside
            // a TargetInvocationException.
            object? result = method is ConstructorInfo ctor
                ? ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null)
                : method.Invoke(isStatic ? null : env.Self(l, 1, self), BindingFlags.DoNotWrapExceptions, null, args, null);
            push?.Invoke(env, l, result);
            foreach ((int position, Pusher pushRef) in byRef)
                pushRef(env, l, args[position]);
            return results;
        };
    }

    // Up to four plain arguments go through the invoker's own overloads, with no argument array.
    private static LuaCallback PlainCall(MethodBase method, ParameterInfo[] ps, int argBase, bool isStatic, Type self, Pusher? push)
    {
        // Parameter n is read from slot argBase + n, with no gaps, which holds only because the
        // caller admits plain parameters alone.
        Reader[] r = ps.Select(p => ReaderOf(p.ParameterType)).ToArray();
        int a0 = argBase, a1 = argBase + 1, a2 = argBase + 2, a3 = argBase + 3;
        int results = push is null ? 0 : 1;
        if (method is ConstructorInfo ctor)
        {
            ConstructorInvoker make = ConstructorInvoker.Create(ctor);
            // The arity is chosen once, here. The last arm means exactly four, as the caller sends
            // no longer lists.
            Func<LuaEnv, IntPtr, object> create = ps.Length switch
            {
                0 => (_, _) => make.Invoke(),
                1 => (env, l) => make.Invoke(r[0](env, l, a0)),
                2 => (env, l) => make.Invoke(r[0](env, l, a0), r[1](env, l, a1)),
                3 => (env, l) => make.Invoke(r[0](env, l, a0), r[1](env, l, a1), r[2](env, l, a2)),
                _ => (env, l) => make.Invoke(r[0](env, l, a0), r[1](env, l, a1), r[2](env, l, a2), r[3](env, l, a3)),
            };
            return (env, l) =>
            {
                // The pusher cannot be null here, since a constructor's result type is its
                // declaring type and never void.
                push!(env, l, create(env, l));
                return 1;
            };
        }
        MethodInvoker invoke = MethodInvoker.Create(method);
        Func<LuaEnv, IntPtr, object?, object?> call = ps.Length switch
        {
            0 => (_, _, o) => invoke.Invoke(o),
            1 => (env, l, o) => invoke.Invoke(o, r[0](env, l, a0)),
            2 => (env, l, o) => invoke.Invoke(o, r[0](env, l, a0), r[1](env, l, a1)),
            3 => (env, l, o) => invoke.Invoke(o, r[0](env, l, a0), r[1](env, l, a1), r[2](env, l, a2)),
            _ => (env, l, o) => invoke.Invoke(o, r[0](env, l, a0), r[1](env, l, a1), r[2](env, l, a2), r[3](env, l, a3)),
        };
        if (push is null)
            return isStatic
                ? (env, l) =>
                {
                    call(env, l, null);
                    return 0;
                }
                : (env, l) =>
                {
                    // Self is evaluated before the call delegate runs, so the receiver is resolved
                    // before any argument is read.
                    call(env, l, env.Self(l, 1, self));
                    return 0;
                };
        return isStatic
            ? (env, l) =>
            {
                push(env, l, call(env, l, null));
                return results;
            }
            : (env, l) =>
            {
                push(env, l, call(env, l, env.Self(l, 1, self)));
                return results;
            };
    }

    // The value an omitted optional argument takes, or an out parameter starts from.
    private static object? DefaultOf(ParameterInfo p, Type type)
    {
        object? value = p.HasDefaultValue ? p.DefaultValue : null;
        // A struct parameter declared "= default" reports null, and an out parameter has no
        // default at all; both need a zeroed box. Nullable types are kept apart because
        // GetUninitializedObject would give a zeroed underlying value, turning an omitted "int? x
        // = null" into 0.
        if (value is null || value is DBNull || value == System.Reflection.Missing.Value)
            return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? RuntimeHelpers.GetUninitializedObject(type) : null;
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        // Enum.ToObject yields a box of the enum type whether the default is reported as the enum
        // or as its bare integer.
        return target.IsEnum ? Enum.ToObject(target, value) : value;
    }
}
