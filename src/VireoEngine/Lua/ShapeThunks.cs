using System.Reflection;
using System.Runtime.CompilerServices;

namespace VireoEngine.Lua;

/// <summary>
/// Calls of a method through a typed delegate, or straight into its code when no override can replace it, one class per
/// shape (parameter count, each parameter's and the result's kind: double, float, int, bool or any class), so no
/// argument or result is boxed. Built from a method at run time over the shape's types; native ahead-of-time code
/// exists for every shape because <see cref="Shapes"/> names them all, and a class type argument shares the code of its
/// shape.
/// </summary>
internal abstract class ShapeThunk
{
    protected int ArgBase { get; private set; }

    protected abstract void Bind(MethodInfo method);

    public abstract int Call(LuaEnv env, IntPtr l);

    /// <summary>
    /// A typed call of <paramref name="method"/> with its arguments from <paramref name="argBase"/> (the receiver at 1 for
    /// an instance method, checked as <paramref name="self"/>), or null when its shape has no thunk.
    /// </summary>
    public static LuaCallback? TryCreate(MethodInfo method, int argBase, Type? self)
    {
        ParameterInfo[] ps = method.GetParameters();
        if (ps.Length > 2 || method.IsGenericMethodDefinition || method.ContainsGenericParameters || ps.Any(p => p.ParameterType.IsByRef || p.HasDefaultValue)
            || (ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute), false)))
            return null;
        if (ps.Any(p => !IsKind(p.ParameterType)) || (method.ReturnType != typeof(void) && !IsKind(method.ReturnType)))
            return null;
        bool returns = method.ReturnType != typeof(void);
        var types = new List<Type>();
        if (!method.IsStatic)
        {
            Type receiver = self ?? method.DeclaringType!;
            if (receiver.IsValueType || method.DeclaringType!.IsValueType)
                return null;
            types.Add(receiver);
        }
        types.AddRange(ps.Select(p => p.ParameterType));
        if (returns)
            types.Add(method.ReturnType);
        Type? open = (method.IsStatic, returns, ps.Length) switch
        {
            (true, false, 0) => typeof(StaticVoid0),
            (true, false, 1) => typeof(StaticVoid1<>),
            (true, false, 2) => typeof(StaticVoid2<,>),
            (true, true, 0) => typeof(Static0<>),
            (true, true, 1) => typeof(Static1<,>),
            (true, true, 2) => typeof(Static2<,,>),
            (false, false, 0) => typeof(InstanceVoid0<>),
            (false, false, 1) => typeof(InstanceVoid1<,>),
            (false, false, 2) => typeof(InstanceVoid2<,,>),
            (false, true, 0) => typeof(Instance0<,>),
            (false, true, 1) => typeof(Instance1<,,>),
            _ => typeof(Instance2<,,,>),
        };
        try
        {
            Type closed = open.IsGenericTypeDefinition ? open.MakeGenericType([.. types]) : open;
            var thunk = (ShapeThunk)RuntimeHelpers.GetUninitializedObject(closed);
            thunk.ArgBase = argBase;
            thunk.Bind(method);
            return thunk.Call;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or TypeLoadException or InvalidOperationException)
        {
            // a shape the native code lacks, or a method no typed delegate can bind: the reflection invoker serves
            return null;
        }
    }

    internal static bool IsKind(Type t) => t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(bool) || (!t.IsValueType && !t.IsPointer && !t.IsByRefLike);

    /// <summary>
    /// The code of <paramref name="method"/> to call directly, or zero: ahead of time, a delegate of an instance method
    /// resolves its target on every call. Only for a method no override can replace, outside generic classes, whose
    /// shared code may want a context that a plain pointer lacks.
    /// </summary>
    protected static IntPtr DirectEntry(MethodInfo method)
    {
        Type? declaring = method.DeclaringType;
        if (declaring is null || declaring.IsGenericType || declaring.IsValueType || (method.IsVirtual && !method.IsFinal && !declaring.IsSealed))
            return IntPtr.Zero;
        try
        {
            return method.MethodHandle.GetFunctionPointer();
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or PlatformNotSupportedException)
        {
            return IntPtr.Zero;
        }
    }
}

