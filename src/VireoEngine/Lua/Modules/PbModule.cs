/*
 * Encodes Lua tables to protobuf bytes and decodes them back, guided by message types held per
 * environment. Open finds or creates the environment's PbModule and builds a Lua table over its
 * callbacks. Load and Clear change the two type dictionaries and raise _generation, which makes
 * Linked resolve each field's type again on next use. Encode recurses through EncodeMessage,
 * EncodeField and EncodeScalar into writers; Decode recurses through DecodeMessage and
 * DecodeValue, leaving its results on the Lua stack. Inner methods report bad input by throwing
 * PbException, and the entry points turn that into a failure result.
 */
using System.Runtime.CompilerServices;
using static VireoEngine.Lua.LuaNative;

namespace VireoEngine.Lua.Modules;

/// <summary>
/// The "pb" module, a protocol-buffer codec driven by descriptor sets: <c>load(bytes)</c>,
/// <c>encode(type, table)</c>, <c>decode(type, bytes)</c>, <c>clear([name])</c>, <c>type(name)</c>,
/// <c>enum(type, value)</c>. Bytes are Lua strings, so the codec is binary-safe. Bad input gives
/// <c>nil, message</c> (<c>false, message</c> for load), never a raised error or a crash. Loaded types
/// belong to the environment: a second <c>require</c> sees them too. Field types are found by name
/// when used, so a type may be loaded before the types it uses, and a type loaded again replaces
/// the old one everywhere. Descriptor sets are read by <see cref="PbDescriptorReader"/>, wire data by
/// <see cref="PbReader"/> and <see cref="PbWriter"/>.
/// </summary>
internal sealed unsafe class PbModule
{
    /// <summary>
    /// Shared by the descriptor reader, the encoder and the decoder. Counting starts at 0, so 100
    /// levels pass and the next one throws.
    /// </summary>
    public const int MaxDepth = 100;
    public const string StackFull = "Lua stack is full: the message is nested too deep for the stack space left";

    // The field numbers of a map's entry message.
    private const int MapKey = 1;
    private const int MapValue = 2;

    /// <summary>
    /// Keys are held weakly, so an entry does not keep its environment alive, even though the
    /// module refers back to it.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaEnv, PbModule> s_opened = new();

    private readonly LuaEnv _env;
    private readonly Dictionary<string, PbMessage> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbEnum> _enums = new(StringComparer.Ordinal);
    /// <summary>
    /// Creating these registers the callbacks with the environment, so they are made once in the
    /// constructor and reused by each Build.
    /// </summary>
    private readonly ModuleFunction[] _functions;
    // Bumped by every load and clear, so fields find their types by name again.
    private int _generation = 1;

