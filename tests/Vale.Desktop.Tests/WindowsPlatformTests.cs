using Raylib_cs;
using Vale.Engine.Desktop;

namespace Vale.Desktop.Tests;

/// <summary>The Windows window's sizing and key translation, which run only there (and under Wine).</summary>
public sealed class WindowsPlatformTests
{
    [Theory]
    [InlineData(1280, 720, 16, 39, 1920, 1040, 0, 0)]       // fits with room to spare
    [InlineData(1280, 720, 16, 39, 1296, 759, 0, 0)]        // fits exactly, frame included
    [InlineData(1280, 720, 16, 39, 1280, 720, 1210, 681)]   // the frame pushes it over on both sides: aspect kept
    [InlineData(1280, 720, 16, 39, 1920, 700, 1175, 661)]   // a short work area (a tall task bar) limits the height
    [InlineData(800, 1200, 0, 0, 1024, 768, 512, 768)]      // a tall window on a wide screen
    public void AWindowLargerThanTheWorkAreaShrinksToFitWithItsFrame(int w, int h, int frameW, int frameH, int workW, int workH, int fitW, int fitH)
    {
        var fit = WorkAreaFit.Fit(w, h, frameW, frameH, workW, workH);
        Assert.Equal(fitW == 0 ? null : (fitW, fitH), fit);
        if (fit is var (fw, fh))
        {
            Assert.True(fw + frameW <= workW && fh + frameH <= workH);
            Assert.InRange((double)fw / fh, (double)w / h * 0.99, (double)w / h * 1.01);
        }
    }

    [Fact]
    public void AWorkAreaSmallerThanTheFrameLeavesTheWindowAlone() => Assert.Null(WorkAreaFit.Fit(1280, 720, 16, 39, 10, 10));

    [Theory]
    [InlineData(0x0D, 0L, KeyboardKey.Enter)]
    [InlineData(0x0D, 1L << 24, KeyboardKey.KpEnter)]           // the extended bit marks the keypad's Enter
    [InlineData(0x10, 0x2AL << 16, KeyboardKey.LeftShift)]
    [InlineData(0x10, 0x36L << 16, KeyboardKey.RightShift)]     // shift's side is in its scan code only
    [InlineData(0x11, 1L << 24, KeyboardKey.RightControl)]
    [InlineData(0x12, 0L, KeyboardKey.LeftAlt)]
    [InlineData(0x41, 0L, KeyboardKey.A)]
    [InlineData(0x7B, 0L, KeyboardKey.F12)]
    [InlineData(0x2E, 1L << 24, KeyboardKey.Delete)]
    public void VirtualKeysBecomeTheWindowLibrarysKeyCodes(int vk, long lParam, KeyboardKey expected) =>
        Assert.Equal((int)expected, WindowMessageHook.GlfwKey(vk, lParam));

    [Fact]
    public void KeysTheInputDoesNotTakeAreDropped() => Assert.Equal(-1, WindowMessageHook.GlfwKey(0x5B, 0)); // the Windows key
}
