using Vale.Engine;
using Vale.Shell.Boot;

namespace Vale.Shell.Tests.Boot;

public sealed class RemoteSettingTests
{
    [Fact]
    public void Later_lines_win_servers_keep_file_order_and_bad_numbers_invalidate()
    {
        Log.Console = false;
        var s = RemoteSetting.Parse("Version=1\rVersion=2\r\n\r\na = 1 = x\nPort=7\nb=2\nBuildID=z\n");
        Assert.Equal((2, 7, -1), (s.Version, s.Port!.Value, s.BuildId));
        Assert.Equal("a\n1|b\n2|", s.Servers);
        Assert.False(s.Valid);
    }
}
