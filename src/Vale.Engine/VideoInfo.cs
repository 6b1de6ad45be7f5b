/*
 * Runs ffprobe, reduces its JSON answer to a VideoInfo record, and holds the helpers for starting,
 * killing and reading errors from the ffmpeg tools. A probe goes through Ffmpeg.Start, which
 * locates the tool, then Ffmpeg.Run, then the JSON parsing; a missing tool, a timeout, a bad exit
 * code or malformed JSON comes out as a VideoException. ValeVideoDecoder fills the same record
 * from its own process's message, without a probe. Ffmpeg.Folder is shared static state: a
 * non-empty value also makes VideoPlayer choose the ffmpeg command over that decoder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Vale.Engine;

/// <summary>What ffprobe says of a video: picture size, frame rate, length, whether it has sound.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Length, bool HasAudio, string VideoCodec)
{
    /// <summary>Runs ffprobe on <paramref name="input"/>; throws <see cref="VideoException"/> with the cause when it cannot be read.</summary>
    public static VideoInfo Probe(string input, TimeSpan timeout)
    {
        var psi = Ffmpeg.Start("ffprobe", ["-v", "error", "-print_format", "json", "-show_format", "-show_streams", input]);
        using var p = Ffmpeg.Run(psi);
        // Both pipes are drained while the process runs; if one filled up unread, ffprobe would
        // block on writing and never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Disposing a Process only releases the handle, so a tool that hangs has to be killed
            // here.
            Ffmpeg.Kill(p);
            throw new VideoException($"no answer within {timeout.TotalSeconds:0} s");
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new VideoException(Ffmpeg.Cause(stderr.Result, $"ffprobe failed with exit code {p.ExitCode}"));
        try
        {
            using var doc = JsonDocument.Parse(stdout.Result);
            var root = doc.RootElement;
            JsonElement? video = null;
            bool audio = false;
            if (root.TryGetProperty("streams", out var streams))
                foreach (var s in streams.EnumerateArray())
                {
                    var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                    // The first real video stream wins, while a single audio stream anywhere is
                    // enough to set the sound flag.
                    if (type == "video" && video == null && !IsCoverArt(s)) video = s;
                    else if (type == "audio") audio = true;
                }
            // VideoException is not in the catch filter below, so this message reaches the caller
            // unchanged.
            if (video is not { } v) throw new VideoException("the file has no video stream");
            int w = v.GetProperty("width").GetInt32(), h = v.GetProperty("height").GetInt32();
            double fps = Rate(v, "avg_frame_rate");
            // A rate outside 0 to 240 is taken as unusable: the average rate is tried first, then
            // r_frame_rate, then a plain 30.
            if (fps <= 0 || fps > 240) fps = Rate(v, "r_frame_rate");
            if (fps <= 0 || fps > 240) fps = 30;
            // Without a format element the default JsonElement is Undefined, which Seconds turns
            // into 0, and the stream's own duration is tried next. A final 0 means unknown, and
            // VideoPlayer then does not clamp its clock.
            double length = Seconds(root.TryGetProperty("format", out var f) ? f : default, "duration");
            if (length <= 0) length = Seconds(v, "duration");
            string codec = v.TryGetProperty("codec_name", out var c) ? c.GetString() ?? "" : "";
            if (w <= 0 || h <= 0) throw new VideoException("the video stream has no picture size");
            return new VideoInfo(w, h, fps, Math.Max(0, length), audio, codec);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new VideoException("ffprobe gave an unreadable answer: " + e.Message);
        }
    }

    /// <summary>
    /// Embedded cover pictures are listed as video streams; without this test a music file with a
    /// cover would pass for a video.
    /// </summary>
    static bool IsCoverArt(JsonElement s) =>
        s.TryGetProperty("disposition", out var d) && d.TryGetProperty("attached_pic", out var a) && a.GetInt32() == 1;

    /// <summary>
    /// Parses a fraction: "30000/1001" gives about 29.97, while "0/0" fails the b &gt; 0 test and
    /// gives 0, which sends the caller to its next choice.
    /// </summary>
    static double Rate(JsonElement s, string name)
    {
        if (!s.TryGetProperty(name, out var r) || r.GetString() is not { } text) return 0;
        var parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && b > 0) return a / b;
        return 0;
    }

    static double Seconds(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var d) && d.GetString() is { } s
        && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
}

/// <summary>A video that cannot be played, with the cause in its message.</summary>
public sealed class VideoException(string message) : Exception(message);

/// <summary>Starting the system's ffmpeg tools.</summary>
public static class Ffmpeg
{
    /// <summary>Folder of ffmpeg and ffprobe; empty: found on PATH.</summary>
    public static string Folder { get; set; } = Environment.GetEnvironmentVariable("VALE_FFMPEG_DIR") ?? "";

    /// <summary>The tool's executable in <see cref="Folder"/> or on PATH; a <see cref="VideoException"/> when there is none.</summary>
    public static string Find(string tool)
    {
        // A set Folder replaces PATH entirely; there is no second search when the tool is not in
        // it.
        var dirs = Folder.Length > 0 ? [Folder] : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        string[] names = OperatingSystem.IsWindows() ? [tool + ".exe", tool] : [tool];
        foreach (var d in dirs)
            foreach (var n in names)
            {
                var f = Path.Combine(d, n);
                if (File.Exists(f)) return f;
            }
        throw new VideoException($"{tool} is not installed or not on PATH; install ffmpeg (Debian package ffmpeg)");
    }

    // The executable is looked up first, so a missing tool is reported without a failed process start.
    internal static ProcessStartInfo Start(string tool, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Find(tool))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
            UseShellExecute = false, CreateNoWindow = true,
        };
        // ArgumentList quotes each entry itself, so a path with spaces stays one argument.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    internal static Process Run(ProcessStartInfo psi)
    {
        try
        {
            var p = Process.Start(psi) ?? throw new VideoException($"{psi.FileName} did not start");
            // Closing stdin at once gives the tool end of input, so it cannot sit waiting for
            // keys.
            p.StandardInput.Close();
            return p;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new VideoException($"{Path.GetFileName(psi.FileName)} is not installed or not on PATH ({e.Message}); install ffmpeg (Debian package ffmpeg)");
        }
    }

    internal static void Kill(Process p)
    {
        // The process may exit between the check and the kill; the resulting exceptions are
        // swallowed because it is gone anyway.
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    /// <summary>The last line ffmpeg wrote to stderr, or <paramref name="fallback"/>.</summary>
    internal static string Cause(string stderr, string fallback)
    {
        // Trimming drops the carriage return of Windows line ends, and blank lines are skipped.
        // ValeVideoDecoder passes an empty fallback to detect silence and word its own cause.
        var line = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        return string.IsNullOrEmpty(line) ? fallback : line;
    }
}
