using System.Net;
using Vale.Engine;

namespace W;

/// <summary>
/// One contiguous byte range of a file, fetched with one HTTP range request and appended to the
/// destination. What an answer means for the file is judged by <see cref="RangeDecision.Judge"/>; this
/// class does the requests and the disk work it decides.
/// </summary>
public sealed class HttpDownloadFileBlock
{
    /// <summary>
    /// One read of the body, up to this many bytes, is one chunk and goes to the file before the next read,
    /// so a kill loses at most the chunk in hand. 128 KiB: writes of 20 KiB cost about three times as much
    /// per byte and kept the transfer at half of curl's speed.
    /// </summary>
    public const int BufferSize = 128 * 1024;

    public readonly DownloadFile downloadFile;
    public readonly string tmpPath;
    public readonly long begin;
    long _end;
    long _loadedSize;
    volatile HttpDownload.LoadThread? _loadThread;
    volatile bool _isComplete;
    readonly bool _openEnded;

    public HttpRequestMessage? httpRequest;
    public HttpResponseMessage? httpResponse;
    public Stream? httpStream;
    public FileStream? outStream;

    /// <summary>Transfer buffer; also the lock that guards writes, reads and <see cref="Abort"/>.</summary>
    public readonly byte[] buffer = new byte[BufferSize];

    CancellationTokenSource? _cancel;
    bool _aborted;
    volatile bool _timedOut;
    Timer? _watchdog;
    long _lastProgress;

    public HttpDownloadFileBlock(DownloadFile file, long begin, long end, long loadedSize, string tmpPath)
        : this(file, begin, end, loadedSize, tmpPath, openEnded: false) { }

    internal HttpDownloadFileBlock(DownloadFile file, long begin, long end, long loadedSize, string tmpPath, bool openEnded)
    {
        downloadFile = file;
        this.begin = begin;
        _end = end;
        _loadedSize = loadedSize;
        this.tmpPath = tmpPath;
        this._openEnded = openEnded;
        file.AddLoaded(loadedSize);
    }

    public long end => Interlocked.Read(ref _end);

    public long loadedSize => Interlocked.Read(ref _loadedSize);

    public HttpDownload.LoadThread? loadThread => _loadThread;

    public bool IsComplete
    {
        get
        {
            if (_isComplete)
                return true;
            if (!_openEnded && end >= 0 && begin + loadedSize > end)
                _isComplete = true;
            return _isComplete;
        }
    }

    public float progress
    {
        get
        {
            long e = end;
            return e <= begin ? 0f : (float)((double)loadedSize / (e - begin + 1));
        }
    }

    /// <summary>Loads the block on the worker thread. Failures are reported to the file, never thrown.</summary>
    public void Load(HttpDownload.LoadThread loadThread)
    {
        if (!IsComplete)
        {
            downloadFile.state = DownloadFile.StateType.Loading;
            Log.Info($"HttpDownloadFileBlock Load downloadFile.state={downloadFile.state}");
            // Required: unused memory is released before a block's request is made and again before its answer
            // is awaited, so a long download on a small device does not carry the last one's garbage.
            GC.Collect();
            _loadThread = loadThread;
            string? failure = null;
            try
            {
                failure = Transfer(loadThread);
            }
            catch (Exception e) when (loadThread.isExit)
            {
                _ = e; // stopped from outside: the bytes stay for the next run
            }
            catch (Exception) when (_timedOut)
            {
                failure = $"no data for {HttpDownload.ReadTimeout.TotalSeconds:0.#} s";
            }
            catch (Exception e)
            {
                // Connection lost, error status, write error: reported, never fatal to the process.
                failure = e.Message;
            }
            // Fixed by contract (docs/contract.md): raw numbers at error level; log tooling reads them.
            Log.Error("end = " + end + "   loadedSize = " + loadedSize);
            Abort();
            _loadThread = null;
            if (loadThread.isExit)
                return;
            if (failure != null)
            {
                Log.Error($"HttpDownloadFileBlock Load failed {downloadFile.url}: {failure}");
                downloadFile.Fail(failure);
                return;
            }
        }
        downloadFile.OnLoadBlock(this);
    }

