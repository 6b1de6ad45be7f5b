/*
 * Builds a set of small videos with ffmpeg when constructed and deletes their folder when
 * disposed. Make assembles the arguments for one file and hands them to Run, which audio tests
 * also use to start ffmpeg. The tool must be on the path, or construction fails and the tests that
 * need the fixture with it.
 */
using System.Diagnostics;

namespace Vale.Engine.Tests.Media;

/// <summary>
/// Videos made here by ffmpeg: 64x48 at 10 frames a second, one solid colour per second (red, green, blue,
/// white), with a tone; in H.264/AAC MP4, VP9/Opus WebM and VP8/Vorbis WebM.
/// </summary>
public sealed class VideoFixture : IDisposable
{
    public static readonly (byte R, byte G, byte B)[] Colours = [(255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 255)];
    public const int Fps = 10;
    public const double Length = 4;

    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "vale-video-" + Guid.NewGuid().ToString("N"));
    public string Mp4 => Path.Combine(Dir, "colours.mp4");
    public string WebM => Path.Combine(Dir, "colours.webm");
    public string WebM8 => Path.Combine(Dir, "colours-vp8.webm");
    public string Silent => Path.Combine(Dir, "silent.mp4");

    public VideoFixture()
    {
        Directory.CreateDirectory(Dir);
        Make(Mp4, true, "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac");
        Make(WebM, true, "-c:v", "libvpx-vp9", "-b:v", "200k", "-c:a", "libopus");
        Make(WebM8, true, "-c:v", "libvpx", "-b:v", "200k", "-c:a", "libvorbis");
        Make(Silent, false, "-c:v", "libx264", "-pix_fmt", "yuv420p");
    }

    static void Make(string file, bool sound, params string[] codec)
    {
        var args = new List<string> { "-v", "error", "-y" };
        // ffmpeg's "lime" is the full green (0, 255, 0) that Colours expects, while its "green" is
        // darker. The order here must match Colours.
        foreach (var c in new[] { "red", "lime", "blue", "white" })
            args.AddRange(["-f", "lavfi", "-i", $"color=c={c}:s=64x48:r={Fps}:d=1"]);
        if (sound) args.AddRange(["-f", "lavfi", "-i", $"sine=f=440:d={Length}:r=48000"]);
        // Inputs 0 to 3 are the colours, joined into one picture stream. The tone, if wanted, was
        // added after them and is therefore input 4 in the mapping below.
        args.AddRange(["-filter_complex", "[0][1][2][3]concat=n=4:v=1:a=0[v]", "-map", "[v]"]);
        if (sound) args.AddRange(["-map", "4:a"]);
        args.AddRange(codec);
        args.Add(file);
        Run("ffmpeg", args);
    }

    public static void Run(string tool, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading the error pipe to its end before waiting keeps a tool with much to say from
        // blocking on a full pipe.
        var err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException($"{tool} took too long"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {err}");
    }

    /// <summary>The colour shown at <paramref name="t"/> seconds.</summary>
    public static (byte R, byte G, byte B) ColourAt(double t) => Colours[Math.Clamp((int)Math.Floor(t), 0, Colours.Length - 1)];

    /// <summary>
    /// An I/O error leaves the folder in the temp directory instead of failing the run.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Dir, true); } catch (IOException) { } }
}
