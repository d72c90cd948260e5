using AssetBundles;
using Host.Tests.BundleLoading;
using VireoEngine;
using VireoEngine.Lua;

namespace Host.Tests.Boot;

/// <summary>
/// A resource fixture whose streaming folder holds a script bundle "lua.assetbundle" built from the
/// given modules; Load() initialises the manager and loads the bundle as the launch would.
/// </summary>
public sealed class LuaHostFixture : IDisposable
{
    public const string ScriptBundle = "lua.assetbundle";

    /// <summary>Entry modules that record what ran into the global list Trace.</summary>
    public const string TracingMain = """
        Trace = Trace or {}
        Trace[#Trace + 1] = 'main'
        function GetLuaTable(beManaged, args) return _G[args[0]] end
        UILikeGame = {}
        function UILikeGame:OnCSCall(text) Trace[#Trace + 1] = 'call:' .. text end
        """;

    public const string TracingHotfix = """
        Trace = Trace or {}
        Trace[#Trace + 1] = 'hload'
        HotfixMain = {}
        function HotfixMain.Start() Trace[#Trace + 1] = 'hstart' end
        function HotfixMain.Stop() Trace[#Trace + 1] = 'hstop'; CS.VireoEngine.EngineLog.Info('hstop') end
        """;

    public const string TracingGame = """
        Trace = Trace or {}
        Trace[#Trace + 1] = 'gload'
        GameMain = {}
        function GameMain.Start() Trace[#Trace + 1] = 'gstart' end
        function GameMain.OnLevelWasLoaded() Trace[#Trace + 1] = 'level' end
        function GameMain.OnApplicationQuit() Trace[#Trace + 1] = 'quit' end
        """;

    public LuaHostFixture()
    {
        Resources = new ResourceFixture();
        ResetStatics();
    }

    public ResourceFixture Resources { get; }

    public World World => Resources.World;

    public Core.LogCapture Log => Resources.Log;

    public OrviManager Host => OrviManager.Instance;

    public LuaEnv Env => Host.GetLuaEnv() ?? throw new InvalidOperationException("no environment");

    /// <summary>Packs the modules (module file path below Lua/, e.g. "Common/Main.lua", and text) as the script bundle.</summary>
    public void AddScripts(params (string File, string Text)[] modules)
    {
        Resources.AddTextBundle(ScriptBundle, [], modules.Select(m => ("Lua/" + m.File + ".bytes", m.Text)).ToArray());
    }

    public void AddTracingScripts(string? main = null) =>
        AddScripts(("Common/Main.lua", main ?? TracingMain), ("Orvi/HotfixMain.lua", TracingHotfix), ("GameMain.lua", TracingGame));

    /// <summary>Initialises the resource manager; with <paramref name="loadScripts"/> also marks the script bundle resident and loads it.</summary>
    public void Load(bool loadScripts = true)
    {
        Resources.WriteManifestAndMap();
        Resources.Run(Resources.Manager.Initialize());
        if (loadScripts)
        {
            AssetBundleManager m = Resources.Manager;
            m.SetAssetBundleResident(ScriptBundle, true);
            BaseAssetBundleAsyncLoader loader = m.LoadAssetBundleAsync(ScriptBundle, typeof(TextAsset));
            Resources.StepUntil(loader.IsDone);
            loader.Dispose();
        }
        Log.Clear();
    }

    /// <summary>The three entry steps as the launch's finish step runs them.</summary>
    public void HandOver()
    {
        Host.OnInit();
        Host.StartHotfix(false);
        Host.StartGame();
    }

    public void Step(int frames = 1) => Resources.Step(frames);

    public string Trace() => (string)Env.DoString("return table.concat(Trace or {}, ',')")[0]!;

    private static void ResetStatics()
    {
        LuaHooks.ClearAll();
        Messenger.eventTable.Clear();
        Messenger.permanentMessages.Clear();
        OrviMessenger.MessageNameTypeMap.Clear();
    }

    public void Dispose()
    {
        Resources.Dispose();
        ResetStatics();
    }
}
