using System.Net;
using Vale.Engine;

namespace W;

/// <summary>
/// One contiguous byte range of a file, fetched with one HTTP range request and appended to the
/// destination. Only success statuses write bytes; a full answer to a range request starts the
/// file over at byte 0.
/// </summary>
public sealed class HttpDownloadFileBlock
{
    public const int BufferSize = 20480;

    const int WriteBufferSize = 256 * 1024;

    public readonly DownloadFile downloadFile;
    public readonly string tmpPath;
    public readonly long begin;
    long _end;
    long _loadedSize;
    volatile HttpDownload.LoadThread? _loadThread;
    volatile bool _isComplete;
    readonly bool openEnded;

    public HttpRequestMessage? httpRequest;
    public HttpResponseMessage? httpResponse;
    public Stream? httpStream;
    public FileStream? outStream;

    /// <summary>Transfer buffer; also the lock that guards writes, reads and <see cref="Abort"/>.</summary>
    public readonly byte[] buffer = new byte[BufferSize];

    CancellationTokenSource? cancel;
    bool aborted;
    volatile bool timedOut;

    public HttpDownloadFileBlock(DownloadFile file, long begin, long end, long loadedSize, string tmpPath)
        : this(file, begin, end, loadedSize, tmpPath, openEnded: false) { }

    internal HttpDownloadFileBlock(DownloadFile file, long begin, long end, long loadedSize, string tmpPath, bool openEnded)
    {
        downloadFile = file;
        this.begin = begin;
        _end = end;
        _loadedSize = loadedSize;
        this.tmpPath = tmpPath;
        this.openEnded = openEnded;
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
            if (!openEnded && end >= 0 && begin + loadedSize > end)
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
            catch (Exception) when (timedOut)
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
        for (int attempt = 0; ; attempt++)
        {
            long from = begin + loadedSize;
            var known = from > 0 ? DownloadState.Read(tmpPath) : null;
            var token = NewRequest(from, known?.Validator);
            GC.Collect();
            var response = HttpDownload.Http.Send(httpRequest!, HttpCompletionOption.ResponseHeadersRead, token);
            lock (buffer) { if (aborted) { response.Dispose(); return null; } httpResponse = response; }

            if (!response.IsSuccessStatusCode)
                return $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";

            string? serverValidator = ValidatorOf(response);
            long total;
            bool restart;
            if (response.StatusCode == HttpStatusCode.PartialContent)
            {
                var range = response.Content.Headers.ContentRange;
                if (range?.From != from)
                    return $"unexpected Content-Range {range} for a request from byte {from}";
                total = range.Length ?? -1;
                // A server that ignores If-Range but reports another file is caught here.
                bool changed = from > 0 && ((known?.Validator != null && serverValidator != null && serverValidator != known.Value.Validator)
                                            || (total > 0 && known != null && total != known.Value.Size));
                if (changed)
                {
                    if (attempt > 0)
                        return "server file changed during the download";
                    Log.Info($"HttpDownloadFileBlock server file changed, start over {downloadFile.url}");
                    StartOver();
                    CloseRequest();
                    continue;
                }
                restart = from == 0;
            }
            else
            {
                // A full answer: the server ignored the range or its file changed (If-Range).
                total = response.Content.Headers.ContentLength ?? -1;
                if (from > 0)
                    Log.Info($"HttpDownloadFileBlock full answer to a range, start over {downloadFile.url}");
                restart = true;
            }

            if (restart)
            {
                StartOver();
                if (total >= 0 && !openEnded)
                    Resize(total);
            }

            var body = response.Content.ReadAsStream(token);
            // Chunks go to the file through a larger write buffer: many small writes cost more than
            // the transfer itself. A kill loses only the buffered tail, so the file stays a prefix.
            var file = new FileStream(tmpPath, restart ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.Read, WriteBufferSize);
            lock (buffer)
            {
                httpStream = body;
                outStream = file;
                if (aborted) return null;
            }
            if (restart)
                DownloadState.Remember(tmpPath, openEnded ? -1 : total, serverValidator);
            else if (known == null)
                DownloadState.Remember(tmpPath, downloadFile.size, serverValidator);

            Copy(body, file, loadThread);
            if (loadThread.isExit)
                return null;
            lock (buffer)
                if (!aborted)
                    file.Flush(); // a write error here is a failure, not a complete file
            if (openEnded)
            {
                lock (downloadFile) downloadFile.size = downloadFile.loadedSize;
                _isComplete = true;
                return null;
            }
            return IsComplete ? null : $"body ended after {loadedSize} of {end - begin + 1} bytes";
        }
    }

