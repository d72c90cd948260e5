using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using static VireoEngine.Lua.LuaNative;

namespace VireoEngine.Lua;

/// <summary>Marks a class whose every method starts with its script replacement hook check.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class ScriptHookedAttribute : Attribute
{
}

/// <summary>
/// Script replacement hooks: one slot per "Class.Method". A hooked method holds its slot in a static
/// field and starts with one check, for example
/// <c>if (s_hook_Update.TryRun(this, dt, out bool r)) return r;</c>. With no hook installed the check
/// is a field read; with one, the script function runs instead (self first for instance methods).
/// An iterator written with <c>yield</c> checks at its top and hands over what the hook returned:
/// <c>if (s_hook_Load.TryRun(this, out IEnumerator e)) { yield return e; yield break; }</c>
/// (a nil result becomes an empty enumerator).
/// </summary>
public static class LuaHooks
{
    private static readonly ConcurrentDictionary<string, HookSlot> s_slots = new(StringComparer.Ordinal);

    /// <summary>The slot for "Class.Method", made on first use by either the hooked class or a script.</summary>
    public static HookSlot Slot(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return s_slots.GetOrAdd(name, n => new HookSlot(n));
    }

    /// <summary>Installs <paramref name="hook"/> for "Class.Method", replacing an earlier one.</summary>
    public static void Install(string name, LuaFunction hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        Slot(name).Set(hook);
    }

    /// <summary>Clears the hook of "Class.Method", so the method runs its own body again.</summary>
    public static void Clear(string name)
    {
        if (s_slots.TryGetValue(name, out HookSlot? slot))
            slot.Set(null);
    }

    /// <summary>Clears every hook slot, so every hooked method runs its own body again.</summary>
    public static void ClearAll()
    {
        foreach (HookSlot slot in s_slots.Values)
            slot.Set(null);
    }

    /// <summary>True when the slot "Class.Method" holds a hook now.</summary>
    public static bool IsInstalled(string name) => s_slots.TryGetValue(name, out HookSlot? slot) && slot.HasHook;

    /// <summary>The names of the slots that hold a hook now.</summary>
    public static string[] InstalledNames() => s_slots.Values.Where(s => s.HasHook).Select(s => s.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    internal static void ClearOwnedBy(LuaEnv env)
    {
        foreach (HookSlot slot in s_slots.Values)
            slot.ClearIfOwnedBy(env);
    }
}

/// <summary>One hook slot. The checks are generic so that no argument is boxed unless a hook runs.</summary>
public sealed class HookSlot
{
    private LuaFunction? _hook;
    private int _running;

    internal HookSlot(string name)
    {
        Name = name;
    }

    /// <summary>The "Class.Method" name scripts install the hook under.</summary>
    public string Name { get; }

    /// <summary>True when a script hook is installed in this slot.</summary>
    public bool HasHook => _hook is not null;

    /// <summary>True when a hook is installed and not running: the method should call <see cref="TryInvoke"/> or a TryRun form.</summary>
    public bool IsSet => CanRun;

    // A Lua environment runs only on its own thread: on a worker thread the method keeps its own body.
    private bool CanRun => _hook is { } hook && _running == 0 && hook.Env.IsOwnerThread;

    internal void Set(LuaFunction? hook)
    {
        LuaFunction? old = Interlocked.Exchange(ref _hook, hook);
        if (old is not null && !ReferenceEquals(old, hook) && !old.Env.IsDisposed && old.Env.IsOwnerThread)
            old.Dispose();
    }

    internal void ClearIfOwnedBy(LuaEnv env)
    {
        LuaFunction? hook = _hook;
        if (hook is not null && hook.Env == env)
            Interlocked.CompareExchange(ref _hook, null, hook);
    }

    /// <summary>Runs the installed hook instead of a method returning nothing; false when none is installed or it is bypassed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryRun(object? self)
    {
        if (!CanRun)
            return false;
        Run(self, [], null, out _);
        return true;
    }

