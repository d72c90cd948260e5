/*
 * Turns a Lua function into a delegate whose type is known only at run time, without compiling an
 * adapter. TryFactory matches the delegate's signature to a closed shape class, test-binds it once
 * and returns a factory; each delegate it makes owns a separate shape instance holding its
 * function. Invoking the delegate calls Begin, pushes the arguments in order, runs EndCall, reads
 * the result if there is one, and restores the stack through FinishCall in a finally block.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace VireoEngine.Lua;

/// <summary>
/// A script function behind a delegate of a type no assembly named, where no code can be compiled: one class per shape
/// (up to two parameters; double, float, int, bool or any class), whose Invoke the delegate is bound to, calling the
/// function as a compiled adapter does. <see cref="Name"/> names every shape so ahead-of-time code exists for it.
/// </summary>
internal abstract class DelegateShape
{
    /// <summary>
    /// Set only by the factory, before the delegate is bound. The instances created under Name
    /// leave it null, so they must not be invoked.
    /// </summary>
    private LuaFunction _fn = null!;

    /// <summary>The factory of delegates of <paramref name="delegateType"/> through its shape, or null when it has none.</summary>
    public static Func<LuaFunction, Delegate>? TryFactory(Type delegateType)
    {
        MethodInfo? invoke = delegateType.GetMethod("Invoke");
        // A type that declares no Invoke, such as Delegate itself, has no signature to match.
        if (invoke is null)
            return null;
        ParameterInfo[] ps = invoke.GetParameters();
        bool returns = invoke.ReturnType != typeof(void);
        if (ps.Length > 2 || ps.Any(p => p.ParameterType.IsByRef || !ShapeThunk.IsKind(p.ParameterType)) || (returns && !ShapeThunk.IsKind(invoke.ReturnType)))
            return null;
        // The last arm can only mean two parameters with a result, since longer signatures have
        // already returned null.
        Type open = (returns, ps.Length) switch
        {
            (false, 0) => typeof(VoidShape0),
            (false, 1) => typeof(VoidShape1<>),
            (false, 2) => typeof(VoidShape2<,>),
            (true, 0) => typeof(Shape0<>),
            (true, 1) => typeof(Shape1<,>),
            _ => typeof(Shape2<,,>),
        };
        // Parameters come first and the result last, matching the order T1, T2, TR. Func<int,
        // string, bool> gives [int, string, bool] and closes Shape2<int, string, bool>; Action
        // gives an empty array and uses VoidShape0 unclosed.
        Type[] types = [.. ps.Select(p => p.ParameterType), .. returns ? new[] { invoke.ReturnType } : []];
        try
        {
            Type closed = open.IsGenericTypeDefinition ? open.MakeGenericType(types) : open;
            // Every shape calls its method Invoke, so the name taken from VoidShape0 finds it on
            // the others too.
            MethodInfo target = closed.GetMethod(nameof(VoidShape0.Invoke))!;
            Delegate Make(LuaFunction fn)
            {
                // No constructor runs here, so the function has to be stored by hand.
                var shape = (DelegateShape)RuntimeHelpers.GetUninitializedObject(closed);
                shape._fn = fn;
                return Delegate.CreateDelegate(delegateType, shape, target);
            }
            // bound once here, so a shape the native code lacks shows now and the compiled adapter serves
            _ = Delegate.CreateDelegate(delegateType, RuntimeHelpers.GetUninitializedObject(closed), target);
            return Make;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or TypeLoadException or InvalidOperationException)
        {
            // Only failures of the closing and the trial binding end up here; an exception thrown
            // later inside Make reaches its caller.
            return null;
        }
    }

    /// <summary>
    /// Shapes call this before their try block, so FinishCall only ever receives an index that was
    /// really returned.
    /// </summary>
    protected int Begin(out LuaEnv env, out IntPtr l)
    {
        env = _fn.Env;
        int handler = env.BeginCall(_fn.Reference);
        l = env.L;
        return handler;
    }

    /// <summary>
    /// Reference types share native code, so object stands for every class, while each value type
    /// needs its own instantiation. The five kinds give 1 + 5 + 5×6 + 25×6 = 186 shapes. A new kind
    /// must be added here, in One and in Two.
    /// </summary>
    internal static void Name()
    {
        GC.KeepAlive(new VoidShape0());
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

    private static void Result0<TR>() => GC.KeepAlive(new Shape0<TR>());

    private static void One<T1>()
    {
        GC.KeepAlive(new VoidShape1<T1>());
        GC.KeepAlive(new Shape1<T1, double>());
        GC.KeepAlive(new Shape1<T1, float>());
        GC.KeepAlive(new Shape1<T1, int>());
        GC.KeepAlive(new Shape1<T1, bool>());
        GC.KeepAlive(new Shape1<T1, object>());
        Two<T1, double>();
        Two<T1, float>();
        Two<T1, int>();
        Two<T1, bool>();
        Two<T1, object>();
    }

    private static void Two<T1, T2>()
    {
        GC.KeepAlive(new VoidShape2<T1, T2>());
        GC.KeepAlive(new Shape2<T1, T2, double>());
        GC.KeepAlive(new Shape2<T1, T2, float>());
        GC.KeepAlive(new Shape2<T1, T2, int>());
        GC.KeepAlive(new Shape2<T1, T2, bool>());
        GC.KeepAlive(new Shape2<T1, T2, object>());
    }
}

internal sealed class VoidShape0 : DelegateShape
{
    public void Invoke()
    {
        int h = Begin(out LuaEnv env, out _);
        try
        {
            env.EndCall(h, 0, 0);
        }
        finally
        {
            // Runs even when EndCall throws on a script error, so the stack is restored either
            // way.
            env.FinishCall(h);
        }
    }
}

internal sealed class VoidShape1<T1> : DelegateShape
{
    public void Invoke(T1 a1)
    {
        int h = Begin(out LuaEnv env, out IntPtr l);
        try
        {
            TypedValues.Push(env, l, a1);
            env.EndCall(h, 1, 0);
        }
        finally
        {
            env.FinishCall(h);
        }
    }
}

internal sealed class VoidShape2<T1, T2> : DelegateShape
{
    public void Invoke(T1 a1, T2 a2)
    {
        int h = Begin(out LuaEnv env, out IntPtr l);
        try
        {
            TypedValues.Push(env, l, a1);
            TypedValues.Push(env, l, a2);
            // The count must equal the number of pushes above, and the push order is the script
            // function's parameter order.
            env.EndCall(h, 2, 0);
        }
        finally
        {
            env.FinishCall(h);
        }
    }
}

internal sealed class Shape0<TR> : DelegateShape
{
    public TR Invoke()
    {
        int h = Begin(out LuaEnv env, out IntPtr l);
        try
        {
            env.EndCall(h, 0, 1);
            // The result sits just above the handler: with h at 5 it is read from index 6. The
            // value is converted before the finally block restores the stack.
            return TypedValues.Read<TR>(env, l, h + 1);
        }
        finally
        {
            env.FinishCall(h);
        }
    }
}

internal sealed class Shape1<T1, TR> : DelegateShape
{
    public TR Invoke(T1 a1)
    {
        int h = Begin(out LuaEnv env, out IntPtr l);
        try
        {
            TypedValues.Push(env, l, a1);
            env.EndCall(h, 1, 1);
            return TypedValues.Read<TR>(env, l, h + 1);
        }
        finally
        {
            env.FinishCall(h);
        }
    }
}

internal sealed class Shape2<T1, T2, TR> : DelegateShape
{
    public TR Invoke(T1 a1, T2 a2)
    {
        int h = Begin(out LuaEnv env, out IntPtr l);
        try
        {
            TypedValues.Push(env, l, a1);
            TypedValues.Push(env, l, a2);
            env.EndCall(h, 2, 1);
            // Reading inside the try means a failed conversion still reaches FinishCall.
            return TypedValues.Read<TR>(env, l, h + 1);
        }
        finally
        {
            env.FinishCall(h);
        }
    }
}