/// <summary>A thunk of an instance method, which checks its receiver at stack slot 1.</summary>
internal abstract class InstanceThunk<TSelf> : ShapeThunk where TSelf : class
{
    // The class of the last receiver that passed the full check, with the low bit set when it is an engine object,
    // which must also be alive: one word, so a racing reader never pairs a class with another's flag.
    private nint _seen;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected TSelf Receiver(LuaEnv env, IntPtr l)
    {
        nint seen = Volatile.Read(ref _seen);
        if (env.TryGetObject(l, 1, out object? o) && ClassOf(o!) == (seen & ~(nint)1)
            && ((seen & 1) == 0 || !Unsafe.As<EngineObject>(o!).IsDestroyed))
            return Unsafe.As<TSelf>(o!);
        return CheckedReceiver(env, l);
    }

    private TSelf CheckedReceiver(LuaEnv env, IntPtr l)
    {
        TSelf self = env.SelfAs<TSelf>(l, 1);
        Volatile.Write(ref _seen, ClassOf(self) | (self is EngineObject ? 1 : 0));
        return self;
    }

    // The object's class word, which heads every object; reached through a tracked reference to its first field.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static nint ClassOf(object o) => Unsafe.ReadUnaligned<nint>(ref Unsafe.Subtract(ref Unsafe.As<RawObject>(o).FirstByte, IntPtr.Size));

    private sealed class RawObject
    {
        public byte FirstByte;
    }
}

/// <summary>Reads and pushes values by their static type, as the compiled accessors choose their readers and pushers.</summary>
internal static class TypedValues
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T Read<T>(LuaEnv env, IntPtr l, int idx)
    {
        if (typeof(T) == typeof(double)) return (T)(object)LuaEnv.ArgDouble(l, idx);
        if (typeof(T) == typeof(float)) return (T)(object)(float)LuaEnv.ArgDouble(l, idx);
        if (typeof(T) == typeof(int)) return (T)(object)LuaEnv.ArgInt(l, idx);
        if (typeof(T) == typeof(bool)) return (T)(object)LuaEnv.ArgBool(l, idx);
        if (typeof(T) == typeof(string)) return (T)(object)LuaEnv.ArgString(l, idx)!;
        return (T)env.ToClr(l, idx, typeof(T))!;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Push<T>(LuaEnv env, IntPtr l, T value)
    {
        if (typeof(T) == typeof(double)) LuaEnv.PushDouble(l, (double)(object)value!);
        else if (typeof(T) == typeof(float)) LuaEnv.PushDouble(l, (float)(object)value!);
        else if (typeof(T) == typeof(int)) LuaEnv.PushLong(l, (int)(object)value!);
        else if (typeof(T) == typeof(bool)) LuaEnv.PushBool(l, (bool)(object)value!);
        else if (typeof(T) == typeof(string)) LuaEnv.PushNullableString(l, (string?)(object?)value);
        else env.PushAny(l, value);
        return 1;
    }
}

internal sealed unsafe class StaticVoid0 : ShapeThunk
{
    private Action _f = null!;
    private delegate*<void> _direct;

    protected override void Bind(MethodInfo method)
    {
        _f = method.CreateDelegate<Action>();
        _direct = (delegate*<void>)DirectEntry(method);
    }

    public override int Call(LuaEnv env, IntPtr l)
    {
        if (_direct != null)
            _direct();
        else
            _f();
        return 0;
    }
}

internal sealed unsafe class StaticVoid1<T1> : ShapeThunk
{
    private Action<T1> _f = null!;
    private delegate*<T1, void> _direct;

    protected override void Bind(MethodInfo method)
    {
        _f = method.CreateDelegate<Action<T1>>();
        _direct = (delegate*<T1, void>)DirectEntry(method);
    }

    public override int Call(LuaEnv env, IntPtr l)
    {
        T1 a1 = TypedValues.Read<T1>(env, l, ArgBase);
        if (_direct != null)
            _direct(a1);
        else
            _f(a1);
        return 0;
    }
}

internal sealed unsafe class StaticVoid2<T1, T2> : ShapeThunk
{
    private Action<T1, T2> _f = null!;
    private delegate*<T1, T2, void> _direct;

    protected override void Bind(MethodInfo method)
    {
        _f = method.CreateDelegate<Action<T1, T2>>();
        _direct = (delegate*<T1, T2, void>)DirectEntry(method);
    }

