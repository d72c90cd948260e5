/*
 * Runs the "pb" Lua module against compiled descriptor sets read from the suite's folder. A case
 * usually calls Load to register one or more sets in its own LuaEnv, then encodes, decodes or
 * looks up types in a Lua chunk and compares the returned values or hex bytes. The constructor
 * defines the Lua globals pb, hex and unhex that those chunks depend on. Load order matters where
 * one message refers to another, and some tests vary or repeat it on purpose.
 */
using VireoEngine.Lua;

namespace VireoEngine.Tests.Lua;

/// <summary>The "pb" module over the descriptor sets of the public suite (built by the reference compiler), answering as protobuf does.</summary>
public sealed class PbSuiteTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public PbSuiteTests()
    {
        _env.AddBuiltin("pb", LuaModules.Pb);
        // The parentheses around gsub keep its match count out of the result. hex then cuts the
        // trailing space, and unhex strips blanks before reading two digits at a time, so test
        // bytes can be written with spaces.
        _env.DoString("""
            pb = require('pb')
            function hex(b) return (b:gsub('.', function(c) return string.format('%02X ', c:byte()) end)):sub(1, -2) end
            function unhex(h) return (h:gsub('%s', ''):gsub('..', function(x) return string.char(tonumber(x, 16)) end)) end
            """);
    }

    public void Dispose() => _env.Dispose();

    private void Load(params string[] files)
    {
        foreach (string file in files)
        {
            // The same global is overwritten for each file, which works because pb.load reads it
            // before the next one is set.
            _env.Global.Set("bytes", File.ReadAllBytes(SuiteFiles.Path("pb", file)));
            object?[] r = _env.DoString("return pb.load(bytes)");
            // Names the file and adds the module's message when there is one, since several files
            // may be loaded in one call.
            Assert.True(r[0] is true, $"{file}: {(r.Length > 1 ? r[1] : null)}");
        }
    }

    /// <summary>Loads the file, decodes the hex bytes as the type into <c>d</c> and gives the Lua expression's value.</summary>
    private object? Decoded(string file, string type, string hex, string result)
    {
        Load(file);
        // The assert turns a nil result into a Lua error carrying the decoder's message, so a
        // failed decode is not mistaken for a missing field.
        return _env.DoString($"local d = assert(pb.decode('{type}', unhex('{hex}'))) return {result}")[0];
    }

    public static TheoryData<string> DescriptorSets()
    {
        var data = new TheoryData<string>();
        // Cases come from the folder, so an added .pb file is tested without editing this class.
        // Sorting keeps their order the same on different file systems.
        foreach (string file in Directory.GetFiles(SuiteFiles.Path("pb"), "*.pb").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(file));
        return data;
    }

    /// <summary>
    /// Each set is loaded alone into a fresh environment, so one that refers to types from another
    /// file must load as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(DescriptorSets))]
    public void Every_descriptor_set_of_the_suite_loads(string file) => Load(file);

    /// <summary>
    /// Rows hold file, type, table to encode, Lua expression over the decoded d, and expected text.
    /// Enum values may be given by name or number and come back as names: -1 returns as val5, and
    /// the alias FIRST returns as ONE because both share a number. u64v = -1 keeps its 64 bits and
    /// so reads as -1 again. In the map row, + binds tighter than .., giving 3 and then table.
    /// </summary>
    public static TheoryData<string, string, string, string, string> RoundTrips => new()
    {
        { "person.pb", "Person", "{ name = 'Alice', age = 12, address = 'x', contacts = { { name = 'a', phonenumber = 12312341234 }, { name = 'b', phonenumber = 45645674567 } } }",
            "d.name .. d.age .. d.address .. #d.contacts .. d.contacts[2].name .. d.contacts[2].phonenumber", "Alice12x2b45645674567" },
        { "types.pb", "TestTypes", "{ dv = 0.125, fv = 0.5, i64v = -9223372036854775807, u64v = -1, i32v = -2147483648, u32v = 4294967295, f64v = 5, f32v = 4294967295, bv = true, sv = 'str', btv = '\\0\\255', sf32v = -3, sf64v = -4, s32v = -5, s64v = math.mininteger }",
            "table.concat({ d.dv, d.fv, d.i64v, d.u64v, d.i32v, d.u32v, d.f64v, d.f32v, tostring(d.bv), d.sv, #d.btv, d.sf32v, d.sf64v, d.s32v, d.s64v }, ' ')",
            "0.125 0.5 -9223372036854775807 -1 -2147483648 4294967295 5 4294967295 true str 2 -3 -4 -5 -9223372036854775808" },
        { "enum.pb", "TestEnum", "{ color = 'Blue' }", "d.color", "Blue" },
        { "enum.pb", "TestEnum", "{ color = 1 }", "d.color", "Green" },
        { "common.pb", "CommonMsg", "{ c = 'val5', cs = { 'val3', 'val7', -1 } }", "d.c .. ' ' .. table.concat(d.cs, ' ')", "val5 val3 val7 val5" },
        { "alias.pb", "TestAlias", "{ aliased_enumf = { 'FIRST', 'TWO', 1 } }", "table.concat(d.aliased_enumf, ' ')", "ONE TWO ONE" },
        { "map.pb", "TestMap", "{ map = { one = 1, two = 2 }, msg_map = { e = {} } }", "d.map.one + d.map.two .. type(d.msg_map.e)", "3table" },
        { "map2.pb", "TestMap2", "{ map = { k = 7 }, arr = { 4294967295, 1 } }", "d.map.k .. ' ' .. table.concat(d.arr, ' ')", "7 4294967295 1" },
        { "packed.pb", "TestPacked", "{ packs = { 1, -1, 300 } }", "table.concat(d.packs, ' ')", "1 -1 300" },
        { "oneof2.pb", "Outter", "{ msg = { bar = 'x' } }", "tostring(d.msg.foo) .. d.msg.bar", "nilx" },
        { "oneof1.pb", "TestOneof", "{ m3 = { value = 9 } }", "tostring(d.m1) .. tostring(d.m2) .. d.m3.value", "nilnil9" },
        { "default3.pb", "TestNest3", "{ nest = { nest = { nest = {} } } }", "type(d.nest.nest.nest)", "table" },
        { "default3.pb", "TestDefault", "{}", "d.foo .. tostring(d.defaulted_bool) .. '[' .. d.defaulted_str .. ']' .. d.color .. tostring(d.nest)", "0false[]REDnil" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Messages_round_trip(string file, string type, string table, string result, string expected)
    {
        Load(file);
        object?[] r = _env.DoString($"local d = assert(pb.decode('{type}', assert(pb.encode('{type}', {table})))) return {result}");
        Assert.Equal(expected, r[0]);
    }

    /// <summary>
    /// The same list is written as 08 01 08 02 unpacked and 0A 02 01 02 packed, and MyMessage mixes
    /// both forms. An empty table in a repeated message field still produces an element, 0A 00. In
    /// the last row the fields come out in ascending number: 1, 2, 4.
    /// </summary>
    [Theory]
    [InlineData("message2.pb", "Message2", "{ v1 = { 1, 2 } }", "08 01 08 02")]
    [InlineData("message3.pb", "Message3", "{ v1 = { 1, 2 } }", "0A 02 01 02")]
    [InlineData("mymessage.pb", "MyMessage", "{ intList = { 1 }, nopacks = { 1, 2 } }", "0A 01 01 10 01 10 02")]
    [InlineData("packed.pb", "TestPacked", "{ packs = { 1, 2 } }", "0A 02 01 02")]
    [InlineData("messageab.pb", "MessageB", "{ messageValue = { { intValue = 1 }, {} } }", "0A 02 08 01 0A 00")]
    [InlineData("order.pb", "Person", "{ name = 'a', age = 1, contacts = { { type = 'WORK' } } }", "0A 01 61 10 01 22 02 18 02")]
    public void Encoding_matches_the_reference_wire_format(string file, string type, string table, string expected)
    {
        Load(file);
        Assert.Equal(expected, _env.DoString($"return hex(assert(pb.encode('{type}', {table})))")[0]);
    }

    /// <summary>
    /// Both rows mix the two forms within one message, and the values must append in wire order:
    /// the first reads 1 and 2 from a packed block, then 3 from a single tag.
    /// </summary>
    [Theory]
    [InlineData("message2.pb", "Message2", "0A 02 01 02 08 03")]
    [InlineData("message3.pb", "Message3", "08 01 08 02 0A 01 03")]
    public void Packed_and_unpacked_repeated_numbers_both_decode(string file, string type, string hex)
    {
        Assert.Equal("1 2 3", Decoded(file, type, hex, "table.concat(d.v1, ' ')"));
    }

    [Fact]
    public void The_descriptor_schema_decodes_a_descriptor_set()
    {
        Load("descriptor.pb");
        // types.pb is handed over as plain data and not loaded; the schema from descriptor.pb
        // alone gives its bytes meaning.
        _env.Global.Set("types", File.ReadAllBytes(SuiteFiles.Path("pb", "types.pb")));
        object?[] r = _env.DoString("""
            local set = assert(pb.decode('google.protobuf.FileDescriptorSet', types))
            local m = set.file[1].message_type[1]
            return set.file[1].name, m.name, m.field[3].name, m.field[3].type, m.field[3].label
            """);
        Assert.Equal(["types.proto", "TestTypes", "i64v", "TYPE_INT64", "LABEL_OPTIONAL"], r);
    }

    /// <summary>
    /// The first row loads the user before the type it needs, so the reference has to be resolved
    /// later. The second reverses the order, and depend2.pb brings both types itself, hence no
    /// second file.
    /// </summary>
    [Theory]
    [InlineData("depend2-alone.pb", "depend1.pb")]
    [InlineData("depend1.pb", "depend2-alone.pb")]
    [InlineData("depend2.pb", null)]
    public void A_type_loaded_before_the_type_it_uses_becomes_usable(string first, string? second)
    {
        Load(first);
        if (second is not null)
            Load(second);
        object?[] r = _env.DoString("""
            local d = assert(pb.decode('Depend2Msg', assert(pb.encode('Depend2Msg', { dep1 = { id = 7, name = 'n' }, other = 2 }))))
            return d.dep1.id, d.dep1.name, d.other
            """);
        Assert.Equal([7.0, "n", 2.0], r);
    }

    [Fact]
    public void A_type_loaded_again_replaces_the_old_one_in_the_messages_that_use_it()
    {
        Load("depend2.pb");
        const int Optional = 1, TInt32 = 5, TString = 9;
        byte[] widened = Proto.Message("Depend1Msg", mapEntry: false,
            Proto.FieldDesc("id", 1, Optional, TInt32), Proto.FieldDesc("name", 2, Optional, TString), Proto.FieldDesc("extra", 3, Optional, TInt32));
        // The widened type has the same full name plus a field 3, and Depend2Msg is not loaded
        // again. If that message kept the old definition, extra would not survive the round trip.
        _env.Global.Set("widened", Proto.Field(1, [.. Proto.Text(1, "depend1.proto"), .. Proto.Field(4, widened)]));
        object?[] r = _env.DoString("""
            assert(pb.load(widened))
            local d = assert(pb.decode('Depend2Msg', assert(pb.encode('Depend2Msg', { dep1 = { id = 1, extra = 5 } }))))
            return d.dep1.extra
            """);
        Assert.Equal(5.0, r[0]);
    }

    /// <summary>
    /// In the first row 08 05 sets foo and 12 01 78 then sets bar, so foo must be gone; the second
    /// row swaps them. In the oneof1 row, A2 06 is the tag of field 100 and E2 12 that of field
    /// 300.
    /// </summary>
    [Theory]
    [InlineData("oneof2.pb", "TestOneof", "08 05 12 01 78", "bar", "foo")]
    [InlineData("oneof2.pb", "TestOneof", "12 01 78 08 05", "foo", "bar")]
    [InlineData("oneof1.pb", "TestOneof", "A2 06 00 E2 12 02 08 03", "m3", "m1")]
    [InlineData("oneof3.pb", "TestOneof", "22 01 61 28 02", "value", "name")]
    public void The_last_member_of_a_oneof_on_the_wire_wins(string file, string type, string hex, string kept, string dropped)
    {
        Assert.Equal(true, Decoded(file, type, hex, $"d.{kept} ~= nil and d.{dropped} == nil"));
    }

    /// <summary>
    /// Being present counts, not the value: an empty message, 0 and '' each occupy the oneof. The
    /// Outter row puts the conflict inside a nested message.
    /// </summary>
    [Theory]
    [InlineData("oneof2.pb", "TestOneof", "{ foo = 1, bar = 'x' }")]
    [InlineData("oneof1.pb", "TestOneof", "{ m1 = {}, m3 = { value = 1 } }")]
    [InlineData("oneof2.pb", "Outter", "{ msg = { foo = 0, bar = '' } }")]
    public void Encoding_two_members_of_a_oneof_is_refused(string file, string type, string table)
    {
        Load(file);
        object?[] r = _env.DoString($"return pb.encode('{type}', {table})");
        Assert.Null(r[0]);
        Assert.Contains("more than one member", (string)r[1]!);
    }

    [Fact]
    public void Clear_with_a_name_forgets_only_that_type()
    {
        Load("person.pb", "enum.pb");
        // The name works with or without a leading dot. Phone must still encode, and TestEnum
        // stays known even though the enum Color it uses is gone.
        object?[] r = _env.DoString("""
            pb.clear('Person')
            local cleared = pb.type('Person') == nil and pb.encode('Person', {}) == nil
            pb.clear('.Color')
            return cleared, pb.type('Phone') ~= nil, pb.type('TestEnum') ~= nil, pb.type('Color') == nil,
              hex(assert(pb.encode('Phone', { name = 'a' })))
            """);
        Assert.Equal([true, true, true, true, "0A 01 61"], r);
        Assert.Equal(true, _env.DoString("pb.clear() return pb.type('Phone') == nil and pb.type('TestEnum') == nil")[0]);
    }

    /// <summary>
    /// 4B opens a group for field 9 and 4C closes it. The rows try an empty group, one with fields
    /// inside and more data after it, one nested group, and two levels of nesting. The name outside
    /// the group must still be read.
    /// </summary>
    [Theory]
    [InlineData("4B 4C 0A 01 61")]
    [InlineData("0A 01 61 4B 08 01 12 01 78 4C 10 05")]
    [InlineData("4B 53 08 01 54 4C 0A 01 61")]
    [InlineData("4B 5B 63 64 5C 4C 0A 01 61")]
    public void Unknown_groups_are_skipped(string hex)
    {
        Assert.Equal("a", Decoded("person.pb", "Phone", hex, "d.name"));
    }

    /// <summary>
    /// The first group never closes, the second is closed by 54, the end tag of field 10, and the
    /// third is an end tag with nothing open.
    /// </summary>
    [Theory]
    [InlineData("4B 0A 01 61", "truncated group")]
    [InlineData("4B 54", "another field")]
    [InlineData("4C", "without its start")]
    public void Broken_groups_give_an_error_result(string hex, string message)
    {
        Load("person.pb");
        object?[] r = _env.DoString($"return pb.decode('Phone', unhex('{hex}'))");
        Assert.Null(r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    /// <summary>
    /// A repeated occurrence adds to the earlier message. In the first row r = 1 survives while r64
    /// gains 5; in the second r becomes 2 and r64 collects 1 and 2. The oneof rule holds across the
    /// merge, so bar in the second occurrence removes foo from the first, and an empty second
    /// occurrence changes nothing.
    /// </summary>
    [Theory]
    [InlineData("types.pb", "test2", "0A 02 08 01 0A 02 10 05", "d.test_type.r .. ' ' .. table.concat(d.test_type.r64, ' ')", "1 5")]
    [InlineData("types.pb", "test2", "0A 04 08 01 10 01 0A 04 08 02 10 02", "d.test_type.r .. ' ' .. table.concat(d.test_type.r64, ' ')", "2 1 2")]
    [InlineData("default3.pb", "TestNest2", "0A 02 0A 00 0A 00", "type(d.nest.nest)", "table")]
    [InlineData("oneof2.pb", "Outter", "0A 02 08 05 0A 03 12 01 78", "tostring(d.msg.foo) .. d.msg.bar", "nilx")]
    [InlineData("oneof2.pb", "Outter", "0A 03 12 01 78 0A 00", "d.msg.bar", "x")]
    public void A_singular_message_seen_twice_merges(string file, string type, string hex, string result, string expected)
    {
        Assert.Equal(expected, Decoded(file, type, hex, result));
    }
}
