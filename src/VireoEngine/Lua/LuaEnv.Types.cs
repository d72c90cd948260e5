/*
 * Lets scripts read, assign, call and construct .NET members with ordinary Lua syntax. A script
 * starts at the global CS, whose namespace tables resolve one name segment at a time until a
 * segment names a type and PushClassTable supplies its class table; objects get their behaviour
 * from PushMetatable instead. On both routes an index function consults cached accessors and falls
 * back to a Slow method, which resolves the name through LuaBindings, fills the cache and answers
 * the current access. These methods share fixed stack slots: the indexed value at 1, the key at 2,
 * an assigned value at 3, so caching steps must leave those slots untouched.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using static VireoEngine.Lua.LuaNative;

namespace VireoEngine.Lua;

/// <summary>
/// Per-environment faces of .NET types: a metatable per runtime type for objects, a class table per
/// type for static members and constructors, and the <c>CS</c> namespace tables that lead to them.
/// Resolved members are cached in Lua tables, so a repeated access costs one table lookup and one C call.
/// </summary>
public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Each field is a registry reference from luaL_ref, not a stack index, so it stays usable
    /// across calls and keeps its table from being collected.
    /// </summary>
    private sealed class TypeMeta
    {
        public int Meta;
        public int Getters;
        public int Setters;
        public int Methods;
    }

    private readonly Dictionary<Type, TypeMeta> _metas = new();
    private readonly Dictionary<Type, int> _classRefs = new();
    /// <summary>
    /// Keyed by the table's address. The registry reference in _classRefs keeps the table alive, so
    /// its address cannot be reused by another table.
    /// </summary>
    private readonly Dictionary<IntPtr, Type> _classTypes = new();
    /// <summary>
    /// Part is 0 for the getter, 1 for the setter and anything else for the call, so one member can
    /// own several callback ids.
    /// </summary>
    private readonly Dictionary<(BoundMember Member, int Part), int> _memberIds = new();
    /// <summary>
    /// -1 means not registered yet. BuildMeta tests only this id, so the four must be registered
    /// together.
    /// </summary>
    private int _gcId = -1;
    private int _toStringId = -1;
    private int _eqId = -1;
    private int _lenId = -1;

    /// <summary>
    /// Registers a member's callback once and returns the same id afterwards. Asking for part 1 of
    /// a member without a setter throws, so the assignment paths check Setter first.
    /// </summary>
    private int MemberId(BoundMember m, int part)
    {
        if (_memberIds.TryGetValue((m, part), out int id))
            return id;
        LuaCallback cb = part switch
        {
            0 => m.Getter,
            1 => m.Setter ?? throw new InvalidOperationException($"{m.Name} cannot be assigned"),
            _ => m.Invoke,
        };
        id = AddCallback(cb);
        _memberIds[(m, part)] = id;
        return id;
    }

    /// <summary>
    /// Recognises a class table by address alone; a table a script built itself is not in the map
    /// and gives false.
    /// </summary>
    internal bool TryGetClassType(IntPtr l, int idx, [NotNullWhen(true)] out Type? type)
    {
        type = null;
        return lua_type(l, idx) == TTable && _classTypes.TryGetValue(lua_topointer(l, idx), out type);
    }

    // ---- object metatables ----

    internal void PushMetatable(IntPtr l, Type t)
    {
        if (!_metas.TryGetValue(t, out TypeMeta? meta))
            meta = BuildMeta(l, t);
        lua_rawgeti(l, RegistryIndex, meta.Meta);
    }

    /// <summary>
    /// Builds the metatable once per type and leaves the stack at the height it found. The
    /// callbacks capture the TypeMeta object rather than its numbers, so they see Meta although it
    /// is filled in last.
    /// </summary>
    private TypeMeta BuildMeta(IntPtr l, Type t)
    {
        int top = lua_gettop(l);
        CheckStack(l, 12);
        var meta = new TypeMeta();
        _metas[t] = meta;
        meta.Getters = NewRefTable(l);
        meta.Methods = NewRefTable(l);
        meta.Setters = NewRefTable(l);
        lua_createtable(l, 0, 8);
        int mt = lua_gettop(l);

        SetString(l, mt, "__name", t.FullName ?? t.Name);
        Protect(l, mt);
        if (_gcId < 0)
        {
            _gcId = AddCallback(static (env, s) =>
            {
                env.FreeObject(s, 1);
                return 0;
            });
            _toStringId = AddCallback(static (env, s) =>
            {
                // A destroyed EngineObject prints as "null" even while its .NET instance is still
                // reachable.
                bool live = env.TryGetObject(s, 1, out object? o) && o is not EngineObject { IsDestroyed: true };
                PushString(s, live ? o!.ToString() ?? string.Empty : "null");
                return 1;
            });
            _eqId = AddCallback(static (env, s) =>
            {
                // Equals compares by value, so two separate Lua handles to equal .NET values
                // compare equal. A handle that no longer leads to an object equals nothing.
                bool eq = env.TryGetObject(s, 1, out object? a) && env.TryGetObject(s, 2, out object? b) && Equals(a, b);
                lua_pushboolean(s, eq ? 1 : 0);
                return 1;
            });
            _lenId = AddCallback(static (env, s) =>
            {
                lua_pushinteger(s, env.TryGetObject(s, 1, out object? o) && o is ICollection c ? c.Count : 0);
                return 1;
            });
        }
        // Lua marks an object for finalization only if __gc is already in the metatable when it is
        // attached, so this must be set before PushMetatable hands the table out.
        PushString(l, "__gc"); PushRawFunction(l, _gcId); lua_rawset(l, mt);
        PushString(l, "__tostring"); PushFunction(l, _toStringId, 1); lua_rawset(l, mt);
        PushString(l, "__eq"); PushFunction(l, _eqId, 2); lua_rawset(l, mt);
        if (typeof(ICollection).IsAssignableFrom(t))
        {
            PushString(l, "__len"); PushFunction(l, _lenId, 1); lua_rawset(l, mt);
        }
        // Delegate and MulticastDelegate themselves declare no Invoke signature to bind, so only
        // concrete delegate types become callable.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
        {
            BoundMember call = LuaBindings.DelegateCall(t);
            // compiled on the first call, so a delegate type that cannot be bound fails there and not here
            PushString(l, "__call"); PushFunction(l, (env, s) => call.Invoke(env, s), call.Arity); lua_rawset(l, mt);
        }

        // The key goes first, then the factory and its three arguments; the call replaces those
        // four with one function, leaving key and value as lua_rawset expects.
        PushString(l, "__index");
        PushIndexFactory(l);
        lua_rawgeti(l, RegistryIndex, meta.Getters);
        lua_rawgeti(l, RegistryIndex, meta.Methods);
        PushRawFunction(l, AddCallback((env, s) => env.SlowIndex(s, meta)));
        ProtectedCall(l, 3, 1);
        lua_rawset(l, mt);

        PushString(l, "__newindex");
        PushNewIndexFactory(l);
        lua_rawgeti(l, RegistryIndex, meta.Setters);
        PushRawFunction(l, AddCallback((env, s) => env.SlowNewIndex(s, meta)));
        ProtectedCall(l, 2, 1);
        lua_rawset(l, mt);

        // luaL_ref pops what it stores, so it is given a copy.
        lua_pushvalue(l, mt);
        meta.Meta = luaL_ref(l, RegistryIndex);
        lua_settop(l, top);
        return meta;
    }

    /// <summary>
    /// Answers an object access the caches did not. A number key reads a list with its .NET index
    /// unchanged, so obj[0] is the first element; on anything but a list it gives nil.
    /// </summary>
    private int SlowIndex(IntPtr l, TypeMeta meta)
    {
        if (!TryGetObject(l, 1, out object? self))
            throw new InvalidCastException("indexed value is not a live object");
        int kt = lua_type(l, 2);
        if (kt == TNumber)
        {
            if (self is IList list)
            {
                // The checked cast throws on a key beyond the int range, such as 2147483648,
                // instead of wrapping round to a different element.
                PushAny(l, list[checked((int)ArgLong(l, 2))]);
                return 1;
            }
            lua_pushnil(l);
            return 1;
        }
        if (kt != TString)
        {
            lua_pushnil(l);
            return 1;
        }
        BoundMember m = LuaBindings.Resolve(self!.GetType(), ToStr(l, 2)!, isStatic: false);
        switch (m.Kind)
        {
            case MemberKind.Value:
                // Caching leaves the stack balanced, so the getter still finds the object at slot
                // 1.
                CacheGetter(l, meta.Getters, meta.Methods, MemberId(m, 0));
                return m.Getter(this, l);
            case MemberKind.Method:
            case MemberKind.Event:
                lua_rawgeti(l, RegistryIndex, meta.Methods);
                lua_pushvalue(l, 2);
                PushFunction(l, MemberId(m, 2), m.Arity);
                // Stores the function and also returns it. From (methods, key, fn, fn) the
                // rotation gives (fn, methods, key, fn); the raw set takes the top two, the pop
                // drops methods, and fn remains as the result.
                lua_pushvalue(l, -1);
                lua_rotate(l, -4, 1);
                lua_rawset(l, -3);
                lua_pop(l, 1);
                return 1;
            case MemberKind.Constant:
                PushAny(l, m.Constant);
                return 1;
            default:
                lua_pushnil(l);
                return 1;
        }
    }

    private int SlowNewIndex(IntPtr l, TypeMeta meta)
    {
        if (!TryGetObject(l, 1, out object? self))
            throw new InvalidCastException("indexed value is not a live object");
        if (lua_type(l, 2) == TNumber && self is IList list)
        {
            // An array knows its element type; other lists are asked through their own type, then
            // their interfaces, and object is the last resort. The value is converted to that type
            // before storing, so a number assigned into an int[] arrives as an int.
            Type element = self.GetType().IsArray ? self.GetType().GetElementType()! : ListElementType(self.GetType()) ??
                self.GetType().GetInterfaces().Select(ListElementType).FirstOrDefault(e => e is not null) ?? typeof(object);
            list[checked((int)ArgLong(l, 2))] = ToClr(l, 3, element);
            return 0;
        }
        string name = lua_type(l, 2) == TString ? ToStr(l, 2)! : "?";
        BoundMember m = LuaBindings.Resolve(self!.GetType(), name, isStatic: false);
        // Read-only values, methods, events and unknown names all end here, before MemberId could
        // be asked for a missing setter.
        if (m.Kind != MemberKind.Value || m.Setter is null)
            throw new MissingMemberException($"{self.GetType().Name}.{name} cannot be assigned");
        CacheAccessor(l, meta.Setters, MemberId(m, 1));
        return m.Setter(this, l);
    }

    // ---- class tables ----

    internal void PushClassTable(IntPtr l, Type t)
    {
        // Each type has one class table per environment, so members kept in it are found again
        // whichever path led to the type.
        if (_classRefs.TryGetValue(t, out int existing))
        {
            lua_rawgeti(l, RegistryIndex, existing);
            return;
        }
        CheckStack(l, 12);
        lua_createtable(l, 0, 4);
        // An absolute index, because the pushes that follow would shift a relative one.
        int cls = lua_gettop(l);
        int getters = NewRefTable(l);
        int valueMarks = NewRefTable(l);
        int setters = NewRefTable(l);
        lua_createtable(l, 0, 7);
        int mt = lua_gettop(l);
        Protect(l, mt);

        PushString(l, "__index");
        PushIndexFactory(l);
        lua_rawgeti(l, RegistryIndex, getters);
        // methods live in the class table itself, so the index function's method table holds only the marks of values
        lua_rawgeti(l, RegistryIndex, valueMarks);
        PushRawFunction(l, AddCallback((env, s) => env.SlowStatic(s, t, getters, valueMarks)));
        ProtectedCall(l, 3, 1);
        lua_rawset(l, mt);

        PushString(l, "__newindex");
        PushNewIndexFactory(l);
        lua_rawgeti(l, RegistryIndex, setters);
        PushRawFunction(l, AddCallback((env, s) => env.SlowStaticSet(s, t, setters)));
        ProtectedCall(l, 2, 1);
        lua_rawset(l, mt);

        // Without this entry Lua refuses to call the class, which is the outcome for a type with
        // no constructors to bind. With it, Lua passes the class table at slot 1 and the script's
        // arguments from slot 2.
        BoundMember ctors = LuaBindings.Constructors(t);
        if (ctors.Kind == MemberKind.Method)
        {
            PushString(l, "__call");
            PushFunction(l, (env, s) => ctors.Invoke(env, s), 0);
            lua_rawset(l, mt);
        }
        string text = "class " + (t.FullName ?? t.Name);
        PushString(l, "__tostring");
        PushFunction(l, (_, s) =>
        {
            PushString(s, text);
            return 1;
        }, 1);
        lua_rawset(l, mt);
        lua_setmetatable(l, cls);

        // Both maps are filled before the table reaches a script, so TryGetClassType recognises it
        // from its first use.
        _classTypes[lua_topointer(l, cls)] = t;
        lua_pushvalue(l, cls);
        _classRefs[t] = luaL_ref(l, RegistryIndex);
        lua_settop(l, cls);
    }

    /// <summary>
    /// Lua gets here only for keys absent from the class table itself.
    /// </summary>
    private int SlowStatic(IntPtr l, Type t, int getters, int valueMarks)
    {
        if (lua_type(l, 2) != TString)
        {
            lua_pushnil(l);
            return 1;
        }
        BoundMember m = LuaBindings.Resolve(t, ToStr(l, 2)!, isStatic: true);
        switch (m.Kind)
        {
            case MemberKind.Value:
                CacheGetter(l, getters, valueMarks, MemberId(m, 0));
                // Returns before KeepInTable on purpose: a stored value would freeze at its first
                // reading, and later assignments would hit the raw entry instead of reaching
                // __newindex.
                return m.Getter(this, l);
            case MemberKind.Method:
            case MemberKind.Event:
                PushFunction(l, MemberId(m, 2), m.Arity);
                break;
            case MemberKind.Constant:
                PushAny(l, m.Constant);
                break;
            case MemberKind.NestedType:
                PushClassTable(l, m.NestedType!);
                break;
            // An unknown name is not kept, so it is resolved again on the next access.
            default:
                lua_pushnil(l);
                return 1;
        }
        // methods, constants and nested classes never change: keep them in the class table itself
        KeepInTable(l);
        return 1;
    }

    /// <summary>
    /// Static counterpart of SlowNewIndex: the setter is cached for later assignments, then run
    /// directly for this one.
    /// </summary>
    private int SlowStaticSet(IntPtr l, Type t, int setters)
    {
        string name = lua_type(l, 2) == TString ? ToStr(l, 2)! : "?";
        BoundMember m = LuaBindings.Resolve(t, name, isStatic: true);
        if (m.Kind != MemberKind.Value || m.Setter is null)
            throw new MissingMemberException($"{t.Name}.{name} cannot be assigned");
        CacheAccessor(l, setters, MemberId(m, 1));
        return m.Setter(this, l);
    }

    // ---- the CS namespace ----

    private void InstallCsRoot()
    {
        int top = lua_gettop(L);
        PushGlobals(L);
        PushString(L, "CS");
        PushNamespace(L, string.Empty);
        lua_rawset(L, -3);
        PushString(L, "typeof");
        PushFunction(L, static (env, l) =>
        {
            // A class of CS gives the type it stands for, while an object gives its runtime type;
            // both come back as a Type object.
            if (env.TryGetClassType(l, 1, out Type? t))
                env.PushObject(l, t);
            else if (env.TryGetObject(l, 1, out object? o))
                env.PushObject(l, o!.GetType());
            else
                throw new ArgumentException("typeof expects a class of CS");
            return 1;
        }, 1);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>
    /// The table starts empty and the closure remembers the prefix, so children are created only
    /// when a script names them.
    /// </summary>
    private void PushNamespace(IntPtr l, string prefix)
    {
        CheckStack(l, 6);
        lua_createtable(l, 0, 0);
        lua_createtable(l, 0, 2);
        Protect(l, lua_gettop(l));
        PushString(l, "__index");
        PushFunction(l, (env, s) => env.ResolveNamespace(s, prefix), 2);
        lua_rawset(l, -3);
        lua_setmetatable(l, -2);
    }

    private int ResolveNamespace(IntPtr l, string prefix)
    {
        if (lua_type(l, 2) != TString)
        {
            lua_pushnil(l);
            return 1;
        }
        string key = ToStr(l, 2)!;
        // At the root, "System" stays as it is; under prefix "System", the key "Collections"
        // becomes "System.Collections".
        string full = prefix.Length == 0 ? key : prefix + "." + key;
        Type? type = LuaBindings.FindType(full);
        // A type wins over a namespace of the same full name. A name that is neither gives nil and
        // is not stored, so a later access asks again.
        if (type is not null)
            PushClassTable(l, type);
        else if (LuaBindings.IsNamespace(full))
            PushNamespace(l, full);
        else
        {
            lua_pushnil(l);
            return 1;
        }
        KeepInTable(l);
        return 1;
    }

    // ---- helpers ----

    /// <summary>Stores the bare accessor under the key at slot 2, so the next access skips the lookup by name.</summary>
    private void CacheAccessor(IntPtr l, int tableRef, int callbackId)
    {
        lua_rawgeti(l, RegistryIndex, tableRef);
        lua_pushvalue(l, 2);
        PushRawFunction(l, callbackId);
        lua_rawset(l, -3);
        lua_pop(l, 1);
    }

    /// <summary>Caches a getter under the key at slot 2 and marks the key false in the method table, where the index function looks first.</summary>
    private void CacheGetter(IntPtr l, int gettersRef, int methodsRef, int callbackId)
    {
        CacheAccessor(l, gettersRef, callbackId);
        lua_rawgeti(l, RegistryIndex, methodsRef);
        lua_pushvalue(l, 2);
        // False rather than nil, since assigning nil to a Lua table leaves no entry and the mark
        // would be lost.
        lua_pushboolean(l, 0);
        lua_rawset(l, -3);
        lua_pop(l, 1);
    }

    /// <summary>Stores the value on top in the table at slot 1 under the key at slot 2, leaving it on top.</summary>
    private static void KeepInTable(IntPtr l)
    {
        // an index function called by hand may get anything at slot 1, and a raw set into a non-table corrupts memory
        if (lua_type(l, 1) != TTable)
            throw new InvalidCastException("indexed value is not a table");
        // From (value) the pushes make (value, key, value), and the set consumes the top two. It
        // must be raw: on a class table an ordinary set would run __newindex, which refuses
        // methods and constants.
        lua_pushvalue(l, 2);
        lua_pushvalue(l, -2);
        lua_rawset(l, 1);
    }

    /// <summary>Sets table[name] to a wrapped C# function.</summary>
    internal void SetFunction(IntPtr l, int table, string name, LuaCallback callback, int arity)
    {
        // The table must be given as an absolute index, because two values are pushed before it is
        // used.
        PushString(l, name);
        PushFunction(l, callback, arity);
        lua_rawset(l, table);
    }

    /// <summary>Hides the metatable from <c>getmetatable</c> and refuses <c>setmetatable</c>: its functions trust what they are given.</summary>
    private static void Protect(IntPtr l, int metatable)
    {
        PushString(l, "__metatable");
        // Lua checks only that this field is not nil, so false is enough to block setmetatable,
        // and it is what getmetatable returns.
        lua_pushboolean(l, 0);
        lua_rawset(l, metatable);
    }

    /// <summary>
    /// luaL_ref pops the new table, so the stack height does not change.
    /// </summary>
    private static int NewRefTable(IntPtr l)
    {
        lua_createtable(l, 0, 0);
        return luaL_ref(l, RegistryIndex);
    }

    private static void SetString(IntPtr l, int table, string key, string value)
    {
        PushString(l, key);
        PushString(l, value);
        lua_rawset(l, table);
    }

    /// <summary>The arguments from <paramref name="from"/> on, as the array of a <c>params</c> parameter.</summary>
    internal Array CollectParams(IntPtr l, int from, Type elementType)
    {
        // With from 2 and four values on the stack this is 3; with from 3 and only two it is
        // clamped to 0 and yields an empty array.
        int n = Math.Max(0, lua_gettop(l) - from + 1);
        // A lone table stands for the whole array, so {1, 2, 3} passed to an int params parameter
        // fills three elements. It stays a single argument when the element type is object or
        // LuaTable, which can hold the table itself, or when it is a class table.
        if (n == 1 && lua_type(l, from) == TTable && elementType != typeof(object) && elementType != typeof(LuaTable) && !TryGetClassType(l, from, out _))
            return (Array)ToClr(l, from, elementType.MakeArrayType())!;
        Array array = Array.CreateInstance(elementType, n);
        for (int i = 0; i < n; i++)
            array.SetValue(ToClr(l, from + i, elementType), i);
        return array;
    }
}
