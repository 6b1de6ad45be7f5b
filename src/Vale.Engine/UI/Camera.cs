using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>
/// An orthographic pixel camera onto the UI plane: one world unit is one pixel, and the camera's own origin sits
/// at the bottom-left of its pixel rectangle. With an untransformed camera, world coordinates are screen pixels
/// with y up, the same space overlay canvases use.
/// </summary>
public class Camera : Behaviour
{
    /// <summary>The current world's main camera.</summary>
    public static Camera? Main { get => Runtime.Current.MainCamera; set => Runtime.Current.MainCamera = value; }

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
        return new Vector2(r.X + p.X, Screen.Height - (r.Y + p.Y));
    }

    /// <summary>Screen pixels, top-left origin, to a world point on the UI plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var r = PixelRect;
        var local = new Vector3(screen.X - r.X, Screen.Height - screen.Y - r.Y, 0);
        return Vector3.Transform(local, Transform.LocalToWorld);
    }

    /// <summary>World (UI plane) to screen pixels with y up, as a matrix: the view that draws world-space canvases.</summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get { var r = PixelRect; return Transform.WorldToLocal * Matrix4x4.CreateTranslation(r.X, r.Y, 0); }
    }

    protected internal override void Awake() { Main ??= this; }
    protected internal override void OnDestroy() { if (Main == this) Main = null; }
}
