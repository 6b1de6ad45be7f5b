using System.Net.Http.Headers;
using Vale.Engine;

namespace W;

/// <summary>
/// One file to fetch: a URL and a local path, with its size, progress counters, completion
/// callback and byte-range blocks. Counters are written by the worker and read by the main
/// thread, so every 64-bit value goes through <see cref="Interlocked"/>.
/// </summary>
public sealed class DownloadFile
{
    public enum StateType
    {
        None = 0,
        Pause = 1,
        Wait = 2,
        Loading = 3,
        End = 4,
        /// <summary>The last load of this file failed; see <see cref="error"/>. Bytes on disk are kept.</summary>
        Failed = 5,
    }

    public string url;
    public string localPath;

    long _needSize;
    long _size;
    long _loadedSize;
    long _kept;
    int _state;
    string? _error;

    public Action<DownloadFile>? completeCallback;

    /// <summary>Invoked on the main thread (inside <see cref="HttpDownload.Update"/>) when a load of this file fails.</summary>
    public Action<DownloadFile>? failCallback;

    public readonly List<HttpDownloadFileBlock> blockList = new();

    /// <summary>The downloader this file was queued on; its completion and failure are reported there.</summary>
    internal HttpDownload? _owner;

    public HttpRequestMessage? httpRequest;
    public HttpResponseMessage? httpResponse;

    /// <summary>
    /// Validator of the server's current file (strong ETag or Last-Modified), taken from the size
    /// request; the caller may set it from its own HEAD. A partial file written under another
    /// validator is started over.
    /// </summary>
    public string? validator;

    public DownloadFile(string url, string localPath)
    {
        this.url = url;
        this.localPath = localPath;
    }

    public int ProcessorCount => 1;

    public long needSize
    {
        get => Interlocked.Read(ref _needSize);
        set => Interlocked.Exchange(ref _needSize, value);
    }

    public long size
    {
        get => Interlocked.Read(ref _size);
        set => Interlocked.Exchange(ref _size, value);
    }

    public long loadedSize
    {
        get => Interlocked.Read(ref _loadedSize);
        set => Interlocked.Exchange(ref _loadedSize, value);
    }

    public StateType state
    {
        get => (StateType)Volatile.Read(ref _state);
        set => Volatile.Write(ref _state, (int)value);
    }

    /// <summary>Message of the last failure, or null.</summary>
    public string? error
    {
        get => Volatile.Read(ref _error);
        internal set => Volatile.Write(ref _error, value);
    }

    public bool IsFailed => state == StateType.Failed;

    internal long AddLoaded(long count) => Interlocked.Add(ref _loadedSize, count);

    public float progress
    {
        get
        {
            long s = size;
            return s <= 0 ? 0f : (float)((double)loadedSize / s);
        }
    }

    /// <summary>Bytes fetched since the file was queued; bytes already on disk do not count.</summary>
    public long realDownSize => loadedSize + needSize - size;

    /// <summary>
    /// <see cref="realDownSize"/> and <see cref="needSize"/> read together, so a caller summing them never
    /// sees a fetched count from before a start-over against a total from after it.
    /// </summary>
    public void GetDownProgress(out long fetched, out long need)
    {
        lock (this)
        {
            need = needSize;
            fetched = loadedSize + need - size;
        }
    }

