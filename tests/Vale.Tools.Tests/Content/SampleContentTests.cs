/*
 * Builds the project's own content folder once, then loads the result through the runtime's own
 * loaders, so that sources, builder and loaders are checked against one another. BuiltSample finds
 * the sources and owns the temporary output, which the tests share through the class fixture.
 * SampleContentTests is created anew for each test, points the static ContentRoots at that output
 * and resets it afterwards. One test goes through the boot bundles, the other through scripts and
 * ResourceManager.
 */
using Vale.Content;
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Shell.Assets;
using Vale.Shell.Boot.Adapters;
using Vale.Shell.Config;

namespace Vale.Tools.Tests.Content;

/// <summary>The project's own sample content, built once for the class.</summary>
public sealed class BuiltSample : IDisposable
{
    /// <summary>
    /// Ends in a slash because the tests and the content roots append relative names by plain
    /// concatenation.
    /// </summary>
    public string Out { get; } = Directory.CreateTempSubdirectory("vale-sample-").FullName + "/";

    public BuiltSample()
    {
        // Climbs from the test binaries to the first folder that has content/ with a project file
        // in it. GetDirectoryName gives null above the file system root, which ends the loop.
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "content", ContentProject.FileName))) dir = Path.GetDirectoryName(dir);
        if (dir == null) throw new InvalidOperationException("content/ not found above " + AppContext.BaseDirectory);
        // The folder is still empty, so a non-recursive delete is enough; Build creates it again.
        Directory.Delete(Out);
        new ContentBuilder(Path.Combine(dir, "content")).Build(Out);
    }

    public void Dispose() { try { Directory.Delete(Out, true); } catch (IOException) { } }
}

public sealed class SampleContentTests : IClassFixture<BuiltSample>, IDisposable
{
    readonly BuiltSample _sample;
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before roots are
    /// configured. The manager test steps it by hand to let loading go on.
    /// </summary>
    readonly HeadlessHost _host = new();

    public SampleContentTests(BuiltSample sample)
    {
        _sample = sample;
        Log.Console = false;
        // The first root names a folder the build does not create, the second is the build itself.
        ContentRoots.Configure(() => _sample.Out + "nodata/", () => _sample.Out);
    }

    public void Dispose()
    {
        // Roots and loaded bundles are static state that would otherwise reach the next test.
        ContentRoots.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
    }

    [Fact]
    public void TheBootBundlesGiveMusicFontAtlasAndTheUpdatePanelWithItsSixChildren()
    {
        var boot = new EngineBootBundles();
        var music = boot.LoadFromFile(_sample.Out + "music/loginin.unity3d")!;
        Assert.IsType<AudioClip>(music.LoadAsset("loginin"));
        music.Unload(false);

        // Font and atlas are opened before the panel and unloaded only after it is instantiated:
        // its text must end up with the very Font object loaded here, as Assert.Same checks below.
        var font = boot.LoadFromFile(_sample.Out + "dependence/2a60e4c1e129fab46baaa91335fe746b.unity3d")!;
        var f = Assert.IsType<Font>(font.LoadAsset("SquarePixelFont12"));
        foreach (var ch in "资源检测中，请稍后确定取消") Assert.True(f.HasCharacter(ch), $"font lacks {ch}");
        var atlas = boot.LoadFromFile(_sample.Out + "dependence/95f10ecd30615d247bbc16b2066f576d.unity3d")!;
        Assert.NotNull(atlas.LoadAsset("updateapp"));
        var panel = boot.LoadFromFile(_sample.Out + "prefab/modules/updateapp/updateapp.unity3d")!;
        var warnings = new List<string>();
        LogHandler h = (m, _, l) => { if (l != LogLevel.Info) warnings.Add(m); };
        // Subscribed just around Instantiate and removed in finally, since Log is static and would
        // go on filling the list.
        Log.MessageReceived += h;
        SceneObject obj;
        try { obj = boot.Instantiate(panel.LoadAsset("updateapp")!); }
        finally { Log.MessageReceived -= h; }
        Assert.Empty(warnings);   // every authored component and field exists on the real widgets
        // The checks below run on the panel after its bundles are unloaded, so Unload(false) has
        // to leave the loaded objects usable.
        panel.Unload(false); atlas.Unload(false); font.Unload(false);

        var t = obj.Transform;
        foreach (var path in new[] { "slider", "tips", "tips/tipsText", "label/numText", "tips/no", "tips/ok" })
            Assert.True(t.Find(path) != null, $"panel lacks {path}");
        Assert.False(t.Find("tips")!.SceneObject.ActiveSelf);
        Assert.NotNull(t.Find("slider")!.SceneObject.GetComponent<Vale.Engine.UI.Slider>()!.FillRect);
        Assert.Equal("资源检测中，请稍后", t.Find("label/numText")!.SceneObject.GetComponent<Vale.Engine.UI.Text>()!.text);
        Assert.Same(f, t.Find("tips/tipsText")!.SceneObject.GetComponent<Vale.Engine.UI.Text>()!.Font);
        foreach (var b in new[] { "tips/ok", "tips/no" })
        {
            var button = t.Find(b)!.SceneObject.GetComponent<Vale.Engine.UI.Button>()!;
            Assert.Same(t.Find(b)!.SceneObject.GetComponent<Vale.Engine.UI.Image>(), button.TargetGraphic);
            // b[5..] cuts off "tips/", so "tips/ok" expects the sprite "button_ok".
            Assert.Equal("button_" + b[5..], ((Vale.Engine.UI.Image)button.TargetGraphic!).Sprite!.Name);
        }
        Assert.Null(boot.LoadFromFile(_sample.Out + "music/none.unity3d"));
    }

