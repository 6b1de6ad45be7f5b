/*
 * Feeds setting text to RemoteSetting.Parse and checks the parsed fields, the server list, the
 * validity flag and the shortened log line for text it cannot use.
 */
using Vale.Engine;
using Vale.Shell.Boot;

namespace Vale.Shell.Tests.Boot;

public sealed class RemoteSettingTests
{
    [Fact]
    public void LaterLinesWinServersKeepFileOrderAndBadNumbersInvalidate()
    {
        Log.Console = false;
        // The text mixes a byte order mark with CR, CRLF and LF endings. From "a = 1 = x" only the
        // trimmed 1 between the two equals signs survives.
        var s = RemoteSetting.Parse("\uFEFFVersion=1\rVersion=2\r\n\r\na = 1 = x\nPort=7\nb=2\nBuildID=z\n");
        Assert.Equal((2, 7, -1), (s.Version, s.Port!.Value, s.BuildId));
        Assert.Equal("a\n1|b\n2|", s.Servers);
        // BuildID=z is not a number, so the whole setting is invalid although Version and Port
        // were read.
        Assert.False(s.Valid);
    }

    [Fact]
    public void ASkippedLineReachesTheLogCutShortWithItsLength()
    {
        var logged = new List<string>();
        LogHandler h = (m, _, _) => { lock (logged) logged.Add(m); };
        Log.MessageReceived += h;
        try { RemoteSetting.Parse("Version=3\n" + new string('x', 50_000) + "\n"); }
        finally { Log.MessageReceived -= h; }
        var line = Assert.Single(logged, m => m.Contains("skipped"));
        Assert.True(line.Length < 250, $"{line.Length} characters logged");
        Assert.Contains("(50000 characters)", line);
    }
}
