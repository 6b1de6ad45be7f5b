namespace Vale.Engine;

/// <summary>What a 3xx status that ended a request means, for error texts.</summary>
public static class HttpStatusText
{
    /// <summary>
    /// Redirects (301, 302, 303, 307, 308) are followed, so one that is the final answer is a loop or too many hops;
    /// other 3xx answers (304 Not Modified, 300, 305) are no redirect at all and carry nothing to use.
    /// </summary>
    public static string Redirection(int code, Uri? location, string target = "an answer") => code is 301 or 302 or 303 or 307 or 308
        ? $"a redirect that does not end in {target} (redirect loop or too many hops; Location: {location?.ToString() ?? "none"})"
        : $"a {code} answer carries no content to use";
}
