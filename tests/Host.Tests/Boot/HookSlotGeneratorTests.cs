/*
 * Runs HookSlotGenerator over a small class held in a string and checks the hook slots it writes.
 * Run compiles the source together with the generated code and returns the generated text with any
 * errors, so a test can demand both the right text and a program that builds. The failing case
 * removes the partial keyword from the same source.
 */
using BindingGenerator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using VireoEngine.Lua;

namespace Host.Tests.Boot;

public class HookSlotGeneratorTests
{
    /// <summary>
    /// METHOD is replaced by a real name before parsing. The class gathers the cases that matter:
    /// two overloads, an out parameter, an abstract method without a body, and a property.
    /// </summary>
    private const string Source = """
        using VireoEngine.Lua;
        namespace Game;
        [ScriptHooked]
        public abstract partial class Shop
        {
            public void METHOD() { }
            public int METHOD(int a) => a;
            public bool TryFind(string key, out int value) { value = 0; return false; }
            protected abstract void Open();
            public int Count { get; set; }
        }
        """;

    private static (string Generated, IReadOnlyList<Diagnostic> Diagnostics) Run(string source)
    {
        // The generated code calls LuaHooks, so the library that holds the attribute must be
        // referenced for it to compile. System.Runtime is added because that library refers to the
        // core types through it.
        var compilation = CSharpCompilation.Create("Probe",
            [CSharpSyntaxTree.ParseText(source)],
            [
                MetadataReference.CreateFromFile(typeof(object).Assembly.Location),
                MetadataReference.CreateFromFile(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "System.Runtime.dll")),
                MetadataReference.CreateFromFile(typeof(ScriptHookedAttribute).Assembly.Location),
            ],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new HookSlotGenerator());
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out var diagnostics);
        string generated = string.Concat(driver.GetRunResult().GeneratedTrees.Select(t => t.ToString()));
        // Errors come from two places: those reported by the generator itself, and those found
        // when the compilation that includes its output is checked.
        var errors = diagnostics.Concat(output.GetDiagnostics()).Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        return (generated, errors);
    }

    /// <summary>
    /// Both names are used by two overloads. Splitting the output at the quoted "Shop.Sell" must
    /// give two pieces, one after Skip, which means the slot's name is written once.
    /// </summary>
    [Theory]
    [InlineData("Sell")]
    [InlineData("SellAll")]
    public void A_slot_is_named_after_its_method_and_follows_a_rename(string method)
    {
        var (generated, errors) = Run(Source.Replace("METHOD", method));

        Assert.Empty(errors);
        Assert.Contains($"s_hook_{method} = global::VireoEngine.Lua.LuaHooks.Slot(\"Shop.{method}\")", generated);
        Assert.Contains("s_hook_TryFind = global::VireoEngine.Lua.LuaHooks.Slot(\"Shop.TryFind\")", generated);
        // overloads share one slot; a method with no body has no check and no slot; properties are not hooked
        Assert.Single(generated.Split("\"Shop." + method + "\"").Skip(1));
        Assert.DoesNotContain("Shop.Open", generated);
        Assert.DoesNotContain("Count", generated);
    }

    [Fact]
    public void A_hooked_class_that_is_not_partial_fails_the_build()
    {
        var (_, errors) = Run(Source.Replace("abstract partial class", "abstract class"));

        // Looks for the generator's own diagnostic by id and allows other errors beside it.
        Assert.Contains(errors, d => d.Id == "VIREO001");
    }
}
