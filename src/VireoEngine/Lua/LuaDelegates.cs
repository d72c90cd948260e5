using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static VireoEngine.Lua.LuaNative;

namespace VireoEngine.Lua;

/// <summary>
/// Script functions as delegates of any type. Each delegate type gets one factory: compiled where code can be, else
/// generated at build time for the delegate types an assembly names, else a typed adapter of its shape. Its
/// arguments are pushed with typed pushers, the call runs protected, the first result becomes the
/// return value and further results fill ref and out parameters.
/// </summary>
public static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_generated = new();

    private static readonly PropertyInfo s_env = typeof(LuaRef).GetProperty(nameof(LuaRef.Env))!;
    private static readonly PropertyInfo s_reference = typeof(LuaRef).GetProperty(nameof(LuaRef.Reference), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo s_state = typeof(LuaEnv).GetField(nameof(LuaEnv.L), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo s_begin = typeof(LuaEnv).GetMethod(nameof(LuaEnv.BeginCall), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo s_end = typeof(LuaEnv).GetMethod(nameof(LuaEnv.EndCall), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo s_finish = typeof(LuaEnv).GetMethod(nameof(LuaEnv.FinishCall), BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>A delegate of <paramref name="delegateType"/> that calls <paramref name="function"/>.</summary>
    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        ArgumentNullException.ThrowIfNull(function);
        return s_factories.GetOrAdd(delegateType, Factory)(function);
    }

    /// <summary>Compiles the factory for a delegate type ahead of its first use.</summary>
    public static void Prepare(Type delegateType) => s_factories.GetOrAdd(delegateType, Factory);

    /// <summary>Notes the factory generated at build time for <paramref name="delegateType"/>; the first registered stays.</summary>
    internal static void Generated(Type delegateType, Func<LuaFunction, Delegate> factory) => s_generated.TryAdd(delegateType, factory);

    // Where code can be compiled, the compiled factory is the fastest; elsewhere an expression tree would only be interpreted.
    private static Func<LuaFunction, Delegate> Factory(Type delegateType)
    {
        if (LuaExpr.Compiles(delegateType))
            return Compile(delegateType);
        if (s_generated.TryGetValue(delegateType, out Func<LuaFunction, Delegate>? generated))
            return generated;
        return DelegateShape.TryFactory(delegateType) ?? Compile(delegateType);
    }

    private static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsAbstract)
            throw new ArgumentException($"{delegateType.Name} is not a delegate type", nameof(delegateType));
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] ps = invoke.GetParameters();
        ParameterExpression fn = Expression.Parameter(typeof(LuaFunction), "fn");
        ParameterExpression[] args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        ParameterExpression env = Expression.Variable(typeof(LuaEnv), "env");
        ParameterExpression l = Expression.Variable(typeof(IntPtr), "l");
        ParameterExpression handler = Expression.Variable(typeof(int), "handler");

        var call = new List<Expression>();
        int pushed = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            if (ps[i].IsOut)
                continue;
            call.Add(LuaExpr.Push(env, l, args[i]));
            pushed++;
        }
        bool returns = invoke.ReturnType != typeof(void);
        int[] byRef = Enumerable.Range(0, ps.Length).Where(i => ps[i].ParameterType.IsByRef).ToArray();
        int results = (returns ? 1 : 0) + byRef.Length;
        call.Add(Expression.Call(env, s_end, handler, Expression.Constant(pushed), Expression.Constant(results)));
        int slot = 1;
        ParameterExpression? result = returns ? Expression.Variable(invoke.ReturnType, "result") : null;
        if (result is not null)
            call.Add(Expression.Assign(result, LuaExpr.Read(env, l, Expression.Add(handler, Expression.Constant(slot++)), invoke.ReturnType)));
        foreach (int i in byRef)
            call.Add(Expression.Assign(args[i], LuaExpr.Read(env, l, Expression.Add(handler, Expression.Constant(slot++)), ps[i].ParameterType.GetElementType()!)));
        call.Add(Expression.Empty());

        var body = new List<Expression>
        {
            Expression.Assign(env, Expression.Property(fn, s_env)),
            Expression.Assign(handler, Expression.Call(env, s_begin, Expression.Property(fn, s_reference))),
            Expression.Assign(l, Expression.Field(env, s_state)),
            Expression.TryFinally(Expression.Block(call), Expression.Call(env, s_finish, handler)),
        };
        if (result is not null)
            body.Add(result);
        var variables = new List<ParameterExpression> { env, l, handler };
        if (result is not null)
            variables.Add(result);
        LambdaExpression inner = Expression.Lambda(delegateType, Expression.Block(invoke.ReturnType, variables, body), args);
        return LuaExpr.Compile(Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fn), delegateType, "Invoke");
    }
}

/// <summary>
/// One delegate per (script function, delegate type) while the delegate lives, so removing a handler
/// finds the one added. An entry goes when the delegate's own reference to the function is returned to
/// Lua, which the environment does on the tick after the delegate was collected.
/// </summary>
internal sealed class DelegateCacheTable
{
    private readonly Dictionary<(IntPtr Function, Type Type), (WeakReference<Delegate> Delegate, int Reference)> _entries = new();
    private readonly Dictionary<int, (IntPtr Function, Type Type)> _byReference = new();

    public int Count => _entries.Count;

    public bool TryGet(IntPtr function, Type type, out Delegate? d)
    {
        d = null;
        return _entries.TryGetValue((function, type), out var e) && e.Delegate.TryGetTarget(out d);
    }

    /// <summary>Keeps <paramref name="d"/> as the one delegate of its function and type while it lives.</summary>
    /// <param name="function">The script function, by its Lua address.</param>
    /// <param name="type">The delegate type.</param>
    /// <param name="d">The delegate, held weakly.</param>
    /// <param name="reference">The registry reference that the delegate holds on the function.</param>
    public void Add(IntPtr function, Type type, Delegate d, int reference)
    {
        _entries[(function, type)] = (new WeakReference<Delegate>(d), reference);
        _byReference[reference] = (function, type);
    }

    /// <summary>Drops the entry whose delegate held <paramref name="reference"/>, now being returned to Lua.</summary>
    public void Forget(int reference)
    {
        if (_byReference.Remove(reference, out var key) && _entries.TryGetValue(key, out var e) && e.Reference == reference)
            _entries.Remove(key);
    }

    public void Clear()
    {
        _entries.Clear();
        _byReference.Clear();
    }
}

public sealed partial class LuaEnv
{
    internal readonly DelegateCacheTable DelegateCache = new();

    /// <summary>The script function at <paramref name="idx"/> as a delegate of <paramref name="delegateType"/>.</summary>
    internal Delegate DelegateFor(IntPtr l, int idx, Type delegateType)
    {
        IntPtr key = lua_topointer(l, idx);
        if (DelegateCache.TryGet(key, delegateType, out Delegate? existing))
            return existing!;
        var fn = new LuaFunction(this, RefValue(l, idx));
        Delegate d = LuaDelegates.Create(delegateType, fn);
        DelegateCache.Add(key, delegateType, d, fn.Reference);
        return d;
    }

    /// <summary>A script function turned into the delegate type the host asks for.</summary>
    public Delegate CreateDelegate(LuaFunction function, Type delegateType) => LuaDelegates.Create(delegateType, function);
}
