using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>Marks components that need their object to carry a rect transform.</summary>
public interface IRequiresRect { }

/// <summary>A transform with a rectangle laid out against its parent's rectangle by anchors and pivot.</summary>
public partial class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 AnchoredPosition { get; set; }
}
