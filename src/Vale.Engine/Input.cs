using System.Numerics;
using Vale.Engine.Hosting;

namespace Vale.Engine;

/// <summary>Keys the shell and the widgets care about; the backend maps its own codes to these.</summary>
public enum KeyCode
{
    None, Backspace, Delete, Tab, Return, Escape, Space, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, A, C, V, X, Z, Y, F1, F12,
}

/// <summary>One frame's worth of input, delivered by a backend (the window, or a test).</summary>
public interface IInputSource
{
    /// <summary>Called once at the start of each frame, before anything reads <see cref="Input"/>.</summary>
    void Poll(InputState state);
}

public enum InputEventKind { ButtonDown, ButtonUp, KeyDown, KeyUp, Text }

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>
/// One press, release or typed text, in the order it happened. A frame can hold several, so a click or a key tap
/// shorter than a frame still arrives as down then up.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int Button, KeyCode Key, Vector2 Position, KeyModifiers Modifiers, string Text)
{
    public bool IsButton => Kind is InputEventKind.ButtonDown or InputEventKind.ButtonUp;
    public bool IsKey => Kind is InputEventKind.KeyDown or InputEventKind.KeyUp;
}

/// <summary>The input state the backend fills each frame.</summary>
public sealed class InputState
{
    /// <summary>Pointer position in screen pixels, origin at the top-left, y down.</summary>
    public Vector2 MousePosition;
    /// <summary>Buttons held at the end of the frame's input.</summary>
    public readonly bool[] Buttons = new bool[3];
    public Vector2 ScrollDelta;
    /// <summary>Characters typed this frame (any Unicode scalar, as UTF-16 text).</summary>
    public string TypedText = "";
    public readonly HashSet<KeyCode> KeysHeld = new();
    /// <summary>Keys pressed this frame, including key repeats.</summary>
    public readonly HashSet<KeyCode> KeysPressed = new();
    public bool MousePresent = true;
    /// <summary>This frame's presses, releases and text in order. A source that only sets the fields above gets them derived.</summary>
    public readonly List<InputEvent> Events = new();

    public void PressButton(int button, Vector2 at)
    {
        if ((uint)button >= 3) return;
        Events.Add(new InputEvent(InputEventKind.ButtonDown, button, KeyCode.None, at, KeyModifiers.None, ""));
        Buttons[button] = true;
    }

    public void ReleaseButton(int button, Vector2 at)
    {
        if ((uint)button >= 3) return;
        Events.Add(new InputEvent(InputEventKind.ButtonUp, button, KeyCode.None, at, KeyModifiers.None, ""));
        Buttons[button] = false;
    }

    /// <summary>A key going down, or repeating while held.</summary>
    public void PressKey(KeyCode key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Events.Add(new InputEvent(InputEventKind.KeyDown, -1, key, MousePosition, modifiers, ""));
        KeysPressed.Add(key);
        KeysHeld.Add(key);
    }

    public void ReleaseKey(KeyCode key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Events.Add(new InputEvent(InputEventKind.KeyUp, -1, key, MousePosition, modifiers, ""));
        KeysHeld.Remove(key);
    }

    public void AddText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Events.Add(new InputEvent(InputEventKind.Text, -1, KeyCode.None, MousePosition, KeyModifiers.None, text));
        TypedText += text;
    }

    internal KeyModifiers HeldModifiers()
    {
        var m = KeyModifiers.None;
        if (KeysHeld.Contains(KeyCode.LeftShift) || KeysHeld.Contains(KeyCode.RightShift)) m |= KeyModifiers.Shift;
        if (KeysHeld.Contains(KeyCode.LeftControl) || KeysHeld.Contains(KeyCode.RightControl)) m |= KeyModifiers.Control;
        if (KeysHeld.Contains(KeyCode.LeftAlt) || KeysHeld.Contains(KeyCode.RightAlt)) m |= KeyModifiers.Alt;
        return m;
    }
}

/// <summary>
/// The frame's input. The runtime asks the current source for a new state at the start of every frame. Down and
/// up come from the frame's events, so a press and release within one frame reads as both; for a source that
/// gives no events they are derived by comparing with the previous frame.
/// </summary>
public static class Input
{
    static InputState _now = new(), _prev = new();
    static IInputSource? _source;

    /// <summary>Set by the host from its platform.</summary>
    internal static void SetSource(IInputSource? source) => _source = source;
    public static IInputSource? Source => _source;

    public static Vector2 MousePosition => _now.MousePosition;
    public static Vector2 MouseScrollDelta => _now.ScrollDelta;
    public static bool MousePresent => _now.MousePresent;
    public static string InputString => _now.TypedText;

    /// <summary>This frame's presses, releases and typed text, in the order they happened.</summary>
    public static IReadOnlyList<InputEvent> Events => _now.Events;

