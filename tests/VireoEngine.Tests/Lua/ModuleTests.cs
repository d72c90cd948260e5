/*
 * Drives the "rapidjson" and "pb" Lua modules from C#: inputs go in as Lua globals or script text,
 * a chunk runs in a LuaEnv, and the values it returns are asserted. The test framework builds a
 * new instance per case, so a constructor registers the module and requires it into a Lua global
 * before the case runs, and Dispose ends that environment. PbTests also needs a schema, which
 * GameSchema assembles through the Proto helpers and the constructor loads first. Failures are
 * expected as nil (false from pb.load) plus a message, not as raised errors.
 */
using System.Text;
using VireoEngine.Lua;

namespace VireoEngine.Tests.Lua;

public sealed class RapidJsonTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public RapidJsonTests()
    {
        _env.AddBuiltin("rapidjson", LuaModules.RapidJson);
        // json is assigned without local, so it stays visible to the separate chunks that the
        // tests run later.
        _env.DoString("json = require('rapidjson')");
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Drops what follows the first result, so a failed call shows up as null here and its message
    /// is lost.
    /// </summary>
    private object? Run(string script) => _env.DoString(script)[0];

    [Theory]
    [InlineData("""{"a":1,"b":[1,2,{"c":null}],"d":"你好","e":true,"f":1.5,"g":-0.25}""")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("[[],{},[{}]]")]
    [InlineData("""["\"quoted\"","back\\slash","line\nbreak","tab\t","\u0001"]""")]
    [InlineData("[9007199254740993,-9223372036854775808,1e+300,0]")]
    public void Decoded_text_encodes_back_to_the_same_text(string text)
    {
        _env.Global.Set("text", text);
        // The encoder writes the exponent with a capital E, so this one number returns spelled
        // differently from its input.
        string expected = text.Replace("1e+300", "1E+300");
        // Lua gives table keys in no fixed order; sort_keys makes the text comparable, which is
        // why the inputs already list their keys alphabetically.
        Assert.Equal(expected, Run("return json.encode(json.decode(text), { sort_keys = true })"));
    }

    /// <summary>
    /// An empty Lua table could be an array or an object, so a marker on the table or an option
    /// decides. Keys 1 and 3 leave a gap, so that table becomes an object with string keys. The hi
    /// cases show that marking a table keeps the methods of its existing metatable. The last two
    /// show that re-marking one decoded table leaves later decoded ones with their own kind, so the
    /// shared marker must not be changed in place.
    /// </summary>
    [Theory]
    [InlineData("""return json.decode('"\\u00e9\\ud83c\\udf80"')""", "é🎀")]
    [InlineData("return json.decode('null') == json.null", true)]
    [InlineData("return json.encode({ a = json.null })", """{"a":null}""")]
    [InlineData("return json.encode({})", "{}")]
    [InlineData("return json.encode({}, { empty_table_as_array = true })", "[]")]
    [InlineData("return json.encode(json.array({}))", "[]")]
    [InlineData("return json.encode(json.object({ 7 }))", """{"1":7}""")]
    [InlineData("return json.encode({ 1, 2, 3 })", "[1,2,3]")]
    [InlineData("return json.encode({ [1] = 'a', [3] = 'c' }, { sort_keys = true })", """{"1":"a","3":"c"}""")]
    [InlineData("return getmetatable(json.decode('[]')) ~= getmetatable(json.decode('{}'))", true)]
    [InlineData("return json.decode('[1, 2.5, \"x\"]')[2]", 2.5)]
    [InlineData("return json.encode({ a = { b = 1 } }, { pretty = true })", "{\n  \"a\": {\n    \"b\": 1\n  }\n}")]
    [InlineData("local t = json.object(setmetatable({}, { __index = { hi = function() return 'hi' end } })) return t:hi() .. json.encode(t)", "hi{}")]
    [InlineData("local t = json.array(setmetatable({}, { __index = { hi = function() return 'hi' end } })) return t:hi() .. json.encode(t)", "hi[]")]
    [InlineData("local t = json.array(json.decode('{}')) return json.encode(t) .. json.encode(json.decode('{}'))", "[]{}")]
    [InlineData("local t = json.object(json.array({})) return json.encode(t) .. json.encode(json.decode('[]'))", "{}[]")]
    public void Markers_and_values(string script, object expected)
    {
        Assert.Equal(expected, Run(script));
    }

    /// <summary>
    /// The cases cover text that ends early, number spellings JSON forbids (01 and 1.), content
    /// after the value, an unknown escape, a lone surrogate, trailing commas, empty text, and
    /// 1e400, which is beyond the range of a double.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[1,")]
    [InlineData("{\"a\" 1}")]
    [InlineData("tru")]
    [InlineData("\"abc")]
    [InlineData("01")]
    [InlineData("1.")]
    [InlineData("[1] x")]
    [InlineData("\"\\x\"")]
    [InlineData("\"\\ud800\"")]
    [InlineData("")]
    [InlineData("[1,]")]
    [InlineData("{\"a\":1,}")]
    [InlineData("1e400")]
    [InlineData("[-1e400]")]
    public void Invalid_json_gives_nil_and_a_message(string text)
    {
        _env.Global.Set("text", text);
        // There is no pcall here: the failure has to arrive as two ordinary return values.
        object?[] r = _env.DoString("return json.decode(text)");
        Assert.Null(r[0]);
        Assert.IsType<string>(r[1]);
    }

    [Fact]
    public void Deep_nesting_gives_an_error_result_not_a_crash()
    {
        // The brackets balance, so the text is well-formed JSON and its depth is the sole ground
        // for refusing it.
        _env.Global.Set("text", new string('[', 100_000) + new string(']', 100_000));
        object?[] r = _env.DoString("return json.decode(text)");
        Assert.Null(r[0]);
        Assert.Contains("too deep", (string)r[1]!);
    }

    /// <summary>
    /// A table that contains itself has no bottom, so the encoder's depth limit is what ends the
    /// walk. The others are values or keys with no JSON form: a function, NaN and a boolean key.
    /// </summary>
    [Theory]
    [InlineData("local t = {} t.self = t return json.encode(t)", "too deep")]
    [InlineData("return json.encode({ f = print })", "not supported")]
    [InlineData("return json.encode({ 0/0 })", "NaN")]
    [InlineData("return json.encode({ [true] = 1 })", "not supported")]
    public void Values_json_cannot_hold_give_nil_and_a_message(string script, string message)
    {
        object?[] r = _env.DoString(script);
        Assert.Null(r[0]);
        Assert.Contains(message, (string)r[1]!);
    }
}

