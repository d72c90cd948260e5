using System.Runtime.CompilerServices;
using System.Text;
using static VireoEngine.Lua.LuaNative;

namespace VireoEngine.Lua.Modules;

/// <summary>
/// The "pb" module, a protocol-buffer codec driven by descriptor sets: <c>load(bytes)</c>,
/// <c>encode(type, table)</c>, <c>decode(type, bytes)</c>, <c>clear([name])</c>, <c>type(name)</c>,
/// <c>enum(type, value)</c>. Bytes are Lua strings, so the codec is binary-safe. Bad input gives
/// <c>nil, message</c> (<c>false, message</c> for load), never a raised error or a crash. Loaded types
/// belong to the environment: a second <c>require</c> sees them too. Field types are found by name
/// when used, so a type may be loaded before the types it uses, and a type loaded again replaces
/// the old one everywhere.
/// </summary>
internal sealed unsafe class PbModule
{
    public const int MaxDepth = 100;
    public const string StackFull = "Lua stack is full: the message is nested too deep for the stack space left";

    private static readonly ConditionalWeakTable<LuaEnv, PbModule> s_opened = new();

    private readonly LuaEnv _env;
    private readonly Dictionary<string, PbMessage> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbEnum> _enums = new(StringComparer.Ordinal);
    private readonly ModuleFunction[] _functions;
    // Bumped by every load and clear, so fields find their types by name again.
    private int _generation = 1;

    private PbModule(LuaEnv env)
    {
        _env = env;
        _functions =
        [
            new(env, "load", (_, s) => Load(s), 0),
            new(env, "encode", (_, s) => Encode(s), 0),
            new(env, "decode", (_, s) => Decode(s), 0),
            new(env, "clear", (_, s) => Clear(s), 1),
            new(env, "type", (_, s) => TypeOf(s), 0),
            new(env, "enum", (_, s) => EnumValue(s), 0),
        ];
    }

    public static object? Open(LuaEnv env) => s_opened.GetValue(env, e => new PbModule(e)).Build();

    private LuaTable Build()
    {
        IntPtr l = _env.L;
        int top = lua_gettop(l);
        lua_createtable(l, 0, 8);
        int module = lua_gettop(l);
        ModuleFunction.SetAll(_env, l, module, _functions);
        var table = new LuaTable(_env, _env.RefValue(l, module));
        lua_settop(l, top);
        return table;
    }


    private static int Fail(IntPtr l, bool asFalse, string message)
    {
        if (asFalse)
            lua_pushboolean(l, 0);
        else
            lua_pushnil(l);
        LuaEnv.PushString(l, message);
        return 2;
    }

    private static string Normalise(string name) => name.StartsWith('.') ? name[1..] : name;

    // ---- pb.load ----

    private int Load(IntPtr l)
    {
        byte[]? bytes = LuaEnv.ToBytes(l, 1);
        if (bytes is null)
            return Fail(l, true, "load expects the bytes of a FileDescriptorSet");
        try
        {
            var messages = new Dictionary<string, PbMessage>(StringComparer.Ordinal);
            var enums = new Dictionary<string, PbEnum>(StringComparer.Ordinal);
            var reader = new PbReader(bytes);
            while (!reader.End)
            {
                (int number, int wire) = reader.Tag();
                if (number == 1 && wire == 2)
                    ReadFile(reader.Bytes(), messages, enums);
                else
                    reader.Skip(number, wire);
            }
            foreach (var m in messages)
                _messages[m.Key] = m.Value;
            foreach (var e in enums)
                _enums[e.Key] = e.Value;
            _generation++;
            lua_pushboolean(l, 1);
            return 1;
        }
        catch (PbException e)
        {
            return Fail(l, true, e.Message);
        }
    }

