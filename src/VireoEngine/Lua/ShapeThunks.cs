using System.Reflection;
using System.Runtime.CompilerServices;

namespace VireoEngine.Lua;

/// <summary>
/// Calls of a method through a typed delegate, one class per shape (parameter count, each parameter's and the result's
/// kind: double, float, int, bool or any class), so no argument or result is boxed. Built from a method at run time over
/// the shape's types; native ahead-of-time code exists for every shape because <see cref="Shapes"/> names them all, and
/// a class type argument shares the code of its shape.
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

internal sealed class StaticVoid0 : ShapeThunk
{
    private Action _f = null!;

    protected override void Bind(MethodInfo method) => _f = method.CreateDelegate<Action>();

    public override int Call(LuaEnv env, IntPtr l)
    {
        _f();
        return 0;
    }
}

internal sealed class StaticVoid1<T1> : ShapeThunk
{
    private Action<T1> _f = null!;

    protected override void Bind(MethodInfo method) => _f = method.CreateDelegate<Action<T1>>();

    public override int Call(LuaEnv env, IntPtr l)
    {
        _f(TypedValues.Read<T1>(env, l, ArgBase));
        return 0;
    }
}

internal sealed class StaticVoid2<T1, T2> : ShapeThunk
{
    private Action<T1, T2> _f = null!;

    protected override void Bind(MethodInfo method) => _f = method.CreateDelegate<Action<T1, T2>>();

    public override int Call(LuaEnv env, IntPtr l)
    {
        _f(TypedValues.Read<T1>(env, l, ArgBase), TypedValues.Read<T2>(env, l, ArgBase + 1));
        return 0;
    }
}

internal sealed class Static0<TR> : ShapeThunk
{
    private Func<TR> _f = null!;

    protected override void Bind(MethodInfo method) => _f = method.CreateDelegate<Func<TR>>();

    public override int Call(LuaEnv env, IntPtr l) => TypedValues.Push(env, l, _f());
}

internal sealed class Static1<T1, TR> : ShapeThunk
{
    private Func<T1, TR> _f = null!;

    protected override void Bind(MethodInfo method) => _f = method.CreateDelegate<Func<T1, TR>>();

    public override int Call(LuaEnv env, IntPtr l) => TypedValues.Push(env, l, _f(TypedValues.Read<T1>(env, l, ArgBase)));
}

internal sealed class Static2<T1, T2, TR> : ShapeThunk
{
    private Func<T1, T2, TR> _f = null!;

    protected override void Bind(MethodInfo method) => _f = method.CreateDelegate<Func<T1, T2, TR>>();

    public override int Call(LuaEnv env, IntPtr l) => TypedValues.Push(env, l, _f(TypedValues.Read<T1>(env, l, ArgBase), TypedValues.Read<T2>(env, l, ArgBase + 1)));
}

internal sealed class InstanceVoid0<TSelf> : ShapeThunk where TSelf : class
{
    private Action<TSelf> _f = null!;

    protected override void Bind(MethodInfo method) => _f = method.CreateDelegate<Action<TSelf>>();

    public override int Call(LuaEnv env, IntPtr l)
    {
        _f(env.SelfAs<TSelf>(l, 1));
        return 0;
    }
}

internal sealed class InstanceVoid1<TSelf, T1> : ShapeThunk where TSelf : class
{
    private Action<TSelf, T1> _f = null!;

    protected override void Bind(MethodInfo method) => _f = method.CreateDelegate<Action<TSelf, T1>>();

    public override int Call(LuaEnv env, IntPtr l)
    {
        _f(env.SelfAs<TSelf>(l, 1), TypedValues.Read<T1>(env, l, ArgBase));
        return 0;
    }
}

internal sealed class InstanceVoid2<TSelf, T1, T2> : ShapeThunk where TSelf : class
{
    private Action<TSelf, T1, T2> _f = null!;

    protected override void Bind(MethodInfo method) => _f = method.CreateDelegate<Action<TSelf, T1, T2>>();

    public override int Call(LuaEnv env, IntPtr l)
    {
        _f(env.SelfAs<TSelf>(l, 1), TypedValues.Read<T1>(env, l, ArgBase), TypedValues.Read<T2>(env, l, ArgBase + 1));
        return 0;
    }
}

internal sealed class Instance0<TSelf, TR> : ShapeThunk where TSelf : class
{
    private Func<TSelf, TR> _f = null!;

    protected override void Bind(MethodInfo method) => _f = method.CreateDelegate<Func<TSelf, TR>>();

    public override int Call(LuaEnv env, IntPtr l) => TypedValues.Push(env, l, _f(env.SelfAs<TSelf>(l, 1)));
}

internal sealed class Instance1<TSelf, T1, TR> : ShapeThunk where TSelf : class
{
    private Func<TSelf, T1, TR> _f = null!;

    protected override void Bind(MethodInfo method) => _f = method.CreateDelegate<Func<TSelf, T1, TR>>();

    public override int Call(LuaEnv env, IntPtr l) => TypedValues.Push(env, l, _f(env.SelfAs<TSelf>(l, 1), TypedValues.Read<T1>(env, l, ArgBase)));
}

internal sealed class Instance2<TSelf, T1, T2, TR> : ShapeThunk where TSelf : class
{
    private Func<TSelf, T1, T2, TR> _f = null!;

    protected override void Bind(MethodInfo method) => _f = method.CreateDelegate<Func<TSelf, T1, T2, TR>>();

    public override int Call(LuaEnv env, IntPtr l) => TypedValues.Push(env, l, _f(env.SelfAs<TSelf>(l, 1), TypedValues.Read<T1>(env, l, ArgBase), TypedValues.Read<T2>(env, l, ArgBase + 1)));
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
