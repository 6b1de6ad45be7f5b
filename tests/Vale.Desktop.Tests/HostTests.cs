using Vale.Engine;
using Vale.Engine.Desktop;
using Vale.Engine.Hosting;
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

    /// <summary>Calls <paramref name="onFrame"/> every frame with the frame's number, from an object of its own.</summary>
    public static void Start(Action<int> onFrame)
    {
        OnFrame = onFrame;
        QuitSeen = false;
        new SceneObject("script").AddComponent<FrameScript>();
    }
}

public class HostTests
{
    static void Script(Action<int> onFrame) => FrameScript.Start(onFrame);

    [WindowFact]
    public void QuitEndsTheLoopCleanlyAndTheScreenFollowsTheWindow()
    {
        var seen = new List<(int W, int H)>();
        int exit = DesktopHost.Run(new HostOptions { Width = 320, Height = 200, Frames = 600 }, () => Script(f =>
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
        Assert.Equal(0, DesktopHost.Run(new HostOptions { Width = 160, Height = 120, Frames = 1 }, () => { }));
    }

    [Fact]
    public void AnUnreachableDisplayExitsWith2BeforeRaylibIsAsked()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", ":63");    // no server there
            Assert.False(DesktopHost.HasDisplay(out var why));
            Assert.Contains(":63", why);
            bool setupRan = false;
            Assert.Equal(2, DesktopHost.Run(new HostOptions { Frames = 1 }, () => setupRan = true));
            Assert.False(setupRan);
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Assert.False(DesktopHost.HasDisplay(out why));
            Assert.Contains("DISPLAY is not set", why);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", saved); }
    }

    [WindowFact]
    public void SetupFailureAndFrameErrorsGiveNonZeroExitCodes()
    {
        Assert.Equal(1, DesktopHost.Run(new HostOptions { Width = 160, Height = 120, Frames = 5 },
            () => throw new InvalidOperationException("bad start scene"), out var host));
        Assert.Equal(StopReason.Error, host!.StopReason);
        Assert.Equal(0, host.FramesRun);

        // An error inside a frame is logged and the loop goes on; an automated run then reports it.
        Assert.Equal(1, DesktopHost.Run(new HostOptions { Width = 160, Height = 120, Frames = 3 },
            () => Script(f => { if (f == 1) throw new Exception("boom"); }), out host));
        Assert.Equal(3, host!.FramesRun);
    }

    [WindowFact]
    public void PacesToTheTargetFrameRate()
    {
        // 20 fps for half a second is about 10 frames; unpaced it would be hundreds.
        DesktopHost.Run(new HostOptions { Width = 160, Height = 120, Seconds = 0.5 },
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
        var video = new RenderTexture(4, 4) { Name = "video", Filtered = false };   // fed from the CPU, as decoded frames are
        Paint(video, 255, 0, 0, 0, 0, 255);
        Task? shot = null;
        int residentWithDoomed = 0, residentAfter = 0;

        DesktopHost.Run(new HostOptions { Width = 200, Height = 100, Frames = 5, ScreenshotPath = late }, () =>
        {
            var list = UIDrawList.Current;
            list.Clear();
            list.Add(Quad(0, 0, 50, 50, Color32.White, tex));
            list.Add(Quad(50, 0, 50, 50, Color32.White, doomed));
            list.Add(Quad(0, 0, 8, 4, Rgb(0, 0, 255), target: rt));
            list.Add(Quad(150, 0, 50, 50, Color32.White, video));
            Script(f =>
            {
                var renderer = DesktopHost.Current!.Renderer;
                if (f == 2) shot = DesktopHost.CaptureScreenshot(early);
                if (f == 3)
                {
                    residentWithDoomed = renderer.TexturesResident;
                    tex.Pixels[1] = 255; tex.Pixels[0] = 0; tex.Apply();   // red -> green
                    Paint(video, 0, 255, 0, 255, 255, 0);                   // next frame: green over yellow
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
        Shots.AssertPixel(first, 175, 10, 255, 0, 0);   // the CPU-fed render texture, top row up
        Shots.AssertPixel(first, 175, 40, 0, 0, 255);

        var last = ScreenImage.Load(late);
        Shots.AssertPixel(last, 25, 25, 0, 255, 0);     // the changed pixels were uploaded again
        Shots.AssertPixel(last, 75, 25, 255, 255, 255); // a destroyed texture draws as white, like a missing one
        Assert.Null(doomed.BackendHandle);              // and its GPU copy is gone
        Shots.AssertPixel(last, 175, 10, 0, 255, 0);    // a new frame of pixels replaced the old
        Shots.AssertPixel(last, 175, 40, 255, 255, 0);
        Assert.True(residentWithDoomed >= 3 && residentAfter <= residentWithDoomed);

        // Render target read back: rows top to bottom, the top half blue, the rest transparent.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, rt.Pixels[..4]);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, rt.Pixels[(7 * 8 * 4)..(7 * 8 * 4 + 4)]);
    }

    /// <summary>Top half one colour, bottom half another, then marks the pixels changed.</summary>
    static void Paint(Texture2D t, byte r0, byte g0, byte b0, byte r1, byte g1, byte b1)
    {
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                int i = (y * t.Width + x) * 4;
                bool top = y < t.Height / 2;
                t.Pixels[i] = top ? r0 : r1; t.Pixels[i + 1] = top ? g0 : g1; t.Pixels[i + 2] = top ? b0 : b1; t.Pixels[i + 3] = 255;
            }
        t.Apply();
    }

    [WindowFact(needsXdotool: true)]
    public void ClosingTheWindowStopsTheLoopShutsDownAndSavesTheLastFrame()
    {
        string title = "Vale close " + Guid.NewGuid().ToString("N")[..8];
        string path = Shots.TempPng("host-closed");
        File.Delete(path);
        Task? closing = null;
        int exit = DesktopHost.Run(new HostOptions { Width = 200, Height = 100, Title = title, Frames = 1200, ScreenshotPath = path }, () =>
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
