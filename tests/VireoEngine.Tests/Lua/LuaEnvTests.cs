/*
 * Tests the life of a LuaEnv from loading modules to disposal. Loaders and builtins feed require,
 * globals are read as typed delegates or tables, and script errors come back as LuaException with
 * a Lua traceback. Most tests make an environment of their own, run a short script with DoString
 * and compare the returned array, in which Lua numbers appear as doubles. The later tests cover
 * the rules on lifetime: references dropped by .NET are released on Tick, calls from another
 * thread are refused, and disposal requested by a running script waits until that call ends.
 */
using System.Text;
using VireoEngine.Lua;

namespace VireoEngine.Tests.Lua;

public sealed class LuaEnvTests
{
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Theory]
    [InlineData("Common.Main", "Common/Main.lua")]
    [InlineData("a.b.c", "a/b/c.lua")]
    [InlineData("GameMain", "GameMain.lua")]
    public void Loader_rewrites_the_name_and_the_rewritten_name_is_the_chunk_name(string module, string chunk)
    {
        using var env = new LuaEnv();
        var asked = new List<string>();
        env.AddLoader((ref string name) =>
        {
            asked.Add(name);
            name = name.Replace('.', '/') + ".lua";
            return Utf8("return { source = debug.getinfo(1, 'S').source, arg = ... }");
        });

        object?[] r = env.DoString($"local m = require('{module}') return m.source, m.arg");

        Assert.Equal([module], asked);
        Assert.Equal("@" + chunk, r[0]);
        Assert.Equal(module, r[1]);
    }

    [Fact]
    public void Loaders_are_asked_in_order_and_a_miss_falls_through()
    {
        using var env = new LuaEnv();
        // Returning null means "not found here", so the next loader is asked; when the last one
        // also returns null, require fails.
        env.AddLoader((ref string name) => null);
        env.AddLoader((ref string name) => name == "x" ? Utf8("return 42") : null);

        Assert.Equal(42.0, env.DoString("return require('x')")[0]);
        var e = Assert.Throws<LuaException>(() => env.DoString("require('missing')"));
        Assert.Contains("module 'missing' not found", e.Message);
    }

    /// <summary>
    /// The pcall of require matters because a library removed only from the globals could still be
    /// fetched from package.loaded.
    /// </summary>
    [Theory]
    [InlineData("return io == nil and loadfile == nil and dofile == nil and not pcall(require, 'io')")]
    [InlineData("return os.execute == nil and os.exit == nil and os.remove == nil and os.rename == nil and os.getenv == nil")]
    [InlineData("return type(os.time()) == 'number' and type(os.clock()) == 'number' and type(os.date('%Y')) == 'string'")]
    [InlineData("return package.path == '' and package.cpath == '' and package.loadlib == nil")]
    [InlineData("return #package.searchers == 2")]
    public void Loading_from_files_and_native_libraries_and_file_and_process_access_are_removed(string check)
    {
        using var env = new LuaEnv();
        Assert.Equal(true, env.DoString(check)[0]);
    }

    [Fact]
    public void Precompiled_chunks_are_refused()
    {
        using var env = new LuaEnv();
        // The bytes open with the signature of a compiled Lua chunk, ESC followed by "Lua". That
        // is enough for the refusal, so the rest need not form a valid chunk.
        env.AddLoader((ref string name) => [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0x00]);
        var e = Assert.Throws<LuaException>(() => env.DoString("require('bin')"));
        Assert.Contains("attempt to load a binary chunk", e.Message);
    }

    [Fact]
    public void A_module_that_does_not_compile_reports_its_chunk_name()
    {
        using var env = new LuaEnv();
        env.AddLoader((ref string name) =>
        {
            // The name is rewritten before compilation fails, so the error quotes "Bad/Module.lua"
            // and not the module name.
            name = name.Replace('.', '/') + ".lua";
            return Utf8("local x = = 1");
        });
        var e = Assert.Throws<LuaException>(() => env.DoString("require('Bad.Module')"));
        Assert.Contains("Bad/Module.lua", e.Message);
    }

    [Fact]
    public void Script_error_arrives_with_message_and_lua_traceback()
    {
        using var env = new LuaEnv();
        env.AddLoader((ref string name) =>
        {
            name = name + ".lua";
            return Utf8("local M = {}\nfunction M.fail()\n  error('boom')\nend\nreturn M");
        });

        var e = Assert.Throws<LuaException>(() => env.DoString("local m = require('Thrower')\nm.fail()", "chunk"));

        Assert.Equal("Thrower.lua:3: boom", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("Thrower.lua:3: in function", e.LuaTraceback);
        Assert.Contains("[string \"chunk\"]:2", e.LuaTraceback);
        // StackTrace begins with the Lua frames, so a log that prints only the stack trace still
        // shows where the script failed.
        Assert.StartsWith(e.LuaTraceback, e.StackTrace);
    }

    [Fact]
    public void A_syntax_error_is_a_LuaException()
    {
        using var env = new LuaEnv();
        var e = Assert.Throws<LuaException>(() => env.DoString("local = 1", "chunk"));
        Assert.Contains("[string \"chunk\"]:1:", e.Message);
    }

    [Theory]
    [InlineData("你好，世界")]
    [InlineData("发型 & 化妆 🎀")]
    [InlineData("plain")]
    public void Chinese_text_round_trips(string text)
    {
        using var env = new LuaEnv();
        env.Global.Set("input", text);
        object?[] r = env.DoString("return input, #input, '染发' .. input");
        Assert.Equal(text, r[0]);
        // Lua's length operator counts bytes: the first case has five characters of three bytes
        // each and gives 15.
        Assert.Equal((double)Encoding.UTF8.GetByteCount(text), r[1]);
        Assert.Equal("染发" + text, r[2]);
        Assert.Equal("中文", env.DoString("return '中文'", "中文块")[0]);
    }

    public delegate void UpdateFn(float dt, float unscaled);

    [Fact]
    public void A_global_reads_as_a_typed_delegate_and_a_missing_one_as_null()
    {
        using var env = new LuaEnv();
        env.DoString("calls = {} function Update(dt, u) calls[#calls + 1] = dt + u end function Add(a, b) return a + b end");

        var update = env.Global.Get<UpdateFn>("Update");
        var add = env.Global.Get<Func<int, int, int>>("Add");
        // A global that does not exist gives null and not an exception, so a caller can treat a
        // script callback as optional.
        Assert.Null(env.Global.Get<Action>("LateUpdate"));

        update!(0.5f, 0.25f);
        // 0.5 and 0.25 are exact in binary, so the sum can be compared without a tolerance even
        // after the trip from float to double.
        Assert.Equal(0.75, env.DoString("return calls[1]")[0]);
        Assert.Equal(5, add!(2, 3));
    }

    [Fact]
    public void A_script_error_in_a_delegate_throws_and_leaves_the_stack_clean()
    {
        using var env = new LuaEnv();
        env.DoString("function Update() error('per frame') end");
        var update = env.Global.Get<Action>("Update")!;
        // Repeating the failure makes leftovers visible: a single value left on the Lua stack per
        // error would pile up over 100 calls.
        for (int i = 0; i < 100; i++)
        {
            var e = Assert.Throws<LuaException>(() => update());
            Assert.Contains("per frame", e.Message);
        }
        Assert.Equal(3.0, env.DoString("return 1 + 2")[0]);
    }

    public delegate LuaTable GetTable(bool managed, string[] args);

    public delegate void TableCall(LuaTable self, string text);

    [Fact]
    public void Host_code_gets_a_script_table_and_calls_its_function_method_style()
    {
        using var env = new LuaEnv();
        env.DoString("""
            UILikeGame = { seen = {} }
            function UILikeGame:OnCSCall(text) self.seen[#self.seen + 1] = text end
            function GetLuaTable(managed, args) return _G[args[0]] end
            """);

        // The script indexes args from 0 because it receives the .NET array itself and not a Lua
        // table, whose first index would be 1.
        var getTable = env.Global.Get<GetTable>("GetLuaTable")!;
        using LuaTable table = getTable(true, ["UILikeGame"]);
        // Get returns the bare function, so the table has to be passed as self, as Lua's colon
        // call would do.
        table.Get<TableCall>("OnCSCall")!(table, "你好");

        Assert.Equal("你好", env.DoString("return UILikeGame.seen[1]")[0]);
    }

    [Fact]
    public void Environments_can_be_made_and_disposed_again_and_again()
    {
        for (int i = 0; i < 20; i++)
        {
            using var env = new LuaEnv();
            env.Global.Set("n", i);
            // No hook is named 'x', so the expression falls through to n + 1. It reaches a .NET
            // class and a global in each new environment, which shows that nothing depends on an
            // earlier, closed one.
            Assert.Equal(i + 1.0, env.DoString("return CS.VireoEngine.Lua.LuaHooks.IsInstalled('x') and 0 or n + 1")[0]);
        }
    }

    [Fact]
    public void Builtin_modules_open_on_first_require()
    {
        using var env = new LuaEnv();
        int opened = 0;
        env.AddBuiltin("answer", e =>
        {
            opened++;
            e.DoString("answer_table = { value = 42 }");
            return e.Global.Get<LuaTable>("answer_table");
        });
        Assert.Equal(0, opened);
        // The second require is answered from the loaded modules, so opened stays at 1.
        // Multiplying by 0 lets it run without changing the 42.
        Assert.Equal(42.0, env.DoString("return require('answer').value + 0 * #tostring(require('answer'))")[0]);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Finalised_references_are_released_on_the_next_tick()
    {
        using var env = new LuaEnv();
        // The table holds its values weakly, so the inner table survives only while something else
        // refers to it, here the .NET reference made next.
        env.DoString("t = setmetatable({}, { __mode = 'v' }) t[1] = {}");
        MakeGarbageRef(env);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizer only queues the reference, because it runs on another thread and the Lua
        // state may not be touched from there.
        Assert.True(env.FinalisedPending > 0);

        // Tick releases the queued reference and must come first; until then the Lua collector
        // would still find the table in use.
        env.Tick();
        env.FullGc();

        Assert.Equal(0, env.FinalisedPending);
        Assert.Equal(true, env.DoString("return t[1] == nil")[0]);
    }

    /// <summary>
    /// Without inlining, the returned reference lives only in this method's frame, so it is
    /// unreachable by the time the test collects.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeGarbageRef(LuaEnv env) => _ = env.DoString("return t[1]")[0];

    [Fact]
    public void Another_thread_is_refused()
    {
        using var env = new LuaEnv();
        Exception? seen = null;
        var t = new Thread(() =>
        {
            // The exception is caught inside the thread because an unhandled one would end the
            // test process. Join below makes sure that seen has been written before it is read.
            try { env.DoString("return 1"); }
            catch (Exception e) { seen = e; }
        });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(seen);
    }

    [Fact]
    public void A_script_may_dispose_its_own_environment_which_closes_when_the_call_returns()
    {
        var env = new LuaEnv();
        env.Global.Set("env", env);

        // The script is still running when it asks for disposal, so the interpreter cannot be
        // closed at once. New calls are refused straight away, yet this one still finishes and
        // returns its results.
        object?[] r = env.DoString("env:Dispose() local ok, e = pcall(function() return env:DoString('return 1') end) return ok, e");

        Assert.Equal(false, r[0]);
        Assert.Contains("ObjectDisposedException", (string)r[1]!);
        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
    }

    [Fact]
    public void A_disposed_environment_refuses_calls_from_cached_delegates()
    {
        var env = new LuaEnv();
        env.DoString("function f() return 1 end");
        var f = env.Global.Get<Func<int>>("f")!;
        env.Dispose();
        // The delegate outlives the environment it came from, so it has to check for disposal
        // before entering the interpreter.
        Assert.Throws<ObjectDisposedException>(() => f());
        // A second Dispose must do nothing and must not throw.
        env.Dispose();
    }
}
