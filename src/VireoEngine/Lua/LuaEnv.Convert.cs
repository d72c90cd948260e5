/*
 * Carries values across the border between Lua and .NET in both directions. The Arg readers and
 * small pushers handle known types directly, while PushAny and ToClr choose by the value and the
 * wanted type. Objects without a Lua counterpart go into an ObjectTable slot, and Lua gets a
 * userdata holding a marker word and the slot number; TryGetObject, Self and SelfAs follow that
 * number back. FreeObject releases the slot when the userdata goes. Fit and ArgumentKind grade
 * arguments against parameter types without converting them.
 */
using System.Buffers;
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using static VireoEngine.Lua.LuaNative;

namespace VireoEngine.Lua;

/// <summary>Moving values between the Lua stack and .NET.</summary>
public sealed unsafe partial class LuaEnv
{
    /// <summary>First word of every object userdata this layer makes, so foreign userdata is never read as ours.</summary>
    private const int ObjectMagic = 0x4C4F424A;

    // ---- strings ----

    internal static string? ToStr(IntPtr l, int idx)
    {
        // Lua converts a number to text in the stack slot itself, so after this call the slot
        // holds a string. Values that are neither string nor number give a null pointer and thus
        // null.
        nuint len;
        byte* p = lua_tolstring(l, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>
    /// The type is tested first so that a number gives null instead of being turned into text in
    /// place. The result is a copy and outlives the Lua string.
    /// </summary>
    internal static byte[]? ToBytes(IntPtr l, int idx)
    {
        if (lua_type(l, idx) != TString)
            return null;
        nuint len;
        byte* p = lua_tolstring(l, idx, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>
    /// The span points into Lua's own memory, so it must not be used after the string has left the
    /// stack and may be collected. A value that is neither string nor number gives an empty span.
    /// </summary>
    internal static ReadOnlySpan<byte> ToSpan(IntPtr l, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(l, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    internal static void PushString(IntPtr l, string s)
    {
        // UTF-8 needs at most (length + 1) * 3 bytes by this method's count. A text of 169
        // characters gives 510 and fits the stack buffer; 170 gives 513 and takes a pooled array.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            // Lua copies the bytes, so the buffer may vanish on return. Passing the length lets
            // zero characters inside the text survive.
            lua_pushlstring(l, buf, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented)
                lua_pushlstring(l, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    internal static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span yields a null pointer. Any non-null address serves instead,
        // because with length 0 Lua reads no bytes from it.
        fixed (byte* p = bytes)
            lua_pushlstring(l, p == null ? (byte*)1 : p, (nuint)bytes.Length);
    }

    // ---- typed argument readers, used by compiled accessors ----

    internal static double ArgDouble(IntPtr l, int idx)
    {
        int isnum;
        // Lua also accepts numeric text here, so the string "12" reads as 12.
        double d = lua_tonumberx(l, idx, &isnum);
        if (isnum != 0)
            return d;
        // A nil or omitted argument counts as 0; other values that aren't numeric throw.
        if (lua_type(l, idx) <= TNil)
            return 0;
        throw ArgError(l, idx, "number");
    }

    internal static long ArgLong(IntPtr l, int idx)
    {
        int isnum;
        // Tried before the double, since a double can't hold all integers above 2^53 exactly.
        long v = lua_tointegerx(l, idx, &isnum);
        if (isnum != 0)
            return v;
        // Reached for a fraction, a number too large, nil or a wrong type. So 3.7 is cut to 3 and
        // nil gives 0. The upper bound is exclusive because 2^63 is one more than the largest
        // long, and NaN fails both comparisons.
        double d = ArgDouble(l, idx);
        // A cast of a number beyond a long, or of no number, gives an arbitrary value.
        return d >= -9223372036854775808.0 && d < 9223372036854775808.0 ? (long)d : throw new OverflowException($"The number {d.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a whole number of 64 bits.");
    }

    /// <summary>
    /// Shares the rules of ArgLong, so 2.9 gives 2 and nil gives 0, while 2147483648 throws.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int ArgInt(IntPtr l, int idx)
    {
        long v = ArgLong(l, idx);
        // A wrapped value would be taken as another, valid one (an index, a category).
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : throw new OverflowException($"The number {v} is not a whole number of 32 bits.");
    }

    /// <summary>
    /// Follows Lua's truth rule: nil, false and a missing argument are false, and everything else
    /// is true, the number 0 included.
    /// </summary>
    internal static bool ArgBool(IntPtr l, int idx) => lua_toboolean(l, idx) != 0;

    /// <summary>
    /// Numbers are accepted as their text, and nil or a missing argument gives null. An object
    /// userdata passes if the object behind it is a string.
    /// </summary>
    internal static string? ArgString(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == TString || t == TNumber)
            return ToStr(l, idx);
        if (t <= TNil)
            return null;
        if (t == TUserData && TryGetEnv(l, out LuaEnv? env) && env.TryGetObject(l, idx, out object? o))
            return o as string ?? throw ArgError(l, idx, "string");
        throw ArgError(l, idx, "string");
    }

    private static InvalidCastException ArgError(IntPtr l, int idx, string expected) =>
        new($"bad argument #{idx} ({expected} expected, got {TypeName(lua_type(l, idx))})");

    /// <summary>
    /// Lets the static readers find their environment. It relies on the running C function having
    /// an integer as first upvalue with the environment's id in the upper 32 bits: 3 &lt;&lt; 32 |
    /// 7 gives id 3. An id outside s_envs, or an empty entry, gives false.
    /// </summary>
    private static bool TryGetEnv(IntPtr l, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out LuaEnv? env)
    {
        long key = lua_tointegerx(l, UpValueIndex(1), null);
        int id = (int)(key >> 32);
        env = id >= 0 && id < s_envs.Length ? s_envs[id] : null;
        return env is not null;
    }

    // ---- typed pushers ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushLong(IntPtr l, long v) => lua_pushinteger(l, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushDouble(IntPtr l, double v) => lua_pushnumber(l, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushBool(IntPtr l, bool v) => lua_pushboolean(l, v ? 1 : 0);

    internal static void PushNullableString(IntPtr l, string? s)
    {
        if (s is null)
            lua_pushnil(l);
        else
            PushString(l, s);
    }

    /// <summary>Pushes any .NET value: numbers, texts, booleans and byte arrays as Lua values, script references as themselves, everything else as an object userdata.</summary>
    internal void PushAny(IntPtr l, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(l);
                return;
            case string s:
                PushString(l, s);
                return;
            case bool b:
                lua_pushboolean(l, b ? 1 : 0);
                return;
            case int i:
                lua_pushinteger(l, i);
                return;
            case long n:
                lua_pushinteger(l, n);
                return;
            case double d:
                lua_pushnumber(l, d);
                return;
            case float f:
                lua_pushnumber(l, f);
                return;
            case byte[] bytes:
                PushBytes(l, bytes);
                return;
            case LuaRef r:
                // A reference is a number in its own environment's registry and would point at
                // some unrelated value in another.
                if (r.Env != this)
                    throw new InvalidOperationException("a script reference belongs to another Lua environment");
                r.Push(l);
                return;
            // Scripts see an enum as its number. A value above long.MaxValue in an enum based on
            // ulong makes the conversion throw.
            case Enum e:
                lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case IntPtr p:
                lua_pushlightuserdata(l, p);
                return;
            // A char goes over as its code, so 'A' arrives as 65 and not as text.
            case sbyte or byte or short or ushort or uint or char:
                lua_pushinteger(l, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong u:
                // Lua integers are signed, so the bits are kept and values above long.MaxValue
                // turn negative: ulong.MaxValue arrives as -1.
                lua_pushinteger(l, unchecked((long)u));
                return;
            case decimal m:
                // A double holds fewer digits than a decimal, so long values are rounded.
                lua_pushnumber(l, (double)m);
                return;
            default:
                PushObject(l, value);
                return;
        }
    }

    /// <summary>
    /// Leaves exactly one value on the stack: nil, the userdata already made for this object, or a
    /// new one. Reusing the userdata makes the same object compare equal in Lua.
    /// </summary>
    internal void PushObject(IntPtr l, object o)
    {
        // the engine's null rule: a destroyed object reaches scripts as nil, as it compares to null in C#
        if (o is EngineObject { IsDestroyed: true })
        {
            lua_pushnil(l);
            return;
        }
        Type t = o.GetType();
        // A boxed struct has no identity worth keeping, so each push of one gets its own slot and
        // userdata.
        bool identity = !t.IsValueType;
        CheckStack(l, 6);
        if (identity && Objects.TryGetIndex(o, out int existing))
        {
            PushObjectCache(l);
            // The table may know a slot whose userdata the cache no longer holds. In that case the
            // cache table and the value found are both popped, and a new slot and userdata are
            // made below.
            if (lua_rawgeti(l, -1, existing) == TUserData)
            {
                // Takes out the cache table underneath, so that the userdata alone remains.
                lua_remove(l, -2);
                return;
            }
            lua_pop(l, 2);
        }
        // For an object with identity this also redirects its index to the new slot, even if an
        // older slot hasn't been freed yet.
        int index = Objects.Add(o, identity);
        // Eight bytes hold two ints, marker and slot. Both are written before the metatable is
        // attached, so metamethods find them filled.
        int* p = (int*)lua_newuserdatauv(l, 8, 0);
        p[0] = ObjectMagic;
        p[1] = index;
        PushMetatable(l, t);
        lua_setmetatable(l, -2);
        if (identity)
        {
            PushObjectCache(l);
            // Storing into the cache pops the value, so a copy is pushed first and the original
            // stays as the result.
            lua_pushvalue(l, -2);
            lua_rawseti(l, -2, index);
            lua_pop(l, 1);
        }
    }

    /// <summary>
    /// False for other Lua types, foreign userdata and userdata whose slot has been freed. A
    /// destroyed engine object is still returned with true, so callers that care must test for it.
    /// </summary>
    internal bool TryGetObject(IntPtr l, int idx, out object? o)
    {
        o = null;
        if (lua_type(l, idx) != TUserData)
            return false;
        int* p = (int*)lua_touserdata(l, idx);
        if (p == null || p[0] != ObjectMagic)
            return false;
        o = Objects.Get(p[1]);
        return o is not null;
    }

    /// <summary>Frees the slot of the object userdata at <paramref name="idx"/> and blanks it, so a second call (a hand call of <c>__gc</c>) frees nothing.</summary>
    internal void FreeObject(IntPtr l, int idx)
    {
        if (lua_type(l, idx) != TUserData)
            return;
        int* p = (int*)lua_touserdata(l, idx);
        if (p == null || p[0] != ObjectMagic)
            return;
        // The slot number has to be read before the words are blanked. After that the marker test
        // fails, and TryGetObject treats the userdata as foreign.
        int slot = p[1];
        p[0] = 0;
        p[1] = 0;
        Objects.Free(slot);
    }

    /// <summary>The receiver as <typeparamref name="T"/>: a type test the JIT compiles to a cast check.</summary>
    internal T SelfAs<T>(IntPtr l, int idx) where T : class
    {
        // a light userdata's pointer is not ours to read
        if (lua_type(l, idx) == TUserData)
        {
            int* p = (int*)lua_touserdata(l, idx);
            // A destroyed object gets an error of its own, which tells the script more than a type
            // mismatch would.
            if (p[0] == ObjectMagic && Objects.Get(p[1]) is T self)
                return self is EngineObject { IsDestroyed: true } gone ? throw Destroyed(gone) : self;
        }
        throw new InvalidCastException($"invalid self: {typeof(T).Name} expected, got {Describe(l, idx)} (call methods with ':')");
    }

    /// <summary>The receiver of an instance member, checked against the member's type.</summary>
    internal object Self(IntPtr l, int idx, Type expected)
    {
        // For a struct the result is the very box kept in the table, so a change made to that box
        // is seen by later calls on the same userdata.
        if (TryGetObject(l, idx, out object? o) && expected.IsInstanceOfType(o))
            return o is EngineObject { IsDestroyed: true } gone ? throw Destroyed(gone) : o!;
        throw new InvalidCastException($"invalid self: {expected.Name} expected, got {Describe(l, idx)} (call methods with ':')");
    }

    private static InvalidOperationException Destroyed(EngineObject o)
    {
        string name;
        try
        {
            // Reading the name of a destroyed object may itself throw; the placeholder keeps that
            // from hiding the error being reported.
            name = o.name;
        }
        catch
        {
            name = "?";
        }
        return new InvalidOperationException($"the {o.GetType().Name} '{name}' has been destroyed");
    }

    private string Describe(IntPtr l, int idx) =>
        TryGetObject(l, idx, out object? o) ? o!.GetType().Name : TypeName(lua_type(l, idx));

    /// <summary>A Lua value as a plain .NET value: numbers arrive as double, tables and functions as references.</summary>
    internal object? ToObject(IntPtr l, int idx)
    {
        switch (lua_type(l, idx))
        {
            case TBoolean:
                return lua_toboolean(l, idx) != 0;
            case TNumber:
                // Integers become double as well, so those beyond 2^53 may lose their last digits.
                // Asking ToClr for long avoids this.
                return lua_tonumberx(l, idx, null);
            case TString:
                return ToStr(l, idx);
            case TTable:
                return new LuaTable(this, RefValue(l, idx));
            case TFunction:
                return new LuaFunction(this, RefValue(l, idx));
            case TUserData:
                // Foreign userdata and destroyed engine objects both come back as null.
                return TryGetObject(l, idx, out object? o) && o is not EngineObject { IsDestroyed: true } ? o : null;
            case TLightUserData:
                IntPtr p = lua_touserdata(l, idx);
                return p == IntPtr.Zero ? null : p;
            default:
                return null;
        }
    }

    /// <summary>
    /// Makes a new registry reference on each call, which keeps the value alive until the reference
    /// is released; here it passes to the LuaTable or LuaFunction built around it. The value is
    /// copied first because luaL_ref pops what it stores, so the stack ends as it began.
    /// </summary>
    internal int RefValue(IntPtr l, int idx)
    {
        lua_pushvalue(l, idx);
        return luaL_ref(l, RegistryIndex);
    }

    /// <summary>
    /// The unboxing cast works for a struct given nil too, since ToClr then returns a boxed default
    /// and not null.
    /// </summary>
    internal T? ToClr<T>(IntPtr l, int idx) => (T?)ToClr(l, idx, typeof(T));

    /// <summary>A Lua value converted to <paramref name="type"/>; throws when it cannot be.</summary>
    internal object? ToClr(IntPtr l, int idx, Type type)
    {
        if (type == typeof(object))
            return ToObject(l, idx);
        int lt = lua_type(l, idx);
        // Differs from type just when type is a Nullable, so comparing the two tells whether null
        // is allowed for a value type.
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        switch (lt)
        {
            case TNone:
            case TNil:
                // Nil becomes null for reference and nullable types, and the zeroed value for
                // other structs, made without running a constructor.
                if (!type.IsValueType || target != type)
                    return null;
                if (type == typeof(IntPtr))
                    return IntPtr.Zero;
                return RuntimeHelpers.GetUninitializedObject(type);
            case TBoolean:
                if (target == typeof(bool))
                    return lua_toboolean(l, idx) != 0;
                break;
            case TNumber:
                // A fraction is cut, so 2.7 selects the member with value 2. The number needn't
                // match a declared member.
                if (target.IsEnum)
                    return Enum.ToObject(target, ArgLong(l, idx));
                if (IsNumeric(target))
                {
                    // Integers skip the double to keep all 64 bits. ChangeType throws when the
                    // target is too small, as with 300 for a byte.
                    if (lua_isinteger(l, idx) != 0 && target != typeof(double) && target != typeof(float) && target != typeof(decimal))
                        return Convert.ChangeType(lua_tointegerx(l, idx, null), target, System.Globalization.CultureInfo.InvariantCulture);
                    double d = lua_tonumberx(l, idx, null);
                    if (target == typeof(double)) return d;
                    if (target == typeof(float)) return (float)d;
                    if (target == typeof(decimal)) return (decimal)d;
                    // ChangeType would round 2.7 to 3; truncating first gives 2, in line with
                    // ArgLong.
                    return Convert.ChangeType(Math.Truncate(d), target, System.Globalization.CultureInfo.InvariantCulture);
                }
                if (target == typeof(string))
                    return ToStr(l, idx);
                break;
            case TString:
                if (target == typeof(string))
                    return ToStr(l, idx);
                if (target == typeof(byte[]))
                    return ToBytes(l, idx);
                // The member name must match in case, and an unknown name throws from Parse.
                if (target.IsEnum)
                    return Enum.Parse(target, ToStr(l, idx)!, ignoreCase: false);
                if (target == typeof(char))
                {
                    string s = ToStr(l, idx)!;
                    // Text of any other length falls through to the conversion error at the end.
                    if (s.Length == 1) return s[0];
                }
                if (IsNumeric(target))
                {
                    int isnum;
                    double d = lua_tonumberx(l, idx, &isnum);
                    if (isnum != 0)
                        return Convert.ChangeType(d, target, System.Globalization.CultureInfo.InvariantCulture);
                }
                break;
            case TTable:
                if (type == typeof(Type) && TryGetClassType(l, idx, out Type? classType))
                    return classType;
                // Also covers base types of LuaTable; object itself was dealt with at the top.
                if (type.IsAssignableFrom(typeof(LuaTable)))
                    return new LuaTable(this, RefValue(l, idx));
                if (type.IsArray && type.GetArrayRank() == 1)
                    return TableToArray(l, idx, type.GetElementType()!);
                if (ListElementType(type) is { } itemType && !type.IsInterface && !type.IsAbstract)
                    return TableToList(l, idx, type, itemType);
                break;
            case TFunction:
                if (type.IsAssignableFrom(typeof(LuaFunction)))
                    return new LuaFunction(this, RefValue(l, idx));
                // Delegate and MulticastDelegate are excluded because they have no signature to
                // build a call from.
                if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
                    return DelegateFor(l, idx, type);
                break;
            case TUserData:
                if (TryGetObject(l, idx, out object? o))
                {
                    // Gives a reference-type parameter the null that C# code would see when
                    // comparing a destroyed object.
                    if (o is EngineObject { IsDestroyed: true } && !type.IsValueType)
                        return null;
                    if (type.IsInstanceOfType(o))
                        return o;
                    // Covers wrapped values that can convert themselves, such as a boxed number
                    // held as a userdata.
                    if (o is IConvertible && (IsNumeric(target) || target == typeof(string) || target == typeof(bool)))
                        return Convert.ChangeType(o, target, System.Globalization.CultureInfo.InvariantCulture);
                    if (target.IsEnum && o is IConvertible)
                        return Enum.ToObject(target, o);
                }
                break;
            case TLightUserData:
                if (target == typeof(IntPtr))
                    return lua_touserdata(l, idx);
                if (!type.IsValueType && lua_touserdata(l, idx) == IntPtr.Zero)
                    return null;
                break;
        }
        // Cases that break without a match end here, so a failed conversion throws instead of
        // returning null.
        throw new InvalidCastException($"cannot convert a {Describe(l, idx)} value to {type.Name}");
    }

    /// <summary>
    /// Leaves out char, bool and enums, which the conversions treat separately.
    /// </summary>
    internal static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(double) || t == typeof(float) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) ||
        t == typeof(decimal);

    internal static bool IsIntegral(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    /// <summary>
    /// Matches these generic types themselves and not classes derived from them; for
    /// List&lt;int&gt; it gives int, for anything else null.
    /// </summary>
    internal static Type? ListElementType(Type t)
    {
        if (!t.IsGenericType)
            return null;
        Type def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyList<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    private Array TableToArray(IntPtr l, int idx, Type elementType)
    {
        // Pushing an element shifts relative indexes: -1 would then mean the element and no longer
        // the table.
        idx = lua_absindex(l, idx);
        // The raw length ignores a __len metamethod. In a table with gaps Lua may report any
        // border as the length, and gaps before it convert like nil.
        int n = checked((int)lua_rawlen(l, idx));
        Array array = Array.CreateInstance(elementType, n);
        CheckStack(l, 2);
        for (int i = 0; i < n; i++)
        {
            // Lua counts from 1, so element i + 1 goes to array position i.
            lua_rawgeti(l, idx, i + 1);
            try
            {
                array.SetValue(ToClr(l, -1, elementType), i);
            }
            finally
            {
                // Popped even when the element can't be converted, so the stack stays level while
                // the exception travels up.
                lua_pop(l, 1);
            }
        }
        return array;
    }

    private IList TableToList(IntPtr l, int idx, Type listType, Type itemType)
    {
        Type concrete = listType.IsInterface ? typeof(List<>).MakeGenericType(itemType) : listType;
        var list = (IList)Activator.CreateInstance(concrete)!;
        // All elements are converted before the first is added, so a bad one throws without
        // leaving a half-filled list.
        foreach (object? item in TableToArray(l, idx, itemType))
            list.Add(item);
        return list;
    }

    /// <summary>
    /// What <see cref="Fit"/> reads of an argument, as one number: the Lua type, split where Fit tells
    /// cases apart (integer or float, null pointer or not, class table or not), or an object's runtime type.
    /// Integer and float are told apart, and class tables from other tables, only when asked.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal nint ArgumentKind(IntPtr l, int idx, bool classTables, bool numberSubtypes)
    {
        // Common types are answered here to keep the inlined part small. 16, 17 and 18 lie above
        // Lua's own type numbers and so can't be confused with them.
        int t = lua_type(l, idx);
        if (t == TNumber)
            return numberSubtypes && lua_isinteger(l, idx) != 0 ? 16 : TNumber;
        if (t == TString || t == TBoolean || t == TNil || t == TFunction)
            return t;
        return OtherArgumentKind(l, idx, t, classTables);
    }

    private nint OtherArgumentKind(IntPtr l, int idx, int t, bool classTables)
    {
        switch (t)
        {
            case TNone:
                // Fit scores a missing argument like nil, so both share one kind.
                return TNil;
            case TLightUserData:
                return lua_touserdata(l, idx) == IntPtr.Zero ? 17 : TLightUserData;
            case TTable:
                return classTables && TryGetClassType(l, idx, out _) ? 18 : TTable;
            case TUserData:
                // The type handle is an address, which keeps runtime types apart from one another
                // and from the small numbers used above.
                return TryGetObject(l, idx, out object? o) ? o!.GetType().TypeHandle.Value : TUserData;
            default:
                return t;
        }
    }

    /// <summary>How well a Lua argument fits a parameter type: 0 not at all, higher is closer.</summary>
    internal int Fit(IntPtr l, int idx, Type type)
    {
        // A ref or out parameter is graded by the type it refers to.
        if (type.IsByRef)
            type = type.GetElementType()!;
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        bool nullable = !type.IsValueType || target != type;
        switch (lua_type(l, idx))
        {
            case TNone:
            case TNil:
                // Below an exact match but above 0, so nil rules out an overload with a plain
                // value type.
                return nullable ? 2 : 0;
            case TBoolean:
                return target == typeof(bool) ? 4 : type == typeof(object) ? 1 : 0;
            case TNumber:
                if (IsNumeric(target))
                {
                    bool integer = lua_isinteger(l, idx) != 0;
                    // An integer scores 4 for int, long or double's counterpart test only if the
                    // kinds agree: 5 gives 4 for int, 3 for byte and 2 for double, while 1.5 gives
                    // 4 for double, 3 for float and 2 for int. The size isn't examined, so 300
                    // still scores 3 for byte.
                    if (integer == IsIntegral(target))
                        return target == typeof(int) || target == typeof(double) || target == typeof(long) ? 4 : 3;
                    return 2;
                }
                if (target.IsEnum) return 3;
                return type == typeof(object) ? 1 : 0;
            case TString:
                // Text prefers string, then byte[], then an enum, char or object parameter.
                if (target == typeof(string)) return 4;
                if (target == typeof(byte[])) return 2;
                if (target.IsEnum || target == typeof(char)) return 1;
                return type == typeof(object) ? 1 : 0;
            case TTable:
                if (type == typeof(Type) && TryGetClassType(l, idx, out _)) return 4;
                if (type == typeof(LuaTable)) return 4;
                if (type.IsArray || ListElementType(type) is not null) return 2;
                return type.IsAssignableFrom(typeof(LuaTable)) ? 1 : 0;
            case TFunction:
                if (type == typeof(LuaFunction)) return 4;
                if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate)) return 3;
                return type.IsAssignableFrom(typeof(LuaFunction)) ? 1 : 0;
            case TUserData:
                if (!TryGetObject(l, idx, out object? o)) return 0;
                // The exact runtime type beats a base class or interface, which beats object, so
                // the most specific overload scores highest.
                if (o!.GetType() == type) return 4;
                if (type.IsInstanceOfType(o)) return type == typeof(object) ? 1 : 3;
                if (o is IConvertible && IsNumeric(target)) return 1;
                return 0;
            case TLightUserData:
                // A null pointer also fits, weakly, where null is allowed.
                return target == typeof(IntPtr) ? 4 : nullable && lua_touserdata(l, idx) == IntPtr.Zero ? 1 : 0;
            default:
                return type == typeof(object) ? 1 : 0;
        }
    }
}

/// <summary>The .NET objects that Lua holds through userdata, by slot number.</summary>
internal sealed class ObjectTable
{
    /// <summary>
    /// Slots hold strong references, so an object can't be collected by .NET until its slot is
    /// freed or the table is cleared.
    /// </summary>
    private object?[] _items = new object?[256];
    private readonly Stack<int> _free = new();
    /// <summary>
    /// Compares by reference, so two objects that are Equal still get separate slots and no
    /// overridden Equals or GetHashCode runs.
    /// </summary>
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Counting starts at 1, so slot 0 stays empty and a blanked userdata refers to nothing.
    /// </summary>
    private int _next = 1;

    public int Count { get; private set; }

    public int Add(object o, bool identity)
    {
        int i;
        // Freed slots are reused first, the latest one leading, which keeps the array from growing
        // while there are gaps.
        if (_free.Count > 0)
        {
            i = _free.Pop();
        }
        else
        {
            i = _next++;
            // Doubles when the new number reaches the end: slot 256 grows 256 entries to 512.
            if (i >= _items.Length)
                Array.Resize(ref _items, _items.Length * 2);
        }
        _items[i] = o;
        if (identity)
            _slotOf[o] = i;
        Count++;
        return i;
    }

    /// <summary>
    /// The unsigned comparison rejects negative numbers along with those past the end. A freed slot
    /// gives null.
    /// </summary>
    public object? Get(int i) => (uint)i < (uint)_items.Length ? _items[i] : null;

    public bool TryGetIndex(object o, out int i) => _slotOf.TryGetValue(o, out i);

    /// <summary>Frees a slot when its userdata is collected; a newer userdata of the same object keeps its own slot.</summary>
    public void Free(int i)
    {
        // An empty slot returns early, so its number can't enter _free twice and later be handed
        // to two objects.
        if ((uint)i >= (uint)_items.Length || _items[i] is not { } o)
            return;
        _items[i] = null;
        // An object pushed again may have moved from slot 5 to slot 9; freeing 5 must then leave
        // the entry for 9. Boxed structs were not indexed and find nothing here.
        if (_slotOf.TryGetValue(o, out int current) && current == i)
            _slotOf.Remove(o);
        _free.Push(i);
        Count--;
    }

    /// <summary>
    /// Numbering restarts at 1, so a userdata from before would refer to whatever object takes its
    /// slot next. The array keeps its grown size.
    /// </summary>
    public void Clear()
    {
        Array.Clear(_items);
        _slotOf.Clear();
        _free.Clear();
        Count = 0;
        _next = 1;
    }
}