    private static void ReadFile(ReadOnlySpan<byte> data, Dictionary<string, PbMessage> messages, Dictionary<string, PbEnum> enums)
    {
        string package = string.Empty;
        bool proto3 = false;
        var reader = new PbReader(data);
        var messageBlobs = new List<byte[]>();
        var enumBlobs = new List<byte[]>();
        while (!reader.End)
        {
            (int number, int wire) = reader.Tag();
            switch (number)
            {
                case 2 when wire == 2: package = reader.String(); break;
                case 4 when wire == 2: messageBlobs.Add(reader.Bytes().ToArray()); break;
                case 5 when wire == 2: enumBlobs.Add(reader.Bytes().ToArray()); break;
                case 12 when wire == 2: proto3 = reader.String() == "proto3"; break;
                default: reader.Skip(number, wire); break;
            }
        }
        string scope = package.Length == 0 ? string.Empty : package + ".";
        foreach (byte[] blob in enumBlobs)
            ReadEnum(blob, scope, enums);
        foreach (byte[] blob in messageBlobs)
            ReadMessage(blob, scope, proto3, messages, enums, 0);
    }

    private static void ReadMessage(ReadOnlySpan<byte> data, string scope, bool proto3, Dictionary<string, PbMessage> messages, Dictionary<string, PbEnum> enums, int depth)
    {
        if (depth >= MaxDepth)
            throw new PbException("message types nested too deep in the descriptor set");
        var reader = new PbReader(data);
        string name = string.Empty;
        var fields = new List<byte[]>();
        var nested = new List<byte[]>();
        var nestedEnums = new List<byte[]>();
        var oneofs = new List<string>();
        bool mapEntry = false;
        while (!reader.End)
        {
            (int number, int wire) = reader.Tag();
            switch (number)
            {
                case 1 when wire == 2: name = reader.String(); break;
                case 2 when wire == 2: fields.Add(reader.Bytes().ToArray()); break;
                case 3 when wire == 2: nested.Add(reader.Bytes().ToArray()); break;
                case 4 when wire == 2: nestedEnums.Add(reader.Bytes().ToArray()); break;
                case 7 when wire == 2:
                    var options = new PbReader(reader.Bytes());
                    while (!options.End)
                    {
                        (int n, int w) = options.Tag();
                        if (n == 7 && w == 0) mapEntry = options.Varint() != 0;
                        else options.Skip(n, w);
                    }
                    break;
                case 8 when wire == 2: oneofs.Add(ReadName(reader.Bytes())); break;
                default: reader.Skip(number, wire); break;
            }
        }
        if (name.Length == 0)
            throw new PbException("message without a name in the descriptor set");
        var message = new PbMessage(scope + name, proto3, mapEntry, oneofs);
        foreach (byte[] f in fields)
            message.Add(ReadField(f, proto3, message.FullName));
        messages[message.FullName] = message;
        foreach (byte[] e in nestedEnums)
            ReadEnum(e, message.FullName + ".", enums);
        foreach (byte[] n in nested)
            ReadMessage(n, message.FullName + ".", proto3, messages, enums, depth + 1);
    }

    private static string ReadName(ReadOnlySpan<byte> data)
    {
        var reader = new PbReader(data);
        string name = string.Empty;
        while (!reader.End)
        {
            (int number, int wire) = reader.Tag();
            if (number == 1 && wire == 2) name = reader.String();
            else reader.Skip(number, wire);
        }
        return name;
    }

    private static PbField ReadField(ReadOnlySpan<byte> data, bool proto3, string owner)
    {
        var reader = new PbReader(data);
        var f = new PbField { Owner = owner };
        bool? packed = null;
        while (!reader.End)
        {
            (int number, int wire) = reader.Tag();
            switch (number)
            {
                case 1 when wire == 2: f.Name = reader.String(); break;
                case 3 when wire == 0: f.Number = (int)reader.Varint(); break;
                case 4 when wire == 0: f.Label = (int)reader.Varint(); break;
                case 5 when wire == 0: f.Type = (int)reader.Varint(); break;
                case 6 when wire == 2: f.TypeName = reader.String(); break;
                case 8 when wire == 2:
                    var options = new PbReader(reader.Bytes());
                    while (!options.End)
                    {
                        (int n, int w) = options.Tag();
                        if (n == 2 && w == 0) packed = options.Varint() != 0;
                        else options.Skip(n, w);
                    }
                    break;
                case 9 when wire == 0: f.Oneof = (int)reader.Varint(); break;
                case 17 when wire == 0: f.Proto3Optional = reader.Varint() != 0; break;
                default: reader.Skip(number, wire); break;
            }
        }
        if (f.Name.Length == 0 || f.Number <= 0 || f.Type is < 1 or > 18)
            throw new PbException($"bad field '{f.Name}' in the descriptor set");
        f.Packed = f.Label == 3 && PbField.IsPackable(f.Type) && (packed ?? proto3);
        f.Proto3Default = proto3 && f.Label != 3 && !f.Proto3Optional && f.Oneof < 0 && f.Type != 11 && f.Type != 10;
        return f;
    }

