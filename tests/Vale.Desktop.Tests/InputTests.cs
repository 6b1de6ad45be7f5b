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
        var xdo = new Xdo(title);
        xdo.Step($"{xdo.Window} windowfocus --sync %1 mousemove --window %1 50 60")
           .Step("mousedown 1").Step("mouseup 1").Step("mousedown 3").Step("mouseup 3").Step("click 4")
           .Step("type --delay 30 \"hé中\"").Step("key BackSpace");

        var positions = new List<Vector2>();
        var typed = new StringBuilder();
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
                    Input.SetClipboard("剪贴板 text");
                    clipboard = Input.GetClipboard();
                }
                xdo.Pump();
            };
        }, out var host);
        xdo.Stop();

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
