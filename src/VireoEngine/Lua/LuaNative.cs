/*
 * Reaches the native Lua interpreter through thin static wrappers that share Lua's own names and
 * stack rules. A call to a wrapper goes to a function pointer in the nested Exports class, whose
 * static fields load the library and resolve the entry points before the first such call. The code
 * keeps no Lua state of its own: the caller passes the state pointer, and values travel on that
 * state's stack. Small helpers after the pointer table build pop, remove, insert and the globals
 * lookup from those primitives. Callers reserve room with CheckStack before pushing many values,
 * because the push functions do not check for space.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VireoEngine.Lua;

/// <summary>
/// The Lua 5.4 C functions this layer calls, imported from the interpreter that the KeraLua
/// package ships. Raw state pointers let a C function work on whichever Lua thread called it.
/// </summary>
internal static unsafe class LuaNative
{
    /// <summary>
    /// A bare name: NativeLibrary.Load tries the platform's usual prefix and suffix around it, such
    /// as lib and .so on Linux.
    /// </summary>
    private const string Lib = "lua54";

    /// <summary>
    /// Gives -1,001,000, which must equal the value compiled into the native library, or registry
    /// access would hit a wrong stack slot. It lies below any real stack index, so it cannot clash
    /// with a relative one.
    /// </summary>
    public const int RegistryIndex = -1_000_000 - 1000;
    /// <summary>
    /// Registry slot where Lua 5.4 keeps the globals table; PushGlobals reads it.
    /// </summary>
    public const int RidxGlobals = 2;
    /// <summary>
    /// As a result count, tells lua_pcallk to leave all results on the stack; the caller then
    /// counts them from lua_gettop, as HookSlot.Run does.
    /// </summary>
    public const int MultRet = -1;

    /// <summary>
    /// Tags as returned by lua_type, lua_rawget and lua_rawgeti. TNone means the index holds no
    /// slot at all, which differs from a slot holding nil.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    /// <summary>
    /// Asks lua_gc for a full collection, an option that takes no further argument.
    /// </summary>
    public const int GcCollect = 2;

    /// <summary>
    /// Success from lua_pcallk and luaL_loadbufferx; with any other status an error value is on top
    /// of the stack instead of the results.
    /// </summary>
    public const int StatusOk = 0;

    /// <summary>
    /// Upvalues count from 1 and sit just below the registry index: i = 1 gives -1,001,001. Valid
    /// inside a C function pushed with at least i upvalues.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpValueIndex(int i) => RegistryIndex - i;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_gettop(IntPtr l) => Exports.lua_gettop(l);

    /// <summary>
    /// Shrinking discards values and growing fills with nil. A negative idx counts from the top, so
    /// -1 changes nothing and -2 drops one value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_settop(IntPtr l, int idx) => Exports.lua_settop(l, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushvalue(IntPtr l, int idx) => Exports.lua_pushvalue(l, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_rotate(IntPtr l, int idx, int n) => Exports.lua_rotate(l, idx, n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_copy(IntPtr l, int from, int to) => Exports.lua_copy(l, from, to);

    /// <summary>
    /// Turns a relative index into one that stays valid after further pushes: with 5 values, -1
    /// becomes 5. Pseudo-indices such as RegistryIndex come back unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_absindex(IntPtr l, int idx) => Exports.lua_absindex(l, idx);

    /// <summary>
    /// Returns 0 when the stack cannot grow, and raises no error; CheckStack turns that into an
    /// exception.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_checkstack(IntPtr l, int n) => Exports.lua_checkstack(l, n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_type(IntPtr l, int idx) => Exports.lua_type(l, idx);

    /// <summary>
    /// Also accepts a string that reads as a number, without changing the slot. On failure it
    /// returns 0, so pass isnum to tell that from a real zero; it may be null.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double lua_tonumberx(IntPtr l, int idx, int* isnum) => Exports.lua_tonumberx(l, idx, isnum);

    /// <summary>
    /// Accepts a float with an exact integer value: 3.0 gives 3, while 3.5 fails with isnum set to
    /// 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long lua_tointegerx(IntPtr l, int idx, int* isnum) => Exports.lua_tointegerx(l, idx, isnum);

    /// <summary>
    /// Tests the stored subtype, not the value: integer 3 gives 1 and float 3.0 gives 0, though
    /// both have type TNumber.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_isinteger(IntPtr l, int idx) => Exports.lua_isinteger(l, idx);

    /// <summary>
    /// Follows Lua truth: nil, false and an empty index give 0, while the number 0 and the empty
    /// string give 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_toboolean(IntPtr l, int idx) => Exports.lua_toboolean(l, idx);

    /// <summary>
    /// The bytes belong to Lua and stay valid while the string is reachable, so copy them before
    /// popping it. Use len, as the text may contain zero bytes. Null means neither string nor
    /// number. Do not call it on a numeric key during lua_next, since changing the key to a string
    /// breaks the traversal.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* lua_tolstring(IntPtr l, int idx, nuint* len) => Exports.lua_tolstring(l, idx, len);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong lua_rawlen(IntPtr l, int idx) => Exports.lua_rawlen(l, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr lua_touserdata(IntPtr l, int idx) => Exports.lua_touserdata(l, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr lua_topointer(IntPtr l, int idx) => Exports.lua_topointer(l, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_rawequal(IntPtr l, int idx1, int idx2) => Exports.lua_rawequal(l, idx1, idx2);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushnil(IntPtr l) => Exports.lua_pushnil(l);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushnumber(IntPtr l, double n) => Exports.lua_pushnumber(l, n);

    /// <summary>
    /// Keeps the integer subtype, whereas lua_pushnumber pushes a float, so 64-bit values beyond
    /// 2^53 survive exactly here.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushinteger(IntPtr l, long n) => Exports.lua_pushinteger(l, n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushboolean(IntPtr l, int b) => Exports.lua_pushboolean(l, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushlightuserdata(IntPtr l, IntPtr p) => Exports.lua_pushlightuserdata(l, p);

    /// <summary>
    /// Lua makes its own copy, so the caller's buffer need not outlive the call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* lua_pushlstring(IntPtr l, byte* s, nuint len) => Exports.lua_pushlstring(l, s, len);

    /// <summary>
    /// Pops n values and stores them as the closure's upvalues, the first pushed becoming
    /// UpValueIndex(1).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushcclosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n) => Exports.lua_pushcclosure(l, fn, n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_createtable(IntPtr l, int narr, int nrec) => Exports.lua_createtable(l, narr, nrec);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr lua_newuserdatauv(IntPtr l, nuint size, int nuvalue) => Exports.lua_newuserdatauv(l, size, nuvalue);

    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop afterwards only on a
    /// nonzero result.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_getmetatable(IntPtr l, int idx) => Exports.lua_getmetatable(l, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_setmetatable(IntPtr l, int idx) => Exports.lua_setmetatable(l, idx);

    /// <summary>
    /// Replaces the key on top with its value, bypassing metamethods; a relative idx is counted
    /// with the key already pushed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_rawget(IntPtr l, int idx) => Exports.lua_rawget(l, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_rawgeti(IntPtr l, int idx, long n) => Exports.lua_rawgeti(l, idx, n);

    /// <summary>
    /// Pops both key and value, with the value on top. A nil or NaN key raises a Lua error.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_rawset(IntPtr l, int idx) => Exports.lua_rawset(l, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_rawseti(IntPtr l, int idx, long n) => Exports.lua_rawseti(l, idx, n);

    /// <summary>
    /// Pops a key and pushes the next key and value; start with nil. At the end it returns 0 and
    /// pushes nothing. Between steps, pop the value and keep the key.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_next(IntPtr l, int idx) => Exports.lua_next(l, idx);

    /// <summary>
    /// Pops the function and its arguments. msgh is the stack index of a message handler, or 0 for
    /// none; a zero k makes it a plain protected call that cannot be yielded across.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcallk(IntPtr l, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k) => Exports.lua_pcallk(l, nargs, nresults, msgh, ctx, k);

    /// <summary>
    /// Pops the top value and returns an integer key that keeps it alive in table t until
    /// luaL_unref.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int luaL_ref(IntPtr l, int t) => Exports.luaL_ref(l, t);

    /// <summary>
    /// Frees the key for reuse, so a reference kept after this may later name a different value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void luaL_unref(IntPtr l, int t, int r) => Exports.luaL_unref(l, t, r);

    /// <summary>
    /// Compiles without running, leaving either the function or an error message on the stack. name
    /// and mode are zero-terminated, while buff is measured by sz.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int luaL_loadbufferx(IntPtr l, byte* buff, nuint sz, byte* name, byte* mode) => Exports.luaL_loadbufferx(l, buff, sz, name, mode);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_gc(IntPtr l, int what) => Exports.lua_gc(l, what);

    // Entry points looked up once and called through pointers: an imported function would go through a stub and a
    // lazy binding check on every call when compiled ahead of time.
    private static class Exports
    {
        /// <summary>
        /// Must stay above the pointer fields: static initialisers run in textual order, and Find
        /// needs this handle. A failed load surfaces as a type initialisation exception at the
        /// first wrapper call.
        /// </summary>
        private static readonly IntPtr s_library = NativeLibrary.Load(Lib, typeof(LuaNative).Assembly, null);

        /// <summary>
        /// Throws when the export is missing, so one absent name makes the whole class fail to
        /// initialise, not just that function.
        /// </summary>
        private static IntPtr Find(string name) => NativeLibrary.GetExport(s_library, name);

        // Calls marked SuppressGCTransition neither allocate inside Lua nor can run a metamethod or finaliser;
        // lua_tolstring converts a number in place, which allocates.
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> lua_gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)Find("lua_gettop");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Find("lua_settop");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Find("lua_pushvalue");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> lua_rotate = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)Find("lua_rotate");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> lua_copy = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)Find("lua_copy");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_absindex = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Find("lua_absindex");

        /// <summary>
        /// Keeps the normal transition because growing the stack reallocates it.
        /// </summary>
        public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_checkstack = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Find("lua_checkstack");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Find("lua_type");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double> lua_tonumberx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double>)Find("lua_tonumberx");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long> lua_tointegerx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long>)Find("lua_tointegerx");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_isinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Find("lua_isinteger");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Find("lua_toboolean");

        public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*> lua_tolstring = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*>)Find("lua_tolstring");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, ulong> lua_rawlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, ulong>)Find("lua_rawlen");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> lua_touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)Find("lua_touserdata");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> lua_topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)Find("lua_topointer");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> lua_rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)Find("lua_rawequal");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void> lua_pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void>)Find("lua_pushnil");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void> lua_pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void>)Find("lua_pushnumber");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void> lua_pushinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void>)Find("lua_pushinteger");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Find("lua_pushboolean");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, void> lua_pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, void>)Find("lua_pushlightuserdata");

        public static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*> lua_pushlstring = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*>)Find("lua_pushlstring");

        public static readonly delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int>, int, void> lua_pushcclosure = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int>, int, void>)Find("lua_pushcclosure");

        public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> lua_createtable = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Find("lua_createtable");

        public static readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, int, IntPtr> lua_newuserdatauv = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int, IntPtr>)Find("lua_newuserdatauv");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_getmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Find("lua_getmetatable");

        public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_setmetatable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Find("lua_setmetatable");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Find("lua_rawget");

        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int> lua_rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int>)Find("lua_rawgeti");

        public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_rawset = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Find("lua_rawset");

        public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, long, void> lua_rawseti = (delegate* unmanaged[Cdecl]<IntPtr, int, long, void>)Find("lua_rawseti");

        public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_next = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Find("lua_next");

        /// <summary>
        /// Must keep the normal transition: the call can run scripts of any length and re-enter
        /// managed code, which SuppressGCTransition forbids.
        /// </summary>
        public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int> lua_pcallk = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int>)Find("lua_pcallk");

        public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> luaL_ref = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Find("luaL_ref");

        public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> luaL_unref = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Find("luaL_unref");

        public static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, byte*, int> luaL_loadbufferx = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, byte*, int>)Find("luaL_loadbufferx");

        /// <summary>
        /// A collection can run __gc finalisers, so this needs the normal transition too.
        /// </summary>
        public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_gc = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Find("lua_gc");
    }

    /// <summary>
    /// Popping n = 2 sets the top to -3, making the third value from the top the new top; n = 0
    /// gives -1 and changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(IntPtr l, int idx)
    {
        // Moves the value at idx to the top and shifts those above it down: a, b, c with idx 1
        // becomes b, c, a.
        lua_rotate(l, idx, -1);
        // Drops the value now on top, leaving b, c. idx must be a real stack slot, not a
        // pseudo-index.
        lua_settop(l, -2);
    }

    /// <summary>
    /// Moves the top value down to idx and shifts the rest up: a, b, c with idx 1 becomes c, a, b.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(IntPtr l, int idx) => lua_rotate(l, idx, 1);

    /// <summary>
    /// Adds one value to the stack, which the caller must pop; the returned type tag is dropped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushGlobals(IntPtr l) => lua_rawgeti(l, RegistryIndex, RidxGlobals);

    /// <summary>Makes room for <paramref name="n"/> more values or throws: a push past a full stack writes outside it.</summary>
    public static void CheckStack(IntPtr l, int n)
    {
        // The sign test comes first so that a negative count, for example from an overflowed sum,
        // is refused before it reaches Lua.
        if (n < 0 || lua_checkstack(l, n) == 0)
            throw new LuaException("stack overflow (no room for " + n + " more values)");
    }
}
