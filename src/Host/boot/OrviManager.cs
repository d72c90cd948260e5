/*
 * Init creates the environment and registers the module loader, OnInit then loads the common
 * module and attaches the LuaUpdater, and StartHotfix and StartGame run the later stages by
 * sending short script chunks through SafeDoString. A script's require ends in CustomLoader, which
 * reads only from the asset cache, so the Lua bundle must be cached before OnInit. Dispose takes
 * these steps back in an order that lets nothing cached outlive the environment, and Restart
 * chains both halves. The instance methods first offer the call to a script hook that can replace
 * the body.
 */
using System.Globalization;
using AssetBundles;
using VireoEngine;
using VireoEngine.Lua;

/// <summary>
/// The Lua host: owns the one script environment, serves modules from the cached script bundle,
/// runs the three entry modules, ticks the scripts every frame and forwards scene loads and quit.
/// </summary>
[ScriptHooked]
public sealed partial class OrviManager : MonoSingleton<OrviManager>
{
    public const string luaAssetbundleAssetName = "Lua";
    public const string commonMainScriptName = "Common.Main";
    public const string hotfixMainScriptName = "Orvi.HotfixMain";
    public const string gameMainScriptName = "GameMain";

    /// <summary>
    /// The signature that the script global GetLuaTable is bound to.
    /// </summary>
    public delegate LuaTable GetLuaTable(bool beManagedBy_ui, string[] args);


    /// <summary>
    /// Null before Init, after a failed creation and after a completed Dispose. The methods that
    /// use it test for null first, so calls at those times do nothing, except GetLuaTableInstance,
    /// which throws.
    /// </summary>
    private LuaEnv? luaEnv;
    private LuaUpdater? luaUpdater;
    /// <summary>
    /// Filled at the first GetLuaTableInstance call and tied to the current environment.
    /// </summary>
    private GetLuaTable? getLuaTable;
    /// <summary>
    /// The world whose SceneLoaded event was joined, kept so that OnDestroy leaves the same one.
    /// </summary>
    private World? sceneSource;

    /// <summary>
    /// Gates the scene-load and quit calls, which need the GameMain script global to exist.
    /// </summary>
    public bool HasGameStart { get; private set; }

    public string AssetbundleName { get; private set; } = string.Empty;

    /// <summary>Full collections run so far; lets tests see the every-100th-frame rule.</summary>
    internal int FullGcCount { get; private set; }

    public override void Init()
    {
        if (s_hook_Init.TryRun(this)) return;
        base.Init();
        string path = AssetBundleUtility.PackagePathToAssetsPath(luaAssetbundleAssetName);
        EngineLog.Info("OrviManager Init   LuaAssetBundlePath->" + path);
        AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(path) ?? string.Empty;
        EngineLog.Info("OrviManager Init   LuaAssetBundleName->" + AssetbundleName);
        sceneSource = World.Current;
        sceneSource.SceneLoaded += OnSceneLoaded;
        InitLuaEnv();
    }

    /// <summary>
    /// Runs at first start and again from Restart. It gives a bare environment with loader and
    /// built-in modules; no script has run yet.
    /// </summary>
    internal void InitLuaEnv()
    {
        if (s_hook_InitLuaEnv.TryRun(this)) return;
        HostScriptBindings.EnsureRegistered();
        // A new environment must not be reached through a delegate of an earlier one.
        getLuaTable = null;
        // A failed creation is logged and leaves the host alive without scripts.
        try
        {
            luaEnv = new LuaEnv();
        }
        catch (Exception e)
        {
            luaEnv = null;
            EngineLog.Exception(e);
        }
        // A new environment has not loaded GameMain, so the flag of an earlier one must not carry
        // over.
        HasGameStart = false;
        if (luaEnv is null)
        {
            Logger.LogError("InitLuaEnv null!!!");
            return;
        }
        // Has to be in place before the first require, as the entry modules are found through it.
        luaEnv.AddLoader(CustomLoader);
        luaEnv.AddBuiltin("pb", LuaModules.Pb);
        luaEnv.AddBuiltin("rapidjson", LuaModules.RapidJson);
    }

