/*
 * Checks the script host from module lookup through startup, scene events, restart and disposal. A
 * test packs Lua modules with the fixture, calls Load to initialise resources, and then drives the
 * host through HandOver or single entry steps. Most results are read from the Lua global Trace, to
 * which the tracing modules append a word as they run, so one joined string proves both what ran
 * and in which order. Trace lives inside the Lua environment and is lost with it, so tests that
 * replace or close the environment also look at the log. Load clears the log when it finishes, so
 * log assertions cover only what happens afterwards.
 */
using AssetBundles;
using VireoEngine;
using VireoEngine.Lua;

namespace Host.Tests.Boot;

public sealed class LuaHostTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each gets its own fixture,
    /// and Dispose resets the static hooks, listeners and message map that would otherwise leak
    /// into the next case.
    /// </summary>
    private readonly LuaHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("a.b.c", "a/b/c.lua", "a/b/c.lua")]
    [InlineData("GameMain", "GameMain.lua", "GameMain.lua")]
    [InlineData("Common.Main", "Common/Main.lua", "Common/Main.lua")]
    public void Loader_rewrites_the_module_name_and_serves_the_cached_text(string module, string file, string rewritten)
    {
        _f.AddScripts((file, "return 'from " + file + "'"));
        _f.Load();

        string name = module;
        // The name goes in by reference and comes back as the chunk name: "a.b.c" becomes
        // "a/b/c.lua", while the asset looked up is "Lua/a/b/c.lua.bytes".
        byte[]? bytes = OrviManager.CustomLoader(ref name);

        Assert.Equal(rewritten, name);
        Assert.Equal("return 'from " + file + "'", System.Text.Encoding.UTF8.GetString(bytes!));
        Assert.Equal("from " + file, _f.Env.DoString($"return require('{module}')")[0]);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void A_module_error_names_the_rewritten_chunk()
    {
        // The nil index sits on the second line of the module, so the log must say "a/b/c.lua:2",
        // using the rewritten path and not the dotted name given to require.
        _f.AddScripts(("a/b/c.lua", "local t = nil\nreturn t.x"));
        _f.Load();

        _f.Host.SafeDoString("require('a.b.c')");

        string line = Assert.Single(_f.Log.Errors);
        Assert.StartsWith("orvi exception : ", line);
        Assert.Contains("a/b/c.lua:2", line);
    }

    [Fact]
    public void An_unmapped_module_logs_the_map_error_and_gives_nothing()
    {
        _f.AddScripts(("GameMain.lua", "return 1"));
        _f.Load();

        string name = "Missing.Module";
        Assert.Null(OrviManager.CustomLoader(ref name));

        // Comparing the whole list also proves that a failed mapping ends the lookup: the preload
        // error must not follow.
        Assert.Equal(["MapAssetPath failed : Lua/Missing/Module.lua.bytes"], _f.Log.Errors);
    }

    [Fact]
    public void A_mapped_module_before_its_bundle_is_loaded_logs_the_preload_error()
    {
        _f.AddScripts(("GameMain.lua", "return 1"));
        // The manifest and asset map are written but the bundle stays unloaded, so the path maps
        // and only the cache lookup can fail.
        _f.Load(loadScripts: false);

        string name = "GameMain";
        Assert.Null(OrviManager.CustomLoader(ref name));

        Assert.Equal(["Load lua script failed : Lua/GameMain.lua.bytes, You should preload lua assetbundle first!!!"], _f.Log.Errors);
    }

    [Fact]
    public void A_cached_asset_that_is_no_text_gives_the_preload_error_not_the_map_error()
    {
        _f.AddScripts(("GameMain.lua", "return 1"));
        _f.Load(loadScripts: false);
        Assert.True(_f.Resources.Manager.MapAssetPath("Lua/GameMain.lua.bytes", out _, out string assetName));
        // Caches a texture under the asset name the map returned. The lookup then finds an entry
        // of the wrong type, which must be reported like a missing one.
        _f.Resources.Manager.AddAssetCache(assetName, new Texture2D(1, 1));

        string name = "GameMain";
        Assert.Null(OrviManager.CustomLoader(ref name));

        Assert.Equal(["Load lua script failed : Lua/GameMain.lua.bytes, You should preload lua assetbundle first!!!"], _f.Log.Errors);
    }

    [Fact]
    public void Creation_logs_the_script_bundle_path_and_name()
    {
        _f.Load(loadScripts: false);
        // First use of the host in this test, made after Load has cleared the log, so the creation
        // lines are still there to check.
        OrviManager host = _f.Host;

        Assert.Equal("lua.assetbundle", host.AssetbundleName);
        Assert.Contains(_f.Log.Texts, t => t.StartsWith("OrviManager Init   LuaAssetBundlePath->", StringComparison.Ordinal) && t.EndsWith("/Lua", StringComparison.Ordinal));
        Assert.Contains("OrviManager Init   LuaAssetBundleName->lua.assetbundle", _f.Log.Texts);
        Assert.False(host.HasGameStart);
    }

    [Fact]
    public void Entry_modules_run_in_order()
    {
        _f.AddTracingScripts();
        _f.Load();

        _f.HandOver();

        // OnInit adds "main", StartHotfix adds "hload,hstart" and StartGame adds "gload,gstart".
        Assert.Equal("main,hload,hstart,gload,gstart", _f.Trace());
        Assert.True(_f.Host.HasGameStart);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void A_failing_common_main_is_logged_with_its_traceback_and_the_other_two_still_run()
    {
        // This replacement never creates Trace, which is why the other modules begin with "Trace
        // or {}"; the trace therefore starts at "hload".
        _f.AddTracingScripts(main: "local function boom() error('main broke') end\nboom()");
        _f.Load();

        _f.HandOver();

        string line = Assert.Single(_f.Log.Errors);
        Assert.StartsWith("orvi exception : ", line);
        Assert.Contains("main broke", line);
        Assert.Contains("stack traceback:", line);
        Assert.Contains("Common/Main.lua:1", line);
        Assert.Equal("hload,hstart,gload,gstart", _f.Trace());
        Assert.True(_f.Host.HasGameStart);
    }

    [Fact]
    public void A_missing_game_module_still_marks_the_game_started()
    {
        // Neither the hotfix nor the game module is packed, so several errors are logged and the
        // assertions search for matches instead of comparing the whole list.
        _f.AddScripts(("Common/Main.lua", "Trace = {}"));
        _f.Load();

        _f.HandOver();

        Assert.True(_f.Host.HasGameStart);
        Assert.Contains(_f.Log.Errors, e => e.StartsWith("MapAssetPath failed : Lua/GameMain.lua.bytes", StringComparison.Ordinal));
        Assert.Contains(_f.Log.Errors, e => e.StartsWith("orvi exception : ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_collection_runs_on_every_hundredth_frame_only()
    {
        _f.Load(loadScripts: false);
        OrviManager host = _f.Host;
        var collectedOn = new List<int>();
        while (Time.frameCount < 250)
        {
            // Sampling the counter on both sides of a single step ties a collection to the frame
            // that ran it. Stopping at 250 covers two multiples of one hundred and the frames
            // around them.
            int before = host.FullGcCount;
            _f.World.Step(1 / 60f);
            if (host.FullGcCount != before)
                collectedOn.Add(Time.frameCount);
        }

        Assert.Equal([100, 200], collectedOn);
    }

    [Fact]
    public void Scene_loads_and_quit_reach_the_game_only_after_it_started()
    {
        _f.AddTracingScripts();
        _f.Load();
        _f.Host.OnInit();
        _f.Host.StartHotfix(false);

        _f.World.LoadScene("Before");
        // The scene event is checked after a step, so a missing "level" here means the host held
        // it back because the game had not started.
        _f.Step();
        Assert.Equal("main,hload,hstart", _f.Trace());

        _f.Host.StartGame();
        _f.World.LoadScene("After");
        _f.Step();
        _f.World.LoadScene("Again");
        _f.Step();
        _f.World.Shutdown();

        Assert.Equal("main,hload,hstart,gload,gstart,level,level,quit", _f.Trace());
    }

    [Fact]
    public void Quit_before_the_game_started_runs_no_script()
    {
        _f.AddTracingScripts();
        _f.Load();
        _f.Host.OnInit();

        _f.World.Shutdown();

        Assert.Equal("main", _f.Trace());
    }

    [Fact]
    public void Restarting_the_hotfix_stops_it_before_reloading_and_starting_it()
    {
        _f.AddTracingScripts();
        _f.Load();
        _f.HandOver();

        // Passing true adds the stop. The second "hload" shows that the module text runs again
        // instead of being served from require's cache.
        _f.Host.StartHotfix(true);

        Assert.Equal("main,hload,hstart,gload,gstart,hstop,hload,hstart", _f.Trace());
    }

    [Fact]
    public void Restart_builds_a_fresh_environment_that_ran_only_common_main()
    {
        _f.AddTracingScripts();
        _f.Load();
        _f.HandOver();
        LuaEnv old = _f.Env;

        _f.Host.Restart();

        Assert.True(old.IsDisposed);
        Assert.NotSame(old, _f.Env);
        // The old Trace is gone with its environment, so the stop is proved by the log line that
        // HotfixMain.Stop also writes.
        Assert.Contains("hstop", _f.Log.Texts);
        Assert.False(_f.Host.HasGameStart);
        Assert.Equal("main", _f.Trace());
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void A_script_can_restart_the_host_from_inside_its_own_environment()
    {
        _f.AddTracingScripts();
        _f.Load();
        _f.HandOver();
        LuaEnv old = _f.Env;

        _f.Host.SafeDoString("CS.OrviManager.Instance:Restart()");
        // The restart is requested while a chunk of the old environment is still running, so the
        // outcome is checked only after a further frame.
        _f.Step();

        Assert.True(old.IsDisposed);
        Assert.Equal("main", _f.Trace());
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void A_scene_handler_a_script_added_leaves_with_its_environment_on_restart()
    {
        // The handler is added by Common/Main, so a restart adds it again in the new environment.
        _f.AddTracingScripts(LuaHostFixture.TracingMain + "\nCS.VireoEngine.World.Current:SceneLoaded('+', function() Trace[#Trace + 1] = 'loaded' end)");
        _f.Load();
        _f.HandOver();
        _f.World.LoadScene("First");
        _f.Step();
        Assert.Equal("main,hload,hstart,gload,gstart,level,loaded", _f.Trace());
        WeakReference old = WeakEnv();

        _f.Host.Restart();
        _f.World.LoadScene("Second");
        _f.Step();
        // The first collection queues unreachable objects that have finalizers, and the second can
        // reclaim them once those have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // A single "loaded" comes from the new handler. "level" is absent because Restart leaves
        // the game unstarted.
        Assert.Equal("main,loaded", _f.Trace());
        Assert.DoesNotContain(_f.Log.Entries, e => e.Type == LogType.Exception);
        Assert.False(old.IsAlive, "the disposed environment is still reachable");
    }

    // Made in a frame of its own, so no local of the test keeps the environment reachable.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference WeakEnv() => new(_f.Env);

    [Fact]
    public void After_restart_script_tables_come_from_the_new_environment()
    {
        _f.AddTracingScripts();
        _f.Load();
        _f.HandOver();
        LuaTable before = _f.Host.GetLuaTableInstance(true, ["UILikeGame"]);
        var caller = new GameObject("Caller").AddComponent<Orvi.ImtermediateCallLua>();
        caller.CSCallLua("one");
        Assert.Equal("main,hload,hstart,gload,gstart,call:one", _f.Trace());

        _f.Host.Restart();
        LuaTable after = _f.Host.GetLuaTableInstance(true, ["UILikeGame"]);
        // The same component is used on both sides of the restart, so "call:two" in the new trace
        // proves it does not keep calling the old table.
        caller.CSCallLua("two");

        Assert.NotSame(before.Env, after.Env);
        Assert.Same(_f.Env, after.Env);
        Assert.Equal("main,call:two", _f.Trace());
    }

    [Fact]
    public void Dispose_clears_hooks_and_script_listeners_of_the_closed_environment()
    {
        _f.AddTracingScripts();
        _f.Load();
        _f.HandOver();
        // Pairs the message with a delegate type taking one int, matching the script's listener
        // and the broadcast of 3 below.
        OrviMessenger.MessageNameTypeMap[MessageName.MN_TEST_MSG] = typeof(Callback<int>);
        _f.Env.DoString("""
            local M = CS.OrviMessenger
            M.AddListener('TestMsg', M.CreateDelegate('TestMsg', function(n) Trace[#Trace + 1] = 'msg' .. n end))
            CS.VireoEngine.Lua.LuaHooks.Install('OrviManager.GetLuaEnv', function(self) return nil end)
            """);
        Assert.True(LuaHooks.IsInstalled("OrviManager.GetLuaEnv"));

        _f.Host.Dispose();

        Assert.Null(_f.Host.GetLuaEnv());
        // With no hooks left, the null environment above cannot come from the installed hook,
        // which also returned nil.
        Assert.Empty(LuaHooks.InstalledNames());
        Assert.False(Messenger.eventTable.ContainsKey(MessageName.MN_TEST_MSG));
        // Has no assertion after it: the test passes if broadcasting without the closed
        // environment's listener does not throw.
        OrviMessenger.Broadcast(MessageName.MN_TEST_MSG, 3);
    }

    [Fact]
    public void Without_an_environment_every_entry_step_does_nothing()
    {
        _f.AddTracingScripts();
        _f.Load();
        _f.Host.Dispose();

        _f.HandOver();
        _f.Host.SafeDoString("error('x')");
        _f.Step(3);

        // Unlike a missing game module, which still sets this flag, a missing environment leaves
        // it false.
        Assert.False(_f.Host.HasGameStart);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void Get_lua_table_without_the_global_raises_to_the_caller()
    {
        // This main module defines no GetLuaTable global, and the failure must reach the caller,
        // unlike SafeDoString, which logs script errors.
        _f.AddScripts(("Common/Main.lua", "Trace = {}"));
        _f.Load();
        _f.Host.OnInit();

        Assert.ThrowsAny<Exception>(() => _f.Host.GetLuaTableInstance(true, ["UILikeGame"]));
    }

    [Fact]
    public void A_chunk_error_log_line_carries_the_lua_traceback()
    {
        _f.Load(loadScripts: false);

        // Results go through locals because "return inner()" would be a tail call, which drops the
        // caller's frame and would lose "outer" from the traceback.
        _f.Host.SafeDoString("local function inner() local t = nil; local v = t.field; return v end\nlocal function outer() local r = inner(); return r end\nouter()");

        string line = Assert.Single(_f.Log.Errors);
        Assert.StartsWith("orvi exception : ", line);
        Assert.Contains("\n stack traceback:", line);
        Assert.Contains("inner'", line);
        Assert.Contains("outer'", line);
    }
}
