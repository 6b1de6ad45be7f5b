using System.Numerics;
using Vale.Engine.Hosting;

namespace Vale.Engine;

/// <summary>
/// Every key of the keyboard the window library reports; the backend maps its own codes to these. The first
/// values are fixed (scripts and stored bindings hold them as numbers); later keys were added after them.
/// </summary>
public enum KeyCode
{
    None, Backspace, Delete, Tab, Return, Escape, Space, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, A, C, V, X, Z, Y, F1, F12,
    B, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, W,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F13, F14, F15,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    Quote, Comma, Minus, Period, Slash, Semicolon, Equals, LeftBracket, Backslash, RightBracket, BackQuote,
    Insert, CapsLock, ScrollLock, Numlock, Print, Pause, LeftMeta, RightMeta, Menu,
}

/// <summary>One frame's worth of input, delivered by a backend (the window, or a test).</summary>
public interface IInputSource
{
    /// <summary>Called once at the start of each frame, before anything reads <see cref="Input"/>.</summary>
    void Poll(InputState state);
}

/// <summary>
/// Kinds of input event. For the gamepad kinds, <see cref="InputEvent.Button"/> is the pad's slot (connect and
/// disconnect) or the pad slot times 100 plus the <see cref="GamepadButton"/> (presses and releases).
/// </summary>
public enum InputEventKind { ButtonDown, ButtonUp, KeyDown, KeyUp, Text, GamepadConnected, GamepadDisconnected, GamepadButtonDown, GamepadButtonUp }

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
    /// <summary>Gamepad slots (the backend sets what it sees; connects, presses and releases are derived).</summary>
    public readonly GamepadState[] Gamepads = GamepadState.NewSlots();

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
    static InputWorld S => Runtime.Current.Input;
    static InputState Now => S.Now;

    /// <summary>Set by the host from its platform.</summary>
    internal static void SetSource(IInputSource? source) => S.Source = source;
    public static IInputSource? Source => S.Source;

    public static Vector2 MousePosition => Now.MousePosition;
    public static Vector2 MouseScrollDelta => Now.ScrollDelta;
    public static bool MousePresent => Now.MousePresent;
    public static string InputString => Now.TypedText;

    /// <summary>This frame's presses, releases and typed text, in the order they happened.</summary>
    public static IReadOnlyList<InputEvent> Events => Now.Events;

    /// <summary>Held at the end of the frame's input (a click within the frame is down and up, not held).</summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && Now.Buttons[button];
    public static bool GetMouseButtonDown(int button) => Has(InputEventKind.ButtonDown, button, KeyCode.None);
    public static bool GetMouseButtonUp(int button) => Has(InputEventKind.ButtonUp, button, KeyCode.None);

    /// <summary>Held now, or pressed within this frame.</summary>
    public static bool GetKey(KeyCode k) => Now.KeysHeld.Contains(k) || Now.KeysPressed.Contains(k);
    public static bool GetKeyDown(KeyCode k) => Now.KeysPressed.Contains(k);
    public static bool GetKeyUp(KeyCode k) => Has(InputEventKind.KeyUp, -1, k);

    static bool Has(InputEventKind kind, int button, KeyCode key)
    {
        foreach (var e in Now.Events)
            if (e.Kind == kind && e.Button == button && e.Key == key) return true;
        return false;
    }

    /// <summary>Number of gamepad slots (pads 0 to 3).</summary>
    public static int GamepadSlots => GamepadState.SlotCount;
    /// <summary>True while a pad is connected in slot <paramref name="pad"/>.</summary>
    public static bool IsGamepadConnected(int pad) => Pad(pad)?.Connected == true;
    /// <summary>The connected pad's name, or "" for an empty slot.</summary>
    public static string GetGamepadName(int pad) => Pad(pad) is { Connected: true } p ? p.Name : "";
    /// <summary>Names of the pads in every slot, "" for an empty slot.</summary>
    public static string[] GetJoystickNames() => Now.Gamepads.Select(p => p.Connected ? p.Name : "").ToArray();
    public static bool GetGamepadButton(int pad, GamepadButton button) => Pad(pad) is { Connected: true } p && ValidButton(button) && p.Buttons[(int)button];
    public static bool GetGamepadButtonDown(int pad, GamepadButton button) => ValidButton(button) && Has(InputEventKind.GamepadButtonDown, PadCode(pad, button), KeyCode.None);
    public static bool GetGamepadButtonUp(int pad, GamepadButton button) => ValidButton(button) && Has(InputEventKind.GamepadButtonUp, PadCode(pad, button), KeyCode.None);
    /// <summary>An axis of a connected pad, 0 for an empty slot.</summary>
    public static float GetGamepadAxis(int pad, GamepadAxis axis) => Pad(pad) is { Connected: true } p && (uint)axis < GamepadState.AxisCount ? p.Axes[(int)axis] : 0f;
    /// <summary>A pad was connected in slot <paramref name="pad"/> this frame.</summary>
    public static bool GamepadConnectedNow(int pad) => Has(InputEventKind.GamepadConnected, pad, KeyCode.None);
    /// <summary>The pad in slot <paramref name="pad"/> went away this frame.</summary>
    public static bool GamepadDisconnectedNow(int pad) => Has(InputEventKind.GamepadDisconnected, pad, KeyCode.None);

    static GamepadState? Pad(int pad) => (uint)pad < GamepadState.SlotCount ? Now.Gamepads[pad] : null;
    static bool ValidButton(GamepadButton b) => (uint)b < GamepadState.ButtonCount;
    static int PadCode(int pad, GamepadButton b) => pad * 100 + (int)b;

    /// <summary>Text on the platform's clipboard (the system one in a window).</summary>
    public static string GetClipboard() => S.Clipboard.GetText() ?? "";
    public static void SetClipboard(string text) => S.Clipboard.SetText(text ?? "");

    /// <summary>Set by the host from its platform; null goes back to a clipboard in memory.</summary>
    internal static void UseClipboard(IClipboard? clipboard) => S.Clipboard = clipboard ?? new MemoryClipboard();

    internal static void BeginFrame(InputWorld w)
    {
        (w.Prev, w.Now) = (w.Now, w.Prev);
        InputState now = w.Now, prev = w.Prev;
        now.MousePosition = prev.MousePosition;
        Array.Copy(prev.Buttons, now.Buttons, 3);
        now.ScrollDelta = default;
        now.TypedText = "";
        now.KeysHeld.Clear();
        foreach (var k in prev.KeysHeld) now.KeysHeld.Add(k);
        now.KeysPressed.Clear();
        now.MousePresent = prev.MousePresent;
        now.Events.Clear();
        for (int i = 0; i < GamepadState.SlotCount; i++) now.Gamepads[i].CopyFrom(prev.Gamepads[i]);
        w.Source?.Poll(now);
        DeriveEvents(now, prev);
        DeriveGamepadEvents(now, prev);
    }

    static void DeriveGamepadEvents(InputState now, InputState prev)
    {
        for (int pad = 0; pad < GamepadState.SlotCount; pad++)
        {
            GamepadState n = now.Gamepads[pad], p = prev.Gamepads[pad];
            if (!n.Connected)
            {
                if (p.Connected)
                {
                    Log.Info($"input: gamepad {pad} disconnected ({p.Name})");
                    now.Events.Add(new InputEvent(InputEventKind.GamepadDisconnected, pad, KeyCode.None, now.MousePosition, KeyModifiers.None, ""));
                }
                n.Clear(); // a pad that comes back starts with nothing held
                continue;
            }
            if (!p.Connected)
            {
                Log.Info($"input: gamepad {pad} connected: {n.Name}");
                now.Events.Add(new InputEvent(InputEventKind.GamepadConnected, pad, KeyCode.None, now.MousePosition, KeyModifiers.None, n.Name));
            }
            for (int b = 0; b < GamepadState.ButtonCount; b++)
            {
                bool was = p.Connected && p.Buttons[b];
                if (n.Buttons[b] == was) continue;
                var kind = n.Buttons[b] ? InputEventKind.GamepadButtonDown : InputEventKind.GamepadButtonUp;
                now.Events.Add(new InputEvent(kind, PadCode(pad, (GamepadButton)b), KeyCode.None, now.MousePosition, KeyModifiers.None, ""));
            }
        }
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

}

/// <summary>One world's input: this frame's and the last frame's state, the source and the clipboard.</summary>
internal sealed class InputWorld
{
    public InputState Now = new(), Prev = new();
    public IInputSource? Source;
    public IClipboard Clipboard = new MemoryClipboard();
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

    readonly GamepadState[] _pads = GamepadState.NewSlots();
    /// <summary>A pad plugged into <paramref name="slot"/>, with nothing held.</summary>
    public void ConnectPad(int slot, string name) { _pads[slot].Clear(); _pads[slot].Connected = true; _pads[slot].Name = name; }
    public void DisconnectPad(int slot) => _pads[slot].Clear();
    public void SetPadButton(int slot, GamepadButton button, bool down) => _pads[slot].Buttons[(int)button] = down;
    public void SetPadAxis(int slot, GamepadAxis axis, float value) => _pads[slot].Axes[(int)axis] = value;

    public void Poll(InputState state)
    {
        state.MousePosition = _pos;
        Array.Copy(_buttons, state.Buttons, 3);
        for (int i = 0; i < GamepadState.SlotCount; i++) state.Gamepads[i].CopyFrom(_pads[i]);
        while (_pending.TryDequeue(out var a)) a(state);
    }
}
