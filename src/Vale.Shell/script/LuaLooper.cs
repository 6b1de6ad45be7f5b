using Vale.Engine;
using Vale.Scripting;

namespace Vale.Shell.Script;

/// <summary>Drives the scripts' frame beats: per frame, after every component's update, and at every fixed step.</summary>
public class LuaLooper : Behaviour
{
    /// <summary>The state this looper drives, given by the script host.</summary>
    public LuaState? luaState;

    public LuaBeatEvent? UpdateEvent { get; set; }
    public LuaBeatEvent? LateUpdateEvent { get; set; }
    public LuaBeatEvent? FixedUpdateEvent { get; set; }

    private bool _running;

    protected override void Start()
    {
        // A missing beat table ends the start with its error; the beats then do not run.
        UpdateEvent = GetEvent("UpdateBeat");
        LateUpdateEvent = GetEvent("LateUpdateBeat");
        FixedUpdateEvent = GetEvent("FixedUpdateBeat");
        _running = true;
    }

    /// <summary>The global beat table <paramref name="name"/>; raises "Lua table {0} not exists" when missing.</summary>
    public LuaBeatEvent GetEvent(string name)
    {
        var s = luaState ?? throw new InvalidOperationException("the looper has no script state");
        return s.GetEvent(name);
    }

    protected override void Update()
    {
        if (!Ready(out var s)) return;
        try { s.Update(Time.DeltaTime, Time.UnscaledDeltaTime); }
        catch (LuaScriptException e) { ThrowException(e); }
    }

    protected override void LateUpdate()
    {
        if (!Ready(out var s)) return;
        try { s.LateUpdate(); }
        catch (LuaScriptException e) { ThrowException(e); }
    }

    protected override void FixedUpdate()
    {
        if (!Ready(out var s)) return;
        try { s.FixedUpdate(Time.FixedDeltaTime); }
        catch (LuaScriptException e) { ThrowException(e); }
    }

    private bool Ready(out LuaState s)
    {
        s = luaState!;
        return _running && luaState is { IsDisposed: false, IsStarted: true };
    }

    /// <summary>
    /// Raises the beat's failure with its text and Lua traceback; the engine logs it and the next frame runs
    /// the beats again.
    /// </summary>
    public void ThrowException(LuaScriptException e) => throw new LuaScriptException(e.Message, e.LuaTraceback);

    /// <summary>Releases the beat events and forgets the state.</summary>
    public void Destroy()
    {
        if (luaState == null) return;
        UpdateEvent?.Dispose();
        LateUpdateEvent?.Dispose();
        FixedUpdateEvent?.Dispose();
        UpdateEvent = LateUpdateEvent = FixedUpdateEvent = null;
        _running = false;
        luaState = null;
    }

    protected override void OnDestroy() => Destroy();
}
