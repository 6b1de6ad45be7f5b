using System.Diagnostics;
using Vale.Engine.Desktop;

namespace Vale.Desktop.Tests;

/// <summary>The client executable with a real window, as a user starts it.</summary>
public class ClientWindowTests
{
    static (int Exit, string Err) RunClient(string args, params (string Key, string? Value)[] env)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "Vale.Client.dll")}\" {args}")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.Environment["VALE_PERSISTENT_DIR"] = Path.Combine(Path.GetTempPath(), "vale-desktop-tests", "client-" + Guid.NewGuid().ToString("N")[..8]);
        foreach (var (k, v) in env)
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) { p.Kill(true); throw new TimeoutException("client did not exit"); }
        return (p.ExitCode, err.Result);
    }

    [WindowFact]
    public void WithoutOpenGl33TheClientSaysSoAndExits2InsteadOfCrashing()
    {
        var (exit, err) = RunClient("--frames 3", ("MESA_GL_VERSION_OVERRIDE", "2.1"));
        Assert.Equal(2, exit);
        Assert.Contains("cannot open a window", err);
    }

    [WindowFact]
    public void TheAudioLibrarysOwnChatterBecomesOneLogLine()
    {
        // without the test's null device ALSA probes the machine's real configuration, and on a machine with no
        // sound card prints dozens of lines of its own
        var (_, err) = RunClient("--offline --frames 5", ("ALSA_CONFIG_PATH", null)); // this folder has no content: the boot stops, the audio line is there first
        Assert.DoesNotContain("ALSA lib", err);
        Assert.Single(err.Split('\n'), l => l.Contains("audio: no audio device") || l.Contains("audio device: raylib"));
    }

    [WindowFact]
    public void TheClientOpensItsWindowAndSavesAScreenshot()
    {
        string path = Shots.TempPng("client-window");
        File.Delete(path);
        var (exit, err) = RunClient($"--size 640x360 --frames 5 --screenshot \"{path}\"");
        Assert.True(File.Exists(path), $"no screenshot; exit {exit}: {err}");
        var img = ScreenImage.Load(path);
        Assert.Equal((640, 360), (img.Width, img.Height));
        Assert.NotNull(Shots.Ink(img, 200, 140, 440, 220, Shots.Light));   // something drawn mid-screen
    }
}
