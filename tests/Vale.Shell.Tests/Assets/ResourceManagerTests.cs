/*
 * Exercises template loading by the ResourceManager against bundle files, a manifest and a content
 * list that ContentFixture lays out in a packaged directory (App) and a data directory (Data). A
 * test first puts the content in place, then runs InitAndWait, because the manager reads the
 * manifest and the list at that moment. Requests then go through Create, which steps frames until
 * the manager's callback arrives, and the assertions read the manager's own dictionaries, its
 * counters and the "Pool" object that holds the loaded templates. Tests that need a missing or
 * changed file alter the directory before initialising, or initialise again afterwards.
 */
using Vale.Engine;
using Vale.Shell.Assets;

namespace Vale.Shell.Tests.Assets;

public sealed class ResourceManagerTests : IDisposable
{
    readonly ContentFixture _f = new();
    ResourceManager M => _f.Manager;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Sends one request and steps frames until its callback has run, so after it returns the
    /// templates are loaded or have failed. The callback itself is the only success signal here; a
    /// failed load has to be checked through the log or GetPrefab.
    /// </summary>
    void Create(string names, Action? then = null, bool wait = true)
    {
        bool done = false;
        M.CreateObjects(names, () => { done = true; then?.Invoke(); });
        if (wait) Assert.True(_f.RunUntil(() => done), $"func for {names} never ran");
    }

    [Fact]
    public void InitializeReadsManifestAndListAndCallsBack()
    {
        _f.Standard();
        _f.InitAndWait();
        Assert.NotNull(M.manifest);
        Assert.Equal("prefab/ui/login.unity3d", M.dicDependence["Prefab/UI/login.prefab"]);
        Assert.Equal("prefab/ui/other.unity3d", M.dicDependence["Prefab/UI/other.prefab"]);
        Assert.Equal(2, M.dicDependence.Count);   // the script line has no "/Resources/"
        var pool = SceneObject.Find("Pool")!;
        Assert.Equal(new System.Numerics.Vector3(1000, 1000, 0), pool.Transform.LocalPosition);
    }

    [Fact]
    public void TemplatesLoadWithAllDependenciesWhichStayOpenAndAreReused()
    {
        _f.Standard();
        _f.InitAndWait();
        // Four parts: the same template twice, a blank and a name without "Prefab". Only the
        // template leads to a load, and the callback must still come.
        Create("Prefab/UI/login|Prefab/UI/login| |NoTemplateHere");
        // The lookup works from "Prefab" onward, so the longer "Assets/Resources/" path finds what
        // was requested as "Prefab/UI/login".
        var login = M.GetPrefab("Assets/Resources/Prefab/UI/login")!;
        Assert.Equal("login", login.Name);
        Assert.Same(M.pool, login.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, login.Transform.LocalPosition);
        Assert.NotNull(login.GetComponent<FakeImage>());
        Assert.Equal(2, M.needCount);
        // Sorted because a dictionary promises no key order.
        Assert.Equal([ContentFixture.BaseBundle, ContentFixture.FontBundle], M.dicAssetBundle.Keys.Order());
        var font = M.dicAssetBundle[ContentFixture.FontBundle];
        Assert.True(font.IsOpen);
        Assert.Null(AssetBundle.FindOpen("prefab/ui/login.unity3d"));   // the template's own bundle is closed

        Create("Prefab/UI/other");
        // The same instance shows that the second template used the open font bundle and did not
        // open it again.
        Assert.Same(font, M.dicAssetBundle[ContentFixture.FontBundle]);
        Assert.Equal(4, M.finishCount);
        Assert.Single(M.pool!.Children, c => c.SceneObject.Name == "login");
    }

    [Fact]
    public void LoadedOrIgnorableNamesCallFuncBeforeReturning()
    {
        _f.Standard();
        _f.InitAndWait();
        Create("Prefab/UI/login");
        // Nothing steps a frame between the request and the assertion, so the callback has to run
        // inside CreateObjects. The names are a template loaded just above, blanks, names without
        // a template, and the loaded one with spaces around it, which must be trimmed.
        foreach (var names in new[] { "Prefab/UI/login", "", "  ", "a|b|c", " Prefab/UI/login | Prefab/UI/login " })
        {
            bool called = false;
            M.CreateObjects(names, () => called = true);
            Assert.True(called, $"\"{names}\"");
        }
        M.CreateObjects("Prefab/UI/login", null);   // func may be omitted
    }

