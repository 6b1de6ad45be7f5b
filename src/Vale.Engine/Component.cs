namespace Vale.Engine;

/// <summary>
/// A piece of behaviour on a scene object. Lifecycle, in order: <see cref="Awake"/> when added to an active
/// object (or when the object first becomes active), <see cref="OnEnable"/>, <see cref="Start"/> just before
/// its first <see cref="Update"/>, then per frame <see cref="FixedUpdate"/> (zero or more times),
/// <see cref="Update"/> and <see cref="LateUpdate"/>; <see cref="OnDisable"/> and <see cref="OnDestroy"/> at the end.
/// </summary>
public abstract class Component : EngineObject
{
    SceneObject? _owner;
    internal bool _awoken, _started, _enabledCalled;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;
    public override string Name { get => _owner?.Name ?? base.Name; set { if (_owner != null) _owner.Name = value; else base.Name = value; } }

    internal void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public Component? GetComponent(string typeName) => SceneObject.GetComponent(typeName);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Whether per-frame callbacks run: the object is active and, for behaviours, enabled.</summary>
    internal virtual bool Live => !IsDestroyed && _owner != null && SceneObject.ActiveInHierarchy;

    /// <summary>Once, when the component first becomes part of an active object.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Each time the component becomes live.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Once, at the start of the first frame update in which the component is live.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    /// <summary>Each time the component stops being live, and before destruction.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Once, when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>When the application quits, before components are destroyed.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Per-frame callbacks are only dispatched to types that override them.</summary>
    internal bool _hasUpdate, _hasLateUpdate, _hasFixedUpdate;

    internal void DestroyComponent()
    {
        if (IsDestroyed) return;
        var rt = Runtime.Current;
        if (_enabledCalled) { _enabledCalled = false; rt.Guard(OnDisable); }
        if (this is Behaviour b) b.StopAllTasks();
        if (_awoken) rt.Guard(OnDestroy);
        IsDestroyed = true;
        rt.UnregisterComponent(this);
        _owner?.RemoveComponent(this);
    }

    internal override void DestroyNow()
    {
        if (this is Transform) { SceneObject.DestroyNow(); return; }
        DestroyComponent();
    }
}

/// <summary>A component that can be enabled and disabled and can run stepped tasks.</summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal readonly List<SteppedTask> _tasks = new();

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed) Runtime.Current.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal override bool Live => _enabled && base.Live;

    /// <summary>Starts a stepped task; its first step runs before this returns.</summary>
    public SteppedTask StartTask(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed) throw new InvalidOperationException($"cannot start a task on destroyed {GetType().Name}");
        if (!SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a task: object {Name} is inactive");
        var task = new SteppedTask(this, routine);
        _tasks.Add(task);
        Runtime.Current.Scheduler.Start(task);
        return task;
    }

    public void StopTask(SteppedTask? task)
    {
        if (task == null || task.Owner != this) return;
        task.Stop();
    }

    public void StopAllTasks()
    {
        foreach (var t in _tasks.ToArray()) t.Stop();
        _tasks.Clear();
    }
}