    public LuaEnv? GetLuaEnv()
    {
        if (s_hook_GetLuaEnv.TryRun(this, out LuaEnv? r)) return r;
        return luaEnv;
    }

    /// <summary>
    /// Needs InitLuaEnv to have run.
    /// </summary>
    public void OnInit()
    {
        if (s_hook_OnInit.TryRun(this)) return;
        if (luaEnv is null)
            return;
        // Comes before the updater because LuaUpdater.OnInit reads the Update, LateUpdate and
        // FixedUpdate globals at once; those defined only later stay unbound until
        // LuaUpdater.Restart.
        LoadScript(commonMainScriptName);
        // An updater from before a restart is reused and bound to the new environment.
        luaUpdater = gameObject.GetComponent<LuaUpdater>() ?? gameObject.AddComponent<LuaUpdater>();
        luaUpdater.OnInit(luaEnv);
    }

    /// <summary>
    /// With restart true, the running hotfix is stopped first, while its old module is still
    /// loaded, and then the module is read afresh before Start is called.
    /// </summary>
    public void StartHotfix(bool restart = false)
    {
        if (s_hook_StartHotfix.TryRun(this, restart)) return;
        if (luaEnv is null)
            return;
        if (!restart)
        {
            LoadScript(hotfixMainScriptName);
        }
        else
        {
            StopHotfix();
            ReloadScript(hotfixMainScriptName);
        }
        SafeDoString("HotfixMain.Start()");
    }

    public void StopHotfix()
    {
        if (s_hook_StopHotfix.TryRun(this)) return;
        SafeDoString("HotfixMain.Stop()");
    }

    public void StartGame()
    {
        if (s_hook_StartGame.TryRun(this)) return;
        if (luaEnv is null)
            return;
        LoadScript(gameMainScriptName);
        SafeDoString("GameMain.Start()");
        // Set once the start chunk has been run. SafeDoString logs script errors instead of
        // passing them on, so the flag is no proof that the script succeeded.
        HasGameStart = true;
    }

    /// <summary>
    /// Uses require, so a module that is already loaded is not run a second time.
    /// </summary>
    internal void LoadScript(string scriptName)
    {
        if (s_hook_LoadScript.TryRun(this, scriptName)) return;
        SafeDoString(string.Format(CultureInfo.InvariantCulture, "require('{0}')", scriptName));
    }

    public void ReloadScript(string scriptName)
    {
        if (s_hook_ReloadScript.TryRun(this, scriptName)) return;
        // require returns the value kept in package.loaded without calling a loader; clearing the
        // entry makes the next require run the file again.
        SafeDoString(string.Format(CultureInfo.InvariantCulture, "package.loaded['{0}'] = nil", scriptName));
        LoadScript(scriptName);
    }

    /// <summary>
    /// Script and syntax errors end here in the log, so callers cannot tell failure from success.
    /// </summary>
    public void SafeDoString(string scriptContent)
    {
        if (s_hook_SafeDoString.TryRun(this, scriptContent)) return;
        if (luaEnv is null)
            return;
        try
        {
            luaEnv.DoString(scriptContent, "chunk");
        }
        catch (Exception e)
        {
            Logger.LogError("orvi exception : {0}\n {1}", e.Message, e.StackTrace);
        }
    }

    /// <summary>
    /// StopHotfix comes first because it needs the old environment alive. Only the common module is
    /// loaded again, so the caller must then call StartHotfix and StartGame.
    /// </summary>
    public void Restart()
    {
        if (s_hook_Restart.TryRun(this)) return;
        StopHotfix();
        Dispose();
        InitLuaEnv();
        OnInit();
    }

