/*
 * Checks loading by path through PackagedResources, whose Root is static. The test writes a bundle
 * to a temp folder, points Root there and loads from it; Dispose puts Root back before deleting
 * the folder.
 */
using Vale.Engine;

namespace Vale.Engine.Tests.Assets;

public sealed class PackagedResourcesTests : IDisposable
{
    readonly TempDir _dir = new();

    public void Dispose()
    {
        PackagedResources.Root = Application.StreamingAssetsPath;
        _dir.Dispose();
    }

    [Fact]
    public void LoadsByPathWithoutExtensionFromThePackagedResourcesBundle()
    {
        var w = new BundleWriter(PackagedResources.BundleFileName);
        w.Add(new BundleAssetEntry { Name = "Sound/click", File = "Sound/click.wav", Kind = AssetKind.Audio, Format = "wav" }, [1, 2]);
        w.Add(new BundleAssetEntry { Name = "Text/hello", File = "Text/hello.txt", Kind = AssetKind.Text }, "hi"u8.ToArray());
        _dir.Write(PackagedResources.BundleFileName, w.ToBytes());
        Log.Console = false;
        PackagedResources.Root = _dir.Path;

        var clip = PackagedResources.Load<AudioClip>("Sound/click")!;
        Assert.Equal([1, 2], clip.Data);
        // A leading slash is ignored, and a repeated load returns the object already loaded.
        Assert.Same(clip, PackagedResources.Load<AudioClip>("/Sound/click"));
        // An existing path asked for as the wrong type gives null, just like an unknown path.
        Assert.Null(PackagedResources.Load<TextAsset>("Sound/click"));
        Assert.Null(PackagedResources.Load("Sound/none"));
        Assert.Single(PackagedResources.LoadAll<TextAsset>());

        PackagedResources.Root = Path.Combine(_dir.Path, "elsewhere");
        Assert.Null(PackagedResources.Load("Sound/click"));
        Assert.False(clip.IsDestroyed);   // closing keeps what was loaded
    }
}
