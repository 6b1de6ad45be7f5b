using System.Numerics;
using Vale.Engine.UI;

namespace Vale.Engine;

/// <summary>
/// Something drawn in the world with a sorting place: layer (by name, see <see cref="SortingLayer"/>) and order
/// within it. Effects on UI panels are put above or below the panel through these two values.
/// </summary>
public abstract class Renderer : Behaviour
{
    string _sortingLayerName = "Default";

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set => _sortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value;
    }

    /// <summary>The layer's draw order value (unknown names sort as "Default").</summary>
    public int SortingLayerID
    {
        get => SortingLayer.GetLayerValueFromName(_sortingLayerName);
        set
        {
            var names = SortingLayer.Names;
            _sortingLayerName = value >= 0 && value < names.Count ? names[value] : "Default";
        }
    }

    public int SortingOrder { get; set; }
    public Material? Material { get; set; }
    public Material? SharedMaterial { get => Material; set => Material = value; }

    /// <summary>Enabled on an active object.</summary>
    public bool IsVisible => Enabled && SceneObject.ActiveInHierarchy;

    /// <summary>Draw order key: layer value, then order.</summary>
    public (int Layer, int Order) SortKey => (SortingLayerID, SortingOrder);
}

/// <summary>Draws a sprite at its object's position.</summary>
public class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
}

/// <summary>A renderer for mesh content; our content has no 3D meshes, so it keeps only its sorting and material.</summary>
public class MeshRenderer : Renderer;

/// <summary>A skinned mesh renderer with the same sorting values; skinned meshes themselves are not part of our content.</summary>
public class SkinnedMeshRenderer : Renderer
{
    public bool UpdateWhenOffscreen { get; set; }
}

/// <summary>Scene-wide light and fog values; kept for scripts, the 2D UI renderer does not use them.</summary>
public static class RenderSettings
{
    static RenderSettingsState S => Runtime.Current.Render;

    public static Color AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    public static float FogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }
    public static float FogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }
}

/// <summary>One world's light and fog values, at their defaults in a new world.</summary>
internal sealed class RenderSettingsState
{
    public Color AmbientLight = new(0.2f, 0.2f, 0.2f, 1);
    public bool Fog;
    public Color FogColor = new(0.5f, 0.5f, 0.5f, 1);
    public float FogDensity = 0.01f;
    public float FogStartDistance;
    public float FogEndDistance = 300;
}

/// <summary>How a camera clears the screen before drawing.</summary>
public enum CameraClearFlags { Skybox = 1, Color = 2, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>Kinds of light.</summary>
public enum LightType { Spot = 0, Directional = 1, Point = 2, Area = 3, Rectangle = 3, Disc = 4 }

/// <summary>Coordinate space of a transform operation.</summary>
public enum Space { World = 0, Self = 1 }

/// <summary>Called with a camera before or after it draws.</summary>
public delegate void CameraCallback(UI.Camera cam);

/// <summary>Fills audio samples of a streamed clip.</summary>
public delegate void PCMReaderCallback(float[] data);

/// <summary>Tells a streamed clip's new play position.</summary>
public delegate void PCMSetPositionCallback(int position);

/// <summary>A rect transform whose driven values must be set again.</summary>
public delegate void ReapplyDrivenProperties(RectTransform driven);

/// <summary>Raised before canvases are drawn.</summary>
public delegate void WillRenderCanvases();

/// <summary>The application's log message callback.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogLevel type);
