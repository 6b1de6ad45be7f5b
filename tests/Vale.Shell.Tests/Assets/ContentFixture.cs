/*
 * Provides the content world for the asset tests: a temp folder with a data and an app root,
 * generated bundles, a captured log and a ResourceManager on a scene object. A test writes its
 * content first, with Write or Standard, and then calls InitAndWait, which steps the host until
 * the manager reports ready. The content roots, the log event and the open bundles are shared by
 * the whole process, so Dispose undoes them and tests using the fixture must not overlap.
 */
using System.Text;
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Shell.Assets;
using Vale.Shell.Config;

namespace Vale.Shell.Tests.Assets;

/// <summary>A component the fixture's templates carry, so a clone can be told from a bare object.</summary>
public class FakeImage : Behaviour
{
    public Material? material { get; set; }
}

/// <summary>
/// Two content roots in a temp folder (data directory and packaged content) with bundles written on demand,
/// and a headless world holding a ResourceManager.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("vale-rm-").FullName;
    /// <summary>
    /// Tests build file names by plain concatenation, as in App + bundle, so both roots must keep
    /// the trailing slash.
    /// </summary>
    public string Data => Path.Combine(Root, "data") + "/";
    public string App => Path.Combine(Root, "app") + "/";
    public HeadlessHost Host { get; } = new();
    public ResourceManager Manager { get; }
    public List<(string Message, LogLevel Level)> Logs { get; } = new();
    readonly LogHandler _log;

    public const string FontBundle = "dependence/font.unity3d";
    public const string BaseBundle = "dependence/base.unity3d";

    public ContentFixture()
    {
        Log.Console = false;
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(App);
        ContentRoots.Configure(() => Data, () => App);
        // Takes the same lock as Logged, so a message arriving from another thread cannot change
        // the list during a search. The delegate is kept in a field because Dispose needs it to
        // unsubscribe.
        _log = (m, _, l) => { lock (Logs) Logs.Add((m, l)); };
        Log.MessageReceived += _log;
        Manager = new SceneObject("GameManager").AddComponent<ResourceManager>();
    }

    public void Dispose()
    {
        Log.MessageReceived -= _log;
        ContentRoots.Reset();
        // Bundles are unloaded before the folder is deleted, since an open file can block deletion
        // on some systems. If that still fails with an IOException, the folder is left behind.
        AssetBundle.UnloadAllAssetBundles(true);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    public string Write(string root, string rel, byte[] bytes)
    {
        var p = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    /// <summary>
    /// Writes the dependency manifest as a bundle named "StreamingAssets", the name InitAndWait
    /// hands to Initialize.
    /// </summary>
    public void Manifest(string root, params (string Name, string[] Deps)[] bundles)
    {
        var m = new AssetBundleManifest(bundles.Select(b => new AssetBundleManifest.Entry { Name = b.Name, Dependencies = b.Deps.ToList() }));
        var w = new BundleWriter("StreamingAssets");
        w.Add(new BundleAssetEntry { Name = AssetBundleManifest.AssetName, Kind = AssetKind.Manifest }, m.ToJson());
        Write(root, "StreamingAssets", w.ToBytes());
    }

    public static byte[] Bundle(string name, params (string Name, string? File, string Kind, byte[]? Data)[] assets)
    {
        var w = new BundleWriter(name);
        // Textures and render textures get a size of 1 by 1 and materials get a shader; for other
        // kinds these fields stay null.
        foreach (var (n, f, k, d) in assets)
            w.Add(new BundleAssetEntry { Name = n, File = f, Kind = k, Width = k is AssetKind.Texture or AssetKind.RenderTexture ? 1 : null, Height = k is AssetKind.Texture or AssetKind.RenderTexture ? 1 : null, Shader = k == AssetKind.Material ? "UI/Default" : null }, d);
        return w.ToBytes();
    }

    /// <summary>A template bundle whose root carries a FakeImage and a child "label".</summary>
    public static byte[] TemplateBundle(string bundle, string asset, string? fontBundle = FontBundle) =>
        Bundle(bundle, (asset, asset + ".prefab", AssetKind.Template, Encoding.UTF8.GetBytes($$"""
        { "name": "{{asset}}", "components": [ { "type": "FakeImage" } ],
          "children": [ { "name": "label" } ]
          {{(fontBundle == null ? "" : $$""", "layer": 5""")}} }
        """)));

    /// <summary>
    /// Writes a complete small installation in which login and other depend on the font bundle,
    /// which depends on the base bundle. The parameters choose the root for login, font and base,
    /// so a test can spread one chain over both roots.
    /// </summary>
    public void Standard(string templateRoot = "app", string fontRoot = "app", string baseRoot = "app")
    {
        // Only "data" selects the data root; any other text means app.
        string R(string w) => w == "data" ? Data : App;
        Manifest(App,
            (BaseBundle, []),
            (FontBundle, [BaseBundle]),
            ("prefab/ui/login.unity3d", [FontBundle]),
            ("prefab/ui/other.unity3d", [FontBundle]));
        Write(R(baseRoot), BaseBundle, Bundle(BaseBundle, ("base", "base.txt", AssetKind.Text, "b"u8.ToArray())));
        Write(R(fontRoot), FontBundle, Bundle(FontBundle, ("F", "F.ttf", AssetKind.Font, [0, 1])));
        Write(R(templateRoot), "prefab/ui/login.unity3d", TemplateBundle("prefab/ui/login.unity3d", "login"));
        Write(App, "prefab/ui/other.unity3d", TemplateBundle("prefab/ui/other.unity3d", "other"));
        Write(App, "material/stencilgray.unity3d", Bundle("material/stencilgray.unity3d", ("StencilGray", "StencilGray.mat", AssetKind.Material, null)));
        Write(App, "material/defaultgray.unity3d", Bundle("material/defaultgray.unity3d", ("DefaultGray", "DefaultGray.mat", AssetKind.Material, null)));
        // The line endings are mixed on purpose, \n and \r\n, so the list reader has to cope with
        // both. The Lua entry has a path outside Assets/Resources.
        File.WriteAllText(Path.Combine(App, "files.txt"),
            "prefab/ui/login.unity3d|0|Assets/Resources/Prefab/UI/login.prefab|10\n" +
            "prefab/ui/other.unity3d|0|Assets/Resources/Prefab/UI/other.prefab|10\r\n" +
            "lua/64/lua.unity3d|0|Lua/Main.lua|5\n");
    }

    /// <summary>Steps frames until the condition holds; background loads finish in real time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Host.Step();
            // The short sleep gives background threads time to finish between frames.
            Thread.Sleep(1);
        }
        // Checks once more, because the last step may have met the condition just as time ran out.
        return condition();
    }

    /// <summary>
    /// Content must be written before this call. If the ready callback does not come within
    /// RunUntil's ten seconds, the test fails here.
    /// </summary>
    public void InitAndWait()
    {
        bool ready = false;
        Manager.Initialize("StreamingAssets", () => ready = true);
        Assert.True(RunUntil(() => ready), "initOK never ran");
    }

    public bool Logged(string part, LogLevel? level = null)
    {
        // A null level matches messages of any level.
        lock (Logs) return Logs.Any(l => l.Message.Contains(part) && (level == null || l.Level == level));
    }
}
