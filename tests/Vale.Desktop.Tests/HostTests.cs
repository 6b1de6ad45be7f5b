using Vale.Engine;
using Vale.Engine.Desktop;
using Vale.Engine.UI;
using static Vale.Desktop.Tests.DrawListScene;

namespace Vale.Desktop.Tests;

/// <summary>Runs a callback each frame with the frame number; records the quit callback.</summary>
sealed class FrameScript : Component
{
    public static Action<int>? OnFrame;
    public static bool QuitSeen;
    int _frame;
    protected override void Update() => OnFrame?.Invoke(++_frame);
    protected override void OnApplicationQuit() => QuitSeen = true;
}

public class HostTests
{
    static void Script(Action<int> onFrame)
    {
        FrameScript.OnFrame = onFrame;
        FrameScript.QuitSeen = false;
        new SceneObject("script").AddComponent<FrameScript>();
    }

    [WindowFact]
    public void QuitEndsTheLoopCleanlyAndTheScreenFollowsTheWindow()
    {
        var seen = new List<(int W, int H)>();
        int exit = DesktopHost.Run(new DesktopOptions { Width = 320, Height = 200, Frames = 600 }, () => Script(f =>
        {
            seen.Add((Screen.Width, Screen.Height));
            if (f == 3) Raylib_cs.Raylib.SetWindowSize(400, 300); // as a user dragging the border would
            if (seen[^1] == (400, 300)) Application.Quit();
        }), out var host);

        Assert.Equal(0, exit);
        Assert.Equal(StopReason.Quit, host!.StopReason);
        Assert.True(FrameScript.QuitSeen, "quit callbacks run before the window closes");
        Assert.Equal((320, 200), seen[0]);
        Assert.Equal((400, 300), seen[^1]);
        Assert.Equal(host.FramesRun, seen.Count);
        Assert.Null(DesktopHost.Current);

        // The window is really gone: another one opens.
        Assert.Equal(0, DesktopHost.Run(new DesktopOptions { Width = 160, Height = 120, Frames = 1 }, () => { }));
    }

    [WindowFact]
    public void SetupFailureAndFrameErrorsGiveNonZeroExitCodes()
    {
        Assert.Equal(1, DesktopHost.Run(new DesktopOptions { Width = 160, Height = 120, Frames = 5 },
            () => throw new InvalidOperationException("bad start scene"), out var host));
        Assert.Equal(StopReason.Error, host!.StopReason);
        Assert.Equal(0, host.FramesRun);

        // An error inside a frame is logged and the loop goes on; an automated run then reports it.
        Assert.Equal(1, DesktopHost.Run(new DesktopOptions { Width = 160, Height = 120, Frames = 3 },
            () => Script(f => { if (f == 1) throw new Exception("boom"); }), out host));
        Assert.Equal(3, host!.FramesRun);
    }

    [WindowFact]
    public void PacesToTheTargetFrameRate()
    {
        // 20 fps for half a second is about 10 frames; unpaced it would be hundreds.
        DesktopHost.Run(new DesktopOptions { Width = 160, Height = 120, Seconds = 0.5 },
            () => Application.TargetFrameRate = 20, out var host);
        Assert.Equal(StopReason.TimeLimit, host!.StopReason);
        Assert.InRange(host.FramesRun, 7, 12);
    }

    [WindowFact]
    public void ScreenshotsTexturesChangesAndRenderTargetReadBack()
    {
        string early = Shots.TempPng("host-frame2"), late = Shots.TempPng("host-last");
        File.Delete(early); File.Delete(late);
        var tex = new Texture2D(1, 1, [255, 0, 0, 255]) { Name = "changing" };
        var doomed = new Texture2D(1, 1, [0, 255, 0, 255]) { Name = "doomed" };
        var rt = new RenderTexture(8, 8) { Name = "rt" };
        Task? shot = null;
        int residentWithDoomed = 0, residentAfter = 0;

        DesktopHost.Run(new DesktopOptions { Width = 200, Height = 100, Frames = 5, ScreenshotPath = late }, () =>
        {
            var list = UIDrawList.Current;
            list.Clear();
            list.Add(Quad(0, 0, 50, 50, Color32.White, tex));
            list.Add(Quad(50, 0, 50, 50, Color32.White, doomed));
            list.Add(Quad(0, 0, 8, 4, Rgb(0, 0, 255), target: rt));
            Script(f =>
            {
                var renderer = DesktopHost.Current!.Renderer;
                if (f == 2) shot = DesktopHost.CaptureScreenshot(early);
                if (f == 3)
                {
                    residentWithDoomed = renderer.TexturesResident;
                    tex.Pixels[1] = 255; tex.Pixels[0] = 0; tex.Apply();   // red -> green
                    EngineObject.DestroyImmediate(doomed);
                }
                if (f == 4)
                {
                    residentAfter = renderer.TexturesResident;
                    renderer.ReadBack(rt);
                }
            });
        }, out var host);

        Assert.True(shot!.IsCompletedSuccessfully);
        var first = ScreenImage.Load(early);
        Shots.AssertPixel(first, 25, 25, 255, 0, 0);
        Shots.AssertPixel(first, 75, 25, 0, 255, 0);

        var last = ScreenImage.Load(late);
        Shots.AssertPixel(last, 25, 25, 0, 255, 0);     // the changed pixels were uploaded again
        Shots.AssertPixel(last, 75, 25, 255, 255, 255); // a destroyed texture draws as white, like a missing one
        Assert.Null(doomed.BackendHandle);              // and its GPU copy is gone
        Assert.True(residentWithDoomed >= 3 && residentAfter <= residentWithDoomed);

        // Render target read back: rows top to bottom, the top half blue, the rest transparent.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, rt.Pixels[..4]);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, rt.Pixels[(7 * 8 * 4)..(7 * 8 * 4 + 4)]);
    }

    [WindowFact(needsXdotool: true)]
    public void ClosingTheWindowStopsTheLoopShutsDownAndSavesTheLastFrame()
    {
        string title = "Vale close " + Guid.NewGuid().ToString("N")[..8];
        string path = Shots.TempPng("host-closed");
        File.Delete(path);
        Task? closing = null;
        int exit = DesktopHost.Run(new DesktopOptions { Width = 200, Height = 100, Title = title, Frames = 240, ScreenshotPath = path }, () =>
        {
            var list = UIDrawList.Current;
            list.Clear();
            list.Add(Quad(0, 0, 100, 100, Rgb(255, 0, 0)));
            Script(f => { if (f == 2) closing = Task.Run(() => X11Close.RequestClose(X11Close.FindWindow(title))); });
        }, out var host);

        Assert.True(closing!.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, exit);
        Assert.Equal(StopReason.WindowClosed, host!.StopReason);
        Assert.True(host.FramesRun < 1200);
        Assert.True(FrameScript.QuitSeen, "quit callbacks run when the window is closed");
        var img = ScreenImage.Load(path);                      // the frame on screen when it closed
        Shots.AssertPixel(img, 50, 50, 255, 0, 0);
        Shots.AssertPixel(img, 150, 50, 0, 0, 0);
    }
}
