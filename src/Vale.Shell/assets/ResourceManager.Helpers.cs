using System.Collections;
using Vale.Engine;
using Vale.Engine.UI;

namespace Vale.Shell.Assets;

// Single assets by path: raw textures, atlas sprites, the grey materials, the render texture, clips, emoji table.
public partial class ResourceManager
{
    public const string StencilGray = "Material/StencilGray";
    public const string DefaultGray = "Material/DefaultGray";
    public const string GrayShader = "Sprites/DefaultGray";

    /// <summary>The asset name inside a bundle: the last "/"-separated segment of the path.</summary>
    static string Segment(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>The bundle of a path below the resource root: (path + ".unity3d") without its six-letter top folder, lower case.</summary>
    static string DefaultBundle(string path)
    {
        var s = path + ".unity3d";
        if (s.Length <= 6) throw new ArgumentException($"\"{path}\" is too short to name a bundle (it must begin with a six-letter folder such as \"Build/\")", nameof(path));
        return s[6..].ToLowerInvariant();
    }

    /// <summary>Takes one asset from a bundle: from the shared cache when it is open there, else by opening the file and closing it after.</summary>
    T? TakeFrom<T>(string bundleName, Func<AssetBundle, T?> take)
    {
        if (dicAssetBundle.TryGetValue(bundleName, out var open) && open.IsOpen) return take(open);
        var bundle = AssetBundle.Open(ContentRoots.Locate(bundleName));
        try { return take(bundle); }
        finally { bundle.Unload(false); }
    }

    /// <summary>The texture "last segment.png" for a raw-image widget; kept per path until <see cref="UnInit"/>.</summary>
    public Texture2D? SetRawImageTexture(string path)
    {
        if (textrueDic.TryGetValue(path, out var known) && !known.IsDestroyed) return known;
        var asset = Segment(path) + ".png";
        var bundleName = dicDependence.TryGetValue("Resources/" + path + ".png", out var listed) ? listed : DefaultBundle(path);
        var tex = TakeFrom(bundleName, b => b.LoadAsset<Texture2D>(asset));
        if (tex != null) textrueDic[path] = tex;
        return tex;
    }

    /// <summary>The sprite <paramref name="name"/> of an atlas; the atlas's sprites are read once and kept.</summary>
    public Sprite? SpriteFromAtlas(string AtlasName, string name)
    {
        if (!atlasDic.TryGetValue(AtlasName, out var sprites))
        {
            string bundleName;
            if (dicDependence.TryGetValue("Resources/" + AtlasName + ".png", out var listed)) bundleName = listed;
            else if (AtlasName.Length > 12) bundleName = "atlas/" + AtlasName[12..] + ".unity3d";
            else throw new ArgumentException($"atlas name \"{AtlasName}\" is too short (it begins with a twelve-letter folder such as \"Build/Atlas/\")", nameof(AtlasName));
            sprites = TakeFrom(bundleName, b => b.LoadAllAssets<Sprite>()) ?? [];
            atlasDic[AtlasName] = sprites;
        }
        foreach (var s in sprites) if (s.GetType() == typeof(Sprite) && s.Name == name) return s;
        return null;
    }

    /// <summary>Starts loading both grey materials; each finishes on its own.</summary>
    public void CreateMaterial()
    {
        StartTask(StartCreateMaterial(StencilGray));
        StartTask(StartCreateMaterial(DefaultGray));
    }

    IEnumerator StartCreateMaterial(string name)
    {
        // Already there (a second run without UnInit): nothing to load.
        if (material.ContainsKey(name)) yield break;
        var rel = dicDependence.TryGetValue("Resources/Build/" + name + ".mat", out var listed) ? listed : name.ToLowerInvariant() + ".unity3d";
        var path = ContentRoots.Relocate(DataPath + rel);
        var url = ContentRoots.BundleUrl(path);
        var req = AssetBundle.LoadFromUrl(url);
        yield return req;
        if (req.Error != null || req.AssetBundle == null)
        {
            Log.Error("downloadAssetBundle:" + req.Error + " | " + url);
            yield break;
        }
        var bundle = req.AssetBundle;
        try
        {
            var m = bundle.LoadAsset<Material>(name.Split('/')[1]);
            if (m == null) { Log.Error($"{url} has no material {name.Split('/')[1]}"); yield break; }
            m.Shader = Shader.Find(GrayShader) ?? Shader.Register(GrayShader);
            material[name] = m;
        }
        finally { bundle.Unload(false); }
    }

    /// <summary>Gives an image the stencil or the default grey material; nothing happens before the materials loaded.</summary>
    public void SetImageGray(Graphic image, bool needStencil = false)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (material.TryGetValue(needStencil ? StencilGray : DefaultGray, out var m)) image.Material = m;
    }

    /// <summary>
    /// The one render texture. The first call loads "last segment.renderTexture" from the path's bundle; later
    /// calls release its contents and return it, whatever path they name.
    /// </summary>
    public RenderTexture? LoadRenderTexture(string path)
    {
        if (renderTexture != null)
        {
            renderTexture.Release();
            return renderTexture;
        }
        renderTexture = TakeOnce(path, b => b.LoadAsset<RenderTexture>(Segment(path) + ".renderTexture"));
        return renderTexture;
    }

    /// <summary>The clip "last segment.mp3"; read from its bundle on every call.</summary>
    public AudioClip? LoadAudioClip(string path) => TakeOnce(path, b => b.LoadAsset<AudioClip>(Segment(path) + ".mp3"));

    /// <summary>The text asset "last segment.txt" (the emoji table for "Build/emoji"); read on every call.</summary>
    public TextAsset? LoadEmojText(string path) => TakeOnce(path, b => b.LoadAsset<TextAsset>(Segment(path) + ".txt"));

    /// <summary>The picture sheet beside a text table: "last segment.png" of the path's bundle (the emoji sheet for "Build/emoji").</summary>
    public Texture2D? LoadEmojiSheet(string path) => TakeFrom(DefaultBundle(path), b => b.LoadAsset<Texture2D>(Segment(path) + ".png"));

    static T? TakeOnce<T>(string path, Func<AssetBundle, T?> take)
    {
        var bundle = AssetBundle.Open(ContentRoots.Locate(DefaultBundle(path)));
        try { return take(bundle); }
        finally { bundle.Unload(false); }
    }
}
