/*
 * Runs the sample client on a faulty Lua script and steers it from the per-frame callback, a small
 * state machine: phase says which event is awaited and phaseFrame counts the frames spent waiting.
 * Rewriting Main.lua makes the script watcher reload, and xdotool supplies the key presses at the
 * end. The callback mostly gathers evidence into locals, which is asserted after the window has
 * closed and the rig is disposed. If an awaited event does not come, the frame limit ends the run
 * and the first assertion reports the phase it stuck in.
 */
using Vale.Engine;
using Vale.Engine.Desktop;
using Vale.Engine.Hosting;
using Vale.Shell.Script;
using Vale.Shell.UI;

namespace Vale.Desktop.Tests;

/// <summary>A script error in the window: shown over the half-built screen, closed by a good reload, copied with Ctrl+C, closed by a key.</summary>
public class ScriptErrorScreenTests
{
    const string Broken = "function Main() local panel = nil; panel.title = 'x' end\nfunction OpenLoginIn() end\n";
    const string Fine = "function Main() end\nfunction OpenLoginIn() end\n";

    [WindowFact(needsXdotool: true)]
    public async Task TheErrorShowsUntilAGoodReloadAndAgainUntilAKeyAfterCtrlCCopiesIt()
    {
        var rig = await SampleClientRig.StartAsync("vale-errscreen-");
        string scripts = rig.Root + "/lua";
        Directory.CreateDirectory(scripts);
        File.WriteAllText(scripts + "/Main.lua", Broken);
        // A random suffix keeps xdotool from picking another window with the same title.
        string title = "Vale error screen " + Guid.NewGuid().ToString("N")[..8];
        string shown = Shots.TempPng("script-error"), fixedShot = Shots.TempPng("script-error-fixed");
        var xdo = new Xdo(title);
        int phase = 0, phaseFrame = 0;
        string report = "", clipboard = "";
        Task? shot = null;
        var log = new List<string>();
        // Held in a variable so that the very same delegate can be unsubscribed later.
        LogHandler keep = (m, _, _) => { lock (log) log.Add(m); };
        Log.MessageReceived += keep;
        try
        {
            rig.RunInWindow(new HostOptions { Width = 800, Height = 600, Title = title, Frames = 3000 }, f =>
            {
                // Counted before the switch, so a phase's first frame sees 1 and "> 3" holds from
                // the fourth frame on.
                phaseFrame++;
                switch (phase)
                {
                    case 0 when ScriptErrorScreen.Current != null && phaseFrame > 3:
                        // Read now, because this screen is gone by the time the assertions run.
                        report = ScriptErrorScreen.Current.Report;
                        shot = DesktopHost.CaptureScreenshot(shown);
                        Next();
                        break;
                    // The script is repaired only once the picture is taken; an earlier reload
                    // could close the error screen before the capture.
                    case 1 when shot!.IsCompleted:
                        File.WriteAllText(scripts + "/Main.lua", Fine);
                        Next();
                        break;
                    case 2 when ScriptErrorScreen.Current == null && Util() is { Reloads: > 0 }:
                        Next();
                        break;
                    case 3 when phaseFrame > 2: // the closed screen's objects go at the end of its frame
                        shot = DesktopHost.CaptureScreenshot(fixedShot);
                        Next();
                        break;
                    case 4 when shot!.IsCompleted:
                        File.WriteAllText(scripts + "/Main.lua", "function Main( end"); // a syntax error
                        Next();
                        break;
                    case 5 when ScriptErrorScreen.Current != null:
                        // Order matters: focus first so the keys reach this window, then copy, a
                        // pause, and the clipboard read before the space key closes the screen.
                        // These steps are only queued here; phase 6 pumps them.
                        xdo.Step($"{xdo.Window} windowfocus --sync %1").Step("key ctrl+c").Step("sleep 0.3", () => clipboard = Input.GetClipboard()).Step("key space").Step("sleep 0.3");
                        Next();
                        break;
                    case 6:
                        xdo.Pump(); // quits once its steps are done
                        break;
                }
            }, out _, s => { s.Offline = true; s.ScriptsDirectory = scripts; }, () => ScriptWatcher.Start(scripts, () => Halvix.Util.gameManager));
        }
        finally
        {
            xdo.Stop();
            // The log event is static, so a handler left on it would go on collecting messages
            // from later tests.
            Log.MessageReceived -= keep;
            await rig.DisposeAsync();
        }

        void Next() { phase++; phaseFrame = 0; }
        static ScriptWatcher? Util() => SceneObject.Find(ScriptWatcher.ObjectName)?.GetComponent<ScriptWatcher>();

        Assert.True(phase == 6, $"phase {phase}:\n" + string.Join("\n", log.TakeLast(40)));
        Assert.Contains("Script error while starting", report);
        Assert.Contains("Main.lua:1:", report);            // the script position
        Assert.Contains("stack traceback", report);
        // The wording differs from the first report's, which proves that the copied text belongs
        // to the second error.
        Assert.Contains("Script error after a reload", clipboard);
        Assert.Null(ScriptErrorScreen.Current);             // the space bar closed it

        var img = ScreenImage.Load(shown);
        Shots.AssertPixel(img, 4, 596, 24, 26, 34);          // the plain background, out to the corners
        Shots.AssertPixel(img, 796, 4, 24, 26, 34);
        var ink = Shots.Ink(img, 0, 0, 800, 120, Shots.Light);
        Assert.NotNull(ink);                                 // light text at the top left
        Assert.True(ink!.Value.X0 < 60 && ink.Value.Y0 < 60, $"text starts at {ink}");
        var after = ScreenImage.Load(fixedShot);
        // The same corner no longer has the error screen's background colour, so the reload
        // removed it from the picture too.
        Assert.NotEqual((24, 26, 34), (after.GetPixel(4, 596).R, after.GetPixel(4, 596).G, after.GetPixel(4, 596).B));
    }
}