    public override int Call(LuaEnv env, IntPtr l)
    {
        T1 a1 = TypedValues.Read<T1>(env, l, ArgBase);
        T2 a2 = TypedValues.Read<T2>(env, l, ArgBase + 1);
        if (_direct != null)
            _direct(a1, a2);
        else
            _f(a1, a2);
        return 0;
    }
}

internal sealed unsafe class Static0<TR> : ShapeThunk
{
    private Func<TR> _f = null!;
    private delegate*<TR> _direct;

    protected override void Bind(MethodInfo method)
    {
        _f = method.CreateDelegate<Func<TR>>();
        _direct = (delegate*<TR>)DirectEntry(method);
    }

    public override int Call(LuaEnv env, IntPtr l)
    {
        return TypedValues.Push(env, l, _direct != null ? _direct() : _f());
    }
}

internal sealed unsafe class Static1<T1, TR> : ShapeThunk
{
    private Func<T1, TR> _f = null!;
    private delegate*<T1, TR> _direct;

    protected override void Bind(MethodInfo method)
    {
        _f = method.CreateDelegate<Func<T1, TR>>();
        _direct = (delegate*<T1, TR>)DirectEntry(method);
    }

    public override int Call(LuaEnv env, IntPtr l)
    {
        T1 a1 = TypedValues.Read<T1>(env, l, ArgBase);
        return TypedValues.Push(env, l, _direct != null ? _direct(a1) : _f(a1));
    }
}

internal sealed unsafe class Static2<T1, T2, TR> : ShapeThunk
{
    private Func<T1, T2, TR> _f = null!;
    private delegate*<T1, T2, TR> _direct;

    protected override void Bind(MethodInfo method)
    {
        _f = method.CreateDelegate<Func<T1, T2, TR>>();
        _direct = (delegate*<T1, T2, TR>)DirectEntry(method);
    }

    public override int Call(LuaEnv env, IntPtr l)
    {
        T1 a1 = TypedValues.Read<T1>(env, l, ArgBase);
        T2 a2 = TypedValues.Read<T2>(env, l, ArgBase + 1);
        return TypedValues.Push(env, l, _direct != null ? _direct(a1, a2) : _f(a1, a2));
    }
}

internal sealed unsafe class InstanceVoid0<TSelf> : InstanceThunk<TSelf> where TSelf : class
{
    private Action<TSelf> _f = null!;
    private delegate*<TSelf, void> _direct;

    protected override void Bind(MethodInfo method)
    {
        _f = method.CreateDelegate<Action<TSelf>>();
        _direct = (delegate*<TSelf, void>)DirectEntry(method);
    }

    public override int Call(LuaEnv env, IntPtr l)
    {
        TSelf self = Receiver(env, l);
        if (_direct != null)
            _direct(self);
        else
            _f(self);
        return 0;
    }
}

internal sealed unsafe class InstanceVoid1<TSelf, T1> : InstanceThunk<TSelf> where TSelf : class
{
    private Action<TSelf, T1> _f = null!;
    private delegate*<TSelf, T1, void> _direct;

    protected override void Bind(MethodInfo method)
    {
        _f = method.CreateDelegate<Action<TSelf, T1>>();
        _direct = (delegate*<TSelf, T1, void>)DirectEntry(method);
    }

    public override int Call(LuaEnv env, IntPtr l)
    {
        TSelf self = Receiver(env, l);
        T1 a1 = TypedValues.Read<T1>(env, l, ArgBase);
        if (_direct != null)
            _direct(self, a1);
        else
            _f(self, a1);
        return 0;
    }
}

internal sealed unsafe class InstanceVoid2<TSelf, T1, T2> : InstanceThunk<TSelf> where TSelf : class
{
    private Action<TSelf, T1, T2> _f = null!;
    private delegate*<TSelf, T1, T2, void> _direct;

    protected override void Bind(MethodInfo method)
    {
        _f = method.CreateDelegate<Action<TSelf, T1, T2>>();
        _direct = (delegate*<TSelf, T1, T2, void>)DirectEntry(method);
    }

    public override int Call(LuaEnv env, IntPtr l)
    {
        TSelf self = Receiver(env, l);
        T1 a1 = TypedValues.Read<T1>(env, l, ArgBase);
        T2 a2 = TypedValues.Read<T2>(env, l, ArgBase + 1);
        if (_direct != null)
            _direct(self, a1, a2);
        else
            _f(self, a1, a2);
        return 0;
    }
}

