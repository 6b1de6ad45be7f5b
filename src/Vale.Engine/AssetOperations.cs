namespace Vale.Engine;

/// <summary>Opening a bundle in the background, from a file or by web request. Wait on it in a stepped task.</summary>
public sealed class AssetBundleCreateRequest : EngineOperation
{
    public string Source { get; }
    /// <summary>The opened bundle; null until done, and null when opening failed.</summary>
    public AssetBundle? AssetBundle { get; private set; }
    /// <summary>Why it failed; null on success.</summary>
    public string? Error { get; private set; }
    /// <summary>HTTP status for web URLs (200 for files that were read).</summary>
    public long ResponseCode { get; private set; }

    AssetBundleCreateRequest(string source) { Source = source; }

    internal static AssetBundleCreateRequest Start(string source, bool isUrl)
    {
        var op = new AssetBundleCreateRequest(source);
        _ = Task.Run(() => op.Run(isUrl));
        return op;
    }

    async Task Run(bool isUrl)
    {
        try
        {
            if (isUrl && (Source.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || Source.StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
            {
                using var resp = await WebRequest.Client.GetAsync(Source);
                ResponseCode = (long)resp.StatusCode;
                var bytes = await resp.Content.ReadAsByteArrayAsync();
                if (ResponseCode >= 400) { Error = $"HTTP/1.1 {ResponseCode} {resp.ReasonPhrase}"; return; }
                AssetBundle = AssetBundle.LoadFromMemory(bytes, Source);
            }
            else
            {
                var path = isUrl ? FileUrl.ToLocalPath(Source) : Source;
                AssetBundle = AssetBundle.Open(path);
                ResponseCode = 200;
            }
        }
        catch (AssetBundleException e) { Error = e.Message; }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or ArgumentException)
        {
            Error = e.InnerException?.Message ?? e.Message;
        }
        finally { Complete(); }
    }
}

/// <summary>A load from an open bundle; completes at once.</summary>
public sealed class AssetBundleRequest : EngineOperation
{
    public Asset? Asset { get; }
    public Asset[] AllAssets { get; }

    internal AssetBundleRequest(Asset? asset, Asset[]? all)
    {
        Asset = asset ?? all?.FirstOrDefault();
        AllAssets = all ?? (asset != null ? [asset] : []);
        Complete();
    }
}

/// <summary>File URLs as the content code builds them, back to paths.</summary>
public static class FileUrl
{
    /// <summary>"file:///" + path, the form used for local bundles; a path starting with "/" does not get a fourth slash.</summary>
    public static string FromPath(string path) => "file:///" + path.Replace('\\', '/').TrimStart('/');

    /// <summary>
    /// The local path of a file URL. Accepts "file:///C:/x", "file:///home/x", "file:////home/x" and "file://host-less"
    /// forms; a string that is not a file URL is taken as a path.
    /// </summary>
    public static string ToLocalPath(string url)
    {
        if (url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"archive URLs are not supported here: {url}");
        if (!url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return url;
        var rest = url[5..];
        rest = rest.TrimStart('/');
        // A drive letter stays as it is ("d:/vale/x"); anything else is an absolute Unix path.
        if (rest.Length >= 2 && rest[1] == ':' && char.IsAsciiLetter(rest[0])) return rest;
        return OperatingSystem.IsWindows() ? rest : "/" + rest;
    }
}
