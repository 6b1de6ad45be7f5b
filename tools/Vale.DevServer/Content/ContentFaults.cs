namespace Vale.DevServer.Content;

/// <summary>
/// Faults the content server injects into its answers, for tests. Settable while the server
/// runs; a fault applies to the requests that match <see cref="PathSuffix"/> while
/// <see cref="Count"/> lasts.
/// </summary>
public sealed class ContentFaults
{
    readonly object _gate = new();
    long _dropAfterBytes = -1;
    long _stallAfterBytes = -1;
    long _bytesPerSecond;
    int _status;
    int _count = -1;
    volatile bool _ignoreRange;
    volatile bool _statusOnHead;
    volatile string? _pathSuffix;
    long _headDelayMs;
    long _padTo;
    volatile bool _bom;
    long _widenRangeBy;
    long _growBy;
    volatile bool _redirectLoop;

    /// <summary>Close the connection after this many body bytes of a GET; -1 = off.</summary>
    public long DropAfterBytes { get => Interlocked.Read(ref _dropAfterBytes); set => Interlocked.Exchange(ref _dropAfterBytes, value); }

    /// <summary>Stop sending after this many body bytes until the client gives up; -1 = off.</summary>
    public long StallAfterBytes { get => Interlocked.Read(ref _stallAfterBytes); set => Interlocked.Exchange(ref _stallAfterBytes, value); }

    /// <summary>Answer range requests with the whole file (200).</summary>
    public bool IgnoreRange { get => _ignoreRange; set => _ignoreRange = value; }

    /// <summary>Answer with this status (404, 500, ...) instead of the file; 0 = off.</summary>
    public int Status { get => Volatile.Read(ref _status); set => Volatile.Write(ref _status, value); }

    /// <summary>Also answer HEAD requests with <see cref="Status"/>.</summary>
    public bool StatusOnHead { get => _statusOnHead; set => _statusOnHead = value; }

    /// <summary>Only requests whose path ends with this text are faulted; null = all.</summary>
    public string? PathSuffix { get => _pathSuffix; set => _pathSuffix = value; }

    /// <summary>How many more matching requests are faulted; -1 = all of them.</summary>
    public int Count { get => Volatile.Read(ref _count); set => Volatile.Write(ref _count, value); }

    /// <summary>Throttle every GET body to this rate (bytes per second); 0 = unlimited. Not counted as a fault.</summary>
    public long BytesPerSecond { get => Interlocked.Read(ref _bytesPerSecond); set => Interlocked.Exchange(ref _bytesPerSecond, value); }

    /// <summary>
    /// Answer HEAD requests of the matching paths only after this many milliseconds; -1 = never answer;
    /// 0 = off. Not counted as a fault.
    /// </summary>
    public long HeadDelayMs { get => Interlocked.Read(ref _headDelayMs); set => Interlocked.Exchange(ref _headDelayMs, value); }

    /// <summary>Serve the matching files with a UTF-8 byte-order mark in front. Not counted as a fault.</summary>
    public bool Bom { get => _bom; set => _bom = value; }

    /// <summary>Serve the matching files padded with line feeds to this many bytes; 0 = off. Not counted as a fault.</summary>
    public long PadTo { get => Interlocked.Read(ref _padTo); set => Interlocked.Exchange(ref _padTo, value); }

    /// <summary>
    /// Answer range requests with a 206 wider than asked: positive, the range and the total reach this many
    /// bytes past the file's end (the extra bytes are a pattern); negative, the range starts this many bytes
    /// before the requested start. 0 = off.
    /// </summary>
    public long WidenRangeBy { get => Interlocked.Read(ref _widenRangeBy); set => Interlocked.Exchange(ref _widenRangeBy, value); }

    /// <summary>
    /// The matching files have grown by this many bytes (a pattern) since their size was asked: HEAD answers
    /// the file as it is, GET answers (lengths, ranges, ETag) the grown file. 0 = off. Not counted as a fault.
    /// </summary>
    public long GrowBy { get => Interlocked.Read(ref _growBy); set => Interlocked.Exchange(ref _growBy, value); }

    /// <summary>Answer GET and HEAD with a 302 back to the same path, so a client that follows redirects never gets an answer.</summary>
    public bool RedirectLoop { get => _redirectLoop; set => _redirectLoop = value; }

    /// <summary>Bytes the file at this path is served longer by, for a GET (<see cref="GrowBy"/>).</summary>
    internal long GrowthOf(string path, bool isHead) => !isHead && GrowBy > 0 && Matches(path) ? GrowBy : 0;

    /// <summary>Whether the body-shaping switches (<see cref="Bom"/>, <see cref="PadTo"/>) apply to this path.</summary>
    internal bool Shapes(string path) => (Bom || PadTo > 0) && Matches(path);

    /// <summary>Whether <see cref="HeadDelayMs"/> applies to this path.</summary>
    internal bool DelaysHead(string path) => HeadDelayMs != 0 && Matches(path);

    bool Matches(string path) => PathSuffix is not { } suffix || path.EndsWith(suffix, StringComparison.Ordinal);

    bool AnyFault => DropAfterBytes >= 0 || StallAfterBytes >= 0 || IgnoreRange || Status != 0 || WidenRangeBy != 0 || RedirectLoop;

    /// <summary>Turns every fault and the throttle off.</summary>
    public void Clear()
    {
        DropAfterBytes = -1;
        StallAfterBytes = -1;
        IgnoreRange = false;
        Status = 0;
        StatusOnHead = false;
        PathSuffix = null;
        Count = -1;
        BytesPerSecond = 0;
        HeadDelayMs = 0;
        Bom = false;
        PadTo = 0;
        WidenRangeBy = 0;
        GrowBy = 0;
        RedirectLoop = false;
    }

    /// <summary>Decides whether this request is faulted, using up one of <see cref="Count"/>.</summary>
    internal bool Take(string path, bool isHead)
    {
        if (!AnyFault)
            return false;
        if (isHead && !(Status != 0 && StatusOnHead) && !RedirectLoop)
            return false;
        string? suffix = PathSuffix;
        if (suffix != null && !path.EndsWith(suffix, StringComparison.Ordinal))
            return false;
        lock (_gate)
        {
            if (_count == 0)
                return false;
            if (_count > 0)
                _count--;
            return true;
        }
    }
}
