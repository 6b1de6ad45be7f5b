/*
 * Runs the content server on the loopback address and checks over real HTTP what a downloading
 * client relies on: ranges, validators, refused paths and the record of requests. InitializeAsync
 * writes a 1000-byte 1001.zip into a fresh folder and starts the server on it; most tests fetch
 * that file through Get and compare with _body. The fault tests set _server.Faults first, then
 * check that the answer goes wrong in just the way asked for. xUnit makes a new instance for each
 * test case, so no fault or recorded request carries over.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vale.DevServer.Content;

namespace Vale.Tools.Tests.DevServer;

public sealed class ContentServerTests : IAsyncLifetime
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "vale-cs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Since 7 is odd, the pattern repeats only after 256 bytes, so a range served from a slightly
    /// wrong offset shows up: byte 10 is 70, byte 37 is 259 - 256 = 3.
    /// </summary>
    readonly byte[] _body = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
    ContentServer _server = null!;
    /// <summary>
    /// Turns a server that hangs into a failed test.
    /// </summary>
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "64"));
        File.WriteAllBytes(Path.Combine(_root, "64", "1001.zip"), _body);
        // Both files lie beside the served folder "64", and their text is what the path test looks
        // for in the answers.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "no");
        File.WriteAllText(Path.Combine(_root, ".hidden"), "no");
        _server = await ContentServer.StartAsync(Path.Combine(_root, "64"));
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        // Goes last, once the server that reads from the folder has been disposed.
        Directory.Delete(_root, true);
    }

    string Url => _server.Url + "1001.zip";

    /// <summary>
    /// Headers are added without validation because the typed ones would refuse malformed ranges
    /// such as "bytes=9-2". SendAsync returns after the whole body has been buffered, so tests that
    /// need to see a body break off call _http with ResponseHeadersRead instead.
    /// </summary>
    async Task<HttpResponseMessage> Get(string? range = null, string? ifRange = null, HttpMethod? method = null)
    {
        var req = new HttpRequestMessage(method ?? HttpMethod.Get, Url);
        if (range != null) req.Headers.TryAddWithoutValidation("Range", range);
        if (ifRange != null) req.Headers.TryAddWithoutValidation("If-Range", ifRange);
        return await _http.SendAsync(req);
    }

    [Fact]
    public async Task AnAnswerReadToItsEndIsAlreadyInTheRecord()
    {
        // Tests count the requests as soon as their client has the whole answer. The rate limit keeps the
        // server busy pacing for 50 ms after its last byte has gone out.
        _server.Faults.BytesPerSecond = 20_000;
        using (var res = await Get())
            Assert.Equal(_body, await res.Content.ReadAsByteArrayAsync());
        Assert.Equal(200, Assert.Single(_server.Requests).Status);
        // Covers the whole file, yet an explicit range must still be answered and recorded as 206.
        using (var res = await Get("bytes=0-999"))
            Assert.Equal(_body, await res.Content.ReadAsByteArrayAsync());
        Assert.Equal(206, _server.Requests[^1].Status);
        using (await _http.GetAsync(_server.Url + "missing.zip")) { }
        // Refused requests are recorded too: the 404 is the third entry, after the 200 and the
        // 206.
        Assert.Equal((3, 404), (_server.Requests.Count, _server.Requests[^1].Status));
    }

    [Fact]
    public async Task HeadGivesLengthAndValidatorsWithoutABody()
    {
        Assert.StartsWith("http://127.0.0.1:", _server.Url);
        using var res = await Get(method: HttpMethod.Head);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        // The length is that of the file, although the body of a HEAD answer is empty.
        Assert.Equal(1000, res.Content.Headers.ContentLength);
        Assert.NotNull(res.Headers.ETag);
        // If-Range works with strong validators only, so a weak tag would make resuming
        // impossible.
        Assert.False(res.Headers.ETag!.IsWeak);
        Assert.NotNull(res.Content.Headers.LastModified);
        Assert.Contains("bytes", res.Headers.AcceptRanges);
        Assert.Empty(await res.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Each row gives the header, the expected status, the first byte and the count. "-5" means the
    /// last five bytes, from 1000 - 5 = 995; "500-5000" is cut at the end of the file; 1000 is one
    /// past the last byte, hence 416. Several ranges, a foreign unit and a reversed range are
    /// ignored and get the whole file with 200.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 206, 0, 10)]
    [InlineData("bytes=990-", 206, 990, 10)]
    [InlineData("bytes=-5", 206, 995, 5)]
    [InlineData("bytes=500-5000", 206, 500, 500)]
    [InlineData("bytes=999-999", 206, 999, 1)]
    [InlineData("bytes=1000-", 416, 0, 0)]
    [InlineData("bytes=0-1,5-6", 200, 0, 1000)]
    [InlineData("items=0-5", 200, 0, 1000)]
    [InlineData("bytes=9-2", 200, 0, 1000)]
    public async Task Ranges(string range, int status, int from, int count)
    {
        using var res = await Get(range);
        Assert.Equal(status, (int)res.StatusCode);
        var got = await res.Content.ReadAsByteArrayAsync();
        if (status == 416)
        {
            // A 416 still tells the client the real size; from and count mean nothing in this row.
            Assert.Equal("bytes */1000", res.Content.Headers.ContentRange?.ToString());
            return;
        }
        Assert.Equal(_body.AsSpan(from, count).ToArray(), got);
        // The last position is inclusive: 10 bytes from 990 are "990-999".
        if (status == 206)
            Assert.Equal($"bytes {from}-{from + count - 1}/1000", res.Content.Headers.ContentRange?.ToString());
    }

    [Fact]
    public async Task IfRangeServesTheRangeOnlyForTheCurrentFile()
    {
        using var head = await Get(method: HttpMethod.Head);
        // Tag keeps its quotes, and "R" writes the date in the form HTTP headers use, so both can
        // be sent back as If-Range.
        string etag = head.Headers.ETag!.Tag;
        string lastModified = head.Content.Headers.LastModified!.Value.ToString("R");

        Assert.Equal(HttpStatusCode.PartialContent, (await Get("bytes=10-", etag)).StatusCode);
        Assert.Equal(HttpStatusCode.PartialContent, (await Get("bytes=10-", lastModified)).StatusCode);
        // An unknown tag gets the whole file, so that a client never joins parts of two versions.
        Assert.Equal(HttpStatusCode.OK, (await Get("bytes=10-", "\"other\"")).StatusCode);
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/.hidden")]
    [InlineData("/missing.zip")]
    [InlineData("/")]
    public async Task NothingOutsideTheReleaseFolderOrHiddenIsServed(string path)
    {
        // Written to a raw socket because Uri folds segments like "/../" before HttpClient sends
        // them. "Connection: close" makes the server end the stream, without which ReadToEndAsync
        // would wait on.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Port);
        var s = tcp.GetStream();
        await s.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        string answer = await new StreamReader(s).ReadToEndAsync();
        Assert.Matches("^HTTP/1.1 (404|400) ", answer);
        // Only the part after the first blank line is searched, as header text may hold "no" by
        // itself; an answer with no such part counts as empty.
        Assert.DoesNotContain("no", answer.Split("\r\n\r\n", 2).ElementAtOrDefault(1) ?? "");
    }

    [Fact]
    public async Task StatusFaultHitsOnlyMatchingRequestsWhileItsCountLasts()
    {
        _server.Faults.Status = 500;
        _server.Faults.Count = 2;
        _server.Faults.PathSuffix = "1001.zip";

        // The HEAD passes and does not use up the count: the two GETs after it still fail, and the
        // third succeeds.
        Assert.Equal(HttpStatusCode.OK, (await Get(method: HttpMethod.Head)).StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await Get()).StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await Get("bytes=0-5")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Get()).StatusCode);

        _server.Faults.Clear();
        _server.Faults.Status = 404;
        _server.Faults.StatusOnHead = true;
        Assert.Equal(HttpStatusCode.NotFound, (await Get(method: HttpMethod.Head)).StatusCode);
        // Two GETs and the last HEAD. Clear resets the faults but leaves the record of requests.
        Assert.Equal(3, _server.Requests.Count(r => r.Faulted));
    }

    [Theory]
    [InlineData(300, "bytes=100-", "bytes 100-1299/1300", 1200)]  // reaches past the end and says so in the total
    [InlineData(-40, "bytes=100-", "bytes 60-999/1000", 940)]      // starts before the start asked for
    public async Task WidenFaultAnswersMoreThanTheRangeAskedFor(long by, string range, string contentRange, int length)
    {
        // A positive value moves the end and the total: 999 + 300 = 1299 of 1300, so 1200 bytes
        // from 100. A negative one moves the start: 100 - 40 = 60, so 940 bytes.
        _server.Faults.WidenRangeBy = by;
        using var res = await Get(range);
        Assert.Equal(HttpStatusCode.PartialContent, res.StatusCode);
        Assert.Equal(contentRange, res.Content.Headers.ContentRange?.ToString());
        var got = await res.Content.ReadAsByteArrayAsync();
        Assert.Equal(length, got.Length);
        int start = (int)res.Content.Headers.ContentRange!.From!.Value;
        // Compares just the bytes the real file has: in the first row min(1200, 1000 - 100) = 900,
        // leaving the 300 made-up bytes out.
        Assert.Equal(_body.AsSpan(start, Math.Min(length, 1000 - start)).ToArray(), got[..Math.Min(length, 1000 - start)]);
    }

    [Fact]
    public async Task GrowFaultServesALongerFileToGETThanHEADSizes()
    {
        // Taken before the fault is set, to show that HEAD keeps its size and tag while GET
        // changes.
        using var head0 = await Get(method: HttpMethod.Head);
        _server.Faults.GrowBy = 50;
        using var head = await Get(method: HttpMethod.Head);
        using var get = await Get();
        using var tail = await Get("bytes=990-");

        Assert.Equal(1000, head.Content.Headers.ContentLength);
        Assert.Equal(head0.Headers.ETag, head.Headers.ETag);
        var grown = await get.Content.ReadAsByteArrayAsync();
        // Each added byte is its position modulo 251: 1000 gives 247, and 1004 = 4 * 251 gives 0.
        Assert.Equal([.. _body, .. Enumerable.Range(1000, 50).Select(p => (byte)(p % 251))], grown);
        Assert.NotEqual(head.Headers.ETag, get.Headers.ETag);
        Assert.Equal("bytes 990-1049/1050", tail.Content.Headers.ContentRange?.ToString());
    }

    [Fact]
    public async Task RedirectLoopFaultPointsEveryAnswerBackAtItself()
    {
        _server.Faults.RedirectLoop = true;
        // The ordinary client follows redirects, so the first 302 can be seen only with following
        // turned off.
        using var noFollow = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Head })
        {
            using var res = await noFollow.SendAsync(new HttpRequestMessage(method, Url));
            Assert.Equal(HttpStatusCode.Found, res.StatusCode);
            Assert.Equal("/1001.zip", res.Headers.Location?.OriginalString);
        }
        using var followed = await _http.GetAsync(Url); // gives up after its hop limit with the last 302
        Assert.Equal(HttpStatusCode.Found, followed.StatusCode);
    }

    [Fact]
    public async Task IgnoreRangeFaultAnswersTheWholeFile()
    {
        _server.Faults.IgnoreRange = true;
        using var res = await Get("bytes=100-");
        // The status 200 is the client's one sign that the body starts at byte 0 and not at 100.
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal(_body, await res.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task DropFaultCutsTheBodyAfterNBytes()
    {
        _server.Faults.DropAfterBytes = 300;
        // With the body unbuffered, the cut surfaces as an IOException while copying, and the 300
        // bytes received before it remain in got.
        using var res = await _http.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead);
        var stream = await res.Content.ReadAsStreamAsync();
        var got = new MemoryStream();
        await Assert.ThrowsAnyAsync<IOException>(() => stream.CopyToAsync(got));
        Assert.Equal(_body[..300], got.ToArray());
    }

    [Fact]
    public async Task StallFaultSendsNBytesThenNothing()
    {
        _server.Faults.StallAfterBytes = 100;
        using var res = await _http.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead);
        var stream = await res.Content.ReadAsStreamAsync();
        var buffer = new byte[1000];
        int total = 0;
        // The loop has no exit of its own, so this limit ends it. total lives outside the lambda
        // and keeps its count when the read is cancelled.
        using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(700));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () =>
        {
            while (true)
                total += await stream.ReadAsync(buffer.AsMemory(total), cts.Token);
        });
        Assert.Equal(100, total);
    }

    [Fact]
    public async Task RateLimitSlowsTheBody()
    {
        File.WriteAllBytes(Path.Combine(_root, "64", "big.bin"), new byte[100_000]);
        // 100,000 bytes at 400,000 a second take 250 ms; the test asks for 200 to allow for timer
        // slack, and sets no upper bound that a slow machine could miss.
        _server.Faults.BytesPerSecond = 400_000;
        var clock = Stopwatch.StartNew();
        var got = await _http.GetByteArrayAsync(_server.Url + "big.bin");
        Assert.Equal(100_000, got.Length);
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(200), $"took {clock.Elapsed}");
    }

    [Fact]
    public async Task MissingRootIsAClearError()
    {
        // A missing folder must fail at start, not at the first request.
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ContentServer.StartAsync(Path.Combine(_root, "nope")));
    }

    /// <summary>
    /// A null expectation means the text must be refused with a message that names the option. -1
    /// is accepted, -2 is not.
    /// </summary>
    [Theory]
    [InlineData("-1", -1L)]     // never answers, as the README documents
    [InlineData("0", 0L)]
    [InlineData("2500", 2500L)]
    [InlineData("-2", null)]
    [InlineData("soon", null)]
    public void TheHeadDelayTakesMillisecondsOrMinusOneForNever(string text, long? ms)
    {
        if (ms is long expected) Assert.Equal(expected, ContentCommand.HeadDelay(text));
        else Assert.Contains("--head-delay", Assert.Throws<ArgumentException>(() => ContentCommand.HeadDelay(text)).Message);
    }
}
