using VireoEngine;
using VireoEngine.Lua;

namespace Orvi;

/// <summary>A script function that takes its table first, as a method-style call, and one text.</summary>
public delegate void CSCallLuaFun(LuaTable luaTable, string index);

/// <summary>Passes one text from host code to a function of a script table, by default UILikeGame.OnCSCall.</summary>
public sealed class ImtermediateCallLua : Behaviour
{
    private static readonly List<ImtermediateCallLua> s_live = new();

    public CSCallLuaFun? cSCallLuaFun;
    public LuaTable? luaTable;
    public bool beManaged = true;
    public string luaTableName = "UILikeGame";
    public string functionName = "OnCSCall";

    protected override void Awake() => s_live.Add(this);

    public void CSCallLua(string text)
    {
        // A table kept from an environment that was since disposed is fetched again from the current one.
        if (luaTable is null || luaTable.IsReleased)
        {
            Release();
            LuaTable table = OrviManager.Instance.GetLuaTableInstance(beManaged, [luaTableName]);
            luaTable = table;
            cSCallLuaFun = table.Get<CSCallLuaFun>(functionName);
        }
        if (cSCallLuaFun is null)
            throw new InvalidOperationException("CSCallLua: table " + luaTableName + " has no function " + functionName);
        cSCallLuaFun(luaTable, text);
    }

    /// <summary>Drops what every component holds from <paramref name="env"/>, which is about to close.</summary>
    internal static void ReleaseEnvironment(LuaEnv env)
    {
        foreach (ImtermediateCallLua c in s_live.ToArray())
        {
            if (c.luaTable is not null && ReferenceEquals(c.luaTable.Env, env))
                c.Release();
        }
    }

    private void Release()
    {
        cSCallLuaFun = null;
        luaTable?.Dispose();
        luaTable = null;
    }

    protected override void OnDestroy()
    {
        s_live.Remove(this);
        Release();
    }
}
