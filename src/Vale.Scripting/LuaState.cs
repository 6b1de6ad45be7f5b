using System.Runtime.CompilerServices;
using System.Text;
using Vale.Scripting.Binding;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting;

/// <summary>
/// One Lua 5.4 state with its object table, handles and bound classes. Main thread only.
/// Strings cross as UTF-8.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static LuaState?[] _states = new LuaState?[4];
    private static readonly object _statesLock = new();

    /// <summary>Marker value a bound call returns, with the message, when it failed; the Lua-side wrapper raises it.</summary>
    internal static readonly IntPtr _failMarker = (IntPtr)0x5641_4C45;

    /// <summary>The chunk name of the binding's own Lua helpers, and the position prefix of their lines.</summary>
    internal const string BindingChunk = "vale.binding";
    internal const string BindingChunkPosition = BindingChunk + ":";

    private readonly int _id;
    private IntPtr _l;
    private int _tracebackRef = LUA_NOREF;
    private int _objectCacheRef = LUA_NOREF;
    private int _bindRef = LUA_NOREF;
    private readonly Queue<int> _pendingUnrefs = new();
    private readonly object _pendingLock = new();
    internal int _liveHandles;

    /// <summary>Bound calls running on this state. A close asked for inside one (a script destroying its own host) waits for the scripts to return to C#.</summary>
    internal int _boundDepth;
    private bool _closePending;

    public IntPtr Handle => _l;

    /// <summary>Bound calls enter through the C entry that raises their errors (else through Lua wrappers).</summary>
    internal bool NativeCalls { get; } = Native.ValeCall.Available;
    public bool IsDisposed => _l == IntPtr.Zero;

    /// <summary>The file loader used by <c>require</c> and <see cref="DoFile"/>; the process-wide one unless set.</summary>
    public LuaFileLoader? Loader { get; set; }

    /// <summary>Bound classes of this state.</summary>
    public LuaRegistry Registry { get; }

    /// <summary>Default of <see cref="HeapCap"/> for states created afterwards: 1 GiB unless the host sets it.</summary>
    public static long DefaultHeapCap { get; set; } = 1L << 30;

    private LuaHeap.Account* _heap;

    private bool _heapCapReported;

    /// <summary>
    /// Most bytes the state's heap may hold; an allocation past it fails with "not enough memory". Reads
    /// long.MaxValue where the build has no capped allocator.
    /// </summary>
    public long HeapCap
    {
        get => _heap == null ? long.MaxValue : _heap->Cap;
        set { if (_heap != null) _heap->Cap = value; }
    }

    /// <summary>Bytes the state's heap holds now.</summary>
    public long HeapBytes => _heap == null ? (long)MemoryKb * 1024 : _heap->Used;

    /// <summary>True when this state's heap is capped (the build carries the allocator).</summary>
    public bool HeapCapped => _heap != null;

    /// <summary>Logs, once per state, that the heap cap refused an allocation. Cheap; called after script calls.</summary>
    public void ReportHeapCap()
    {
        if (_heap == null || _heap->Refused == 0 || _heapCapReported) return;
        _heapCapReported = true;
        ScriptLog.Error($"script heap cap reached: the state holds {_heap->Used} bytes of its {_heap->Cap}; allocations past it fail with \"not enough memory\" (setting LuaHeapMegabytes)");
    }

    public LuaState(bool openStandardLibraries = true)
    {
        _l = luaL_newstate();
        if (_l == IntPtr.Zero) throw new InvalidOperationException("cannot create a Lua state");
        // The auxiliary library's state (panic and warning functions), its allocator wrapped by the capped one.
        _heap = LuaHeap.Attach(_l, DefaultHeapCap);
        lock (_statesLock)
        {
            int id = Array.IndexOf(_states, null, 1);
            if (id < 0)
            {
                id = _states.Length;
                Array.Resize(ref _states, id * 2);
            }
            _states[id] = this;
            _id = id;
        }
        *ExtraSpace(_l) = (IntPtr)_id;
        if (openStandardLibraries) luaL_openlibs(_l);
        Objects = new ObjectTable(this);
        Registry = new LuaRegistry(this);
        InitCore();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaState FromPtr(IntPtr L) => _states[(int)*ExtraSpace(L)]!;

    internal ObjectTable Objects { get; }

    private void InitCore()
    {
        // Message handler: the error text followed by the Lua traceback.
        DoStringNoResult("return function(e) if type(e) ~= 'string' then e = tostring(e) end return debug.traceback(e, 2) end", "=traceback", 0, 1);
        _tracebackRef = PopRef();

        // Weak-valued cache: object id -> its userdata, so one C# object stays one script value.
        lua_createtable(_l, 0, 0);
        lua_createtable(_l, 0, 1);
        PushAscii("v"u8);
        lua_setfield(_l, -2, Utf8("__mode"u8));
        lua_setmetatable(_l, -2);
        _objectCacheRef = luaL_ref(_l, LUA_REGISTRYINDEX);
        lua_pushlightuserdata(_l, _failMarker);
        DoStringNoResult(BootstrapScripts.Binding, "=" + BindingChunk, 1, 1);
        _bindRef = PopRef();
        Registry.InitCoreFunctions();
        InstallSearcher();
    }

    internal int ObjectCacheRef => _objectCacheRef;
    internal int BindRef => _bindRef;
    internal int TracebackRef => _tracebackRef;

    internal void ThrowIfDisposed()
    {
        if (_l == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState));
    }

    // ---------------------------------------------------------------- stack helpers

    public int Top
    {
        get => lua_gettop(_l);
        set => lua_settop(_l, value);
    }

    internal int PopRef() => luaL_ref(_l, LUA_REGISTRYINDEX);

    internal static byte* Utf8(ReadOnlySpan<byte> zeroTerminatedOrNot)
    {
        // u8 literals are followed by a NUL in the image, so the pointer is a valid C string.
        return (byte*)Unsafe.AsPointer(ref Unsafe.AsRef(in zeroTerminatedOrNot[0]));
    }

    private void PushAscii(ReadOnlySpan<byte> s)
    {
        fixed (byte* p = s) lua_pushlstring(_l, p, (nuint)s.Length);
    }

    internal static void PushString(IntPtr L, string? s)
    {
        if (s == null) { lua_pushnil(L); return; }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] buf = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
            try
            {
                int n = Encoding.UTF8.GetBytes(s, buf);
                fixed (byte* p = buf) lua_pushlstring(L, p, (nuint)n);
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buf);
            }
        }
    }

    internal static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    internal static string? ToStringRaw(IntPtr L, int idx)
    {
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        if (p == IntPtr.Zero) return null;
        return LuaStringCache.Get((byte*)p, len);
    }

    internal static byte[]? ToBytesRaw(IntPtr L, int idx)
    {
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        if (p == IntPtr.Zero) return null;
        return new ReadOnlySpan<byte>((byte*)p, (int)len).ToArray();
    }

    internal static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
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

    internal void PushTraceback() => lua_rawgeti(_l, LUA_REGISTRYINDEX, _tracebackRef);

    // ---------------------------------------------------------------- running code

    /// <summary>Compiles and runs a chunk; returns its results, or throws <see cref="LuaScriptException"/>.</summary>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        byte[] src = Encoding.UTF8.GetBytes(code);
        return DoBuffer(src, chunkName.StartsWith('=') || chunkName.StartsWith('@') ? chunkName : "=" + chunkName);
    }

    /// <summary>Runs a buffer with the given chunk name ("@file" or "=name"), returning all results.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> code, string chunkName)
    {
        ThrowIfDisposed();
        int top = lua_gettop(_l);
        PushTraceback();
        LoadBufferOrThrow(code, chunkName);
        int status = lua_pcall(_l, 0, LUA_MULTRET, top + 1);
        if (status != LUA_OK) throw PopError(top);
        int n = lua_gettop(_l) - top - 1;
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToObject(top + 2 + i);
        lua_settop(_l, top);
        SettleClose();
        return results;
    }

    /// <summary>Runs a chunk with arguments (the chunk's "..."), returning all results; throws <see cref="LuaScriptException"/>.</summary>
    public object?[] DoChunk(string code, string chunkName, params object?[] args)
    {
        ThrowIfDisposed();
        int top = lua_gettop(_l);
        PushTraceback();
        LoadBufferOrThrow(Encoding.UTF8.GetBytes(code), chunkName);
        foreach (var a in args) Push(a);
        int status = lua_pcall(_l, args.Length, LUA_MULTRET, top + 1);
        if (status != LUA_OK) throw PopError(top);
        int n = lua_gettop(_l) - top - 1;
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToObject(top + 2 + i);
        lua_settop(_l, top);
        return results;
    }

    private void LoadBufferOrThrow(ReadOnlySpan<byte> code, string chunkName)
    {
        int status;
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = code)
        fixed (byte* n = name)
            status = luaL_loadbufferx(_l, c == null ? n : c, (nuint)code.Length, n, null);
        if (status != LUA_OK)
        {
            string msg = ToStringRaw(_l, -1) ?? "syntax error";
            lua_pop(_l, 2);
            throw new LuaScriptException(msg, msg);
        }
    }

    internal void DoStringNoResult(string code, string chunkName, int nargs = 0, int nresults = 0)
    {
        // Bootstrap chunks: arguments already on the stack.
        byte[] src = Encoding.UTF8.GetBytes(code);
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* c = src)
        fixed (byte* n = name)
            status = luaL_loadbufferx(_l, c, (nuint)src.Length, n, null);
        if (status != LUA_OK) throw new InvalidOperationException(ToStringRaw(_l, -1));
        if (nargs > 0) lua_insert(_l, -nargs - 1);
        if (lua_pcall(_l, nargs, nresults, 0) != LUA_OK) throw new InvalidOperationException(ToStringRaw(_l, -1));
    }

    /// <summary>
    /// Runs a script file by name through the file loader ("Main.lua"); the chunk is named "@" + file name.
    /// </summary>
    public object?[] DoFile(string fileName)
    {
        ThrowIfDisposed();
        var loader = Loader ?? LuaFileLoader.Instance;
        byte[]? bytes = loader?.ReadFile(fileName);
        if (bytes == null)
        {
            string err = loader?.FindFileError(fileName) ?? fileName;
            throw new LuaScriptException($"cannot open {fileName}{err}", "");
        }
        return DoBuffer(StripBom(bytes), "@" + fileName);
    }

    /// <summary>
    /// Compiles a chunk without running it, in a scratch state of its own; null when it compiles, else Lua's
    /// message ("file.lua:3: 'end' expected near &lt;eof&gt;" for the chunk name "@file.lua").
    /// </summary>
    public static string? CheckSyntax(byte[] code, string chunkName)
    {
        IntPtr L = luaL_newstate();
        if (L == IntPtr.Zero) throw new InvalidOperationException("cannot create a Lua state");
        try
        {
            ReadOnlySpan<byte> src = StripBom(code);
            byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
            int status;
            fixed (byte* c = src)
            fixed (byte* n = name)
                status = luaL_loadbufferx(L, c == null ? n : c, (nuint)src.Length, n, null);
            return status == LUA_OK ? null : ToStringRaw(L, -1) ?? "syntax error";
        }
        finally
        {
            lua_close(L);
        }
    }

    internal static ReadOnlySpan<byte> StripBom(byte[] bytes)
        => bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsSpan(3) : bytes;

    /// <summary>Runs <c>require(name)</c> and returns the module value.</summary>
    public object? Require(string name)
    {
        using var require = GetFunction("require") ?? throw new InvalidOperationException("require missing");
        var r = require.Call(name);
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>Pops the error message at the top and builds the exception; the stack returns to <paramref name="top"/>.</summary>
    internal LuaScriptException PopError(int top)
    {
        string full = ToErrorText(_l, -1);
        lua_settop(_l, top);
        SettleClose();
        return LuaScriptException.FromTraceback(full);
    }

    /// <summary>Called when a call into the scripts has returned: a close they asked for while running happens now.</summary>
    internal void SettleClose()
    {
        ReportHeapCap();
        if (_closePending && _boundDepth == 0)
        {
            _closePending = false;
            Dispose();
        }
    }

    internal static string ToErrorText(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TSTRING) return ToStringRaw(L, idx) ?? "";
        IntPtr p = luaL_tolstring(L, idx, out nuint len);
        string s = Encoding.UTF8.GetString((byte*)p, (int)len);
        lua_pop(L, 1);
        return s;
    }

    // ---------------------------------------------------------------- globals and lookups

    /// <summary>Pushes the value at a dotted path ("a.b.c") from the globals; pushes nil when any step is missing.</summary>
    internal void PushPath(string path)
    {
        lua_rawgeti(_l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            string part = dot < 0 ? path[start..] : path[start..dot];
            if (lua_type(_l, -1) != LUA_TTABLE && lua_type(_l, -1) != LUA_TUSERDATA)
            {
                lua_pop(_l, 1);
                lua_pushnil(_l);
                return;
            }
            PushString(_l, part);
            // Protected: a table's __index may fail.
            if (!SafeGetTable()) { lua_pushnil(_l); return; }
            if (dot < 0) return;
            start = dot + 1;
        }
    }

    private bool SafeGetTable()
    {
        // stack: t, k -> v (replacing both)
        lua_rawgeti(_l, LUA_REGISTRYINDEX, _bindRef);
        PushAscii("gettable"u8);
        lua_rawget(_l, -2);
        lua_remove(_l, -2);
        lua_insert(_l, -3);
        if (lua_pcall(_l, 2, 1, 0) != LUA_OK)
        {
            lua_pop(_l, 1);
            return false;
        }
        return true;
    }

    /// <summary>A handle to the global (or dotted module path) function, or null with a log line when missing.</summary>
    public LuaFunction? GetFunction(string name, bool logMissing = true)
    {
        ThrowIfDisposed();
        PushPath(name);
        if (lua_type(_l, -1) != LUA_TFUNCTION)
        {
            lua_pop(_l, 1);
            if (logMissing) ScriptLog.Warning($"Lua function {name} not exists");
            return null;
        }
        return new LuaFunction(this, PopRef());
    }

    /// <summary>A handle to the global (or dotted path) table, or null when missing.</summary>
    public LuaTable? GetTable(string name)
    {
        ThrowIfDisposed();
        PushPath(name);
        if (lua_type(_l, -1) != LUA_TTABLE)
        {
            lua_pop(_l, 1);
            return null;
        }
        return new LuaTable(this, PopRef());
    }

    public object? this[string path]
    {
        get
        {
            ThrowIfDisposed();
            PushPath(path);
            object? v = ToObject(-1);
            lua_pop(_l, 1);
            return v;
        }
        set => SetGlobal(path, value);
    }

    public void SetGlobal(string name, object? value)
    {
        ThrowIfDisposed();
        Push(value);
        byte[] k = Encoding.UTF8.GetBytes(name + "\0");
        lua_rawgeti(_l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_insert(_l, -2);
        fixed (byte* p = k) lua_setfield(_l, -2, p);
        lua_pop(_l, 1);
    }

    /// <summary>
    /// Script call by name: calls the global or module function ("network.onMessage" or "module", "func")
    /// with arguments; does nothing when the scripts define no such function (its name is logged once). Errors are logged with their
    /// traceback. Returns the results, or null when skipped or failed.
    /// </summary>
    public object?[]? CallByName(string name, params object?[] args)
    {
        if (IsDisposed) return null;
        PushPath(name);
        if (lua_type(_l, -1) != LUA_TFUNCTION)
        {
            lua_pop(_l, 1);
            ReportMissingFunction(name);
            return null;
        }
        using var f = new LuaFunction(this, PopRef());
        return f.PCall(args);
    }

    private readonly HashSet<string> _missingFunctions = new(StringComparer.Ordinal);

    /// <summary>A call by name found no function: one log line per name for the life of the state, not one per call.</summary>
    internal void ReportMissingFunction(string name)
    {
        if (_missingFunctions.Add(name)) ScriptLog.Warning($"Lua function {name} not exists");
    }

    // ---------------------------------------------------------------- housekeeping

    /// <summary>Releases handles dropped by the .NET garbage collector (queued from its finalizer thread).</summary>
    internal void EnqueueUnref(int r)
    {
        lock (_pendingLock) _pendingUnrefs.Enqueue(r);
    }

    /// <summary>Frees references of collected handles; safe to call every frame.</summary>
    public void ReleasePending()
    {
        if (_l == IntPtr.Zero) return;
        lock (_pendingLock)
        {
            while (_pendingUnrefs.TryDequeue(out int r)) luaL_unref(_l, LUA_REGISTRYINDEX, r);
        }
    }

    public void FullCollect()
    {
        if (_l == IntPtr.Zero) return;
        ReleasePending();
        lua_gc(_l, LUA_GCCOLLECT, 0, 0, 0);
    }

    /// <summary>Kilobytes used by the state.</summary>
    public int MemoryKb => _l == IntPtr.Zero ? 0 : lua_gc(_l, LUA_GCCOUNT, 0, 0, 0);

    /// <summary>Number of managed objects referenced from the script side.</summary>
    public int ObjectCount => Objects.Count;

    public event Action? Disposing;

    public void Dispose()
    {
        if (_l == IntPtr.Zero) return;
        if (_boundDepth > 0)
        {
            // closing now would free the stack the running bound call and its script still use
            if (!_closePending) ScriptLog.Info("script state close deferred until the running script call returns");
            _closePending = true;
            return;
        }
        try { Disposing?.Invoke(); }
        catch (Exception e) { ScriptLog.Error(e.ToString()); }
        IntPtr L = _l;
        lua_close(L);
        _l = IntPtr.Zero;
        LuaHeap.Free(_heap);
        _heap = null;
        Objects.Clear();
        lock (_statesLock) _states[_id] = null;
        var loader = Loader;
        Loader = null;
        if (loader != null && ReferenceEquals(loader, LuaFileLoader.Instance)) loader.Dispose();
        GC.SuppressFinalize(this);
    }
}
