using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static VireoEngine.Lua.LuaNative;

namespace VireoEngine.Lua;

/// <summary>Finds a module's bytes by name during <c>require</c>; may rewrite the name, which becomes the chunk name.</summary>
public delegate byte[]? LuaModuleLoader(ref string moduleName);

/// <summary>Makes a built-in module on its first <c>require</c>; the result is the module's value.</summary>
public delegate object? LuaModuleOpener(LuaEnv env);

/// <summary>A C# function reachable from Lua: reads its arguments from the stack, pushes results, returns their count.</summary>
/// <summary>A C# function called from Lua on stack <paramref name="l"/>; returns the count of results it pushed.</summary>
public delegate int LuaCallback(LuaEnv env, IntPtr l);

/// <summary>
/// One Lua 5.4 state with the standard libraries, texts as UTF-8, code only from added loaders,
/// and the program's classes under the global <c>CS</c>. Main thread only: the thread that made it.
/// C# functions called by Lua never raise Lua errors themselves; they return an error marker that a
/// small Lua wrapper raises, so no Lua error unwinds across managed frames.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private static readonly object s_envLock = new();
    private static LuaEnv?[] s_envs = new LuaEnv?[8];

    /// <summary>The light userdata that marks "the C# side failed, the next value is the message".</summary>
    internal static readonly IntPtr ErrorMarker = (IntPtr)NativeMemory.Alloc(1);

    private readonly KeraLua.Lua _lua;
    private readonly int _id;
    private readonly int _ownerThread;
    private readonly List<LuaCallback> _callbacks = new();
    private readonly List<LuaModuleLoader> _loaders = new();
    private readonly ConcurrentQueue<int> _finalised = new();
    private int _tracebackRef;
    private int _wrapRef;
    private int _indexFactoryRef;
    private int _newIndexFactoryRef;
    private int _objectCacheRef;
    private int _preloadRef;
    private bool _disposed;
    private bool _closePending;
    private int _depth;

    internal readonly IntPtr L;
    internal readonly ObjectTable Objects = new();

    /// <summary>Opens a new Lua state with the standard libraries and the global "CS" table through which scripts reach .NET types.</summary>
    public LuaEnv()
    {
        _lua = new KeraLua.Lua(openLibs: true);
        L = _lua.Handle;
        _ownerThread = Environment.CurrentManagedThreadId;
        lock (s_envLock)
        {
            int free = Array.IndexOf(s_envs, null);
            if (free < 0)
            {
                free = s_envs.Length;
                Array.Resize(ref s_envs, s_envs.Length * 2);
            }
            _id = free;
            s_envs[free] = this;
        }

        try
        {
            Global = Initialise();
        }
        catch
        {
            _lua.Dispose();
            lock (s_envLock)
                s_envs[_id] = null;
            throw;
        }
    }

    private LuaTable Initialise()
    {
        int top = lua_gettop(L);
        RunBootstrap();
        // Bootstrap results: wrappers, traceback handler, index factory, newindex factory.
        lua_pushvalue(L, top + 1); _wrapRef = luaL_ref(L, RegistryIndex);
        lua_pushvalue(L, top + 2); _tracebackRef = luaL_ref(L, RegistryIndex);
        lua_pushvalue(L, top + 3); _indexFactoryRef = luaL_ref(L, RegistryIndex);
        lua_pushvalue(L, top + 4); _newIndexFactoryRef = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);

        // userdata cache: object slot -> its userdata, weak values so the userdata can be collected
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _objectCacheRef = luaL_ref(L, RegistryIndex);

        LockDownLoading();
        PushGlobals(L);
        GetField(L, -1, "package");
        GetField(L, -1, "preload");
        _preloadRef = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);

        InstallCsRoot();
        return new LuaTable(this, RefGlobals());
    }

    /// <summary>The global table.</summary>
    public LuaTable Global { get; }

    /// <summary>True once the environment is closed.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Adds a module loader, asked after the earlier ones and after the built-in modules.</summary>
    public void AddLoader(LuaModuleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        CheckUsable();
        _loaders.Add(loader);
    }

    /// <summary>Adds a built-in module under <paramref name="name"/>; its opener runs on the first <c>require</c>.</summary>
    public void AddBuiltin(string name, LuaModuleOpener opener)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(opener);
        CheckUsable();
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, _preloadRef);
        PushString(L, name);
        PushFunction(L, (env, l) =>
        {
            object? module = opener(env);
            if (module is null)
                lua_pushboolean(l, 1);
            else
                env.PushAny(l, module);
            return 1;
        }, 0);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Runs a chunk in the global environment and returns its results; a script error throws <see cref="LuaException"/>.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return DoString(Encoding.UTF8.GetBytes(chunk), chunkName);
    }

    /// <inheritdoc cref="DoString(string, string)"/>
    public object?[] DoString(byte[] chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentNullException.ThrowIfNull(chunkName);
        CheckUsable();
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, RegistryIndex, _tracebackRef);
            int status = LoadChunk(L, chunk, chunkName);
            if (status != StatusOk)
                throw new LuaException(ToStr(L, -1) ?? "chunk could not be loaded");
            status = RunProtected(0, MultRet, top + 1);
            if (status != StatusOk)
                throw ErrorFromStack(L, -1);
            int n = lua_gettop(L) - (top + 1);
            var results = new object?[n];
            for (int i = 0; i < n; i++)
                results[i] = ToObject(L, top + 2 + i);
            return results;
        }
        finally
        {
            lua_settop(L, top);
            CloseIfPending();
        }
    }

    /// <summary>Returns to Lua the references whose C# holders were finalised since the last tick.</summary>
    public void Tick()
    {
        CheckUsable();
        while (_finalised.TryDequeue(out int r))
        {
            DelegateCache.Forget(r);
            luaL_unref(L, RegistryIndex, r);
        }
    }

    /// <summary>A full garbage collection of the Lua state.</summary>
    public void FullGc()
    {
        CheckUsable();
        lua_gc(L, GcCollect);
    }

    /// <summary>
    /// Closes the state. Called from inside a script (a script may dispose its own environment), the
    /// environment refuses new calls at once and closes when the outermost running call returns.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("a Lua environment is disposed on the thread that made it");
        LuaHooks.ClearOwnedBy(this);
        LeaveSubscriptions();
        _disposed = true;
        if (_depth > 0)
        {
            _closePending = true;
            return;
        }
        Close();
    }

    private void Close()
    {
        _closePending = false;
        DelegateCache.Clear();
        _lua.Dispose();
        _callbacks.Clear();
        Objects.Clear();
        _metas.Clear();
        _classTypes.Clear();
        _classRefs.Clear();
        _memberIds.Clear();
        lock (s_envLock)
            s_envs[_id] = null;
    }

    /// <summary>A protected call that counts as running, so a dispose from inside it waits for it to return.</summary>
    private int RunProtected(int nargs, int nresults, int handler)
    {
        _depth++;
        try
        {
            return lua_pcallk(L, nargs, nresults, handler, IntPtr.Zero, IntPtr.Zero);
        }
        finally
        {
            _depth--;
        }
    }

    private void CloseIfPending()
    {
        if (_closePending && _depth == 0)
            Close();
    }

    internal void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("a Lua environment is used only on the thread that made it");
    }

    internal bool IsOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    internal void QueueRelease(int reference)
    {
        if (!_disposed)
            _finalised.Enqueue(reference);
    }

    internal void ReleaseNow(int reference)
    {
        if (_disposed)
            return;
        if (IsOwnerThread)
        {
            DelegateCache.Forget(reference);
            luaL_unref(L, RegistryIndex, reference);
        }
        else
            _finalised.Enqueue(reference);
    }

    internal int FinalisedPending => _finalised.Count;

    // ---- calls into Lua ----

    /// <summary>Pushes the traceback handler and the referenced function; returns the handler's index.</summary>
    internal int BeginCall(int functionRef)
    {
        CheckUsable();
        int handler = lua_gettop(L) + 1;
        CheckStack(L, 24);
        lua_rawgeti(L, RegistryIndex, _tracebackRef);
        lua_rawgeti(L, RegistryIndex, functionRef);
        return handler;
    }

    /// <summary>Runs the call set up by <see cref="BeginCall"/>; on a script error restores the stack and throws.</summary>
    internal void EndCall(int handler, int nargs, int nresults)
    {
        int status = RunProtected(nargs, nresults, handler);
        if (status != StatusOk)
        {
            LuaException e = ErrorFromStack(L, -1);
            lua_settop(L, handler - 1);
            throw e;
        }
    }

    internal void FinishCall(int handler)
    {
        lua_settop(L, handler - 1);
        CloseIfPending();
    }

    private static LuaException ErrorFromStack(IntPtr l, int idx)
    {
        string text = ToStr(l, idx) ?? ("(error object is a " + TypeName(lua_type(l, idx)) + " value)");
        int at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (at < 0)
            return new LuaException(text);
        return new LuaException(text[..at], text[(at + 1)..]);
    }

    internal static string TypeName(int t) => t switch
    {
        TNil => "nil", TBoolean => "boolean", TLightUserData => "userdata", TNumber => "number", TString => "string",
        TTable => "table", TFunction => "function", TUserData => "userdata", TThread => "thread", _ => "no value",
    };

    // ---- C functions ----

    internal int AddCallback(LuaCallback callback)
    {
        _callbacks.Add(callback);
        return _callbacks.Count - 1;
    }

    /// <summary>Pushes a C function for <paramref name="callback"/>, wrapped so its error marker is raised in Lua.</summary>
    /// <param name="l">The Lua state to push on.</param>
    /// <param name="callback">The .NET code the C function runs.</param>
    /// <param name="arity">1 to 6: a wrapper with that many parameters and one result; 7: none and one result; 8: any arguments and one result; 0: any arguments and results.</param>
    internal void PushFunction(IntPtr l, LuaCallback callback, int arity) => PushFunction(l, AddCallback(callback), arity);

    internal void PushFunction(IntPtr l, int callbackId, int arity)
    {
        CheckStack(l, 4);
        lua_rawgeti(l, RegistryIndex, _wrapRef);
        lua_rawgeti(l, -1, arity);
        lua_remove(l, -2);
        PushRawFunction(l, callbackId);
        if (lua_pcallk(l, 1, 1, 0, IntPtr.Zero, IntPtr.Zero) != StatusOk)
            throw new LuaException(ToStr(l, -1) ?? "wrapping failed");
    }

    /// <summary>Pushes the bare C function; only for callers that check the marker themselves.</summary>
    internal void PushRawFunction(IntPtr l, int callbackId)
    {
        lua_pushinteger(l, ((long)_id << 32) | (uint)callbackId);
        lua_pushcclosure(l, &Dispatch, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr l)
    {
        try
        {
            long key = lua_tointegerx(l, UpValueIndex(1), null);
            LuaEnv env = s_envs[(int)(key >> 32)]!;
            return env._callbacks[(int)key](env, l);
        }
        catch (Exception e)
        {
            return PushError(l, e);
        }
    }

    /// <summary>Replaces whatever the failed C function left with the error marker and the message; its frame always has room for two.</summary>
    internal static int PushError(IntPtr l, Exception e)
    {
        lua_settop(l, 0);
        lua_pushlightuserdata(l, ErrorMarker);
        try
        {
            PushString(l, Describe(e));
        }
        catch
        {
            lua_settop(l, 1);
            PushString(l, e.GetType().Name);
        }
        return 2;
    }

    internal static string Describe(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner })
            e = inner;
        string message;
        try
        {
            message = e.Message;
        }
        catch
        {
            // a faulty exception type still names itself
            return e.GetType().Name;
        }
        return e is LuaException ? message : e.GetType().Name + ": " + message;
    }

    // ---- set-up ----

    private const string Bootstrap = """
        local M, error, traceback, tostring, type = ...
        local function check(r, ...)
          if r == M then error((...), 2) end
          return r, ...
        end
        local W = {}
        -- success leaves e nil: testing it first spares the VM's comparison call on every return
        W[0] = function(f) return function(...) return check(f(...)) end end
        W[1] = function(f) return function(a) local r, e = f(a) if e and r == M then error(e, 2) end return r end end
        W[2] = function(f) return function(a, b) local r, e = f(a, b) if e and r == M then error(e, 2) end return r end end
        W[3] = function(f) return function(a, b, c) local r, e = f(a, b, c) if e and r == M then error(e, 2) end return r end end
        W[4] = function(f) return function(a, b, c, d) local r, e = f(a, b, c, d) if e and r == M then error(e, 2) end return r end end
        W[5] = function(f) return function(a, b, c, d, g) local r, e = f(a, b, c, d, g) if e and r == M then error(e, 2) end return r end end
        W[6] = function(f) return function(a, b, c, d, g, h) local r, e = f(a, b, c, d, g, h) if e and r == M then error(e, 2) end return r end end
        W[7] = function(f) return function() local r, e = f() if e and r == M then error(e, 2) end return r end end
        W[8] = function(f) return function(...) local r, e = f(...) if e and r == M then error(e, 2) end return r end end
        local function handler(e)
          if type(e) ~= "string" then e = tostring(e) end
          return traceback(e, 2)
        end
        local function index_factory(getters, methods, slow)
          -- methods[k] is a method, or false for a value read by getters[k]: a hit is cheaper than a miss
          return function(o, k)
            local m = methods[k]
            if m then return m end
            local g = getters[k]
            if g then
              local v, e = g(o)
              if e and v == M then error(e, 2) end
              return v
            end
            local v, e = slow(o, k)
            if v == M then error(e, 2) end
            return v
          end
        end
        local function newindex_factory(setters, slow)
          return function(o, k, v)
            local r, e = (setters[k] or slow)(o, k, v)
            if e and r == M then error(e, 2) end
          end
        end
        return W, handler, index_factory, newindex_factory
        """;

    private void RunBootstrap()
    {
        if (LoadChunk(L, Encoding.UTF8.GetBytes(Bootstrap), "=[binding]") != StatusOk)
            throw new InvalidOperationException("binding bootstrap failed: " + ToStr(L, -1));
        lua_pushlightuserdata(L, ErrorMarker);
        PushGlobals(L);
        GetField(L, -1, "error");
        lua_remove(L, -2);
        PushGlobals(L);
        GetField(L, -1, "debug");
        GetField(L, -1, "traceback");
        lua_remove(L, -2);
        lua_remove(L, -2);
        PushGlobals(L);
        GetField(L, -1, "tostring");
        lua_remove(L, -2);
        PushGlobals(L);
        GetField(L, -1, "type");
        lua_remove(L, -2);
        if (lua_pcallk(L, 5, 4, 0, IntPtr.Zero, IntPtr.Zero) != StatusOk)
            throw new InvalidOperationException("binding bootstrap failed: " + ToStr(L, -1));
    }

    /// <summary>
    /// Text-only <c>load</c> and the part of "debug" that scripts use for tracebacks and source positions.
    /// <c>getinfo</c> counts levels from its caller as the original does and never hands out functions ("f").
    /// </summary>
    private const string Sandbox = """
        local load, getinfo, traceback, type, select, gsub = ...
        local function text_load(chunk, name, mode, ...)
          if mode == nil then mode = "t" elseif type(mode) == "string" then mode = (gsub(mode, "b", "")) end
          if select("#", ...) > 0 then return load(chunk, name, mode, (...)) end
          return load(chunk, name, mode)
        end
        local function no_function(what)
          if what == nil then return "lnSrtu" end
          if type(what) == "string" then return (gsub(what, "f", "")) end
          return what
        end
        local function info(a, b, c)
          local r
          if type(a) == "thread" then
            r = getinfo(a, b, no_function(c))
          elseif type(a) == "number" then
            r = getinfo(a + 1, no_function(b))
          else
            r = getinfo(a, no_function(b))
          end
          return r
        end
        return text_load, { traceback = traceback, getinfo = info }
        """;

    /// <summary>What "os" keeps: clocks and dates. Files go through the host's checked helpers; processes not at all.</summary>
    private static readonly string[] s_osRemoved = ["execute", "exit", "remove", "rename", "tmpname", "getenv", "setlocale"];

    /// <summary>
    /// Code comes only from added loaders: no path searches, no native libraries, no file chunks; and
    /// scripts reach no files or processes of their own ("io" is gone, "os" keeps its clocks).
    /// </summary>
    private void LockDownLoading()
    {
        int top = lua_gettop(L);
        PushGlobals(L);
        PushString(L, "dofile"); lua_pushnil(L); lua_rawset(L, -3);
        PushString(L, "loadfile"); lua_pushnil(L); lua_rawset(L, -3);
        PushString(L, "io"); lua_pushnil(L); lua_rawset(L, -3);
        GetField(L, -1, "os");
        if (lua_type(L, -1) == TTable)
        {
            foreach (string name in s_osRemoved)
            {
                PushString(L, name);
                lua_pushnil(L);
                lua_rawset(L, -3);
            }
        }
        lua_settop(L, top + 1);
        GetField(L, -1, "package");
        int package = lua_gettop(L);
        GetField(L, package, "loaded");
        PushString(L, "io"); lua_pushnil(L); lua_rawset(L, -3);
        lua_settop(L, package);
        PushString(L, "path"); PushString(L, ""); lua_rawset(L, package);
        PushString(L, "cpath"); PushString(L, ""); lua_rawset(L, package);
        PushString(L, "loadlib"); lua_pushnil(L); lua_rawset(L, package);
        InstallSandbox(top + 1, package);
        GetField(L, package, "searchers");
        int searchers = lua_gettop(L);
        lua_rawgeti(L, searchers, 1); // the preload searcher stays first
        lua_createtable(L, 2, 0);
        lua_rotate(L, -2, 1);
        lua_rawseti(L, -2, 1);
        PushFunction(L, (env, l) => env.SearchLoaders(l), 0);
        lua_rawseti(L, -2, 2);
        PushString(L, "searchers");
        lua_rotate(L, -2, 1);
        lua_rawset(L, package);
        lua_settop(L, top);
    }

    /// <summary>
    /// Binary chunks can crash the interpreter, and most of "debug" reaches the registry, upvalues and
    /// hooks that the binding relies on: scripts get text-only loading and a traceback-only "debug".
    /// </summary>
    private void InstallSandbox(int globals, int package)
    {
        int top = lua_gettop(L);
        GetField(L, globals, "string");
        PushString(L, "dump"); lua_pushnil(L); lua_rawset(L, -3);
        lua_settop(L, top);
        if (LoadChunk(L, Encoding.UTF8.GetBytes(Sandbox), "=[sandbox]") != StatusOk)
            throw new InvalidOperationException("sandbox set-up failed: " + ToStr(L, -1));
        GetField(L, globals, "load");
        GetField(L, globals, "debug");
        GetField(L, -1, "getinfo");
        GetField(L, -2, "traceback");
        lua_remove(L, -3);
        GetField(L, globals, "type");
        GetField(L, globals, "select");
        GetField(L, globals, "string");
        GetField(L, -1, "gsub");
        lua_remove(L, -2);
        ProtectedCall(L, 6, 2);
        PushString(L, "debug"); lua_pushvalue(L, -2); lua_rawset(L, globals);
        PushString(L, "load"); lua_pushvalue(L, -3); lua_rawset(L, globals);
        GetField(L, package, "loaded");
        PushString(L, "debug"); lua_pushvalue(L, -3); lua_rawset(L, -3);
        lua_settop(L, top);
    }

    private int SearchLoaders(IntPtr l)
    {
        string requested = ToStr(l, 1) ?? string.Empty;
        foreach (LuaModuleLoader loader in _loaders)
        {
            string name = requested;
            byte[]? bytes = loader(ref name);
            if (bytes is null)
                continue;
            if (LoadChunk(l, bytes, "@" + name) != StatusOk)
            {
                string why = ToStr(l, -1) ?? "?";
                throw new LuaException($"error loading module '{requested}' from '{name}':\n\t{why}");
            }
            PushString(l, name);
            return 2;
        }
        PushString(l, $"no custom loader found '{requested}'");
        return 1;
    }

    /// <summary>Compiles text only: precompiled chunks could break the interpreter.</summary>
    internal static int LoadChunk(IntPtr l, byte[] bytes, string chunkName)
    {
        byte[] name = Utf8Z(chunkName);
        ReadOnlySpan<byte> mode = "t\0"u8;
        fixed (byte* b = bytes)
        fixed (byte* n = name)
        fixed (byte* m = mode)
            return luaL_loadbufferx(l, b == null ? (byte*)1 : b, (nuint)bytes.Length, n, m);
    }

    private static byte[] Utf8Z(string s)
    {
        byte[] bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    private int RefGlobals()
    {
        PushGlobals(L);
        return luaL_ref(L, RegistryIndex);
    }

    /// <summary>Raw field read: pushes t[key] without metamethods, so it can never raise.</summary>
    internal static void GetField(IntPtr l, int table, string key)
    {
        table = lua_absindex(l, table);
        PushString(l, key);
        if (lua_type(l, table) == TTable)
        {
            lua_rawget(l, table);
        }
        else
        {
            lua_pop(l, 1);
            lua_pushnil(l);
        }
    }

    internal void PushObjectCache(IntPtr l) => lua_rawgeti(l, RegistryIndex, _objectCacheRef);

    internal void PushIndexFactory(IntPtr l) => lua_rawgeti(l, RegistryIndex, _indexFactoryRef);

    internal void PushNewIndexFactory(IntPtr l) => lua_rawgeti(l, RegistryIndex, _newIndexFactoryRef);

    /// <summary>Calls the function below <paramref name="nargs"/> arguments; for internal set-up code that cannot fail in Lua.</summary>
    internal static void ProtectedCall(IntPtr l, int nargs, int nresults)
    {
        if (lua_pcallk(l, nargs, nresults, 0, IntPtr.Zero, IntPtr.Zero) != StatusOk)
            throw new LuaException(ToStr(l, -1) ?? "internal call failed");
    }
}