    CancellationToken NewRequest(long from, string? ifRange)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, downloadFile.url) { Version = HttpVersion.Version11 };
        if (!openEnded)
        {
            req.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(from, end);
            if (from > 0 && ifRange != null)
                req.Headers.TryAddWithoutValidation("If-Range", ifRange);
        }
        req.Headers.ConnectionClose = true;
        var cts = new CancellationTokenSource();
        lock (buffer)
        {
            cancel = cts;
            httpRequest = req;
            aborted = false;
            timedOut = false;
            if (_loadThread?.isExit == true) cts.Cancel();
        }
        // Reads are synchronous (much cheaper than async-over-sync per chunk); cancelling closes
        // the response, which ends a blocked read.
        cts.Token.Register(OnCancelled);
        cts.CancelAfter(HttpDownload.ReadTimeout);
        return cts.Token;
    }

    void Copy(Stream body, FileStream file, HttpDownload.LoadThread loadThread)
    {
        var cts = cancel!;
        int n;
        lock (buffer)
        {
            cts.CancelAfter(HttpDownload.ReadTimeout);
            n = body.Read(buffer, 0, buffer.Length);
        }
        while (n > 0)
        {
            lock (buffer)
            {
                if (aborted || loadThread.isExit)
                    return;
                long room = openEnded ? n : Math.Min(n, end - (begin + loadedSize) + 1);
                if (room < n)
                    throw new IOException("server sent more bytes than asked for");
                file.Write(buffer, 0, n);
                Interlocked.Add(ref _loadedSize, n);
            }
            lock (downloadFile)
                downloadFile.AddLoaded(n);
            lock (buffer)
            {
                if (aborted)
                    return;
                cts.CancelAfter(HttpDownload.ReadTimeout);
                n = body.Read(buffer, 0, buffer.Length);
            }
        }
    }

    void StartOver()
    {
        long had = Interlocked.Exchange(ref _loadedSize, 0);
        lock (downloadFile)
        {
            downloadFile.AddLoaded(-had);
            downloadFile.needSize = downloadFile.size;
        }
        using (new FileStream(tmpPath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { }
        DownloadState.Forget(tmpPath);
    }

    void Resize(long total)
    {
        lock (downloadFile)
        {
            if (downloadFile.size == total)
                return;
            Log.Info($"HttpDownloadFileBlock size {downloadFile.size} -> {total} {downloadFile.url}");
            downloadFile.size = total;
            downloadFile.needSize = total;
        }
        Interlocked.Exchange(ref _end, total - 1);
    }

    void CloseRequest()
    {
        lock (buffer)
        {
            httpResponse?.Dispose();
            httpRequest?.Dispose();
            cancel?.Dispose();
            httpResponse = null;
            httpRequest = null;
            cancel = null;
        }
    }

    void OnCancelled()
    {
        if (_loadThread?.isExit != true)
            timedOut = true;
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
        try { Volatile.Read(ref cancel)?.Cancel(); } catch (ObjectDisposedException) { }
        lock (buffer)
        {
            aborted = true;
            try { outStream?.Dispose(); }
            catch (IOException e) { Log.Error($"HttpDownloadFileBlock close {tmpPath}: {e.Message}"); }
            httpStream?.Dispose();
            httpResponse?.Dispose();
            httpRequest?.Dispose();
            cancel?.Dispose();
            outStream = null;
            httpStream = null;
            httpResponse = null;
            httpRequest = null;
            cancel = null;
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
