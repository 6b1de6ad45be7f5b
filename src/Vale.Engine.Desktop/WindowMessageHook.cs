using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vale.Engine.Desktop;

/// <summary>
/// Windows: raylib's Windows build neither exports GLFW nor carries a symbol table, so its callbacks cannot be
/// reached. The window's own message procedure is wrapped instead: every mouse-button, key, character and
/// cursor message still goes to the procedure GLFW installed first (so raylib's state stays right), then to
/// the input as an event, in the order the messages came. Codes are turned into GLFW's, which raylib's match.
/// </summary>
internal static unsafe class WindowMessageHook
{
    const int GWLP_WNDPROC = -4;
    const uint WM_MOUSEMOVE = 0x200, WM_LBUTTONDOWN = 0x201, WM_LBUTTONUP = 0x202, WM_RBUTTONDOWN = 0x204, WM_RBUTTONUP = 0x205,
        WM_MBUTTONDOWN = 0x207, WM_MBUTTONUP = 0x208, WM_KEYDOWN = 0x100, WM_KEYUP = 0x101, WM_CHAR = 0x102,
        WM_SYSKEYDOWN = 0x104, WM_SYSKEYUP = 0x105, WM_UNICHAR = 0x109, UNICODE_NOCHAR = 0xFFFF;

    [DllImport("user32.dll", EntryPoint = "SetWindowLongPtrW", SetLastError = true)] static extern nint SetWindowLongPtr(nint hwnd, int index, nint value);
    [DllImport("user32.dll", EntryPoint = "CallWindowProcW")] static extern nint CallWindowProc(nint prev, nint hwnd, uint msg, nint wParam, nint lParam);
    [DllImport("user32.dll", EntryPoint = "DefWindowProcW")] static extern nint DefWindowProc(nint hwnd, uint msg, nint wParam, nint lParam);
    [DllImport("user32.dll")] static extern short GetKeyState(int vk);

    static RaylibInput? _target;
    static nint _hwnd, _prev;
    static char _highSurrogate;

    public static bool TryInstall(RaylibInput target, out string reason)
    {
        reason = "";
        nint hwnd = (nint)Raylib.GetWindowHandle();
        if (hwnd == 0) { reason = "no window handle"; return false; }
        if (hwnd == _hwnd) { _target = target; return true; }
        nint prev = SetWindowLongPtr(hwnd, GWLP_WNDPROC, (nint)(delegate* unmanaged<nint, uint, nint, nint, nint>)&WndProc);
        if (prev == 0) { reason = $"the window procedure cannot be replaced (error {Marshal.GetLastPInvokeError()})"; return false; }
        (_hwnd, _prev, _target, _highSurrogate) = (hwnd, prev, target, '\0');
        return true;
    }

    /// <summary>Stops the events and gives the window its own procedure back (it is about to close).</summary>
    public static void Release(RaylibInput target)
    {
        if (_target != target) return;
        _target = null;
        if (_hwnd != 0) SetWindowLongPtr(_hwnd, GWLP_WNDPROC, _prev);
        (_hwnd, _prev) = (0, 0);
    }

    [UnmanagedCallersOnly]
    static nint WndProc(nint hwnd, uint msg, nint wParam, nint lParam)
    {
        if (_prev == 0) return DefWindowProc(hwnd, msg, wParam, lParam); // given back already
        nint result = CallWindowProc(_prev, hwnd, msg, wParam, lParam);
        try { if (_target is { } t) Route(t, msg, (ulong)wParam, (long)lParam); }
        catch (Exception e) { Log.Exception(e); } // an exception must not unwind into native code
        return result;
    }

    static void Route(RaylibInput t, uint msg, ulong wParam, long lParam)
    {
        switch (msg)
        {
            case WM_MOUSEMOVE: Cursor(t, lParam); break;
            case WM_LBUTTONDOWN or WM_LBUTTONUP: Cursor(t, lParam); t.OnButton(0, msg == WM_LBUTTONDOWN ? 1 : 0); break;
            case WM_RBUTTONDOWN or WM_RBUTTONUP: Cursor(t, lParam); t.OnButton(1, msg == WM_RBUTTONDOWN ? 1 : 0); break;
            case WM_MBUTTONDOWN or WM_MBUTTONUP: Cursor(t, lParam); t.OnButton(2, msg == WM_MBUTTONDOWN ? 1 : 0); break;
            case WM_KEYDOWN or WM_SYSKEYDOWN or WM_KEYUP or WM_SYSKEYUP:
                int key = GlfwKey((int)(wParam & 0xFF), lParam);
                if (key < 0) break;
                bool down = msg is WM_KEYDOWN or WM_SYSKEYDOWN;
                bool repeat = down && (lParam & (1L << 30)) != 0;
                t.OnKey(key, down ? (repeat ? 2 : 1) : 0, Modifiers());
                break;
            case WM_CHAR:
                char c = (char)(wParam & 0xFFFF);
                if (char.IsHighSurrogate(c)) { _highSurrogate = c; break; }
                if (char.IsLowSurrogate(c))
                {
                    if (_highSurrogate != 0) t.OnChar(char.ConvertToUtf32(_highSurrogate, c));
                    _highSurrogate = '\0';
                    break;
                }
                _highSurrogate = '\0';
                t.OnChar(c);
                break;
            case WM_UNICHAR when wParam != UNICODE_NOCHAR: t.OnChar((int)wParam); break;
        }
    }

    static void Cursor(RaylibInput t, long lParam) => t.OnCursor((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));

    static int Modifiers() =>
        ((GetKeyState(0x10) & 0x8000) != 0 ? 1 : 0) | ((GetKeyState(0x11) & 0x8000) != 0 ? 2 : 0) | ((GetKeyState(0x12) & 0x8000) != 0 ? 4 : 0);

    /// <summary>A virtual-key code as GLFW's key code (-1 for keys the input does not take).</summary>
    internal static int GlfwKey(int vk, long lParam)
    {
        bool extended = (lParam & (1L << 24)) != 0;
        int scancode = (int)((lParam >> 16) & 0xFF);
        return vk switch
        {
            >= 0x30 and <= 0x39 or >= 0x41 and <= 0x5A => vk, // digits and letters: the same codes
            >= 0x70 and <= 0x7B => (int)KeyboardKey.F1 + (vk - 0x70),
            0x08 => (int)KeyboardKey.Backspace,
            0x09 => (int)KeyboardKey.Tab,
            0x0D => (int)(extended ? KeyboardKey.KpEnter : KeyboardKey.Enter),
            0x1B => (int)KeyboardKey.Escape,
            0x20 => (int)KeyboardKey.Space,
            0x21 => (int)KeyboardKey.PageUp,
            0x22 => (int)KeyboardKey.PageDown,
            0x23 => (int)KeyboardKey.End,
            0x24 => (int)KeyboardKey.Home,
            0x25 => (int)KeyboardKey.Left,
            0x26 => (int)KeyboardKey.Up,
            0x27 => (int)KeyboardKey.Right,
            0x28 => (int)KeyboardKey.Down,
            0x2E => (int)KeyboardKey.Delete,
            0x10 => (int)(scancode == 0x36 ? KeyboardKey.RightShift : KeyboardKey.LeftShift),
            0x11 => (int)(extended ? KeyboardKey.RightControl : KeyboardKey.LeftControl),
            0x12 => (int)(extended ? KeyboardKey.RightAlt : KeyboardKey.LeftAlt),
            _ => -1,
        };
    }
}
