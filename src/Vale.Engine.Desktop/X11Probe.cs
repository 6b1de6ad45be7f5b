/*
 * Loads the X and GL libraries at run time, so a missing one gives false with a reason instead of
 * a load error. HasDisplay checks the environment variable, then a real connection through
 * CanConnect, then OpenGL, and stops at the first failure. Neither method keeps a library or
 * connection open.
 */
using System.Runtime.InteropServices;

namespace Vale.Engine.Desktop;

/// <summary>
/// Asks whether a window can be opened before raylib is asked, since raylib does not survive a display it
/// cannot open: on Linux an X display must answer and OpenGL must be installed.
/// </summary>
public static unsafe class X11Probe
{
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        // Other systems have no X check to pass and are reported as having a display.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no X display (DISPLAY is not set; run under xvfb-run -a for a virtual one)";
            return false;
        }
        if (!CanConnect(display, out reason)) return false;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            reason = "OpenGL is not installed (libGL.so.1; on Debian: libgl1 libglx-mesa0 libgl1-mesa-dri)";
            return false;
        }
        // Loading was only a test of presence, so the handle is given back at once.
        NativeLibrary.Free(gl);
        return true;
    }

    static bool CanConnect(string display, out string reason)
    {
        reason = "";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            reason = "the X client library is not installed (libX11.so.6; on Debian: libx11-6)";
            return false;
        }
        // The function pointers are valid only while the library stays loaded, so the outer
        // finally frees it after close has run.
        try
        {
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
            nint name = Marshal.StringToCoTaskMemUTF8(display);
            // The inner finally frees the unmanaged copy of the name whether or not the open
            // succeeds.
            nint d;
            try { d = open(name); }
            finally { Marshal.FreeCoTaskMem(name); }
            if (d == 0)
            {
                reason = $"cannot connect to the X display \"{display}\"";
                return false;
            }
            close(d);
            return true;
        }
        finally { NativeLibrary.Free(lib); }
    }
}
