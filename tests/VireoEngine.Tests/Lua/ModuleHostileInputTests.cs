using VireoEngine.Lua;

namespace VireoEngine.Tests.Lua;

/// <summary>
/// Inputs that once took the process down. Each runs the hostile input, then forces a full .NET and Lua
/// collection (where a Lua error that crossed managed frames aborts) and checks that the process goes on
/// and a clear error came back.
/// </summary>
public sealed class ModuleHostileInputTests : IDisposable
{
    private const int Optional = 1, Repeated = 3, TDouble = 1, TInt32 = 5, TMessage = 11;

    private readonly LuaEnv _env = new();

    public ModuleHostileInputTests()
    {
        _env.AddBuiltin("pb", LuaModules.Pb);
        _env.AddBuiltin("rapidjson", LuaModules.RapidJson);
        _env.DoString("pb = require('pb') json = require('rapidjson')");
    }

    public void Dispose() => _env.Dispose();

    private void CollectAndCheckAlive()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        _env.FullGc();
        _env.Tick();
        Assert.Equal("alive", _env.DoString("return json.encode({ 'alive' }):sub(3, 7)")[0]);
    }

    private static byte[] NodeSchema() => FileSet(Proto.Message("Node", mapEntry: false, Proto.FieldDesc("next", 1, Optional, TMessage, ".Node")));

    private static byte[] FileSet(params byte[][] messages)
    {
        var file = new List<byte>(Proto.Text(1, "hostile.proto"));
        foreach (byte[] m in messages)
            file.AddRange(Proto.Field(4, m));
        return Proto.Field(1, [.. file]);
    }

    [Fact]
    public void A_map_with_a_NaN_key_gives_an_error_result()
    {
        // protoc refuses floating-point map keys; a hand-made descriptor set does not
        byte[] entry = Proto.Message("MEntry", mapEntry: true, Proto.FieldDesc("key", 1, Optional, TDouble), Proto.FieldDesc("value", 2, Optional, TInt32));
        byte[] holder = Proto.Message("Holder", mapEntry: false, Proto.FieldDesc("m", 1, Repeated, TMessage, ".Holder.MEntry"), Proto.Field(3, entry));
        _env.Global.Set("schema", FileSet(holder));
        byte[] nanKey = [0x09, 0, 0, 0, 0, 0, 0, 0xF8, 0x7F];
        _env.Global.Set("bytes", Proto.Field(1, nanKey));
        // under a script's pcall, as a raise across managed frames would be caught, before the collection that aborts
        object?[] r = _env.DoString("assert(pb.load(schema)) return pcall(pb.decode, 'Holder', bytes)");
        CollectAndCheckAlive();
        Assert.Equal(true, r[0]);
        Assert.Null(r[1]);
        Assert.Contains("NaN", (string)r[2]!);
        Assert.Equal(7.0, _env.DoString("return pb.decode('Holder', pb.encode('Holder', { m = { [2.5] = 7 } })).m[2.5]")[0]);
    }

    [Fact]
    public void A_descriptor_set_nested_20000_deep_gives_an_error_result()
    {
        // Built back to front, so 20,000 levels cost linear time.
        var reversed = new List<byte> { (byte)'N', 1, 0x0A };
        for (int i = 1; i < 20_000; i++)
        {
            byte[] head = [0x0A, 1, (byte)'N', 0x1A, .. Proto.Varint((ulong)reversed.Count)];
            for (int j = head.Length - 1; j >= 0; j--)
                reversed.Add(head[j]);
        }
        reversed.Reverse();
        _env.Global.Set("schema", FileSet([.. reversed]));
        object?[] r = _env.DoString("return pb.load(schema)");
        CollectAndCheckAlive();
        Assert.Equal(false, r[0]);
        Assert.Contains("nested too deep", (string)r[1]!);
    }

    /// <summary>
    /// Calls <c>f</c> with the Lua stack filled to a few slots below its limit, at several margins; gives
    /// how many calls came back with the module's clear error, and a description of any other outcome
    /// than that, a success or Lua's own "stack overflow" when the call itself did not fit.
    /// </summary>
    private const string NearTheLimit = """
        local f = ...
        local t = {}
        for i = 1, 1100000 do t[i] = false end
        local function fits(n) return (pcall(function() return select('#', table.unpack(t, 1, n)) end)) end
        local lo, hi = 0, #t
        while lo < hi do
          local mid = (lo + hi + 1) // 2
          if fits(mid) then lo = mid else hi = mid - 1 end
        end
        assert(lo < #t, 'no stack limit reached')
        -- not a tail call, which would drop the values below it from the stack
        local function at(...) local v, e = f() return v, e end
        local clear, other = 0, {}
        for _, margin in ipairs({ 0, 2, 4, 8, 16, 32, 64, 128, 256 }) do
          local r = table.pack(pcall(function() return pcall(at, table.unpack(t, 1, lo - margin)) end))
          if r[1] and r[2] then
            if r[3] == nil and tostring(r[4]):find('stack is full', 1, true) then clear = clear + 1
            elseif r[3] == nil then other[#other + 1] = tostring(r[4]) end
          else
            local e = tostring(r[1] and r[3] or r[2])
            if not (e:find('stack overflow', 1, true) or e:find('too many results', 1, true)) then other[#other + 1] = e end
          end
        end
        t = nil
        return clear, table.concat(other, ' | ')
        """;

    public static TheoryData<string, string> NearTheStackLimit => new()
    {
        { "text = string.rep('[', 500) .. string.rep(']', 500)", "function() return json.decode(text) end" },
        { "text = string.rep('{\"a\":', 500) .. '1' .. string.rep('}', 500)", "function() return json.decode(text) end" },
        { "nested = {} for i = 1, 500 do nested = { nested } end", "function() return json.encode(nested) end" },
        { "assert(pb.load(schema)) nested = {} for i = 1, 95 do nested = { next = nested } end", "function() return pb.encode('Node', nested) end" },
        { "assert(pb.load(schema)) bytes = assert(pb.encode('Node', (function() local n = {} for i = 1, 95 do n = { next = n } end return n end)()))",
            "function() return pb.decode('Node', bytes) end" },
    };

    [Theory]
    [MemberData(nameof(NearTheStackLimit))]
    public void A_call_near_the_stack_limit_gives_an_error_result(string setup, string call)
    {
        _env.Global.Set("schema", NodeSchema());
        _env.DoString(setup);
        _env.Global.Set("nearChunk", NearTheLimit);
        object?[] r = _env.DoString($"return load(nearChunk)({call})");
        CollectAndCheckAlive();
        Assert.Equal("", r[1]);
        Assert.True((double)r[0]! >= 1, "no call came back with the clear error");
    }

    [Fact]
    public void Requiring_the_modules_again_adds_no_callbacks_and_keeps_their_state()
    {
        _env.Global.Set("schema", NodeSchema());
        int before = _env.AddCallback((_, _) => 0);
        object?[] r = _env.DoString("""
            local meta = getmetatable(json.decode('[]'))
            assert(pb.load(schema))
            for i = 1, 50 do
              package.loaded.rapidjson = nil
              package.loaded.pb = nil
              json = require('rapidjson')
              pb = require('pb')
            end
            return getmetatable(json.decode('[]')) == meta, pb.type('Node') ~= nil, json.encode(json.array({}))
            """);
        int after = _env.AddCallback((_, _) => 0);
        Assert.Equal(before + 1, after);
        Assert.Equal([true, true, "[]"], r);
    }
}