    public static byte[]? CustomLoader(ref string filepath)
    {
        if (s_hook_CustomLoader.TryRunRef(null, ref filepath, out byte[]? r)) return r;
        // Turns a module name into a path: Orvi.HotfixMain becomes Orvi/HotfixMain.lua, and
        // scriptPath then is Lua/Orvi/HotfixMain.lua.bytes. The parameter is by reference, so the
        // caller sees the changed path.
        filepath = filepath.Replace(".", "/") + ".lua";
        string scriptPath = string.Format(CultureInfo.InvariantCulture, "{0}/{1}.bytes", luaAssetbundleAssetName, filepath);
        AssetBundleManager manager = AssetBundleManager.Instance;
        if (!manager.MapAssetPath(scriptPath, out _, out string assetName))
        {
            Logger.LogError("MapAssetPath failed : " + scriptPath);
            return null;
        }
        // Takes the script from the cache and starts no load itself. Null tells the caller that
        // this loader has no source for the module.
        if (manager.GetAssetCache(assetName) is TextAsset textAsset)
            return textAsset.bytes;
        Logger.LogError("Load lua script failed : " + scriptPath + ", You should preload lua assetbundle first!!!");
        return null;
    }

    /// <summary>
    /// Unlike the chunk runners, this lets errors reach the caller, because it has to return a
    /// table.
    /// </summary>
    public LuaTable GetLuaTableInstance(bool beManaged_UI, string[] args)
    {
        if (s_hook_GetLuaTableInstance.TryRun(this, beManaged_UI, args, out LuaTable r)) return r;
        if (getLuaTable is null)
        {
            if (luaEnv is null)
                throw new InvalidOperationException("GetLuaTable: no script environment");
            getLuaTable = luaEnv.Global.Get<GetLuaTable>("GetLuaTable")
                ?? throw new InvalidOperationException("GetLuaTable: the scripts define no global GetLuaTable");
        }
        return getLuaTable(beManaged_UI, args);
    }

    /// <summary>
    /// Can be called again after a completed run, as the null environment ends it early; OnDestroy
    /// relies on this.
    /// </summary>
    public override void Dispose()
    {
        if (s_hook_Dispose.TryRun(this)) return;
        // Silences the frame callbacks before the environment they call into is closed.
        if (luaUpdater != null)
            luaUpdater.OnDispose();
        if (luaEnv is null)
            return;
        LuaEnv env = luaEnv;
        // Must precede env.Dispose, since delegates and hooks made from script functions would
        // otherwise still point into a closed environment.
        ReleaseEnvironmentReferences(env);
        try
        {
            env.Dispose();
            luaEnv = null;
        }
        catch (Exception e)
        {
            Logger.LogError("orvi exception : {0}\n {1}", e.Message, e.StackTrace);
        }
    }

    // Everything host code cached from this environment goes with it, so no later call reaches a closed state.
    private void ReleaseEnvironmentReferences(LuaEnv env)
    {
        if (s_hook_ReleaseEnvironmentReferences.TryRun(this, env)) return;
        getLuaTable = null;
        LuaHooks.ClearAll();
        OrviMessenger.ReleaseEnvironment(env);
        Orvi.ImtermediateCallLua.ReleaseEnvironment(env);
    }

    protected override void Update()
    {
        if (s_hook_Update.TryRun(this)) return;
        if (luaEnv is null)
            return;
        luaEnv.Tick();
        // True on frames 100, 200 and so on, which spreads the cost of full collections; Tick runs
        // on the other frames as well.
        if (Time.frameCount % 100 == 0)
        {
            luaEnv.FullGc();
            FullGcCount++;
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (s_hook_OnSceneLoaded.TryRun(this, scene)) return;
        if (luaEnv is not null && HasGameStart)
            SafeDoString("GameMain.OnLevelWasLoaded()");
    }

    protected override void OnApplicationQuit()
    {
        if (s_hook_OnApplicationQuit.TryRun(this)) return;
        if (luaEnv is not null && HasGameStart)
            SafeDoString("GameMain.OnApplicationQuit()");
    }

    // The object can go without DestroySelf (its world ends); the environment and its references go with it.
    protected override void OnDestroy()
    {
        if (s_hook_OnDestroy.TryRun(this)) return;
        // Null when Init never ran. Leaving the event keeps the world from calling a destroyed
        // host.
        if (sceneSource is not null)
            sceneSource.SceneLoaded -= OnSceneLoaded;
        sceneSource = null;
        Dispose();
    }
}
