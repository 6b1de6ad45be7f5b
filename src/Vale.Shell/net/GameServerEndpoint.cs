namespace Vale.Shell.Net;

/// <summary>
/// Where <c>SendConnect</c> goes: the game server's address and port. Loopback by default;
/// deployment settings, the remote setting and the scripts replace them.
/// </summary>
public static class GameServerEndpoint
{
    public const int DefaultPort = 8668;

    public static string Address { get; set; } = "127.0.0.1";
    public static int Port { get; set; } = DefaultPort;
}