internal sealed unsafe class Instance0<TSelf, TR> : InstanceThunk<TSelf> where TSelf : class
{
    private Func<TSelf, TR> _f = null!;
    private delegate*<TSelf, TR> _direct;

    protected override void Bind(MethodInfo method)
    {
        _f = method.CreateDelegate<Func<TSelf, TR>>();
        _direct = (delegate*<TSelf, TR>)DirectEntry(method);
    }

    public override int Call(LuaEnv env, IntPtr l)
    {
        TSelf self = Receiver(env, l);
        return TypedValues.Push(env, l, _direct != null ? _direct(self) : _f(self));
    }
}

internal sealed unsafe class Instance1<TSelf, T1, TR> : InstanceThunk<TSelf> where TSelf : class
{
    private Func<TSelf, T1, TR> _f = null!;
    private delegate*<TSelf, T1, TR> _direct;

    protected override void Bind(MethodInfo method)
    {
        _f = method.CreateDelegate<Func<TSelf, T1, TR>>();
        _direct = (delegate*<TSelf, T1, TR>)DirectEntry(method);
    }

    public override int Call(LuaEnv env, IntPtr l)
    {
        TSelf self = Receiver(env, l);
        T1 a1 = TypedValues.Read<T1>(env, l, ArgBase);
        return TypedValues.Push(env, l, _direct != null ? _direct(self, a1) : _f(self, a1));
    }
}

internal sealed unsafe class Instance2<TSelf, T1, T2, TR> : InstanceThunk<TSelf> where TSelf : class
{
    private Func<TSelf, T1, T2, TR> _f = null!;
    private delegate*<TSelf, T1, T2, TR> _direct;

    protected override void Bind(MethodInfo method)
    {
        _f = method.CreateDelegate<Func<TSelf, T1, T2, TR>>();
        _direct = (delegate*<TSelf, T1, T2, TR>)DirectEntry(method);
    }

    public override int Call(LuaEnv env, IntPtr l)
    {
        TSelf self = Receiver(env, l);
        T1 a1 = TypedValues.Read<T1>(env, l, ArgBase);
        T2 a2 = TypedValues.Read<T2>(env, l, ArgBase + 1);
        return TypedValues.Push(env, l, _direct != null ? _direct(self, a1, a2) : _f(self, a1, a2));
    }
}

/// <summary>
/// Names every shape of <see cref="ShapeThunk"/> over each kind, so that ahead-of-time compilation makes their code; a
/// class stands for every class kind. Never called: compiling it is what counts.
/// </summary>
internal static class Shapes
{
    internal static void Name()
    {
        Keep(new StaticVoid0());
        Keep(new InstanceVoid0<object>());
        Result0<double>();
        Result0<float>();
        Result0<int>();
        Result0<bool>();
        Result0<object>();
        One<double>();
        One<float>();
        One<int>();
        One<bool>();
        One<object>();
    }

    private static void Keep(ShapeThunk thunk) => GC.KeepAlive(thunk);

    private static void Result0<TR>()
    {
        Keep(new Static0<TR>());
        Keep(new Instance0<object, TR>());
    }

    private static void One<T1>()
    {
        Keep(new StaticVoid1<T1>());
        Keep(new InstanceVoid1<object, T1>());
        Result1<T1, double>();
        Result1<T1, float>();
        Result1<T1, int>();
        Result1<T1, bool>();
        Result1<T1, object>();
        Two<T1, double>();
        Two<T1, float>();
        Two<T1, int>();
        Two<T1, bool>();
        Two<T1, object>();
    }

    private static void Result1<T1, TR>()
    {
        Keep(new Static1<T1, TR>());
        Keep(new Instance1<object, T1, TR>());
    }

    private static void Two<T1, T2>()
    {
        Keep(new StaticVoid2<T1, T2>());
        Keep(new InstanceVoid2<object, T1, T2>());
        Result2<T1, T2, double>();
        Result2<T1, T2, float>();
        Result2<T1, T2, int>();
        Result2<T1, T2, bool>();
        Result2<T1, T2, object>();
    }

    private static void Result2<T1, T2, TR>()
    {
        Keep(new Static2<T1, T2, TR>());
        Keep(new Instance2<object, T1, T2, TR>());
    }
}
