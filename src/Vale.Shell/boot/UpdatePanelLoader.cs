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
        var (music, clip) = Open(bundles, MusicBundle, "loginin");
        music?.Unload(false);
        return clip;
    }

    /// <summary>Loads the font and the atlas the panel refers to, then instantiates the panel template "updateapp".</summary>
    public static SceneObject LoadPanel(IBootBundles bundles)
    {
        var (font, fontAsset) = Open(bundles, FontBundle, "SquarePixelFont12");
        var (atlas, _) = Open(bundles, AtlasBundle, "updateapp");
        var (panel, template) = Open(bundles, PanelBundle, "updateapp");
        if (panel == null) throw new InvalidOperationException($"update panel bundle {PanelBundle} did not open");
        if (template == null) throw new InvalidOperationException("object template \"updateapp\" not found");
        var obj = bundles.Instantiate(template);
        panel.Unload(false);
        (atlas ?? throw new InvalidOperationException($"update panel atlas bundle {AtlasBundle} did not open")).Unload(false);
        (font ?? throw new InvalidOperationException($"update panel font bundle {FontBundle} did not open")).Unload(false);
        Remember(fontAsset as Font);
        return obj;
    }

    // The panel's font, with the file it came from as it was then: the default font reuses it instead of
    // reading and inflating the same large bundle again, unless an update has replaced that file since.
    static (Font Font, string Path, long Length, DateTime Written)? _panelFont;

    internal static void Remember(Font? font)
    {
        _panelFont = null;
        if (font == null) return;
        var path = FileUrl.ToLocalPath(ContentRoots.Locate(FontBundle));
        var info = new FileInfo(path);
        if (info.Exists) _panelFont = (font, path, info.Length, info.LastWriteTimeUtc);
    }

    static Font? Remembered(string path)
    {
        if (_panelFont is not { } f || f.Path != path) return null;
        var info = new FileInfo(path);
        return info.Exists && info.Length == f.Length && info.LastWriteTimeUtc == f.Written ? f.Font : null;
    }

    /// <summary>
    /// The panel's font on its own, for text the shell draws outside the panel; null (with a log line) when
    /// its bundle does not open. It is there whenever the boot could show its panel.
    /// </summary>
    public static Font? LoadPanelFont()
    {
        try
        {
            var path = ContentRoots.Locate(FontBundle);
            if (Remembered(FileUrl.ToLocalPath(path)) is { } known) return known;
            var bundle = File.Exists(path) ? AssetBundle.LoadFromFile(path) : null;
            if (bundle == null) { Log.Warning($"panel font bundle {FontBundle} did not open"); return null; }
            var font = bundle.LoadAsset<Font>("SquarePixelFont12");
            bundle.Unload(false);
            return font;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Log.Warning($"panel font bundle {FontBundle} did not load: {e.Message}");
            return null;
        }
    }

    // A data-directory copy that does not open, or lacks its asset, gives way to the packaged copy.
    static (IBootBundle? Bundle, object? Asset) Open(IBootBundles bundles, string name, string asset)
    {
        var opened = ContentRepair.Open(ContentRoots.Locate(name), path =>
        {
            var b = bundles.LoadFromFile(path);
            if (b == null) return null;
            object? a;
            try { a = b.LoadAsset(asset); }
            catch { b.Unload(true); throw; }
            if (a != null) return new Opened(b, a);
            if (!path.StartsWith(ContentRoots.DataPath, StringComparison.Ordinal)) return new Opened(b, null);
            b.Unload(true);
            return null;
        });
        return (opened?.Bundle, opened?.Asset);
    }

    sealed record Opened(IBootBundle Bundle, object? Asset);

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
