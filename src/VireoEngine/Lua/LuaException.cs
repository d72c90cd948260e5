namespace VireoEngine.Lua;

/// <summary>A script error: the Lua message and the Lua traceback where it was raised.</summary>
public sealed class LuaException : Exception
{
    /// <summary>A script error with its message, the Lua traceback where it was raised, and the .NET exception behind it if any.</summary>
    public LuaException(string message, string? luaTraceback = null, Exception? inner = null) : base(message, inner)
    {
        LuaTraceback = luaTraceback ?? string.Empty;
    }

    /// <summary>The Lua "stack traceback:" text, empty when the error did not come from a running script.</summary>
    public string LuaTraceback { get; }

    /// <summary>The Lua traceback first, then the managed frames, so one log line shows where the script failed.</summary>
    public override string StackTrace
    {
        get
        {
            string managed = base.StackTrace ?? string.Empty;
            if (LuaTraceback.Length == 0)
                return managed;
            return managed.Length == 0 ? LuaTraceback : LuaTraceback + "\n" + managed;
        }
    }
}
