using System.Collections.Concurrent;
using System.Reflection;

namespace Vale.Engine;

public enum FramePhase { Input, Layout, Draw }

/// <summary>A subsystem that runs once per frame in one phase (pointer input, UI layout, drawing).</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }
    void Run();
}

/// <summary>
/// The world: every live scene object and component, the task scheduler, the frame loop and the engine-wide
/// state that the static names (<see cref="Time"/>, <see cref="Screen"/>, <see cref="Input"/>,
/// <see cref="SceneManager"/>, <see cref="PersistentSettings"/>...) are views of. One at a time;
/// <see cref="Create"/> replaces it (tests make a fresh one per case).
/// </summary>
public sealed class Runtime
{
    static Runtime? _current;
    static AsyncLocal<Runtime?>? _flow;

    /// <summary>
    /// The world the static names show. One per process, unless <see cref="UseWorldPerFlow"/> was called: then
    /// each flow of execution sees the world last created in it (or, before that, the one last created anywhere).
    /// </summary>
    public static Runtime Current => _flow is null ? Volatile.Read(ref _current) ?? FirstUse() : FlowCurrent(_flow);

    static Runtime FlowCurrent(AsyncLocal<Runtime?> flow) => flow.Value ?? Volatile.Read(ref _current) ?? FirstUse();

    // Worker threads read the world too (they log, read settings) and may be first, while the main thread
    // creates its own: a default made on first use goes in only where there is none, never over a created one.
    static Runtime FirstUse()
    {
        var world = new Runtime(new WallClock());
        return Interlocked.CompareExchange(ref _current, world, null) ?? world;
    }

    /// <summary>
    /// Lets worlds run side by side: from now on a world made by <see cref="Create"/> is current in the flow of
    /// execution that made it and in what that flow starts (tasks, threads, timers, I/O completions), not
    /// process-wide. For test assemblies whose cases each make their own world; a client has one world and never
    /// calls it. Process-wide things (the console, the environment, the current folder, the log's handlers, the
    /// audio device) stay shared.
    /// </summary>
    public static void UseWorldPerFlow() => Interlocked.CompareExchange(ref _flow, new AsyncLocal<Runtime?>(), null);

    internal TimeState Time { get; } = new();
    internal ScreenState Screen { get; } = new();
    internal ApplicationState Application { get; } = new();
    internal SceneState Scenes { get; } = new();
    internal InputWorld Input { get; } = new();
    internal PersistentSettingsStore Settings { get; } = new();
    internal RenderSettingsState Render { get; } = new();
    internal ListenerState Listening { get; } = new();
    internal Animation.TweenState Tweens { get; } = new();
    internal UI.Camera? MainCamera { get; set; }
    internal System.Numerics.Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    readonly List<SceneObject> _roots = new();
    readonly List<Component> _components = new();
    Component[]? _snapshot;
    readonly List<EngineObject> _destroyQueue = new();
    readonly List<IFrameSystem> _systems = new();
    IFrameSystem[]? _systemSnapshot;
    readonly ConcurrentQueue<Action> _posted = new();
    readonly int _mainThread = Environment.CurrentManagedThreadId;
    double _fixedAccumulator;

    internal TaskScheduler Scheduler { get; } = new();
    public IClock Clock { get; }
    public bool QuitRequested { get; private set; }
    /// <summary>Exceptions that escaped a callback or a task step this run.</summary>
    public int UnhandledErrors { get; private set; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThread;
    public IReadOnlyList<SceneObject> RootsView => _roots;
    internal List<SceneObject> Roots => _roots;
    public int ComponentCount => _components.Count;

    Runtime(IClock clock) { Clock = clock; Errors = new RepeatedErrors(clock); }

    /// <summary>How this run's unhandled errors reach the log (a repeating one is counted, not printed each time).</summary>
    public RepeatedErrors Errors { get; }

    readonly Dictionary<Type, object> _state = new();

    /// <summary>
    /// This world's instance of <typeparamref name="T"/>, made on first use: state of the layers above the engine
    /// that lives exactly as long as the world (references to its scene objects, say). A new world starts
    /// without any, so nothing of the old one is reached through it.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        // Read on every call of the views above (a script call by name, say): the last world's instance is
        // held per type, so the lock is only taken for a new world.
        if (StateSlot<T>.Last is { } last && ReferenceEquals(last.Owner, this)) return last.Value;
        lock (_state)
        {
            if (!_state.TryGetValue(typeof(T), out var s)) _state.Add(typeof(T), s = new T());
            StateSlot<T>.Last = new StateSlot<T>(this, (T)s);
            return (T)s;
        }
    }

    sealed class StateSlot<T>(Runtime owner, T value)
    {
        public static StateSlot<T>? Last;
        public Runtime Owner { get; } = owner;
        public T Value { get; } = value;
    }

    /// <summary>
    /// Starts a fresh world and makes it current: every engine-wide value the static names show, and the state
    /// kept in <see cref="State{T}"/>, starts anew with it. The old world is dropped, not torn down.
    /// </summary>
    public static Runtime Create(IClock? clock = null)
    {
        var world = new Runtime(clock ?? new WallClock());
        if (_flow is { } flow) flow.Value = world;
        Volatile.Write(ref _current, world);
        return world;
    }

    public void AddSystem(IFrameSystem system) { if (!_systems.Contains(system)) { _systems.Add(system); _systemSnapshot = null; } }
    public void RemoveSystem(IFrameSystem system) { if (_systems.Remove(system)) _systemSnapshot = null; }
    public T? GetSystem<T>() where T : class, IFrameSystem => _systems.OfType<T>().FirstOrDefault();

