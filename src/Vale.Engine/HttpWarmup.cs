using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vale.Engine;

/// <summary>
/// Runs one GET through the same request code as <see cref="WebRequest"/> on a worker thread, against a listener
/// of its own on loopback, so that the first real request of the process (the remote setting) does not pay for
/// loading and compiling the HTTP client's code. Nothing leaves the machine and no engine object is touched.
/// </summary>
public static class HttpWarmup
{
    static Task? _run;
    static readonly object _gate = new();

    /// <summary>Starts the warm-up once per process; later calls return the same task. It never throws.</summary>
    public static Task Start()
    {
        lock (_gate) return _run ??= Task.Run(RunAsync);
    }

    static async Task RunAsync()
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start(1);
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var serve = ServeOneAsync(listener);
            using var client = WebRequest.CreateClient();
            var probe = WebRequest.Get($"http://127.0.0.1:{port}/", 5, 1024);
            await probe.FetchAsync(client);
            await serve;
            if (probe.Error != null) Log.Info($"http warm-up: {probe.Error}; the first request starts cold");
        }
        catch (Exception e) when (e is SocketException or IOException or InvalidOperationException or OperationCanceledException)
        {
            Log.Info($"http warm-up skipped ({e.Message}); the first request starts cold");
        }
    }

    static readonly byte[] _answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");

    static async Task ServeOneAsync(TcpListener listener)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        using var peer = await listener.AcceptTcpClientAsync(cts.Token);
        var stream = peer.GetStream();
        var buf = new byte[4096];
        int n = 0;
        // the request head ends with an empty line; a GET has no body
        while (n < buf.Length)
        {
            int r = await stream.ReadAsync(buf.AsMemory(n), cts.Token);
            if (r == 0) return;
            n += r;
            if (buf.AsSpan(0, n).IndexOf("\r\n\r\n"u8) >= 0) break;
        }
        await stream.WriteAsync(_answer, cts.Token);
    }
}
