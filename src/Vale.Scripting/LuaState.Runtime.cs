using System.Text;
using Vale.Scripting.Binding;
using static Vale.Scripting.Native.LuaNative;

namespace Vale.Scripting;

/// <summary>What a coroutine waits for, as asked by the script wait functions.</summary>
public enum LuaWaitKind { Seconds = 1, FixedUpdate = 2, EndOfFrame = 3, Yield = 4 }

/// <summary>Runs the script waits (as stepped tasks of a component) and resumes coroutines when they end.</summary>
public interface ILuaWaitHost
{
    /// <summary>Starts waiting; when the wait ends call <see cref="LuaCoroutine.Resume"/>.</summary>
    void Wait(LuaCoroutine coroutine, LuaWaitKind kind, object? argument);

    /// <summary>Cancels the wait of a coroutine, if any.</summary>
    void Stop(LuaCoroutine coroutine);
}

/// <summary>A suspended script coroutine that a wait will resume.</summary>
public sealed class LuaCoroutine : IDisposable
{
    private readonly LuaState _state;
    private int _ref;

    internal LuaCoroutine(LuaState state, int reference, IntPtr thread)
    {
        _state = state;
        _ref = reference;
        Thread = thread;
    }

    /// <summary>Identity of the coroutine (its Lua thread).</summary>
    public IntPtr Thread { get; }

    public bool IsAlive => _ref > 0 && !_state.IsDisposed;

    /// <summary>Resumes the coroutine; a script error in it is logged with its traceback. Releases this handle.</summary>
    public void Resume()
    {
        if (!IsAlive) return;
        int r = _ref;
        _ref = LUA_NOREF;
        _state.ResumeCoroutine(r);
    }

    public void Dispose()
    {
        if (_ref > 0 && !_state.IsDisposed) luaL_unref(_state.Handle, LUA_REGISTRYINDEX, _ref);
        _ref = LUA_NOREF;
    }
}

public sealed unsafe partial class LuaState
{
    private int _updateRef = LUA_NOREF, _lateRef = LUA_NOREF, _fixedRef = LUA_NOREF, _stepRef = LUA_NOREF;
    private ILuaWaitHost? _waitHost;

    /// <summary>True once <see cref="Start"/> has run the bootstrap scripts.</summary>
    public bool IsStarted => _updateRef > 0;

    private void InstallSearcher()
    {
        Registry.RegisterFunction("__vale_search", static (s, L) => s.Search(L), true);
        Registry.RegisterFunction("__vale_search_sys", static (s, L) => SearchSystem(L), true);
        DoStringNoResult(BootstrapScripts.Require, "=vale.require");
    }

    /// <summary>
    /// require's last searcher: LuaSocket's own Lua half (socket, socket.*, mime, ltn12) and LPeg's re from the
    /// system's Lua folder, so <c>require "socket"</c> and <c>require "re"</c> work over the system C modules; the
    /// game's own copies come first.
    /// </summary>
    private static int SearchSystem(IntPtr L)
    {
        string name = Conversions.ReadString(L, 1, 1) ?? "";
        string? path = Modules.SystemModules.FindLuaFile(name);
        if (path == null)
        {
            PushString(L, "no system Lua module '" + name + "'");
            return 1;
        }
        byte[] code = File.ReadAllBytes(path);
        byte[] chunk = Encoding.UTF8.GetBytes("@" + path + "\0");
        int status;
        fixed (byte* c = code)
        fixed (byte* n = chunk)
            status = luaL_loadbufferx(L, c == null ? n : c, (nuint)code.Length, n, null);
        if (status != LUA_OK) throw new LuaBindingException($"error loading module '{name}' from file '{path}':\n\t{ToErrorText(L, -1)}");
        PushString(L, path);
        return 2;
    }

    /// <summary>require's searcher: the file through the loader, compiled with the chunk name "@" + file name (with ".lua").</summary>
    private int Search(IntPtr L)
    {
        string name = Conversions.ReadString(L, 1, 1) ?? "";
        string file = name.Replace('.', '/');
        var loader = Loader ?? LuaFileLoader.Instance;
        byte[]? bytes = loader.ReadFile(file);
        if (bytes == null)
        {
            string err = loader.FindFileError(file);
            // require puts "\n\t" before each searcher's text itself
            PushString(L, err.StartsWith("\n\t", StringComparison.Ordinal) ? err[2..] : err);
            return 1;
        }
        var code = StripBom(bytes);
        // the name of the file itself, as the watcher, the docs and a remote debugger give it
        if (!file.EndsWith(".lua", StringComparison.Ordinal)) file += ".lua";
        byte[] chunk = Encoding.UTF8.GetBytes("@" + file + "\0");
        int status;
        fixed (byte* c = code)
        fixed (byte* n = chunk)
            status = luaL_loadbufferx(L, c == null ? n : c, (nuint)code.Length, n, null);
        if (status != LUA_OK)
        {
            string msg = ToErrorText(L, -1);
            throw new LuaBindingException($"error loading module '{name}' from file '{file}':\n\t{msg}");
        }
        PushString(L, file);
        return 2;
    }

