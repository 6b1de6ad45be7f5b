using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>Sets its canvas's scale factor so a layout made for a reference resolution fits the screen.</summary>
public class CanvasScaler : Behaviour, IRequiresRect
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height; blended logarithmically in between.</summary>
    public float MatchWidthOrHeight { get; set; }
    public float ReferencePixelsPerUnit { get; set; } = 100f;
    public float DefaultSpriteDPI { get; set; } = 96f;
    public float FallbackScreenDPI { get; set; } = 96f;

    protected internal override void OnEnable() => UIRuntime.Get().Register(this);
    protected internal override void OnDisable()
    {
        UIRuntime.Get().Unregister(this);
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.ScaleFactor = 1f;
    }

    /// <summary>The scale factor for a screen of the given size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                var rw = Math.Max(ReferenceResolution.X, 1e-3f); var rh = Math.Max(ReferenceResolution.Y, 1e-3f);
                return MatchMode switch
                {
                    ScreenMatchMode.Expand => Math.Min(screenWidth / rw, screenHeight / rh),
                    ScreenMatchMode.Shrink => Math.Max(screenWidth / rw, screenHeight / rh),
                    _ => MathF.Pow(2, float.Lerp(MathF.Log2(screenWidth / rw), MathF.Log2(screenHeight / rh), Math.Clamp(MatchWidthOrHeight, 0, 1))),
                };
            case ScaleMode.ConstantPhysicalSize:
                float dpi = Screen.Dpi > 0 ? Screen.Dpi : FallbackScreenDPI;
                return dpi / DefaultSpriteDPI;
            default:
                // On a high-density monitor the window is grown by its scale; pixel sizes grow with it.
                return ScaleFactor * Screen.ContentScale;
        }
    }

    internal void Apply()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || !canvas.IsRootCanvas) return;
        float w = canvas.TargetTexture?.Width ?? Screen.Width, h = canvas.TargetTexture?.Height ?? Screen.Height;
        canvas.ScaleFactor = ComputeScale(w, h);
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }
}
