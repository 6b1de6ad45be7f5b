/*
 * Keeps the tree of scene objects and each one's local position, rotation and scale, which are the
 * only spatial values stored. World matrices and positions are worked out from those by walking up
 * the parent links on each read, so there is no cache to invalidate. SetParent keeps three things
 * in step: the parent link, the parent's child list and the runtime's list of roots, where
 * parentless objects live. Changes are announced through the two virtual hooks, but only on the
 * transforms directly involved; descendants get no call from here when an ancestor moves.
 */
using System.Numerics;

namespace Vale.Engine;

/// <summary>Position in the hierarchy and in space. Every scene object has exactly one.</summary>
public class Transform : Component
{
    readonly List<Transform> _children = new();
    Transform? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    public Transform? Parent => _parent;
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int ChildCount => _children.Count;
    /// <summary>
    /// A live view, not a copy: reparenting or reordering children inside a foreach over it makes
    /// the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Raised after anything that moves this transform or its parentage changed; UI listens.</summary>
    protected internal virtual void OnTransformChanged() { }
    /// <summary>Raised on a parent when its list of children changed.</summary>
    protected internal virtual void OnChildrenChanged() { }

    public Vector3 LocalPosition { get => _localPosition; set { if (_localPosition != value) { _localPosition = value; OnTransformChanged(); } } }
    public Quaternion LocalRotation { get => _localRotation; set { if (_localRotation != value) { _localRotation = value; OnTransformChanged(); } } }
    public Vector3 LocalScale { get => _localScale; set { if (_localScale != value) { _localScale = value; OnTransformChanged(); } } }

    /// <summary>Euler angles in degrees (X, then Y, then Z applied as Z·X·Y like a typical engine).</summary>
    public Vector3 LocalEulerAngles
    {
        // Rebuilt from the quaternion, so equivalent angles may come back: setting X to -30 reads
        // as 330.
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>
    /// Vectors are rows here, so the child's matrix goes on the left and applies first.
    /// </summary>
    public Matrix4x4 LocalToWorld => _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    /// <summary>
    /// A zero scale anywhere up the chain has no inverse, and identity is returned instead.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    /// <summary>
    /// Multiplies component by component and ignores rotation, so it is only approximate when a
    /// rotated child sits under a non-uniform scale.
    /// </summary>
    public Vector3 LossyScale { get { var s = _localScale; for (var p = _parent; p != null; p = p._parent) s *= p._localScale; return s; } }

    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        // Runs before anything is changed, so a throw leaves the tree intact. A cycle would make
        // Root loop forever.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        // World matrix and active state must be read before the links change, since both are
        // needed for comparison or conversion afterwards.
        var world = LocalToWorld;
        bool wasActive = SceneObject.ActiveInHierarchy;
        var rt = Runtime.Current;
        var old = _parent;
        if (_parent != null) _parent._children.Remove(this);
        else rt.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else rt.AddRoot(SceneObject);
        if (keepWorld)
        {
            var local = parent == null ? world : world * parent.WorldToLocal;
            // Writes the fields directly so listeners get one notification below, not three. If
            // the matrix cannot be decomposed, the old local values stay.
            if (Matrix4x4.Decompose(local, out var s, out var r, out var tr)) { _localScale = s; _localRotation = r; _localPosition = tr; }
        }
        old?.OnChildrenChanged();
        parent?.OnChildrenChanged();
        OnTransformChanged();
        bool nowActive = SceneObject.ActiveInHierarchy;
        if (wasActive != nowActive) rt.PropagateActive(SceneObject, nowActive);
    }

    public int SiblingIndex
    {
        get => _parent?._children.IndexOf(this) ?? Runtime.Current.Roots.IndexOf(SceneObject);
        set
        {
            // Roots cannot be reordered here; the call does nothing.
            if (_parent == null) return;
            var list = _parent._children;
            list.Remove(this);
            // Count is read after the removal, so with three children int.MaxValue clamps to 2,
            // which appends.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            _parent.OnChildrenChanged();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a relative path such as "tips/tipsText". Inactive children count.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // Takes the first match in sibling order and never backtracks: if two children are
            // named "a", only the first is searched for "a/b". An empty path returns this
            // transform.
            foreach (var c in cur._children) if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>The path of names from the root, "Canvas/panel/tips".</summary>
    public string Path => _parent == null ? SceneObject.Name : _parent.Path + "/" + SceneObject.Name;

    internal void DetachFromParentOnDestroy()
    {
        // Clears the link before notifying, and does not add the object to the roots as
        // SetParent(null) would.
        if (_parent != null) { var p = _parent; p._children.Remove(this); _parent = null; p.OnChildrenChanged(); }
    }

    static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler (yaw Y, pitch X, roll Z).
        var m = Matrix4x4.CreateFromQuaternion(q);
        float x = MathF.Asin(Math.Clamp(-m.M32, -1f, 1f));
        float y, z;
        // Near 90 degrees of pitch, yaw and roll turn about the same axis, so the whole turn is
        // given to yaw and roll is zero.
        if (MathF.Abs(m.M32) < 0.9999f) { y = MathF.Atan2(m.M31, m.M33); z = MathF.Atan2(m.M12, m.M22); }
        else { y = MathF.Atan2(-m.M13, m.M11); z = 0; }
        static float Deg(float r) { var d = r * 180f / MathF.PI; return d < 0 ? d + 360f : d; }
        return new Vector3(Deg(x), Deg(y), Deg(z));
    }

    static Quaternion FromEuler(Vector3 deg)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(deg.Y * k, deg.X * k, deg.Z * k);
    }
}