    private PbModule(LuaEnv env)
    {
        _env = env;
        // Each handler works on the Lua state passed to the callback, not on _env.L, since its
        // arguments and results lie on that state's stack.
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

    /// <summary>
    /// GetValue returns the module already stored for the environment or creates one; Build then
    /// makes a new table, so a script that alters its table does not affect the next require.
    /// </summary>
    public static object? Open(LuaEnv env) => s_opened.GetValue(env, e => new PbModule(e)).Build();

    private LuaTable Build() => ModuleFunction.NewTable(_env, _functions);

    /// <summary>
    /// Pushes the failure value and the message, and returns 2, the number of results the callback
    /// hands to Lua.
    /// </summary>
    private static int Fail(IntPtr l, bool asFalse, string message)
    {
        if (asFalse)
            lua_pushboolean(l, 0);
        else
            lua_pushnil(l);
        LuaEnv.PushString(l, message);
        return 2;
    }

    /// <summary>
    /// Dictionary keys have no leading dot, so ".a.B" and "a.B" must both become "a.B" before a
    /// lookup. One dot is removed at most.
    /// </summary>
    private static string Normalise(string name) => name.StartsWith('.') ? name[1..] : name;

    // ---- pb.load ----

    private int Load(IntPtr l)
    {
        byte[]? bytes = LuaEnv.ToBytes(l, 1);
        if (bytes is null)
            return Fail(l, true, "load expects the bytes of a FileDescriptorSet");
        try
        {
            // Read into fresh dictionaries first: if ReadSet throws half way, the types already
            // loaded stay as they were.
            var messages = new Dictionary<string, PbMessage>(StringComparer.Ordinal);
            var enums = new Dictionary<string, PbEnum>(StringComparer.Ordinal);
            PbDescriptorReader.ReadSet(bytes, messages, enums);
            foreach (var m in messages)
                _messages[m.Key] = m.Value;
            foreach (var e in enums)
                _enums[e.Key] = e.Value;
            // Fields linked before this load may hold replaced message objects, or have found
            // nothing; the new number makes Linked look again.
            _generation++;
            lua_pushboolean(l, 1);
            return 1;
        }
        catch (PbException e)
        {
            return Fail(l, true, e.Message);
        }
    }

    /// <summary>
    /// The field with its message or enum type found among the types loaded now, by name: fully
    /// qualified when it starts with '.', else by the enclosing scopes.
    /// </summary>
    private PbField Linked(PbField f)
    {
        // The cached result holds while no load or clear has happened since. New fields start at 0
        // and _generation at 1, so they are resolved on first use.
        if (f.LinkedIn == _generation)
            return f;
        // Set before the search, so a type that is not found is not searched for again until the
        // next load or clear. Message and Enum then stay null, and the callers report it.
        f.LinkedIn = _generation;
        f.Message = null;
        f.Enum = null;
        if (f.TypeName is null)
            return f;
        string? found = null;
        if (f.TypeName.StartsWith('.'))
        {
            // Not checked for existence here; the lookups at the end leave the link null if the
            // name is unknown.
            found = f.TypeName[1..];
        }
        else
        {
            // Searches from the innermost scope outwards. With owner "a.Outer" and type name
            // "Inner" it tries "a.Outer.Inner", then "a.Inner", then "Inner", and the first name
            // loaded wins.
            for (string scope = f.Owner; ; scope = scope.Contains('.') ? scope[..scope.LastIndexOf('.')] : string.Empty)
            {
                string candidate = scope.Length == 0 ? f.TypeName : scope + "." + f.TypeName;
                if (_messages.ContainsKey(candidate) || _enums.ContainsKey(candidate))
                {
                    found = candidate;
                    break;
                }
                // The empty scope is the last candidate; without this exit the loop would repeat
                // it for ever.
                if (scope.Length == 0)
                    break;
            }
        }
        if (found is null)
            return f;
        // The kind found must match the kind declared: a Message field whose name leads to an enum
        // stays unlinked.
        if (f.Type == FieldType.Message && _messages.TryGetValue(found, out PbMessage? m))
            f.Message = m;
        else if (f.Type == FieldType.Enum && _enums.TryGetValue(found, out PbEnum? e))
            f.Enum = e;
        return f;
    }

    // ---- pb.clear ----

    private int Clear(IntPtr l)
    {
        // Only a string argument picks out one type; with anything else, nil included, all types
        // go. Removal is by exact name, so types nested in a removed message stay loaded.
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
        // Without this, linked fields would go on using the removed types.
        _generation++;
        return 0;
    }

    // ---- pb.type / pb.enum ----

    private int TypeOf(IntPtr l)
    {
        string name = Normalise(LuaEnv.ToStr(l, 1) ?? string.Empty);
        if (_messages.ContainsKey(name))
        {
            // The name goes back fully qualified, so asking for "a.B" returns ".a.B" and its kind.
            // Messages are checked before enums.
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
        // Translates by the kind of the second argument: a number gives the value's name, a string
        // gives its number, and an unknown one gives nil. Where values share a number, the name
        // declared first is returned.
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
        // Drops extra arguments, so the table is at index 2 and the stack has a known height to
        // return to on failure.
        lua_settop(l, 2);
        try
        {
            var w = new PbWriter();
            EncodeMessage(l, 2, message, w, 0);
            // Bytes are pushed only once the whole message is encoded, so a failure gives no
            // partial output.
            LuaEnv.PushBytes(l, w.Span);
            return 1;
        }
        catch (PbException e)
        {
            // The exception may have left values from several nested levels on the stack; cut back
            // before pushing the failure results.
            lua_settop(l, 2);
            return Fail(l, false, e.Message);
        }
    }

    /// <summary>
    /// Writes the fields of the table at idx without a tag or length of its own, which the caller
    /// adds for a nested message. Keys of the table that match no field are ignored.
    /// </summary>
    private void EncodeMessage(IntPtr l, int idx, PbMessage message, PbWriter w, int depth)
    {
        if (depth >= MaxDepth)
            throw new PbException("message nesting too deep (a table that contains itself?)");
        // Callers may pass -1, which would point at something else after the first push.
        idx = lua_absindex(l, idx);
        // Reserves room for this level alone, as each nested level reserves its own.
        // lua_checkstack reports failure by returning 0 instead of raising a Lua error through
        // .NET frames.
        if (lua_checkstack(l, 8) == 0)
            throw new PbException(StackFull);
        Dictionary<int, string>? oneofGiven = null;
        // Output follows the order of the descriptor, not that of the Lua table.
        foreach (PbField field in message.Fields)
        {
            PbField f = Linked(field);
            LuaEnv.GetField(l, idx, f.Name);
            int value = lua_gettop(l);
            // Only nil counts as not given; 0, false and an empty string are written, in proto3
            // too.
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
            if (f.Label == FieldLabel.Repeated)
            {
                if (lua_type(l, value) != TTable)
                    throw new PbException($"field '{f.Name}': table expected for a repeated field");
                // Maps are tested first because on the wire they are repeated messages. If the
                // entry type is not loaded, Message is null and EncodeField reports it for the
                // first list element.
                if (f.Message is { MapEntry: true } entry)
                    EncodeMap(l, value, f, entry, w, depth);
                else if (f.Packed)
                {
                    // Collected in a writer of its own because the length must precede the values.
                    // Elements carry no tag, which is why EncodeScalar is called directly.
                    var packed = new PbWriter();
                    int n = checked((int)lua_rawlen(l, value));
                    for (int i = 1; i <= n; i++)
                    {
                        lua_rawgeti(l, value, i);
                        EncodeScalar(l, -1, f, packed);
                        lua_pop(l, 1);
                    }
                    w.Tag(f.Number, WireType.LengthDelimited);
                    w.Bytes(packed.Span);
                }
                else
                {
                    // The raw length bounds the list, so string keys are left out. A nil inside
                    // that range is an error, not skipped, since the element's type check rejects
                    // it.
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
            // Removes the field's value and anything above it, so the stack is level again for the
            // next field.
            lua_settop(l, value - 1);
        }
    }

    /// <summary>
    /// Writes each pair as a length-delimited entry message with the key as field 1 and the value
    /// as field 2. The table index must be absolute, because the loop pushes values above it.
    /// </summary>
    private void EncodeMap(IntPtr l, int table, PbField f, PbMessage entry, PbWriter w, int depth)
    {
        PbField? keyField = entry.ByNumber.GetValueOrDefault(MapKey);
        PbField? valueField = entry.ByNumber.GetValueOrDefault(MapValue);
        if (keyField is null || valueField is null)
            throw new PbException($"map field '{f.Name}' has a bad entry type");
        Linked(keyField);
        Linked(valueField);
        // A nil key starts the traversal. Each lua_next pops the old key and pushes the next key
        // and value, so the body must leave just the key on top. The order of entries is Lua's and
        // is not fixed.
        lua_pushnil(l);
        while (lua_next(l, table) != 0)
        {
            // A new writer for each entry, since each has its own length prefix.
            var e = new PbWriter();
            // a copy of the key: converting the key itself would confuse lua_next
            lua_pushvalue(l, -2);
            EncodeField(l, -1, keyField, e, depth);
            // Removes the key's copy, which brings the value back to -1.
            lua_pop(l, 1);
            EncodeField(l, -1, valueField, e, depth);
            // Removes the value and leaves the original key for the next lua_next.
            lua_pop(l, 1);
            w.Tag(f.Number, WireType.LengthDelimited);
            w.Bytes(e.Span);
        }
    }

    /// <summary>
    /// Writes one value with its tag. A repeated unpacked field comes here once for each element,
    /// so each gets its own tag.
    /// </summary>
    private void EncodeField(IntPtr l, int idx, PbField f, PbWriter w, int depth)
    {
        Linked(f);
        if (f.Type == FieldType.Message)
        {
            if (f.Message is null)
                throw new PbException($"field '{f.Name}': message type '{f.TypeName}' is not loaded");
            if (lua_type(l, idx) != TTable)
                throw new PbException($"field '{f.Name}': table expected");
            // The nested message is finished first because its byte length goes in front of it.
            var sub = new PbWriter();
            EncodeMessage(l, idx, f.Message, sub, depth + 1);
            w.Tag(f.Number, WireType.LengthDelimited);
            w.Bytes(sub.Span);
            return;
        }
        if (f.Type == FieldType.Group)
            throw new PbException($"field '{f.Name}': groups are not supported");
        // The tag is written before the value is checked; that does no harm, as a PbException
        // makes Encode drop the whole output.
        w.Tag(f.Number, PbField.WireOf(f.Type));
        EncodeScalar(l, idx, f, w);
    }

    /// <summary>
    /// Writes a bare value, shared by tagged fields and packed runs. An enum given by name needs a
    /// field that has been through Linked.
    /// </summary>
    private static void EncodeScalar(IntPtr l, int idx, PbField f, PbWriter w)
    {
        switch (f.Type)
        {
            case FieldType.Double: w.Fixed64(BitConverter.DoubleToInt64Bits(Number(l, idx, f))); break;
            case FieldType.Float: w.Fixed32(BitConverter.SingleToInt32Bits((float)Number(l, idx, f))); break;
            // Lua integers are signed 64-bit, so an unsigned value above the signed maximum is
            // given as a negative number with the same bits: -1 is written as
            // 18446744073709551615.
            case FieldType.Int64: case FieldType.UInt64: w.Varint((ulong)Integer(l, idx, f)); break;
            // Cut to 32 bits and then sign-extended to 64, as protobuf wants for int32: -1 goes
            // out with all 64 bits set, in ten bytes.
            case FieldType.Int32: w.Varint((ulong)(long)(int)Integer(l, idx, f)); break;
            // Keeps the low 32 bits without sign extension, so -1 is written as 4294967295 in five
            // bytes.
            case FieldType.UInt32: w.Varint((uint)Integer(l, idx, f)); break;
            // Zigzag keeps small negative numbers short by putting the sign in the lowest bit: 1
            // becomes 2, -1 becomes 1 and -2 becomes 3. The right shift is arithmetic and yields 0
            // or all ones.
            case FieldType.SInt32: { int v = (int)Integer(l, idx, f); w.Varint((uint)((v << 1) ^ (v >> 31))); break; }
            case FieldType.SInt64: { long v = Integer(l, idx, f); w.Varint((ulong)((v << 1) ^ (v >> 63))); break; }
            case FieldType.Fixed32: case FieldType.SFixed32: w.Fixed32((int)Integer(l, idx, f)); break;
            case FieldType.Fixed64: case FieldType.SFixed64: w.Fixed64(Integer(l, idx, f)); break;
            case FieldType.Bool:
                // Strict on purpose of meaning: in Lua the number 0 is true, so accepting any
                // value would encode it as true.
                if (lua_type(l, idx) != TBoolean)
                    throw new PbException($"field '{f.Name}': boolean expected");
                w.Varint(lua_toboolean(l, idx) != 0 ? 1UL : 0UL);
                break;
            case FieldType.Enum:
                // A name needs the enum type to be loaded; a plain number below does not, and it
                // may be one the enum does not declare.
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
            case FieldType.String:
            case FieldType.Bytes:
                if (lua_type(l, idx) != TString)
                    throw new PbException($"field '{f.Name}': string expected");
                w.Bytes(LuaEnv.ToSpan(l, idx));
                break;
            default:
                // Message and Group do not get this far: EncodeField deals with both, and neither
                // can be packed.
                throw new PbException($"field '{f.Name}': unsupported type {(int)f.Type}");
        }
    }

    /// <summary>
    /// Tests the type first because lua_tonumberx also converts strings such as "1.5", which are
    /// refused here.
    /// </summary>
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
        // A float with an exact integer value is accepted, so 3.0 gives 3, while 3.5 sets isnum to
        // 0 and is refused.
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
        // A missing or nil second argument is decoded as an empty message, which gives a table
        // holding just the proto3 defaults.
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
            // Drops the half-built tables that the exception left on the stack.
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
        // The field count is only a size hint that saves rehashing while the table fills.
        if (!merge)
            lua_createtable(l, 0, message.Fields.Count);
        // With merge the caller must have the target table on top, since this index is taken to be
        // the table. Each pass of the loop ends with the stack back at this height.
        int table = lua_gettop(l);
        var reader = new PbReader(data);
        while (!reader.End)
        {
            (int number, WireType wire) = reader.Tag();
            if (!message.ByNumber.TryGetValue(number, out PbField? field))
            {
                // Fields the loaded type does not know are stepped over, so data written with a
                // newer schema still decodes.
                reader.Skip(number, wire);
                continue;
            }
            PbField f = Linked(field);
            if (f.Label != FieldLabel.Repeated)
            {
                // the last member of a oneof on the wire is the one set
                if (f.Oneof >= 0)
                    ClearOtherMembers(l, table, message, f);
                // The key stays on the stack beneath the value that DecodeValue pushes, as
                // lua_rawset expects.
                LuaEnv.PushString(l, f.Name);
                if (f.Type == FieldType.Message && wire == WireType.LengthDelimited && f.Message is not null)
                {
                    // a singular message seen again merges into the one before, as protobuf does
                    lua_pushvalue(l, -1);
                    // Replaces the copied name with the value now stored under it, leaving the
                    // name itself beneath for the normal path.
                    lua_rawget(l, table);
                    if (lua_type(l, -1) == TTable)
                    {
                        DecodeMessage(l, reader.Bytes(), f.Message, depth + 1, merge: true);
                        // No store is needed, because the nested table was changed in place and
                        // the parent already refers to it.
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
                if (wire != WireType.LengthDelimited)
                    throw new PbException($"field '{f.Name}': wrong wire type {(int)wire}");
                DecodeMapEntry(l, reader.Bytes(), entry, list, depth);
            }
            else if (wire == WireType.LengthDelimited && PbField.IsPackable(f.Type))
            {
                // Chosen by what is on the wire, not by the Packed flag, so packable fields decode
                // in either form.
                var packed = new PbReader(reader.Bytes());
                // Starts from the current length, so a list split over several runs is joined:
                // after two elements the next run begins at index 3.
                long n = (long)lua_rawlen(l, list);
                while (!packed.End)
                {
                    // There are no tags inside a run, so the element's own wire type is passed in
                    // to satisfy the check in DecodeValue.
                    DecodeValue(l, ref packed, PbField.WireOf(f.Type), f, depth);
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
        // Runs after all data is read, when it is known which fields are absent. In a merge,
        // values set earlier are kept because only nil entries are filled.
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
            // Linked first, since an enum's default is its first value's name and that needs the
            // type.
            PushDefault(l, Linked(f));
            lua_rawset(l, table);
        }
    }

    /// <summary>
    /// Call it only for a field with Oneof of 0 or more; with -1 it would match the fields that
    /// belong to no oneof. The field being set is spared, so an earlier message under it can still
    /// be merged into.
    /// </summary>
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

    /// <summary>
    /// Leaves the list or map table on top of the stack, creating and storing it on first use, so
    /// the occurrences of a repeated field all add to one table.
    /// </summary>
    private static void PushContainer(IntPtr l, int table, string name)
    {
        LuaEnv.PushString(l, name);
        lua_rawget(l, table);
        if (lua_type(l, -1) == TTable)
            return;
        lua_pop(l, 1);
        lua_createtable(l, 0, 0);
        LuaEnv.PushString(l, name);
        // Copies the reference to the new table above its name, so that one reference is stored
        // and the other stays on top for the caller.
        lua_pushvalue(l, -2);
        lua_rawset(l, table);
    }

    private void DecodeMapEntry(IntPtr l, ReadOnlySpan<byte> data, PbMessage entry, int map, int depth)
    {
        PbField keyField = Linked(entry.ByNumber.GetValueOrDefault(MapKey) ?? throw new PbException("bad map entry type"));
        PbField valueField = Linked(entry.ByNumber.GetValueOrDefault(MapValue) ?? throw new PbException("bad map entry type"));
        var reader = new PbReader(data);
        int top = lua_gettop(l);
        // Two fixed slots hold the key and value, as they may arrive in either order. A part seen
        // twice overwrites its slot, so the last one counts.
        int key = top + 1, value = top + 2;
        bool hasKey = false, hasValue = false;
        lua_pushnil(l);
        lua_pushnil(l);
        while (!reader.End)
        {
            (int number, WireType wire) = reader.Tag();
            if (number is MapKey or MapValue)
            {
                DecodeValue(l, ref reader, wire, number == MapKey ? keyField : valueField, depth);
                lua_copy(l, -1, number == MapKey ? key : value);
                lua_pop(l, 1);
                hasKey |= number == MapKey;
                hasValue |= number == MapValue;
            }
            else
            {
                reader.Skip(number, wire);
            }
        }
        // Encoders may leave out a key or value equal to its default, so a missing one is filled
        // in instead of dropping the entry.
        if (!hasKey)
        {
            PushDefault(l, keyField);
            lua_copy(l, -1, key);
            lua_pop(l, 1);
        }
        if (!hasValue)
        {
            PushDefault(l, valueField);
            lua_copy(l, -1, value);
            lua_pop(l, 1);
        }
        // a NaN key would make lua_rawset raise across this frame
        if (lua_type(l, key) == TNumber && lua_isinteger(l, key) == 0 && double.IsNaN(lua_tonumberx(l, key, null)))
            throw new PbException("map key is NaN");
        // Key and value are the top two slots here, which lua_rawset takes and pops. A key already
        // in the map gets the new value.
        lua_rawset(l, map);
        lua_settop(l, top);
    }

    /// <summary>
    /// Pushes exactly one value. Floating types give a Lua float and the other numeric types an
    /// integer; the field must be linked for an enum to give a name.
    /// </summary>
    private static void PushDefault(IntPtr l, PbField f)
    {
        switch (f.Type)
        {
            case FieldType.Double: case FieldType.Float: lua_pushnumber(l, 0); break;
            case FieldType.Bool: lua_pushboolean(l, 0); break;
            case FieldType.String: case FieldType.Bytes: LuaEnv.PushString(l, string.Empty); break;
            // Reached only for map entries, since Proto3Default excludes message fields.
            case FieldType.Message: lua_createtable(l, 0, 0); break;
            case FieldType.Enum:
                if (f.Enum is { } e && e.ByNumber.TryGetValue(e.First, out string? name))
                    LuaEnv.PushString(l, name);
                else
                    lua_pushinteger(l, 0);
                break;
            default: lua_pushinteger(l, 0); break;
        }
    }

    /// <summary>
    /// Pushes exactly one value, which callers then store by stack position. The reader is passed
    /// by reference so that the caller continues after the bytes consumed here.
    /// </summary>
    private void DecodeValue(IntPtr l, ref PbReader reader, WireType wire, PbField f, int depth)
    {
        Linked(f);
        if (f.Type == FieldType.Message)
        {
            if (wire != WireType.LengthDelimited)
                throw new PbException($"field '{f.Name}': wrong wire type {(int)wire}");
            if (f.Message is null)
                throw new PbException($"field '{f.Name}': message type '{f.TypeName}' is not loaded");
            DecodeMessage(l, reader.Bytes(), f.Message, depth + 1);
            return;
        }
        // Reading with the wrong method would lose the position of the next tag, so a mismatch
        // ends the decoding.
        if (wire != PbField.WireOf(f.Type))
            throw new PbException($"field '{f.Name}': wrong wire type {(int)wire}");
        switch (f.Type)
        {
            case FieldType.Double: lua_pushnumber(l, BitConverter.Int64BitsToDouble(reader.Fixed64())); break;
            case FieldType.Float: lua_pushnumber(l, BitConverter.Int32BitsToSingle(reader.Fixed32())); break;
            // Unsigned values above the signed 64-bit maximum appear as negative Lua integers with
            // the same bits, which encode back unchanged.
            case FieldType.Int64: case FieldType.UInt64: lua_pushinteger(l, (long)reader.Varint()); break;
            // The cast keeps the low 32 bits, so the sign-extended ten-byte form of -1 comes back
            // as -1.
            case FieldType.Int32: lua_pushinteger(l, (int)reader.Varint()); break;
            case FieldType.UInt32: lua_pushinteger(l, (uint)reader.Varint()); break;
            // Undoes the zigzag: 3 gives 1 ^ -1 = -2, and 2 gives 1 ^ 0 = 1.
            case FieldType.SInt32: { uint v = (uint)reader.Varint(); lua_pushinteger(l, (int)(v >> 1) ^ -(int)(v & 1)); break; }
            case FieldType.SInt64: { ulong v = reader.Varint(); lua_pushinteger(l, (long)(v >> 1) ^ -(long)(v & 1)); break; }
            // The cast to uint keeps the value positive: all 32 bits set give 4294967295 here and
            // -1 in the signed case below.
            case FieldType.Fixed32: lua_pushinteger(l, (uint)reader.Fixed32()); break;
            case FieldType.SFixed32: lua_pushinteger(l, reader.Fixed32()); break;
            case FieldType.Fixed64: case FieldType.SFixed64: lua_pushinteger(l, reader.Fixed64()); break;
            case FieldType.Bool: lua_pushboolean(l, reader.Varint() != 0 ? 1 : 0); break;
            case FieldType.Enum:
                int number = (int)reader.Varint();
                // A number without a known name stays a number, and EncodeScalar accepts both
                // forms, so such a value survives a round trip.
                if (f.Enum is not null && f.Enum.ByNumber.TryGetValue(number, out string? name))
                    LuaEnv.PushString(l, name);
                else
                    lua_pushinteger(l, number);
                break;
            case FieldType.String: case FieldType.Bytes: LuaEnv.PushBytes(l, reader.Bytes()); break;
            // A Group field with a start-group tag passes the wire check above and is rejected
            // here.
            default: throw new PbException($"field '{f.Name}': unsupported type {(int)f.Type}");
        }
    }
}
