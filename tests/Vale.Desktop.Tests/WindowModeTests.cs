/*
 * Runs the desktop host in a real window and checks what scripts see of its size, mode and scale,
 * and what its screenshots contain. Each test passes a per-frame callback to FrameScript, which
 * records state in captured locals while the host runs; most assertions follow once Run has
 * returned. The two keyboard tests queue their keystrokes in an Xdo and pump it once per frame,
 * and they find their window by a title that is unique to the run. A frame limit ends a run whose
 * awaited event does not come.
 */
using System.Diagnostics;
using Vale.Engine;
using Vale.Engine.Desktop;
using Vale.Engine.Hosting;

namespace Vale.Desktop.Tests;

/// <summary>Fullscreen, Alt+Enter, the monitor's scale, and the screenshot key, in a real window.</summary>
public class WindowModeTests
{
    [WindowFact]
    public void FullscreenCoversTheMonitorAndAScriptSwitchesBackToTheWindow()
    {
        string shot = Shots.TempPng("fullscreen");
        File.Delete(shot);
        var seen = new List<(int W, int H, bool Full)>();
        int monitorW = 0, monitorH = 0;
        var options = new HostOptions { Width = 400, Height = 300, Fullscreen = true, Frames = 40, ScreenshotPath = shot, ClearColor = (200, 40, 40, 255) };
        int exit = DesktopHost.Run(options, () => FrameScript.Start(f =>
        {
            // Asked from inside the run, because raylib can answer for a monitor only while its
            // window is open.
            if (f == 1) (monitorW, monitorH) = (Raylib_cs.Raylib.GetMonitorWidth(0), Raylib_cs.Raylib.GetMonitorHeight(0));
            seen.Add((Screen.Width, Screen.Height, Screen.FullScreen));
            if (f == 10) Screen.FullScreen = false;
            if (f == 20) Screen.FullScreen = true;
        }));

        Assert.Equal(0, exit);
        Assert.True(seen[2] == (monitorW, monitorH, true), string.Join(' ', seen));
        // Samples 11 to 20 lie between the two switches. One windowed sample among them is enough,
        // since the window may need some frames to change.
        Assert.Contains((400, 300, false), seen.Skip(10).Take(10));
        Assert.Equal((monitorW, monitorH, true), seen[^1]);
        // the saved last frame is the whole monitor, cleared to the window colour out to its corners
        var img = ScreenImage.Load(shot);
        Assert.Equal((monitorW, monitorH), (img.Width, img.Height));
        Shots.AssertPixel(img, monitorW - 2, monitorH - 2, 200, 40, 40);
    }

    [WindowFact(needsXdotool: true)]
    public void AltEnterSwitchesFullscreenAndTheKeyDoesNotReachTheGame()
    {
        string title = "Vale altenter " + Guid.NewGuid().ToString("N")[..8];
        var xdo = new Xdo(title);
        // The search waits for the window to appear, and %1 is the window it found. Focus has to
        // come before the key, which goes to whichever window has it.
        xdo.Step($"{xdo.Window} windowfocus --sync %1").Step("key alt+Return").Step("sleep 0.5");
        bool returnSeen = false, wentFull = false;
        DesktopHost.Run(new HostOptions { Width = 320, Height = 200, Title = title, Frames = 900 }, () => FrameScript.Start(_ =>
        {
            // Accumulated over the frames, since GetKeyDown holds only for the frame of the press.
            returnSeen |= Input.GetKeyDown(KeyCode.Return);
            // Success ends the run at once. Otherwise Pump quits when its steps are used up, and
            // wentFull is still false for the assertion below.
            if (Screen.FullScreen) { wentFull = true; Application.Quit(); }
            xdo.Pump();
        }));
        xdo.Stop();
        Assert.True(wentFull, "Alt+Enter went fullscreen");
        Assert.False(returnSeen, "the Return of Alt+Enter is the window's, not the game's");
    }

    [WindowFact]
    public void OnAMonitorOfScaleTwoTheWindowDoublesUnlessScalingIsOff()
    {
        // The X resource database belongs to the display and outlives this test, so its whole text
        // is kept. Loading it back in the finally replaces everything, which also removes an
        // Xft.dpi that was not there before.
        var saved = Xrdb("-query");
        try
        {
            Xrdb("-merge", "Xft.dpi: 192\n");
            (int W, int H, float Dpi, float Scale) Run(bool highDpi)
            {
                (int, int, float, float) r = default;
                // The callback overwrites r on each frame, so the last frame's values are
                // returned. At 192 dpi the scale is 192 / 96 = 2 and 400x250 becomes 800x500; with
                // HighDpi off the size and scale stay, yet Dpi still reports 192.
                DesktopHost.Run(new HostOptions { Width = 400, Height = 250, Frames = 3, HighDpi = highDpi }, () =>
                    FrameScript.Start(_ => r = (Screen.Width, Screen.Height, Screen.Dpi, Screen.ContentScale)));
                return r;
            }
            Assert.Equal((800, 500, 192f, 2f), Run(highDpi: true));
            Assert.Equal((400, 250, 192f, 1f), Run(highDpi: false));
        }
        finally { Xrdb("-load", saved); }
    }

    [WindowFact(needsXdotool: true)]
    public void TheScreenshotKeySavesATimeStampedPngIntoTheDataFolder()
    {
        string title = "Vale shotkey " + Guid.NewGuid().ToString("N")[..8];
        var dataDir = Application.PersistentDataPath;
        // The data folder may hold screenshots from earlier runs, so only a name missing from this
        // set counts as new.
        var before = Directory.GetFiles(dataDir, "screenshot-*.png").ToHashSet();
        var xdo = new Xdo(title);
        xdo.Step($"{xdo.Window} windowfocus --sync %1").Step("key F12").Step("sleep 0.5");
        string? saved = null;
        DesktopHost.Run(new HostOptions { Width = 320, Height = 200, Title = title, Frames = 900, ClearColor = (30, 160, 60, 255) }, () => FrameScript.Start(_ =>
        {
            // Looks again each frame until a file is found and then keeps it. An empty file is
            // passed over, as its content may not be written yet.
            saved ??= Directory.GetFiles(dataDir, "screenshot-*.png").FirstOrDefault(p => !before.Contains(p) && new FileInfo(p).Length > 0);
            if (saved != null) Application.Quit();
            xdo.Pump();
        }));
        xdo.Stop();
        Assert.NotNull(saved);
        Assert.Matches(@"screenshot-\d{8}-\d{6}-\d{3}\.png$", saved);
        var img = ScreenImage.Load(saved!);
        Assert.Equal((320, 200), (img.Width, img.Height));
        Shots.AssertPixel(img, 3, 3, 30, 160, 60);
        File.Delete(saved!);
    }

    /// <summary>
    /// Runs xrdb with one option, feeds it the input and returns what it prints. Merge and load
    /// take their resources from standard input; query ignores it.
    /// </summary>
    static string Xrdb(string arg, string input = "")
    {
        var psi = new ProcessStartInfo("xrdb", arg) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        p.StandardInput.Write(input);
        // Closed before the output is read: xrdb reads its input to the end, so with the pipe open
        // both processes would wait for each other.
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
