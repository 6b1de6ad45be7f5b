/*
 * Exercises ObjectTemplate from JSON text to live objects: a template is parsed, instantiated into
 * a tree of scene objects, and the outcome is read back through the Probe component. Probe offers
 * fields of many shapes for templates to fill, and its wake methods write to the static Journal,
 * which shows what woke and in which order. The TemplateTests constructor empties that journal and
 * hooks the log so that warnings land in a list; Dispose unhooks the log and unloads the bundles.
 * Each test then compares objects, journal and warnings with what its JSON asked for.
 */
using System.Numerics;
using System.Text;
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Engine.Templates;
using Vale.Engine.Tests.Assets;
using Vale.Engine.UI;

namespace Vale.Engine.Tests.Templates;

public enum Mood { Calm, Angry }

/// <summary>
/// A colour struct of the tests' own, so the hex form is checked on a type the engine doesn't
/// define: "#FF000080" must arrive as R 1, G 0, B 0 and A 128/255.
/// </summary>
public struct Tint
{
    public float R, G, B, A;
    public Tint(float r, float g, float b, float a) { R = r; G = g; B = b; A = a; }
}

/// <summary>Records what it saw when it woke.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Static, so it collects from all probes of all trees in order. It outlives a test, which is
    /// why the TemplateTests constructor clears it.
    /// </summary>
    public static readonly List<string> Journal = new();
    public int count;
    public string? Label { get; set; }
    public Mood mood;
    public Vector2 offset;
    public Tint tint;
    public float[]? weights;
    public List<string> tags = new();
    public Sprite? Icon { get; set; }
    public Font? font;
    /// <summary>
    /// This field, buddy and other take the same "$ref" syntax; the declared type decides whether
    /// the path yields the transform, a component on that object or the object itself.
    /// </summary>
    public Transform? target;
    public Probe? buddy;
    public SceneObject? other;
    /// <summary>
    /// There is no setter, so this shows that nested values arrive even where the property can't be
    /// assigned.
    /// </summary>
    public Settings settings { get; } = new();
    public AnimationCurve? curve, bareCurve;
    int _secret = 0; // written only by templates, through reflection
    public int Secret => _secret;
    /// <summary>
    /// -1 marks a probe that has not woken, since 0 is a real child count.
    /// </summary>
    public int ChildrenAtAwake = -1;

    public sealed class Settings { public int depth; public string name = ""; }

    protected internal override void Awake()
    {
        // Counted during Awake itself: if children were attached only after waking, the number
        // would be too low, and looking later would hide that.
        ChildrenAtAwake = Transform.ChildCount;
        Journal.Add($"Awake {Name} count={count}");
    }

    protected internal override void OnEnable() => Journal.Add($"OnEnable {Name}");
}

/// <summary>
/// Has no behaviour; the IRequiresRect marker alone makes its object get a RectTransform when the
/// JSON gives no "rect".
/// </summary>
public class RectProbe : Behaviour, IRequiresRect { }