    [Fact]
    public void LocationRuleTakesEachBundleFromWhereverItExists()
    {
        // The font bundle exists only in the data directory and the other two only in the packaged
        // one, so one load has to combine both places.
        _f.Standard(templateRoot: "app", fontRoot: "data", baseRoot: "app");
        _f.InitAndWait();
        Create("Prefab/UI/login");
        Assert.NotNull(M.GetPrefab("Prefab/UI/login"));
        Assert.StartsWith(_f.Data, M.dicAssetBundle[ContentFixture.FontBundle].Source);
        Assert.StartsWith(_f.App, M.dicAssetBundle[ContentFixture.BaseBundle].Source);

        // A data-directory copy of the list wins over the packaged one.
        File.WriteAllText(_f.Data + "files.txt", "x.unity3d|0|Assets/Resources/Build/one.png|1\n");
        // Initialising a second time replaces the dictionary: the one-line list leaves one entry,
        // and the earlier login and other entries are gone.
        _f.InitAndWait();
        // For a path without "Prefab" the key starts at "Resources":
        // "Assets/Resources/Build/one.png" loses only "Assets/". The value is the first field of
        // the list line.
        Assert.Equal("x.unity3d", M.dicDependence["Resources/Build/one.png"]);
        Assert.Single(M.dicDependence);
    }

    [Fact]
    public void AKeyWithoutAListEntryUsesItsLowerCaseDefaultBundle()
    {
        _f.Standard();
        // Adds a bundle to the manifest but not to the list, so its name must be derived from the
        // key: "Prefab/UI/Extra" becomes "prefab/ui/extra.unity3d". The asset inside keeps its
        // capital letter.
        _f.Manifest(_f.App, ("prefab/ui/extra.unity3d", []));
        _f.Write(_f.App, "prefab/ui/extra.unity3d", ContentFixture.TemplateBundle("prefab/ui/extra.unity3d", "Extra", null));
        _f.InitAndWait();
        Create("Prefab/UI/Extra");
        Assert.Equal("Extra", M.GetPrefab("Prefab/UI/Extra")!.Name);
    }

    [Fact]
    public void UnknownTemplateIsLoggedAndAPathWithoutPrefabIsACallerError()
    {
        _f.Standard();
        _f.InitAndWait();
        // A well-formed path that was not loaded gives null and an error in the log; a path
        // without "Prefab" cannot form a key and throws instead.
        Assert.Null(M.GetPrefab("Prefab/UI/nothing"));
        Assert.True(_f.Logged("add Prefab/UI/nothing in script", LogLevel.Error));
        Assert.Throws<ArgumentException>(() => M.GetPrefab("UI/nothing"));
    }

    [Fact]
    public void TheSameKeyRequestedTwiceAtOnceLoadsOnceAndBothCallersHearBack()
    {
        _f.Standard();
        _f.InitAndWait();
        int calls = 0;
        // Both requests are made before a frame runs, so the second finds login still loading. It
        // has to wait for that load, not start another, and still call back.
        M.CreateObjects("Prefab/UI/login", () => calls++);
        M.CreateObjects("Prefab/UI/login|Prefab/UI/other", () => calls++);
        Assert.True(_f.RunUntil(() => calls == 2));
        Assert.Single(M.pool!.Children, c => c.SceneObject.Name == "login");
        Assert.NotNull(M.GetPrefab("Prefab/UI/other"));
        Assert.False(_f.Logged("", LogLevel.Exception));
    }

    [Fact]
    public void AFailedLoadIsLoggedAndTheRestOfTheRequestStillLoads()
    {
        _f.Standard();
        _f.InitAndWait();
        // The absent template comes first, so login loads only if the failure does not end the
        // request. Create also proves that the callback still runs.
        Create("Prefab/UI/absent|Prefab/UI/login");
        Assert.True(_f.Logged("downloadAssetBundle:"));
        Assert.True(_f.Logged("prefab/ui/absent.unity3d"));
        Assert.NotNull(M.GetPrefab("Prefab/UI/login"));
    }

