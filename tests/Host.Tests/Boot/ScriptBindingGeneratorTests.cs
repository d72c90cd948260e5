/*
 * Compiles one small library in memory twice and runs the same script chunks against both builds,
 * one with generated bindings and one bound by reflection. Each build sits in a static Lazy, so it
 * is made once and shared by the tests; reading its Value must come before a script names the
 * classes. The theories compare what the chunks return. The facts read the runtime's record of
 * members it compiled itself and expect none for the types under test.
 */
using System.Reflection;
using BindingGenerator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using VireoEngine.Lua;

namespace Host.Tests.Boot;

public class ScriptBindingGeneratorTests
{
    /// <summary>
    /// Only Shop and Till are listed in the attribute, so Counter and Kiosk stand for an unlisted
    /// base class and its other subclass. BuildReflected edits this text by exact match: if the
    /// namespace or attribute line is respelled there or here alone, its Replace finds nothing and
    /// changes nothing.
    /// </summary>
    private const string Source = """
        using System;
        using VireoEngine.Lua;
        [assembly: GenerateScriptBindings(typeof(Probe.Shop), typeof(Probe.Till))]
        namespace Probe;
        public enum Tier { Low, High = 4 }
        public delegate int Score(int a, ref int b, out string c);
        public delegate string Greet(string name, int times);
        public class Counter
        {
            public int Seen { get; set; }
            public virtual string Kind() => "counter";
        }
        public class Kiosk : Counter
        {
            public override string Kind() => "kiosk";
        }
        public class Shop : Counter
        {
            private readonly int[] _shelf = new int[4];
            public int Level { get; set; } = 1;
            public int this[int i] { get => _shelf[i]; set => _shelf[i] = value; }
            public string Open(int hour, bool early = false, Tier tier = Tier.High, string? name = null, double rate = 0.5) =>
                $"{hour}:{early}:{tier}:{name ?? "nil"}:{rate}";
            public static string Join(string sep, params string[] parts) => string.Join(sep, parts);
            public bool TryPrice(string item, out int price) { price = item.Length; return item.Length > 2; }
            public int Swap(ref int a, ref int b) { (a, b) = (b, a); return a + b; }
            public event Action<int>? Sold;
            public void Sell(int n) => Sold?.Invoke(n);
            public static Shop operator +(Shop a, Shop b) => new() { Level = a.Level + b.Level };
            public static bool operator ==(Shop? a, Shop? b) => a?.Level == b?.Level;
            public static bool operator !=(Shop? a, Shop? b) => !(a == b);
            public static implicit operator int(Shop s) => s.Level;
            public override bool Equals(object? o) => o is Shop s && s.Level == Level;
            public override int GetHashCode() => Level;
            public int Stock = 2;
            public static Tier Best = Tier.High;
            public float Ratio() => 0.25f;
            public void Close() => throw new InvalidOperationException("closed for the day");
            public string Judge(Score score) { int b = 2; int r = score(1, ref b, out string c); return $"{r}:{b}:{c}"; }
            public Tier Rank(Func<double, Tier> rank) => rank(Level);
            public string Welcome(Greet greet) => greet("ann", Level);
        }
        public static class Till
        {
            public static int Total { get; set; }
            public static string Ring(int n = 3) => "ring" + n;
        }
        """;

    /// <summary>
    /// Lazy runs the build at the first read of Value and hands the same assembly to each later
    /// test.
    /// </summary>
    private static readonly Lazy<Assembly> s_probe = new(Build);

    // The same classes, not listed: reached by reflection, bound as where no code is compiled at run time.
    private static readonly Lazy<Assembly> s_reflected = new(BuildReflected);

    /// <summary>
    /// The delegates are switched to reflection before the assembly is handed out, so no test can
    /// bind them in another way first.
    /// </summary>
    private static Assembly Build()
    {
        Assembly probe = Build("ScriptBindingProbe", Source, generate: true);
        // its delegates made as where no code is compiled, so every call through them takes the generated adapter
        foreach (Type d in ProbeDelegates(probe))
            ReflectOnly(d);
        return probe;
    }

    /// <summary>
    /// Func&lt;double, Tier&gt; has to be closed by reflection, since Tier exists only in the
    /// assembly just built. Greet is not among these delegates.
    /// </summary>
    private static Type[] ProbeDelegates(Assembly probe) => [probe.GetType("Probe.Score")!, typeof(Func<,>).MakeGenericType(typeof(double), probe.GetType("Probe.Tier")!)];

    private static Assembly BuildReflected()
    {
        // The new namespace lets scripts tell the two builds apart, as CS.Plain and CS.Probe,
        // though both are loaded in one process. The attribute goes because this build runs no
        // generator.
        Assembly plain = Build("ReflectedBindingProbe", Source.Replace("namespace Probe;", "namespace Plain;").Replace("[assembly: GenerateScriptBindings(typeof(Probe.Shop), typeof(Probe.Till))]", ""), generate: false);
        foreach (Type t in plain.GetTypes())
            ReflectOnly(t);
        return plain;
    }