    private static void ReadEnum(ReadOnlySpan<byte> data, string scope, Dictionary<string, PbEnum> enums)
    {
        var reader = new PbReader(data);
        string name = string.Empty;
        var e = new PbEnum();
        while (!reader.End)
        {
            (int number, int wire) = reader.Tag();
            if (number == 1 && wire == 2)
            {
                name = reader.String();
            }
            else if (number == 2 && wire == 2)
            {
                var v = new PbReader(reader.Bytes());
                string valueName = string.Empty;
                int value = 0;
                while (!v.End)
                {
                    (int n, int w) = v.Tag();
                    if (n == 1 && w == 2) valueName = v.String();
                    else if (n == 2 && w == 0) value = (int)v.Varint();
                    else v.Skip(n, w);
                }
                e.Add(valueName, value);
            }
            else
            {
                reader.Skip(number, wire);
            }
        }
        e.FullName = scope + name;
        enums[e.FullName] = e;
    }

    /// <summary>
    /// The field with its message or enum type found among the types loaded now, by name: fully
    /// qualified when it starts with '.', else by the enclosing scopes.
    /// </summary>
    private PbField Linked(PbField f)
    {
        if (f.LinkedIn == _generation)
            return f;
        f.LinkedIn = _generation;
        f.Message = null;
        f.Enum = null;
        if (f.TypeName is null)
            return f;
        string? found = null;
        if (f.TypeName.StartsWith('.'))
        {
            found = f.TypeName[1..];
        }
        else
        {
            for (string scope = f.Owner; ; scope = scope.Contains('.') ? scope[..scope.LastIndexOf('.')] : string.Empty)
            {
                string candidate = scope.Length == 0 ? f.TypeName : scope + "." + f.TypeName;
                if (_messages.ContainsKey(candidate) || _enums.ContainsKey(candidate))
                {
                    found = candidate;
                    break;
                }
                if (scope.Length == 0)
                    break;
            }
        }
        if (found is null)
            return f;
        if (f.Type == 11 && _messages.TryGetValue(found, out PbMessage? m))
            f.Message = m;
        else if (f.Type == 14 && _enums.TryGetValue(found, out PbEnum? e))
            f.Enum = e;
        return f;
    }

    // ---- pb.clear ----

    private int Clear(IntPtr l)
    {
        if (lua_type(l, 1) == TString)
        {
            string name = Normalise(LuaEnv.ToStr(l, 1)!);
            _messages.Remove(name);
            _enums.Remove(name);
        }
        else
        {
            _messages.Clear();
            _enums.Clear();
        }
        _generation++;
        return 0;
    }

    // ---- pb.type / pb.enum ----

    private int TypeOf(IntPtr l)
    {
        string name = Normalise(LuaEnv.ToStr(l, 1) ?? string.Empty);
        if (_messages.ContainsKey(name))
        {
            LuaEnv.PushString(l, "." + name);
            LuaEnv.PushString(l, "message");
            return 2;
        }
        if (_enums.ContainsKey(name))
        {
            LuaEnv.PushString(l, "." + name);
            LuaEnv.PushString(l, "enum");
            return 2;
        }
        lua_pushnil(l);
        return 1;
    }

    private int EnumValue(IntPtr l)
    {
        if (!_enums.TryGetValue(Normalise(LuaEnv.ToStr(l, 1) ?? string.Empty), out PbEnum? e))
        {
            lua_pushnil(l);
            return 1;
        }
        if (lua_type(l, 2) == TNumber && e.ByNumber.TryGetValue((int)lua_tointegerx(l, 2, null), out string? name))
            LuaEnv.PushString(l, name);
        else if (lua_type(l, 2) == TString && e.ByName.TryGetValue(LuaEnv.ToStr(l, 2)!, out int number))
            lua_pushinteger(l, number);
        else
            lua_pushnil(l);
        return 1;
    }

    // ---- pb.encode ----