    [Fact]
    public void ATemplateMissingFromItsBundleAddsNothingAndClosesTheBundle()
    {
        _f.Standard();
        // Replaces the bundle with one that opens normally but holds an asset called "renamed", so
        // the failure comes after opening and the bundle must still be closed.
        _f.Write(_f.App, "prefab/ui/other.unity3d", ContentFixture.TemplateBundle("prefab/ui/other.unity3d", "renamed"));
        _f.InitAndWait();
        Create("Prefab/UI/other");
        Assert.Null(M.GetPrefab("Prefab/UI/other"));
        Assert.Null(AssetBundle.FindOpen("prefab/ui/other.unity3d"));
    }

    [Fact]
    public void WithoutAManifestATemplateLoadFailsWithAClearError()
    {
        _f.Standard();
        // Without the manifest file the initialisation still calls back; the error appears only
        // when a template load needs the dependencies.
        File.Delete(_f.App + "StreamingAssets");
        _f.InitAndWait();
        Assert.Null(M.manifest);
        Create("Prefab/UI/login");
        Assert.True(_f.Logged("no bundle manifest is loaded"));
    }

    [Fact]
    public void UnInitReleasesEverythingAndANewRequestLoadsAgain()
    {
        _f.Standard();
        _f.InitAndWait();
        Create("Prefab/UI/login");
        var clone = M.GetPrefab("Prefab/UI/login")!;
        var font = M.dicAssetBundle[ContentFixture.FontBundle];
        // Loaded by hand so that its destruction below shows that UnInit unloads the bundle
        // together with its assets.
        var fontAsset = font.LoadAsset<Font>("F")!;
        _f.Host.RunUntil(() => M.material.Count == 2, 1);
        Assert.True(_f.RunUntil(() => M.material.Count == 2));

        M.UnInit();
        Assert.True(clone.IsDestroyed);
        Assert.False(font.IsOpen);
        Assert.True(fontAsset.IsDestroyed);
        Assert.Empty(M.prefabs); Assert.Empty(M.dicAssetBundle); Assert.Empty(M.dicDependence); Assert.Empty(M.material);
        Assert.Null(M.manifest);
        Assert.Equal((0, 0), (M.needCount, M.finishCount));
        Assert.Null(M.GetPrefab("Prefab/UI/login"));

        _f.InitAndWait();
        Create("Prefab/UI/login");
        Assert.NotNull(M.GetPrefab("Prefab/UI/login"));
        // One child means that the clone from before UnInit left nothing behind in the pool.
        Assert.Single(SceneObject.Find("Pool")!.Transform.Children);
    }

    [Fact]
    public void ATemplateWhoseBundleIsAlreadyOpenAsADependencyIsTakenFromIt()
    {
        _f.Standard();
        // "host" depends on the bundle of "other", so loading host leaves other's bundle open in the cache.
        _f.Manifest(_f.App, (ContentFixture.BaseBundle, []), (ContentFixture.FontBundle, [ContentFixture.BaseBundle]),
            ("prefab/ui/other.unity3d", [ContentFixture.FontBundle]), ("prefab/ui/host.unity3d", ["prefab/ui/other.unity3d"]));
        _f.Write(_f.App, "prefab/ui/host.unity3d", ContentFixture.TemplateBundle("prefab/ui/host.unity3d", "host"));
        _f.InitAndWait();
        Create("Prefab/UI/host");
        var cached = M.dicAssetBundle["prefab/ui/other.unity3d"];

        // Served from the open bundle within the same frame: no background request is made.
        File.Delete(_f.App + "prefab/ui/other.unity3d");
        bool done = false;
        M.CreateObjects("Prefab/UI/other", () => done = true);
        _f.Host.Step();
        _f.Host.Step();
        Assert.True(done);
        Assert.NotNull(M.GetPrefab("Prefab/UI/other"));
        // The bundle belongs to the dependency cache, so taking a template from it must not close
        // it, unlike a bundle opened only for its template.
        Assert.True(cached.IsOpen);
    }
}
