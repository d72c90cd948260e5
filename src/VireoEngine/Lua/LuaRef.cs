using static VireoEngine.Lua.LuaNative;

namespace VireoEngine.Lua;

/// <summary>
/// A .NET handle on a Lua value kept alive by a registry reference. Disposing returns the reference at
/// once; a handle that is only finalised queues it, and the environment returns it on its next tick,
/// on the main thread.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _released;

    private protected LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        Reference = reference;
    }

    /// <summary>A handle that was never disposed queues its reference for the environment to return on its next tick.</summary>
    ~LuaRef()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
            Env.QueueRelease(Reference);
    }

    /// <summary>The environment the value lives in.</summary>
    public LuaEnv Env { get; }

    internal int Reference { get; }

    /// <summary>True once the reference was returned or its environment closed.</summary>
    public bool IsReleased => Volatile.Read(ref _released) != 0 || Env.IsDisposed;

    /// <summary>Returns the registry reference at once; the handle cannot be used after.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0)
            return;
        Env.ReleaseNow(Reference);
        GC.SuppressFinalize(this);
    }

    internal void Push(IntPtr l)
    {
        ObjectDisposedException.ThrowIf(_released != 0, this);
        lua_rawgeti(l, RegistryIndex, Reference);
    }

    /// <summary>Pushes the value for a call from .NET and returns the stack top before it.</summary>
    private protected int PushForUse()
    {
        Env.CheckUsable();
        int top = lua_gettop(Env.L);
        CheckStack(Env.L, 8);
        Push(Env.L);
        return top;
    }
}

/// <summary>A Lua table. Reads and writes are raw: no metamethod runs.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference)
    {
    }

    /// <summary>The field converted to <typeparamref name="T"/>; a missing field gives the default (null for delegates).</summary>
    public T? Get<T>(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        IntPtr l = Env.L;
        int top = PushForUse();
        try
        {
            LuaEnv.PushString(l, key);
            lua_rawget(l, -2);
            return lua_type(l, -1) == TNil ? default : Env.ToClr<T>(l, -1);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The element at <paramref name="index"/> converted to <typeparamref name="T"/>; a missing element gives the default.</summary>
    public T? Get<T>(long index)
    {
        IntPtr l = Env.L;
        int top = PushForUse();
        try
        {
            lua_rawgeti(l, -1, index);
            return lua_type(l, -1) == TNil ? default : Env.ToClr<T>(l, -1);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Sets the field <paramref name="key"/> to <paramref name="value"/>; null removes it.</summary>
    public void Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        IntPtr l = Env.L;
        int top = PushForUse();
        try
        {
            LuaEnv.PushString(l, key);
            Env.PushAny(l, value);
            lua_rawset(l, -3);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Sets the element at <paramref name="index"/> to <paramref name="value"/>; null removes it.</summary>
    public void Set(long index, object? value)
    {
        IntPtr l = Env.L;
        int top = PushForUse();
        try
        {
            Env.PushAny(l, value);
            lua_rawseti(l, -2, index);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The field <paramref name="key"/> as its natural .NET value; setting it stores raw.</summary>
    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    /// <summary>The border of the sequence part (the raw length operator).</summary>
    public int Length
    {
        get
        {
            int top = PushForUse();
            try
            {
                return checked((int)lua_rawlen(Env.L, -1));
            }
            finally
            {
                lua_settop(Env.L, top);
            }
        }
    }

}

/// <summary>A Lua function, callable from .NET or turned into any delegate type.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnv env, int reference) : base(env, reference)
    {
    }

    /// <summary>Calls the function; a script error throws <see cref="LuaException"/> with the Lua traceback.</summary>
    public object?[] Call(params object?[]? args)
    {
        args ??= [];
        IntPtr l = Env.L;
        int handler = Env.BeginCall(Reference);
        try
        {
            CheckStack(l, args.Length + 4);
            foreach (object? a in args)
                Env.PushAny(l, a);
            Env.EndCall(handler, args.Length, MultRet);
            int n = lua_gettop(l) - handler;
            var results = new object?[n];
            for (int i = 0; i < n; i++)
                results[i] = Env.ToObject(l, handler + 1 + i);
            return results;
        }
        finally
        {
            Env.FinishCall(handler);
        }
    }

    /// <summary>A delegate of type <typeparamref name="T"/> that calls this function.</summary>
    public T Cast<T>() where T : Delegate => (T)LuaDelegates.Create(typeof(T), this);

    /// <summary>A delegate of <paramref name="delegateType"/> that calls this function.</summary>
    public Delegate Cast(Type delegateType) => LuaDelegates.Create(delegateType, this);
}
