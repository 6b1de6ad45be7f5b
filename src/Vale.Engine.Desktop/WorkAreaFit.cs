using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vale.Engine.Desktop;

/// <summary>
/// Windows: a window whose frame is taller or wider than the work area of its screen (the screen less the task
/// bar) is clipped by the system, and its GL surface no longer matches the size the client draws at. Such a
/// window is made smaller, keeping its aspect ratio, until client area and frame fit, and is centred there.
/// Other platforms leave placement to their window manager.
/// </summary>
internal static class WorkAreaFit
{
    [StructLayout(LayoutKind.Sequential)]
    struct Rect { public int Left, Top, Right, Bottom; }

    [StructLayout(LayoutKind.Sequential)]
    struct MonitorInfo { public int Size; public Rect Monitor, Work; public uint Flags; }

    const uint MONITOR_DEFAULTTONEAREST = 2;

    [DllImport("user32.dll")] static extern nint MonitorFromWindow(nint hwnd, uint flags);
    [DllImport("user32.dll", EntryPoint = "GetMonitorInfoW")] static extern bool GetMonitorInfo(nint monitor, ref MonitorInfo info);
    [DllImport("user32.dll")] static extern bool GetWindowRect(nint hwnd, out Rect rect);
    [DllImport("user32.dll")] static extern bool GetClientRect(nint hwnd, out Rect rect);

    /// <summary>Fits the open window into its screen's work area (Windows only); logs what it changed.</summary>
    public static unsafe void Apply(int width, int height)
    {
        if (!OperatingSystem.IsWindows()) return;
        nint hwnd = (nint)Raylib.GetWindowHandle();
        var info = new MonitorInfo { Size = Marshal.SizeOf<MonitorInfo>() };
        if (hwnd == 0 || !GetMonitorInfo(MonitorFromWindow(hwnd, MONITOR_DEFAULTTONEAREST), ref info)
            || !GetWindowRect(hwnd, out var outer) || !GetClientRect(hwnd, out var client))
        {
            Log.Warning("window: the screen's work area cannot be read; the window keeps its size");
            return;
        }
        int frameW = (outer.Right - outer.Left) - (client.Right - client.Left);
        int frameH = (outer.Bottom - outer.Top) - (client.Bottom - client.Top);
        int workW = info.Work.Right - info.Work.Left, workH = info.Work.Bottom - info.Work.Top;
        var fit = Fit(width, height, frameW, frameH, workW, workH);
        if (fit is not var (w, h)) return;
        Raylib.SetWindowSize(w, h);
        // the position is the client area's; borders are even on the sides and the bottom, the caption is on top
        int left = frameW / 2, top = frameH - frameW / 2;
        Raylib.SetWindowPosition(info.Work.Left + left + (workW - frameW - w) / 2, info.Work.Top + top + (workH - frameH - h) / 2);
        Log.Info($"window: {width}x{height} does not fit the work area {workW}x{workH} of its screen; opened at {w}x{h}");
    }

    /// <summary>The client size that fits with its frame into the work area, aspect kept; null when it already fits.</summary>
    internal static (int Width, int Height)? Fit(int width, int height, int frameW, int frameH, int workW, int workH)
    {
        if (width <= 0 || height <= 0 || workW <= frameW || workH <= frameH) return null;
        if (width + frameW <= workW && height + frameH <= workH) return null;
        double scale = Math.Min((double)(workW - frameW) / width, (double)(workH - frameH) / height);
        return (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }
}
