using System.Numerics;
using Vale.Engine;
using Vale.Engine.Desktop;
using Vale.Engine.Hosting;
using Vale.Engine.UI;
using static Vale.Desktop.Tests.SampleClientRig;
using static Vale.Desktop.Tests.Shots;

namespace Vale.Desktop.Tests;

/// <summary>The sample lobby laid out in 4:3, 16:9, short and large windows, read back from the screen.</summary>
public sealed class SampleLobbyLayoutTests : IAsyncLifetime
{
    SampleClientRig _sample = null!;

    public async Task InitializeAsync() => _sample = await SampleClientRig.StartAsync("vale-desktop-layout-");
    public Task DisposeAsync() => _sample.DisposeAsync();

    /// <summary>A widget's rectangle in window pixels (x right, y down).</summary>
    readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        public bool Inside(int w, int h) => X0 >= 0 && Y0 >= 0 && X1 <= w && Y1 <= h;
        public bool Overlaps(Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public (int X, int Y) Centre => ((int)((X0 + X1) / 2), (int)((Y0 + Y1) / 2));
        public override string ToString() => $"({X0:0},{Y0:0})-({X1:0},{Y1:0})";
    }

    static Box BoxOf(string path, int screenHeight)
    {
        var c = new Vector3[4];
        ((RectTransform)Find(path)!.Transform).GetWorldCorners(c);
        float x0 = c.Min(v => v.X), x1 = c.Max(v => v.X), y0 = c.Min(v => v.Y), y1 = c.Max(v => v.Y);
        return new Box(x0, screenHeight - y1, x1, screenHeight - y0); // the canvas has y up from the bottom
    }

    [WindowFact]
    public void TheLobbyFitsFourByThreeWideShortAndLargeWindows()
    {
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1280, 500) })
            CheckLayout(w, h, playVideo: (w, h) == (1280, 720));
        // the large window needs a screen that holds it: a virtual one of its own when this one is smaller
        using var big = LargeScreen.Open(1920, 1080);
        CheckLayout(1920, 1080, playVideo: false);
    }

    void CheckLayout(int w, int h, bool playVideo)
    {
        string path = TempPng($"sample-lobby-{w}x{h}");
        File.Delete(path);
        int step = 0;
        Task? shot = null;
        int screenW = 0, screenH = 0;
        var boxes = new Dictionary<string, Box>();
        _sample.RunInWindow(new HostOptions { Width = w, Height = h, Seconds = 60, Resizable = false }, _ =>
        {
            switch (step)
            {
                case 0 when Shown("login"):
                    LogIn("Ada");
                    step = 1;
                    break;
                case 1 when Shown("lobby") && Find("lobby/title/media") != null && SlidIn():
                    if (playVideo) Get<Button>("lobby/title/media/video").OnClick.Invoke();
                    step = 2;
                    break;
                case 2 when !playVideo || Get<Text>("lobby/title/media/video/Text").text == "再播一次":
                    (screenW, screenH) = (Screen.Width, Screen.Height);
                    foreach (var p in new[] { "chatInput", "send", "players", "chat", "status", "title/me", "title/media", "title/media/video" })
                        boxes[p] = BoxOf("lobby/" + p, screenH);
                    shot = DesktopHost.CaptureScreenshot(path);
                    step = 3;
                    break;
                case 3 when shot!.IsCompleted:
                    Application.Quit();
                    break;
            }
        }, out _);

        Assert.True(step == 3, $"{w}x{h}: stopped at step {step}");
        Assert.Equal((w, h), (screenW, screenH));
        var img = ScreenImage.Load(path);
        string at = $"{w}x{h}: ";
        foreach (var p in new[] { "chatInput", "send", "players", "chat", "title/me" })
            Assert.True(boxes[p].Inside(w, h), $"{at}{p} {boxes[p]} is cut by the window edge");
        Assert.False(boxes["chatInput"].Overlaps(boxes["players"]), $"{at}the chat input {boxes["chatInput"]} covers the players panel {boxes["players"]}");
        Assert.False(boxes["chatInput"].Overlaps(boxes["send"]), $"{at}the chat input covers the send button");
        Assert.False(boxes["chatInput"].Overlaps(boxes["chat"]) || boxes["send"].Overlaps(boxes["chat"]), $"{at}the chat row covers the chat list");
        Assert.False(boxes["title/me"].Overlaps(boxes["title/media"]), $"{at}the player's name {boxes["title/me"]} is under the media controls {boxes["title/media"]}");

        // what the player sees: the send button and the input in their colours, the name in light text
        var send = boxes["send"].Centre;
        AssertPixel(img, send.X, (int)boxes["send"].Y0 + 3, 217, 130, 43, 6);
        var input = boxes["chatInput"];
        AssertPixel(img, (int)input.X0 + 3, input.Centre.Y, 244, 241, 234, 6);
        AssertPixel(img, (int)input.X1 - 3, input.Centre.Y, 244, 241, 234, 6);
        var me = boxes["title/me"];
        Assert.True(Ink(img, (int)me.X0, (int)me.Y0, (int)me.X1, (int)me.Y1, Light) is not null, $"{at}no name drawn in {me}");
        if (playVideo)
        {
            // after the clip the spot is its own plain colour under "再播一次", not the clip's last frame
            var v = boxes["title/media/video"];
            AssertPixel(img, (int)v.X0 + 3, (int)v.Y0 + 3, 16, 20, 28, 4);
            AssertPixel(img, (int)v.X1 - 4, (int)v.Y1 - 4, 16, 20, 28, 4);
            Assert.NotNull(Ink(img, (int)v.X0, (int)v.Y0, (int)v.X1, (int)v.Y1, Light));
        }
    }
}

/// <summary>
/// Points the process at a virtual X screen of at least the given size for its lifetime: the current one when
/// it is big enough, else a new Xvfb of that size.
/// </summary>
sealed class LargeScreen : IDisposable
{
    readonly VirtualScreen? _server;
    readonly string? _savedDisplay;

    LargeScreen(VirtualScreen? server, string? savedDisplay) => (_server, _savedDisplay) = (server, savedDisplay);

    static void UseDisplay(string display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        ProcessEnvironment.SetNative("DISPLAY", display); // the window library reads the native one
    }

    public static LargeScreen Open(int width, int height)
    {
        if (ScreenSize() is var (w, h) && w >= width && h >= height) return new LargeScreen(null, null);
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        var server = new VirtualScreen(width, height);
        UseDisplay(server.Display);
        return new LargeScreen(server, saved);
    }

    // The root window's size, as xdpyinfo-free as possible: xrandr's "current W x H".
    static (int, int)? ScreenSize()
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xrandr", "--current") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var m = System.Text.RegularExpressions.Regex.Match(text, @"current (\d+) x (\d+)");
            return m.Success ? (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value)) : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    public void Dispose()
    {
        if (_server == null) return;
        if (_savedDisplay != null) UseDisplay(_savedDisplay);
        _server.Dispose();
    }
}
