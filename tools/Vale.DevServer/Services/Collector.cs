/*
 * Runs a small web server on the loopback address whose handler appends posted events to a file.
 * StartAsync is the way to get an instance: it loads the ids already in the file before it starts
 * listening, so an event sent again after a restart is still recognised. Handle parses a batch
 * outside the lock and stores it inside; the lock guards the file, the set of seen ids and the
 * batch count, and Events takes it too, so it sees whole batches.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Vale.DevServer.Services;

/// <summary>
/// Analytics collector on 127.0.0.1: POST a batch {"service","appid","events":[...]} to any path; each new
/// event (by its "id") is appended as one JSON line to the output file, in the order received.
/// </summary>
public sealed class Collector : IAsyncDisposable
{
    /// <summary>
    /// Kestrel enforces this limit while the body is being read; the exception it raises is
    /// answered with 413 in Handle.
    /// </summary>
    const long MaxBody = 16 * 1024 * 1024;

    readonly WebApplication _app;
    readonly string _out;
    readonly object _gate = new();
    readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    Collector(WebApplication app, string outFile) { _app = app; _out = outFile; }

    public string Url { get; private set; } = "";
    public int Port { get; private set; }
    /// <summary>Batches answered with 200.</summary>
    public int Batches { get; private set; }

    public static async Task<Collector> StartAsync(string outFile, int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => { k.Listen(IPAddress.Loopback, port); k.AddServerHeader = false; k.Limits.MaxRequestBodySize = MaxBody; });
        var app = builder.Build();
        var c = new Collector(app, Path.GetFullPath(outFile));
        Directory.CreateDirectory(Path.GetDirectoryName(c._out)!);
        if (File.Exists(c._out))
            foreach (var line in File.ReadLines(c._out))
                if (TryId(line) is { } id) c._seen.Add(id);
        app.Run(c.Handle);
        await app.StartAsync();
        // With port 0 the real port is known only after the server has started, so it is read back
        // from the bound address.
        c.Port = new Uri(app.Urls.First()).Port;
        c.Url = $"http://127.0.0.1:{c.Port}/";
        return c;
    }

    /// <summary>
    /// Gives null for a line that is not JSON or whose id is missing or not a string: {"id":7}
    /// makes GetValue throw InvalidOperationException. Such lines stay in the file but add nothing
    /// to the seen ids.
    /// </summary>
    static string? TryId(string line)
    {
        try { return JsonNode.Parse(line)?["id"]?.GetValue<string>(); }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    /// <summary>The events stored so far, oldest first.</summary>
    public IReadOnlyList<JsonObject> Events()
    {
        // ReadLines is lazy, so ToArray must run inside the lock; otherwise the file would be read
        // after its release.
        lock (_gate)
            return File.Exists(_out) ? File.ReadLines(_out).Select(l => (JsonObject)JsonNode.Parse(l)!).ToArray() : Array.Empty<JsonObject>();
    }

    async Task Handle(HttpContext ctx)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method)) { ctx.Response.StatusCode = 405; return; }
        JsonNode? doc;
        try { doc = await JsonNode.ParseAsync(ctx.Request.Body); }
        catch (JsonException e) { await Answer(ctx, 400, $"not JSON: {e.Message}"); return; }
        catch (BadHttpRequestException e) { await Answer(ctx, 413, e.Message); return; }
        if (doc?["events"] is not JsonArray events) { await Answer(ctx, 400, "no \"events\" array"); return; }
        int stored = 0;
        lock (_gate)
        {
            using var fs = new FileStream(_out, FileMode.Append, FileAccess.Write);
            using var w = new StreamWriter(fs);
            foreach (var e in events)
            {
                if (e is not JsonObject o) continue;
                // The kind is tested first because GetValue<string> throws on a number. An event
                // without a string id cannot be recognised as a repeat and is stored each time.
                string? id = o["id"]?.GetValueKind() == JsonValueKind.String ? o["id"]!.GetValue<string>() : null;
                // Add returns false for an id seen in the file, an earlier batch or this one: new
                // ids a, b, a store 2 events.
                if (id != null && !_seen.Add(id)) continue;
                w.Write(o.ToJsonString());
                w.Write('\n');
                stored++;
            }
            // The writer's buffer must reach the file stream before that stream is flushed to
            // disk. Both happen before the 200, so a client told "ok" can forget its batch.
            w.Flush();
            fs.Flush(flushToDisk: true);
            Batches++;
        }
        await Answer(ctx, 200, null, stored);
    }

    static Task Answer(HttpContext ctx, int status, string? error, int stored = 0)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        return ctx.Response.WriteAsync(error == null ? $"{{\"ok\":true,\"stored\":{stored}}}" : JsonSerializer.Serialize(new { ok = false, error }));
    }

    public async ValueTask DisposeAsync()
    {
        // Requests still running get up to two seconds to finish.
        await _app.StopAsync(TimeSpan.FromSeconds(2));
        await _app.DisposeAsync();
    }
}