    /// <summary>Returns null when the body was fully written, else why not.</summary>
    string? Transfer(HttpDownload.LoadThread loadThread)
    {
        int changes = 0;
        while (true)
        {
            long from = begin + loadedSize;
            long want = end;
            var known = from > 0 ? DownloadState.Read(tmpPath) : null;
            var token = NewRequest(from, known?.Validator);
            GC.Collect(); // required: the second release, before waiting for the answer
            var response = HttpDownload.Http.Send(httpRequest!, HttpCompletionOption.ResponseHeadersRead, token);
            lock (buffer) { if (_aborted) { response.Dispose(); return null; } httpResponse = response; }

            var answer = RangeResponse.Of(response);
            var decision = RangeDecision.Judge(new RangeRequest(from, want, downloadFile.size, _openEnded, known?.Validator, changes), answer);
            if (decision.CountsAsChange) changes++;
            if (decision.Note != null) Log.Info($"HttpDownloadFileBlock {decision.Note} {downloadFile.url}");
            if (decision.StartOver) StartOver();
            if (decision.Outcome == RangeOutcome.Fail) return decision.Failure;
            if (decision.NewSize is { } total && Resize(total) is { } noRoom) return noRoom;
            if (decision.Outcome == RangeOutcome.Retry)
            {
                CloseRequest();
                continue;
            }
            string? serverValidator = answer.Validator;
            bool restart = decision.FromScratch;
            long last = decision.Last; // last byte position this answer carries

            var body = response.Content.ReadAsStream(token);
            var file = OpenTarget(restart, restart && !_openEnded && last >= 0 ? last + 1 : 0);
            lock (buffer)
            {
                httpStream = body;
                outStream = file;
                if (_aborted) return null;
            }
            if (restart)
                DownloadState.Remember(tmpPath, _openEnded ? -1 : downloadFile.size, serverValidator);
            else if (known == null)
                DownloadState.Remember(tmpPath, downloadFile.size, serverValidator);

            Copy(body, file, loadThread, _openEnded ? long.MaxValue : Math.Min(end, last));
            if (loadThread.isExit)
                return null;
            lock (buffer)
                if (!_aborted)
                    file.Flush(); // a write error here is a failure, not a complete file
            if (_openEnded)
            {
                downloadFile.Resize(downloadFile.loadedSize);
                _isComplete = true;
                return null;
            }
            if (IsComplete)
                return null;
            long at = begin + loadedSize;
            if (at != last + 1)
                return $"body ended after {loadedSize} of {end - begin + 1} bytes";
            // This answer was whole, but the file turned out longer than sized: fetch the rest.
            CloseRequest();
        }
    }

