using System.Text;
using Raylib_cs;

namespace Vale.Engine.Desktop;

/// <summary>
/// Reads the window's input each frame. Raylib gathers events when a frame is presented, so a frame sees what
/// happened while the previous one was on screen.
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

    readonly StringBuilder _typed = new();

    public void Poll(InputState state)
    {
        state.MousePosition = Raylib.GetMousePosition();
        state.Buttons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        state.Buttons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        state.Buttons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        state.ScrollDelta = Raylib.GetMouseWheelMoveV();
        state.MousePresent = true;

        state.KeysHeld.Clear();
        foreach (var (code, key) in Keys)
        {
            if (Raylib.IsKeyDown(key)) state.KeysHeld.Add(code);
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) state.KeysPressed.Add(code);
        }

        _typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            AppendCodepoint(_typed, cp);
        if (_typed.Length > 0) state.TypedText += _typed.ToString();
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

    /// <summary>Routes the engine's clipboard to the system one.</summary>
    public static void UseSystemClipboard()
    {
        Input.GetClipboard = static () => Raylib.GetClipboardText_() ?? "";
        Input.SetClipboard = static text => Raylib.SetClipboardText((text ?? "").Replace("\0", ""));
    }

    /// <summary>Back to an in-memory clipboard once the window is gone.</summary>
    public static void UseMemoryClipboard()
    {
        string kept = "";
        Input.GetClipboard = () => kept;
        Input.SetClipboard = s => kept = s ?? "";
    }
}