    private int Encode(IntPtr l)
    {
        string type = Normalise(LuaEnv.ToStr(l, 1) ?? string.Empty);
        if (!_messages.TryGetValue(type, out PbMessage? message))
            return Fail(l, false, $"unknown message type '{type}'");
        if (lua_type(l, 2) != TTable)
            return Fail(l, false, "encode expects a table");
        lua_settop(l, 2);
        try
        {
            var w = new PbWriter();
            EncodeMessage(l, 2, message, w, 0);
            LuaEnv.PushBytes(l, w.Span);
            return 1;
        }
        catch (PbException e)
        {
            lua_settop(l, 2);
            return Fail(l, false, e.Message);
        }
    }

    private void EncodeMessage(IntPtr l, int idx, PbMessage message, PbWriter w, int depth)
    {
        if (depth >= MaxDepth)
            throw new PbException("message nesting too deep (a table that contains itself?)");
        idx = lua_absindex(l, idx);
        if (lua_checkstack(l, 8) == 0)
            throw new PbException(StackFull);
        Dictionary<int, string>? oneofGiven = null;
        foreach (PbField field in message.Fields)
        {
            PbField f = Linked(field);
            LuaEnv.GetField(l, idx, f.Name);
            int value = lua_gettop(l);
            if (lua_type(l, value) == TNil)
            {
                lua_pop(l, 1);
                continue;
            }
            if (f.Oneof >= 0)
            {
                // a message holds one member of a oneof: two given would decode as the last one only
                oneofGiven ??= [];
                if (oneofGiven.TryGetValue(f.Oneof, out string? other))
                    throw new PbException($"oneof '{message.OneofName(f.Oneof)}': more than one member given ('{other}' and '{f.Name}')");
                oneofGiven[f.Oneof] = f.Name;
            }
            if (f.Label == 3)
            {
                if (lua_type(l, value) != TTable)
                    throw new PbException($"field '{f.Name}': table expected for a repeated field");
                if (f.Message is { MapEntry: true } entry)
                    EncodeMap(l, value, f, entry, w, depth);
                else if (f.Packed)
                {
                    var packed = new PbWriter();
                    int n = checked((int)lua_rawlen(l, value));
                    for (int i = 1; i <= n; i++)
                    {
                        lua_rawgeti(l, value, i);
                        EncodeScalar(l, -1, f, packed);
                        lua_pop(l, 1);
                    }
                    w.Tag(f.Number, 2);
                    w.Bytes(packed.Span);
                }
                else
                {
                    int n = checked((int)lua_rawlen(l, value));
                    for (int i = 1; i <= n; i++)
                    {
                        lua_rawgeti(l, value, i);
                        EncodeField(l, -1, f, w, depth);
                        lua_pop(l, 1);
                    }
                }
            }
            else
            {
                EncodeField(l, value, f, w, depth);
            }
            lua_settop(l, value - 1);
        }
    }

    private void EncodeMap(IntPtr l, int table, PbField f, PbMessage entry, PbWriter w, int depth)
    {
        PbField? keyField = entry.ByNumber.GetValueOrDefault(1);
        PbField? valueField = entry.ByNumber.GetValueOrDefault(2);
        if (keyField is null || valueField is null)
            throw new PbException($"map field '{f.Name}' has a bad entry type");
        Linked(keyField);
        Linked(valueField);
        lua_pushnil(l);
        while (lua_next(l, table) != 0)
        {
            var e = new PbWriter();
            // a copy of the key: converting the key itself would confuse lua_next
            lua_pushvalue(l, -2);
            EncodeField(l, -1, keyField, e, depth);
            lua_pop(l, 1);
            EncodeField(l, -1, valueField, e, depth);
            lua_pop(l, 1);
            w.Tag(f.Number, 2);
            w.Bytes(e.Span);
        }
    }

    private void EncodeField(IntPtr l, int idx, PbField f, PbWriter w, int depth)
    {
        Linked(f);
        if (f.Type == 11)
        {
            if (f.Message is null)
                throw new PbException($"field '{f.Name}': message type '{f.TypeName}' is not loaded");
            if (lua_type(l, idx) != TTable)
                throw new PbException($"field '{f.Name}': table expected");
            var sub = new PbWriter();
            EncodeMessage(l, idx, f.Message, sub, depth + 1);
            w.Tag(f.Number, 2);
            w.Bytes(sub.Span);
            return;
        }
        if (f.Type == 10)
            throw new PbException($"field '{f.Name}': groups are not supported");
        w.Tag(f.Number, PbField.WireType(f.Type));
        EncodeScalar(l, idx, f, w);
    }

