/*
 * Runs short Lua snippets against a LuaState bound by LuaBinder and checks the result from both
 * sides: asserts inside the Lua code, and xUnit asserts on the C# objects behind it. Objects are
 * shared with the scripts by assigning them to globals of the state. A failed Lua assert surfaces
 * as a LuaScriptException and so fails the test. Tests about movement and animation also step the
 * fixture's headless host by fixed amounts of time, so expected positions and frames can be worked
 * out by hand.
 */
using System.Numerics;
using Vale.Engine;
using Vale.Engine.UI;
using Vale.Scripting;
using Vale.Shell.Diag;
using Vale.Shell.Script;
using Halvix;

namespace Vale.Shell.Tests.Script;

/// <summary>What scripts can do with lists, arrays, components and the engine roles, through the client's bind step.</summary>
public sealed class ScriptObjectsTests : IDisposable
{
    /// <summary>
    /// The fixture is created before the Lua state and disposed after it, so the host exists for as
    /// long as scripts can hold engine objects.
    /// </summary>
    private readonly ScriptHostFixture _f = new();
    private readonly LuaState _s = new();

    public ScriptObjectsTests() => LuaBinder.Bind(_s);

    public void Dispose()
    {
        _s.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// The leading "=" makes Lua use "test" as the chunk name in error messages, instead of quoting
    /// the source text.
    /// </summary>
    private void Run(string lua) => _s.DoString(lua, "=test");

    /// <summary>
    /// Demands that the snippet fails and returns the error text, so callers can match part of it.
    /// </summary>
    private string Fails(string lua)
    {
        var e = Assert.Throws<LuaScriptException>(() => Run(lua));
        return e.Message;
    }

    /// <summary>
    /// Creates the component on a new scene object and publishes it under the given global name;
    /// the returned reference is the same record the script changes.
    /// </summary>
    private CombateDataRuntime Record(string global)
    {
        var r = new SceneObject(global).AddComponent<CombateDataRuntime>();
        _s[global] = r;
        return r;
    }

    /// <summary>
    /// Each snippet runs with two fresh records, r and other. In the second case the list goes 1,3
    /// then 1,2,3 after the insert at index 1, then 2,3 after the remove. Writing index 0 gives
    /// 7,3, and writing at index Count appends, giving 7,3,8. ToTable returns a normal Lua table,
    /// so the same values are then read from index 1.
    /// </summary>
    public static TheoryData<string, string> ListCases => new()
    {
        { "read by 0-based index, Count, Length and #", """
            r:SetHitTime(0.25); r:SetHitTime(0.5)
            local l = r.hitTime
            assert(l.Count == 2 and l.Length == 2 and #l == 2)
            assert(l[0] == 0.25 and l[1] == 0.5)
            """ },
        { "members change the record's own list", """
            local l = r.bulletTime
            l:Add(1); l:Add(3); l:Insert(1, 2)
            assert(r:GetBulletTime(1) == 2 and l:Contains(3) and not l:Contains(9))
            assert(l:Remove(1) == true and l:Remove(9) == false and l:IndexOf(3) == 1)
            l[0] = 7; l[l.Count] = 8
            local t = l:ToTable()
            assert(#t == 3 and t[1] == 7 and t[2] == 3 and t[3] == 8)
            l:Clear(); assert(r.bulletTime.Count == 0)
            """ },
        { "assigning a Lua array copies it", """
            local t = { 1, 2.5, 3 }
            r.intervalTime = t
            t[1] = 9
            assert(r:GetIntervalTime(0) == 1 and r:GetIntervalTime(1) == 2.5 and r.intervalTime.Count == 3)
            """ },
        { "assigning nil empties the list and the record stays usable", """
            r:SetHitTime(1)
            r.hitTime = nil
            assert(r.hitTime.Count == 0)
            r:SetHitTime(2); assert(r:GetHitTime(0) == 2)
            """ },
        { "assigning another record's list copies it", """
            other:SetLaterBuffTime(1)
            r.laterBuffTime = other.laterBuffTime
            other:SetLaterBuffTime(2)
            r:SetLaterBuffTime(3)
            assert(r.laterBuffTime.Count == 2 and other.laterBuffTime.Count == 2 and r:GetLaterBuffTime(1) == 3)
            """ },
    };

    [Theory]
    [MemberData(nameof(ListCases))]
    public void ListFieldsAreIndexableObjects(string name, string lua)
    {
        // The name only labels the case in the test output; the discard marks it as used.
        _ = name;
        Record("r");
        Record("other");
        Run(lua);
    }

    /// <summary>
    /// An empty list reports its valid range as 0..-1, since the upper end is Count minus one.
    /// </summary>
    [Theory]
    [InlineData("return r.hitTime[0]", "index 0 outside 0..-1")]
    [InlineData("return r.hitTime[1.5]", "list index must be an integer")]
    [InlineData("r.hitTime.Foo = 1", "cannot set Foo of a list object")]
    [InlineData("r.hitTime = { 'a' }", "bad argument")]
    [InlineData("return r:GetBulletTime(0)", "index 0 outside")]
    public void BadListUseIsAScriptErrorAndLeavesTheRecordAlone(string lua, string message)
    {
        var r = Record("r");
        Assert.Contains(message, Fails(lua));
        // Also covers the failed assignment of { 'a' }: the element that cannot be converted must
        // not leave anything in the list.
        Assert.Empty(r.hitTime);
    }

    [Fact]
    public void UnmarkedByteArraysAndTheArrayListAreArrayObjects()
    {
        // Checks that a byte array coming back from a method is an object indexed from 0, can be
        // written in place and can be passed back to a constructor, while its ToTable copy is
        // indexed from 1. An ArrayList may hold mixed types.
        Run("""
            local b = Halvix.ByteBuffer.New()
            b:WriteByte(7); b:WriteByte(200)
            local bytes = b:ToBytes()
            assert(#bytes == 2 and bytes.Length == 2 and bytes[0] == 7 and bytes[1] == 200)
            local copy = bytes:ToTable(); assert(copy[2] == 200)
            local r = Halvix.ByteBuffer.New(bytes)
            assert(r:ReadByte() == 7)
            bytes[0] = 9; assert(bytes[0] == 9)
            local a = System.Collections.ArrayList.New()
            a:Add(1); a:Add("x")
            assert(a.Count == 2 and #a == 2 and a[1] == "x" and a:Contains(1))
            """);
        // An array is a fixed-size IList in .NET, so Add throws with this text, and the test
        // expects the text to reach the script error.
        Assert.Contains("Collection was of a fixed size", Fails("Halvix.ByteBuffer.New():ToBytes():Add(1)"));
    }

    /// <summary>
    /// The argument is pasted into the Lua source, so the unquoted form is a class table, the
    /// quoted one a string, and the dotted ones are tables inside a module.
    /// </summary>
    [Theory]
    [InlineData("CombateDataRuntime")]
    [InlineData("'CombateDataRuntime'")]
    [InlineData("Halvix.ClientBehaviour")]
    [InlineData("Engine.BoxCollider")]
    public void AddComponentAndGetComponentTakeAClassTableOrAName(string cls)
    {
        var go = new SceneObject("holder");
        _s["go"] = go;
        Run($"""
            local c = go:AddComponent({cls})
            assert(c ~= nil)
            assert(go:GetComponent({cls}) == c)
            assert(go.Transform:GetComponent({cls}) == c)
            """);
        // One component besides the Transform shows that the lookups found the added one and did
        // not create another.
        Assert.Single(go.GetComponents<Component>(), c => c is not Transform);
    }

    /// <summary>
    /// Three different refusals: a registered class that is not a component, a name that matches no
    /// type, and a plain table that fits no overload.
    /// </summary>
    [Theory]
    [InlineData("go:AddComponent(Engine.Time)", "is not a component type")]
    [InlineData("go:AddComponent('NoSuchComponent')", "no component type named \"NoSuchComponent\"")]
    [InlineData("go:AddComponent({})", "invalid arguments to method: Engine.SceneObject.AddComponent")]
    public void AddComponentWithSomethingElseIsAClearError(string lua, string message)
    {
        _s["go"] = new SceneObject("holder");
        Assert.Contains(message, Fails(lua));
    }

    [Fact]
    public void EventActionDelegatesLiveUnderTheEventsModule()
    {
        Run("""
            local hits = {}
            local names = { "EventAction", "EventAction_float", "EventAction_bool", "EventAction_string" }
            for _, n in ipairs(names) do assert(Engine.Events[n] ~= nil, n) end
            """);
        var ev = new Slider.SliderEvent();
        _s["ev"] = ev;
        // The callback stores its argument in the global got, so the last assert sees the value
        // only if the Lua function was wrapped as a float delegate and really invoked.
        Run("""
            got = nil
            ev:AddListener(Engine.Events.EventAction_float(function(v) got = v end))
            ev:Invoke(0.5)
            assert(got == 0.5)
            """);
    }

    [Fact]
    public void EnumsCarryTheirValues()
    {
        // Enum members are compared with plain numbers, so both the names and the numeric values
        // are part of what scripts rely on.
        Run("""
            assert(Engine.Space.World == 0 and Engine.Space.Self == 1)
            assert(Engine.WrapMode.Loop == 2 and Engine.WrapMode.PingPong == 4 and Engine.WrapMode.ClampForever == 8)
            assert(Engine.CameraClearFlags.SolidColor == 2 and Engine.LightType.Point == 2)
            assert(Engine.QueueMode.PlayNow == 2 and Engine.PlayMode.StopAll == 4 and Engine.AnimationBlendMode.Additive == 1)
            """);
    }

    [Fact]
    public void RayCastsHitTheNearestColliderAndSkipDisabledOnes()
    {
        // The box is centred at z 5 with size 2, so its front face is at 4; the sphere at z 10
        // with radius 1 is met at 9. RaycastAll must return them in that order. A ray limited to
        // length 3 stops short of both, and with the box disabled the first hit is the sphere.
        Run("""
            local V = Engine.Vector3.New
            local near = Engine.SceneObject.New("near"); near.Transform.Position = V(0, 0, 5)
            local box = near:AddComponent(Engine.BoxCollider); box.Size = V(2, 2, 2)
            local far = Engine.SceneObject.New("far"); far.Transform.Position = V(0, 0, 10)
            far:AddComponent(Engine.SphereCollider).Radius = 1
            local hits = Engine.Physics.RaycastAll(V(0, 0, 0), V(0, 0, 1), 100)
            assert(hits.Length == 2, hits.Length)
            assert(hits[0].Collider == box and math.abs(hits[0].Distance - 4) < 1e-4, hits[0].Distance)
            assert(math.abs(hits[1].Distance - 9) < 1e-4 and hits[1].Transform.SceneObject.Name == "far")
            assert(not Engine.Physics.Raycast(V(0, 0, 0), V(0, 1, 0), 100))
            assert(not Engine.Physics.Raycast(V(0, 0, 0), V(0, 0, 1), 3))
            box.Enabled = false
            assert(Engine.Physics.RaycastFirst(V(0, 0, 0), V(0, 0, 1), 100).Transform.SceneObject.Name == "far")
            """);
    }

    [Fact]
    public void ARigidBodyMovesByItsVelocityInTheFixedStep()
    {
        var go = new SceneObject("body");
        _s["go"] = go;
        Run("""
            body = go:AddComponent(Engine.Rigidbody)
            body.UseGravity = false
            body.Velocity = Engine.Vector3.New(2, 0, 0)
            """);
        // 50 frames of 0.02 s are one second, so a speed of 2 along X should end near 2; the range
        // leaves a little room for how frames fall on fixed steps.
        _f.Host.StepFrames(50, 0.02f);
        Assert.InRange(go.Transform.Position.X, 1.9f, 2.1f);
        Run("body.UseGravity = true; body.Velocity = Engine.Vector3.New(0, 0, 0)");
        // Height is read after gravity is switched on but before any step, so the drop measured
        // below comes only from the next 10 frames.
        float y = go.Transform.Position.Y;
        _f.Host.StepFrames(10, 0.02f);
        Assert.True(go.Transform.Position.Y < y);
        Assert.True(go.GetComponent<Rigidbody>()!.Velocity.Y < 0);
    }

    [Fact]
    public void RenderersKeepTheirSortingLayerAndOrder()
    {
        // The layer is defined before a script assigns it by name. The last assert compares its ID
        // with that of an untouched renderer and expects the next number.
        SortingLayer.Define("Effect");
        Run("""
            local r = Engine.SceneObject.New("fx"):AddComponent(Engine.SpriteRenderer)
            r.SortingLayerName = "Effect"; r.SortingOrder = 12
            assert(r.SortingLayerName == "Effect" and r.SortingOrder == 12)
            assert(r.SortingLayerID == Engine.SceneObject.New("m"):AddComponent(Engine.MeshRenderer).SortingLayerID + 1)
            """);
    }

    [Fact]
    public void TheAnimatorPlaysFrameClipsIntoTheObjectsImage()
    {
        var tex = new Texture2D(4, 1);
        // The names share the prefix "walk", so the three sprites form one clip of that name,
        // which is why AddClipsFromSprites returns 1.
        var frames = Enumerable.Range(0, 3).Select(i => new Sprite(tex, new RectangleF(i, 0, 1, 1)) { Name = "walk_" + i }).ToArray();
        var go = new SceneObject("hero", typeof(RectTransform), typeof(Image));
        _s["go"] = go;
        _s["frames"] = frames;
        Run("""
            anim = go:AddComponent(Engine.Animator)
            assert(anim:AddClipsFromSprites(frames, 10) == 1)
            anim:Play("walk")
            """);
        var image = go.GetComponent<Image>()!;
        // Play shows the first sprite at once, before the host has stepped.
        Assert.Equal("walk_0", image.Sprite!.Name);
        // At 10 frames per second each sprite lasts 0.1 s, so 0.15 s falls within the second one.
        _f.Host.StepFrames(1, 0.15f);
        Assert.Equal("walk_1", image.Sprite!.Name);
        _f.Host.StepFrames(2, 0.1f);
        Assert.Equal("walk_0", image.Sprite!.Name); // a loop: 0.35 s is the fourth frame, the first again
        // An unknown state is a warning and not a script error, so Run must not throw here.
        Run("anim:Play('run')");
        Assert.Equal(1, _f.Count("no state named \"run\"", LogLevel.Warning));
    }

    [Fact]
    public void TheLegacyAnimationPlaysAClipOnceThenTheQueuedOne()
    {
        var tex = new Texture2D(4, 1);
        var sprites = new[] { "close_0", "close_1", "open_0", "open_1" }
            .Select((n, i) => new Sprite(tex, new RectangleF(i, 0, 1, 1)) { Name = n }).ToArray();
        // Sprites are grouped by the part of the name before the number, giving close as clip 0
        // and open as clip 1, each two sprites or 0.2 s long.
        var clips = AnimationClip.FromSprites(sprites, 10);
        // With Once a clip comes to an end, which the queued clip waits for and the final check
        // that nothing is playing needs.
        foreach (var c in clips) c.WrapMode = WrapMode.Once;
        var go = new SceneObject("door", typeof(RectTransform), typeof(Image));
        _s["go"] = go;
        _s["clips"] = clips;
        Run("""
            anim = go:AddComponent(Engine.Animation)
            anim.PlayAutomatically = false
            anim:AddClip(clips[0]); anim:AddClip(clips[1])
            assert(anim:GetClipCount() == 2)
            assert(anim:Play("close") and not anim:Play("nothing"))
            anim:PlayQueued("open")
            assert(anim:IsPlayingClip("close"))
            """);
        _f.Host.StepFrames(2, 0.1f); // the 0.2 s clip ends in the second frame
        Run("assert(anim:IsPlayingClip('open'), 'queued clip after the first ended')");
        Assert.Equal("open_0", go.GetComponent<Image>()!.Sprite!.Name);
        // 0.3 s outlasts the second clip; playback stops and the image keeps the last sprite
        // instead of returning to the first.
        _f.Host.StepFrames(3, 0.1f);
        Run("assert(not anim.IsPlaying)");
        Assert.Equal("open_1", go.GetComponent<Image>()!.Sprite!.Name);
    }

    [Fact]
    public void TheManifestAnswersItsQueries()
    {
        // The second entry names no dependencies, so it shows that the list of all bundles
        // includes entries without any.
        _s["manifest"] = new AssetBundleManifest([
            new AssetBundleManifest.Entry { Name = "a.unity3d", Dependencies = ["b.unity3d"] },
            new AssetBundleManifest.Entry { Name = "b.unity3d" },
        ]);
        Run("""
            local all = manifest:GetAllAssetBundles()
            assert(all.Length == 2 and all[0] == "a.unity3d" and all[1] == "b.unity3d")
            assert(manifest:GetDirectDependencies("a.unity3d")[0] == "b.unity3d")
            """);
    }

    [Fact]
    public void AScriptTextAssetIsUnloadedOnceRead()
    {
        _f.WriteBundle(_f.ContentDir, "lua/64/lua.unity3d", ("Main.lua.bytes", "return 1"));
        var bundle = EngineScriptBundle.TryOpen(_f.ContentDir + "lua/64/lua.unity3d")!;
        try
        {
            // The list of loaded bundles is shared by the whole process, so it is filtered by this
            // fixture's unique folder to find just the one opened here.
            var open = AssetBundle.GetAllLoadedAssetBundles().Single(b => b.Source.Contains(_f.ContentDir));
            Assert.Equal("return 1", System.Text.Encoding.UTF8.GetString(bundle.LoadTextAsset("Main.lua.bytes")!));
            Assert.Equal(0, open.LoadedAssetCount);
            // Unloading the asset after a read must not use up the bundle: the same name can be
            // read again.
            Assert.NotNull(bundle.LoadTextAsset("Main.lua.bytes"));
        }
        finally { bundle.Unload(); }
    }
}
