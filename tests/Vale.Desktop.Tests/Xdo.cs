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
    /// Gives each character a key of its own in the X keymap before it is typed. Without one, xdotool binds a
    /// spare key for the moment of the keystroke and then unbinds it, and a window that reads the event after
    /// that finds a different character. Needs xmodmap; without it the characters are left to xdotool.
    /// </summary>
    public static void BindKeys(string chars)
    {
        try
        {
            var free = new Queue<int>();
            using (var p = Process.Start(new ProcessStartInfo("xmodmap") { Arguments = "-pke", UseShellExecute = false, RedirectStandardOutput = true })!)
            {
                foreach (var line in p.StandardOutput.ReadToEnd().Split('\n'))
                {
                    var parts = line.Split('=', 2);
                    if (parts.Length == 2 && parts[1].Trim().Length == 0 && int.TryParse(parts[0].Replace("keycode", "").Trim(), out int code))
                        free.Enqueue(code);
                }
                p.WaitForExit(5000);
            }
            var bindings = new List<string>();
            foreach (var rune in chars.EnumerateRunes())
                if (rune.Value > 0x7e && free.Count > 0) bindings.Add($"-e \"keycode {free.Dequeue()} = U{rune.Value:X4} U{rune.Value:X4}\"");
            if (bindings.Count == 0) return;
            using var bind = Process.Start(new ProcessStartInfo("xmodmap") { Arguments = string.Join(" ", bindings), UseShellExecute = false })!;
            bind.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception e) { Console.Error.WriteLine($"xmodmap unavailable ({e.Message}); xdotool binds the keys itself"); }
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
