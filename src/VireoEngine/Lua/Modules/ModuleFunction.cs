using static VireoEngine.Lua.LuaNative;

namespace VireoEngine.Lua.Modules;

/// <summary>
/// A built-in module's C# function, registered with its environment once: requiring the module again
/// builds a fresh table over the same callbacks instead of adding new ones.
/// </summary>
internal readonly struct ModuleFunction(LuaEnv env, string name, LuaCallback callback, int arity)
{
    private readonly string _name = name;
    private readonly int _callbackId = env.AddCallback(callback);
    private readonly int _arity = arity;

    private static void SetAll(LuaEnv env, IntPtr l, int table, ModuleFunction[] functions)
    {
        foreach (ModuleFunction f in functions)
        {
            LuaEnv.PushString(l, f._name);
            env.PushFunction(l, f._callbackId, f._arity);
            lua_rawset(l, table);
        }
    }

    /// <summary>A fresh module table of <paramref name="functions"/>; <paramref name="more"/> sets the module's other fields (l, table index).</summary>
    public static LuaTable NewTable(LuaEnv env, ModuleFunction[] functions, Action<IntPtr, int>? more = null)
    {
        IntPtr l = env.L;
        int top = lua_gettop(l);
        lua_createtable(l, 0, 8);
        int module = lua_gettop(l);
        SetAll(env, l, module, functions);
        more?.Invoke(l, module);
        var table = new LuaTable(env, env.RefValue(l, module));
        lua_settop(l, top);
        return table;
    }
}
