using System.Diagnostics;
using System.Numerics;
using System.Text;
using Vale.Engine;
using Vale.Engine.Desktop;

namespace Vale.Desktop.Tests;

/// <summary>Real X events sent with xdotool to the window, read back through the engine's Input.</summary>
public class InputTests
{
    [WindowFact(needsXdotool: true)]
    public void MouseButtonsWheelTypedTextKeysAndClipboardReachTheEngine()
    {
        string title = "Vale input " + Guid.NewGuid().ToString("N")[..8];
        string win = $"search --sync --name \"{title}\"";
        var steps = new Queue<string>(
        [
            $"{win} windowfocus --sync %1 mousemove --window %1 50 60",
            "mousedown 1", "mouseup 1", "mousedown 3", "mouseup 3", "click 4",
            "type --delay 30 \"hé中\"", "key BackSpace",
        ]);

        var positions = new List<Vector2>();
        var typed = new StringBuilder();
        bool leftDown = false, leftUp = false, rightDown = false, wheelUp = false, backspace = false;
        string clipboard = "";
        Process? running = null;
        int settle = 0, frame = 0;

        DesktopHost.Run(new DesktopOptions { Width = 320, Height = 200, Title = title, Frames = 900 }, () =>
        {
            new SceneObject("probe").AddComponent<FrameScript>();
            FrameScript.OnFrame = _ =>
            {
                frame++;
                positions.Add(Input.MousePosition);
                leftDown |= Input.GetMouseButtonDown(0);
                leftUp |= Input.GetMouseButtonUp(0);
                rightDown |= Input.GetMouseButtonDown(1);
                wheelUp |= Input.MouseScrollDelta.Y > 0;
                backspace |= Input.GetKeyDown(KeyCode.Backspace);
                typed.Append(Input.InputString);
                if (frame == 2)
                {
                    Input.SetClipboard("剪贴板 text");
                    clipboard = Input.GetClipboard();
                }

                if (running is { HasExited: false }) return;
                if (running != null) { running.Dispose(); running = null; settle = 4; }
                if (settle-- > 0) return;
                if (steps.Count == 0) { Application.Quit(); return; }
                running = Process.Start(new ProcessStartInfo("xdotool") { Arguments = steps.Dequeue(), UseShellExecute = false });
            };
        }, out var host);
        running?.Kill();

        Assert.Equal(StopReason.Quit, host!.StopReason);
        Assert.Contains(new Vector2(50, 60), positions);   // window pixels, origin at the top-left
        Assert.True(leftDown && leftUp, "left button down and up");
        Assert.True(rightDown, "right button is button 1");
        Assert.True(wheelUp, "wheel up scrolls positive");
        Assert.Equal("hé中", typed.ToString());
        Assert.True(backspace, "backspace is a key, not text");
        Assert.Equal("剪贴板 text", clipboard);
    }
}
