/*
 * Keeps one tree node: its own active flag, one transform and an ordered component list, while the
 * transforms hold the parent and child links. A new node enters the current world's roots, and
 * components attached to it are registered with that world, which runs their callbacks. Changes of
 * effective activity also go through the world, which wakes or disables components down the
 * subtree. Lookups walk the component list and the transform links, passing over destroyed
 * components. Destruction runs bottom-up and finally takes the node off the root list. World calls
 * go to whichever world is current at that moment.
 */
namespace Vale.Engine;

/// <summary>A node of a scene: a name, an active flag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// In order of addition, with the transform at index 0; destruction and first-match lookups
    /// depend on that order.
    /// </summary>
    readonly List<Component> _components = new();
    /// <summary>
    /// The object's own flag only; a true value still means inactive when an ancestor is off.
    /// </summary>
    bool _activeSelf = true;

    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Survives <see cref="SceneManager.LoadScene(string)"/>.</summary>
    public bool IsPersistent { get; internal set; }

    public SceneObject(string name = "New Object", bool ui = false)
    {
        Name = name;
        Scene = SceneManager.ActiveScene;
        // The kind of transform is fixed here for the object's life, so a component that needs a
        // rect can only join an object created with one.
        Transform = ui ? new UI.RectTransform() : new Transform();
        Transform.Attach(this);
        // Added directly, since the private Attach refuses transforms; it must come before any
        // other component to hold index 0.
        _components.Add(Transform);
        Runtime.Current.AddRoot(this);
    }

    /// <summary>Creates an object with the given components added in order.</summary>
    public SceneObject(string name, params Type[] components) : this(name, components.Any(t => typeof(UI.IRequiresRect).IsAssignableFrom(t)))
    {
        foreach (var t in components) AddComponent(t);
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Walks from this object up to its root; one switched-off or destroyed node on the way makes
    /// the result false.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf || t.SceneObject.IsDestroyed) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Effective activity is measured before and after the flag changes, because callbacks are
        // due only when it differs. Switching on a child under an inactive parent gives false and
        // false, so nothing runs; when the parent is switched on later, propagation reaches the
        // child through its own flag.
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Runtime.Current.PropagateActive(this, nowActive);
    }

    internal IReadOnlyList<Component> ComponentList => _components;

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        // A request for a transform type yields the existing one, whatever its kind, as a second
        // is not allowed.
        if (typeof(Transform).IsAssignableFrom(type)) return Transform;
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component named by its class's simple or full name ("CombateDataRuntime", "Vale.Engine.UI.Image").</summary>
    public Component AddComponent(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        var type = Templates.ComponentRegistry.Find(typeName)
            ?? throw new ArgumentException($"no component type named \"{typeName}\"", nameof(typeName));
        return AddComponent(type);
    }

    /// <summary>
    /// Checks everything before changing anything, so a refused component leaves the object as it
    /// was.
    /// </summary>
    Component Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        if (c is UI.IRequiresRect && Transform is not UI.RectTransform)
            throw new InvalidOperationException($"{c.GetType().Name} needs an object created with a rect transform ({Name})");
        c.Attach(this);
        _components.Add(c);
        // Comes last because registering on an active object runs Awake and OnEnable at once, and
        // those may already look the component up here. On an inactive object both wait until it
        // becomes active.
        Runtime.Current.RegisterComponent(c, ActiveInHierarchy);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// The first live component whose class, or one of its base classes, has this simple or full name
    /// ("Text", "Graphic", "Halvix.ClientBehaviour"); for scripts, which cannot name a type otherwise.
    /// </summary>
    public Component? GetComponent(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            // Goes from the concrete class towards the base, so a base name matches derived
            // components too; the comparison is case-sensitive.
            for (var t = c.GetType(); t != null && t != typeof(EngineObject); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    /// <summary>
    /// A copy of a live object under <paramref name="parent"/>: a template instance is made again from its
    /// template, any other object is copied member by member.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        ObjectTemplate.Clone(original, parent);

    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>
    /// Depth-first, the object itself before its children; without includeInactive, an inactive
    /// child is passed over with its whole subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// The search begins with this object itself and ignores active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            // An inactive node ends the descent, so active children below it are left out as well.
            if (!inactive && !o._activeSelf) return;
            foreach (var c in o._components) if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var ch in o.Transform.Children) Collect(ch.SceneObject, into, inactive);
        }
    }

    /// <summary>
    /// Finds an active object by name among all objects, or by a path "a/b/c" whose first segment is a root
    /// object (a leading "/" forces that).
    /// </summary>
    public static SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var rt = Runtime.Current;
        if (name.Contains('/'))
        {
            var path = name.TrimStart('/');
            int slash = path.IndexOf('/');
            var rootName = path[..slash];
            // For "Menu/Panel/Ok" the root name is "Menu" and "Panel/Ok" is searched below it.
            // Roots may share a name, so a failed search moves on to the next one.
            foreach (var root in rt.Roots)
            {
                if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                var t = root.Transform.Find(path[(slash + 1)..]);
                if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var root in rt.Roots)
        {
            var hit = FindDeep(root, name);
            if (hit != null) return hit;
        }
        return null;

        static SceneObject? FindDeep(SceneObject o, string n)
        {
            // An inactive node hides its subtree; otherwise a parent is matched before its
            // children, and earlier roots before later ones.
            if (!o._activeSelf) return null;
            if (o.Name == n) return o;
            foreach (var ch in o.Transform.Children)
            {
                var hit = FindDeep(ch.SceneObject, n);
                if (hit != null) return hit;
            }
            return null;
        }
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public static void MarkPersistent(SceneObject o)
    {
        // Scene loading tests the flag on roots only, so it is set at the top, which also keeps
        // the siblings of the given object.
        var root = o.Transform.Root.SceneObject;
        root.IsPersistent = true;
    }

    /// <summary>
    /// Runs at once and does nothing on a second call. Children go first, from a copy of the list,
    /// so one leaving its parent cannot disturb the loop.
    /// </summary>
    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroyNow();
        // Components leave in reverse order of addition; the transform goes last.
        for (int i = _components.Count - 1; i >= 1; i--) _components[i].DestroyComponent();
        // Set only after children and components are gone, so while they are torn down this object
        // does not yet count as destroyed.
        IsDestroyed = true;
        Transform.DetachFromParentOnDestroy();
        Transform.IsDestroyed = true;
        _components.Clear();
        // Has no effect for an object that is not in the root list.
        Runtime.Current.RemoveRoot(this);
    }
}
