/*
 * Closes another program's window politely, in two steps: FindWindow turns a title into an X
 * window id through xdotool, and RequestClose sends that id a client message over a short-lived
 * Xlib connection of its own. The message is only a request, so the window's program decides what
 * to do with it and the caller has to wait for the result itself.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vale.Desktop.Tests;

/// <summary>Asks an X window to close as a window manager's close button does (WM_DELETE_WINDOW).</summary>
static partial class X11Close
{
    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport("libX11.so.6")] private static unsafe partial int XSendEvent(nint display, nuint window, int propagate, nint mask, byte* ev);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);

    /// <summary>
    /// Blocks until a window with a matching title exists, then takes the first id printed. Empty
    /// output makes Parse throw a FormatException.
    /// </summary>
    public static nuint FindWindow(string title)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", $"search --sync --name \"{title}\"") { RedirectStandardOutput = true })!;
        string first = p.StandardOutput.ReadLine() ?? "";
        p.WaitForExit();
        return nuint.Parse(first.Trim());
    }

    public static unsafe void RequestClose(nuint window)
    {
        // A null name selects the display in the DISPLAY environment variable.
        nint d = XOpenDisplay(0);
        if (d == 0) throw new InvalidOperationException("cannot open the X display");
        try
        {
            // XClientMessageEvent in a 192-byte XEvent, LP64 layout.
            byte* ev = stackalloc byte[192];
            // Zeroes the fields that are not written below, such as the serial number and the
            // remaining data words.
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = 33;                                                 // ClientMessage
            *(nint*)(ev + 24) = d;                                          // display
            *(nuint*)(ev + 32) = window;                                    // window
            *(nuint*)(ev + 40) = XInternAtom(d, "WM_PROTOCOLS", 0);         // message_type
            *(int*)(ev + 48) = 32;                                          // format
            *(nuint*)(ev + 56) = XInternAtom(d, "WM_DELETE_WINDOW", 0);     // data.l[0]
            // With an empty event mask the server delivers the event to the client that created
            // the window.
            XSendEvent(d, window, 0, 0, ev);
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }
}
