/*
 * Drives a real desktop window with xdotool events and checks what the engine's Input reports, and
 * checks the key mapping on its own without a window. The window tests line up their steps on an
 * Xdo before the window exists, giving both the same random title. The frame callback then reads
 * the input and pumps the Xdo once per frame. Findings gather in locals across frames and are
 * asserted after DesktopHost.Run has returned.
 */
using System.Numerics;
using System.Text;
using Vale.Engine;
using Vale.Engine.Desktop;
using Vale.Engine.Hosting;

namespace Vale.Desktop.Tests;

/// <summary>Real X events sent with xdotool to the window, read back through the engine's Input.</summary>
public class InputTests
{
    [WindowFact(needsXdotool: true)]
    public void MouseButtonsWheelTypedTextKeysAndClipboardReachTheEngine()
    {
        string title = "Vale input " + Guid.NewGuid().ToString("N")[..8];
        // Neither character is on the keyboard: without keys of their own a window that reads the keystroke
        // late finds the spare key xdotool borrowed for it already unbound.
        Xdo.BindKeys("é中");
        var xdo = new Xdo(title);
        // Focus comes first, with --sync waiting for it, so that the later typing reaches this
        // window. The mouse position is relative to the window, which is why (50, 60) is expected
        // below. X numbers the right button 3 and wheel up 4.
        xdo.Step($"{xdo.Window} windowraise %1 windowfocus --sync %1 mousemove --window %1 50 60")
           .Step("mousedown 1").Step("mouseup 1").Step("mousedown 3").Step("mouseup 3").Step("click 4")
           .Step("type --delay 30 \"hé中\"").Step("key BackSpace");

        var positions = new List<Vector2>();
        var typed = new StringBuilder();
        // Down, up and scroll states show only in the frame they happen, so each flag is or-ed
        // over the frames and a later quiet frame cannot clear it.
        bool leftDown = false, leftUp = false, rightDown = false, wheelUp = false, backspace = false;
        string clipboard = "";

        DesktopHost.Run(new HostOptions { Width = 320, Height = 200, Title = title, Frames = 900 }, () =>
        {
            new SceneObject("probe").AddComponent<FrameScript>();
            FrameScript.OnFrame = frame =>
            {
                positions.Add(Input.MousePosition);
                leftDown |= Input.GetMouseButtonDown(0);
                leftUp |= Input.GetMouseButtonUp(0);
                rightDown |= Input.GetMouseButtonDown(1);
                wheelUp |= Input.MouseScrollDelta.Y > 0;
                backspace |= Input.GetKeyDown(KeyCode.Backspace);
                typed.Append(Input.InputString);
                if (frame == 2)
                {
                    // Done inside a frame, while the window is open; the text read back is kept
                    // for the assertion after the run.
                    Input.SetClipboard("剪贴板 text");
                    clipboard = Input.GetClipboard();
                }
                xdo.Pump();
            };
        }, out var host);
        xdo.Stop();

        // Frames is only an upper bound: running into it would give FrameLimit and fail here.
        Assert.Equal(StopReason.Quit, host!.StopReason);
        Assert.Contains(new Vector2(50, 60), positions);   // window pixels, origin at the top-left
        Assert.True(leftDown && leftUp, "left button down and up");
        Assert.True(rightDown, "right button is button 1");
        Assert.True(wheelUp, "wheel up scrolls positive");
        // Exact equality also catches a character delivered twice, or a backspace that leaks in as
        // text.
        Assert.Equal("hé中", typed.ToString());
        Assert.True(backspace, "backspace is a key, not text");
        Assert.Equal("剪贴板 text", clipboard);
    }
}

/// <summary>The whole keyboard: every key the window library reports has a key code, and real keys arrive as them.</summary>
public class KeyboardTests
{
    [Fact]
    public void EveryKeyTheWindowLibraryReportsHasItsOwnKeyCode()
    {
        // Android's hardware keys are not keyboard keys on a desktop.
        var android = new[] { Raylib_cs.KeyboardKey.Back, Raylib_cs.KeyboardKey.Menu, Raylib_cs.KeyboardKey.VolumeUp, Raylib_cs.KeyboardKey.VolumeDown, Raylib_cs.KeyboardKey.Null };
        // Keyed by engine code, so when two library keys map to the same code TryAdd refuses the
        // second and the message can name both.
        var codes = new Dictionary<KeyCode, Raylib_cs.KeyboardKey>();
        foreach (var key in Enum.GetValues<Raylib_cs.KeyboardKey>().Except(android))
        {
            var code = RaylibInput.Map((int)key);
            Assert.True(code != KeyCode.None, $"{key} has no key code");
            Assert.True(codes.TryAdd(code, key), $"{key} and {codes.GetValueOrDefault(code)} share {code}");
        }
        Assert.Equal(KeyCode.F15, RaylibInput.Map(304));   // GLFW's F15, beyond raylib's enum
    }

    [WindowFact(needsXdotool: true)]
    public void GameKeysArriveAsTheirKeyCodes()
    {
        // X key names paired with the code each must produce. The keypad entries check that KP_1
        // and KP_Enter arrive as keypad codes.
        var keys = new (string X, KeyCode Code)[]
        {
            ("w", KeyCode.W), ("s", KeyCode.S), ("d", KeyCode.D), ("5", KeyCode.Alpha5), ("space", KeyCode.Space),
            ("F5", KeyCode.F5), ("KP_1", KeyCode.Keypad1), ("KP_Enter", KeyCode.KeypadEnter), ("Control_L", KeyCode.LeftControl),
            ("bracketleft", KeyCode.LeftBracket), ("Insert", KeyCode.Insert),
        };
        string title = "Vale keys " + Guid.NewGuid().ToString("N")[..8];
        var xdo = new Xdo(title);
        xdo.Step($"{xdo.Window} windowfocus --sync %1");
        foreach (var (x, _) in keys) xdo.Step("key " + x);
        // Sets, so a key reported down in several frames counts once; the test checks which keys
        // arrive, not how often.
        var down = new HashSet<KeyCode>();
        var up = new HashSet<KeyCode>();
        DesktopHost.Run(new HostOptions { Width = 320, Height = 200, Title = title, Frames = 1500 }, () => FrameScript.Start(_ =>
        {
            foreach (var (_, code) in keys)
            {
                if (Input.GetKeyDown(code)) down.Add(code);
                if (Input.GetKeyUp(code)) up.Add(code);
            }
            xdo.Pump();
        }));
        xdo.Stop();
        // Both sides are sorted because a set has no order to rely on. Only the listed codes are
        // polled, so a failure here means a key press was missed.
        Assert.Equal(keys.Select(k => k.Code).Order(), down.Order());
        Assert.Equal(keys.Select(k => k.Code).Order(), up.Order());
    }
}
