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

/// <summary>The input state the backend fills each frame.</summary>
public sealed class InputState
{
    /// <summary>Pointer position in screen pixels, origin at the top-left, y down.</summary>
    public Vector2 MousePosition;
    public readonly bool[] Buttons = new bool[3];
    public Vector2 ScrollDelta;
    /// <summary>Characters typed this frame (any Unicode scalar, as UTF-16 text).</summary>
    public string TypedText = "";
    public readonly HashSet<KeyCode> KeysHeld = new();
    /// <summary>Keys pressed this frame, including key repeats.</summary>
    public readonly HashSet<KeyCode> KeysPressed = new();
    public bool MousePresent = true;
}

/// <summary>
/// Polled input. The runtime asks the current source for a new state at the start of every frame; down and up
/// are derived by comparing with the previous frame.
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

    public static bool GetMouseButton(int button) => (uint)button < 3 && _now.Buttons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && _now.Buttons[button] && !_prev.Buttons[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !_now.Buttons[button] && _prev.Buttons[button];

    public static bool GetKey(KeyCode k) => _now.KeysHeld.Contains(k);
    public static bool GetKeyDown(KeyCode k) => _now.KeysPressed.Contains(k);
    public static bool GetKeyUp(KeyCode k) => !_now.KeysHeld.Contains(k) && _prev.KeysHeld.Contains(k);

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
        _source?.Poll(_now);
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
    public void Type(string text) => _pending.Enqueue(s => s.TypedText += text);
    public void Key(KeyCode k) => _pending.Enqueue(s => s.KeysPressed.Add(k));
    public void Scroll(Vector2 delta) => _pending.Enqueue(s => s.ScrollDelta += delta);

    public void Poll(InputState state)
    {
        state.MousePosition = _pos;
        Array.Copy(_buttons, state.Buttons, 3);
        while (_pending.TryDequeue(out var a)) a(state);
    }
}
