using System.Numerics;

namespace Vale.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>
/// A shape that <see cref="Physics"/> ray casts hit. Shapes follow the object's world position and scale; rotation
/// is not applied (boxes stay axis-aligned), which is what flat 2D scenes need.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Offset of the shape from the object's position, in local units.</summary>
    public Vector3 Center { get; set; }
    public bool IsTrigger { get; set; }

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    protected Vector3 WorldCenter => Transform.Position + Center * Transform.LossyScale;
    protected Vector3 Scale => Vector3.Abs(Transform.LossyScale);

    /// <summary>Distance along the (unit) ray to the shape's surface, or null when it misses; 0 when the origin is inside.</summary>
    internal virtual float? Intersect(Vector3 origin, Vector3 dir) => RayBox(origin, dir, Bounds);

    internal static float? RayBox(Vector3 o, Vector3 d, Bounds b)
    {
        float tmin = 0, tmax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], lo = b.Min[axis], hi = b.Max[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return null;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        return tmin;
    }

    internal static float? RaySphere(Vector3 o, Vector3 d, Vector3 c, float r)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return 0;
        if (b > 0) return null;
        float disc = b * b - cc;
        if (disc < 0) return null;
        return -b - MathF.Sqrt(disc);
    }
}

public class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
    public override Bounds Bounds => new(WorldCenter, Size * Scale / 2);
}

public class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    float WorldRadius => Radius * MathF.Max(Scale.X, MathF.Max(Scale.Y, Scale.Z));
    public override Bounds Bounds => new(WorldCenter, new Vector3(WorldRadius));
    internal override float? Intersect(Vector3 origin, Vector3 dir) => RaySphere(origin, dir, WorldCenter, WorldRadius);
}

/// <summary>A capsule standing along Y; ray casts hit its two end spheres and the box between them.</summary>
public class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;

    float WorldRadius => Radius * MathF.Max(Scale.X, Scale.Z);
    float HalfSegment => MathF.Max(0, Height * Scale.Y / 2 - WorldRadius);

    public override Bounds Bounds => new(WorldCenter, new Vector3(WorldRadius, HalfSegment + WorldRadius, WorldRadius));

    internal override float? Intersect(Vector3 origin, Vector3 dir)
    {
        var c = WorldCenter;
        float r = WorldRadius, h = HalfSegment;
        float? best = null;
        void Take(float? t) { if (t is { } v && (best == null || v < best)) best = v; }
        Take(RaySphere(origin, dir, c + new Vector3(0, h, 0), r));
        Take(RaySphere(origin, dir, c - new Vector3(0, h, 0), r));
        // the middle: a box inscribed-enough for flat scenes (square section of the radius)
        Take(RayBox(origin, dir, new Bounds(c, new Vector3(r, h, r))));
        return best;
    }
}

/// <summary>Our templates carry no mesh data: a mesh collider is the box of its <see cref="Size"/>.</summary>
public class MeshCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
    public bool Convex { get; set; }
    public override Bounds Bounds => new(WorldCenter, Size * Scale / 2);
}

/// <summary>A capsule that scripts move with <see cref="Move"/>; it stops against other colliders it would enter.</summary>
public class CharacterController : CapsuleCollider
{
    public bool IsGrounded { get; private set; }
    public Vector3 Velocity { get; private set; }

    /// <summary>Moves by <paramref name="motion"/> unless that enters another non-trigger collider; true when it moved.</summary>
    public bool Move(Vector3 motion)
    {
        float len = motion.Length();
        if (len <= 0) return true;
        var dir = motion / len;
        var from = Transform.Position;
        foreach (var hit in Physics.RaycastAll(WorldCenter, dir, len))
        {
            if (hit.Collider == this || hit.Collider.IsTrigger) continue;
            IsGrounded = dir.Y < 0;
            Velocity = Vector3.Zero;
            return false;
        }
        Transform.Position = from + motion;
        Velocity = Time.DeltaTime > 0 ? motion / Time.DeltaTime : Vector3.Zero;
        IsGrounded = false;
        return true;
    }
}

/// <summary>One hit of a ray cast.</summary>
public sealed class RaycastHit
{
    public Collider Collider { get; }
    public float Distance { get; }
    public Vector3 Point { get; }
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.GetComponent<Rigidbody>();

    internal RaycastHit(Collider collider, float distance, Vector3 point)
    {
        Collider = collider;
        Distance = distance;
        Point = point;
    }
}

/// <summary>Ray casts over the live, enabled colliders of the scene.</summary>
public static class Physics
{
    /// <summary>The current world's gravity.</summary>
    public static Vector3 Gravity { get => Runtime.Current.Gravity; set => Runtime.Current.Gravity = value; }

    /// <summary>Whether a ray from <paramref name="origin"/> along <paramref name="direction"/> hits a collider within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity)
        => RaycastAll(origin, direction, maxDistance).Length > 0;

    /// <summary>The nearest hit, or null.</summary>
    public static RaycastHit? RaycastFirst(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity)
        => RaycastAll(origin, direction, maxDistance).FirstOrDefault();

    /// <summary>Every hit, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity)
    {
        if (direction.LengthSquared() == 0) throw new ArgumentException("ray direction is zero", nameof(direction));
        var dir = Vector3.Normalize(direction);
        var hits = new List<RaycastHit>();
        foreach (var root in SceneManager.RootObjects.ToArray())
        {
            if (root.IsDestroyed) continue;
            foreach (var c in root.GetComponentsInChildren<Collider>())
            {
                if (!c.Enabled || c.IsDestroyed) continue;
                if (c.Intersect(origin, dir) is { } t && t <= maxDistance) hits.Add(new RaycastHit(c, t, origin + dir * t));
            }
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }
}

/// <summary>
/// A body the fixed step moves: gravity (when <see cref="UseGravity"/>) and drag change its velocity, the velocity
/// moves its object. Kinematic bodies are moved by scripts only.
/// </summary>
public class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }
    public float Mass { get; set; } = 1;
    public float Drag { get; set; }
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }

    public void AddForce(Vector3 force) => Velocity += force / MathF.Max(Mass, 1e-6f) * Time.FixedDeltaTime;

    public void MovePosition(Vector3 position) => Transform.Position = position;

    protected internal override void FixedUpdate()
    {
        if (IsKinematic) return;
        float dt = Time.FixedDeltaTime;
        var v = Velocity;
        if (UseGravity) v += Physics.Gravity * dt;
        if (Drag > 0) v *= MathF.Max(0, 1 - Drag * dt);
        Velocity = v;
        Transform.Position += v * dt;
    }
}
