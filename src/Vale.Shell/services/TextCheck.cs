using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vale.Engine;
using Vale.Shell.Boot;

namespace Vale.Shell.Services;

/// <summary>
/// Client of the text moderation service: a signed JSON request, sent synchronously; the service's answer
/// (or the error text when none arrives) goes back to the caller unread. The signature is HMAC-SHA256 over
/// the canonical request (method, host, path, body hash, app id, time stamp), keyed with the UTF-8 bytes of
/// the key text. A bounded time-out keeps a dead service from holding the caller's thread.
/// </summary>
public sealed class TextCheck
{
    public const string ISO8601DateFormatNoMS = "yyyy-MM-dd\\THH:mm:ss\\Z";
    public const string ValidUrlCharacters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_.~";
    public const string ValidUrlCharactersRFC1738 = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_.";
    public static readonly IReadOnlyDictionary<int, string> RFCEncodingSchemes = new Dictionary<int, string>
    {
        [3986] = ValidUrlCharacters, [1738] = ValidUrlCharactersRFC1738,
    };
    public static readonly string ValidPathCharacters = DetermineValidPathCharacters();

    /// <summary>Longest answer kept (after decompression): a verdict is a few dozen bytes.</summary>
    public const int MaxAnswerBytes = 64 << 10;
    /// <summary>Characters of a remote answer that go into the log.</summary>
    public const int LoggedAnswerChars = 120;

    static TextCheck? _instance;

    public readonly string postUrl;
    public readonly string endpointHost;
    public readonly string endpointUri = "/api/v1/text/check";
    readonly string _appId;
    readonly string _key;
    readonly HttpClient _http;
    readonly DeploymentSettings _settings;

    /// <summary>The single instance, for the deployment settings in force (made again when they are replaced).</summary>
    public static TextCheck GetInstance()
    {
        var settings = DeploymentSettings.Current;
        if (_instance == null || !ReferenceEquals(_instance._settings, settings))
        {
            _instance?._http.Dispose();
            _instance = new TextCheck(settings);
        }
        return _instance;
    }

    public TextCheck(DeploymentSettings settings)
    {
        _settings = settings;
        (string scheme, endpointHost) = SplitHost(settings.ModerationHost);
        postUrl = scheme + "://" + endpointHost + endpointUri;
        _appId = settings.ModerationAppId;
        _key = settings.ModerationKey;
        if (_key.Length == 0) Log.Warning("TextCheck: no moderation key is set (ModerationKey); the service will refuse every check");
        _http = HttpClients.ForModeration(TimeSpan.FromSeconds(Math.Max(1, settings.ModerationTimeoutSeconds)));
    }