    // Binds what is reached through the type as a runtime that cannot compile code does.
    private static void ReflectOnly(Type type) =>
        typeof(LuaBindings).Assembly.GetType("VireoEngine.Lua.LuaExpr")!.GetMethod("ReflectOnly", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, [type]);

    /// <summary>
    /// Turns source text into a loaded and registered assembly: parse, generate if asked, emit to
    /// memory, load, run the module's initialisers, register. A compile error fails the calling
    /// test with the compiler's messages.
    /// </summary>
    private static Assembly Build(string name, string source, bool generate)
    {
        // The references come from the folder of the running runtime, so the library is compiled
        // against the same framework it is then loaded into.
        string runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var compilation = CSharpCompilation.Create(name,
            [CSharpSyntaxTree.ParseText(source)],
            new[] { "System.Runtime.dll", "System.Linq.Expressions.dll" }.Select(f => MetadataReference.CreateFromFile(Path.Combine(runtime, f)))
                .Append(MetadataReference.CreateFromFile(typeof(object).Assembly.Location))
                .Append(MetadataReference.CreateFromFile(typeof(LuaEnv).Assembly.Location)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // Without the generator the plain compilation is what gets emitted.
        Compilation output = compilation;
        // The generator's own diagnostics are discarded here; generated code that does not compile
        // shows up at the emit check below.
        if (generate)
            CSharpGeneratorDriver.Create(new ScriptBindingGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out output, out _);
        using var image = new MemoryStream();
        var emitted = output.Emit(image);
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        Assembly probe = Assembly.Load(image.ToArray());
        // Loading an assembly does not run its module initialisers; they would wait until code in
        // the module is first used. They are run here so that they come before the registration.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(probe.ManifestModule.ModuleHandle);
        LuaBindings.RegisterAssembly(probe);
        return probe;
    }

    /// <summary>
    /// Reads a non-public static property by name, so renaming LuaExpr or Compiled breaks this at
    /// run time and not at build time. The record is not tied to one LuaEnv, which is why callers
    /// filter it by owner type.
    /// </summary>
    private static IEnumerable<(Type Owner, string Member)> Compiled() =>
        (IReadOnlyCollection<(Type Owner, string Member)>)typeof(LuaBindings).Assembly.GetType("VireoEngine.Lua.LuaExpr")!
            .GetProperty("Compiled", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;

    /// <summary>
    /// Each row is a chunk and its first result; the tests supply the globals S, T, C and K.
    /// Numbers are expected as doubles, also where the member is an int or an enum. An explicit nil
    /// is not the same as a missing argument: Open(9) uses the default tier High, while Open(9,
    /// nil, nil) gives Low, the zero value. Swap(1, 2) returns 3 and then the swapped 2 and 1, so
    /// the row yields 3 * 100 + 2 * 10 + 1 = 321.
    /// </summary>
    public static TheoryData<string, object?> Calls => new()
    {
        // optional arguments of each kind of default, given or left out
        { "return S():Open(9)", "9:False:High:nil:0.5" },
        { "return S():Open(9, true, 0, 'x', 2)", "9:True:Low:x:2" },
        { "return S():Open(9, nil, nil)", "9:False:Low:nil:0.5" },
        // params, as separate arguments or one table
        { "return S.Join('-', 'a', 'b', 'c')", "a-b-c" },
        { "return S.Join('-', {'x', 'y'})", "x-y" },
        { "return S.Join('-')", "" },
        // out and ref values come back after the result
        { "local ok, p = S():TryPrice('rose') return tostring(ok) .. p", "true4" },
        { "local sum, a, b = S():Swap(1, 2) return sum * 100 + a * 10 + b", 321.0 },
        // accessor methods, an inherited one, the indexer's
        { "local s = S() s:set_Level(5) return s:get_Level()", 5.0 },
        { "local s = S() s:set_Seen(2) return s.Seen", 2.0 },
        { "local s = S() s:set_Item(1, 7) return s:get_Item(1)", 7.0 },
        // operators and conversions called by name
        { "local a, b = S(), S() b.Level = 2 return S.op_Addition(a, b).Level", 3.0 },
        { "return S.op_Equality(S(), S())", true },
        { "local s = S() s.Level = 6 return S.op_Implicit(s)", 6.0 },
        // an event added and removed
        { "local s, got = S(), 0 local f = function(n) got = got + n end s:Sold('+', f) s:Sell(2) s:Sold('-', f) s:Sell(5) return got", 2.0 },
        { "local s, got = S(), 0 local f = function(n) got = got + n end s:add_Sold(f) s:Sell(3) s:remove_Sold(f) s:Sell(5) return got", 3.0 },
        // a static class: its properties and optional arguments
        { "T.Total = 4 return T.Total", 4.0 },
        { "return T.Ring()", "ring3" },
        { "return T.Ring(1)", "ring1" },
        // fields, an enum, a float, and an exception as the method threw it
        { "local s = S() s.Stock = 5 return s.Stock", 5.0 },
        { "return S.Best", 4.0 },
        { "return S():Ratio()", 0.25 },
        // script functions as delegates: ref and out values from the further results, a result converted
        { "return S():Judge(function(a, b) return a + b, b * 10, 'ok' end)", "3:20:ok" },
        { "return S():Rank(function(level) return level * 4 end)", 4.0 },
        { "return S():Welcome(function(name, times) return name .. times end)", "ann1" },
        { "local ok, e = pcall(function() local s = S() s.Sell(5, 1) end) return tostring(e):match('invalid self: Shop expected') or tostring(e)", "invalid self: Shop expected" },
        // a receiver of another class after one that passed, and an override called through its base class's method
        { "local s = S() s:Sell(1) local ok, e = pcall(s.Sell, C(), 1) return tostring(e):match('invalid self: Shop expected') or tostring(e)", "invalid self: Shop expected" },
        { "local kind = C().Kind return kind(C()) .. kind(K()) .. K():Kind()", "counterkioskkiosk" },
        { "local ok, e = pcall(function() S():Close() end) return tostring(e):match('closed for the day') or tostring(e)", "closed for the day" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_generated_accessor_keeps_the_call_semantics(string chunk, object? expected)
    {
        // Reading Value builds and registers the library; without it the lookup of CS.Probe below
        // would depend on another test having run first.
        _ = s_probe.Value;
        // A new environment per row keeps script globals apart, but static C# state such as
        // Till.Total lasts across rows, so a row that reads it sets it first.
        using var env = new LuaEnv();
        env.DoString("S = CS.Probe.Shop T = CS.Probe.Till C = CS.Probe.Counter K = CS.Probe.Kiosk");
        // Only the first result is compared, so rows with several results join them into one
        // value.
        Assert.Equal(expected, env.DoString(chunk)[0]);
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_reflected_accessor_keeps_the_call_semantics(string chunk, object? expected)
    {
        // The rows and expected values are those of the generated build, so a difference between
        // the two ways of binding fails one of the theories.
        _ = s_reflected.Value;
        using var env = new LuaEnv();
        env.DoString("S = CS.Plain.Shop T = CS.Plain.Till C = CS.Plain.Counter K = CS.Plain.Kiosk");
        Assert.Equal(expected, env.DoString(chunk)[0]);
    }

    [Fact]
    public void Where_no_code_is_compiled_every_member_of_each_shape_is_reflected()
    {
        Assembly plain = s_reflected.Value;
        // Besides the two classes listed for generation this takes in their base class and the
        // Greet delegate, which the call below makes from a script function.
        Type[] reached = [plain.GetType("Plain.Shop")!, plain.GetType("Plain.Till")!, plain.GetType("Plain.Counter")!, plain.GetType("Plain.Greet")!];
        // Binding up front brings in members that no chunk touches, so the check at the end does
        // not depend on what scripts happened to use.
        LuaBindings.BindUpFront(reached);
        using var env = new LuaEnv();
        env.Global.Set("shop", Activator.CreateInstance(reached[0]));
        Assert.Equal("ann1", env.DoString("return shop:Welcome(function(name, times) return name .. times end)")[0]);
        // Comparing a list of names with empty, and not just a count, makes a failure show which
        // members were compiled.
        Assert.Empty(Compiled().Where(c => reached.Contains(c.Owner)).Select(c => $"{c.Owner.Name}.{c.Member}").Distinct());
    }

    [Fact]
    public void Where_no_code_is_compiled_a_script_function_becomes_a_delegate_the_assembly_names_through_its_generated_adapter()
    {
        Type[] delegates = ProbeDelegates(s_probe.Value);
        using var env = new LuaEnv();
        // The object is made by reflection and handed over as a global, so the script needs no CS
        // lookup. A new Shop has Level 1, which makes Rank return 1 * 4, the value of Tier.High.
        env.Global.Set("shop", Activator.CreateInstance(s_probe.Value.GetType("Probe.Shop")!));
        // Judge passes 1 and a ref 2: the function's first result is 3, the second goes back into
        // b as 20 and the third fills the out string.
        Assert.Equal("3:20:ok", env.DoString("return shop:Judge(function(a, b) return a + b, b * 10, 'ok' end)")[0]);
        Assert.Equal(4.0, env.DoString("return shop:Rank(function(level) return level * 4 end)")[0]);
        // The check comes after both calls, since a delegate adapter compiled on demand would be
        // recorded only once it was needed.
        Assert.DoesNotContain(Compiled(), c => delegates.Contains(c.Owner));
    }

    [Fact]
    public void Every_member_of_each_shape_is_generated_rather_than_compiled()
    {
        Assembly probe = s_probe.Value;
        // Counter is left out because the attribute does not list it.
        Type[] listed = [probe.GetType("Probe.Shop")!, probe.GetType("Probe.Till")!];
        LuaBindings.BindUpFront(listed);
        Assert.Empty(Compiled().Where(c => listed.Contains(c.Owner)).Select(c => $"{c.Owner.Name}.{c.Member}").Distinct());
    }
}
