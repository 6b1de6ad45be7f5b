using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Vale.Engine.Desktop;

/// <summary>
/// The window's input. Raylib reads window events in batches (when a frame is presented, and while the host
/// sleeps between frames); <see cref="Gather"/> runs after each batch and keeps what it saw until the next
/// frame takes it in <see cref="Poll"/>: presses, key repeats, typed characters and wheel turns are summed, so
/// none is lost between batches, and a button pressed and released between two frames still shows as held for
/// one frame.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (KeyCode Code, KeyboardKey Key)[] Keys =
    [
        (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Tab, KeyboardKey.Tab),
        (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Return, KeyboardKey.KpEnter), (KeyCode.Escape, KeyboardKey.Escape),
        (KeyCode.Space, KeyboardKey.Space), (KeyCode.Left, KeyboardKey.Left), (KeyCode.Right, KeyboardKey.Right),
        (KeyCode.Up, KeyboardKey.Up), (KeyCode.Down, KeyboardKey.Down), (KeyCode.Home, KeyboardKey.Home),
        (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
        (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
        (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        (KeyCode.A, KeyboardKey.A), (KeyCode.C, KeyboardKey.C), (KeyCode.V, KeyboardKey.V), (KeyCode.X, KeyboardKey.X),
        (KeyCode.Z, KeyboardKey.Z), (KeyCode.Y, KeyboardKey.Y), (KeyCode.F1, KeyboardKey.F1), (KeyCode.F12, KeyboardKey.F12),
    ];
    static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    readonly StringBuilder _typed = new();
    readonly HashSet<KeyCode> _pressed = new();
    readonly HashSet<KeyCode> _held = new();
    readonly bool[] _heldNow = new bool[3], _pressedSince = new bool[3], _reported = new bool[3];
    Vector2 _mouse, _wheel;

    /// <summary>Takes in one batch of window events; call after each time raylib read them.</summary>
    public void Gather()
    {
        _mouse = Raylib.GetMousePosition();
        _wheel += Raylib.GetMouseWheelMoveV();
        for (int i = 0; i < 3; i++)
        {
            bool down = Raylib.IsMouseButtonDown(Buttons[i]);
            if (down && !_heldNow[i]) _pressedSince[i] = true;
            _heldNow[i] = down;
        }
        _held.Clear();
        foreach (var (code, key) in Keys)
        {
            if (Raylib.IsKeyDown(key)) _held.Add(code);
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) _pressed.Add(code);
        }
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            AppendCodepoint(_typed, cp);
    }

    public void Poll(InputState state)
    {
        state.MousePosition = _mouse;
        state.ScrollDelta = _wheel;
        state.MousePresent = true;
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

        _wheel = default;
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