    /// <summary>Sizes the file with a plain GET whose body is never read.</summary>
    public void GetSize()
    {
        try
        {
            httpRequest = new HttpRequestMessage(HttpMethod.Get, url) { Version = System.Net.HttpVersion.Version11 };
            using var timeout = new CancellationTokenSource(HttpDownload.ReadTimeout);
            httpResponse = HttpDownload.Http.Send(httpRequest, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            httpResponse.EnsureSuccessStatusCode();
            size = httpResponse.Content.Headers.ContentLength ?? -1;
            validator = HttpDownloadFileBlock.ValidatorOf(httpResponse);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            Log.Error(e.Message);
        }
        finally
        {
            AbortSizeRequest();
        }
    }

    public void AbortSizeRequest()
    {
        httpResponse?.Dispose();
        httpRequest?.Dispose();
        httpResponse = null;
        httpRequest = null;
    }

    /// <summary>Cuts the file into its single block, resuming after the bytes already on disk when they are known to belong to the server's file.</summary>
    public void Cut()
    {
        blockList.Clear();
        loadedSize = 0;
        error = null;
        CheckDir(localPath);
        // The download never writes through a link: one at the target (to a file anywhere) is removed first.
        Vale.Shell.Boot.Packages.SafeFile.RemoveLink(localPath);
        long s = size;
        if (s <= 0)
        {
            if (File.Exists(localPath))
                File.Delete(localPath);
            DownloadState.Forget(localPath);
            blockList.Add(new HttpDownloadFileBlock(this, 0, 0, 0, localPath, openEnded: true));
            return;
        }

        if (File.Exists(localPath))
        {
            long length;
            // A file of the full size is complete even without a record: the record goes when a download completes.
            using (var fs = new FileStream(localPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                length = fs.Length;
            if (length > 0 && !CanResume(length, s))
            {
                Log.Info($"DownloadFile start over {localPath}: {length} bytes on disk do not belong to the server's file");
                using (new FileStream(localPath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { }
                DownloadState.Forget(localPath);
                length = 0;
            }
            blockList.Add(new HttpDownloadFileBlock(this, 0, s - 1, length, localPath));
        }
        else
        {
            blockList.Add(new HttpDownloadFileBlock(this, 0, s - 1, 0, localPath));
        }
    }

    bool CanResume(long length, long expectedSize)
    {
        if (length > expectedSize)
            return false;
        var known = DownloadState.Read(localPath);
        if (known is null)
            return length == expectedSize;
        if (known.Value.Size != expectedSize)
            return false;
        return validator is null || known.Value.Validator is null || known.Value.Validator == validator;
    }

    public static void CheckDir(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            Directory.CreateDirectory(dir);
    }

    /// <summary>Sets <see cref="needSize"/> from the bytes on disk now; they are the ones <see cref="realDownSize"/> does not count.</summary>
    public void NeedDownSize()
    {
        lock (this)
        {
            _kept = loadedSize;
            needSize = size - _kept;
        }
    }

    /// <summary>The bytes on disk are of another server file and go: everything is fetched afresh.</summary>
    internal void Discard(long bytes)
    {
        lock (this)
        {
            AddLoaded(-bytes);
            _kept = 0;
            needSize = size;
        }
    }

    /// <summary>The server's file has <paramref name="total"/> bytes, not the size the file was queued with.</summary>
    internal void Resize(long total)
    {
        lock (this)
        {
            size = total;
            needSize = total - _kept;
        }
    }

    public void OnLoadBlock(HttpDownloadFileBlock block)
    {
        foreach (var b in blockList)
            if (!b.IsComplete)
                return;
        Complete();
    }

    public void Complete()
    {
        state = StateType.End;
        Log.Info($"DownloadFile Complete {this}");
        if (completeCallback != null)
        {
            if (_owner != null) _owner.AddFileLoaded(this);
            else Log.Error($"DownloadFile {url} completed but was never queued on a downloader: nobody is told");
        }
        // Whole now: nothing is left to resume, so the record of where its bytes came from goes. After the
        // callback is queued: right after a large write the file system can take a while over it.
        DownloadState.Forget(localPath);
    }

    internal void Fail(string message)
    {
        error = message;
        state = StateType.Failed;
        if (_owner != null) _owner.AddFileFailed(this);
        else Log.Error($"DownloadFile {url} failed but was never queued on a downloader: {message}");
    }

    public override string ToString() =>
        $"[DownloadFile: url={url}, localPath={localPath}, size={size}, loadSize={loadedSize}, blockCount={blockList.Count}]";
}
