/*
 * Checks the TextCheck client of the text moderation service: how it builds the JSON body, the
 * canonical request and the signature, and how it treats the answers. Pure steps are compared with
 * fixed texts. Round trips run against the Moderation server on loopback, and failures against
 * closed ports, silent listeners or the scripted service made by Raw. Problems in the exchange
 * come back from check as text rather than as an exception, so these tests compare strings. Time
 * limits are kept to a second or two.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Halvix;
using Vale.DevServer.Services;
using Vale.Shell.Boot;
using Vale.Shell.Config;
using Vale.Shell.Services;

namespace Vale.Shell.Tests.Services;

public sealed class TextCheckTests : IDisposable
{
    /// <summary>
    /// Client and Moderation server are given the same key text, so their signatures agree unless a
    /// test changes it.
    /// </summary>
    const string Key = "c2VjcmV0LWtleS1mb3ItdGVzdHMtb25seS0xMjM0NTY=";
    readonly ServicesFixture _f = new();

    public void Dispose() => _f.Dispose();

    static TextCheck Client(string host, string appId = "12345678", string key = Key, int timeout = 10) =>
        new(new DeploymentSettings { ModerationHost = host, ModerationAppId = appId, ModerationKey = key, ModerationTimeoutSeconds = timeout });

    /// <summary>
    /// Six lines mean five line feeds and none at the end. A host without a scheme gets https. The
    /// signature has 44 characters because the 32 bytes of an HMAC-SHA256 take 44 in Base64.
    /// </summary>
    [Fact]
    public void TheCanonicalRequestHasSixLinesEndingWithTheTimeStamp()
    {
        var c = Client("mod.example");
        string body = TextCheck.Body("hi", "u1");
        string canonical = c.CanonicalRequest(body, "2026-12-25T09:05:07Z");
        Assert.Equal(5, canonical.Count(ch => ch == '\n'));
        Assert.Equal(
            "POST\nmod.example\n/api/v1/text/check\n" + TextCheck.Sha256AndHexEncode(body) + "\nX-AppId:12345678\nX-TimeStamp:2026-12-25T09:05:07Z",
            canonical);
        Assert.Equal("https://mod.example/api/v1/text/check", c.postUrl);
        Assert.Equal(44, TextCheck.SignAndBase64Encode(canonical, Key).Length);
    }

    /// <summary>
    /// The key's characters are used as they stand. "Jefe" is also valid Base64, so code that
    /// decoded the key first would run without an error but give another signature.
    /// </summary>
    [Fact]
    public void SignatureIsHmacSha256KeyedWithTheKeyTextItself()
    {
        // RFC 4231 test case 2: key "Jefe"
        Assert.Equal("W9zBRr9gdU5qBCQmCJV1x1oAPwidJzmDnexYuWTsOEM=",
            TextCheck.SignAndBase64Encode("what do ya want for nothing?", "Jefe"));
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", TextCheck.Sha256AndHexEncode("abc"));
    }

    /// <summary>
    /// The body is hashed into the signed request, so its exact text matters: content first, then
    /// userId, with no space after the colon. Quotes, backslashes and line feeds must survive being
    /// decoded again.
    /// </summary>
    [Theory]
    [InlineData("", "u")]
    [InlineData("say \"hi\" \\ now\nnext", "u\"1")]
    [InlineData("你好，世界", "玩家")]
    [InlineData("<b>&'</b>", "")]
    public void TheBodyIsCompactJsonThatDecodesToTheText(string text, string user)
    {
        string body = TextCheck.Body(text, user);
        Assert.DoesNotContain(": ", body);
        Assert.StartsWith("{\"content\":", body);
        using var doc = JsonDocument.Parse(body);
        Assert.Equal(new[] { "content", "userId" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(text, doc.RootElement.GetProperty("content").GetString());
        Assert.Equal(user, doc.RootElement.GetProperty("userId").GetString());
        if (text == "你好，世界") Assert.Contains("你好", body);
    }

    /// <summary>
    /// Characters outside the allowed set are escaped as UTF-8 bytes, so "é" gives two escapes.
    /// Under 1738 "~" is escaped; under 3986, and under an unknown number such as 42, it is kept.
    /// The path flag also keeps "/", ":" and the other characters of the seventh case.
    /// </summary>
    [Theory]
    [InlineData(3986, " ", false, "%20")]
    [InlineData(3986, "~", false, "~")]
    [InlineData(1738, "~", false, "%7E")]
    [InlineData(3986, "é", false, "%C3%A9")]
    [InlineData(3986, "/api/v1/text/check", true, "/api/v1/text/check")]
    [InlineData(3986, "/a:b", false, "%2Fa%3Ab")]
    [InlineData(3986, "/:'()!*[]", true, "/:'()!*[]")]
    [InlineData(42, "~+", false, "~%2B")]
    public void UrlEncodeKeepsTheAllowedSetAndEscapesBytes(int rfc, string data, bool path, string expected) =>
        Assert.Equal(expected, TextCheck.UrlEncode(rfc, data, path));

    [Fact]
    public async Task ARoundTripWithTheRightKeyGetsAVerdictAndAWrongKeyIsRefused()
    {
        await using var server = await Moderation.StartAsync("12345678", Key, new[] { "badword", "坏话" });
        var good = Client(server.HostSetting);
        Assert.Equal("""{"code":0,"suggestion":"pass"}""", good.check("hello there", "u1"));
        Assert.Equal("""{"code":0,"suggestion":"block","words":["坏话"]}""", good.check("你说坏话", "u1"));
        Assert.Equal("""{"code":0,"suggestion":"pass"}""", good.check("", "u1"));
        Assert.Equal("""{"code":0,"suggestion":"pass"}""", good.check("quote \" slash \\ line\n", "u\"1"));
        // All four requests were accepted, the one with empty text included.
        Assert.Equal(4, server.Checked);

        // A changed key and a foreign app id get the same refusal. Checked stays at 4 below
        // because refused requests are not counted.
        Assert.Equal("""{"code":401,"message":"bad signature"}""", Client(server.HostSetting, key: Key.Replace('c', 'd')).check("hello", "u1"));
        Assert.Equal("""{"code":401,"message":"bad signature"}""", Client(server.HostSetting, appId: "87654321").check("hello", "u1"));
        Assert.Equal(4, server.Checked);
    }

    [Fact]
    public async Task CheckPBLogsTheTextAndReturnsTheAnswerUnchanged()
    {
        await using var server = await Moderation.StartAsync("12345678", Key, new[] { "badword" });
        // CheckPB takes no settings of its own, so the server's address and key have to be placed
        // in Current first. The fixture replaces Current again on disposal.
        DeploymentSettings.Current = new DeploymentSettings
        {
            DataDirectory = _f.DataPath, ModerationHost = server.HostSetting, ModerationAppId = "12345678", ModerationKey = Key,
        };
        Assert.Equal("""{"code":0,"suggestion":"block","words":["badword"]}""", Util.CheckPB("a badword", "p9"));
        Assert.Equal(1, _f.Count("text:a badword||userIdp9"));
    }

    [Fact]
    public void NoServiceGivesTheErrorTextAndADeadOneTimesOut()
    {
        int closed = AnalyticsTests.FreePort();
        string refused = Client($"http://127.0.0.1:{closed}").check("x", "u");
        // A refused connection gives a plain error text. Having no brace, it cannot be taken for a
        // JSON answer.
        Assert.DoesNotContain("{", refused);
        Assert.NotEmpty(refused);

        // accepts the connection, never answers
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // The system completes connections for a started listener even if nobody accepts them, so
        // the client connects, sends and then waits in vain.
        silent.Start();
        var started = DateTime.UtcNow;
        string answer = Client($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}", timeout: 1).check("x", "u");
        Assert.Equal("moderation service did not answer within 1 s", answer);
        // The lower bound shows that the client really waited; the upper one leaves room for a
        // slow machine.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.5, 8);
    }

    /// <summary>A loopback service that reads one request and answers with <paramref name="answer"/> (headers included).</summary>
    static (TcpListener Listener, Task Serving) Raw(Func<NetworkStream, Task> answer)
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var serving = Task.Run(async () =>
        {
            using var c = await l.AcceptTcpClientAsync();
            var s = c.GetStream();
            var buf = new byte[65536];
            // A request may arrive in pieces, so reading goes on until the first "}", which ends
            // the flat JSON body.
            int n = 0;
            while (!System.Text.Encoding.ASCII.GetString(buf, 0, n).Contains("}") && n < buf.Length) n += await s.ReadAsync(buf.AsMemory(n));
            try { await answer(s); } catch (IOException) { } // the client hung up: what the test wants
        });
        return (l, serving);
    }

    /// <summary>
    /// Each header in extra must bring its own line end; the last one added here is the blank line
    /// that closes the headers.
    /// </summary>
    static byte[] Head(string extra) => System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\n" + extra + "\r\n");

    // Compressed before any test's clock starts: on a loaded machine making it can take longer than the client waits.
    static readonly Lazy<byte[]> _gzip200Mb = new(() =>
    {
        var ms = new MemoryStream();
        // The gzip stream has to be closed before ToArray, since closing writes its last block,
        // and leaveOpen keeps the memory stream usable. 200 writes of 1 MiB zeros compress to a
        // small fraction of that.
        using (var z = new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            for (int i = 0; i < 200; i++) z.Write(new byte[1 << 20]);
        return ms.ToArray();
    });

    /// <summary>
    /// Each row holds a description, the code that writes the answer, and the text the client's
    /// result must contain.
    /// </summary>
    public static TheoryData<string, Func<NetworkStream, Task>, string> HostileAnswers => new()
    {
        { "a 1 MB answer", async s => { await s.WriteAsync(Head("Content-Length: 1000000\r\n")); await s.WriteAsync(new byte[1_000_000]); }, "over 65536 bytes" },
        { "a gzip answer that inflates to 200 MB", async s =>
            {
                await s.WriteAsync(Head($"Content-Encoding: gzip\r\nContent-Length: {_gzip200Mb.Value.Length}\r\n"));
                await s.WriteAsync(_gzip200Mb.Value);
            }, "over 65536 bytes" },
        { "an answer that drips a byte a second", async s =>
            {
                await s.WriteAsync(Head("Content-Length: 100\r\n"));
                // Every byte arrives within a second, so a limit on each single read would not
                // trip at 2 s. The whole answer would take about 100 s, so only a limit on the
                // total time ends it.
                for (int i = 0; i < 100; i++) { await s.WriteAsync("x"u8.ToArray()); await Task.Delay(1000); }
            }, "did not answer within 2 s" },
    };

    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public async Task AHugeInflatingOrDrippingAnswerIsCutOffWithinTheTimeOut(string why, Func<NetworkStream, Task> answer, string expected)
    {
        _ = _gzip200Mb.Value;
        var (listener, serving) = Raw(answer);
        using (listener)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            string result = await Task.Run(() => Client($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}", timeout: 2).check("x", "u"));
            Assert.Contains(expected, result);
            // The client's limit is 2 s; the rest is slack for a busy machine.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{why}: took {clock.Elapsed}");
            listener.Stop();
        }
        // Gives the service up to three seconds to end. WhenAny does not rethrow, so a failure in
        // it cannot fail the test.
        await Task.WhenAny(serving, Task.Delay(3000));
    }

    /// <summary>
    /// 5,000 characters become the first 120, an ellipsis and the full length. A short answer is
    /// returned unchanged, without a length.
    /// </summary>
    [Fact]
    public void ARemoteAnswerGoesIntoTheLogCutTo120CharactersAndItsLength()
    {
        var answer = new string('a', 5000);
        Assert.Equal(new string('a', 120) + "… (5000 characters)", TextCheck.Clip(answer));
        Assert.Equal("short", TextCheck.Clip("short"));
    }

    /// <summary>
    /// A loopback address keeps http, while any other host is switched to https with a message. The
    /// count of 1 shows that the loopback case logs nothing.
    /// </summary>
    [Fact]
    public void PlainHttpIsForLoopbackServicesOnly()
    {
        Assert.Equal("http://127.0.0.1:9/api/v1/text/check", Client("http://127.0.0.1:9").postUrl);
        Assert.Equal("https://mod.example/api/v1/text/check", Client("http://mod.example").postUrl);
        Assert.Equal(1, _f.Count("plain HTTP is allowed for a loopback service only"));
    }
}