    /// <summary>Runs an action on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>
    /// One frame, in this order: posted main-thread work and input, fixed steps, Start of new components,
    /// Update, polled stepped tasks (next frame, time, operations, other tasks), LateUpdate, UI layout and mesh
    /// rebuild, drawing, end-of-frame waits, deferred destruction, settings save.
    /// </summary>
    public void Frame(float deltaSeconds)
    {
        var time = Time;
        time.FrameCount++;
        time.UnscaledDeltaTime = deltaSeconds;
        time.DeltaTime = deltaSeconds * time.TimeScale;
        time.UnscaledTime += deltaSeconds;
        time.TimeSinceStart += time.DeltaTime;

        while (_posted.TryDequeue(out var work)) Guard(work);
        Vale.Engine.Input.BeginFrame(Input);
        RunSystems(FramePhase.Input);

        _fixedAccumulator += time.DeltaTime;
        int steps = 0;
        time.InFixedStep = true;
        while (_fixedAccumulator >= time.FixedDeltaTime && time.FixedDeltaTime > 0)
        {
            _fixedAccumulator -= time.FixedDeltaTime;
            if (++steps > 8) { _fixedAccumulator = 0; break; } // a long frame must not spiral
            foreach (var c in Snapshot())
                if (c._hasFixedUpdate && c._started && c.Live)
                    try { c.FixedUpdate(); } catch (Exception e) { ReportUnhandled(e); }
            Scheduler.RunFixed();
        }
        time.InFixedStep = false;

        foreach (var c in Snapshot())
            if (!c._started && c.Live) { c._started = true; Guard(c.Start); }
        // the per-frame calls are made in place, not through Guard: a method group would be a new delegate each call
        foreach (var c in Snapshot())
            if (c._hasUpdate && c._started && c.Live)
                try { c.Update(); } catch (Exception e) { ReportUnhandled(e); }
        Scheduler.RunPolled();
        foreach (var c in Snapshot())
            if (c._hasLateUpdate && c._started && c.Live)
                try { c.LateUpdate(); } catch (Exception e) { ReportUnhandled(e); }

        RunSystems(FramePhase.Layout);
        RunSystems(FramePhase.Draw);
        Scheduler.RunEndOfFrame();

        FlushDestroyQueue();
        Settings.SaveIfDirty();
        Errors.Flush();
    }

    /// <summary>Calls quit callbacks, saves settings and destroys every object.</summary>
    public void Shutdown()
    {
        foreach (var c in Snapshot()) if (c._awoken && !c.IsDestroyed) Guard(c.OnApplicationQuit);
        Guard(RaiseQuitting);
        foreach (var root in _roots.ToArray()) root.DestroyNow();
        FlushDestroyQueue();
        Errors.Flush(all: true);
        Settings.Save();
    }

    internal void RequestQuit() => QuitRequested = true;

    void RaiseQuitting() => Application.Quitting?.Invoke();

    void RunSystems(FramePhase phase)
    {
        foreach (var s in _systemSnapshot ??= _systems.ToArray())
            if (s.Phase == phase)
                try { s.Run(); } catch (Exception e) { ReportUnhandled(e); }
    }

    Component[] Snapshot() => _snapshot ??= _components.ToArray();

    internal void QueueDestroy(EngineObject o) { if (!_destroyQueue.Contains(o)) _destroyQueue.Add(o); }

    void FlushDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) if (!o.IsDestroyed) o.DestroyNow();
        }
    }

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void RegisterComponent(Component c, bool active)
    {
        var t = c.GetType();
        c._hasUpdate = Overrides(t, nameof(Component.Update));
        c._hasLateUpdate = Overrides(t, nameof(Component.LateUpdate));
        c._hasFixedUpdate = Overrides(t, nameof(Component.FixedUpdate));
        _components.Add(c);
        _snapshot = null;
        if (active) Activate(c);
    }

    internal void UnregisterComponent(Component c) { _components.Remove(c); _snapshot = null; }

    void Activate(Component c)
    {
        if (!c._awoken) { c._awoken = true; Guard(c.Awake); }
        if (!c.IsDestroyed && c.Live && !c._enabledCalled) { c._enabledCalled = true; Guard(c.OnEnable); }
    }

    internal void PropagateActive(SceneObject root, bool nowActive)
    {
        foreach (var c in root.ComponentList.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (nowActive) Activate(c);
            else
            {
                if (c._enabledCalled) { c._enabledCalled = false; Guard(c.OnDisable); }
                if (c is Behaviour b) b.StopAllTasks();
            }
        }
        foreach (var child in root.Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf) PropagateActive(child.SceneObject, nowActive);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (!b.SceneObject.ActiveInHierarchy) return;
        if (b.Live) Activate(b);
        else if (b._enabledCalled) { b._enabledCalled = false; Guard(b.OnDisable); }
    }

    /// <summary>Runs a callback; an exception it throws is logged and counted, and the frame goes on.</summary>
    internal void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { ReportUnhandled(e); }
    }

    internal void ReportUnhandled(Exception e)
    {
        UnhandledErrors++;
        Errors.Report(LogLevel.Exception, $"{e.GetType().Name}: {e.Message}", e.ToString());
    }

    /// <summary>
    /// An error that ended a callback with nobody to handle it (a failed script call, say): logged through
    /// <see cref="Errors"/> and counted, so the run exits with 1.
    /// </summary>
    public void ReportUnhandled(string message, string stackTrace)
    {
        UnhandledErrors++;
        Errors.Report(LogLevel.Error, message, stackTrace);
    }

    static readonly ConcurrentDictionary<(Type, string), bool> _overrideCache = new();

    static bool Overrides(Type t, string method) => _overrideCache.GetOrAdd((t, method), static key =>
    {
        var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    });
}
