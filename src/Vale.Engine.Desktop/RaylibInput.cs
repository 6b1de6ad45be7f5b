using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Vale.Engine.Desktop;

/// <summary>
/// The window's input. Presses, releases, keys and typed characters come from the window library's callbacks
/// (see <see cref="GlfwCallbacks"/>) and queue as events in the order they happened, so a click or key tap
/// shorter than a frame, or several within one slow frame, all reach the next frame. Raylib reads window events
/// in batches (when a frame is presented, and while the host sleeps between frames); <see cref="Gather"/> runs
/// after each batch for the pointer position and the wheel. Where the callbacks cannot be hooked, it polls
/// raylib's state per batch instead: a press between two frames still shows for one frame, but a press and
/// release within one batch is lost.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (KeyCode Code, KeyboardKey Key)[] _keys = KeyTable();
    static readonly MouseButton[] _buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    readonly StringBuilder _typed = new();
    readonly HashSet<KeyCode> _pressed = new();
    readonly HashSet<KeyCode> _held = new();
    readonly bool[] _heldNow = new bool[3], _pressedSince = new bool[3], _reported = new bool[3];
    Vector2 _mouse, _wheel, _cursor;
    static readonly Dictionary<int, KeyCode> _keyByGlfw = _keys.ToDictionary(k => (int)k.Key, k => k.Code);

    /// <summary>The engine's key for a window library key code; None for a code it does not report.</summary>
    internal static KeyCode Map(int glfwKey) => _keyByGlfw.GetValueOrDefault(glfwKey);

    // Raylib's key codes are GLFW's. F13 to F15 exist in GLFW but not in raylib's enum, so they are given by number.
    static (KeyCode, KeyboardKey)[] KeyTable()
    {
        var t = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Return, KeyboardKey.Enter), (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Left, KeyboardKey.Left), (KeyCode.Right, KeyboardKey.Right),
            (KeyCode.Up, KeyboardKey.Up), (KeyCode.Down, KeyboardKey.Down), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.ScrollLock, KeyboardKey.ScrollLock),
            (KeyCode.Numlock, KeyboardKey.NumLock), (KeyCode.Print, KeyboardKey.PrintScreen), (KeyCode.Pause, KeyboardKey.Pause),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftMeta, KeyboardKey.LeftSuper), (KeyCode.RightMeta, KeyboardKey.RightSuper), (KeyCode.Menu, KeyboardKey.KeyboardMenu),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
        };
        for (int i = 0; i < 26; i++) t.Add((Enum.Parse<KeyCode>(((char)('A' + i)).ToString()), KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            t.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            t.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 1; i <= 15; i++) t.Add((Enum.Parse<KeyCode>("F" + i), KeyboardKey.F1 + (i - 1)));
        return t.ToArray();
    }
    readonly List<InputEvent> _queued = new();
    bool _hookTried, _hooked;
    static bool _hookLogged;

    /// <summary>True once presses and keys arrive as events from the window library's callbacks.</summary>
    public bool TakesEvents => _hooked;

    /// <summary>Takes in one batch of window events; call after each time raylib read them.</summary>
    public void Gather()
    {
        _mouse = Raylib.GetMousePosition();
        _wheel += Raylib.GetMouseWheelMoveV();
        if (!_hookTried) Hook();
        if (_hooked) return;
        for (int i = 0; i < 3; i++)
        {
            bool down = Raylib.IsMouseButtonDown(_buttons[i]);
            if (down && !_heldNow[i]) _pressedSince[i] = true;
            _heldNow[i] = down;
        }
        _held.Clear();
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))) _toggleFullscreen = true;
        foreach (var (code, key) in _keys)
        {
            if (alt && code is KeyCode.Return or KeyCode.KeypadEnter) continue;
            if (Raylib.IsKeyDown(key)) _held.Add(code);
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) _pressed.Add(code);
        }
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            AppendCodepoint(_typed, cp);
    }

    void Hook()
    {
        _hookTried = true;
        _cursor = _mouse;
        _hooked = GlfwCallbacks.TryInstall(this, out var why);
        if (_hookLogged) return;
        _hookLogged = true;
        if (_hooked) Log.Info(OperatingSystem.IsWindows() ? "input: presses and keys come as events from the window's messages" : "input: presses and keys come as events from the window library's callbacks");
        else Log.Warning($"input: the window library's callbacks cannot be hooked ({why}); polling instead, so a click shorter than a frame can be lost");
    }

    /// <summary>Stops taking events; call before the window closes.</summary>
    public void Detach()
    {
        GlfwCallbacks.Release(this);
        _hooked = false;
        _hookTried = true;
        _queued.Clear();
    }

    // Window library callbacks (main thread, while raylib reads events). Codes: GLFW's, which raylib's match.
    internal void OnCursor(double x, double y) => _cursor = new Vector2((float)x, (float)y);

    internal void OnButton(int button, int action)
    {
        if ((uint)button >= 3) return;
        _queued.Add(new InputEvent(action == 0 ? InputEventKind.ButtonUp : InputEventKind.ButtonDown, button, KeyCode.None, _cursor, KeyModifiers.None, ""));
    }

    bool _toggleFullscreen;

    /// <summary>True once after Alt+Enter was pressed; the window switches, and the key does not reach the game.</summary>
    internal bool TakeFullscreenToggle()
    {
        bool t = _toggleFullscreen;
        _toggleFullscreen = false;
        return t;
    }

    internal void OnKey(int key, int action, int mods)
    {
        if (!_keyByGlfw.TryGetValue(key, out var code)) return;
        if (code is KeyCode.Return or KeyCode.KeypadEnter && (mods & 4) != 0)
        {
            if (action == 1) _toggleFullscreen = true; // press, not repeat
            return;
        }
        // GLFW's modifier bits: 1 shift, 2 control, 4 alt, as KeyModifiers
        _queued.Add(new InputEvent(action == 0 ? InputEventKind.KeyUp : InputEventKind.KeyDown, -1, code, _cursor, (KeyModifiers)(mods & 7), ""));
    }

    internal void OnChar(int codepoint)
    {
        var sb = new StringBuilder(2);
        AppendCodepoint(sb, codepoint);
        if (sb.Length > 0) _queued.Add(new InputEvent(InputEventKind.Text, -1, KeyCode.None, _cursor, KeyModifiers.None, sb.ToString()));
    }

    // Raylib's button numbers for each of ours (GamepadButton order).
    static readonly Raylib_cs.GamepadButton[] _padButtons =
    [
        Raylib_cs.GamepadButton.RightFaceDown, Raylib_cs.GamepadButton.RightFaceRight, Raylib_cs.GamepadButton.RightFaceLeft,
        Raylib_cs.GamepadButton.RightFaceUp, Raylib_cs.GamepadButton.LeftFaceUp, Raylib_cs.GamepadButton.LeftFaceDown,
        Raylib_cs.GamepadButton.LeftFaceLeft, Raylib_cs.GamepadButton.LeftFaceRight, Raylib_cs.GamepadButton.LeftTrigger1,
        Raylib_cs.GamepadButton.RightTrigger1, Raylib_cs.GamepadButton.LeftTrigger2, Raylib_cs.GamepadButton.RightTrigger2,
        Raylib_cs.GamepadButton.MiddleLeft, Raylib_cs.GamepadButton.MiddleRight, Raylib_cs.GamepadButton.Middle,
        Raylib_cs.GamepadButton.LeftThumb, Raylib_cs.GamepadButton.RightThumb,
    ];

    // Pads are read as state once a frame: raylib polls them, the window library has no pad callbacks for presses.
    static void PollGamepads(InputState state)
    {
        for (int pad = 0; pad < state.Gamepads.Length; pad++)
        {
            var g = state.Gamepads[pad];
            if (!Raylib.IsGamepadAvailable(pad)) { g.Connected = false; continue; }
            if (!g.Connected) g.Name = Raylib.GetGamepadName_(pad);
            g.Connected = true;
            for (int b = 0; b < _padButtons.Length; b++) g.Buttons[b] = Raylib.IsGamepadButtonDown(pad, _padButtons[b]);
            int axes = Raylib.GetGamepadAxisCount(pad);
            for (int a = 0; a < GamepadState.AxisCount; a++)
                g.Axes[a] = a < axes ? Raylib.GetGamepadAxisMovement(pad, (Raylib_cs.GamepadAxis)a) : 0f;
        }
    }

    public void Poll(InputState state)
    {
        PollGamepads(state);
        state.MousePosition = _mouse;
        state.ScrollDelta = _wheel;
        state.MousePresent = true;
        _wheel = default;
        if (_hooked)
        {
            foreach (var e in _queued)
            {
                switch (e.Kind)
                {
                    case InputEventKind.ButtonDown: state.PressButton(e.Button, e.Position); break;
                    case InputEventKind.ButtonUp: state.ReleaseButton(e.Button, e.Position); break;
                    case InputEventKind.KeyDown: state.PressKey(e.Key, e.Modifiers); break;
                    case InputEventKind.KeyUp: state.ReleaseKey(e.Key, e.Modifiers); break;
                    case InputEventKind.Text: state.AddText(e.Text); break;
                }
            }
            _queued.Clear();
            return;
        }
        for (int i = 0; i < 3; i++)
        {
            // A press since the last frame shows for at least one frame, even if the button is already up.
            bool held = _heldNow[i] || (_pressedSince[i] && !_reported[i]);
            state.Buttons[i] = _reported[i] = held;
            _pressedSince[i] = false;
        }
        state.KeysHeld.Clear();
        state.KeysHeld.UnionWith(_held);
        state.KeysPressed.UnionWith(_pressed);
        foreach (var k in _pressed) state.KeysHeld.Add(k); // a key tapped between frames was held within it
        if (_typed.Length > 0) state.TypedText += _typed.ToString();

        _pressed.Clear();
        _typed.Clear();
    }

    /// <summary>Appends a typed code point as UTF-16; control characters and invalid values are dropped.</summary>
    internal static void AppendCodepoint(StringBuilder sb, int codepoint)
    {
        if (codepoint < 0x20 || codepoint is >= 0x7F and < 0xA0) return;
        if (!Rune.IsValid(codepoint)) return;
        Span<char> buf = stackalloc char[2];
        int n = new Rune(codepoint).EncodeToUtf16(buf);
        sb.Append(buf[..n]);
    }
}
