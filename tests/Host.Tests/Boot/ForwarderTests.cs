/*
 * Checks the two ways the host calls into Lua: LuaUpdater forwards engine frames to the globals
 * Update, LateUpdate and FixedUpdate, and ImtermediateCallLua calls a function on a table that the
 * scripts hand out through GetLuaTable. Most tests start the host with a small main script that
 * records its calls in Lua globals, then step frames or call from C#, and read those globals back
 * with DoString. The last test runs the shipped scripts instead.
 */
using System.Globalization;
using VireoEngine;
using VireoEngine.Lua;

namespace Host.Tests.Boot;

public sealed class ForwarderTests : IDisposable
{
    private readonly LuaHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Scripts must be added before Load, and OnInit follows it. The log is cleared last, so a test
    /// that counts errors sees only what happened after the start.
    /// </summary>
    private void StartWith(string main)
    {
        _f.AddScripts(("Common/Main.lua", main));
        _f.Load();
        _f.Host.OnInit();
        _f.Log.Clear();
    }

    [Fact]
    public void Only_the_defined_globals_are_called_with_the_frame_times()
    {
        StartWith("""
            Calls = {}
            function Update(dt, unscaled) Calls[#Calls + 1] = string.format('%.4f/%.4f', dt, unscaled) end
            """);
        // At half speed a 0.1 s step gives a scaled time of 0.05 and an unscaled one of 0.1, so
        // swapped arguments would show.
        Time.timeScale = 0.5f;
        try
        {
            _f.World.Step(0.1f);
        }
        finally
        {
            Time.timeScale = 1f;
        }

        // One entry means one call for one step. LateUpdate and FixedUpdate are not defined in
        // this script, and their absence must log no error.
        Assert.Equal("0.0500/0.1000", _f.Env.DoString("return table.concat(Calls, ',')")[0]);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void An_update_error_is_logged_every_frame_and_the_other_forwarders_go_on()
    {
        StartWith("""
            Late = 0
            Fixed = 0
            function Update() error('update broke') end
            function LateUpdate() Late = Late + 1 end
            function FixedUpdate(step) Fixed = Fixed + 1 end
            """);

        _f.Step(3);

        // Three frames give three errors, so a failing Update stays bound and is tried again in
        // the next frame.
        Assert.Equal(3, _f.Log.Errors.Count);
        Assert.All(_f.Log.Errors, e => Assert.StartsWith("luaUpdate err : ", e));
        Assert.Contains("update broke", _f.Log.Errors[0]);
        Assert.Equal(3L, Convert.ToInt64(_f.Env.DoString("return Late")[0], CultureInfo.InvariantCulture));
        // Fixed steps follow accumulated time, not frames, so just a count above zero is required.
        Assert.True(Convert.ToInt64(_f.Env.DoString("return Fixed")[0], CultureInfo.InvariantCulture) > 0);
    }

    [Fact]
    public void After_release_no_call_reaches_the_scripts_and_restart_binds_what_the_globals_hold_then()
    {
        StartWith("""
            Seen = ''
            function Update() Seen = Seen .. 'a' end
            """);
        LuaUpdater updater = _f.Host.gameObject.GetComponent<LuaUpdater>()!;
        _f.Step();
        updater.OnDispose();
        _f.Step(2);
        // Redefining the global has no effect while the updater is released: the next step adds
        // nothing. Restart then looks the global up again and finds this version.
        _f.Env.DoString("function Update() Seen = Seen .. 'b' end");
        _f.Step();
        updater.Restart(_f.Env);
        _f.Step();

        // One 'a' from the step before the release and one 'b' from the step after the restart;
        // the three steps in between leave no letter.
        Assert.Equal("ab", _f.Env.DoString("return Seen")[0]);
    }

    /// <summary>
    /// The last row is a table that Lua itself could call through __call. It still counts as
    /// missing, because only real functions are bound.
    /// </summary>
    [Theory]
    [InlineData("Update = false")]
    [InlineData("Update = 42")]
    [InlineData("Update = 'Update'")]
    [InlineData("Update = {}")]
    [InlineData("Update = setmetatable({}, { __call = function() Seen = Seen .. 'u' end })")]
    public void A_frame_global_that_is_not_a_function_counts_as_missing_and_the_entry_modules_after_it_run(string update)
    {
        _f.AddScripts(
            ("Common/Main.lua", LuaHostFixture.TracingMain + "\nSeen = ''\n" + update + "\nfunction LateUpdate() Seen = Seen .. 'l' end"),
            ("Orvi/HotfixMain.lua", LuaHostFixture.TracingHotfix), ("GameMain.lua", LuaHostFixture.TracingGame));
        _f.Load();

        _f.HandOver();
        _f.Step(2);

        // The full trace shows that a bad Update global does not stop the hotfix and game modules
        // from loading and starting.
        Assert.Equal("main,hload,hstart,gload,gstart", _f.Trace());
        Assert.Equal("ll", _f.Env.DoString("return Seen")[0]);
        Assert.Contains(_f.Log.Entries, e => e.Type == LogType.Warning && e.Text.StartsWith("LuaUpdater: the global Update is not a function", StringComparison.Ordinal));
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void Restart_without_a_usable_environment_leaves_every_forwarder_unbound()
    {
        StartWith("""
            Seen = ''
            function Update() Seen = Seen .. 'u' end
            function LateUpdate() Seen = Seen .. 'l' end
            """);
        LuaUpdater updater = _f.Host.gameObject.GetComponent<LuaUpdater>()!;
        // Disposed before it is used, although it defines an Update, so Restart receives an
        // environment that can no longer run anything.
        using var closed = new LuaEnv();
        closed.DoString("function Update() end");
        closed.Dispose();

        updater.Restart(closed);
        _f.Step();
        updater.OnInit(_f.Env);
        _f.Step();
        updater.Restart(null);
        _f.Step();

        // Of the three steps only the middle one, after OnInit with the live environment, reaches
        // the scripts. It adds 'u' and 'l' once; the closed and the null environment add nothing.
        Assert.Equal("ul", _f.Env.DoString("return Seen")[0]);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void Each_caller_fetches_its_own_table_on_its_first_call()
    {
        // GetLuaTable counts its calls and returns the global named by the first argument. The
        // index is 0 because args is a C# array, not a Lua table.
        StartWith("""
            Fetches = 0
            Got = {}
            UILikeGame = {}
            function UILikeGame:OnCSCall(text) Got[#Got + 1] = text end
            function GetLuaTable(beManaged, args) Fetches = Fetches + 1; return _G[args[0]] end
            """);
        var a = new GameObject("A").AddComponent<Orvi.ImtermediateCallLua>();
        var b = new GameObject("B").AddComponent<Orvi.ImtermediateCallLua>();

        a.CSCallLua("one");
        a.CSCallLua("two");
        b.CSCallLua("三");

        // Component a fetches once for its two calls and b once for its own, which makes 2. A
        // shared table would give 1, and no caching would give 3.
        Assert.Equal(2L, Convert.ToInt64(_f.Env.DoString("return Fetches")[0], CultureInfo.InvariantCulture));
        Assert.Equal("one,two,三", _f.Env.DoString("return table.concat(Got, ',')")[0]);
    }

    [Fact]
    public void A_table_without_the_named_function_raises_to_the_caller()
    {
        StartWith("""
            UILikeGame = {}
            function GetLuaTable(beManaged, args) return _G[args[0]] end
            """);
        var caller = new GameObject("A").AddComponent<Orvi.ImtermediateCallLua>();

        // Any exception type is accepted; what matters is that the failure reaches the caller
        // instead of being swallowed.
        Assert.ThrowsAny<Exception>(() => caller.CSCallLua("x"));
    }

    [Fact]
    public void The_shipped_scripts_answer_the_host_calls()
    {
        _f.AddScripts(ContentScripts.All());
        _f.Load();
        _f.HandOver();
        var caller = new GameObject("Caller").AddComponent<Orvi.ImtermediateCallLua>();

        caller.CSCallLua("通知 on");
        LuaTable util = _f.Host.GetLuaTableInstance(false, ["MainAppUtil"]);
        // Called here without a self argument, and on the next line with Lua's colon, which passes
        // the table first. The shipped function has to find the text in both forms, as the two log
        // checks below require.
        util.Get<Action<string, Action?>>("ShowAlert")!("UpgradeAlert", null);
        _f.Env.DoString("MainAppUtil:ShowAlert('MethodStyle', nil)");
        util.Dispose();
        _f.Step(2);

        Assert.Equal("通知 on", _f.Env.DoString("return UILikeGame.lastCall")[0]);
        Assert.Contains("MainAppUtil.ShowAlert: UpgradeAlert", _f.Log.Texts);
        Assert.Contains("MainAppUtil.ShowAlert: MethodStyle", _f.Log.Texts);
        Assert.True(Convert.ToInt64(_f.Env.DoString("return CommonMain.frames")[0], CultureInfo.InvariantCulture) >= 2);
        Assert.Empty(_f.Log.Errors);
    }
}