    [Fact]
    public void ScriptsMaterialsEmojiTableAtlasAndRenderTextureLoadThroughTheManager()
    {
        // The two rows cover both script roots and both kinds of key: "lua" for top-level scripts
        // and "lua_logic" for those in a subfolder.
        foreach (var (bundle, asset, text) in new[] { ("lua/64/lua.unity3d", "Main.lua.bytes", "function OpenLoginIn()"), ("lua/32/lua_logic.unity3d", "Login.lua.bytes", "return Login") })
        {
            var scripts = Halvix.EngineScriptBundle.TryOpen(ContentRoots.Locate(bundle))!;
            try
            {
                Assert.Contains(text, System.Text.Encoding.UTF8.GetString(scripts.LoadTextAsset(asset)!));
                Assert.Null(scripts.LoadTextAsset("Nope.lua.bytes"));
            }
            finally { scripts.Unload(); }
        }

        var rm = new SceneObject("GameManager").AddComponent<ResourceManager>();
        bool ready = false;
        rm.Initialize("StreamingAssets", () => ready = true);
        // Checked without stepping the host, so Initialize must call back before it returns.
        Assert.True(ready);
        Assert.Equal("prefab/modules/updateapp/updateapp.unity3d", rm.dicDependence["Prefab/modules/updateapp/updateapp.prefab"]);
        // Materials arrive while the host is stepped, hence the polling, which gives up after ten
        // seconds.
        Assert.True(SpinWait.SpinUntil(() => { _host.Step(); return rm.material.Count == 2; }, TimeSpan.FromSeconds(10)));
        Assert.Equal("Sprites/DefaultGray", rm.material[ResourceManager.StencilGray].Shader.Name);

        var emoji = rm.LoadEmojText("Build/emoji")!.Text.Split('\n');
        Assert.Equal(17, emoji.Count(l => l.Length > 0));
        Assert.Equal(["e0", "#0", "1", "0.0", "0.75", "0.25"], emoji[1].Split('\t'));
        Assert.Equal("icon_close", rm.SpriteFromAtlas("Build/Atlas/common", "icon_close")!.Name);
        Assert.Equal(64, rm.SetRawImageTexture("Build/Texture/loginbg")!.Width);
        Assert.Equal(1280, rm.LoadRenderTexture("Build/VideoTexture")!.Width);

        bool made = false;
        // Takes the path without ".prefab", whereas dicDependence above is keyed with it.
        rm.CreateObjects("Prefab/modules/updateapp/updateapp", () => made = true);
        Assert.True(SpinWait.SpinUntil(() => { _host.Step(); return made; }, TimeSpan.FromSeconds(10)));
        Assert.NotNull(rm.GetPrefab("Prefab/modules/updateapp/updateapp")!.Transform.Find("tips/ok"));
        Assert.Equal(2, rm.dicAssetBundle.Count);
    }
}