public sealed class TemplateTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly List<string> _warnings = new();
    readonly LogHandler _log;

    public TemplateTests()
    {
        Log.Console = false;
        Probe.Journal.Clear();
        // Held in a field because Dispose must remove the very same delegate; a second, identical
        // lambda would not unsubscribe it.
        _log = (m, _, l) => { if (l == LogLevel.Warning) _warnings.Add(m); };
        Log.MessageReceived += _log;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _log;
        // Bundles stay open process-wide, so without this a later test could resolve a reference
        // through a bundle left by an earlier one.
        AssetBundle.UnloadAllAssetBundles(true);
    }

    /// <summary>
    /// The default name "panel" goes into error messages, and MalformedTemplatesNameTheTemplate
    /// looks for it there.
    /// </summary>
    static ObjectTemplate Parse(string json, Func<string?, string, Type, Asset?>? resolve = null, string name = "panel") =>
        ObjectTemplate.Parse(Encoding.UTF8.GetBytes(json), name, "test", resolve);

    /// <summary>
    /// Shared input for several tests. Paths in "$ref" start at the root, and "" is the root
    /// itself. "tips" is inactive, so the Probe on "tips/ok" sleeps although its own object is
    /// active. "label" fills the property Label despite the different case, and "NoSuchWidget" is
    /// there to cause a warning.
    /// </summary>
    const string Panel = """
    {
      "name": "panel",
      "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
      "components": [ { "type": "Probe", "fields": {
          "count": 3, "label": "你好", "mood": "Angry", "offset": [1, 2], "tint": "#FF000080",
          "weights": [0.5, 1], "tags": ["a", "b"], "_secret": 7,
          "target": { "$ref": "tips/ok" }, "buddy": { "$ref": "tips/ok" }, "other": { "$ref": "" },
          "settings": { "depth": 4, "name": "deep" } } } ],
      "children": [
        { "name": "slider", "position": [10, 20, 0], "scale": [2, 2, 1], "components": [ { "type": "RectProbe" } ] },
        { "name": "tips", "active": false, "children": [
            { "name": "tipsText" },
            { "name": "ok", "components": [ { "type": "Probe", "fields": { "count": 1 } } ] } ] },
        { "name": "label", "children": [ { "name": "numText", "components": [ { "type": "NoSuchWidget" } ] } ] }
      ]
    }
    """;

    [Fact]
    public void InstantiatesTheTreeWithNamesActiveFlagsTransformsAndFields()
    {
        // A name of its own: an unknown component type is warned about once per template name and process.
        var root = Parse(Panel, name: "fields-panel").Instantiate();
        var t = root.Transform;
        Assert.Equal("panel", root.Name);
        Assert.IsType<RectTransform>(t);
        Assert.Equal(Vector2.One, ((RectTransform)t).AnchorMax);
        foreach (var path in new[] { "slider", "tips", "tips/tipsText", "tips/ok", "label/numText" }) Assert.NotNull(t.Find(path));
        Assert.False(t.Find("tips")!.SceneObject.ActiveSelf);
        // ActiveSelf is the object's own flag, so it stays true under the inactive "tips".
        Assert.True(t.Find("tips/ok")!.SceneObject.ActiveSelf);
        var slider = t.Find("slider")!;
        Assert.IsType<RectTransform>(slider);   // a rect-needing component gives the object a rect transform
        Assert.Equal(new Vector3(10, 20, 0), slider.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), slider.LocalScale);

        var p = root.GetComponent<Probe>()!;
        Assert.Equal((3, "你好", Mood.Angry, new Vector2(1, 2)), (p.count, p.Label, p.mood, p.offset));
        Assert.Equal((1f, 0f, 0f), (p.tint.R, p.tint.G, p.tint.B));
        // Hex 80 is 128, so alpha is 128/255, about 0.502, compared to four decimals.
        Assert.Equal(128 / 255f, p.tint.A, 4);
        Assert.Equal([0.5f, 1f], p.weights!);
        Assert.Equal(["a", "b"], p.tags);
        Assert.Equal(7, p.Secret);
        // One path, "tips/ok", gives a Transform here and a Probe on the next line, following each
        // field's type.
        Assert.Same(t.Find("tips/ok"), p.target);
        Assert.Same(t.Find("tips/ok")!.SceneObject.GetComponent<Probe>(), p.buddy);
        Assert.Same(root, p.other);
        Assert.Equal((4, "deep"), (p.settings.depth, p.settings.name));
        Assert.Contains(_warnings, w => w.Contains("NoSuchWidget"));
    }

    /// <summary>
    /// Prepare may run off the main thread, so it must not wake components or log, even for a value
    /// that can't be converted or for broken JSON. The problem with "count" is reported only once
    /// the same bytes are parsed and instantiated here.
    /// </summary>
    [Fact]
    public void PreparingATemplateOnAWorkerBuildsNothingReportsNothingAndLeavesTheInstanceAsItWas()
    {
        // The search text must match Panel to the space; if it didn't, count would stay 3 and the
        // check for 0 below would fail. The "count": 1 on "tips/ok" is left alone.
        var json = Encoding.UTF8.GetBytes(Panel.Replace("\"count\": 3", "\"count\": \"many\"", StringComparison.Ordinal));
        var worker = new Thread(() =>
        {
            ObjectTemplate.Prepare(json, "prepared-panel", "test");
            // Must not throw: an exception that escapes a thread's entry method ends the whole
            // test process.
            ObjectTemplate.Prepare("{ not json"u8.ToArray(), "broken", "test");
        });
        worker.Start();
        worker.Join();
        Assert.Empty(Probe.Journal);
        Assert.Empty(_warnings);

        var root = ObjectTemplate.Parse(json, "prepared-panel", "test").Instantiate();
        var p = root.GetComponent<Probe>()!;
        Assert.Equal((0, "你好", new Vector2(1, 2)), (p.count, p.Label, p.offset));
        // Filtered by "count" because Panel's unknown component can add a warning of its own.
        Assert.Single(_warnings, w => w.Contains("count", StringComparison.Ordinal));
    }

    /// <summary>
    /// A key is written [time, value], optionally followed by two tangents. The first probe holds
    /// good curves in both notations, the second a bad key in each, so the two kinds of failure can
    /// be compared side by side.
    /// </summary>
    [Fact]
    public void AnEasingCurveIsWrittenAsItsKeysBareOrInAnObjectAndABadKeyIsReported()
    {
        var root = Parse("""
            { "name": "p", "components": [
              { "type": "Probe", "fields": { "curve": { "keys": [[0, 0, 1, 1], [1, 1, 1, 1]], "postWrapMode": "Loop" }, "bareCurve": [[0, 0], [0.5, 2]] } },
              { "type": "Probe", "fields": { "curve": [[0, "x"]], "bareCurve": { "keys": [[null, 1]] } } } ] }
            """).Instantiate();
        var probes = root.GetComponents<Probe>();
        var curve = probes[0].curve!;
        Assert.Equal(new Keyframe(1, 1, 1, 1), curve.keys[1]);
        Assert.Equal(CurveWrapMode.Loop, curve.postWrapMode);
        Assert.Equal(0.25f, curve.Evaluate(0.25f), 5);   // tangents 1: the straight line
        // The keys span 0 to 1, so time 1.25 wraps round to 0.25 and gives the same value as the
        // line above.
        Assert.Equal(0.25f, curve.Evaluate(1.25f), 5);   // looped
        var bare = probes[0].bareCurve!;
        Assert.Equal(2, bare.length);
        Assert.Equal(1f, bare.Evaluate(0.25f), 5);       // flat tangents: eased, halfway at the middle
        Assert.Equal(2f, bare.Evaluate(9), 5);           // clamped after the last key
        // A bad key in the bare list leaves the whole field null, unlike the object form checked
        // next, where the curve exists without it.
        Assert.Null(probes[1].curve);
        Assert.Equal(0, probes[1].bareCurve!.length);  // made, but its one bad key is left out
        Assert.Contains(_warnings, w => w.Contains("Probe.curve: cannot make a Keyframe"));
        // Assert.True with the joined warnings as its message, so a failure prints what was really
        // logged.
        Assert.True(_warnings.Any(w => w.Contains("bareCurve") && w.Contains("keys")), string.Join("\n", _warnings));
        Assert.DoesNotContain(_warnings, w => w.Contains("Cannot dynamically create") || w.Contains("cannot make a AnimationCurve"));
    }

    /// <summary>
    /// The single Awake entry already reads count=3, which proves the fields were set first, and
    /// ChildrenAtAwake of 3 proves the tree was built first. The probe on "ok" is missing from the
    /// journal until its parent "tips" is activated.
    /// </summary>
    [Fact]
    public void ComponentsWakeAfterTheTreeAndFieldsExistAndInactiveBranchesStayAsleep()
    {
        var root = Parse(Panel).Instantiate();
        Assert.Equal(["Awake panel count=3", "OnEnable panel"], Probe.Journal);
        Assert.Equal(3, root.GetComponent<Probe>()!.ChildrenAtAwake);
        root.Transform.Find("tips")!.SceneObject.SetActive(true);
        // Entries 0 and 1 belong to the root, so index 2 is the first thing logged after the
        // activation.
        Assert.Equal("Awake ok count=1", Probe.Journal[2]);
    }

    /// <summary>
    /// Both instances hang under an active parent, so only the root's own "active": false keeps
    /// them asleep. Changing count on one to 9 must leave the other at 5, which fails if instances
    /// share a component.
    /// </summary>
    [Fact]
    public void InactiveRootWakesNothingAndInstancesAreIndependent()
    {
        var tpl = Parse("""{ "name": "r", "active": false, "components": [ { "type": "Probe", "fields": { "count": 5 } } ] }""");
        var parent = new SceneObject("Canvas");
        var a = tpl.Instantiate(parent.Transform);
        var b = tpl.Instantiate(parent.Transform);
        Assert.Empty(Probe.Journal);
        Assert.Same(parent.Transform, a.Transform.Parent);
        a.GetComponent<Probe>()!.count = 9;
        Assert.Equal(5, b.GetComponent<Probe>()!.count);
    }

    [Fact]
    public void AssetReferencesResolveThroughOpenDependencyBundlesAndSurviveTheirClosing()
    {
        using var dir = new TempDir();
        // The JSON refers to "dependence/atlas.unity3d", the name given to the fixture, and not to
        // the file name dep.unity3d, so the lookup can't go by the path on disk.
        var dep = AssetBundle.Open(dir.Write("dep.unity3d", BundleFixtures.Mixed("dependence/atlas.unity3d")));
        var json = """
        { "name": "p", "components": [ { "type": "Probe", "fields": {
            "icon": { "$asset": "right", "bundle": "dependence/atlas.unity3d", "type": "Sprite" } } } ] }
        """;
        var panel = AssetBundle.Open(dir.Write("p.unity3d", BundleFixtures.Template("prefab/p.unity3d", json)));
        var tpl = panel.LoadAsset<ObjectTemplate>("p")!;
        // The second sprite in the bundle is the one the JSON calls "right".
        var sprite = dep.LoadAllAssets<Sprite>()[1];
        Assert.Same(sprite, tpl.Instantiate().GetComponent<Probe>()!.Icon);

        // After the dependency closed (keeping its assets) a fresh load still finds the sprite.
        panel.Unload(false);
        dep.Unload(false);
        // The file is opened and parsed anew, so the reference is resolved again rather than
        // remembered by the first template.
        var again = AssetBundle.Open(dir.File("p.unity3d")).LoadAsset<ObjectTemplate>("p")!;
        Assert.Same(sprite, again.Instantiate().GetComponent<Probe>()!.Icon);
    }

    [Fact]
    public void AMissingReferencedAssetLeavesTheFieldEmptyWithAWarning()
    {
        // The resolver returns null for each request, which plays the part of a bundle that isn't
        // there. An unknown field name is added to show that both problems become warnings and
        // that the component is still made.
        var tpl = Parse("""{ "name": "p", "components": [ { "type": "Probe", "fields": { "font": { "$asset": "F", "bundle": "gone.unity3d", "type": "Font" }, "nosuch": 1 } } ] }""",
            (b, n, t) => null);
        var p = tpl.Instantiate().GetComponent<Probe>()!;
        Assert.Null(p.font);
        Assert.Contains(_warnings, w => w.Contains("\"F\"") && w.Contains("gone.unity3d"));
        Assert.Contains(_warnings, w => w.Contains("no field \"nosuch\""));
    }

    [Theory]
    [InlineData("{ \"name\": \"x\", \"children\": [ { \"name\": 3 } ] }", "")]
    [InlineData("{ \"name\": \"x\",\n \"colour\": 1 }", "unknown node property \"colour\"")]
    [InlineData("{ \"name\": \"x\",\n\n \"children\": [ { ] }", "line 3")]
    [InlineData("{ \"name\": \"x\", \"components\": [ { \"fields\": {} } ] }", "needs a \"type\"")]
    public void MalformedTemplatesNameTheTemplate(string json, string expected)
    {
        var e = Assert.ThrowsAny<Exception>(() => Parse(json));
        // The JSON calls its root "x", so "panel" can only come from the name passed to Parse.
        Assert.Contains("panel", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void BadObjectReferenceIsReportedAndSkipped()
    {
        var p = Parse("""{ "name": "p", "components": [ { "type": "Probe", "fields": { "target": { "$ref": "nope/x" }, "count": 2 } } ] }""")
            .Instantiate().GetComponent<Probe>()!;
        Assert.Null(p.target);
        // "count" comes after the bad reference in the JSON, so 2 shows that the remaining fields
        // are still filled.
        Assert.Equal(2, p.count);
        Assert.Contains(_warnings, w => w.Contains("nope/x"));
    }

    /// <summary>
    /// Covers both routes of Clone. The instance of a template keeps its moved position, and in
    /// both routes a reference into the tree must point at the copy's own child, not at the
    /// source's.
    /// </summary>
    [Fact]
    public void ClonesOfAnInstanceAreMadeFromItsTemplateAndPlainObjectsAreCopied()
    {
        var first = Parse(Panel).Instantiate();
        first.Transform.LocalPosition = new Vector3(5, 0, 0);
        var copy = ObjectTemplate.Clone(first);
        Assert.NotSame(first, copy);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.LocalPosition);
        Assert.Same(copy.Transform.Find("tips/ok"), copy.GetComponent<Probe>()!.target);

        var plain = new SceneObject("plain");
        var child = new SceneObject("child");
        child.Transform.SetParent(plain.Transform, false);
        var pr = plain.AddComponent<Probe>();
        pr.count = 4; pr.target = child.Transform; pr.tags.Add("x");
        var dup = ObjectTemplate.Clone(plain);
        var dp = dup.GetComponent<Probe>()!;
        Assert.Equal(4, dp.count);
        Assert.Same(dup.Transform.Find("child"), dp.target);
        dp.tags.Add("y");
        // The source list holds only "x"; had the copy shared the list, adding "y" would have made
        // it two.
        Assert.Single(pr.tags);
    }

    [Fact]
    public void RegisteredNamesWinOverDiscovery()
    {
        ComponentRegistry.Register("Widget", typeof(RectProbe));
        // RectProbe's own name is not "Widget", so the registration is what leads to it. Probe was
        // not registered here and is still found by its full name.
        var root = Parse("""{ "name": "w", "components": [ { "type": "Widget" } ] }""").Instantiate();
        Assert.NotNull(root.GetComponent<RectProbe>());
        Assert.Equal(typeof(Probe), ComponentRegistry.Find("Vale.Engine.Tests.Templates.Probe"));
    }

    [Fact]
    public void DiscoveryPrefersTheEnginesTypeForASimpleNameAndTakesAFullNameExactly()
    {
        // found ahead on a worker, as the boot does, or on first use: the same answers
        var worker = new Thread(ComponentRegistry.Prepare);
        worker.Start();
        worker.Join();
        Assert.Equal(typeof(Vale.Engine.UI.Image), ComponentRegistry.Find("Image"));
        // Plain Image means the class at the end of this namespace, because a type in the
        // enclosing namespace wins over one brought in by a using directive. The engine's type
        // must therefore be written in full above.
        Assert.Equal(typeof(Image), ComponentRegistry.Find("Vale.Engine.Tests.Templates.Image"));
        // An unknown name gives null, not an exception.
        Assert.Null(ComponentRegistry.Find("NoSuchComponent"));
    }
}

/// <summary>A component whose simple name is also one of the engine's.</summary>
public sealed class Image : Component { }
