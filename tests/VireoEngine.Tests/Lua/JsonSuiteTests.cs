/*
 * Runs the "rapidjson" module on files from two fixture folders and checks what it accepts,
 * refuses and writes back. The constructor registers the module as a builtin and stores it in the
 * Lua global json, which the test scripts use. Each test puts a file's raw bytes into a Lua
 * global, decodes them in script and judges the returned values. Decoding signals failure by
 * returning nil and a message, so the scripts look at the number of results or at the second one.
 */
using VireoEngine.Lua;

namespace VireoEngine.Tests.Lua;

/// <summary>The "rapidjson" module against the public JSON parsing suite and the fixtures of the library whose API it follows.</summary>
public sealed class JsonSuiteTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public JsonSuiteTests()
    {
        _env.AddBuiltin("rapidjson", LuaModules.RapidJson);
        _env.DoString("json = require('rapidjson')");
    }

    public void Dispose() => _env.Dispose();

    public static TheoryData<string> ParsingFiles()
    {
        var data = new TheoryData<string>();
        // Ordinal order keeps the cases in the same sequence on every machine, since GetFiles
        // promises no order. Only the file name is passed on, which keeps local paths out of the
        // test names.
        foreach (string file in Directory.GetFiles(SuiteFiles.Path("JSONTestSuite", "test_parsing"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(file));
        return data;
    }

    /// <summary>y_ files must be accepted, n_ files refused; i_ files may go either way but never take the process down.</summary>
    [Theory]
    [MemberData(nameof(ParsingFiles))]
    public void Parsing_suite_file(string file)
    {
        // The bytes go in undecoded: turning them into a .NET string first would replace invalid
        // UTF-8 before the parser could see it.
        _env.Global.Set("text", File.ReadAllBytes(SuiteFiles.Path("JSONTestSuite", "test_parsing", file)));
        // Acceptance is judged by the number of results, one for success and two for failure. The
        // value itself would mislead, because the valid text "false" decodes to false.
        object?[] r = _env.DoString("local r = table.pack(json.decode(text)) return r.n == 1, r[2]");
        bool accepted = (bool)r[0]!;
        // Collecting on both sides after each file makes memory damage from a malformed input show
        // up here and not in some later case.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _env.FullGc();
        if (file.StartsWith("y_", StringComparison.Ordinal))
            Assert.True(accepted, $"{file} refused: {r[1]}");
        else if (file.StartsWith("n_", StringComparison.Ordinal))
            Assert.False(accepted, $"{file} accepted");
        else
            Assert.True(accepted || r[1] is string);
        Assert.Equal(2.0, _env.DoString("return 1 + 1")[0]);
    }

    [Theory]
    [InlineData("empty-array.json", "[]")]
    [InlineData("empty-object.json", "{}")]
    [InlineData("utf8.json", null)]
    [InlineData("utf8bom.json", null)]
    public void Library_fixtures_decode_and_encode_back(string file, string? expected)
    {
        _env.Global.Set("text", File.ReadAllBytes(SuiteFiles.Path("lua-rapidjson", file)));
        object?[] r = _env.DoString("""
            local v = assert(json.decode(text))
            local plain = assert(json.decode('{"en":"I can eat glass and it doesn\'t hurt me."}')).en
            return json.encode(v), type(v) == 'table' and v.en == plain
            """);
        // The empty array and the empty object both become Lua tables, so writing back "[]" and
        // "{}" proves that decoding kept them apart. The UTF-8 fixtures are judged by their "en"
        // text instead.
        if (expected is not null)
            Assert.Equal(expected, r[0]);
        else
            Assert.Equal(true, r[1]);
    }

    [Fact]
    public void The_bom_is_skipped_so_both_utf8_fixtures_decode_alike()
    {
        _env.Global.Set("a", File.ReadAllBytes(SuiteFiles.Path("lua-rapidjson", "utf8.json")));
        _env.Global.Set("b", File.ReadAllBytes(SuiteFiles.Path("lua-rapidjson", "utf8bom.json")));
        // Lua does not fix the order in which table keys are visited, so the keys are sorted to
        // make the two strings comparable. A count of 1 shows that decoding returned a value and
        // no error.
        object?[] r = _env.DoString("""
            local o = { sort_keys = true }
            return json.encode(json.decode(a), o) == json.encode(json.decode(b), o), select('#', json.decode(a))
            """);
        Assert.Equal([true, 1.0], r);
    }

    [Fact]
    public void The_empty_file_fixture_is_refused()
    {
        _env.Global.Set("text", File.ReadAllBytes(SuiteFiles.Path("lua-rapidjson", "empty-file.json")));
        object?[] r = _env.DoString("return json.decode(text)");
        // Empty input is reported by nil and a message; it does not raise an error.
        Assert.Null(r[0]);
        Assert.IsType<string>(r[1]);
    }
}
