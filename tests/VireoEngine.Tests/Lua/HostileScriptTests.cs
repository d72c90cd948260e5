/*
 * Runs scripts that misuse binary chunks, the debug library, metatables, finalisers, raw pointers,
 * oversized calls and destroyed engine objects, and checks that the outcome is an ordinary Lua
 * failure. NewEnv makes an environment with the Sample class as the global S, and Attempt runs a
 * body under pcall to return its status and first result. AssertAlive then forces collections on
 * both sides and makes the environment compute a known answer, which brings out damage that would
 * only show later. ExposeMetafield uses the native API to hand a script a metatable function it
 * could not get by itself.
 */
using VireoEngine.Lua;
using VireoEngine.Tests.Lua.Fixtures;
using static VireoEngine.Lua.LuaNative;

namespace VireoEngine.Tests.Lua;

/// <summary>
/// Scripts that try to break the interpreter or the binding. Each attack runs, then a full .NET
/// collection and a full Lua collection, and the environment must still answer.
/// </summary>
public sealed class HostileScriptTests
{
    /// <summary>
    /// A static constructor runs once before the first test, while the class itself is constructed
    /// anew for each case.
    /// </summary>
    static HostileScriptTests() => LuaBindings.RegisterAssembly(typeof(Sample).Assembly);

