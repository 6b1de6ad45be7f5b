/*
 * Answers GET and HEAD for the files below one folder and bends the answers as ContentFaults asks.
 * StartAsync sends every request to Handle, which resolves the path, delays a HEAD if told to,
 * asks Take whether to fault, picks a plain, shaped or padded stream and sets the headers;
 * SendBody then writes the body of a GET. Faults is read during each request, so changes apply
 * while the server runs. Handlers run in parallel and share the _requests queue and the _stopping
 * token, which DisposeAsync cancels first to end answers that are being held open.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Logging;

namespace Vale.DevServer.Content;

/// <summary>One request as the content server answered it.</summary>
public sealed record ContentRequest(string Method, string Path, string? Range, string? IfRange, int Status, bool Faulted);

/// <summary>
/// Serves a release folder over HTTP on 127.0.0.1: GET and HEAD with Content-Length, ETag,
/// Last-Modified and single byte ranges (If-Range honoured), plus injectable faults.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    const int ChunkSize = 128 * 1024;

    /// <summary>The request record keeps the latest answers only, so a long-running server does not grow.</summary>
    const int MaxRequestsKept = 10_000;

    static readonly FileExtensionContentTypeProvider _types = new();

    readonly WebApplication _app;
    readonly string _root;
    /// <summary>
    /// A concurrent queue, because parallel handlers add to it while Requests copies it.
    /// </summary>
    readonly ConcurrentQueue<ContentRequest> _requests = new();
    /// <summary>
    /// Linked with each request's own abort token, so stopping the server also ends delayed,
    /// throttled and stalled answers.
    /// </summary>
    readonly CancellationTokenSource _stopping = new();
    readonly TextWriter? _log;

    ContentServer(WebApplication app, string root, ContentFaults faults, TextWriter? log)
    {
        this._app = app;
        this._root = root;
        Faults = faults;
        this._log = log;
    }

    /// <summary>Base URL, ending with "/".</summary>
    public string Url { get; private set; } = "";

    /// <summary>
    /// The port really bound, read back after the start; it differs from the requested one when
    /// that was 0.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>The folder served.</summary>
    public string Root => _root;

    /// <summary>
    /// The live object the handlers read, and the same instance the caller passed to StartAsync, if
    /// any.
    /// </summary>
    public ContentFaults Faults { get; }

    /// <summary>The requests answered so far (the latest 10,000), in the order their answers started.</summary>
    public IReadOnlyList<ContentRequest> Requests => _requests.ToArray();

    /// <summary>Starts serving <paramref name="root"/> on 127.0.0.1; port 0 lets the system choose.</summary>
    /// <param name="log">Where to write one line per request; null for none.</param>
    /// <param name="certificate">Serve HTTPS with this certificate instead of plain HTTP.</param>
    public static async Task<ContentServer> StartAsync(string root, int port = 0, ContentFaults? faults = null, TextWriter? log = null,
        X509Certificate2? certificate = null)
    {
        // Made absolute because Resolve compares it as a prefix with other absolute paths.
        string full = Path.GetFullPath(root);
        if (!Directory.Exists(full))
            throw new DirectoryNotFoundException($"release folder not found: {full}");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port, listen =>
            {
                if (certificate != null)
                    listen.UseHttps(certificate);
            });
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        var server = new ContentServer(app, full, faults ?? new ContentFaults(), log);
        app.Run(server.Handle);
        await app.StartAsync();
        // Read only after the start, since a port of 0 is replaced by the real one when the socket
        // is bound.
        var uri = new Uri(app.Urls.First());
        server.Port = uri.Port;
        server.Url = $"{(certificate != null ? "https" : "http")}://127.0.0.1:{uri.Port}/";
        return server;
    }

    /// <summary>Runs until the token is cancelled.</summary>
    public async Task RunUntilAsync(CancellationToken token)
    {
        try { await Task.Delay(Timeout.Infinite, token); }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        // Comes before StopAsync: an unanswered HEAD or a stalled body would otherwise keep its
        // request open and use up the two seconds.
        _stopping.Cancel();
        await _app.StopAsync(TimeSpan.FromSeconds(2));
        await _app.DisposeAsync();
        _stopping.Dispose();
    }

    async Task Handle(HttpContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        bool isHead = HttpMethods.IsHead(req.Method);
        string path = req.Path.Value ?? "/";
        string? range = req.Headers.Range.Count > 0 ? req.Headers.Range.ToString() : null;
        string? ifRange = req.Headers.IfRange.Count > 0 ? req.Headers.IfRange.ToString() : null;
        bool faulted = false;
        int recorded = 0;
        void Record()
        {
            // Record is called both when the answer starts and from the finally block; the
            // exchange lets only the first call through, so a request gets one entry.
            if (Interlocked.Exchange(ref recorded, 1) != 0)
                return;
            var entry = new ContentRequest(req.Method, path, range, ifRange, res.StatusCode, faulted);
            _requests.Enqueue(entry);
            while (_requests.Count > MaxRequestsKept && _requests.TryDequeue(out _)) { }
            _log?.WriteLine($"{entry.Method} {entry.Path} range={entry.Range ?? "-"} if-range={entry.IfRange ?? "-"} -> {entry.Status}{(faulted ? " (fault)" : "")}");
        }
        // Recorded as the answer starts, before the client can read a byte of it: a client holding its whole
        // answer finds its request in the record. An answer that never starts is recorded when the handler ends.
        res.OnStarting(() =>
        {
            Record();
            return Task.CompletedTask;
        });
        try
        {
            // Wrong methods and missing files are answered before Take is called, so they use up
            // nothing of the fault count.
            if (!isHead && !HttpMethods.IsGet(req.Method))
            {
                res.StatusCode = StatusCodes.Status405MethodNotAllowed;
                res.Headers.Allow = "GET, HEAD";
                return;
            }
            string? file = Resolve(path);
            if (file == null)
            {
                res.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            if (isHead && Faults.DelaysHead(path))
            {
                long ms = Faults.HeadDelayMs;
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token);
                // A negative delay waits without end, until the client leaves or the server stops;
                // the handler then returns without having written an answer.
                try { await Task.Delay(ms < 0 ? Timeout.InfiniteTimeSpan : TimeSpan.FromMilliseconds(ms), wait.Token); }
                catch (OperationCanceledException) { return; }
            }

            // Called once per request because it lowers the count; the later steps use the stored
            // result.
            faulted = Faults.Take(path, isHead);
            // Tested before the status, so a redirect loop wins when both are set.
            if (faulted && Faults.RedirectLoop)
            {
                res.StatusCode = StatusCodes.Status302Found;
                res.Headers.Location = path;
                return;
            }
            int forced = faulted ? Faults.Status : 0;
            if (forced != 0)
            {
                res.StatusCode = forced;
                res.ContentType = "text/plain";
                if (!isHead)
                    await res.WriteAsync($"fault {forced}\n");
                return;
            }

            // The sharing flags let other processes rewrite or delete the file while it is served.
            // Buffer size 1 turns off FileStream's own buffering, as SendBody already reads in
            // large chunks.
            Stream stream = Faults.Shapes(path) ? Shaped(file)
                : new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            // Stays 0 without a Range header, so a request for the whole file is not widened.
            long widen = faulted && range != null ? Faults.WidenRangeBy : 0;
            long growth = Faults.GrowthOf(path, isHead);
            if (growth > 0)
                stream = new PaddedStream(stream, growth);
            // Taken after the growth but before the widening: with a file of 100 bytes, growth 10
            // and widening 5, length is 110 while the stream holds 115. The ETag and range checks
            // thus see the grown file, and only the 206 answer shows the widening.
            long length = stream.Length;
            if (widen > 0)
                stream = new PaddedStream(stream, widen);
            // Declared once the wrapping is done, because disposing the outermost stream disposes
            // the inner ones too.
            using var _ = stream;
            var info = new FileInfo(file);
            var modified = new DateTimeOffset(info.LastWriteTimeUtc.Ticks - info.LastWriteTimeUtc.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
            // Changes with the served length or the write time. A HEAD ignores growth, so its ETag
            // differs from that of a GET while GrowBy applies.
            string etag = $"\"{length:x}-{info.LastWriteTimeUtc.Ticks:x}\"";
            string lastModified = modified.ToString("R", CultureInfo.InvariantCulture);

            res.Headers.AcceptRanges = "bytes";
            res.Headers.ETag = etag;
            res.Headers.LastModified = lastModified;
            res.ContentType = _types.TryGetContentType(file, out var type) ? type : "application/octet-stream";

            long start = 0, count = length;
            // An If-Range value must equal the current ETag or date exactly; otherwise the whole
            // file is sent, so a client does not join parts of two versions.
            bool useRange = range != null && !(faulted && Faults.IgnoreRange)
                            && (ifRange == null || ifRange == etag || ifRange == lastModified);
            if (useRange)
            {
                switch (ParseRange(range!, length, out long from, out long to))
                {
                    case RangeResult.Satisfiable:
                        long total = length;
                        // For 100 bytes and "bytes=90-", a widening of 5 gives "bytes 90-104/105"
                        // and 15 bytes; a widening of -20 gives "bytes 70-99/100" and 30 bytes.
                        // The start is held at 0.
                        if (widen > 0) (to, total) = (to + widen, length + widen);
                        else if (widen < 0) from = Math.Max(0, from + widen);
                        start = from;
                        count = to - from + 1;
                        res.StatusCode = StatusCodes.Status206PartialContent;
                        res.Headers.ContentRange = $"bytes {from}-{to}/{total}";
                        break;
                    case RangeResult.Unsatisfiable:
                        res.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                        res.Headers.ContentRange = $"bytes */{length}";
                        return;
                    default:
                        break; // unsupported form: whole file
                }
            }
            // The full count is announced even if a drop or stall will send less, which lets the
            // client notice that bytes are missing.
            res.ContentLength = count;
            if (isHead)
                return;

            stream.Seek(start, SeekOrigin.Begin);
            await SendBody(ctx, stream, count, faulted);
        }
        finally
        {
            Record();
        }
    }

    /// <summary>The file with a byte-order mark in front and/or padded with line feeds, as the switches say.</summary>
    MemoryStream Shaped(string file)
    {
        var body = new MemoryStream();
        if (Faults.Bom) body.Write([0xEF, 0xBB, 0xBF]);
        body.Write(File.ReadAllBytes(file));
        // The byte-order mark counts towards the size: 10 file bytes plus 3 mark bytes with PadTo
        // 20 get 7 line feeds. A body already that long is left as it is.
        long pad = Faults.PadTo - body.Length;
        if (pad > 0) body.Write(Enumerable.Repeat((byte)'\n', (int)pad).ToArray());
        body.Position = 0;
        return body;
    }

    async Task SendBody(HttpContext ctx, Stream stream, long count, bool faulted)
    {
        long drop = faulted ? Faults.DropAfterBytes : -1;
        long stall = faulted ? Faults.StallAfterBytes : -1;
        // The smallest of the three wins: count 1000, drop 300 and stall 500 stop the loop at 300.
        long limit = count;
        if (drop >= 0) limit = Math.Min(limit, drop);
        if (stall >= 0) limit = Math.Min(limit, stall);

        var token = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token).Token;
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            var clock = Stopwatch.StartNew();
            long sent = 0;
            // Sends the headers before any body byte, so they go out even with a limit of 0, and
            // triggers the OnStarting callback that records the request.
            await ctx.Response.StartAsync(token);
            while (sent < limit)
            {
                // Read again for each chunk, so a new rate takes effect in the middle of a body.
                long rate = Faults.BytesPerSecond;
                // With a rate set, a chunk is about a twentieth of a second's worth: 1000 bytes
                // per second gives 50 bytes. It is at least 1 byte and at most ChunkSize.
                int want = (int)Math.Min(rate > 0 ? Math.Max(1, Math.Min(ChunkSize, rate / 20)) : ChunkSize, limit - sent);
                int n = await stream.ReadAsync(chunk.AsMemory(0, want), token);
                if (n == 0)
                    break; // file shrank while serving
                await ctx.Response.Body.WriteAsync(chunk.AsMemory(0, n), token);
                sent += n;
                if (rate > 0)
                {
                    // Compares the total sent with the total time, so slow writes are made up for:
                    // 500 bytes at 1000 per second are due at 0.5 s, and after 0.3 s the wait is
                    // 0.2 s.
                    var due = TimeSpan.FromSeconds((double)sent / rate) - clock.Elapsed;
                    if (due > TimeSpan.Zero)
                        await Task.Delay(due, token);
                }
            }
            await ctx.Response.Body.FlushAsync(token);
            // A drop point at or past the end leaves the answer complete and the connection open.
            // If a stall is set as well, the drop is checked first and ends the request.
            if (drop >= 0 && sent < count)
            {
                // Give the client time to read what was sent: a reset may discard bytes in flight.
                await Task.Delay(200, token);
                ctx.Abort();
                return;
            }
            // Waits until the client leaves or the server stops; the cancellation then leads to
            // the abort below.
            if (stall >= 0 && sent < count)
                await Task.Delay(Timeout.Infinite, token);
        }
        catch (OperationCanceledException)
        {
            ctx.Abort();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>Maps a URL path into the release folder; null for anything outside it or hidden.</summary>
    string? Resolve(string urlPath)
    {
        // Empty segments vanish, so "/a//b" means a/b, and "/" has no segments and yields null,
        // which Handle answers with 404.
        var segments = urlPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
            return null;
        // The leading-dot test refuses ".." and "." along with hidden names; a backslash or colon
        // could act as a separator, drive or stream mark on Windows.
        foreach (var s in segments)
            if (s.StartsWith('.') || s.Contains('\\') || s.Contains('\0') || s.Contains(':'))
                return null;
        string full = Path.GetFullPath(Path.Combine(_root, Path.Combine(segments)));
        // The separator is part of the prefix, so with a root of /srv/rel a path in /srv/rel2 does
        // not match.
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        return File.Exists(full) ? full : null;
    }

    /// <summary>
    /// Handle answers these with the whole file, a 206 and a 416, in this order.
    /// </summary>
    internal enum RangeResult { Unsupported, Satisfiable, Unsatisfiable }

    /// <summary>Parses one "bytes=" range (first-last, first-, or -suffix) against a length.</summary>
    internal static RangeResult ParseRange(string header, long length, out long from, out long to)
    {
        from = to = 0;
        var h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
            return RangeResult.Unsupported;
        var spec = h[6..].Trim();
        if (spec.Contains(','))
            return RangeResult.Unsupported;
        int dash = spec.IndexOf('-');
        if (dash < 0)
            return RangeResult.Unsupported;
        string a = spec[..dash].Trim(), b = spec[(dash + 1)..].Trim();
        if (a.Length == 0)
        {
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out long suffix))
                return RangeResult.Unsupported;
            // Zero last bytes, or the last bytes of an empty file, leave nothing to send.
            if (suffix == 0 || length == 0)
                return RangeResult.Unsatisfiable;
            // Of 100 bytes, "-30" gives 70 to 99, and "-500" is held at 0 and gives the whole file
            // as a range.
            from = Math.Max(0, length - suffix);
            to = length - 1;
            return RangeResult.Satisfiable;
        }
        if (!long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out from))
            return RangeResult.Unsupported;
        if (b.Length == 0)
            to = length - 1;
        else if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out to) || to < from)
            return RangeResult.Unsupported;
        // Comes after the order test, so "bytes=200-100" counts as unsupported, not unsatisfiable.
        // An empty file ends here for every start, as 0 >= 0.
        if (from >= length)
            return RangeResult.Unsatisfiable;
        // An end past the file is cut: "90-500" of 100 bytes becomes 90 to 99.
        to = Math.Min(to, length - 1);
        return RangeResult.Satisfiable;
    }
}