    /// <summary>Runs the installed hook and converts its first result to the method's return type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryRun<TResult>(object? self, out TResult result)
    {
        if (!CanRun)
        {
            result = default!;
            return false;
        }
        Run(self, [], typeof(TResult), out object? r);
        result = (TResult)r!;
        return true;
    }

    /// <summary>Runs the installed hook instead of a method returning nothing; false when none is installed or it is bypassed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryRun<T1>(object? self, T1 a1)
    {
        if (!CanRun)
            return false;
        Run(self, [a1], null, out _);
        return true;
    }

    /// <summary>Runs the installed hook and converts its first result to the method's return type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryRun<T1, TResult>(object? self, T1 a1, out TResult result)
    {
        if (!CanRun)
        {
            result = default!;
            return false;
        }
        Run(self, [a1], typeof(TResult), out object? r);
        result = (TResult)r!;
        return true;
    }

    /// <summary>Runs the installed hook instead of a method returning nothing; false when none is installed or it is bypassed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryRun<T1, T2>(object? self, T1 a1, T2 a2)
    {
        if (!CanRun)
            return false;
        Run(self, [a1, a2], null, out _);
        return true;
    }

    /// <summary>Runs the installed hook and converts its first result to the method's return type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryRun<T1, T2, TResult>(object? self, T1 a1, T2 a2, out TResult result)
    {
        if (!CanRun)
        {
            result = default!;
            return false;
        }
        Run(self, [a1, a2], typeof(TResult), out object? r);
        result = (TResult)r!;
        return true;
    }

    /// <summary>Runs the installed hook instead of a method returning nothing; false when none is installed or it is bypassed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryRun<T1, T2, T3>(object? self, T1 a1, T2 a2, T3 a3)
    {
        if (!CanRun)
            return false;
        Run(self, [a1, a2, a3], null, out _);
        return true;
    }

    /// <summary>Runs the installed hook and converts its first result to the method's return type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryRun<T1, T2, T3, TResult>(object? self, T1 a1, T2 a2, T3 a3, out TResult result)
    {
        if (!CanRun)
        {
            result = default!;
            return false;
        }
        Run(self, [a1, a2, a3], typeof(TResult), out object? r);
        result = (TResult)r!;
        return true;
    }

    /// <summary>Runs the installed hook instead of a method returning nothing; false when none is installed or it is bypassed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryRun<T1, T2, T3, T4>(object? self, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!CanRun)
            return false;
        Run(self, [a1, a2, a3, a4], null, out _);
        return true;
    }

    /// <summary>Runs the installed hook and converts its first result to the method's return type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryRun<T1, T2, T3, T4, TResult>(object? self, T1 a1, T2 a2, T3 a3, T4 a4, out TResult result)
    {
        if (!CanRun)
        {
            result = default!;
            return false;
        }
        Run(self, [a1, a2, a3, a4], typeof(TResult), out object? r);
        result = (TResult)r!;
        return true;
    }