    CancellationToken NewRequest(long from, string? ifRange)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, downloadFile.url) { Version = HttpVersion.Version11 };
        if (!_openEnded)
        {
            req.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(from, end);
            if (from > 0 && ifRange != null)
                req.Headers.TryAddWithoutValidation("If-Range", ifRange);
        }
        req.Headers.ConnectionClose = true;
        var cts = new CancellationTokenSource();
        lock (buffer)
        {
            _cancel = cts;
            httpRequest = req;
            _aborted = false;
            _timedOut = false;
            if (_loadThread?.isExit == true) cts.Cancel();
        }
        // Reads are synchronous (much cheaper than async-over-sync per chunk); cancelling closes
        // the response, which ends a blocked read. A watchdog cancels when no bytes came for the
        // read time-out: cheaper than re-arming a timer for every chunk.
        cts.Token.Register(OnCancelled);
        Volatile.Write(ref _lastProgress, Environment.TickCount64);
        long limit = (long)HttpDownload.ReadTimeout.TotalMilliseconds;
        var period = TimeSpan.FromMilliseconds(Math.Clamp(limit / 8, 10, 1000));
        var dog = new Timer(_ =>
        {
            if (Environment.TickCount64 - Volatile.Read(ref _lastProgress) > limit)
                try { cts.Cancel(); } catch (ObjectDisposedException) { }
        }, null, period, period);
        lock (buffer)
        {
            _watchdog?.Dispose();
            _watchdog = dog;
        }
        return cts.Token;
    }

    /// <summary>Writes the body to the file chunk by chunk; a byte past <paramref name="last"/> (file position) is a failure.</summary>
    void Copy(Stream body, FileStream file, HttpDownload.LoadThread loadThread, long last)
    {
        var handle = file.SafeFileHandle;
        long at = file.Length;
        int n;
        lock (buffer)
            n = body.Read(buffer, 0, buffer.Length);
        while (n > 0)
        {
            lock (buffer)
            {
                if (_aborted || loadThread.isExit)
                    return;
                if (last - (begin + loadedSize) + 1 < n)
                    throw new IOException("server sent more bytes than asked for");
                RandomAccess.Write(handle, buffer.AsSpan(0, n), at);
                at += n;
                Interlocked.Add(ref _loadedSize, n);
            }
            lock (downloadFile)
                downloadFile.AddLoaded(n);
            lock (buffer)
            {
                if (_aborted)
                    return;
                Volatile.Write(ref _lastProgress, Environment.TickCount64);
                n = body.Read(buffer, 0, buffer.Length);
            }
        }
    }

    /// <summary>
    /// Opens the file unbuffered, so every received chunk goes to it at once and a kill loses at most one chunk.
    /// A new file gets its blocks reserved up front (its length still grows only with written bytes, which the
    /// resume relies on): the writes then skip block allocation, a large share of the copy's time.
    /// </summary>
    FileStream OpenTarget(bool restart, long reserve)
    {
        Vale.Shell.Boot.Packages.SafeFile.RemoveLink(tmpPath);
        var options = new FileStreamOptions
        {
            Mode = restart ? FileMode.Create : FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.Read,
            BufferSize = 0,
            PreallocationSize = reserve,
        };
        if (reserve <= 0)
            return new FileStream(tmpPath, options);
        try
        {
            return new FileStream(tmpPath, options);
        }
        catch (IOException e)
        {
            // No room to reserve: write as the bytes come, so a full disk fails as a write, as before.
            Log.Info($"HttpDownloadFileBlock cannot reserve {reserve} bytes for {tmpPath}, writing without: {e.Message}");
            options.PreallocationSize = 0;
            return new FileStream(tmpPath, options);
        }
    }

    void StartOver()
    {
        long had = Interlocked.Exchange(ref _loadedSize, 0);
        downloadFile.Discard(had);
        Vale.Shell.Boot.Packages.SafeFile.RemoveLink(tmpPath);
        using (new FileStream(tmpPath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { }
        DownloadState.Forget(tmpPath);
    }

    /// <summary>Takes the server's size for the file; null, or why the volume cannot hold it.</summary>
    string? Resize(long total)
    {
        long size = downloadFile.size;
        if (size == total)
            return null;
        Log.Info($"HttpDownloadFileBlock size {size} -> {total} {downloadFile.url}");
        long more = total - (begin + loadedSize);
        long? free = FreeBytes();
        if (free is { } f && more > f)
            return $"not enough space on the disk for the server's {total}-byte file: {more} more bytes needed, {f} free";
        downloadFile.Resize(total);
        Interlocked.Exchange(ref _end, total - 1);
        return null;
    }

    long? FreeBytes()
    {
        try { return new DriveInfo(Path.GetFullPath(tmpPath)).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Closes this request's streams before the next request of the same load.</summary>
    void CloseRequest()
    {
        lock (buffer)
        {
            outStream?.Dispose();
            httpStream?.Dispose();
            _watchdog?.Dispose();
            outStream = null;
            httpStream = null;
            _watchdog = null;
            httpResponse?.Dispose();
            httpRequest?.Dispose();
            _cancel?.Dispose();
            httpResponse = null;
            httpRequest = null;
            _cancel = null;
        }
    }

    void OnCancelled()
    {
        if (_loadThread?.isExit != true)
            _timedOut = true;
        try
        {
            Volatile.Read(ref httpStream)?.Dispose();
            Volatile.Read(ref httpResponse)?.Dispose();
        }
        catch (Exception) { }
    }

    /// <summary>Stops a load in progress: cancels the pending read, then closes the streams under the buffer lock. Counters are kept.</summary>
    public void Abort()
    {
        try { Volatile.Read(ref _cancel)?.Cancel(); } catch (ObjectDisposedException) { }
        lock (buffer)
        {
            _aborted = true;
            try { outStream?.Dispose(); }
            catch (IOException e) { Log.Error($"HttpDownloadFileBlock close {tmpPath}: {e.Message}"); }
            httpStream?.Dispose();
            httpResponse?.Dispose();
            httpRequest?.Dispose();
            _watchdog?.Dispose();
            _cancel?.Dispose();
            outStream = null;
            httpStream = null;
            httpResponse = null;
            httpRequest = null;
            _watchdog = null;
            _cancel = null;
        }
    }

    /// <summary>The validator If-Range may carry: a strong ETag, else Last-Modified.</summary>
    internal static string? ValidatorOf(HttpResponseMessage response)
    {
        var etag = response.Headers.ETag;
        if (etag != null && !etag.IsWeak)
            return etag.Tag;
        var lm = response.Content.Headers.LastModified;
        return lm?.ToString("R");
    }

    public override string ToString() =>
        $"[HttpDownloadFileBlock: IsComplete={IsComplete}, progress={progress}, tmpPath={tmpPath}]";
}
