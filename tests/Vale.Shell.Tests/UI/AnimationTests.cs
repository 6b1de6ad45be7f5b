/*
 * Drives UIAnimation, UIAnimationGroup and Delay frame by frame on a simulated UIScreen and checks
 * positions, callbacks and visibility against frame counts. Anim builds a one-second move from x =
 * 0 to x = 100 on a linear curve, so expected positions can be worked out by hand. The usual order
 * is Init, StartMove, then Step calls until End fires, with a cap on the frames so that a missing
 * callback fails the test instead of hanging it.
 */
using System.Numerics;
using Vale.Engine;
using Vale.Engine.UI;
using Vale.Shell.UI;

namespace Vale.Shell.Tests.UI;

public class AnimationTests
{
    /// <summary>
    /// Length of one simulated frame, used to turn currTime back into the time that the last move
    /// was computed from.
    /// </summary>
    const float Dt = 1f / 60;

    static UIAnimation Anim(UIScreen s, string name, Transform? parent = null)
    {
        var o = s.Add(name, new(100, 100), new(10, 10), parent);
        var a = o.AddComponent<UIAnimation>();
        a.AllTime = 1;
        a.StarPos = Vector3.Zero;
        a.EndPos = new Vector3(100, 0, 0);
        a.InitInStarPos = true;
        a.animationCurve = AnimationCurve.Linear(0, 0, 1, 1);
        return a;
    }

    /// <summary>
    /// The curve is read at t / (AllTime - t), not t / AllTime. At t = 1/3 that is (1/3) / (2/3) =
    /// 0.5, so x = 50; at t = 0.5 it is 1, so x = 100 and stays there.
    /// </summary>
    [Fact]
    public void MotionFollowsTheCurveAtTimeOverRemainingTime()
    {
        using var s = new UIScreen();
        var a = Anim(s, "a");
        int endFrame = -1;
        a.End = () => endFrame = Time.FrameCount;
        a.Init();
        a.StartMove();
        Assert.Equal(0, a.Transform.LocalPosition.X); // the first step runs at once, at t = 0
        var xs = new List<(float t, float x)>();
        int lastMove = 0;
        for (int f = 1; f <= 70 && endFrame < 0; f++)
        {
            s.Step();
            // A step moves first and adds the frame time afterwards, so currTime is already one
            // frame ahead of the position; taking off Dt pairs them again.
            if (endFrame < 0) xs.Add((a.currTime - Dt, a.Transform.LocalPosition.X));
            if (lastMove == 0 && a.currTime > a.AllTime) lastMove = Time.FrameCount; // the step that ran the time out
        }
        // Halfway (ratio 0.5) at a third of the time; at the end position from half the time on.
        var third = xs.First(p => p.t >= 1f / 3 - 1e-4f);
        // The small tolerance above lets the sample at 20 frames count despite float error. One
        // frame later the ratio is 0.35 / 0.65, or x of about 53.8, outside this range.
        Assert.InRange(third.x, 49, 52.5f);
        Assert.All(xs.Where(p => p.t >= 0.5f), p => Assert.Equal(100, p.x, 3));
        Assert.True(endFrame > 0, "End was called");
        // End comes in the first frame after the time ran out, one frame after the last move.
        Assert.True(a.currTime > a.AllTime);
        Assert.Equal(lastMove + 1, endFrame);
    }

    [Fact]
    public void StartingTwiceRunsTwoStepsAtDoubleSpeedAndEndsTwice()
    {
        using var s = new UIScreen();
        var a = Anim(s, "a");
        int ends = 0;
        a.End = () => ends++;
        a.Init();
        a.StartMove();
        s.Step(5);
        // Starting again does not replace the running step. Both add frame time to the same
        // currTime, so the one second is used up in about 30 frames, and each step calls End for
        // itself.
        a.StartMove();
        int frames = 0;
        while (ends == 0 && frames < 100) { s.Step(); frames++; }
        Assert.InRange(frames, 28, 33); // about half of 60 frames
        s.Step();
        Assert.Equal(2, ends);
    }

    [Fact]
    public void StartMoveOnAnInactiveObjectIsIgnoredAndHidingStopsWithoutEnd()
    {
        using var s = new UIScreen();
        var a = Anim(s, "a");
        bool ended = false;
        a.End = () => ended = true;
        a.SceneObject.SetActive(false);
        a.StartMove();
        Assert.False(a.startMove);
        a.SceneObject.SetActive(true);
        a.StartMove();
        s.Step(10);
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        // 120 frames are twice the length of the move, so a step that survived the hiding would
        // have reached End by now.
        s.Step(120);
        Assert.False(ended);
    }

    /// <summary>
    /// Init collects the active members in child order and leaves out the hidden one. StartMove
    /// gives the earlier members an End that starts the next, while the last keeps the script's own
    /// End, which thereby signals the end of the chain.
    /// </summary>
    [Fact]
    public void SequenceGroupChainsMembersAndKeepsTheLastEnd()
    {
        using var s = new UIScreen();
        var root = s.Add("root", new(200, 200), new(100, 100));
        var group = root.AddComponent<UIAnimationGroup>();
        group.Sequence = true;
        var m = new[] { Anim(s, "m0", root.Transform), Anim(s, "m1", root.Transform), Anim(s, "m2", root.Transform) };
        var hidden = Anim(s, "hidden", root.Transform);
        hidden.SceneObject.SetActive(false);
        bool lastEnded = false;
        Action scriptEnd = () => lastEnded = true;
        m[2].End = scriptEnd;
        group.Init();
        Assert.Equal(m, group.animations);
        var frameOf = new int[3];
        group.StartMove();
        Assert.NotNull(m[0].End);
        Assert.Same(scriptEnd, m[2].End);
        int lastMove0 = 0;
        for (int f = 0; f < 400 && !lastEnded; f++)
        {
            s.Step();
            if (lastMove0 == 0 && m[0].currTime > m[0].AllTime) lastMove0 = Time.FrameCount;
            // A member's currTime first rises above zero when its own first step runs, so this
            // records the frame in which it started.
            if (frameOf[1] == 0 && m[1].currTime > 0) frameOf[1] = Time.FrameCount;
        }
        Assert.True(lastEnded);
        // Member 1's first step ran in member 0's End frame, one frame after member 0's last move.
        Assert.Equal(lastMove0 + 1, frameOf[1]);
    }

    [Fact]
    public void DelayHidesTheSubtreeAndShowsAllOfItAgain()
    {
        using var s = new UIScreen();
        var root = s.Add("root", new(200, 200), new(100, 100));
        var child = s.Add("child", new(10, 10), new(10, 10), root.Transform);
        var wasHidden = s.Add("wasHidden", new(10, 10), new(10, 10), root.Transform, active: false);
        // 0.5 s is 30 frames: still hidden after 21, shown after 36. The wait has to go on while
        // the object is inactive, and showing also turns on the child that was inactive
        // beforehand.
        root.AddComponent<Delay>().delayTime = 0.5f;
        s.Step();
        Assert.False(root.ActiveSelf);
        Assert.False(child.ActiveSelf);
        s.Step(20);
        Assert.False(root.ActiveSelf);
        s.Step(15);
        Assert.True(root.ActiveSelf && child.ActiveSelf && wasHidden.ActiveSelf);
    }
}
