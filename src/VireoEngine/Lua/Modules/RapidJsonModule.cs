/*
 * Converts between Lua values and JSON text for scripts, working on the Lua stack. Encoding
 * recurses through the value and appends bytes to a list, which becomes a Lua string only if the
 * whole value succeeds. Decoding runs a recursive-descent parser that leaves each parsed value on
 * top of the stack for its container to store. In both directions an error travels up as a message
 * string, with null meaning success, and the entry point then resets the stack and returns nil
 * plus the message. Two metatables kept in the Lua registry mark tables as object or array, so
 * decoded tables, even empty ones, encode back to the same kind.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using static VireoEngine.Lua.LuaNative;

namespace VireoEngine.Lua.Modules;

/// <summary>
/// The "rapidjson" module: <c>encode(value [, options])</c>, <c>decode(text)</c>, <c>null</c>,
/// <c>object([t])</c>, <c>array([t])</c>. Works on the Lua stack directly; bad input and unsupported
/// values give <c>nil, message</c>, never a raised error or a crash. No file access. One instance
/// per environment: a second <c>require</c> builds a fresh table over the same functions and markers.
/// </summary>
internal sealed unsafe class RapidJsonModule
{
    /// <summary>
    /// Bounds the recursion in both directions, and with it the native stack use; it is also what
    /// stops the encoder on a table that contains itself.
    /// </summary>
    public const int MaxDepth = 512;
    public const string StackFull = "Lua stack is full: the value is nested too deep for the stack space left";
    /// <summary>
    /// Metatable field that holds "object" or "array"; Mark and MakeMeta write it and EncodeTable
    /// reads it.
    /// </summary>
    private const string TypeKey = "__jsontype";

    /// <summary>
    /// Keys are held weakly, so an entry does not keep its environment alive even though the module
    /// refers back to it.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaEnv, RapidJsonModule> s_opened = new();

    private readonly LuaEnv _env;
    /// <summary>
    /// Registry references to the two shared marker metatables, made once per instance so that
    /// IsMarker can recognise them by identity.
    /// </summary>
    private readonly int _objectMeta;
    private readonly int _arrayMeta;
    private readonly ModuleFunction[] _functions;

    private RapidJsonModule(LuaEnv env)
    {
        _env = env;
        _objectMeta = MakeMeta(env.L, "object");
        _arrayMeta = MakeMeta(env.L, "array");
        _functions =
        [
            new(env, "encode", (_, s) => Encode(s), 0),
            new(env, "decode", (_, s) => Decode(s), 0),
            new(env, "object", (_, s) => Mark(s, "object"), 1),
            new(env, "array", (_, s) => Mark(s, "array"), 1),
        ];
    }

    public static object? Open(LuaEnv env) => s_opened.GetValue(env, e => new RapidJsonModule(e)).Build();

    /// <summary>
    /// The callback's index must still name the module table after a key and a value have been
    /// pushed, as rawset is given it at that point.
    /// </summary>
    private LuaTable Build() => ModuleFunction.NewTable(_env, _functions, static (l, module) =>
    {
        LuaEnv.PushString(l, "null");
        // Light userdata compare by address, so this null pointer equals the one the parser pushes
        // for a JSON null, and scripts can test a decoded value against it.
        lua_pushlightuserdata(l, IntPtr.Zero);
        lua_rawset(l, module);
        LuaEnv.PushString(l, "_NAME");
        LuaEnv.PushString(l, "rapidjson");
        lua_rawset(l, module);
    });


    /// <summary>
    /// Builds a metatable whose only field is the type mark. luaL_ref pops it and returns the
    /// number under which the registry keeps it alive.
    /// </summary>
    private static int MakeMeta(IntPtr l, string kind)
    {
        lua_createtable(l, 0, 1);
        LuaEnv.PushString(l, TypeKey);
        LuaEnv.PushString(l, kind);
        lua_rawset(l, -3);
        return luaL_ref(l, RegistryIndex);
    }

    /// <summary>
    /// Marks the table to encode as <paramref name="kind"/>. A metatable of the table's own is kept
    /// (it may hold the table's methods) and marked; the module's shared markers are swapped instead.
    /// </summary>
    private int Mark(IntPtr l, string kind)
    {
        // Anything other than a table, including a missing argument, is replaced by a new empty
        // table, so array() yields an empty array.
        if (lua_type(l, 1) != TTable)
        {
            lua_settop(l, 0);
            lua_createtable(l, 0, 0);
        }
        lua_settop(l, 1);
        // Index 2 holds the metatable if there is one. The mark is written into a foreign
        // metatable, so tables sharing that metatable share the kind as well.
        if (lua_getmetatable(l, 1) != 0 && !IsMarker(l, 2))
        {
            LuaEnv.PushString(l, TypeKey);
            LuaEnv.PushString(l, kind);
            lua_rawset(l, 2);
            lua_settop(l, 1);
            return 1;
        }
        // Drops a marker metatable if one was pushed, then installs the wanted one. Writing into
        // the marker instead would change the kind of all tables that use it.
        lua_settop(l, 1);
        lua_rawgeti(l, RegistryIndex, kind == "object" ? _objectMeta : _arrayMeta);
        lua_setmetatable(l, 1);
        return 1;
    }

    /// <summary>
    /// Compares by identity without calling __eq. The index must be absolute, because each round
    /// pushes a value before comparing.
    /// </summary>
    private bool IsMarker(IntPtr l, int idx)
    {
        bool marker = false;
        foreach (int meta in (ReadOnlySpan<int>)[_objectMeta, _arrayMeta])
        {
            lua_rawgeti(l, RegistryIndex, meta);
            marker |= lua_rawequal(l, idx, -1) != 0;
            lua_pop(l, 1);
        }
        return marker;
    }

    /// <summary>
    /// Leaves nil and the message on top and returns the result count. Callers trim the stack first
    /// where work may have left values behind.
    /// </summary>
    private static int Fail(IntPtr l, string message)
    {
        lua_pushnil(l);
        LuaEnv.PushString(l, message);
        return 2;
    }

    // ---- encoding ----

    private sealed class EncodeOptions
    {
        public bool Pretty;
        public bool SortKeys;
        public bool EmptyTableAsArray;
    }

    /// <summary>
    /// Options are read before index 2 is dropped. With no argument at all, settop pads index 1
    /// with nil and the result is the text null.
    /// </summary>
    private int Encode(IntPtr l)
    {
        var options = new EncodeOptions();
        if (lua_type(l, 2) == TTable)
        {
            options.Pretty = Flag(l, 2, "pretty");
            options.SortKeys = Flag(l, 2, "sort_keys");
            options.EmptyTableAsArray = Flag(l, 2, "empty_table_as_array");
        }
        lua_settop(l, 1);
        var output = new List<byte>(256);
        string? error = EncodeValue(l, 1, output, options, 0);
        if (error is not null)
        {
            // A failure deep in the recursion returns without popping the enclosing levels'
            // values, so they are cleared here in one step.
            lua_settop(l, 1);
            return Fail(l, error);
        }
        LuaEnv.PushBytes(l, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output));
        return 1;
    }

    /// <summary>
    /// Uses Lua truth: a missing field, nil and false are off, and anything else is on, even 0.
    /// </summary>
    private static bool Flag(IntPtr l, int table, string key)
    {
        LuaEnv.GetField(l, table, key);
        bool v = lua_toboolean(l, -1) != 0;
        lua_pop(l, 1);
        return v;
    }

    /// <summary>
    /// Appends one value and returns null, or returns an error message with the output left partly
    /// written. It leaves the value at idx in place; the caller pops it.
    /// </summary>
    private string? EncodeValue(IntPtr l, int idx, List<byte> o, EncodeOptions options, int depth)
    {
        switch (lua_type(l, idx))
        {
            // Reached for a nil argument and for holes in a table marked as an array.
            case TNil:
                Ascii(o, "null");
                return null;
            // Only the null pointer stands for JSON null; other light userdata fall through to the
            // unsupported-type error.
            case TLightUserData when lua_touserdata(l, idx) == IntPtr.Zero:
                Ascii(o, "null");
                return null;
            case TBoolean:
                Ascii(o, lua_toboolean(l, idx) != 0 ? "true" : "false");
                return null;
            case TNumber:
                // Integers take their own path because a double cannot hold all 64-bit values:
                // 9007199254740993 would lose its last digit.
                if (lua_isinteger(l, idx) != 0)
                {
                    Ascii(o, lua_tointegerx(l, idx, null).ToString(CultureInfo.InvariantCulture));
                    return null;
                }
                double d = lua_tonumberx(l, idx, null);
                // JSON has no notation for these values.
                if (double.IsNaN(d) || double.IsInfinity(d))
                    return "number NaN or inf cannot be encoded";
                Ascii(o, d.ToString("R", CultureInfo.InvariantCulture));
                return null;
            case TString:
                EncodeString(LuaEnv.ToSpan(l, idx), o);
                return null;
            case TTable:
                // The outermost table arrives with depth 0 and the 512th nested one with 511, so
                // the 513th is refused.
                if (depth >= MaxDepth)
                    return "nesting too deep (a table that contains itself?)";
                return EncodeTable(l, idx, o, options, depth + 1);
            default:
                return $"type '{LuaEnv.TypeName(lua_type(l, idx))}' is not supported by JSON";
        }
    }

    /// <summary>
    /// Decides between array and object, then writes the elements. Here depth is the nesting level
    /// of the contents, 1 for the outermost table, and so also their indent level.
    /// </summary>
    private string? EncodeTable(IntPtr l, int idx, List<byte> o, EncodeOptions options, int depth)
    {
        // A relative index such as -1 would point elsewhere once the metatable, keys and values
        // are pushed.
        idx = lua_absindex(l, idx);
        // Each level reserves its own slots, since Lua does not grow the stack by itself on C API
        // pushes.
        if (lua_checkstack(l, 6) == 0)
            return StackFull;
        string? marked = null;
        if (lua_getmetatable(l, idx) != 0)
        {
            LuaEnv.GetField(l, -1, TypeKey);
            marked = LuaEnv.ToStr(l, -1);
            lua_pop(l, 2);
        }
        // The raw length and the raw reads below bypass __len and __index, so the table's stored
        // contents are what gets encoded.
        int length = checked((int)lua_rawlen(l, idx));
        int count = 0;
        bool integerKeysOnly = true;
        lua_pushnil(l);
        while (lua_next(l, idx) != 0)
        {
            count++;
            // Tests the key without converting it; lua_next needs the key left unchanged on the
            // stack to find the next entry.
            if (lua_isinteger(l, -2) == 0)
                integerKeysOnly = false;
            lua_pop(l, 1);
        }
        // An explicit mark wins over the contents. Otherwise {1, 2, 3} has three integer keys and
        // length 3, so it is an array, while keys 1 and 3 alone count 2 against a length of 1 or 3
        // and make an object.
        bool asArray = marked switch
        {
            "array" => true,
            "object" => false,
            _ => count == 0 ? options.EmptyTableAsArray : integerKeysOnly && count == length,
        };
        if (asArray)
        {
            o.Add((byte)'[');
            // Writes just indexes 1 to length, so other keys in a table marked as an array are
            // left out.
            for (int i = 1; i <= length; i++)
            {
                if (i > 1)
                    o.Add((byte)',');
                Indent(o, options, depth);
                lua_rawgeti(l, idx, i);
                string? error = EncodeValue(l, -1, o, options, depth);
                lua_pop(l, 1);
                if (error is not null)
                    return error;
            }
            if (length > 0)
                Indent(o, options, depth - 1);
            o.Add((byte)']');
            return null;
        }

        // Entries are collected before any is written so that they can be sorted. The values wait
        // in the registry, which keeps the Lua stack use per level constant.
        var keys = new List<(byte[] Key, int Ref)>();
        try
        {
            lua_pushnil(l);
            while (lua_next(l, idx) != 0)
            {
                byte[] key;
                // The type is checked first because Lua's own string conversion would change a
                // numeric key in place and break the lua_next traversal.
                int kt = lua_type(l, -2);
                if (kt == TString)
                    key = LuaEnv.ToSpan(l, -2).ToArray();
                else if (kt == TNumber)
                    key = Encoding.ASCII.GetBytes(lua_isinteger(l, -2) != 0
                        ? lua_tointegerx(l, -2, null).ToString(CultureInfo.InvariantCulture)
                        : lua_tonumberx(l, -2, null).ToString("R", CultureInfo.InvariantCulture));
                else
                {
                    lua_pop(l, 2);
                    return $"table key of type '{LuaEnv.TypeName(kt)}' is not supported by JSON";
                }
                // luaL_ref pops the value and leaves the key on top, just as the next lua_next
                // call expects.
                keys.Add((key, luaL_ref(l, RegistryIndex)));
            }
            // Orders by raw bytes, not by language or numeric value: "B" comes before "a", and
            // "10" before "9".
            if (options.SortKeys)
                keys.Sort((a, b) => a.Key.AsSpan().SequenceCompareTo(b.Key));
            o.Add((byte)'{');
            for (int i = 0; i < keys.Count; i++)
            {
                if (i > 0)
                    o.Add((byte)',');
                Indent(o, options, depth);
                EncodeString(keys[i].Key, o);
                o.Add((byte)':');
                if (options.Pretty)
                    o.Add((byte)' ');
                lua_rawgeti(l, RegistryIndex, keys[i].Ref);
                string? error = EncodeValue(l, -1, o, options, depth);
                lua_pop(l, 1);
                if (error is not null)
                    return error;
            }
            if (keys.Count > 0)
                Indent(o, options, depth - 1);
            o.Add((byte)'}');
            return null;
        }
        finally
        {
            // Runs on the early error returns too; without it the registry would keep the values
            // alive.
            foreach (var k in keys)
                luaL_unref(l, RegistryIndex, k.Ref);
        }
    }

    /// <summary>
    /// Does nothing in compact mode. In pretty mode depth 2 gives a line break and four spaces;
    /// callers skip the closing call for empty containers, which stay as [] or {}.
    /// </summary>
    private static void Indent(List<byte> o, EncodeOptions options, int depth)
    {
        if (!options.Pretty)
            return;
        o.Add((byte)'\n');
        for (int i = 0; i < depth * 2; i++)
            o.Add((byte)' ');
    }

    /// <summary>
    /// Narrows each char to one byte, so it suits only ASCII text such as literals, formatted
    /// numbers and escapes.
    /// </summary>
    private static void Ascii(List<byte> o, string s)
    {
        foreach (char c in s)
            o.Add((byte)c);
    }

    private static void EncodeString(ReadOnlySpan<byte> s, List<byte> o)
    {
        o.Add((byte)'"');
        foreach (byte b in s)
        {
            switch (b)
            {
                case (byte)'"': o.Add((byte)'\\'); o.Add((byte)'"'); break;
                case (byte)'\\': o.Add((byte)'\\'); o.Add((byte)'\\'); break;
                case (byte)'\n': o.Add((byte)'\\'); o.Add((byte)'n'); break;
                case (byte)'\r': o.Add((byte)'\\'); o.Add((byte)'r'); break;
                case (byte)'\t': o.Add((byte)'\\'); o.Add((byte)'t'); break;
                case (byte)'\b': o.Add((byte)'\\'); o.Add((byte)'b'); break;
                case (byte)'\f': o.Add((byte)'\\'); o.Add((byte)'f'); break;
                default:
                    if (b < 0x20)
                        Ascii(o, "\\u" + b.ToString("x4", CultureInfo.InvariantCulture));
                    else
                        o.Add(b);
                    break;
            }
        }
        o.Add((byte)'"');
    }

    // ---- decoding ----

    private int Decode(IntPtr l)
    {
        // Checks the actual type, so a number is refused although Lua could convert it to a
        // string.
        if (lua_type(l, 1) != TString)
            return Fail(l, "decode expects a string");
        byte[] text = LuaEnv.ToBytes(l, 1)!;
        lua_settop(l, 1);
        var parser = new Parser(this, l, text);
        string? error = parser.Run();
        if (error is not null)
        {
            // Drops the half-built tables and keys an aborted parse leaves behind; on success the
            // result is already on top.
            lua_settop(l, 1);
            return Fail(l, error);
        }
        return 1;
    }

    /// <summary>
    /// On success each value method pushes exactly one Lua value and moves the cursor past its
    /// text. On failure it returns a message and may leave extra values for Decode to clear.
    /// </summary>
    private ref struct Parser
    {
        private readonly RapidJsonModule _module;
        private readonly IntPtr _l;
        private readonly ReadOnlySpan<byte> _s;
        private int _p;

        public Parser(RapidJsonModule module, IntPtr l, ReadOnlySpan<byte> s)
        {
            _module = module;
            _l = l;
            _s = s;
            _p = 0;
        }

        public string? Run()
        {
            // Skips a UTF-8 byte order mark; reported offsets still count from the very start of
            // the text.
            if (_s.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                _p = 3;
            string? error = Value(0);
            if (error is not null)
                return error;
            // Only white space may follow the value, so text like "1 2" is refused with the offset
            // of the 2.
            SkipSpace();
            return _p == _s.Length ? null : Error("unexpected text after the value");
        }

        /// <summary>
        /// Reports the current cursor, so a method that wants to point at an earlier place must
        /// move it back first.
        /// </summary>
        private readonly string Error(string what) => $"{what} at offset {_p}";

        private void SkipSpace()
        {
            while (_p < _s.Length && (_s[_p] == ' ' || _s[_p] == '\t' || _s[_p] == '\n' || _s[_p] == '\r'))
                _p++;
        }

        /// <summary>
        /// Picks the parser by the first byte. Scalars count towards the depth as well, so even a
        /// number inside 512 arrays is refused.
        /// </summary>
        private string? Value(int depth)
        {
            if (depth >= MaxDepth)
                return Error("nesting too deep");
            // Covers what one level pushes: a container, briefly its metatable, and a key. The
            // next level reserves again for itself.
            if (lua_checkstack(_l, 4) == 0)
                return Error(StackFull);
            SkipSpace();
            if (_p >= _s.Length)
                return Error("unexpected end of text");
            switch (_s[_p])
            {
                case (byte)'{':
                    return Object(depth);
                case (byte)'[':
                    return Array(depth);
                case (byte)'"':
                    return String();
                case (byte)'t':
                    return Literal("true");
                case (byte)'f':
                    return Literal("false");
                case (byte)'n':
                    return Literal("null");
                default:
                    // Any other byte goes to Number, which reports "invalid value" if no digit is
                    // found; a ']' after a trailing comma ends up here.
                    return Number();
            }
        }

        private string? Literal(string word)
        {
            for (int i = 0; i < word.Length; i++)
                if (_p + i >= _s.Length || _s[_p + i] != word[i])
                    return Error("invalid value");
            _p += word.Length;
            // A JSON null cannot become nil, because storing nil would drop the object key or
            // leave a hole in the array.
            if (word == "null")
                lua_pushlightuserdata(_l, IntPtr.Zero);
            else
                lua_pushboolean(_l, word == "true" ? 1 : 0);
            return null;
        }

        private string? Object(int depth)
        {
            _p++;
            lua_createtable(_l, 0, 4);
            // Marking the table here lets an empty {} encode as an object again, whatever
            // empty_table_as_array says.
            lua_rawgeti(_l, RegistryIndex, _module._objectMeta);
            lua_setmetatable(_l, -2);
            SkipSpace();
            if (_p < _s.Length && _s[_p] == '}')
            {
                _p++;
                return null;
            }
            while (true)
            {
                // Also runs after a comma, so a trailing comma fails with "object key expected".
                SkipSpace();
                if (_p >= _s.Length || _s[_p] != '"')
                    return Error("object key expected");
                string? error = String();
                if (error is not null)
                    return error;
                SkipSpace();
                if (_p >= _s.Length || _s[_p] != ':')
                    return Error("':' expected");
                _p++;
                error = Value(depth + 1);
                if (error is not null)
                    return error;
                // The stack holds table, key, value; rawset pops the last two. With duplicate keys
                // the later value replaces the earlier one.
                lua_rawset(_l, -3);
                SkipSpace();
                if (_p >= _s.Length)
                    return Error("unexpected end of text in object");
                if (_s[_p] == ',')
                {
                    _p++;
                    continue;
                }
                if (_s[_p] == '}')
                {
                    _p++;
                    return null;
                }
                return Error("',' or '}' expected");
            }
        }

        private string? Array(int depth)
        {
            _p++;
            lua_createtable(_l, 4, 0);
            lua_rawgeti(_l, RegistryIndex, _module._arrayMeta);
            lua_setmetatable(_l, -2);
            SkipSpace();
            if (_p < _s.Length && _s[_p] == ']')
            {
                _p++;
                return null;
            }
            for (long i = 1; ; i++)
            {
                string? error = Value(depth + 1);
                if (error is not null)
                    return error;
                // Stores and pops the element, leaving the array on top for the next round. Lua
                // arrays start at 1, as does i.
                lua_rawseti(_l, -2, i);
                SkipSpace();
                if (_p >= _s.Length)
                    return Error("unexpected end of text in array");
                if (_s[_p] == ',')
                {
                    _p++;
                    continue;
                }
                if (_s[_p] == ']')
                {
                    _p++;
                    return null;
                }
                return Error("',' or ']' expected");
            }
        }

        /// <summary>
        /// Expects the cursor on the opening quote. Unescapes into a byte list and pushes it as a
        /// Lua string; Object uses it for keys too.
        /// </summary>
        private string? String()
        {
            _p++;
            var bytes = new List<byte>();
            // Allocated outside the loop, as stackalloc memory is not released until the method
            // returns.
            Span<byte> utf8 = stackalloc byte[4];
            while (true)
            {
                if (_p >= _s.Length)
                    return Error("unterminated string");
                byte b = _s[_p++];
                if (b == '"')
                    break;
                if (b < 0x20)
                    return Error("control character in string");
                if (b != '\\')
                {
                    bytes.Add(b);
                    continue;
                }
                if (_p >= _s.Length)
                    return Error("unterminated string");
                byte e = _s[_p++];
                switch (e)
                {
                    case (byte)'"': bytes.Add((byte)'"'); break;
                    case (byte)'\\': bytes.Add((byte)'\\'); break;
                    case (byte)'/': bytes.Add((byte)'/'); break;
                    case (byte)'b': bytes.Add((byte)'\b'); break;
                    case (byte)'f': bytes.Add((byte)'\f'); break;
                    case (byte)'n': bytes.Add((byte)'\n'); break;
                    case (byte)'r': bytes.Add((byte)'\r'); break;
                    case (byte)'t': bytes.Add((byte)'\t'); break;
                    case (byte)'u':
                        if (!Hex4(out int cp))
                            return Error("bad \\u escape");
                        if (cp >= 0xD800 && cp <= 0xDBFF)
                        {
                            if (_p + 1 < _s.Length && _s[_p] == '\\' && _s[_p + 1] == 'u')
                            {
                                _p += 2;
                                if (!Hex4(out int low) || low < 0xDC00 || low > 0xDFFF)
                                    return Error("bad surrogate pair");
                                cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
                            }
                            else
                            {
                                return Error("lone surrogate");
                            }
                        }
                        else if (cp >= 0xDC00 && cp <= 0xDFFF)
                        {
                            return Error("lone surrogate");
                        }
                        // Rune throws on surrogate values, which is why they have all been
                        // combined or refused by this point.
                        int n = new Rune(cp).EncodeToUtf8(utf8);
                        for (int i = 0; i < n; i++)
                            bytes.Add(utf8[i]);
                        break;
                    default:
                        return Error("bad escape");
                }
            }
            LuaEnv.PushBytes(_l, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bytes));
            return null;
        }

        /// <summary>
        /// Reads four hex digits in either case, so 00e9 gives 14 * 16 + 9 = 233. The cursor moves
        /// only on success.
        /// </summary>
        private bool Hex4(out int value)
        {
            value = 0;
            if (_p + 4 > _s.Length)
                return false;
            for (int i = 0; i < 4; i++)
            {
                int c = _s[_p + i];
                int d = c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
                if (d < 0)
                    return false;
                value = value * 16 + d;
            }
            _p += 4;
            return true;
        }

        /// <summary>
        /// Checks the JSON number grammar by hand first, since the .NET parsers also accept forms
        /// JSON forbids, such as a leading '+' or ".5".
        /// </summary>
        private string? Number()
        {
            int start = _p;
            if (_p < _s.Length && _s[_p] == '-')
                _p++;
            int digits = _p;
            while (_p < _s.Length && _s[_p] >= '0' && _s[_p] <= '9')
                _p++;
            if (_p == digits)
                return Error("invalid value");
            // Refuses 012 but allows 0 and -0.5, where the integer part is a single zero.
            if (_s[digits] == '0' && _p - digits > 1)
                return Error("leading zero in number");
            bool integer = true;
            if (_p < _s.Length && _s[_p] == '.')
            {
                integer = false;
                _p++;
                int frac = _p;
                while (_p < _s.Length && _s[_p] >= '0' && _s[_p] <= '9')
                    _p++;
                if (_p == frac)
                    return Error("digits expected after '.'");
            }
            if (_p < _s.Length && (_s[_p] == 'e' || _s[_p] == 'E'))
            {
                integer = false;
                _p++;
                if (_p < _s.Length && (_s[_p] == '+' || _s[_p] == '-'))
                    _p++;
                int exp = _p;
                while (_p < _s.Length && _s[_p] >= '0' && _s[_p] <= '9')
                    _p++;
                if (_p == exp)
                    return Error("digits expected in exponent");
            }
            ReadOnlySpan<byte> text = _s[start.._p];
            // Text without fraction or exponent becomes a Lua integer if it fits 64 bits;
            // 9223372036854775808 does not and goes on as a double.
            if (integer && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
            {
                lua_pushinteger(_l, n);
                return null;
            }
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
                return Error("invalid number");
            // the encoder refuses infinities, so a number beyond the double range is refused here too
            if (double.IsInfinity(d))
            {
                // Moves the cursor back so that the error names the start of the number, not its
                // end.
                _p = start;
                return Error("number out of the range of a double");
            }
            lua_pushnumber(_l, d);
            return null;
        }
    }
}
