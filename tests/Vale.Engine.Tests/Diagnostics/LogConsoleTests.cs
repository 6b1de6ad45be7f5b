/*
 * Pins the rules of console logging: which levels a threshold shows, which names parse to a level,
 * how a record becomes text, and when colour is the default. The tests pass their inputs as
 * arguments to static Log functions, so they capture no console output.
 */
using Vale.Engine;

namespace Vale.Engine.Tests.Diagnostics;

public class LogConsoleTests
{
    [Theory]
    [InlineData(LogLevel.Info, "IWEXA")]
    [InlineData(LogLevel.Warning, "WEXA")]
    [InlineData(LogLevel.Error, "EXA")]
    public void TheConsoleLevelHidesOnlyLessSevereRecords(LogLevel threshold, string shown)
    {
        var levels = new[] { (LogLevel.Info, 'I'), (LogLevel.Warning, 'W'), (LogLevel.Error, 'E'), (LogLevel.Exception, 'X'), (LogLevel.Assert, 'A') };
        // The letters of the levels that pass are joined in the order listed, so one level wrongly
        // shown or hidden changes the string.
        Assert.Equal(shown, new string(levels.Where(l => Log.Shows(threshold, l.Item1)).Select(l => l.Item2).ToArray()));
    }

    [Theory]
    [InlineData("info", LogLevel.Info)]
    [InlineData("WARNING", LogLevel.Warning)]
    [InlineData(" warn ", LogLevel.Warning)]
    [InlineData("Error", LogLevel.Error)]
    [InlineData("debug", null)]
    [InlineData("", null)]
    public void LevelNames(string text, LogLevel? level) => Assert.Equal(level, Log.ParseLevel(text));

    [Fact]
    public void ColourMarksWarningsAndErrorsAndPlainTextHasNoEscapes()
    {
        Assert.Equal("[INFO] hello", Log.ConsoleText(LogLevel.Info, "hello", "", colour: true));
        Assert.Equal("\u001b[33m[WARN] careful\u001b[0m", Log.ConsoleText(LogLevel.Warning, "careful", "", colour: true));
        // The trace given here is absent from the expected text, while the Exception case below
        // appends its trace without the final newline.
        Assert.Equal("\u001b[31m[ERROR] broke\u001b[0m", Log.ConsoleText(LogLevel.Error, "broke", "at x\n", colour: true));
        Assert.Equal("[EXCEPTION] E: m\n  at a\n  at b", Log.ConsoleText(LogLevel.Exception, "E: m", "  at a\n  at b\n", colour: false));
        Assert.DoesNotContain('\u001b', Log.ConsoleText(LogLevel.Error, "broke", "", colour: false));
    }

    /// <summary>
    /// A redirected output, a noColor of 1 or a dumb terminal each turns colour off by itself.
    /// </summary>
    [Theory]
    [InlineData(false, null, "xterm-256color", true)]
    [InlineData(true, null, "xterm-256color", false)]
    [InlineData(false, "1", "xterm", false)]
    [InlineData(false, "", "xterm", true)]
    [InlineData(false, null, "dumb", false)]
    public void ColourOnlyOnATerminal(bool redirected, string? noColor, string? term, bool colour) =>
        Assert.Equal(colour, Log.DefaultColour(redirected, noColor, term));
}
