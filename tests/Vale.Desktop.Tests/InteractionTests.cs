/*
 * Runs one sample screen in a real window and feeds it mouse and keyboard events from xdotool. The
 * steps are queued on an Xdo object before the window exists, and a per-frame script pumps that
 * queue while the host runs. Callbacks given to the steps read the widgets and collect failures in
 * a list, which is asserted once the host has returned. The saved screenshot then confirms that
 * the new widget state was also drawn.
 */
using Vale.Engine;
using Vale.Engine.Desktop;
using Vale.Engine.Hosting;
using Vale.Engine.UI;

namespace Vale.Desktop.Tests;

/// <summary>The sample screen driven by real X mouse and keyboard events.</summary>
public class InteractionTests
{
    [WindowFact(needsXdotool: true)]
    public void ClicksDragsWheelAndTypingReachTheWidgets()
    {
        // The random suffix keeps the title distinct, since xdo is given this same title as the
        // window.
        string title = "Vale interaction " + Guid.NewGuid().ToString("N")[..8];
        string path = Shots.TempPng("sample-screen-after-input");
        // A screenshot left by an earlier run must not satisfy the pixel checks below.
        File.Delete(path);
        // Assigned in the host's setup callback; the step lambdas capture the variable, not its
        // present null, so they must run after that.
        SampleScreen s = null!;
        Xdo.BindKeys("中");
        var xdo = new Xdo(title);
        var checks = new List<string>();
        // Records a failure instead of throwing, so later steps still run and one run reports them
        // all.
        void Check(bool ok, string what) { if (!ok) checks.Add(what); }

        // Order matters, as each step starts from the pointer position and widget state left
        // before it. On the slider, 120 px from x 360 to 240 takes 0.8 to 0.5, so 400 px span the
        // full range. In the list drag, the move from y 600 to 585 passes the threshold and 585 to
        // 485 gives the 100 px expected.
        xdo.Step($"{xdo.Window} windowraise %1 windowfocus --sync %1 mousemove --window %1 640 340")
           .Step("mousedown 1").Step("mouseup 1", () => Check(s.ToggleOff.IsOn, "clicked toggle turns on"))
           .Step($"{xdo.Window} mousemove --window %1 500 340").Step("mousedown 1")
           .Step("mouseup 1", () => Check(!s.ToggleOn.IsOn, "clicked toggle turns off"))
           .Step($"{xdo.Window} mousemove --window %1 710 448").Step("mousedown 1")
           .Step("mouseup 1", () => Check(s.Clicks == 1, $"button clicked once (saw {s.Clicks})"))
           .Step($"{xdo.Window} mousemove --window %1 360 342").Step("mousedown 1")
           .Step("mouseup 1", () => Check(Math.Abs(s.Slider.Value - 0.8f) < 0.03f, $"slider at 80% (saw {s.Slider.Value})"))
           .Step("mousedown 1").Step($"{xdo.Window} mousemove --window %1 300 345").Step($"{xdo.Window} mousemove --window %1 240 350")
           .Step("mouseup 1", () => Check(Math.Abs(s.Slider.Value - 0.5f) < 0.03f, $"handle dragged to 50% (saw {s.Slider.Value})"))
           // The drag starts once the pointer has moved past the threshold; from there the content follows it.
           .Step($"{xdo.Window} mousemove --window %1 290 600").Step("mousedown 1")
           .Step($"{xdo.Window} mousemove --window %1 290 585").Step($"{xdo.Window} mousemove --window %1 290 535")
           .Step($"{xdo.Window} mousemove --window %1 290 485")
           .Step("mouseup 1", () => Check(Math.Abs(s.ListContent.AnchoredPosition.Y - (SampleScreen.ListScroll + 100)) < 3,
               $"list dragged up by 100 px (content at {s.ListContent.AnchoredPosition.Y})"))
           .Step($"{xdo.Window} mousemove --window %1 290 550").Step("click 5")
           .Step("click 5", () => Check(s.ListContent.AnchoredPosition.Y > SampleScreen.ListScroll + 110,
               $"wheel down scrolls the list on (content at {s.ListContent.AnchoredPosition.Y})"))
           .Step($"{xdo.Window} mousemove --window %1 1000 344").Step("mousedown 1")
           .Step("mouseup 1", () => Check(s.Input.IsFocused, "clicked input field has focus"))
           .Step("type --delay 40 \"ab中\"", () => Check(s.Input.Text.EndsWith("ab中"), $"typed text arrives (\"{s.Input.Text}\")"))
           .Step("key BackSpace", () => Check(s.Input.Text.EndsWith("ab") && !s.Input.Text.Contains('中'), $"backspace deletes (\"{s.Input.Text}\")"));

        // The frame limit ends the run even if a step never completes.
        DesktopHost.Run(new HostOptions { Width = 1280, Height = 720, Title = title, Frames = 1500, ScreenshotPath = path }, () =>
        {
            s = SampleScreen.Build(Font.FromFile(UiScene.CjkFontPath));
            new SceneObject("driver").AddComponent<FrameScript>();
            FrameScript.OnFrame = _ => xdo.Pump();
        }, out var host);
        xdo.Stop();

        // Reaching the frame limit would give FrameLimit here instead.
        Assert.Equal(StopReason.Quit, host!.StopReason);
        Assert.Empty(checks);

        // What is on screen follows: toggles swapped, fill to the handle at 50%, the list moved on.
        var img = ScreenImage.Load(path);
        Shots.AssertPixel(img, 640, 340, SampleScreen.Check.R, SampleScreen.Check.G, SampleScreen.Check.B);
        Assert.True(Shots.Light(img.GetPixel(500, 340)), "the checkmark of the toggle turned off is gone");
        // The handle rests near x 240, so 225 lies on the filled side and 300 on the bare track.
        Shots.AssertPixel(img, 225, 342, SampleScreen.FillGreen.R, SampleScreen.FillGreen.G, SampleScreen.FillGreen.B);
        Shots.AssertPixel(img, 300, 342, SampleScreen.Track.R, SampleScreen.Track.G, SampleScreen.Track.B);
    }
}
