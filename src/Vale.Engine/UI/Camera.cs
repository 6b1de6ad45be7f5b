using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>
/// A view onto the UI. Canvases in camera space are drawn at the camera's pixel rectangle; the conversions here
/// map screen pixels (top-left origin, y down) to the world plane of the UI (y up) and back.
/// </summary>
public class Camera : Behaviour
{
    public static Camera? Main { get; set; }

    /// <summary>Viewport within the screen in normalised coordinates (bottom-left origin).</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);
    public float Depth { get; set; }
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0);
    public RenderTexture? TargetTexture { get; set; }

    public Rect PixelRect
    {
        get
        {
            float w = TargetTexture?.Width ?? Screen.Width, h = TargetTexture?.Height ?? Screen.Height;
            var v = ViewportRect;
            return new Rect(v.X * w, v.Y * h, v.Width * w, v.Height * h);
        }
    }

    /// <summary>World point on the UI plane to screen pixels, top-left origin.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, Transform.WorldToLocal);
        var r = PixelRect;
        float x = r.X + r.Width / 2 + p.X, y = r.Y + r.Height / 2 + p.Y;
        return new Vector2(x, Screen.Height - y);
    }

    /// <summary>Screen pixels, top-left origin, to a world point on the UI plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var r = PixelRect;
        var local = new Vector3(screen.X - r.X - r.Width / 2, Screen.Height - screen.Y - r.Y - r.Height / 2, 0);
        return Vector3.Transform(local, Transform.LocalToWorld);
    }

    protected internal override void Awake() { Main ??= this; }
    protected internal override void OnDestroy() { if (Main == this) Main = null; }
}
