/*
 * Runs a small Kestrel server on loopback that checks signed text against a fixed word list.
 * StartAsync builds the app, binds the instance's handler to it and publishes the port once the
 * server listens. Each request then runs through Handle in a fixed order: path, method, signature
 * and time stamp, body, word search. Answer writes the JSON for each of these outcomes. Signing is
 * delegated to TextCheck, so both sides must agree on the canonical string. DisposeAsync stops the
 * server.
 */
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vale.Shell.Services;

namespace Vale.DevServer.Services;

/// <summary>
/// Text moderation service on 127.0.0.1 for development: POST /api/v1/text/check with the client's signed
/// request. The signature is recomputed from the request as received (host, path, body hash, app id, time
/// stamp); a wrong one, another app id or a time stamp more than 5 minutes off answers 401. A good request
/// answers {"code":0,"suggestion":"pass"} or {"code":0,"suggestion":"block","words":[...]} when the text
/// holds words of the list. Answers are gzip'd when the client accepts it.
/// </summary>
public sealed class Moderation : IAsyncDisposable
{
    public const string Path = "/api/v1/text/check";
    static readonly TimeSpan _skew = TimeSpan.FromMinutes(5);

    readonly WebApplication _app;
    readonly string _appId, _key;
    readonly string[] _words;
    /// <summary>
    /// Raised through Interlocked, since requests can run at the same time.
    /// </summary>
    int _checked;

    Moderation(WebApplication app, string appId, string key, string[] words) { _app = app; _appId = appId; _key = key; _words = words; }

    /// <summary>Host and port as the client's ModerationHost setting takes it ("http://127.0.0.1:P").</summary>
    public string HostSetting { get; private set; } = "";
    public int Port { get; private set; }
    /// <summary>Requests whose signature held.</summary>
    public int Checked => _checked;

    public static async Task<Moderation> StartAsync(string appId, string key, IEnumerable<string> words, int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port. A body over 1 MiB (1 << 20 bytes) makes the
        // read in Handle throw.
        builder.WebHost.UseKestrel(k => { k.Listen(IPAddress.Loopback, port); k.AddServerHeader = false; k.Limits.MaxRequestBodySize = 1 << 20; });
        var app = builder.Build();
        // Empty words are dropped because every string contains "", so one would block all texts.
        var m = new Moderation(app, appId, key, words.Where(w => w.Length > 0).ToArray());
        app.Run(m.Handle);
        await app.StartAsync();
        // Read only after the start, when Urls holds the bound port instead of a requested 0.
        m.Port = new Uri(app.Urls.First()).Port;
        m.HostSetting = $"http://127.0.0.1:{m.Port}";
        return m;
    }

    async Task Handle(HttpContext ctx)
    {
        var req = ctx.Request;
        if (req.Path.Value != Path) { await Answer(ctx, 404, new JsonObject { ["code"] = 404, ["message"] = "not found" }); return; }
        if (!HttpMethods.IsPost(req.Method)) { await Answer(ctx, 405, new JsonObject { ["code"] = 405, ["message"] = "POST only" }); return; }
        using var ms = new MemoryStream();
        await req.Body.CopyToAsync(ms);
        string body = Encoding.UTF8.GetString(ms.ToArray());
        string appId = req.Headers["X-AppId"].ToString(), stamp = req.Headers["X-TimeStamp"].ToString(), auth = req.Headers.Authorization.ToString();

        // Order, line breaks and header spelling are part of the signed bytes, so any change here
        // breaks the match. The host is the one the request names, port included.
        string canonical = string.Join("\n", "POST", req.Host.Value, TextCheck.UrlEncode(Path, true), TextCheck.Sha256AndHexEncode(body),
            "X-AppId:" + appId, "X-TimeStamp:" + stamp);
        var expected = Encoding.ASCII.GetBytes(TextCheck.SignAndBase64Encode(canonical, _key));
        // FixedTimeEquals gives false for unequal lengths, so a missing Authorization header
        // simply fails. Non-ASCII characters turn into '?', which Base64 never holds.
        bool signed = appId == _appId && CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(auth));
        // The stamp is read as UTC to compare with UtcNow. Duration drops the sign, so a clock 4
        // minutes ahead or behind passes and 6 minutes either way fails. An unparsable stamp
        // counts as stale.
        bool fresh = DateTime.TryParseExact(stamp, TextCheck.ISO8601DateFormatNoMS, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) && (DateTime.UtcNow - t).Duration() <= _skew;
        if (!signed || !fresh)
        {
            await Answer(ctx, 401, new JsonObject { ["code"] = 401, ["message"] = !signed ? "bad signature" : "stale time stamp" });
            return;
        }
        string content;
        // Invalid JSON, a null body and a missing or null "content" end as JsonException; a
        // non-object root or a non-string "content" raises InvalidOperationException. Both answer
        // 400.
        try { content = JsonNode.Parse(body)?["content"]?.GetValue<string>() ?? throw new JsonException("no \"content\""); }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            await Answer(ctx, 400, new JsonObject { ["code"] = 400, ["message"] = "bad body: " + e.Message });
            return;
        }
        // Counted after the body is parsed too, so a signed request answered with 400 leaves the
        // count alone.
        Interlocked.Increment(ref _checked);
        var hits = _words.Where(w => content.Contains(w, StringComparison.OrdinalIgnoreCase)).ToArray();
        var verdict = new JsonObject { ["code"] = 0, ["suggestion"] = hits.Length == 0 ? "pass" : "block" };
        if (hits.Length > 0) verdict["words"] = new JsonArray(hits.Select(h => (JsonNode)h!).ToArray());
        await Answer(ctx, 200, verdict);
    }

    static async Task Answer(HttpContext ctx, int status, JsonObject json)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        var bytes = Encoding.UTF8.GetBytes(json.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        if (ctx.Request.Headers.AcceptEncoding.ToString().Contains("gzip"))
        {
            ctx.Response.Headers.ContentEncoding = "gzip";
            using var packed = new MemoryStream();
            // The inner using closes the gzip stream before ToArray, because its last block and
            // trailer are written only on disposal.
            using (var gz = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(bytes);
            bytes = packed.ToArray();
        }
        await ctx.Response.Body.WriteAsync(bytes);
    }

    public async ValueTask DisposeAsync()
    {
        // Requests still running get up to 2 seconds to finish.
        await _app.StopAsync(TimeSpan.FromSeconds(2));
        await _app.DisposeAsync();
    }
}
