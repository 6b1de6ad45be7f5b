/*
 * Drives the tween, sprite animation and web view libraries from Lua and from C#, advancing time
 * by stepping the host by fixed amounts. The constructor boots a LuaClient on a minimal script
 * bundle, and the tests hand engine objects to its main state as globals. Lua callbacks write
 * their results to globals, which the C# side reads back after stepping. Tweens live in static
 * state, so they are killed before and after each test.
 */
using System.Numerics;
using Vale.Engine;
using Vale.Engine.UI;
using Vale.Scripting;
using Vale.Shell.Script;
using Vale.Engine.Animation;
using Vale.Shell.Script.Libs;

namespace Vale.Shell.Tests.Script;

public sealed class LibsTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();
    private readonly LuaState _lua;

    public LibsTests()
    {
        Tweens.KillAll();
        // The bundle has to exist before the client starts, because StartInit runs Main from it.
        // Both entry functions are empty, so nothing but the test's own Lua acts on the objects.
        _f.WriteBundle(_f.ContentDir, "lua/64/lua.unity3d", ("Main.lua.bytes", "function Main() end function OpenLoginIn() end"));
        LuaClient.Create().StartInit();
        _lua = LuaClient.GetMainState()!;
    }

    public void Dispose()
    {
        Tweens.KillAll();
        _f.Dispose();
    }

    [Fact]
    public void TweensMoveFadeAndSequenceUIObjectsFromScripts()
    {
        // A UI object carries a RectTransform, which the anchored-position tween and the cast
        // further down depend on.
        var panel = new SceneObject("panel", ui: true);
        var group = panel.AddComponent<CanvasGroup>();
        _lua.SetGlobal("rt", panel.Transform);
        _lua.SetGlobal("group", group);
        _lua.DoString("""
            local T = Tween
            done, steps = false, 0
            T.Tweens.DOAnchorPos(rt, Engine.Vector2.New(100, 50), 1):SetEase(T.Ease.Linear):OnComplete(function() done = true end)
            T.Tweens.DOFade(group, 0, 0.5):SetEase(T.Ease.Linear)
            local seq = T.Tweens.Sequence()
            seq:AppendInterval(0.25)
            seq:AppendCallback(function() steps = steps + 1 end)
            seq:AppendInterval(0.25)
            seq:AppendCallback(function() steps = steps + 10 end)
            """);
        // Halfway through the one-second move, linear easing gives 100 * 0.5 = 50. The half-second
        // fade has just ended, and the sequence has passed its callbacks at 0.25 s and 0.5 s, so
        // steps is 1 + 10 = 11.
        _f.Host.StepFrames(25, 0.02f); // 0.5 s
        var rt = (RectTransform)panel.Transform;
        Assert.Equal(50f, rt.AnchoredPosition.X, 1f);
        Assert.Equal(0f, group.Alpha, 0.02f);
        Assert.Equal(11L, _lua["steps"]);
        Assert.Equal(false, _lua["done"]);
        // Total time is now 1.1 s, beyond the move's end, so the position must equal the target
        // exactly and OnComplete must have run.
        _f.Host.StepFrames(30, 0.02f);
        Assert.Equal(new Vector2(100, 50), rt.AnchoredPosition);
        Assert.Equal(true, _lua["done"]);
    }

    [Fact]
    public void YoyoLoopsReturnAndKilledTweensStop()
    {
        float v = 0;
        // Two yoyo loops of one second go from 0 to 10 and back to 0. At 1.5 s the value is
        // therefore about 5 on the way down, and completion comes at 2 s with the value back at
        // its start.
        var t = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        _f.Host.StepFrames(75, 0.02f); // 1.5 s: halfway back
        Assert.Equal(5f, v, 0.5f);
        _f.Host.StepFrames(50, 0.02f);
        Assert.Equal(0f, v, 0.01f);
        Assert.True(t.IsComplete);

        var target = new SceneObject("gone");
        var moving = Tweens.DOLocalMove(target.Transform, new Vector3(10, 0, 0), 1f);
        // The tween is not killed by hand: once its target is destroyed, the next step has to
        // leave it inactive.
        EngineObject.DestroyImmediate(target);
        _f.Host.Step(0.1f);
        Assert.False(moving.IsActive);
    }

    [Fact]
    public void SkeletonGraphicPlaysNamedFrameAnimations()
    {
        var tex = new Texture2D(4, 1);
        // Produces idle_0, idle_1, attack_0 and attack_1. The part before the underscore becomes
        // the animation name that the script passes to SetAnimation.
        var sprites = Enumerable.Range(0, 4).Select(i => new Sprite(tex, new RectangleF(i, 0, 1, 1)) { Name = (i < 2 ? "idle_" : "attack_") + (i % 2) }).ToList();
        var go = new SceneObject("hero", ui: true);
        var image = go.AddComponent<Image>();
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.SkeletonData = SkeletonData.FromSprites("hero", sprites, frameRate: 10);
        _lua.SetGlobal("hero", graphic);
        _lua.DoString("""
            completes = 0
            local state = hero.AnimationState
            local e = state:SetAnimation(0, 'attack', false)
            e.Complete = function(entry) completes = completes + 1 end
            state:AddAnimation(0, 'idle', true, 0)
            """);
        // At 10 frames per second each sprite lasts 0.1 s, so 0.05 s shows attack_0 and 0.15 s
        // shows attack_1. Three more steps reach 0.45 s, past the 0.2 s attack, so the queued idle
        // is playing and Complete has fired once.
        _f.Host.Step(0.05f);
        Assert.Equal("attack_0", image.Sprite!.Name);
        _f.Host.Step(0.1f);
        Assert.Equal("attack_1", image.Sprite!.Name);
        _f.Host.StepFrames(3, 0.1f);
        Assert.StartsWith("idle_", image.Sprite!.Name);
        Assert.Equal(1L, _lua["completes"]);
        var r = _lua.DoString("return pcall(function() hero.AnimationState:SetAnimation(0, 'fly', true) end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("Animation not found: fly", (string)r[1]!);
    }

    [Fact]
    public void WebViewReportsLoadsToScripts()
    {
        var opened = new List<string>();
        // Replacing the opener records the addresses in a list, so the test launches no real
        // browser.
        Vale.Shell.Script.Libs.SystemBrowser.Open = opened.Add;
        var view = new SceneObject("web").AddComponent<WebViewObject>();
        _lua.SetGlobal("web", view);
        _lua.DoString("""
            web:Init(function(msg) got = msg end, function(err) bad = err end)
            web:LoadURL('https://service.example/kf?id=1')
            web:SetVisibility(true)
            web:LoadURL('javascript:alert(1)')
            """);
        // The https address reaches the message callback and the opener. The javascript address
        // reaches the error callback and is absent from the opened list.
        _f.Host.Step();
        Assert.Equal("loaded:https://service.example/kf?id=1", _lua["got"]);
        Assert.Equal("invalid url: javascript:alert(1)", _lua["bad"]);
        Assert.True(view.Visible);
        Assert.Equal(new[] { "https://service.example/kf?id=1" }, opened);
    }
}
