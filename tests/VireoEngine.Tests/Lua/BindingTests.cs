/*
 * Checks how Lua scripts reach C# members through the CS table, and how script functions come back
 * as C# delegates. Most tests create a LuaEnv, run a short script with DoString and compare the
 * first returned value, with script numbers arriving as doubles. The rest cover overload choice,
 * cached members, errors, blocked namespaces, and the lifetime of objects, delegates and event
 * handlers. The fixture assembly must be registered before a script uses its types, which the
 * static constructor does. Static members of Sample are shared between environments, so scripts
 * that read them assign them first.
 */
using VireoEngine.Lua;
using VireoEngine.Tests.Lua.Fixtures;

namespace VireoEngine.Tests.Lua;

public sealed class BindingTests
{
    /// <summary>
    /// Runs before the first use of any static member or instance of the class, so registration
    /// precedes every environment made here.
    /// </summary>
    static BindingTests() => LuaBindings.RegisterAssembly(typeof(Sample).Assembly);

    /// <summary>
    /// Gives a new environment with the globals S and Tone, the short names the scripts use. The
    /// caller owns it and must dispose it.
    /// </summary>
    private static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        env.DoString("S = CS.VireoEngine.Tests.Lua.Fixtures.Sample Tone = CS.VireoEngine.Tests.Lua.Fixtures.Tone");
        return env;
    }

    /// <summary>
    /// Each row is a script and the value it must return. Numbers are written as doubles, since a
    /// boxed int 5 would not equal the boxed double 5.0 that DoString gives.
    /// </summary>
    public static TheoryData<string, object?> Members => new()
    {
        // static and instance methods, constructors
        { "return S.Add(2, 3)", 5.0 },
        { "return S(4):Sum(1, 2)", 7.0 },
        { "local s = S() return s.Value", 0.0 },
        // overloads by count and type
        { "return S():Pick(3)", "int" },
        { "return S():Pick(3.5)", "double" },
        { "return S():Pick('x')", "string" },
        { "return S():Pick(1, 2)", "two" },
        { "return S():Pick(S())", "sample" },
        { "local s, r = S(), {} for _, v in ipairs({ 3, 3.5, 'x', 3, S(), 'y', 4.5 }) do r[#r + 1] = s:Pick(v) end return table.concat(r, ',')", "int,double,string,int,sample,string,double" },
        // optional, params, out and ref parameters
        { "return S():Opt(1)", 8.0 },
        { "return S():Opt(1, 1)", 2.0 },
        { "return S.Join('-', 'a', 'b', 'c')", "a-b-c" },
        { "return S.Join('-', {'x', 'y'})", "x-y" },
        { "local ok, v = S():TryParse('12') return v", 12.0 },
        { "local ok, v = S():TryParse('no') return ok", false },
        { "local a, b = S():Swap(1, 2) return a * 10 + b", 21.0 },
        // properties and fields, instance and static
        { "local s = S() s.Label = 'a' return s.Label", "a" },
        { "local s = S() s.Value = 9 return s.Value", 9.0 },
        { "S.Name = 'n' return S.Name", "n" },
        { "S.Counter = 3 S.Counter = S.Counter + 1 return S.Counter", 4.0 },
        { "local s = S() s.Next = S(5) return s.Next.Value", 5.0 },
        { "local s = S() return s.Next == nil", true },
        { "local s = S() return s.NoSuchMember == nil", true },
        // enums
        { "return Tone.Dark", 2.0 },
        { "local s = S() s.Tone = Tone.Dark return s.Tone", 2.0 },
        { "local s = S() s.Tone = 'Dark' return s.Tone == Tone.Dark", true },
        // lists and arrays, indexed from 0
        { "local s = S() return s.Items.Count * 100 + s.Items[0]", 301.0 },
        { "local s = S() s.Items:Add(4) s.Items[0] = 7 return s.Items[3] + s.Items[0]", 11.0 },
        { "return #S().Items", 3.0 },
        { "local s = S() return s.Numbers.Length + s.Numbers[1]", 22.0 },
        // extension methods on the extended type
        { "return S(5):Twice()", 10.0 },
        // System.Type values, nil and numbers
        { "return S.TypeOf(S).Name", "Sample" },
        { "return typeof(S) == S.TypeOf(S)", true },
        { "return S.Echo(nil) == nil", true },
        { "return S.Long(2^40 // 1)", 1099511627776.0 },
        { "return S.Half(3)", 1.5 },
        { "return S.Describe(S(3))", "sample 3" },
        // delegate fields and events take script functions
        { "local s, got = S() s.OnDone = function(x) got = x end s:Fire(5) return got", 5.0 },
        { "local s, got = S(), '' local f = function(v) got = got .. v end s:Changed('+', f) s:RaiseChanged('a') s:Changed('-', f) s:RaiseChanged('b') return got", "a" },
        { "return S():CallDoubler(function(v) return v * 2, v + 1 end, 4)", 8005.0 },
        // C# delegates are called like functions
        { "return S.Adder(2, 3) + S.Adder(1, 1)", 7.0 },
        { "local s, got = S() s.OnDone = function(x) got = x end local f = s.OnDone f(7) return got", 7.0 },
        // a singleton's inherited static, and calls from inside coroutines
        { "return CS.VireoEngine.Tests.Lua.Fixtures.Manager.Instance:Hello()", "manager" },
        { "return coroutine.wrap(function() return S.Add(1, 2) end)()", 3.0 },
        { "local got coroutine.wrap(function() local s = S() s.OnDone = function(x) got = x end s:Fire(6) end)() return got", 6.0 },
        // classes of the global namespace and of the engine
        { "return CS.GlobalSample.Seven", 7.0 },
        { "return CS.VireoEngine.GameObject('Hero').name", "Hero" },
        { "return tostring(CS.VireoEngine.Tests.Lua.Fixtures.Sample)", "class VireoEngine.Tests.Lua.Fixtures.Sample" },
    };

    /// <summary>
    /// The world is needed by the row that creates a GameObject. Disposal runs in reverse order, so
    /// the environment goes before the world it may refer to.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void Scripts_reach_members(string script, object? expected)
    {
        using var world = new World();
        using var env = NewEnv();
        Assert.Equal(expected, env.DoString(script)[0]);
    }

    /// <summary>Every access runs three times, so the later ones go through the members each runtime type has cached.</summary>
    public static TheoryData<string, object?> CachedMembers => new()
    {
        // a method hidden by new, an inherited method, a property of the base class
        { "local b, d = Shape(), Square() local r = {} for i = 1, 3 do r[i] = b:Name() .. d:Name() .. b:Area() .. d:Area() .. b.Size .. d.Size end return table.concat(r, ',')", "shapesquare1913,shapesquare1913,shapesquare1913" },
        // overloads of different arity, on the base and the derived class
        { "local b, d = Shape(), Square() local r = {} for i = 1, 3 do r[i] = b:Scale(1) .. d:Scale(1, 2) .. d:Scale(1) .. b:Scale(1, 2) end return table.concat(r, ',')", "onetwoonetwo,onetwoonetwo,onetwoonetwo" },
        // an extension method of the base class, on both
        { "local b, d = Shape(), Square() local n = 0 for i = 1, 3 do n = n + b:Doubled() * 10 + d:Doubled() end return n", 78.0 },
        // a name that is a property of one class and a method of another
        { "local d, x = Square(), Box() local n = 0 for i = 1, 3 do n = n + d.Size * 10 + x:Size() end return n", 117.0 },
        // a cached property reads the current value, and a cached method answers for each object
        { "local a, b = Square(), Square() local r = {} for i = 1, 3 do a.Size = i r[i] = a.Size .. a:Area() .. b:Area() end return table.concat(r, ',')", "119,249,399" },
        // a missing member stays missing after a property and a method of the same class were cached
        { "local d = Square() local r = 0 for i = 1, 3 do r = r + d.Size + d:Area() if d.Nothing == nil then r = r + 100 end end return r", 336.0 },
    };

    /// <summary>
    /// Uses its own globals instead of NewEnv, because these scripts work on the Shape, Square and
    /// Box classes.
    /// </summary>
    [Theory]
    [MemberData(nameof(CachedMembers))]
    public void Members_found_again_from_the_class_caches_stay_right(string script, object? expected)
    {
        using var env = new LuaEnv();
        env.DoString("Shape = CS.VireoEngine.Tests.Lua.Fixtures.Shape Square = CS.VireoEngine.Tests.Lua.Fixtures.Square Box = CS.VireoEngine.Tests.Lua.Fixtures.Box");
        Assert.Equal(expected, env.DoString(script)[0]);
    }

    /// <summary>
    /// The third row mixes argument counts and types on one object and ends with the call it began
    /// with, so a choice remembered from an earlier call would show up as a wrong word in the
    /// joined text.
    /// </summary>
    [Theory]
    [InlineData("return S():Pick(nil)", "string")]
    [InlineData("return S():Pick(2, 3)", "two")]
    [InlineData("local s = S() return s:Pick(1) .. s:Pick(1, 2) .. s:Pick(1.5) .. s:Pick(nil) .. s:Pick(1)", "inttwodoublestringint")]
    // like a method without overloads, a call reads a trailing nil or an extra argument as absent
    [InlineData("return S():Pick(3, nil)", "int")]
    [InlineData("return S():Pick(3, 4, 5)", "two")]
    [InlineData("return S.Mode(1) .. S.Mode(1, 2) .. S.Mode(1, nil)", "onetwoone")]
    // a longer overload that takes nil where the shorter one ends keeps the exact count
    [InlineData("return S():Tag('x', nil)", "two:nil")]
    [InlineData("return S():Tag('x')", "one")]
    [InlineData("return S():Tag('x', 'y')", "two:y")]
    public void Overloads_passed_through_a_fixed_wrapper_are_chosen_as_by_the_exact_count(string script, string expected)
    {
        using var env = NewEnv();
        Assert.Equal(expected, env.DoString(script)[0]);
    }

    /// <summary>
    /// Tag must not get the same treatment as Pick: Tag('x', nil) has to reach the longer overload,
    /// while for Pick a trailing nil simply counts as absent.
    /// </summary>
    [Theory]
    [InlineData("Pick", 3)]
    [InlineData("Tag", 8)]
    public void Overloads_get_a_fixed_wrapper_unless_a_trailing_nil_could_be_an_argument(string name, int arity)
    {
        // The explicit type argument makes a real MethodBase array out of the MethodInfo sequence.
        // GetMethods returns public methods only.
        var methods = typeof(Sample).GetMethods().Where(m => m.Name == name).ToArray<System.Reflection.MethodBase>();

        Assert.Equal(arity, BoundMember.ForMethods(typeof(Sample), name, methods, 2, instanceSelf: true).Arity);
    }

    /// <summary>
    /// Each path must read as nil rather than raise an error. In the last row GetType has to return
    /// something that can be indexed, since indexing nil would fail the script, and only
    /// InvokeMember on it must be nil.
    /// </summary>
    [Theory]
    [InlineData("return CS.System.IO")]
    [InlineData("return CS.System.Diagnostics")]
    [InlineData("return CS.System.Reflection")]
    [InlineData("return CS.System.Environment")]
    [InlineData("return CS.System.Threading")]
    [InlineData("return CS.System.Runtime")]
    [InlineData("return CS.System.Type.GetType('System.IO.File').InvokeMember")]
    public void Files_processes_and_reflection_stay_out_of_reach(string script)
    {
        using var env = NewEnv();
        Assert.Null(env.DoString(script)[0]);
    }

    /// <summary>
    /// The counterpart of the blocked names: these types must stay visible. The first row is
    /// satisfied by either collection class.
    /// </summary>
    [Theory]
    [InlineData("return CS.System.Collections.Generic.List ~= nil or CS.System.Collections.Hashtable ~= nil")]
    [InlineData("return CS.System.String ~= nil and CS.System.Type ~= nil and CS.System.DateTime ~= nil")]
    [InlineData("return CS.System.Numerics.Vector3(1, 2, 3).Y == 2")]
    public void Value_types_strings_types_and_collections_are_seen(string script)
    {
        using var env = NewEnv();
        Assert.Equal(true, env.DoString(script)[0]);
    }

    /// <summary>
    /// Each script is placed inside a pcall, so a C# exception or a refused conversion must return
    /// false and a message instead of escaping from DoString. The "invalid self" row calls with a
    /// dot, which puts 1 where the object belongs. Assigning an unknown name such as Name2 is an
    /// error, although reading an unknown member gives nil.
    /// </summary>
    [Theory]
    [InlineData("S.Throw()", "nope")]
    [InlineData("S():Pick(true)", "no overload of Pick")]
    [InlineData("S.Add('a', 2)", "number expected")]
    [InlineData("local s = S() s.Sum(1, 2)", "invalid self")]
    [InlineData("S().Value = 'x'", "number expected")]
    [InlineData("S.Name2 = 1", "cannot be assigned")]
    [InlineData("S.ThrowFaulty()", "FaultyMessageException")]
    [InlineData("S.Adder('a', 1)", "number expected")]
    public void Csharp_failures_become_catchable_script_errors(string script, string message)
    {
        using var env = NewEnv();
        object?[] r = env.DoString($"local ok, e = pcall(function() {script} end) return ok, e");
        Assert.Equal(false, r[0]);
        // The cast also requires the error value to be a plain string; only a part of the text is
        // compared.
        Assert.Contains(message, (string)r[1]!);
    }

    /// <summary>
    /// Runs the same check for two value types, one of them switched to reflection, so both ways of
    /// binding must refuse alike.
    /// </summary>
    [Theory]
    [InlineData(typeof(Spot), false)]
    [InlineData(typeof(ReflectedSpot), true)]
    public void A_value_type_without_constructors_refuses_arguments_instead_of_coming_back_empty(Type type, bool reflected)
    {
        // Done before the environment exists, so the type is marked before any script touches it.
        if (reflected)
            LuaExpr.ReflectOnly(type);
        using var env = NewEnv();
        // FullName doubles as the script path, which works for types that are not nested, as a
        // nested type's name contains a plus sign.
        env.DoString($"P = CS.{type.FullName}");

        object?[] r = env.DoString("local ok, e = pcall(function() return P(0, -10) end) return ok, tostring(e)");

        Assert.Equal(false, r[0]);
        Assert.Contains($"no overload of {type.Name} matches these 2 argument(s)", (string)r[1]!);
        // A call without arguments is still allowed and gives the default value, with Y at 0. If
        // P(0, -10) were accepted and its arguments dropped, the script would silently get that
        // same 0 instead of -10.
        Assert.Equal(0.0, env.DoString("return P().Y")[0]);
    }

    [Fact]
    public void Event_handlers_a_script_added_leave_the_event_when_its_environment_is_disposed()
    {
        var held = new Sample();
        string heard = "";
        held.Changed += v => heard += v;
        // Not a using declaration, because disposing the environment before the event is raised is
        // the step under test.
        var env = NewEnv();
        env.Global.Set("held", held);
        // f is added and removed again, while the anonymous function stays subscribed and can only
        // be taken off by Dispose.
        env.DoString("local f = function(v) end held:Changed('+', f) held:Changed('+', function(v) end) held:Changed('-', f)");

        env.Dispose();
        held.RaiseChanged("after");

        // The C# handler added above must survive, so the script's handlers have to be removed one
        // by one rather than by clearing the event.
        Assert.Equal("after", heard);
    }

    /// <summary>
    /// The failing call stands on the second line of the chunk, hence the 2 in the message. The
    /// exception type appears without its namespace.
    /// </summary>
    [Fact]
    public void The_error_position_is_the_calling_script_line()
    {
        using var env = NewEnv();
        var e = Assert.Throws<LuaException>(() => env.DoString("local x = 1\nS.Throw()", "chunk"));
        Assert.Equal("[string \"chunk\"]:2: InvalidOperationException: nope", e.Message);
    }

    [Fact]
    public void A_hundred_thousand_pcalls_of_a_throwing_method_survive_forced_collections()
    {
        using var env = NewEnv();
        // S.Throw is passed to pcall directly, without a script function around it. The loop calls
        // S.Collect 100000 / 5000 = 20 times, between failing calls.
        object?[] r = env.DoString("""
            local failed = 0
            for i = 1, 100000 do
              local ok = pcall(S.Throw)
              if not ok then failed = failed + 1 end
              if i % 5000 == 0 then S.Collect() end
            end
            return failed
            """);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.FullGc();
        Assert.Equal(100000.0, r[0]);
        // A normal call afterwards shows that the environment still works and that the failures
        // left nothing behind that breaks it.
        Assert.Equal(2.0, env.DoString("return S.Add(1, 1)")[0]);
    }

    [Fact]
    public void The_same_object_is_the_same_userdata_and_collected_userdata_frees_its_slot()
    {
        using var env = NewEnv();
        var s = new Sample(1);
        env.Global.Set("a", s);
        env.Global.Set("b", s);
        // rawequal ignores any __eq metamethod, so it is true only if both globals hold one and
        // the same userdata.
        Assert.Equal(true, env.DoString("return rawequal(a, b)")[0]);
        // Both globals must be cleared, as either one would keep the shared object alive. The loop
        // adds 1000 objects that nothing refers to once it ends.
        env.DoString("a = nil b = nil for i = 1, 1000 do local x = S(i) end");
        env.FullGc();
        Assert.Equal(0, env.Objects.Count);
    }

    [Fact]
    public void Delegates_made_for_script_functions_leave_the_cache_on_the_tick_after_they_die()
    {
        using var env = NewEnv();
        // Each function captures its own i, so the 50 closures are distinct and need 50 delegates.
        // Setting OnDone to nil at the end drops the last one.
        env.DoString("local s = S() for i = 1, 50 do s.OnDone = function() return i end end s.OnDone = nil");
        Assert.Equal(50, env.DelegateCache.Count);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The collection only makes the delegates die; their cache entries are removed by Tick, so
        // the order of these calls matters.
        env.Tick();

        Assert.Equal(0, env.DelegateCache.Count);
        // A new delegate made after the clean-up must still work.
        Assert.Equal(6.0, env.DoString("local s, got = S() s.OnDone = function(x) got = x end s:Fire(6) return got")[0]);
    }

    /// <summary>
    /// A delegate type declared only here, used to show that conversion is not limited to the types
    /// in the fixtures.
    /// </summary>
    public delegate string Formatter(int n, string s);

    [Fact]
    public void Script_functions_become_any_delegate_type()
    {
        using var env = NewEnv();
        var f = env.DoString("return function(n, s) return s .. n end")[0] as LuaFunction;
        Assert.NotNull(f);
        Assert.Equal("x3", f!.Cast<Formatter>()(3, "x"));
        // The same script function is converted to a second delegate type, so the first conversion
        // must not fix its type.
        Assert.Equal("y4", f.Cast<Func<int, string, string>>()(4, "y"));
        var doubler = (Doubler)env.CreateDelegate(f, typeof(Doubler));
        Assert.NotNull(doubler);
        var g = (LuaFunction)env.DoString("return function(v) return v * 3, v - 1 end")[0]!;
        int value = 5;
        // The first script result becomes the return value and the second is written back to the
        // ref parameter: 5 gives 5 * 3 = 15 and leaves 5 - 1 = 4 in value.
        Assert.Equal(15, g.Cast<Doubler>()(ref value));
        Assert.Equal(4, value);
    }

    [Fact]
    public void Classes_bound_up_front_work_like_the_others()
    {
        LuaBindings.BindUpFront(typeof(Sample), typeof(Tone));
        using var env = NewEnv();
        // Sum adds the constructor value to its arguments, 1 + 2 + 3 = 6, so a constructor, an
        // instance method and a static method are all used after binding.
        Assert.Equal(6.0, env.DoString("return S.Add(S(1):Sum(2, 3), 0)")[0]);
    }

    [Fact]
    public void A_warm_up_on_other_threads_while_scripts_run_leaves_working_accessors()
    {
        using var env = NewEnv();
        // The threads only bind the class; the environment itself is used by the test thread
        // alone.
        Thread[] warmUps = Enumerable.Range(0, 4).Select(_ => new Thread(() => LuaBindings.BindUpFront(typeof(Sample)))).ToArray();
        foreach (Thread t in warmUps)
            t.Start();
        // Each round uses the constructor, the setter, a method and the getter while binding may
        // still be going on: 4 + 2 + 0, plus 4, minus 4, is 6.
        for (int i = 0; i < 50; i++)
            Assert.Equal(6.0, env.DoString("local s = S(1); s.Value = 4; return s:Sum(2, 0) + s.Value - 4")[0]);
        foreach (Thread t in warmUps)
            t.Join();
        // Runs after all the threads have ended, so it checks the accessors that the warm-ups
        // finally left in place.
        Assert.Equal(7.0, env.DoString("local s = S(2); s.Value = 7; return s.Value")[0]);
    }
}
