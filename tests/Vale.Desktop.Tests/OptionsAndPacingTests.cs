using System.Text;
using Vale.Engine.Desktop;
using Vale.Engine.Hosting;

namespace Vale.Desktop.Tests;

public class OptionsAndPacingTests
{
    [Fact]
    public void ParsesWindowAndAutomationOptions()
    {
        var o = HostOptions.Parse(["--headless-not-mine", "--size", "800x600", "--frames", "12", "--seconds", "2.5",
            "--screenshot", "out/shot.png", "--debug-overlay"]);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal(12, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.True(o.DebugOverlay);
        Assert.True(o.StopsByItself);

        var d = HostOptions.Parse([]);
        Assert.Equal((1280, 720, "Vale", true, false), (d.Width, d.Height, d.Title, d.Resizable, d.StopsByItself));
    }

    [Theory]
    [InlineData("--size", "800")]
    [InlineData("--size", "0x600")]
    [InlineData("--size", "-5x600")]
    [InlineData("--size", "800x600x2")]
    [InlineData("--size", "99999x10")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "NaN")]
    public void RejectsBadValuesWithTheOptionNamed(string option, string value)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse([option, value]));
        Assert.Contains(option, e.Message);
        Assert.Throws<ArgumentException>(() => HostOptions.Parse([option])); // value missing
    }

    [Fact]
    public void PacerHoldsTheRateAndDoesNotRaceToCatchUp()
    {
        double t = 0;
        var pacer = new FramePacer(() => t += 1e-5, s => t += s.TotalSeconds);

        // Frames that take 4 ms at 50 fps: each wait brings the frame to 20 ms.
        pacer.Wait(50);
        double start = t;
        for (int i = 0; i < 50; i++) { t += 0.004; pacer.Wait(50); }
        Assert.InRange(t - start, 0.999, 1.002);

        // A 100 ms stall: the next frame is not shortened to make up for it.
        t += 0.1;
        double before = t;
        double waited = pacer.Wait(50);
        Assert.InRange(waited, 0.019, 0.021);
        Assert.InRange(t - before, 0.019, 0.021);

        Assert.Equal(0, pacer.Wait(0)); // no target: no wait
    }

    [Theory]
    [InlineData(0x41, "A")]
    [InlineData(0x4E2D, "中")]
    [InlineData(0x1F600, "\U0001F600")]   // outside the basic plane: a surrogate pair
    [InlineData(0x0A, "")]                // control characters are keys, not text
    [InlineData(0x7F, "")]
    [InlineData(0xD800, "")]              // a lone surrogate is no character
    [InlineData(0x110000, "")]
    public void TypedCodepointsBecomeText(int codepoint, string expected)
    {
        var sb = new StringBuilder();
        RaylibInput.AppendCodepoint(sb, codepoint);
        Assert.Equal(expected, sb.ToString());
    }
}