    /// <summary>
    /// The service is reached over HTTPS; a host written as "http://..." is taken as plain HTTP only when
    /// it is a loopback address (a local test service), since the request carries player text.
    /// </summary>
    static (string Scheme, string Host) SplitHost(string setting)
    {
        if (setting.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return ("https", setting[8..].TrimEnd('/'));
        if (setting.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
        {
            var host = setting[7..].TrimEnd('/');
            if (Uri.TryCreate("http://" + host, UriKind.Absolute, out var u) && u.IsLoopback) return ("http", host);
            Log.Warning($"TextCheck: plain HTTP is allowed for a loopback service only; using HTTPS for {host}");
            return ("https", host);
        }
        return ("https", setting.TrimEnd('/'));
    }

    /// <summary>Checks <paramref name="text"/> of <paramref name="userId"/>; returns the service's answer text.</summary>
    public string check(string text, string userId)
    {
        string timeStamp = DateTime.UtcNow.ToString(ISO8601DateFormatNoMS, CultureInfo.InvariantCulture);
        string body = Body(text, userId);
        string signature = SignAndBase64Encode(CanonicalRequest(body, timeStamp), _key);
        string result = SendRequest(body, signature, timeStamp);
        Log.Info(Clip(result));
        return result;
    }

    /// <summary>{"content":…,"userId":…}, no white space.</summary>
    public static string Body(string text, string userId)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("content", text ?? "");
            w.WriteString("userId", userId ?? "");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The six lines that are signed, joined by line feeds.</summary>
    public string CanonicalRequest(string body, string timeStamp) => string.Join("\n",
        "POST", endpointHost, UrlEncode(endpointUri, true), Sha256AndHexEncode(body), "X-AppId:" + _appId, "X-TimeStamp:" + timeStamp);

    public static string UrlEncode(string data, bool path) => UrlEncode(3986, data, path);

    public static string UrlEncode(int rfcNumber, string data, bool path)
    {
        string allowed = RFCEncodingSchemes.TryGetValue(rfcNumber, out var set) ? set : ValidUrlCharacters;
        if (path) allowed += ValidPathCharacters;
        var sb = new StringBuilder();
        foreach (byte b in Encoding.UTF8.GetBytes(data ?? ""))
        {
            if (allowed.Contains((char)b)) sb.Append((char)b);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public static string Sha256AndHexEncode(string data) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(data)));

    public static string SignAndBase64Encode(string data, string key) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key ?? ""), Encoding.UTF8.GetBytes(data)));

    /// <summary>Of "/:'()!*[]", the characters that URI escaping by RFC 3986 leaves as they are (its reserved set).</summary>
    static string DetermineValidPathCharacters()
    {
        const string reserved = ":/?#[]@!$&'()*+,;=";
        var sb = new StringBuilder();
        foreach (char c in "/:'()!*[]")
            if (reserved.Contains(c)) sb.Append(c);
        return sb.ToString();
    }

    string SendRequest(string body, string authToken, string timeStamp)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        using var req = new HttpRequestMessage(HttpMethod.Post, postUrl);
        req.Headers.TryAddWithoutValidation("X-AppId", _appId);
        req.Headers.TryAddWithoutValidation("X-TimeStamp", timeStamp);
        req.Headers.TryAddWithoutValidation("Authorization", authToken);
        req.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
        req.Headers.ExpectContinue = false;
        req.Content = new ByteArrayContent(bytes);
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        req.Content.Headers.ContentLength = bytes.Length;
        // The time-out covers the whole answer, headers and body; the caller's thread only waits for it.
        using var deadline = new CancellationTokenSource(_http.Timeout);
        return Task.Run(() => ReceiveAsync(req, deadline.Token)).GetAwaiter().GetResult();
    }

    async Task<string> ReceiveAsync(HttpRequestMessage req, CancellationToken ct)
    {
        try
        {
            using var res = await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            await using var s = await res.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            // Read past the cap by one byte only: a huge or inflating answer is never held whole.
            var buffer = new byte[MaxAnswerBytes + 1];
            int n = 0;
            while (n < buffer.Length)
            {
                int r = await s.ReadAsync(buffer.AsMemory(n), ct).ConfigureAwait(false);
                if (r == 0) break;
                n += r;
            }
            if (n > MaxAnswerBytes)
            {
                Log.Warning($"TextCheck: the answer of {postUrl} is over {MaxAnswerBytes} bytes and is refused");
                return $"moderation answer over {MaxAnswerBytes} bytes";
            }
            var text = buffer.AsSpan(0, n);
            if (text.StartsWith("\uFEFF"u8)) text = text[3..];
            return Encoding.UTF8.GetString(text);
        }
        catch (HttpRequestException e) { return e.Message; }
        catch (OperationCanceledException) { return $"moderation service did not answer within {_http.Timeout.TotalSeconds:0} s"; }
        catch (Exception e) when (e is IOException or InvalidDataException) { return e.Message; }
    }

    /// <summary>A remote answer for the log: its first <see cref="LoggedAnswerChars"/> characters and its length.</summary>
    public static string Clip(string answer) =>
        answer.Length <= LoggedAnswerChars ? answer : $"{answer[..LoggedAnswerChars]}… ({answer.Length} characters)";

    internal static void Reset() => _instance = null;
}