    private static void EncodeScalar(IntPtr l, int idx, PbField f, PbWriter w)
    {
        switch (f.Type)
        {
            case 1: w.Fixed64(BitConverter.DoubleToInt64Bits(Number(l, idx, f))); break;
            case 2: w.Fixed32(BitConverter.SingleToInt32Bits((float)Number(l, idx, f))); break;
            case 3: case 4: w.Varint((ulong)Integer(l, idx, f)); break;
            case 5: w.Varint((ulong)(long)(int)Integer(l, idx, f)); break;
            case 13: w.Varint((uint)Integer(l, idx, f)); break;
            case 17: { int v = (int)Integer(l, idx, f); w.Varint((uint)((v << 1) ^ (v >> 31))); break; }
            case 18: { long v = Integer(l, idx, f); w.Varint((ulong)((v << 1) ^ (v >> 63))); break; }
            case 7: case 15: w.Fixed32((int)Integer(l, idx, f)); break;
            case 6: case 16: w.Fixed64(Integer(l, idx, f)); break;
            case 8:
                if (lua_type(l, idx) != TBoolean)
                    throw new PbException($"field '{f.Name}': boolean expected");
                w.Varint(lua_toboolean(l, idx) != 0 ? 1UL : 0UL);
                break;
            case 14:
                if (lua_type(l, idx) == TString)
                {
                    string name = LuaEnv.ToStr(l, idx)!;
                    if (f.Enum is null || !f.Enum.ByName.TryGetValue(name, out int number))
                        throw new PbException($"field '{f.Name}': unknown enum value '{name}'");
                    w.Varint((ulong)(long)number);
                }
                else
                {
                    w.Varint((ulong)(long)(int)Integer(l, idx, f));
                }
                break;
            case 9:
            case 12:
                if (lua_type(l, idx) != TString)
                    throw new PbException($"field '{f.Name}': string expected");
                w.Bytes(LuaEnv.ToSpan(l, idx));
                break;
            default:
                throw new PbException($"field '{f.Name}': unsupported type {f.Type}");
        }
    }

    private static double Number(IntPtr l, int idx, PbField f)
    {
        if (lua_type(l, idx) != TNumber)
            throw new PbException($"field '{f.Name}': number expected");
        return lua_tonumberx(l, idx, null);
    }

    private static long Integer(IntPtr l, int idx, PbField f)
    {
        if (lua_type(l, idx) != TNumber)
            throw new PbException($"field '{f.Name}': integer expected");
        int isnum;
        long v = lua_tointegerx(l, idx, &isnum);
        if (isnum == 0)
            throw new PbException($"field '{f.Name}': integer expected, got a fraction");
        return v;
    }

    // ---- pb.decode ----

    private int Decode(IntPtr l)
    {
        string type = Normalise(LuaEnv.ToStr(l, 1) ?? string.Empty);
        if (!_messages.TryGetValue(type, out PbMessage? message))
            return Fail(l, false, $"unknown message type '{type}'");
        byte[]? bytes = lua_type(l, 2) is TNil or TNone ? [] : LuaEnv.ToBytes(l, 2);
        if (bytes is null)
            return Fail(l, false, "decode expects a string of bytes");
        lua_settop(l, 2);
        try
        {
            DecodeMessage(l, bytes, message, 0);
            return 1;
        }
        catch (PbException e)
        {
            lua_settop(l, 2);
            return Fail(l, false, e.Message);
        }
    }

