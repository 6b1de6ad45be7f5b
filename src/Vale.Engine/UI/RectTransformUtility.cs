using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>Conversions between screen pixels (top-left origin, y down) and rect transform spaces.</summary>
public static class RectTransformUtility
{
    /// <summary>The world point on the UI plane under a screen point, through a camera (null: overlay).</summary>
    public static Vector3 ScreenToWorld(Vector2 screenPoint, Camera? camera, RectTransform? inTreeOf = null)
    {
        if (camera != null) return camera.ScreenToWorldPoint(screenPoint);
        float h = inTreeOf?.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas.TargetTexture?.Height ?? Screen.Height;
        return new Vector3(screenPoint.X, h - screenPoint.Y, 0);
    }

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera != null) return camera.WorldToScreenPoint(world);
        return new Vector2(world.X, Screen.Height - world.Y);
    }

    /// <summary>A screen point in the local space of a rectangle (y up); false if the plane cannot be hit.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (rect == null) return false;
        var world = ScreenToWorld(screenPoint, camera, rect);
        if (!Matrix4x4.Invert(rect.LocalToWorld, out var inv)) return false;
        var local = Vector3.Transform(world, inv);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = ScreenToWorld(screenPoint, camera, rect);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p) && rect.Rect.Contains(p);
}
