using System.Net;
using System.Net.Http.Headers;

namespace Vale.Engine;

/// <summary>Result of a synchronous HEAD request.</summary>
public sealed record HeadResult(long Status, long ContentLength, string? ETag, string? LastModified, string? Error)
{
    public bool IsSuccess => Status is >= 200 and < 300;
}

/// <summary>
/// A GET request that a stepped task can wait on. http(s) and file URLs. A network error (no answer, time-out,
/// unreadable file, a final redirect) and an HTTP error (an answer with status 400 or more) are told apart.
/// </summary>
public sealed class WebRequest : EngineOperation
{
    static HttpClient? _client;
    static readonly object _clientGate = new();

    public string Url { get; }
    public int TimeoutSeconds { get; }
    public bool IsNetworkError { get; private set; }
    public bool IsHttpError { get; private set; }
    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    /// <summary>Largest body accepted, in bytes; 0 = no cap. A larger body is not kept (<see cref="TooLarge"/>).</summary>
    public long MaxBytes { get; init; }
    /// <summary>The body was larger than <see cref="MaxBytes"/>; <see cref="BodyLength"/> says how large it was seen to be.</summary>
    public bool TooLarge { get; private set; }
    /// <summary>Body bytes announced or read.</summary>
    public long BodyLength { get; private set; }
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
    Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    bool _sent;

    WebRequest(string url, int timeoutSeconds) { Url = url; TimeoutSeconds = timeoutSeconds; }

    public static WebRequest Get(string url, int timeoutSeconds = 0) => new(url, timeoutSeconds);
    public static WebRequest Get(string url, int timeoutSeconds, long maxBytes) => new(url, timeoutSeconds) { MaxBytes = maxBytes };

    public string? GetResponseHeader(string name) => _headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>The shared client; its connection limit follows <see cref="Application.MaxConnectionsPerServer"/>.</summary>
    public static HttpClient Client
    {
        get
        {
            lock (_clientGate)
            {
                return _client ??= CreateClient();
            }
        }
    }

    internal static HttpClient CreateClient() => HttpClients.ForWebRequests(Application.MaxConnectionsPerServer);

    /// <summary>Drops the shared client so the next request picks up changed limits.</summary>
    public static void ResetClient() { lock (_clientGate) { _client?.Dispose(); _client = null; } }

    public WebRequest Send()
    {
        if (_sent) return this;
        _sent = true;
        _ = Task.Run(RunAsync);
        return this;
    }

    async Task RunAsync()
    {
        try { await FetchAsync(Client); }
        finally { Complete(); }
    }

    /// <summary>The request itself over <paramref name="client"/>: fills in the answer, never throws, does not complete the operation.</summary>
    internal async Task FetchAsync(HttpClient client)
    {
        try
        {
            var uri = new Uri(Url);
            if (uri.IsFile)
            {
                try
                {
                    BodyLength = new FileInfo(uri.LocalPath).Length;
                    if (MaxBytes > 0 && BodyLength > MaxBytes) TooLarge = true;
                    else Bytes = await File.ReadAllBytesAsync(uri.LocalPath);
                    ResponseCode = 200;
                }
                catch (Exception e) { IsNetworkError = true; Error = e.Message; }
                return;
            }
            using var cts = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
            using var resp = await client.GetAsync(uri, MaxBytes > 0 ? HttpCompletionOption.ResponseHeadersRead : HttpCompletionOption.ResponseContentRead, cts.Token);
            ResponseCode = (long)resp.StatusCode;
            foreach (var h in resp.Headers.Concat(resp.Content.Headers)) _headers[h.Key] = string.Join(",", h.Value);
            if (ResponseCode is >= 300 and < 400)
            {
                // Redirects are followed; a 3xx that is still the final answer never reached the resource.
                IsNetworkError = true;
                Error = $"HTTP/1.1 {ResponseCode} {resp.ReasonPhrase}: {HttpStatusText.Redirection((int)ResponseCode, resp.Headers.Location)}";
                return;
            }
            if (MaxBytes > 0) Bytes = await ReadCapped(resp, cts.Token);
            else BodyLength = (Bytes = await resp.Content.ReadAsByteArrayAsync(cts.Token)).Length;
            if (ResponseCode >= 400) { IsHttpError = true; Error = $"HTTP/1.1 {ResponseCode} {resp.ReasonPhrase}"; }
        }
        catch (OperationCanceledException) { IsNetworkError = true; Error = "Request timeout"; }
        catch (Exception e) { IsNetworkError = true; Error = e.InnerException?.Message ?? e.Message; }
    }

    /// <summary>Reads at most <see cref="MaxBytes"/>; one byte more marks the body too large and stops reading.</summary>
    async Task<byte[]> ReadCapped(HttpResponseMessage resp, CancellationToken token)
    {
        if (resp.Content.Headers.ContentLength is long announced && announced > MaxBytes)
        {
            (BodyLength, TooLarge) = (announced, true);
            return Array.Empty<byte>();
        }
        await using var s = await resp.Content.ReadAsStreamAsync(token);
        var buf = new byte[MaxBytes + 1];
        int n = 0, r;
        while (n < buf.Length && (r = await s.ReadAsync(buf.AsMemory(n), token)) > 0) n += r;
        BodyLength = n;
        if (n > MaxBytes) { TooLarge = true; return Array.Empty<byte>(); }
        return buf[..n];
    }

    /// <summary>Synchronous HEAD, for sizing files before a download.</summary>
    public static HeadResult Head(string url, int timeoutSeconds = 10)
    {
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Head, url);
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds > 0 ? timeoutSeconds : 100));
            using var resp = Client.Send(req, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            var len = resp.Content.Headers.ContentLength ?? -1;
            string? etag = resp.Headers.ETag?.ToString();
            string? lm = resp.Content.Headers.LastModified?.ToString("R");
            int code = (int)resp.StatusCode;
            string? error = resp.IsSuccessStatusCode ? null
                : code is >= 300 and < 400 ? $"HTTP {code}: a redirect that does not end in an answer (Location: {resp.Headers.Location?.ToString() ?? "none"})"
                : $"HTTP {code}";
            return new HeadResult(code, len, etag, lm, error);
        }
        catch (Exception e)
        {
            return new HeadResult(0, -1, null, null, e is OperationCanceledException ? "Request timeout" : e.InnerException?.Message ?? e.Message);
        }
    }
}
