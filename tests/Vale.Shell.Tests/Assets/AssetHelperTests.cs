/*
 * Exercises the ResourceManager helpers that fetch single assets, such as emoji text, atlas
 * sprites, textures and grey materials, and the parsing of the content list. Each test gets its
 * own ContentFixture, writes bundles below its app or data root and calls the manager with a
 * project-style path. Several tests probe caching by deleting a file or closing a bundle between
 * two calls and comparing the results. UnInit ends the caching of sprites, raw textures and grey
 * materials, but the render texture outlives it.
 */
using System.Text;
using Vale.Engine;
using Vale.Shell.Assets;

namespace Vale.Shell.Tests.Assets;

public sealed class AssetHelperTests : IDisposable
{
    readonly ContentFixture _f = new();
    ResourceManager M => _f.Manager;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a 2 by 1 texture, 8 bytes at 4 per pixel, with two sprites cut from it side by side.
    /// The texture must be added first, because Add returns the index that the sprites refer to.
    /// </summary>
    static byte[] Atlas(string bundle)
    {
        var w = new BundleWriter(bundle);
        int t = w.Add(new BundleAssetEntry { Name = "sheet", File = "sheet.png", Kind = AssetKind.Texture, Width = 2, Height = 1 }, new byte[8]);
        w.Add(new BundleAssetEntry { Name = "a", Kind = AssetKind.Sprite, Texture = t, Rect = [0, 0, 1, 1] });
        w.Add(new BundleAssetEntry { Name = "b", Kind = AssetKind.Sprite, Texture = t, Rect = [1, 0, 1, 1] });
        return w.ToBytes();
    }

    [Fact]
    public void EmojiTableComesFromTheTopLevelBundleNamedAfterThePath()
    {
        _f.Write(_f.App, "emoji.unity3d", ContentFixture.Bundle("emoji.unity3d", ("emoji", "emoji.txt", AssetKind.Text, Encoding.UTF8.GetBytes("h\n#a"))));
        Assert.Equal("h\n#a", M.LoadEmojText("Build/emoji")!.Text);
        // The helper must close the bundle it opened; one left open could hide the newer copy
        // written next.
        Assert.Null(AssetBundle.FindOpen("emoji.unity3d"));

        // The data directory wins once a copy lands there; nothing is cached.
        _f.Write(_f.Data, "emoji.unity3d", ContentFixture.Bundle("emoji.unity3d", ("emoji", "emoji.txt", AssetKind.Text, Encoding.UTF8.GetBytes("new"))));
        Assert.Equal("new", M.LoadEmojText("Build/emoji")!.Text);
    }

    [Fact]
    public void MissingBundleIsAnErrorForTheCallerAndAMissingAssetIsNothing()
    {
        Assert.Throws<AssetBundleException>(() => M.LoadAudioClip("Build/Sound/none"));
        _f.Write(_f.App, "sound/click.unity3d", ContentFixture.Bundle("sound/click.unity3d", ("click", "click.mp3", AssetKind.Audio, [1])));
        Assert.NotNull(M.LoadAudioClip("Build/Sound/click"));
        // The bundle exists but holds only audio, so the request for text gives null instead of an
        // exception.
        Assert.Null(M.LoadEmojText("Build/Sound/click"));
    }

    [Theory]
    [InlineData(false, "atlas/common.unity3d")]   // default: "atlas/" + name without its twelve-letter folder
    [InlineData(true, "ui/listed.unity3d")]       // list key "Resources/" + name + ".png"
    public void AtlasSpritesAreReadOncePerAtlas(bool listed, string bundle)
    {
        var path = _f.Write(_f.App, bundle, Atlas(bundle));
        // The list line is bundle, hash, project path and size. "Assets/" is dropped from the
        // path, which leaves the key "Resources/Build/Atlas/common.png".
        if (listed) M.FillDependence([$"{bundle}|0|Assets/Resources/Build/Atlas/common.png|1"]);
        var a = M.SpriteFromAtlas("Build/Atlas/common", "a")!;
        Assert.Equal("a", a.Name);
        // With the file gone, sprite "b" can only come from what the first call kept in memory.
        File.Delete(path);
        Assert.Equal("b", M.SpriteFromAtlas("Build/Atlas/common", "b")!.Name);
        Assert.Null(M.SpriteFromAtlas("Build/Atlas/common", "sheet"));   // the texture is not a sprite
        Assert.Null(M.SpriteFromAtlas("Build/Atlas/common", "zzz"));
        Assert.Same(a, M.atlasDic["Build/Atlas/common"][0]);

        M.UnInit();
        // UnInit emptied the cache, so the call goes back to the deleted file and throws.
        Assert.Throws<AssetBundleException>(() => M.SpriteFromAtlas("Build/Atlas/common", "a"));
    }

