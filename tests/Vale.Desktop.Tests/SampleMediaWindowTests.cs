using Halvix;
using Vale.Engine;
using Vale.Engine.Desktop;
using Vale.Engine.Hosting;
using Vale.Engine.UI;
using Vale.Shell.Boot;
using Vale.Shell.Config;
using static Vale.Desktop.Tests.SampleClientRig;
using static Vale.Desktop.Tests.Shots;

namespace Vale.Desktop.Tests;

/// <summary>
/// The sample client in a window with sound through the ALSA null device: the start-up logo video, the
/// login music, a click's sound; and the boot without ffmpeg.
/// </summary>
public sealed class SampleMediaWindowTests : IAsyncLifetime
{
    readonly List<string> _log = new();
    SampleClientRig _sample = null!;

    public async Task InitializeAsync()
    {
        _sample = await SampleClientRig.StartAsync("vale-desktop-media-", logoVideo: "video/logo.mp4");
        // ALSA reads its configuration from the process environment when the audio device opens
        File.WriteAllText(_sample.Root + "/alsa-null.conf", "pcm.!default { type null }\n");
        ProcessEnvironment.SetNative("ALSA_CONFIG_PATH", _sample.Root + "/alsa-null.conf");
        Log.MessageReceived += OnLog;
    }

    void OnLog(string m, string _, LogLevel level) { lock (_log) _log.Add($"{level}: {m}"); }

    public async Task DisposeAsync()
    {
        Log.MessageReceived -= OnLog;
        Ffmpeg.Folder = "";
        DeploymentSettings.Current = new DeploymentSettings();
        await _sample.DisposeAsync();
    }

    static AudioSource BootMusic => SceneObject.Find("Audio/bg")!.GetComponent<AudioSource>()!;

    string LogText() { lock (_log) return string.Join("\n", _log.TakeLast(30)); }

    [WindowFact]
    public void TheSampleBootsThroughItsLogoVideoIntoTheLoginMusicAndAClickSounds()
    {
        string logoShot = TempPng("sample-logo"), lobbyShot = TempPng("sample-lobby-video");
        File.Delete(logoShot);
        File.Delete(lobbyShot);
        int step = 0;
        Task? shot = null;
        bool soundCard = false, loginMusic = false, clickPlayed = false, logoSeen = false;
        string seen = "";
        int exit = _sample.RunInWindow(new HostOptions { Width = 1280, Height = 720, Seconds = 40 }, _ =>
            {
                var vp = Util.videoManager?.vp;
                if (vp != null && step == 3) seen += $" {vp.isPlaying}@{vp.time:F2}";
                switch (step)
                {
                    // a frame of the logo well into its fade-in, drawn by the UI from the render texture
                    case 0 when Shown("logo") && vp is { isPlaying: true, time: > 1.2 }:
                        logoSeen = true;
                        soundCard = !AudioSystem.Device.IsSilent;
                        Assert.False(Shown("updateApp"));         // the boot waits for the logo
                        shot = DesktopHost.CaptureScreenshot(logoShot);
                        step = 1;
                        break;
                    case 1 when shot!.IsCompleted && Shown("login"):
                        Assert.False(Shown("logo"));
                        loginMusic = BootMusic.isPlaying && BootMusic.loop && BootMusic.clip?.Name == "loginin";
                        LogIn("Ada");
                        var click = SceneObject.Find("One shot audio")?.GetComponent<AudioSource>();
                        clickPlayed = click is { isPlaying: true } && click.clip?.Name == "click";
                        step = 2;
                        break;
                    case 2 when Shown("lobby/title/media"):
                        Get<Button>("lobby/title/media/video").OnClick.Invoke();
                        step = 3;
                        break;
                    // the lobby's clip in its raw image, in its second second (green)
                    case 3 when vp is { isPlaying: true, time: > 1.15 and < 1.85 }:
                        shot = DesktopHost.CaptureScreenshot(lobbyShot);
                        step = 4;
                        break;
                    case 4 when shot!.IsCompleted:
                        Application.Quit();
                        break;
                }
            }, out var host);

        Assert.True(exit == 0 && host!.StopReason == StopReason.Quit, $"exit {exit}, stopped by {host?.StopReason} at step {step}; {seen}:\n{LogText()}");
        Assert.True(logoSeen);
        Assert.True(soundCard, "the ALSA null device did not open:\n" + LogText());
        Assert.True(loginMusic, "the login music is not playing on Audio/bg");
        Assert.True(clickPlayed, "the login button's click did not sound");

        var logo = ScreenImage.Load(logoShot);
        AssertPixel(logo, 40, 40, 20, 110, 120, 10);                     // the logo's background fills the window
        AssertPixel(logo, 1240, 680, 20, 110, 120, 10);
        var name = Ink(logo, 300, 200, 980, 520, Light);                 // "Vale", faded in, centred
        Assert.NotNull(name);
        Assert.InRange((name.Value.X0 + name.Value.X1) / 2, 600, 680);

        var lobby = ScreenImage.Load(lobbyShot);
        AssertPixel(lobby, 800, 20, 48, 160, 80, 24);                   // the clip's green, drawn into the 128x72 spot
        AssertPixel(lobby, 905, 60, 48, 160, 80, 24);
        AssertPixel(lobby, 640, 4, 43, 58, 92);                        // the title bar around it
    }

    [WindowFact]
    public void WithoutFfmpegTheLogoIsSkippedWithOneLogLineAndTheBootGoesOn()
    {
        // the tools are looked for in a folder without them, as on a machine without ffmpeg installed
        // (changing PATH itself in the test process upsets the next window's X connection)
        Ffmpeg.Folder = Directory.CreateDirectory(_sample.Root + "/no-ffmpeg").FullName;
        int exit = _sample.RunInWindow(new HostOptions { Width = 640, Height = 360, Seconds = 30 },
            _ => { if (Shown("login")) Application.Quit(); }, out var host);
        Ffmpeg.Folder = "";

        Assert.True(exit == 0 && host!.StopReason == StopReason.Quit, $"exit {exit}, stopped by {host?.StopReason}:\n{LogText()}");
        string[] logo;
        lock (_log) logo = _log.Where(l => l.Contains("logo", StringComparison.OrdinalIgnoreCase)).ToArray();
        Assert.Single(logo);
        Assert.Contains("ffprobe is not installed or not on PATH", logo[0]);
    }
}