    private static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        env.DoString("S = CS.VireoEngine.Tests.Lua.Fixtures.Sample");
        return env;
    }

    private static void AssertAlive(LuaEnv env)
    {
        // The first collection queues dead objects that have finalizers, the wait lets those
        // finalizers run, and the second collection reclaims the objects. Tick must come after
        // this and before FullGc: it releases the Lua references that finalizers have queued, and
        // only then can the Lua collector free their targets.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        env.Tick();
        env.FullGc();
        // Exercises a static method, a constructor and a field in one go: 5 + 1 - 1 is 5.
        Assert.Equal(5.0, env.DoString("return S.Add(2, 3) + S(1).Value - 1")[0]);
    }

    /// <summary>A script's pcall of <paramref name="body"/>: its status and first result.</summary>
    private static (bool Ok, object? Value) Attempt(LuaEnv env, string body)
    {
        // The body is pasted into a function, so it may contain return. A failure gives false and
        // the error message; a body that returns nothing gives only the status, hence the length
        // check below.
        object?[] r = env.DoString($"return pcall(function() {body} end)");
        return ((bool)r[0]!, r.Length > 1 ? r[1] : null);
    }

    /// <summary>A binary chunk made by a plain interpreter, as a script could have made with string.dump.</summary>
    private static byte[] DumpedChunk()
    {
        // A separate interpreter is needed because a LuaEnv has no string.dump. DoString leaves
        // the dumped string on top of the stack, where ToBuffer reads it as raw bytes.
        using var bare = new KeraLua.Lua(openLibs: true);
        bare.DoString("return string.dump(function(a, b) local t = { a, b } return t[1] + t[2], #t end)");
        return bare.ToBuffer(-1);
    }

    [Theory]
    [InlineData("return load(chunk)")]
    [InlineData("return load(chunk, 'x', 'b')")]
    [InlineData("return load(chunk, 'x', 'bt', {})")]
    [InlineData("local done return load(function() if done then return nil end done = true return chunk end)")]
    public void Loading_a_binary_chunk_is_refused_in_every_form(string script)
    {
        using var env = NewEnv();
        // The byte array reaches the script as a Lua string, unchanged byte for byte.
        env.Global.Set("chunk", DumpedChunk());

        object?[] r = env.DoString(script);

        // load reports a refusal by returning nil and a message, without raising an error.
        Assert.Null(r[0]);
        Assert.Contains("attempt to load a binary chunk", (string)r[1]!);
        AssertAlive(env);
    }

    [Fact]
    public void Corrupted_binary_chunks_never_run_and_string_dump_is_gone()
    {
        using var env = NewEnv();
        // The loop starts at byte 13, so the signature at the front stays intact and each
        // candidate still looks like a binary chunk. Adding 77 modulo 256 is sure to change the
        // byte: 200 becomes 21.
        env.Global.Set("chunk", DumpedChunk());

        // each byte of the chunk altered in turn: several of these crash an interpreter that runs them
        object?[] r = env.DoString("""
            local ran = 0
            for i = 13, #chunk do
              local bad = chunk:sub(1, i - 1) .. string.char((chunk:byte(i) + 77) % 256) .. chunk:sub(i + 1)
              local f = load(bad)
              if f then ran = ran + 1 pcall(f, 1, 2) end
            end
            return ran, string.dump
            """);

        // ran counts the altered chunks that load accepted, so zero means that not one of them got
        // as far as being called.
        Assert.Equal(0.0, r[0]);
        Assert.Null(r[1]);
        AssertAlive(env);
    }

    /// <summary>
    /// The fourth case asks for binary only, so a text chunk is refused. The last passes nil
    /// explicitly as the environment, so reading x fails and pcall gives false; had the argument
    /// been left out, x would be a missing global and the call would succeed.
    /// </summary>
    [Theory]
    [InlineData("return load('return 1 + 1')()", 2.0)]
    [InlineData("return load('return x', 'c', nil, { x = 5 })()", 5.0)]
    [InlineData("return load('return x', 'c', 't', { x = 6 })()", 6.0)]
    [InlineData("return select(2, load('return 1', 'c', 'b')):find('text chunk') ~= nil", true)]
    [InlineData("return pcall(load('return x', 'c', 't', nil))", false)]
    public void Text_chunks_load_as_before(string script, object expected)
    {
        using var env = NewEnv();
        Assert.Equal(expected, env.DoString(script)[0]);
    }

    [Theory]
    [InlineData("getregistry")]
    [InlineData("setupvalue")]
    [InlineData("getupvalue")]
    [InlineData("upvaluejoin")]
    [InlineData("upvalueid")]
    [InlineData("sethook")]
    [InlineData("gethook")]
    [InlineData("setlocal")]
    [InlineData("getlocal")]
    [InlineData("getmetatable")]
    [InlineData("setmetatable")]
    [InlineData("getuservalue")]
    [InlineData("setuservalue")]
    [InlineData("debug")]
    public void Debug_keeps_no_road_into_the_registry_upvalues_hooks_or_metatables(string name)
    {
        using var env = NewEnv();
        // Both routes are checked because the library can be reached as a global and through
        // package.loaded.
        Assert.Equal(true, env.DoString($"return debug.{name} == nil and package.loaded.debug.{name} == nil")[0]);
    }

    [Theory]
    [InlineData("return debug.traceback('here'):find('^here\\nstack traceback:') ~= nil")]
    [InlineData("return debug.getinfo(1, 'S').source == '=[here]'")]
    [InlineData("local line = debug.getinfo(1, 'l').currentline return line == 1")]
    [InlineData("local function f() return debug.getinfo(2, 'l').currentline end\nreturn f() == 2")]
    [InlineData("return debug.getinfo(1).func == nil and debug.getinfo(1, 'fS').func == nil and debug.getinfo(1).short_src == '[here]'")]
    [InlineData("return debug.getinfo(print).what == 'C'")]
    [InlineData("return package.loaded.debug == debug")]
    public void Debug_still_gives_tracebacks_and_source_positions(string script)
    {
        using var env = NewEnv();
        // A chunk name starting with "=" is shown by Lua as written without that sign, so
        // positions read "[here]" and not a quoted piece of source.
        Assert.Equal(true, env.DoString(script, "=[here]")[0]);
    }

    [Fact]
    public void A_script_cannot_overwrite_the_registry()
    {
        using var env = NewEnv();

        // The loop would skip integer keys 1 and 2, where Lua keeps the main thread and the
        // globals, and overwrite the other numbered references. It never starts, since calling the
        // missing getregistry raises the error.
        var (ok, error) = Attempt(env, """
            local r = debug.getregistry()
            for k in pairs(r) do if type(k) == 'number' and k > 2 then r[k] = 1 end end
            """);

        Assert.False(ok);
        Assert.Contains("getregistry", (string)error!);
        AssertAlive(env);
    }

    [Theory]
    [InlineData("return getmetatable(S())")]
    [InlineData("return getmetatable(S)")]
    [InlineData("return getmetatable(CS)")]
    [InlineData("return getmetatable(CS.VireoEngine)")]
    public void The_metatables_of_objects_classes_and_namespaces_are_hidden(string script)
    {
        using var env = NewEnv();
        // getmetatable returns the metatable's __metatable field when there is one, so false here
        // is that field's value and not the table itself.
        Assert.Equal(false, env.DoString(script)[0]);
    }

    [Theory]
    [InlineData("setmetatable(S, nil)")]
    [InlineData("setmetatable(CS, {})")]
    public void The_metatables_of_classes_and_namespaces_cannot_be_replaced(string script)
    {
        using var env = NewEnv();
        // Lua's setmetatable raises an error whenever the current metatable has a __metatable
        // field, whether the new value is nil or a table.
        var (ok, error) = Attempt(env, script);
        Assert.False(ok);
        Assert.Contains("protected metatable", (string)error!);
        Assert.Equal(5.0, env.DoString("return S.Add(2, 3)")[0]);
    }

    [Fact]
    public void A_script_cannot_reach_the_finaliser_of_an_object()
    {
        using var env = NewEnv();

        // getmetatable(a) gives false, and indexing a boolean raises inside the pcall. Reading
        // a.Value afterwards shows that the object was not released, and b shows that its place
        // was not handed out again.
        object?[] r = env.DoString("""
            local a = S(1)
            local ok = pcall(function() getmetatable(a).__gc(a) end)
            local b = S(2)
            return ok, a.Value, b.Value
            """);

        Assert.Equal(new object?[] { false, 1.0, 2.0 }, r);
        AssertAlive(env);
    }

    /// <summary>What a script no longer has: a raw metatable field of the global <paramref name="global"/>, set as the global <paramref name="asGlobal"/>.</summary>
    private static void ExposeMetafield(LuaEnv env, string global, string field, string asGlobal)
    {
        IntPtr l = env.L;
        // Remembered so that the globals table can be addressed as top + 1 and the stack restored
        // at the end, whatever was pushed in between.
        int top = lua_gettop(l);
        PushGlobals(l);
        LuaEnv.GetField(l, -1, global);
        Assert.Equal(1, lua_getmetatable(l, -1));
        LuaEnv.PushString(l, asGlobal);
        // The name has just been pushed, so the metatable is now at -2. The rawset that follows
        // takes the name and the field's value and stores them in the globals table.
        LuaEnv.GetField(l, -2, field);
        lua_rawset(l, top + 1);
        lua_settop(l, top);
    }

    [Fact]
    public void A_finaliser_called_by_hand_kills_only_its_own_object()
    {
        using var env = NewEnv();
        env.DoString("a = S(1)");
        ExposeMetafield(env, "a", "__gc", "finalise");

        // The finaliser is called twice on the same object, then on a number and on a pointer
        // value the binding did not make. The objects created afterwards must keep their own
        // values.
        object?[] r = env.DoString("""
            finalise(a) finalise(a) finalise(5) finalise(CS.System.IntPtr(1 << 30))
            local b, c = S(2), S(3)
            local ok = pcall(function() return a.Value end)
            return ok, b.Value, c.Value
            """);

        Assert.Equal(new object?[] { false, 2.0, 3.0 }, r);
        env.DoString("a = nil");
        env.FullGc();
        // With a cleared and the script's locals out of scope, a full Lua collection must leave no
        // object registered; a wrong release earlier would upset this count.
        Assert.Equal(0, env.Objects.Count);
        AssertAlive(env);
    }

    [Theory]
    [InlineData("S", "Add")]
    [InlineData("CS", "System")]
    public void An_index_function_called_by_hand_on_a_non_table_fails_cleanly(string global, string key)
    {
        using var env = NewEnv();
        ExposeMetafield(env, global, "__index", "index");

        // The function is given 5 where a lookup would hand it the class or namespace table, so it
        // has to check the type before using it.
        var (ok, error) = Attempt(env, $"return index(5, '{key}')");

        Assert.False(ok);
        Assert.Contains("not a table", (string)error!);
        AssertAlive(env);
    }

    /// <summary>
    /// The calls use a dot, so the first argument stands in for self. Sum has a single overload and
    /// Pick several, which covers both kinds of call.
    /// </summary>
    [Theory]
    [InlineData("local s = S(1) return s.Sum(CS.System.IntPtr(1 << 30), 1, 2)")]
    [InlineData("local s = S(1) return s.Pick(CS.System.IntPtr(1 << 30), 1)")]
    public void A_pointer_value_as_the_receiver_is_refused(string body)
    {
        using var env = NewEnv();

        var (ok, error) = Attempt(env, body);

        Assert.False(ok);
        Assert.Contains("invalid self", (string)error!);
        AssertAlive(env);
    }

    [Fact]
    public void A_call_with_more_arguments_than_the_stack_holds_is_refused()
    {
        using var env = NewEnv();
        var count = (LuaFunction)env.DoString("return function(...) return select('#', ...) end")[0]!;

        // Lua limits its stack to a million slots by default, so 1,100,000 arguments cannot fit.
        // The refusal has to come before the values are pushed, and the small call below shows
        // that the function still works.
        var e = Assert.Throws<LuaException>(() => count.Call(new object?[1_100_000]));

        Assert.Contains("stack overflow", e.Message);
        Assert.Equal(new object?[] { 3.0 }, count.Call(1, 2, 3));
        AssertAlive(env);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_object_answers_as_nil_and_its_members_fail_clearly(bool usedBefore)
    {
        using var world = new World();
        using var env = NewEnv();
        var go = new GameObject("Hero");
        var s = new Sample { Held = go };
        env.Global.Set("go", go);
        env.Global.Set("s", s);
        // used while alive, the members are then reached through the class's cached accessors
        if (usedBefore)
            env.DoString("local n, t = go.name, go.transform go:SetActive(true) go.name = 'Hero'");
        EngineObject.DestroyImmediate(go);

        // Covers three ways a destroyed object can reach a script: read from a field, passed
        // through a static method and turned into text.
        object?[] r = env.DoString("return s.Held == nil, S.Echo(go) == nil, tostring(go)");

        Assert.Equal(new object?[] { true, true, "null" }, r);
        // A property read, an object-valued read, a method call and a property write go through
        // different accessors, so each must report the destroyed object itself.
        foreach (string use in new[] { "return go.name", "return go.transform", "go:SetActive(false)", "go.name = 'x'" })
        {
            var (ok, error) = Attempt(env, use);
            Assert.False(ok);
            Assert.Contains("the GameObject 'Hero' has been destroyed", (string)error!);
        }
    }

    [Fact]
    public void Where_no_code_is_compiled_a_receiver_destroyed_after_calls_that_passed_fails_clearly()
    {
        // Called before the script first touches Beacon, so that its methods are bound by
        // reflection from the start.
        LuaExpr.ReflectOnly(typeof(Beacon));
        using var world = new World();
        using var env = NewEnv();
        var beacon = new Beacon { name = "Lamp" };
        env.Global.Set("b", beacon);
        // Ping(2) is 3 and Ping(0) is 1, so the sum less 1 is 3. Two calls succeed first, so the
        // receiver has to be checked again on later calls and not just on the first.
        Assert.Equal(3.0, env.DoString("return b:Ping(2) + b:Ping(0) - 1")[0]);
        EngineObject.DestroyImmediate(beacon);

        var (ok, error) = Attempt(env, "b:Ping(2)");

        Assert.False(ok);
        Assert.Contains("the Beacon 'Lamp' has been destroyed", (string)error!);
    }

    /// <summary>An engine object whose methods are bound as where no code is compiled at run time.</summary>
    public sealed class Beacon : EngineObject
    {
        public int Ping(int n) => n + 1;

        /// <summary>
        /// Only sets the flag, so the name is still there for the error message.
        /// </summary>
        internal override void DestroyCore() => IsDestroyed = true;
    }
}