    /// <summary>Decodes into a new table, or with <paramref name="merge"/> into the table on top of the stack.</summary>
    private void DecodeMessage(IntPtr l, ReadOnlySpan<byte> data, PbMessage message, int depth, bool merge = false)
    {
        if (depth >= MaxDepth)
            throw new PbException("message nesting too deep");
        if (lua_checkstack(l, 8) == 0)
            throw new PbException(StackFull);
        if (!merge)
            lua_createtable(l, 0, message.Fields.Count);
        int table = lua_gettop(l);
        var reader = new PbReader(data);
        while (!reader.End)
        {
            (int number, int wire) = reader.Tag();
            if (!message.ByNumber.TryGetValue(number, out PbField? field))
            {
                reader.Skip(number, wire);
                continue;
            }
            PbField f = Linked(field);
            if (f.Label != 3)
            {
                // the last member of a oneof on the wire is the one set
                if (f.Oneof >= 0)
                    ClearOtherMembers(l, table, message, f);
                LuaEnv.PushString(l, f.Name);
                if (f.Type == 11 && wire == 2 && f.Message is not null)
                {
                    // a singular message seen again merges into the one before, as protobuf does
                    lua_pushvalue(l, -1);
                    lua_rawget(l, table);
                    if (lua_type(l, -1) == TTable)
                    {
                        DecodeMessage(l, reader.Bytes(), f.Message, depth + 1, merge: true);
                        lua_settop(l, table);
                        continue;
                    }
                    lua_pop(l, 1);
                }
                DecodeValue(l, ref reader, wire, f, depth);
                lua_rawset(l, table);
                continue;
            }
            PushContainer(l, table, f.Name);
            int list = lua_gettop(l);
            if (f.Message is { MapEntry: true } entry)
            {
                if (wire != 2)
                    throw new PbException($"field '{f.Name}': wrong wire type {wire}");
                DecodeMapEntry(l, reader.Bytes(), entry, list, depth);
            }
            else if (wire == 2 && PbField.IsPackable(f.Type))
            {
                var packed = new PbReader(reader.Bytes());
                long n = (long)lua_rawlen(l, list);
                while (!packed.End)
                {
                    DecodeValue(l, ref packed, PbField.WireType(f.Type), f, depth);
                    lua_rawseti(l, list, ++n);
                }
            }
            else
            {
                DecodeValue(l, ref reader, wire, f, depth);
                lua_rawseti(l, list, (long)lua_rawlen(l, list) + 1);
            }
            lua_settop(l, table);
        }
        foreach (PbField f in message.Fields)
        {
            if (!f.Proto3Default)
                continue;
            LuaEnv.PushString(l, f.Name);
            lua_rawget(l, table);
            bool absent = lua_type(l, -1) == TNil;
            lua_pop(l, 1);
            if (!absent)
                continue;
            LuaEnv.PushString(l, f.Name);
            PushDefault(l, Linked(f));
            lua_rawset(l, table);
        }
    }

    private static void ClearOtherMembers(IntPtr l, int table, PbMessage message, PbField set)
    {
        foreach (PbField g in message.Fields)
        {
            if (g.Oneof != set.Oneof || ReferenceEquals(g, set))
                continue;
            LuaEnv.PushString(l, g.Name);
            lua_pushnil(l);
            lua_rawset(l, table);
        }
    }

    private static void PushContainer(IntPtr l, int table, string name)
    {
        LuaEnv.PushString(l, name);
        lua_rawget(l, table);
        if (lua_type(l, -1) == TTable)
            return;
        lua_pop(l, 1);
        lua_createtable(l, 0, 0);
        LuaEnv.PushString(l, name);
        lua_pushvalue(l, -2);
        lua_rawset(l, table);
    }

    private void DecodeMapEntry(IntPtr l, ReadOnlySpan<byte> data, PbMessage entry, int map, int depth)
    {
        PbField keyField = Linked(entry.ByNumber.GetValueOrDefault(1) ?? throw new PbException("bad map entry type"));
        PbField valueField = Linked(entry.ByNumber.GetValueOrDefault(2) ?? throw new PbException("bad map entry type"));
        var reader = new PbReader(data);
        int top = lua_gettop(l);
        bool hasKey = false, hasValue = false;
        lua_pushnil(l);
        lua_pushnil(l);
        while (!reader.End)
        {
            (int number, int wire) = reader.Tag();
            if (number == 1 || number == 2)
            {
                DecodeValue(l, ref reader, wire, number == 1 ? keyField : valueField, depth);
                lua_copy(l, -1, top + number);
                lua_pop(l, 1);
                hasKey |= number == 1;
                hasValue |= number == 2;
            }
            else
            {
                reader.Skip(number, wire);
            }
        }
        if (!hasKey)
        {
            PushDefault(l, keyField);
            lua_copy(l, -1, top + 1);
            lua_pop(l, 1);
        }
        if (!hasValue)
        {
            PushDefault(l, valueField);
            lua_copy(l, -1, top + 2);
            lua_pop(l, 1);
        }
        // a NaN key would make lua_rawset raise across this frame
        if (lua_type(l, top + 1) == TNumber && lua_isinteger(l, top + 1) == 0 && double.IsNaN(lua_tonumberx(l, top + 1, null)))
            throw new PbException("map key is NaN");
        lua_rawset(l, map);
        lua_settop(l, top);
    }

