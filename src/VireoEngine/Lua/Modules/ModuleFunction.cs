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

    public static void SetAll(LuaEnv env, IntPtr l, int table, ModuleFunction[] functions)
    {
        foreach (ModuleFunction f in functions)
        {
            LuaEnv.PushString(l, f._name);
            env.PushFunction(l, f._callbackId, f._arity);
            lua_rawset(l, table);
        }
    }
}