    /// <summary>
    /// Starts the state: runs the runtime's bootstrap scripts (frame beats, coroutine waits). Waits run through
    /// <paramref name="waitHost"/>; without one, the wait functions raise a script error.
    /// </summary>
    public void Start(ILuaWaitHost? waitHost = null)
    {
        ThrowIfDisposed();
        if (IsStarted) return;
        _waitHost = waitHost;
        int top = lua_gettop(_l);
        Registry.RegisterFunction("__vale_wait", static (s, L) => s.WaitFromScript(L), false);
        Registry.RegisterFunction("__vale_stop", static (s, L) => s.StopFromScript(L), false);
        Registry.RegisterFunction("WrapLuaCoroutine", static (s, L) =>
        {
            var f = Conversions.Function.Read(s, L, 1, 1) ?? throw new LuaArgumentException(1, "function", TypeName(L, 1));
            s.PushValue(L, new LuaEnumerator(f));
            return 1;
        }, false);
        PushPath("__vale_wait");
        PushPath("__vale_stop");
        DoStringNoResult("__vale_wait = nil __vale_stop = nil", "=vale.start");
        DoStringNoResult(BootstrapScripts.Events, "=vale.events", 2, 4);
        _stepRef = luaL_ref(_l, LUA_REGISTRYINDEX);
        _fixedRef = luaL_ref(_l, LUA_REGISTRYINDEX);
        _lateRef = luaL_ref(_l, LUA_REGISTRYINDEX);
        _updateRef = luaL_ref(_l, LUA_REGISTRYINDEX);
        lua_settop(_l, top);
    }

    private int WaitFromScript(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TTHREAD) throw new LuaArgumentException(1, "thread", TypeName(L, 1));
        var host = _waitHost ?? throw new LuaBindingException("coroutine waits need a host component");
        var kind = (LuaWaitKind)(int)lua_tointegerx(L, 2, null);
        object? arg = lua_type(L, 3) is LUA_TNIL or LUA_TNONE ? null : ToObjectAt(L, 3);
        IntPtr thread = lua_tothread(L, 1);
        lua_pushvalue(L, 1);
        var co = new LuaCoroutine(this, luaL_ref(L, LUA_REGISTRYINDEX), thread);
        host.Wait(co, kind, arg);
        return 0;
    }

    private int StopFromScript(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TTHREAD) return 0;
        IntPtr thread = lua_tothread(L, 1);
        _waitHost?.Stop(new LuaCoroutine(this, LUA_NOREF, thread));
        return 0;
    }

    internal void ResumeCoroutine(int coRef)
    {
        int top = lua_gettop(_l);
        PushTraceback();
        lua_rawgeti(_l, LUA_REGISTRYINDEX, _stepRef);
        lua_rawgeti(_l, LUA_REGISTRYINDEX, coRef);
        luaL_unref(_l, LUA_REGISTRYINDEX, coRef);
        if (lua_pcall(_l, 1, 0, top + 1) != LUA_OK) ScriptLog.ScriptError(PopError(top));
        else lua_settop(_l, top);
        SettleClose();
    }

    /// <summary>The per-frame entry: dispatches "UpdateBeat". Throws <see cref="LuaScriptException"/> when a listener failed.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (!IsStarted) return;
        ReleasePending();
        int top = lua_gettop(_l);
        PushTraceback();
        lua_rawgeti(_l, LUA_REGISTRYINDEX, _updateRef);
        lua_pushnumber(_l, deltaTime);
        lua_pushnumber(_l, unscaledDeltaTime);
        if (lua_pcall(_l, 2, 0, top + 1) != LUA_OK) throw PopError(top);
        lua_settop(_l, top);
        SettleClose();
    }

    /// <summary>The late entry: dispatches "LateUpdateBeat".</summary>
    public void LateUpdate()
    {
        if (!IsStarted) return;
        int top = lua_gettop(_l);
        PushTraceback();
        lua_rawgeti(_l, LUA_REGISTRYINDEX, _lateRef);
        if (lua_pcall(_l, 0, 0, top + 1) != LUA_OK) throw PopError(top);
        lua_settop(_l, top);
        SettleClose();
    }

    /// <summary>The fixed-step entry: dispatches "FixedUpdateBeat" with the fixed step time.</summary>
    public void FixedUpdate(float fixedDeltaTime)
    {
        if (!IsStarted) return;
        int top = lua_gettop(_l);
        PushTraceback();
        lua_rawgeti(_l, LUA_REGISTRYINDEX, _fixedRef);
        lua_pushnumber(_l, fixedDeltaTime);
        if (lua_pcall(_l, 1, 0, top + 1) != LUA_OK) throw PopError(top);
        lua_settop(_l, top);
        SettleClose();
    }
}

/// <summary>
/// A script function run as a C# routine: each step calls it, and the routine goes on while it returns a true value
/// (a returned non-boolean value is yielded as the step's wait).
/// </summary>
public sealed class LuaEnumerator : System.Collections.IEnumerator, IDisposable
{
    private LuaFunction? _function;

    public LuaEnumerator(LuaFunction function) => _function = function;

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (_function is not { IsAlive: true } f) return false;
        var r = f.PCall();
        object? v = r is { Length: > 0 } ? r[0] : null;
        if (v is null or false)
        {
            Dispose();
            return false;
        }
        Current = v is true ? null : v;
        return true;
    }

    public void Reset() { }

    public void Dispose()
    {
        _function?.Dispose();
        _function = null;
    }
}
