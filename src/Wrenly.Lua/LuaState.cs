using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Wrenly.Lua.Binding;
using Wrenly.Lua.Native;
using static Wrenly.Lua.Native.LuaApi;

namespace Wrenly.Lua;

/// <summary>
/// One LuaJIT VM with the standard libraries, the native C modules, the base scripts (events, coroutine waits,
/// print to the host log) and a loader that reads scripts through <see cref="Loader"/>. Single-threaded: it
/// belongs to the thread that drives it (the main thread).
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private nint _main;
    private readonly int _errHandlerRef;
    private readonly int _udCacheRef;
    private readonly int _indexMakerRef;
    private readonly List<int> _callbackIds = [];
    private readonly ConcurrentQueue<int> _finalizedRefs = new();
    private int _liveRefs;

    /// <summary>The Lua thread currently running host code (a coroutine inside callbacks, else the main one).</summary>
    internal nint CurrentL;

    /// <summary>How many host functions called from Lua are running (0 = the host is at the top level).</summary>
    internal int CallDepth;

    public LuaState() : this(openNativeModules: true) { }

    /// <param name="openNativeModules">Open cjson, lpeg, socket.core and the rest at creation.</param>
    /// <param name="log">Where this VM's lines go (the console when none is given).</param>
    public LuaState(bool openNativeModules, ILuaLog? log = null)
    {
        Log = log ?? ConsoleLuaLog.Instance;
        NativeLoader.EnsureLoaded();
        _main = luaL_newstate();
        if (_main == 0) throw new LuaException("cannot create a Lua state (out of memory)");
        CurrentL = _main;
        var L = _main;
        // before the first host function is pushed: each captures the accounting of its state
        if (wrenly_meminstall(L) != 0) throw new LuaException("cannot create a Lua state (out of memory)");
        luaL_openlibs(L);
        if (wrenly_int64init(L) != 0) Log.Warning("LuaJIT's FFI is missing: 64-bit integers reach Lua as rounded numbers");

        lua_pushcclosure(L, wrenly_errhandler_ptr(), 0);
        _errHandlerRef = luaL_ref(L, LUA_REGISTRYINDEX);
        // the handler also stays at slot 1 of the main stack: top-level host calls use it without moving it
        lua_rawgeti(L, LUA_REGISTRYINDEX, _errHandlerRef);

        // Host objects already in Lua, by handle; weak so that Lua alone decides their lifetime.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _udCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        RunEmbedded("index.lua", 1);
        _indexMakerRef = luaL_ref(L, LUA_REGISTRYINDEX);

        InstallBaseFunctions();
        if (openNativeModules) MissingModules = NativeModules.Open(this);
    }

    /// <summary>The main Lua thread.</summary>
    internal nint MainL => _main != 0 ? _main : throw new ObjectDisposedException(nameof(LuaState));

    /// <summary>Where this VM's warnings, errors and the scripts' print go.</summary>
    public ILuaLog Log { get; }

    /// <summary>Where DoFile and require find scripts.</summary>
    public LuaFileLoader Loader { get; set; } = new();

    /// <summary>Native modules that were not found at creation (each warned once).</summary>
    public IReadOnlyList<string> MissingModules { get; private set; } = [];

    public bool IsDisposed => _main == 0;

    /// <summary>
    /// True while LuaJIT's compiler is on in this state (jit.status()). Off only when a script turned it off or
    /// the base guard found no room for machine code (it logs a warning when it does).
    /// </summary>
    public bool JitEnabled => DoString("return jit ~= nil and (jit.status()) == true", "jit status") is [true];

    /// <summary>Registry references held by live handles (functions, tables) of this state.</summary>
    public int LiveReferences => _liveRefs;

    internal nint L
    {
        get
        {
            if (_main == 0) throw new ObjectDisposedException(nameof(LuaState));
            return CurrentL;
        }
    }

    // ---- running code ----

    /// <summary>Runs a chunk of source; returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(code);
        return DoBuffer(Encoding.UTF8.GetBytes(code), "=" + chunkName);
    }

    /// <summary>Runs the script found by <see cref="Loader"/> (".lua" appended when absent).</summary>
    public object?[] DoFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var bytes = Loader.ReadFile(fileName) ?? throw new LuaException($"cannot open {fileName}: not found in the script search paths");
        return DoBuffer(bytes, "@" + LuaFileLoader.WithLuaExtension(fileName));
    }

    /// <summary>Runs bytes (source or byte code) under a chunk name ("@file" or "=name").</summary>
    public object?[] DoBuffer(byte[] chunk, string chunkName)
    {
        var L = this.L;
        int top = lua_gettop(L);
        try
        {
            Load(L, chunk, chunkName);
            PCall(L, 0, LUA_MULTRET);
            return ReadResults(L, top + 1, lua_gettop(L));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Value of a global by dotted path ("Game.OnInit"); null when any step is missing.</summary>
    public object? this[string path]
    {
        get
        {
            var L = this.L;
            int top = lua_gettop(L);
            try { return PushPath(L, path) ? ToAny(L, -1) : null; }
            finally { lua_settop(L, top); }
        }
        set => SetAtPath(path, L => PushAny(L, value));
    }

    /// <summary>Stores what <paramref name="push"/> pushes at a dotted global path, making the tables on the way.</summary>
    private void SetAtPath(string path, Action<nint> push)
    {
        var L = this.L;
        int top = lua_gettop(L);
        try
        {
            var dot = path.LastIndexOf('.');
            if (dot < 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
            else PushTablePath(L, path[..dot]);
            PushString(L, path[(dot + 1)..]);
            push(L);
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The function at a dotted path, or null when it does not exist (nothing is logged).</summary>
    public LuaFunction? GetFunction(string path)
    {
        var L = this.L;
        int top = lua_gettop(L);
        try
        {
            if (!PushPath(L, path) || lua_type(L, -1) != LUA_TFUNCTION) return null;
            return new LuaFunction(this, NewRef(L));
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>True when the dotted path names a function.</summary>
    public bool HasFunction(string path)
    {
        var L = this.L;
        int top = lua_gettop(L);
        try { return PushPath(L, path) && lua_type(L, -1) == LUA_TFUNCTION; }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// Calls the global function at a dotted path ("module.function") and returns all its results. A missing
    /// function logs "Lua function {0} not exists" and returns null; a Lua error throws <see cref="LuaException"/>.
    /// </summary>
    public object?[]? CallFunction(string path, params object?[]? args)
    {
        var L = this.L;
        int top = lua_gettop(L);
        try
        {
            if (!PushPath(L, path) || lua_type(L, -1) != LUA_TFUNCTION)
            {
                Log.Warning("Lua function {0} not exists", path);
                return null;
            }
            return CallOnStack(L, top, args);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>With the function on top (at top+1), pushes args, calls, reads every result.</summary>
    internal object?[] CallOnStack(nint L, int top, object?[]? args)
    {
        int n = args?.Length ?? 0;
        if (lua_checkstack(L, n + 8) == 0) throw new LuaException("Lua stack overflow");
        for (int i = 0; i < n; i++) PushAny(L, args![i]);
        PCall(L, n, LUA_MULTRET);
        return ReadResults(L, top + 1, lua_gettop(L));
    }

    /// <summary>Runs a full collection (script finalizers included, protected).</summary>
    public void Collect()
    {
        DrainFinalizedRefs();
        var L = this.L;
        if (wrenly_fullgc(L) != 0)
        {
            var e = PopError(L);
            Log.Error("Lua finalizer failed: {0}", e.Message);
        }
    }

    /// <summary>Kilobytes in use by the VM.</summary>
    public int MemoryKb => lua_gc(MainL, LUA_GCCOUNT, 0);

    /// <summary>
    /// Most bytes the scripts may hold (0 = no cap). Past it an allocation made by Lua code fails with the
    /// Lua error "not enough memory"; the host's own pushes are never refused.
    /// </summary>
    public long MemoryLimit
    {
        get => _memoryLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _memoryLimit = value;
            wrenly_memlimit(MainL, value);
        }
    }

    private long _memoryLimit;

    /// <summary>Bytes the VM holds, as counted by the capping allocator.</summary>
    public long MemoryBytes => wrenly_memused(MainL);

    public LuaTable NewTable()
    {
        var L = this.L;
        lua_createtable(L, 0, 0);
        return new LuaTable(this, NewRef(L));
    }

    // ---- protected calls and errors ----

    internal void Load(nint L, byte[] chunk, string chunkName)
    {
        int offset = chunk.Length >= 3 && chunk[0] == 0xEF && chunk[1] == 0xBB && chunk[2] == 0xBF ? 3 : 0;
        int max = Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1;
        byte[]? rent = null;
        Span<byte> name = max <= 256 ? stackalloc byte[256] : (rent = ArrayPool<byte>.Shared.Rent(max));
        name[Encoding.UTF8.GetBytes(chunkName, name)] = 0;
        int st;
        fixed (byte* p = chunk)
        fixed (byte* n = name)
            st = luaL_loadbuffer(L, p + offset, (nuint)(chunk.Length - offset), n);
        if (rent is not null) ArrayPool<byte>.Shared.Return(rent);
        if (st != LUA_OK) throw PopError(L);
    }

    /// <summary>lua_pcall with the traceback handler; a failure becomes a <see cref="LuaException"/>.</summary>
    internal void PCall(nint L, int nargs, int nresults)
    {
        if (CallDepth == 0 && L == _main)
        {
            if (wrenly_pcall(L, nargs, nresults, 1) != LUA_OK) throw PopError(L);
            return;
        }
        int fn = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _errHandlerRef);
        lua_insert(L, fn);
        int st = wrenly_pcall(L, nargs, nresults, fn);
        lua_remove(L, fn);
        if (st != LUA_OK) throw PopError(L);
    }

    /// <summary>Pops the error value on top and takes the traceback the handler left.</summary>
    internal LuaException PopError(nint L)
    {
        string message = lua_type(L, -1) switch
        {
            LUA_TSTRING or LUA_TNUMBER => ReadString(L, -1),
            LUA_TNIL => "nil",
            var t => $"(error object is a {TypeName(t)} value)",
        };
        lua_pop(L, 1);
        PushString(L, "wrenly.traceback");
        lua_rawget(L, LUA_REGISTRYINDEX);
        string? tb = lua_type(L, -1) == LUA_TSTRING ? ReadString(L, -1) : null;
        lua_pop(L, 1);
        PushString(L, "wrenly.traceback");
        lua_pushnil(L);
        lua_rawset(L, LUA_REGISTRYINDEX);
        return new LuaException(message, tb);
    }

    // ---- paths ----

    /// <summary>Pushes the value at a dotted path from the globals; false (nothing pushed that counts) when missing.</summary>
    internal bool PushPath(nint L, string path)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            if (lua_type(L, -1) != LUA_TTABLE) return false;
            int dot = path.IndexOf('.', start);
            var part = dot < 0 ? path.AsSpan(start) : path.AsSpan(start, dot - start);
            PushString(L, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            if (dot < 0) return lua_type(L, -1) != LUA_TNIL;
            start = dot + 1;
        }
    }

    /// <summary>Pushes the table at a dotted path, creating missing tables on the way.</summary>
    internal void PushTablePath(nint L, string path)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        if (path.Length == 0) return;
        foreach (var part in path.Split('.'))
        {
            PushString(L, part);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_createtable(L, 0, 4);
                PushString(L, part);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
    }

    // ---- references ----

    /// <summary>Pops the top value into a registry reference.</summary>
    internal int NewRef(nint L)
    {
        DrainFinalizedRefs();
        _liveRefs++;
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal void ReleaseRef(int reference)
    {
        if (_main == 0 || reference <= 0) return;
        luaL_unref(_main, LUA_REGISTRYINDEX, reference);
        _liveRefs--;
    }

    /// <summary>Called from finalizers (any thread): the release happens on the Lua thread later.</summary>
    internal void ReleaseRefLater(int reference)
    {
        if (_main != 0) _finalizedRefs.Enqueue(reference);
    }

    internal void DrainFinalizedRefs()
    {
        while (_finalizedRefs.TryDequeue(out var r)) ReleaseRef(r);
    }

    /// <summary>Entries in the registry table (tests check that released handles give their slots back).</summary>
    internal int CountRegistryEntries()
    {
        var L = MainL;
        int top = lua_gettop(L);
        int count = 0;
        lua_pushnil(L);
        while (lua_next(L, LUA_REGISTRYINDEX) != 0)
        {
            // luaL_ref keeps its free list as numbers in slot 0; count only live values
            if (lua_type(L, -2) == LUA_TNUMBER && lua_type(L, -1) != LUA_TNUMBER) count++;
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return count;
    }

    // ---- host functions ----

    internal int RegisterCallback(LuaInvoker fn)
    {
        var id = Callbacks.Register(this, fn);
        _callbackIds.Add(id);
        return id;
    }

    /// <summary>Pushes a new Lua C closure that calls <paramref name="fn"/>.</summary>
    internal void PushInvoker(nint L, LuaInvoker fn) => wrenly_pushfunction(L, Callbacks.DispatchPointer, RegisterCallback(fn));

    internal void PushInvoker(nint L, int id) => wrenly_pushfunction(L, Callbacks.DispatchPointer, id);

    /// <summary>Makes a host delegate callable from Lua at a dotted global path.</summary>
    public void RegisterFunction(string path, Delegate function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var invoker = InvokerBuilder.ForDelegate(function);
        SetAtPath(path, L => PushInvoker(L, invoker));
    }

    private void RunEmbedded(string name, int nresults)
    {
        var asm = typeof(LuaState).Assembly;
        using var s = asm.GetManifestResourceStream("Wrenly.Lua.Scripts." + name)
            ?? throw new InvalidOperationException("missing embedded script " + name);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        Load(_main, ms.ToArray(), "@wrenly/" + name);
        PCall(_main, 0, nresults);
    }

    /// <summary>Runs an embedded script with the given values as its arguments; leaves nresults on the stack.</summary>
    internal void RunEmbedded(string name, int nresults, Action<nint> pushArgs, int nargs)
    {
        var asm = typeof(LuaState).Assembly;
        using var s = asm.GetManifestResourceStream("Wrenly.Lua.Scripts." + name)
            ?? throw new InvalidOperationException("missing embedded script " + name);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        Load(_main, ms.ToArray(), "@wrenly/" + name);
        pushArgs(_main);
        PCall(_main, nargs, nresults);
    }

    public void Dispose()
    {
        if (_main == 0) return;
        var L = _main;
        wrenly_close(L); // runs every __gc, ours included, while the callbacks still exist
        _main = 0;
        CurrentL = 0;
        Callbacks.Unregister(_callbackIds);
        _callbackIds.Clear();
        _bindings.Clear();
        _objects = [];
        _objectHandles.Clear();
        _finalizedRefs.Clear();
        _liveRefs = 0;
    }

    internal static string TypeName(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    internal static BindingFlags PublicInstance => BindingFlags.Public | BindingFlags.Instance;
}