    /// <summary>Held at the end of the frame's input (a click within the frame is down and up, not held).</summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && _now.Buttons[button];
    public static bool GetMouseButtonDown(int button) => Has(InputEventKind.ButtonDown, button, KeyCode.None);
    public static bool GetMouseButtonUp(int button) => Has(InputEventKind.ButtonUp, button, KeyCode.None);

    /// <summary>Held now, or pressed within this frame.</summary>
    public static bool GetKey(KeyCode k) => _now.KeysHeld.Contains(k) || _now.KeysPressed.Contains(k);
    public static bool GetKeyDown(KeyCode k) => _now.KeysPressed.Contains(k);
    public static bool GetKeyUp(KeyCode k) => Has(InputEventKind.KeyUp, -1, k);

    static bool Has(InputEventKind kind, int button, KeyCode key)
    {
        foreach (var e in _now.Events)
            if (e.Kind == kind && e.Button == button && e.Key == key) return true;
        return false;
    }

    /// <summary>Text on the platform's clipboard (the system one in a window).</summary>
    public static string GetClipboard() => _clipboard.GetText() ?? "";
    public static void SetClipboard(string text) => _clipboard.SetText(text ?? "");
    static IClipboard _clipboard = new MemoryClipboard();

    /// <summary>Set by the host from its platform; null goes back to a clipboard in memory.</summary>
    internal static void UseClipboard(IClipboard? clipboard) => _clipboard = clipboard ?? new MemoryClipboard();

    internal static void BeginFrame()
    {
        (_prev, _now) = (_now, _prev);
        _now.MousePosition = _prev.MousePosition;
        Array.Copy(_prev.Buttons, _now.Buttons, 3);
        _now.ScrollDelta = default;
        _now.TypedText = "";
        _now.KeysHeld.Clear();
        foreach (var k in _prev.KeysHeld) _now.KeysHeld.Add(k);
        _now.KeysPressed.Clear();
        _now.MousePresent = _prev.MousePresent;
        _now.Events.Clear();
        _source?.Poll(_now);
        DeriveEvents(_now, _prev);
    }

    // A source that sets only the state gets its changes as events at the end of the frame's list.
    static void DeriveEvents(InputState now, InputState prev)
    {
        var ev = now.Events;
        for (int b = 0; b < 3; b++)
        {
            if (now.Buttons[b] == prev.Buttons[b] || HasButtonEvent(ev, b)) continue;
            ev.Add(new InputEvent(now.Buttons[b] ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, b, KeyCode.None, now.MousePosition, KeyModifiers.None, ""));
        }
        var mods = now.HeldModifiers();
        foreach (var k in now.KeysPressed)
            if (!ev.Exists(e => e.Kind == InputEventKind.KeyDown && e.Key == k))
                ev.Add(new InputEvent(InputEventKind.KeyDown, -1, k, now.MousePosition, mods, ""));
        foreach (var k in prev.KeysHeld)
            if (!now.KeysHeld.Contains(k) && !ev.Exists(e => e.IsKey && e.Key == k))
                ev.Add(new InputEvent(InputEventKind.KeyUp, -1, k, now.MousePosition, mods, ""));
        if (now.TypedText.Length > 0 && !ev.Exists(e => e.Kind == InputEventKind.Text))
            ev.Add(new InputEvent(InputEventKind.Text, -1, KeyCode.None, now.MousePosition, KeyModifiers.None, now.TypedText));
    }

    // a loop, not a lambda: the captured button would be an allocation every frame
    static bool HasButtonEvent(List<InputEvent> ev, int button)
    {
        foreach (var e in ev) if (e.IsButton && e.Button == button) return true;
        return false;
    }

    internal static void Reset()
    {
        _now = new(); _prev = new(); _source = null;
        _clipboard = new MemoryClipboard();
    }
}

/// <summary>Input scripted by a test: set what the next frame sees.</summary>
public sealed class SimulatedInput : IInputSource
{
    readonly Queue<Action<InputState>> _pending = new();
    Vector2 _pos;
    readonly bool[] _buttons = new bool[3];

    public void MoveTo(Vector2 p) => _pos = p;
    public void Press(int button = 0) => _buttons[button] = true;
    public void Release(int button = 0) => _buttons[button] = false;
    public void Type(string text) => _pending.Enqueue(s => s.AddText(text));
    /// <summary>A key tapped (down and up) within the next frame.</summary>
    public void Key(KeyCode k) => _pending.Enqueue(s => { s.PressKey(k); s.ReleaseKey(k); });
    /// <summary>A press and release at the current position within the next frame, as a quick click gives.</summary>
    public void Tap(int button = 0) => _pending.Enqueue(s => { s.PressButton(button, _pos); s.ReleaseButton(button, _pos); });
    public void Scroll(Vector2 delta) => _pending.Enqueue(s => s.ScrollDelta += delta);

    public void Poll(InputState state)
    {
        state.MousePosition = _pos;
        Array.Copy(_buttons, state.Buttons, 3);
        while (_pending.TryDequeue(out var a)) a(state);
    }
}