    private static void PushDefault(IntPtr l, PbField f)
    {
        switch (f.Type)
        {
            case 1: case 2: lua_pushnumber(l, 0); break;
            case 8: lua_pushboolean(l, 0); break;
            case 9: case 12: LuaEnv.PushString(l, string.Empty); break;
            case 11: lua_createtable(l, 0, 0); break;
            case 14:
                if (f.Enum is { } e && e.ByNumber.TryGetValue(e.First, out string? name))
                    LuaEnv.PushString(l, name);
                else
                    lua_pushinteger(l, 0);
                break;
            default: lua_pushinteger(l, 0); break;
        }
    }

    private void DecodeValue(IntPtr l, ref PbReader reader, int wire, PbField f, int depth)
    {
        Linked(f);
        if (f.Type == 11)
        {
            if (wire != 2)
                throw new PbException($"field '{f.Name}': wrong wire type {wire}");
            if (f.Message is null)
                throw new PbException($"field '{f.Name}': message type '{f.TypeName}' is not loaded");
            DecodeMessage(l, reader.Bytes(), f.Message, depth + 1);
            return;
        }
        if (wire != PbField.WireType(f.Type))
            throw new PbException($"field '{f.Name}': wrong wire type {wire}");
        switch (f.Type)
        {
            case 1: lua_pushnumber(l, BitConverter.Int64BitsToDouble(reader.Fixed64())); break;
            case 2: lua_pushnumber(l, BitConverter.Int32BitsToSingle(reader.Fixed32())); break;
            case 3: case 4: lua_pushinteger(l, (long)reader.Varint()); break;
            case 5: lua_pushinteger(l, (int)reader.Varint()); break;
            case 13: lua_pushinteger(l, (uint)reader.Varint()); break;
            case 17: { uint v = (uint)reader.Varint(); lua_pushinteger(l, (int)(v >> 1) ^ -(int)(v & 1)); break; }
            case 18: { ulong v = reader.Varint(); lua_pushinteger(l, (long)(v >> 1) ^ -(long)(v & 1)); break; }
            case 7: lua_pushinteger(l, (uint)reader.Fixed32()); break;
            case 15: lua_pushinteger(l, reader.Fixed32()); break;
            case 6: case 16: lua_pushinteger(l, reader.Fixed64()); break;
            case 8: lua_pushboolean(l, reader.Varint() != 0 ? 1 : 0); break;
            case 14:
                int number = (int)reader.Varint();
                if (f.Enum is not null && f.Enum.ByNumber.TryGetValue(number, out string? name))
                    LuaEnv.PushString(l, name);
                else
                    lua_pushinteger(l, number);
                break;
            case 9: case 12: LuaEnv.PushBytes(l, reader.Bytes()); break;
            default: throw new PbException($"field '{f.Name}': unsupported type {f.Type}");
        }
    }
}

internal sealed class PbException(string message) : Exception(message);

internal sealed class PbMessage(string fullName, bool proto3, bool mapEntry, List<string> oneofs)
{
    private readonly List<string> _oneofs = oneofs;

    public string FullName { get; } = fullName;
    public bool Proto3 { get; } = proto3;
    public bool MapEntry { get; } = mapEntry;
    public List<PbField> Fields { get; } = [];
    public Dictionary<int, PbField> ByNumber { get; } = [];

    public string OneofName(int index) => index >= 0 && index < _oneofs.Count ? _oneofs[index] : "#" + index;

    public void Add(PbField f)
    {
        Fields.Add(f);
        ByNumber[f.Number] = f;
    }
}

