using System.Diagnostics;
using Vale.Engine;

namespace Vale.Desktop.Tests;

/// <summary>
/// Sends X input with xdotool, one step at a time, from the frame loop: a step starts when the previous one
/// has finished and a few frames have passed, so the window has read the events. Each step may carry a check
/// that runs once it has settled. Quits the application when all steps are done.
/// </summary>
sealed class Xdo
{
    readonly Queue<(string Args, Action? Then)> _steps = new();
    Process? _running;
    Action? _pendingCheck;
    int _settle;

    public string Window { get; }

    public Xdo(string windowTitle) { Window = $"search --sync --name \"{windowTitle}\""; }

    public Xdo Step(string args, Action? then = null) { _steps.Enqueue((args, then)); return this; }

    /// <summary>Call once per frame.</summary>
    public void Pump()
    {
        if (_running is { HasExited: false }) return;
        if (_running != null) { _running.Dispose(); _running = null; _settle = 4; }
        if (_settle-- > 0) return;
        if (_pendingCheck != null) { var c = _pendingCheck; _pendingCheck = null; c(); }
        if (_steps.Count == 0) { Application.Quit(); return; }
        var (args, then) = _steps.Dequeue();
        _pendingCheck = then;
        _running = Process.Start(new ProcessStartInfo("xdotool") { Arguments = args, UseShellExecute = false });
    }

    public void Stop()
    {
        if (_running is { HasExited: false }) _running.Kill();
        ParkPointer();
    }

    /// <summary>
    /// Puts the pointer back at the screen's centre, where a fresh X server has it, so the next window test does
    /// not start with a widget under the pointer.
    /// </summary>
    public static void ParkPointer()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool") { Arguments = "mousemove 640 360", UseShellExecute = false });
            p?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception) { } // no xdotool: nothing was moved either
    }
}
