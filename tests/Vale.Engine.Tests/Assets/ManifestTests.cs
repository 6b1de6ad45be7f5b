/*
 * Checks the dependency queries of AssetBundleManifest on a small graph, then that a manifest
 * still answers them after being stored in a bundle. Make builds a manifest from names and
 * dependency lists; the second test passes one through ToJson, BundleWriter, LoadFromMemory and
 * LoadAsset.
 */
using Vale.Engine;

namespace Vale.Engine.Tests.Assets;

public class ManifestTests
{
    static AssetBundleManifest Make(params (string Name, string[] Deps)[] bundles) =>
        new(bundles.Select(b => new AssetBundleManifest.Entry { Name = b.Name, Dependencies = b.Deps.ToList() }));

    [Fact]
    public void AllDependenciesAreDirectAndIndirectOnceEachInManifestOrder()
    {
        var m = Make(
            ("a.unity3d", []),
            ("b.unity3d", ["d.unity3d"]),
            ("c.unity3d", ["a.unity3d"]),
            ("d.unity3d", ["a.unity3d", "b.unity3d"]),   // cycle b <-> d
            ("panel.unity3d", ["d.unity3d", "c.unity3d", "missing.unity3d"]));
        // The panel leads to d and c, and d leads to a and b; b leads back to d, which is already
        // counted. The missing bundle has no entry and is left out.
        Assert.Equal(["a.unity3d", "b.unity3d", "c.unity3d", "d.unity3d"], m.GetAllDependencies("panel.unity3d"));
        Assert.Equal(["c.unity3d", "d.unity3d"], m.GetDirectDependencies("panel.unity3d"));
        // The cycle reaches d again through b, yet d is not listed as its own dependency.
        Assert.Equal(["a.unity3d", "b.unity3d"], m.GetAllDependencies("d.unity3d"));
        Assert.Empty(m.GetAllDependencies("a.unity3d"));
        Assert.Empty(m.GetAllDependencies("unknown.unity3d"));
        Assert.Equal(["a.unity3d", "b.unity3d", "c.unity3d", "d.unity3d", "panel.unity3d"], m.GetAllAssetBundles());
    }

    [Fact]
    public void SurvivesATripThroughABundle()
    {
        var m = Make(("x.unity3d", ["y.unity3d"]), ("y.unity3d", []));
        var w = new BundleWriter("StreamingAssets");
        w.Add(new BundleAssetEntry { Name = AssetBundleManifest.AssetName, Kind = AssetKind.Manifest }, m.ToJson());
        var b = AssetBundle.LoadFromMemory(w.ToBytes());
        try
        {
            var back = b.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
            Assert.Equal(["y.unity3d"], back.GetAllDependencies("x.unity3d"));
        }
        finally { b.Unload(true); }
    }
}
