using Vale.Engine;
using Vale.Engine.Desktop;
using Vale.Engine.Hosting;
using Vale.Engine.UI;
using static Vale.Desktop.Tests.DrawListScene;

namespace Vale.Desktop.Tests;

public class VideoPictureTests
{
    /// <summary>A one-second H.264 video of a still picture (binary PPM in, ffmpeg's own 4:2:0 out).</summary>
    static string StillVideo(string dir, int w, int h, Func<int, int, (int R, int G, int B)> rgb)
    {
        Directory.CreateDirectory(dir);
        string ppm = Path.Combine(dir, "still.ppm"), mp4 = Path.Combine(dir, "still.mp4");
        using (var f = File.Create(ppm))
        {
            f.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{w} {h}\n255\n"));
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++) { var (r, g, b) = rgb(x, y); f.WriteByte((byte)r); f.WriteByte((byte)g); f.WriteByte((byte)b); }
        }
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-loop", "1", "-i", ppm, "-t", "1", "-r", "10", "-c:v", "libx264", "-qp", "0", "-pix_fmt", "yuv420p", mp4 })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return mp4;
    }

    static (int, int, int) Quadrant(int x, int y, int w, int h) =>
        (x < w / 2, y < h / 2) switch
        {
            (true, true) => (255, 0, 0),
            (false, true) => (0, 255, 0),
            (true, false) => (0, 0, 255),
            _ => (255, 255, 255),
        };

    [WindowTheory]
    [InlineData(false, 128)] // planes through the shader, fitted with bars
    [InlineData(true, 128)]  // RGBA from the decoder (a GL that draws on the CPU), drawn fitted with bars
    [InlineData(true, 64)]   // RGBA from the decoder that fills the target: uploaded straight into it
    public void AVideoPictureIsConvertedLikeTheCpuConversionUprightAndFittedWithBars(bool rgba, int targetWidth)
    {
        string file = Shots.TempPng($"video-picture-{(rgba ? "rgba" : "planes")}-{targetWidth}");
        File.Delete(file);
        // 64x32 red/green over blue/white, fitted vertically into a target 32 high: bars on each side of a wider one
        Assert.True(ValeVideoDecoder.IsAvailable, "the decoder process was not built beside the tests");
        string dir = Path.Combine(Path.GetTempPath(), "vale-video-picture-" + Guid.NewGuid().ToString("N"));
        string video = StillVideo(dir, 64, 32, (x, y) => Quadrant(x, y, 64, 32));
        var rt = new RenderTexture(targetWidth, 32) { Name = "video", Filtered = false };
        VideoPlayer? player = null;
        bool shown = false, rgbaPictures = false;
        DesktopHost.Run(new HostOptions { Width = 300, Height = 100, Seconds = 20, ScreenshotPath = file }, () =>
        {
            ValeVideoDecoder.RgbaPictures = rgba;
            player = new SceneObject("video").AddComponent<VideoPlayer>();
            player.targetTexture = rt;
            player.aspectRatio = VideoAspectRatio.FitVertically;
            player.url = video;
            player.Play();
            var list = UIDrawList.Current;
            list.Clear();
            list.Add(Quad(0, 0, targetWidth * 2, 64, Color32.White, rt)); // twice the target's size
            new SceneObject("stop").AddComponent<StopWhenShown>().Player = player;
        }, out _);
        shown = player!.frame >= 0;
        // which kind of picture the texture holds (the engine keeps it to itself)
        var picture = typeof(Texture2D).GetProperty("Picture", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(rt) as YuvPicture;
        rgbaPictures = picture?.IsRgba ?? false;
        Directory.Delete(dir, true);
        Assert.True(shown, "no picture was shown");
        Assert.Equal(rgba, rgbaPictures);

        var shot = ScreenImage.Load(file);
        var cpu = rt.Pixels; // the CPU conversion of the same picture, as the oracle
        int bar = (targetWidth - 64) / 2;
        foreach (var (px, ty) in new[] { (8, 4), (58, 4), (8, 28), (58, 28), (48, 20) })
        {
            int tx = bar + px, o = (ty * targetWidth + tx) * 4;
            Shots.AssertPixel(shot, tx * 2 + 1, ty * 2 + 1, cpu[o], cpu[o + 1], cpu[o + 2], tolerance: 6);
        }
        Shots.AssertPixel(shot, bar * 2 + 17, 9, 255, 0, 0, tolerance: 6);   // top left of the picture: red, so upright
        Shots.AssertPixel(shot, bar * 2 + 17, 57, 0, 0, 255, tolerance: 6);  // bottom left: blue
        Shots.AssertPixel(shot, bar * 2 + 111, 9, 0, 255, 0, tolerance: 6);  // top right: green, so not mirrored
        if (bar > 0) Shots.AssertPixel(shot, 16, 32, 0, 0, 0);              // the bar
    }
}

/// <summary>Pauses the video once its first picture is on screen and ends the run a frame later.</summary>
sealed class StopWhenShown : Component
{
    public VideoPlayer? Player;
    int _after = -1;
    protected override void Update()
    {
        if (_after >= 0 && ++_after == 2) Application.Quit();
        if (_after < 0 && Player is { frame: >= 0 }) { Player.Pause(); _after = 0; }
    }
}
