/*
 * Checks WebRequest against a small HTTP server on the loopback address, along with file URLs and
 * the HTTP warm-up. The constructor picks a port, starts the listener and leaves Serve answering
 * requests one at a time until Dispose closes the listener. Tests that use Send run a realtime
 * host until the request is done, while Head returns its answer directly.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Vale.Engine;
using Vale.Engine.Hosting;

namespace Vale.Engine.Tests.Core;

public class WebRequestTests : IDisposable
{
    readonly HttpListener _listener = new();
    readonly string _base;

    public WebRequestTests()
    {
        Log.Console = false;
        int port = FreePort();
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        // Started after the listener, because the loop in Serve ends at once if IsListening is
        // false.
        _ = Task.Run(Serve);
    }

    static int FreePort()
    {
        // Port 0 lets the system choose a free port. Once the listener stops, the port is closed
        // again, so the tests also use this method to get an address that refuses connections.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener in Dispose makes the pending call throw, which ends the loop.
            try { ctx = await _listener.GetContextAsync(); } catch { return; }
            var body = "Version:1005\n"u8.ToArray();
            if (ctx.Request.Url!.AbsolutePath == "/chunked")
            {
                // No length announced: only reading tells how large the body is.
                ctx.Response.SendChunked = true;
                // Offers 50 times 4096, or 204800 bytes. A client with a cap may hang up early;
                // the failed write is swallowed so that the loop lives on for the next request.
                try { for (int i = 0; i < 50; i++) ctx.Response.OutputStream.Write(new byte[4096]); } catch (Exception) { }
                try { ctx.Response.Close(); } catch (Exception) { }
                continue;
            }
            // Unknown paths get 404 but still carry the same 13-byte body.
            ctx.Response.StatusCode = ctx.Request.Url!.AbsolutePath == "/setting.txt" ? 200 : 404;
            ctx.Response.ContentLength64 = body.Length;
            // A HEAD answer announces the length but must not contain a body.
            if (ctx.Request.HttpMethod != "HEAD") ctx.Response.OutputStream.Write(body);
            ctx.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();

    sealed class Host : Behaviour { }

    [Fact]
    public void GetTellsSuccessHttpErrorsAndNetworkErrorsApart()
    {
        var host = new HeadlessHost(realtime: true);
        var b = new SceneObject("h").AddComponent<Host>();
        var results = new List<WebRequest>();
        // The task resumes when the request is done, so results fill in order of completion; the
        // checks therefore find each one by the end of its URL.
        IEnumerator Fetch(string url) { var r = WebRequest.Get(url, 5).Send(); yield return r; results.Add(r); }
        b.StartTask(Fetch(_base + "setting.txt"));
        b.StartTask(Fetch(_base + "missing.txt"));
        b.StartTask(Fetch($"http://127.0.0.1:{FreePort()}/x"));
        // The 20 seconds leave room for the 5-second timeout given to each request.
        Assert.True(host.RunRealtime(() => results.Count == 3, maxSeconds: 20));
        var ok = results.Single(r => r.Url.EndsWith("setting.txt"));
        Assert.Equal("Version:1005\n", ok.Text);
        Assert.False(ok.IsHttpError || ok.IsNetworkError);
        var missing = results.Single(r => r.Url.EndsWith("missing.txt"));
        Assert.True(missing.IsHttpError);
        Assert.False(missing.IsNetworkError);
        Assert.Equal(404, missing.ResponseCode);
        var refused = results.Single(r => r.Url.EndsWith("/x"));
        Assert.True(refused.IsNetworkError);
        Assert.NotNull(refused.Error);
    }

    [Fact]
    public void HeadReportsStatusAndLengthAndFileUrlsReadFiles()
    {
        var head = WebRequest.Head(_base + "setting.txt", 5);
        Assert.Equal(200, head.Status);
        // "Version:1005" is 12 bytes and the newline makes 13.
        Assert.Equal(13, head.ContentLength);
        Assert.Equal(404, WebRequest.Head(_base + "nope", 5).Status);
        // With no server to answer there is no HTTP status, and Head reports 0 instead of
        // throwing.
        Assert.Equal(0, WebRequest.Head($"http://127.0.0.1:{FreePort()}/", 5).Status);

        var file = Path.GetTempFileName();
        File.WriteAllText(file, "bundle");
        var host = new HeadlessHost(realtime: true);
        var r = WebRequest.Get(new Uri(file).AbsoluteUri).Send();
        Assert.True(host.RunRealtime(() => r.IsDone, maxSeconds: 10));
        Assert.Equal("bundle", r.Text);
        File.Delete(file);
    }

    [Theory]
    [InlineData("setting.txt", 64, false, 13)]
    [InlineData("setting.txt", 12, true, 13)]        // announced longer than the cap: nothing is read
    [InlineData("chunked", 1000, true, 1001)]        // unannounced: reading stops one byte past the cap
    public void ACappedGetKeepsABodyOnlyUpToTheCap(string path, long cap, bool tooLarge, long seen)
    {
        var host = new HeadlessHost(realtime: true);
        var r = WebRequest.Get(_base + path, 5, cap).Send();
        Assert.True(host.RunRealtime(() => r.IsDone, maxSeconds: 10));
        // Going over the cap is not a network error; it is reported through TooLarge alone.
        Assert.False(r.IsNetworkError, r.Error);
        Assert.Equal((tooLarge, seen), (r.TooLarge, r.BodyLength));
        // A body over the cap is dropped whole, so Text is empty and not a shortened version.
        Assert.Equal(tooLarge ? "" : "Version:1005\n", r.Text);
    }

    [Fact]
    public async Task TheHttpWarmupRunsOncePerProcessOverLoopbackWithoutALogLine()
    {
        var lines = new List<string>();
        // Log lines may arrive from other threads, so each use of the list takes the lock.
        LogHandler h = (m, _, _) => { lock (lines) lines.Add(m); };
        Log.MessageReceived += h;
        try
        {
            var first = HttpWarmup.Start();
            // A second Start returns the same task, which shows that the work is not begun again.
            Assert.Same(first, HttpWarmup.Start());
            await first.WaitAsync(TimeSpan.FromSeconds(10));
            lock (lines) Assert.DoesNotContain(lines, l => l.Contains("warm-up", StringComparison.Ordinal));
        }
        finally { Log.MessageReceived -= h; }
    }
}
