namespace Vale.Engine;

/// <summary>
/// How bundle files opened by path repair themselves when a payload turns out damaged (kept apart from
/// <see cref="AssetBundle"/>, whose surface scripts see).
/// </summary>
public static class BundleRepair
{
    /// <summary>
    /// The copy of a bundle file to read instead when the file at the given path turns out damaged; null when
    /// there is none. The shell points this at the packaged content.
    /// </summary>
    public static Func<string, string?>? FallbackResolver { get; set; }

    /// <summary>
    /// Raised once per opened bundle file whose payload fails to read (CRC, truncation):
    /// (damaged path, the copy read instead or null when there is none, the error). May be raised on a worker.
    /// </summary>
    public static event Action<string, string?, Exception>? DamagedContent;

    internal static void Report(string path, string? copy, Exception error) => DamagedContent?.Invoke(path, copy, error);
}