internal sealed class PbField
{
    public string Name = string.Empty;
    public string Owner = string.Empty;
    public int Number;
    public int Label = 1;
    public int Type;
    public string? TypeName;
    public bool Packed;
    public int Oneof = -1;
    public bool Proto3Optional;
    public bool Proto3Default;
    // Message and Enum hold the types found by name when the module's type set had this generation.
    public int LinkedIn;
    public PbMessage? Message;
    public PbEnum? Enum;

    public static bool IsPackable(int type) => type is not (9 or 10 or 11 or 12);

    public static int WireType(int type) => type switch
    {
        1 or 6 or 16 => 1,
        2 or 7 or 15 => 5,
        9 or 11 or 12 => 2,
        10 => 3,
        _ => 0,
    };
}

internal sealed class PbEnum
{
    public string FullName = string.Empty;
    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> ByNumber { get; } = [];
    public int First { get; private set; }

    public void Add(string name, int number)
    {
        if (ByName.Count == 0)
            First = number;
        ByName[name] = number;
        ByNumber.TryAdd(number, name);
    }
}

/// <summary>Reads protocol-buffer wire data; every read past the end throws <see cref="PbException"/>.</summary>
internal ref struct PbReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;
    private int _p;

    public readonly bool End => _p >= _data.Length;

    public (int Number, int Wire) Tag()
    {
        ulong tag = Varint();
        int number = (int)(tag >> 3);
        if (number <= 0 || tag >> 3 > int.MaxValue)
            throw new PbException($"invalid field number at offset {_p}");
        return (number, (int)(tag & 7));
    }

    public ulong Varint()
    {
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (_p >= _data.Length)
                throw new PbException("truncated varint");
            byte b = _data[_p++];
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return result;
        }
        throw new PbException("varint longer than 10 bytes");
    }

    public int Fixed32()
    {
        if (_p + 4 > _data.Length)
            throw new PbException("truncated fixed32");
        int v = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(_data[_p..]);
        _p += 4;
        return v;
    }

    public long Fixed64()
    {
        if (_p + 8 > _data.Length)
            throw new PbException("truncated fixed64");
        long v = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(_data[_p..]);
        _p += 8;
        return v;
    }

    public ReadOnlySpan<byte> Bytes()
    {
        ulong length = Varint();
        if (length > (ulong)(_data.Length - _p))
            throw new PbException("truncated length-delimited field");
        ReadOnlySpan<byte> s = _data.Slice(_p, (int)length);
        _p += (int)length;
        return s;
    }

    public string String() => Encoding.UTF8.GetString(Bytes());

    /// <summary>Skips the value of a field just read by <see cref="Tag"/>; a group up to its matching end.</summary>
    public void Skip(int number, int wire)
    {
        switch (wire)
        {
            case 0: Varint(); break;
            case 1: Fixed64(); break;
            case 2: Bytes(); break;
            case 3: SkipGroup(number); break;
            case 4: throw new PbException($"end of group {number} without its start");
            case 5: Fixed32(); break;
            default: throw new PbException($"unsupported wire type {wire}");
        }
    }

    // Without recursion: nested groups in hostile bytes cannot exhaust the thread's stack.
    private void SkipGroup(int number)
    {
        var open = new Stack<int>();
        open.Push(number);
        while (open.Count > 0)
        {
            if (End)
                throw new PbException($"truncated group {open.Peek()}");
            (int n, int w) = Tag();
            if (w == 3)
            {
                open.Push(n);
            }
            else if (w == 4)
            {
                if (open.Pop() != n)
                    throw new PbException($"end of group {n} inside a group of another field");
            }
            else
            {
                Skip(n, w);
            }
        }
    }
}

internal sealed class PbWriter
{
    private byte[] _buffer = new byte[64];
    private int _length;

    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);

    private void Ensure(int extra)
    {
        if (_length + extra > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + extra));
    }

    public void Varint(ulong v)
    {
        Ensure(10);
        while (v >= 0x80)
        {
            _buffer[_length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buffer[_length++] = (byte)v;
    }

    public void Tag(int number, int wire) => Varint(((ulong)(uint)number << 3) | (uint)wire);

    public void Fixed32(int v)
    {
        Ensure(4);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), v);
        _length += 4;
    }

    public void Fixed64(long v)
    {
        Ensure(8);
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(_buffer.AsSpan(_length), v);
        _length += 8;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Varint((ulong)bytes.Length);
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }
}
