using System.Net;
using Vale.Engine;

// Fixed by contract (docs/contract.md): the downloader's namespace as its callers name it.
namespace W;

/// <summary>
/// The background downloader: one shared instance that owns the queues and the worker, pumped
/// once per frame by the main thread. Files are fetched one after another on one worker thread,
/// each with one ranged request that resumes from the bytes already on disk.
/// </summary>
public sealed partial class HttpDownload
{
    static HttpDownload? _install;
    static readonly object _installGate = new();

    public readonly Queue<DownloadFile> loadSizeFileList = new();
    public readonly List<DownloadFile> loadedFileList = new();
    public readonly Queue<HttpDownloadFileBlock> waitBlockList = new();
    public readonly List<LoadThread> loadThreadList = new();

    /// <summary>Files whose load failed, waiting to be reported on the main thread.</summary>
    readonly Queue<DownloadFile> _failedFileList = new();

    int _failureCount;
    string? _lastError;

    /// <summary>
    /// Longest wait for the next bytes (or the response headers) before a load counts as failed;
    /// a stalled server otherwise holds the worker forever.
    /// </summary>
    public static TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The HTTP client of every request (http and https; certificates checked by the system).</summary>
    internal static HttpClient Http { get; set; } = HttpClients.ForDownloads();

    HttpDownload()
    {
        loadThreadList.Add(new LoadThread(this, 0));
    }

    public static HttpDownload Install
    {
        get
        {
            if (_install == null)
                lock (_installGate)
                    _install ??= new HttpDownload();
            return _install;
        }
    }

    public int ProcessorCount => 1;

    /// <summary>Raised on the main thread, inside <see cref="Update"/>, for every failed file in order.</summary>
    public event Action<DownloadFile>? FileFailed;

    /// <summary>Number of failures reported since the last <see cref="ClearFailures"/>; the boot polls it.</summary>
    public int FailureCount => Volatile.Read(ref _failureCount);

    /// <summary>Message of the most recent failure, or null.</summary>
    public string? LastError => Volatile.Read(ref _lastError);

    public void ClearFailures()
    {
        Volatile.Write(ref _failureCount, 0);
        Volatile.Write(ref _lastError, null);
    }

    public DownloadFile Add(string url, string localPath) => Add(url, localPath, 0, null);

    public DownloadFile Add(string url, string localPath, Action<DownloadFile>? callback) => Add(url, localPath, 0, callback);

    public DownloadFile Add(string url, string localPath, long size, Action<DownloadFile>? callback) =>
        Add(url, localPath, size, callback, null);

    /// <summary>Queues a file; <paramref name="failCallback"/> runs on the main thread if a load of it fails.</summary>
    public DownloadFile Add(string url, string localPath, long size, Action<DownloadFile>? callback, Action<DownloadFile>? failCallback)
    {
        var file = new DownloadFile(url, localPath)
        {
            size = size,
            completeCallback = callback,
            failCallback = failCallback,
        };
        AddFile(file);
        return file;
    }

    public void Add(DownloadFile downloadFile) => AddFile(downloadFile);

    public void AddFile(DownloadFile file)
    {
        file._owner = this;
        Log.Info($"[Main]   HttpDownload.AddFile {file}");
        if (file.size <= 0)
            file.GetSize();
        file.Cut();
        file.NeedDownSize();
        lock (loadSizeFileList)
            loadSizeFileList.Enqueue(file);
    }

    /// <summary>Main thread, once per frame: hands queued files to the worker and delivers callbacks.</summary>
    public void Update()
    {
        while (true)
        {
            DownloadFile? file;
            lock (loadSizeFileList)
                if (!loadSizeFileList.TryDequeue(out file))
                    break;
            AddFileToBlock(file);
            CheckLoadThreadStart();
        }

        // A worker that found the queue empty just before blocks arrived has ended; start it again.
        if (WaitBlockCount > 0 && loadThreadList.Exists(t => t.state != LoadThread.StateType.Runing))
            CheckLoadThreadStart();

        while (true)
        {
            DownloadFile file;
            lock (loadedFileList)
            {
                if (loadedFileList.Count == 0)
                    break;
                file = loadedFileList[0];
                loadedFileList.RemoveAt(0);
            }
            file.completeCallback?.Invoke(file);
        }

        while (true)
        {
            DownloadFile? file;
            lock (_failedFileList)
                if (!_failedFileList.TryDequeue(out file))
                    break;
            file.failCallback?.Invoke(file);
            FileFailed?.Invoke(file);
        }
    }

    void AddFileToBlock(DownloadFile file)
    {
        lock (waitBlockList)
            foreach (var block in file.blockList)
                if (!waitBlockList.Contains(block))
                    waitBlockList.Enqueue(block);
    }

    void CheckLoadThreadStart()
    {
        int count;
        lock (waitBlockList)
            count = waitBlockList.Count;
        Log.Info($"[Main] HttpDownload.CheckLoadThreadStart waitBlockList.Count={count}");
        if (count == 0)
            return;
        foreach (var t in loadThreadList)
            if (t.state != LoadThread.StateType.Runing)
                t.Start();
    }

    internal bool TryTakeBlock(out HttpDownloadFileBlock? block)
    {
        lock (waitBlockList)
            return waitBlockList.TryDequeue(out block);
    }

    internal int WaitBlockCount
    {
        get { lock (waitBlockList) return waitBlockList.Count; }
    }

    /// <summary>Stops every worker (no file is written and no queue is touched by it afterwards) and empties the queues.</summary>
    public void ExitAllThread()
    {
        foreach (var t in loadThreadList)
            t.Exit();
        lock (loadSizeFileList)
            loadSizeFileList.Clear();
        lock (loadedFileList)
            loadedFileList.Clear();
        lock (waitBlockList)
            waitBlockList.Clear();
        lock (_failedFileList)
            _failedFileList.Clear();
    }

    public static void Exit() => Install.ExitAllThread();

    public static void AddLoaded(DownloadFile file) => Install.AddFileLoaded(file);

    public void AddFileLoaded(DownloadFile file)
    {
        lock (loadedFileList)
            loadedFileList.Add(file);
    }

    internal void AddFileFailed(DownloadFile file)
    {
        lock (_failedFileList)
            _failedFileList.Enqueue(file);
        Volatile.Write(ref _lastError, $"{file.url}: {file.error}");
        Interlocked.Increment(ref _failureCount);
    }
}
