using Vale.Engine;
using Vale.Shell.Assets;

namespace Vale.Shell.Boot;

/// <summary>
/// Opens the bundles the boot needs before any script runs, each by the content location rule: the login
/// music (optional) and the update panel with its font and atlas (all three must open).
/// </summary>
public static class UpdatePanelLoader
{
    public const string MusicBundle = "music/loginin.unity3d";
    public const string FontBundle = "dependence/2a60e4c1e129fab46baaa91335fe746b.unity3d";
    public const string AtlasBundle = "dependence/95f10ecd30615d247bbc16b2066f576d.unity3d";
    public const string PanelBundle = "prefab/modules/updateapp/updateapp.unity3d";

    /// <summary>The clip "loginin", or null when its bundle or the clip is not there.</summary>
    public static object? LoadMusic(IBootBundles bundles)
    {
        var music = bundles.LoadFromFile(ContentRoots.Locate(MusicBundle));
        if (music == null) return null;
        var clip = music.LoadAsset("loginin");
        music.Unload(false);
        return clip;
    }

    /// <summary>Loads the font and the atlas the panel refers to, then instantiates the panel template "updateapp".</summary>
    public static SceneObject LoadPanel(IBootBundles bundles)
    {
        var font = bundles.LoadFromFile(ContentRoots.Locate(FontBundle));
        font?.LoadAsset("SquarePixelFont12");
        var atlas = bundles.LoadFromFile(ContentRoots.Locate(AtlasBundle));
        atlas?.LoadAsset("updateapp");
        var panel = bundles.LoadFromFile(ContentRoots.Locate(PanelBundle))
            ?? throw new InvalidOperationException($"update panel bundle {PanelBundle} did not open");
        var template = panel.LoadAsset("updateapp") ?? throw new InvalidOperationException("object template \"updateapp\" not found");
        var obj = bundles.Instantiate(template);
        panel.Unload(false);
        (atlas ?? throw new InvalidOperationException($"update panel atlas bundle {AtlasBundle} did not open")).Unload(false);
        (font ?? throw new InvalidOperationException($"update panel font bundle {FontBundle} did not open")).Unload(false);
        return obj;
    }

    /// <summary>Puts the panel under the canvas as "updateApp" at the origin, unrotated, unscaled.</summary>
    public static void Place(SceneObject panel, Transform? canvas)
    {
        panel.Transform.SetParent(canvas, false);
        panel.Name = "updateApp";
        panel.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        panel.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        panel.Transform.LocalScale = System.Numerics.Vector3.One;
    }
}
