using System.Globalization;
using Vale.Engine.Hosting;

namespace Vale.Engine;

/// <summary>Screenshots of the window, for players (the screenshot key) and for scripts.</summary>
public static class ScreenCapture
{
    /// <summary>The time-stamped file name of a screenshot taken at <paramref name="at"/>.</summary>
    public static string FileNameAt(DateTime at) => "screenshot-" + at.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";

    /// <summary>
    /// Saves the next frame as PNG: into the data folder with a time-stamped name when <paramref name="path"/> is
    /// empty, else at that path inside the data folder. Returns the full path, or "" when this platform
    /// has no window to read (with one log line).
    /// </summary>
    public static string CaptureScreenshot(string? path = null)
    {
        if (GameHost.Current?.Platform is not IScreenCapture capture)
        {
            Log.Warning("screenshot: this platform draws no window; nothing saved");
            return "";
        }
        var root = Path.GetFullPath(Application.PersistentDataPath);
        var full = Path.GetFullPath(string.IsNullOrEmpty(path) ? FileNameAt(DateTime.Now) : path, root);
        // screenshots stay in the data folder whatever name a script passes
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"a screenshot is saved inside the data folder; \"{path}\" leads out of it", nameof(path));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // the platform logs where it saved or why it failed; the task is not awaited here
        _ = capture.QueueScreenshot(full).ContinueWith(static t => _ = t.Exception, System.Threading.Tasks.TaskScheduler.Default);
        return full;
    }
}
