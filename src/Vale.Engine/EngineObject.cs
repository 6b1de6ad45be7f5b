namespace Vale.Engine;

/// <summary>Base of every object the engine owns: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    string _name = "";
    public virtual string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once destroyed; a destroyed object must not be used, only tested.</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o) { if (IsAlive(o)) Runtime.Current.QueueDestroy(o!); }

    /// <summary>Destroys now.</summary>
    public static void DestroyImmediate(EngineObject? o) { if (IsAlive(o)) o!.DestroyNow(); }

    internal virtual void DestroyNow() => IsDestroyed = true;
}