    [Fact]
    public void RawTextureFromAnOpenSharedBundleLeavesItOpen()
    {
        const string bundle = "texture/bg.unity3d";
        _f.Write(_f.App, bundle, ContentFixture.Bundle(bundle, ("bg", "bg.png", AssetKind.Texture, new byte[4])));
        var shared = AssetBundle.Open(_f.App + bundle);
        // Listing the bundle here makes it one the manager shares, so the helper must use it
        // without unloading it.
        M.dicAssetBundle[bundle] = shared;
        var tex = M.SetRawImageTexture("Build/Texture/bg")!;
        Assert.True(shared.IsOpen);
        Assert.Same(tex, shared.LoadAsset<Texture2D>("bg.png"));

        // With the shared bundle closed and off the list, getting the same instance proves that
        // the texture itself is cached.
        M.dicAssetBundle.Clear();
        shared.Unload(false);
        Assert.Same(tex, M.SetRawImageTexture("Build/Texture/bg"));   // kept per path until UnInit
        M.UnInit();
        var again = M.SetRawImageTexture("Build/Texture/bg")!;
        Assert.NotSame(tex, again);
        // This time the helper had to open the bundle itself, so it must also have closed it.
        Assert.Null(AssetBundle.FindOpen(bundle));
    }

    [Fact]
    public void RenderTextureIsOneInstanceReleasedOnEveryLaterCall()
    {
        _f.Write(_f.App, "videotexture.unity3d", ContentFixture.Bundle("videotexture.unity3d", ("VideoTexture", "VideoTexture.renderTexture", AssetKind.RenderTexture, null)));
        var rt = M.LoadRenderTexture("Build/VideoTexture")!;
        Assert.Equal(0, rt.ReleaseCount);
        rt.Pixels[0] = 9;
        // The path no longer matters once the texture exists. Releasing it also clears the pixels,
        // so the 9 written above reads 0 again.
        Assert.Same(rt, M.LoadRenderTexture("Build/Whatever/else"));
        Assert.Equal(1, rt.ReleaseCount);
        Assert.Equal(0, rt.Pixels[0]);
        M.UnInit();
        Assert.Same(rt, M.LoadRenderTexture("x"));
    }

    [Fact]
    public void GreyMaterialsLoadInTheBackgroundAndOnlyThenGreyImages()
    {
        _f.Standard();
        var image = (Vale.Engine.UI.Image)new SceneObject("img", typeof(Vale.Engine.UI.Image)).GetComponent<Vale.Engine.UI.Image>()!;
        var plain = image.Material;
        // No grey material is loaded yet, so the call must leave the image as it is.
        M.SetImageGray(image, true);
        Assert.Same(plain, image.Material);

        _f.InitAndWait();
        Assert.True(_f.RunUntil(() => M.material.Count == 2));
        M.SetImageGray(image, true);
        Assert.Equal("StencilGray", image.Material.Name);
        Assert.Equal(ResourceManager.GrayShader, image.Material.Shader.Name);
        M.SetImageGray(image);
        Assert.Equal("DefaultGray", image.Material.Name);

        // A second run without UnInit keeps what is there and fails nothing.
        M.CreateMaterial();
        _f.Host.StepFrames(3);
        // An empty text is contained in any message, so this fails on whatever was logged at
        // Exception level.
        Assert.False(_f.Logged("", LogLevel.Exception));

        M.UnInit();
        // The image still holds a grey material from before, so it is reset first; otherwise the
        // last check could not show that nothing was applied.
        image.Material = plain;
        M.SetImageGray(image);
        Assert.Same(plain, image.Material);
    }

    [Fact]
    public void AGreyMaterialThatFailsLeavesTheOtherWorking()
    {
        _f.Standard();
        // Deleted before initialization, so the background load of this one material has to fail.
        File.Delete(_f.App + "material/stencilgray.unity3d");
        _f.InitAndWait();
        Assert.True(_f.RunUntil(() => M.material.ContainsKey(ResourceManager.DefaultGray)));
        // Waits for the failure to be logged; without this the next check could pass merely
        // because the load had not finished.
        Assert.True(_f.RunUntil(() => _f.Logged("downloadAssetBundle:")));
        Assert.False(M.material.ContainsKey(ResourceManager.StencilGray));
    }

    [Fact]
    public void ListKeysAreBuiltFromProjectPaths()
    {
        // Prefab paths lose "Assets/Resources/", while paths below Build keep "Resources/". Outer
        // blanks are trimmed and the line with two fields is skipped, so five lines leave two
        // keys.
        M.FillDependence([
            "  a.unity3d|h|Assets/Resources/Prefab/UI/x.prefab|1  ",
            "b.unity3d|h|Assets/Resources/Build/Material/StencilGray.mat|1",
            "c.unity3d|h|Assets/Resources/Prefab/UI/x.prefab|1",   // first entry for a key wins
            "d.unity3d|h|Assets/Other/y.png|1",                     // not below Resources
            "e.unity3d|h",
        ]);
        Assert.Equal("a.unity3d", M.dicDependence["Prefab/UI/x.prefab"]);
        Assert.Equal("b.unity3d", M.dicDependence["Resources/Build/Material/StencilGray.mat"]);
        Assert.Equal(2, M.dicDependence.Count);
    }
}
