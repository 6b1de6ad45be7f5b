using System.Net;

namespace Vale.Engine;

/// <summary>
/// Every HTTP client of the application, made here so that what differs between them reads side by side:
/// <list type="table">
/// <item><term>web requests</term><description>connections per server from <see cref="Application.MaxConnectionsPerServer"/>; bodies as sent; time-out per request.</description></item>
/// <item><term>downloader</term><description>bodies as sent (ranges count stored bytes); no cookies; 15 s to connect; no overall time-out, a watchdog ends a stalled read.</description></item>
/// <item><term>moderation</term><description>gzip answers unpacked; the deployment's time-out for the whole check.</description></item>
/// <item><term>analytics</term><description>10 s for one upload; a failed one is kept and sent later.</description></item>
/// </list>
/// Connections are pooled for 2 minutes where a client is long-lived, so a changed DNS answer is picked up.
/// </summary>
public static class HttpClients
{
    static readonly TimeSpan _pooledLifetime = TimeSpan.FromMinutes(2);

    public static HttpClient ForWebRequests(int maxConnectionsPerServer) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = Math.Max(1, maxConnectionsPerServer),
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = _pooledLifetime,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The downloader's client over <paramref name="handler"/> (tests bring their own for certificates).</summary>
    public static HttpClient ForDownloads(SocketsHttpHandler? handler = null)
    {
        handler ??= new SocketsHttpHandler();
        handler.AutomaticDecompression = DecompressionMethods.None;
        handler.UseCookies = false;
        handler.ConnectTimeout = TimeSpan.FromSeconds(15);
        handler.PooledConnectionLifetime = _pooledLifetime;
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public static HttpClient ForModeration(TimeSpan timeout) =>
        new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.GZip }) { Timeout = timeout };

    public static HttpClient ForAnalytics() => new(new SocketsHttpHandler()) { Timeout = TimeSpan.FromSeconds(10) };
}
