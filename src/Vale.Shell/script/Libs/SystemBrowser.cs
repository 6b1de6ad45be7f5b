using System.Diagnostics;
using Vale.Engine;

namespace Vale.Shell.Script.Libs;

/// <summary>Opens http and https pages in the system's browser (xdg-open, open, or the shell on Windows); tests replace <see cref="Open"/>.</summary>
public static class SystemBrowser
{
    /// <summary>How the current world opens a page; a new world starts with the system's browser.</summary>
    public static Action<string> Open { get => Runtime.Current.State<Opener>().Open; set => Runtime.Current.State<Opener>().Open = value; }

    sealed class Opener { public Action<string> Open = Launch; }

    /// <summary>True when the address may be handed to the browser; anything else is refused with a log line.</summary>
    public static bool TryOpen(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https"))
        {
            Log.Warning($"web view: refused to open \"{url}\" (only http and https pages open)");
            return false;
        }
        Log.Info($"web view: opening {u.AbsoluteUri} in the system browser");
        Open(u.AbsoluteUri);
        return true;
    }

    static void Launch(string url)
    {
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                // the address is one argument, never parsed by a shell
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"web view: no system browser could open {url}: {e.Message}");
        }
    }
}