public sealed class PbTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public PbTests()
    {
        _env.AddBuiltin("pb", LuaModules.Pb);
        _env.Global.Set("schema", GameSchema());
        object?[] loaded = _env.DoString("pb = require('pb') return pb.load(schema)");
        // Stops here if the schema is refused; otherwise the cases would fail later with a
        // misleading unknown message type.
        Assert.Equal(true, loaded[0]);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// A Lua table literal pasted into scripts. Its values sit where a narrow or signed conversion
    /// would show: gold is 2^40, f32 is above the largest signed 32-bit number, u32 is 2^32 - 1,
    /// and avatar holds a zero byte and a 255, which is not valid UTF-8.
    /// </summary>
    private const string Player = """
        {
          name = '小明', level = 150, gold = 1099511627776, vip = true, score = 2.5, ratio = 0.5,
          scores = { 1, -2, 300 }, items = { { name = 'comb', count = 2 }, { name = 'dye', count = 1 } },
          color = 'BLUE', avatar = '\0\1\255\0', stats = { hair = 3, nails = 4 },
          delta = -7, f32 = 4000000000, sf64 = -5, u32 = 4294967295, friend = { name = 'x', level = 1 },
        }
        """;

    [Fact]
    public void A_message_round_trips_with_every_field_kind()
    {
        // Encoding names the type without a leading dot and decoding with one, so both spellings
        // have to find the same type.
        object?[] r = _env.DoString($$"""
            local p = {{Player}}
            local bytes = assert(pb.encode('game.Player', p))
            local d = assert(pb.decode('.game.Player', bytes))
            return d.name, d.level, d.gold, d.vip, d.score, d.ratio,
              table.concat(d.scores, ','), d.items[2].name .. d.items[2].count, d.color,
              d.avatar == '\0\1\255\0', d.stats.hair + d.stats.nails, d.delta, d.f32, d.sf64, d.u32, d.friend.name
            """);
        // Lua numbers reach C# as doubles, hence 150.0 for an int32 field.
        Assert.Equal(["小明", 150.0, 1099511627776.0, true, 2.5, 0.5, "1,-2,300", "dye1", "BLUE", true, 7.0, -7.0, 4000000000.0, -5.0, 4294967295.0, "x"], r);
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type: level is field 2 as a varint, so 10,
    /// and 150 splits into 22 with the continuation bit (96) and 1. scores is packed under one tag,
    /// 3A. delta is zigzag-coded, so -1 becomes 1, while level = -1 is sign-extended to 64 bits and
    /// takes ten bytes.
    /// </summary>
    [Theory]
    [InlineData("{ level = 150 }", "10 96 01")]
    [InlineData("{ name = 'ab' }", "0A 02 61 62")]
    [InlineData("{ scores = { 1, 2 } }", "3A 02 01 02")]
    [InlineData("{ delta = -1 }", "60 01")]
    [InlineData("{ level = -1 }", "10 FF FF FF FF FF FF FF FF FF 01")]
    public void Encoding_matches_the_wire_format(string table, string hex)
    {
        var bytes = (string?)null;
        // The outer parentheses drop gsub's second result, the match count. Each byte is printed
        // with a space after it, so the text is trimmed before comparing.
        object?[] r = _env.DoString($"local b = pb.encode('game.Player', {table}) return (b:gsub('.', function(c) return string.format('%02X ', c:byte()) end))");
        bytes = ((string)r[0]!).Trim();
        Assert.Equal(hex, bytes);
    }

    [Fact]
    public void Absent_proto3_scalars_decode_to_their_defaults()
    {
        // Zero bytes form a valid message with no fields set. Scalars and the enum get defaults,
        // an absent message stays nil, and a repeated field may be either nil or an empty table.
        object?[] r = _env.DoString("local d = pb.decode('game.Player', '') return d.level, d.name, d.vip, d.color, d.friend, d.scores == nil or #d.scores == 0");
        Assert.Equal([0.0, "", false, "RED", null, true], r);
    }

    /// <summary>
    /// Lua escapes are decimal: '\10\200' is a length whose continuation bit promises a byte that
    /// never comes, '\16\1\3' is level = 1 followed by a tag for field 0, and '\18\1' gives level a
    /// length-delimited type. Eleven 255 bytes exceed the ten a varint may have.
    /// </summary>
    public static TheoryData<string, string> BadInput => new()
    {
        { "local b = pb.encode('game.Player', " + Player + ") return pb.decode('game.Player', b:sub(1, #b - 1))", "truncated" },
        { "return pb.decode('game.Player', '\\10\\200')", "truncated" },
        { "return pb.decode('game.Player', '\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255')", "varint" },
        { "return pb.decode('game.Player', '\\16\\1\\3')", "field number" },
        { "return pb.decode('game.Player', '\\18\\1')", "wrong wire type" },
        { "return pb.decode('game.Nope', '')", "unknown message type" },
        { "return pb.encode('game.Player', { level = 'high' })", "integer expected" },
        { "return pb.encode('game.Player', { level = 1.5 })", "fraction" },
        { "return pb.encode('game.Player', { color = 'PINK' })", "unknown enum value" },
        { "return pb.encode('game.Player', { items = 3 })", "table expected" },
        { "local p = {} p.friend = p return pb.encode('game.Player', p)", "too deep" },
        { "return pb.load('\\10\\5abc')", "truncated" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_gives_an_error_result_not_a_crash(string script, string message)
    {
        object?[] r = _env.DoString(script);
        // pb.load reports failure with false, while encode and decode use nil.
        Assert.True(r[0] is null or false);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void Deep_nesting_in_bytes_gives_an_error_result()
    {
        byte[] inner = [];
        // Each pass wraps the bytes so far as field 16, friend, which is itself a Player, giving
        // 300 nested messages. They are written by hand because the encoder has a depth limit of
        // its own.
        for (int i = 0; i < 300; i++)
            inner = [.. Proto.Field(16, inner)];
        _env.Global.Set("deep", inner);
        object?[] r = _env.DoString("return pb.decode('game.Player', deep)");
        Assert.Null(r[0]);
        Assert.Contains("too deep", (string)r[1]!);
    }

    /// <summary>
    /// pb.type returns the dotted full name and then the kind, which select(2, ...) picks out.
    /// pb.enum maps in both directions, and pb.clear without a name forgets the loaded types.
    /// </summary>
    [Theory]
    [InlineData("return pb.type('game.Player')", ".game.Player")]
    [InlineData("return select(2, pb.type('game.Color'))", "enum")]
    [InlineData("return pb.enum('game.Color', 2)", "BLUE")]
    [InlineData("return pb.enum('game.Color', 'GREEN')", 1.0)]
    [InlineData("pb.clear() return pb.type('game.Player') == nil", true)]
    public void Types_and_enums_can_be_looked_up(string script, object expected)
    {
        Assert.Equal(expected, _env.DoString(script)[0]);
    }

    /// <summary>FileDescriptorSet of a small proto3 file "game.proto", written field by field.</summary>
    private static byte[] GameSchema()
    {
        // Label and type codes as descriptor.proto numbers them.
        const int Optional = 1, Repeated = 3;
        const int TDouble = 1, TFloat = 2, TInt64 = 3, TInt32 = 5, TFixed32 = 7, TBool = 8, TString = 9, TMessage = 11,
            TBytes = 12, TUInt32 = 13, TEnum = 14, TSFixed64 = 16, TSInt32 = 17;
        // A map field is a repeated message on the wire: its entry type has the key as field 1 and
        // the value as field 2, and is nested in the message that owns the map.
        byte[] statsEntry = Proto.Message("StatsEntry", mapEntry: true,
            Proto.FieldDesc("key", 1, Optional, TString),
            Proto.FieldDesc("value", 2, Optional, TInt32));
        // friend names its type as plain "Player" while the others use full dotted names, so
        // loading also has to resolve a name relative to its scope.
        byte[] player = Proto.Message("Player", mapEntry: false,
            Proto.FieldDesc("name", 1, Optional, TString),
            Proto.FieldDesc("level", 2, Optional, TInt32),
            Proto.FieldDesc("gold", 3, Optional, TInt64),
            Proto.FieldDesc("vip", 4, Optional, TBool),
            Proto.FieldDesc("score", 5, Optional, TDouble),
            Proto.FieldDesc("ratio", 6, Optional, TFloat),
            Proto.FieldDesc("scores", 7, Repeated, TInt32),
            Proto.FieldDesc("items", 8, Repeated, TMessage, ".game.Item"),
            Proto.FieldDesc("color", 9, Optional, TEnum, ".game.Color"),
            Proto.FieldDesc("avatar", 10, Optional, TBytes),
            Proto.FieldDesc("stats", 11, Repeated, TMessage, ".game.Player.StatsEntry"),
            Proto.FieldDesc("delta", 12, Optional, TSInt32),
            Proto.FieldDesc("f32", 13, Optional, TFixed32),
            Proto.FieldDesc("sf64", 14, Optional, TSFixed64),
            Proto.FieldDesc("u32", 15, Optional, TUInt32),
            Proto.FieldDesc("friend", 16, Optional, TMessage, "Player"),
            Proto.Field(3, statsEntry));
        byte[] item = Proto.Message("Item", mapEntry: false,
            Proto.FieldDesc("name", 1, Optional, TString),
            Proto.FieldDesc("count", 2, Optional, TInt32));
        // An enum descriptor holds its name in field 1 and a field 2 for each value, which in turn
        // has a name and a number.
        byte[] color = [.. Proto.Text(1, "Color"), .. Proto.Field(2, [.. Proto.Text(1, "RED"), .. Proto.Number(2, 0)]),
            .. Proto.Field(2, [.. Proto.Text(1, "GREEN"), .. Proto.Number(2, 1)]), .. Proto.Field(2, [.. Proto.Text(1, "BLUE"), .. Proto.Number(2, 2)])];
        // The proto3 marker in field 12 matters: the tests rely on it for packed scores and for
        // defaults on absent scalars.
        byte[] file = [.. Proto.Text(1, "game.proto"), .. Proto.Text(2, "game"), .. Proto.Field(4, item), .. Proto.Field(4, player),
            .. Proto.Field(5, color), .. Proto.Text(12, "proto3")];
        return Proto.Field(1, file);
    }
}

/// <summary>Just enough protocol-buffer writing to build descriptor sets in tests.</summary>
internal static class Proto
{
    /// <summary>
    /// Writes seven bits at a time, lowest first, with the high bit set while more follow: 300
    /// gives AC 02. Zero still gives one byte.
    /// </summary>
    public static byte[] Varint(ulong v)
    {
        var o = new List<byte>();
        while (v >= 0x80)
        {
            o.Add((byte)(v | 0x80));
            v >>= 7;
        }
        o.Add((byte)v);
        return o.ToArray();
    }

    /// <summary>
    /// Wire type 0. A negative value is reinterpreted as unsigned 64-bit and so takes ten bytes.
    /// </summary>
    public static byte[] Number(int field, long value) => [.. Varint((ulong)(field << 3)), .. Varint((ulong)value)];

    /// <summary>
    /// Wire type 2: tag, byte count, content. Field(1, "ab" in bytes) gives 0A 02 61 62.
    /// </summary>
    public static byte[] Field(int field, byte[] bytes) => [.. Varint((ulong)(field << 3 | 2)), .. Varint((ulong)bytes.Length), .. bytes];

    public static byte[] Text(int field, string text) => Field(field, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Returns the bare descriptor body, which Message wraps. The name must stay first, because
    /// Message tells parts apart by their first byte.
    /// </summary>
    public static byte[] FieldDesc(string name, int number, int label, int type, string? typeName = null)
    {
        byte[] f = [.. Text(1, name), .. Number(3, number), .. Number(4, label), .. Number(5, type)];
        return typeName is null ? f : [.. f, .. Text(6, typeName)];
    }

    public static byte[] Message(string name, bool mapEntry, params byte[][] parts)
    {
        var o = new List<byte>(Text(1, name));
        // A field descriptor starts with 0A, its name, and a wrapped nested type with 1A, so the
        // first byte decides. A part must therefore not be empty.
        foreach (byte[] p in parts)
        {
            // parts are field descriptors (wrapped as field 2) unless already wrapped as a nested type
            o.AddRange(p[0] == (3 << 3 | 2) ? p : Field(2, p));
        }
        // Field 7 of a message descriptor is its options, and field 7 of those is the map_entry
        // flag.
        if (mapEntry)
            o.AddRange(Field(7, Number(7, 1)));
        return o.ToArray();
    }
}