    /// <summary>Runs the installed hook instead of a method returning nothing; false when none is installed or it is bypassed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryRun<T1, T2, T3, T4, T5>(object? self, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!CanRun)
            return false;
        Run(self, [a1, a2, a3, a4, a5], null, out _);
        return true;
    }

    /// <summary>Runs the installed hook and converts its first result to the method's return type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryRun<T1, T2, T3, T4, T5, TResult>(object? self, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, out TResult result)
    {
        if (!CanRun)
        {
            result = default!;
            return false;
        }
        Run(self, [a1, a2, a3, a4, a5], typeof(TResult), out object? r);
        result = (TResult)r!;
        return true;
    }

    /// <summary>Runs the installed hook instead of a method returning nothing; false when none is installed or it is bypassed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryRun<T1, T2, T3, T4, T5, T6>(object? self, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (!CanRun)
            return false;
        Run(self, [a1, a2, a3, a4, a5, a6], null, out _);
        return true;
    }

    /// <summary>Runs the installed hook and converts its first result to the method's return type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryRun<T1, T2, T3, T4, T5, T6, TResult>(object? self, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, out TResult result)
    {
        if (!CanRun)
        {
            result = default!;
            return false;
        }
        Run(self, [a1, a2, a3, a4, a5, a6], typeof(TResult), out object? r);
        result = (TResult)r!;
        return true;
    }

    /// <summary>For a method returning nothing with one ref parameter: the hook's first result fills it.</summary>
    public bool TryRunRef<T1>(object? self, ref T1 a1)
    {
        if (!CanRun)
            return false;
        object?[] extra = Run(self, [a1], null, out _, typeof(T1));
        if (extra.Length > 0)
            a1 = (T1)extra[0]!;
        return true;
    }

    /// <summary>For a method with one ref parameter: the first result is returned, the second fills the parameter.</summary>
    public bool TryRunRef<T1, TResult>(object? self, ref T1 a1, out TResult result)
    {
        if (!CanRun)
        {
            result = default!;
            return false;
        }
        object?[] extra = Run(self, [a1], typeof(TResult), out object? r, typeof(T1));
        result = (TResult)r!;
        if (extra.Length > 0)
            a1 = (T1)extra[0]!;
        return true;
    }

    /// <summary>
    /// The general form for any signature: <paramref name="args"/> holds every parameter in order (out ones
    /// are not passed to the script); extra results are written back into the ref and out positions.
    /// </summary>
    public bool TryInvoke(MethodBase method, object? self, object?[] args, out object? result)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(args);
        result = null;
        if (!CanRun)
            return false;
        ParameterInfo[] ps = method.GetParameters();
        var passed = new List<object?>();
        var refTypes = new List<Type>();
        var refPositions = new List<int>();
        for (int i = 0; i < ps.Length && i < args.Length; i++)
        {
            if (!ps[i].IsOut)
                passed.Add(args[i]);
            if (ps[i].ParameterType.IsByRef)
            {
                refPositions.Add(i);
                refTypes.Add(ps[i].ParameterType.GetElementType()!);
            }
        }
        Type? returnType = method is MethodInfo mi && mi.ReturnType != typeof(void) ? mi.ReturnType : null;
        object?[] extra = Run(method.IsStatic ? null : self, passed.ToArray(), returnType, out result, refTypes.ToArray());
        for (int k = 0; k < extra.Length && k < refPositions.Count; k++)
            args[refPositions[k]] = extra[k];
        return true;
    }

    /// <summary>Calls the hook with its own slot bypassed, so it can call the original method.</summary>
    private object?[] Run(object? self, object?[] args, Type? returnType, out object? result, params Type[] extraTypes)
    {
        LuaFunction hook = _hook!;
        LuaEnv env = hook.Env;
        IntPtr l = env.L;
        int handler = env.BeginCall(hook.Reference);
        Interlocked.Increment(ref _running);
        try
        {
            CheckStack(l, args.Length + 2);
            int n = 0;
            if (self is not null)
            {
                env.PushAny(l, self);
                n++;
            }
            foreach (object? a in args)
            {
                env.PushAny(l, a);
                n++;
            }
            env.EndCall(handler, n, MultRet);
            int count = lua_gettop(l) - handler;
            int slot = handler + 1;
            result = null;
            if (returnType is not null)
            {
                result = count >= 1 ? env.ToClr(l, slot, returnType) : null;
                if (result is null && returnType.IsValueType)
                    result = RuntimeHelpers.GetUninitializedObject(returnType);
                if (result is null && (returnType == typeof(IEnumerator) || returnType == typeof(IEnumerable)))
                    result = returnType == typeof(IEnumerator) ? Array.Empty<object>().GetEnumerator() : Array.Empty<object>();
                slot++;
            }
            int extras = Math.Min(extraTypes.Length, Math.Max(0, handler + count - slot + 1));
            var extra = new object?[extras];
            for (int k = 0; k < extras; k++)
                extra[k] = env.ToClr(l, slot + k, extraTypes[k]);
            return extra;
        }
        finally
        {
            Interlocked.Decrement(ref _running);
            env.FinishCall(handler);
        }
    }
}
