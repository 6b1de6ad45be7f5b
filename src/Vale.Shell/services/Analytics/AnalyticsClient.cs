using System.Buffers;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Vale.Engine;

namespace Vale.Shell.Services.Analytics;

/// <summary>
/// The analytics client both services use. <see cref="Track"/> only hands the event to a background
/// worker, which appends it as one JSON line to the queue file (fsync'd per batch, so events survive a
/// restart or a crash), and posts the queued lines in batches to the collector as
/// {"service","appid","events":[...]}. A failed post is retried with exponential back-off; the queue
/// keeps at most <see cref="Capacity"/> events, dropping the oldest. Delivery is at least once: each
/// event carries an "id" a collector can use to drop repeats.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    public const int DefaultCapacity = 10_000;
    public const int BatchSize = 500;
    /// <summary>Longest event line kept; a longer one (in the queue file or tracked) is dropped, logged once.</summary>
    public const int MaxLineBytes = 64 << 10;
    /// <summary>A posted batch stops at this many bytes of events (it always holds at least one).</summary>
    public const int MaxBatchBytes = 1 << 20;

    /// <summary>Time the worker waits for more events before writing a batch.</summary>
    internal static TimeSpan FlushInterval { get; set; } = TimeSpan.FromMilliseconds(100);
    internal static TimeSpan FirstRetry { get; set; } = TimeSpan.FromSeconds(1);
    internal static TimeSpan MaxRetry { get; set; } = TimeSpan.FromSeconds(60);

    static readonly HttpClient _http = HttpClients.ForAnalytics();

    readonly string _service, _appId, _deviceId;
    readonly Uri? _collector;
    readonly object _gate = new();
    List<AnalyticsEvent> _incoming = new(), _spare = new();
    bool _stop;
    readonly Thread _worker;
    readonly Task _workerStarted;

    // worker thread only
    readonly List<byte[]> _queued = new();
    FileStream? _file;
    bool _failing, _rewriteNeeded, _oversizeLogged;

    public string Service => _service;
    public string QueuePath { get; }
    public int Capacity { get; }
    /// <summary>Events that may wait in memory for the worker (it stopped, or a burst outran it).</summary>
    int MaxWaiting => Math.Max(Capacity, 100_000);
    /// <summary>Events dropped because the queue (or the memory bound) was full, since this client started.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);
    long _dropped;
    /// <summary>Of <see cref="Dropped"/>, the events refused at once because too many waited for the worker.</summary>
    public long DroppedWaiting => Interlocked.Read(ref _droppedWaiting);
    long _droppedWaiting;
    /// <summary>Events the collector accepted, since this client started.</summary>
    public long Delivered => Interlocked.Read(ref _delivered);
    long _delivered;
    /// <summary>Events tracked and not yet taken by the worker.</summary>
    public int Waiting { get { lock (_gate) return _incoming.Count; } }
    /// <summary>Events in the queue file (written, not yet accepted by the collector).</summary>
    public int Queued { get { lock (_queued) return _queued.Count; } }

    /// <param name="collectorUrl">Where batches go; empty keeps events in the queue file only.</param>
    public AnalyticsClient(string service, string appId, string collectorUrl, string queuePath, string deviceId, int capacity = DefaultCapacity)
    {
        _service = service;
        _appId = appId;
        _deviceId = deviceId;
        QueuePath = queuePath;
        Capacity = Math.Max(1, capacity);
        if (collectorUrl.Length > 0)
        {
            if (Uri.TryCreate(collectorUrl, UriKind.Absolute, out var u) && u.Scheme is "http" or "https") _collector = u;
            else Log.Error($"analytics {service}: collector URL \"{collectorUrl}\" is not http(s); events are kept in {queuePath}");
        }
        else Log.Info($"analytics {service}: no collector set; events are kept in {queuePath}");
        _worker = new Thread(Run) { IsBackground = true, Name = "analytics " + service };
        // Starting a thread waits until it runs, which on a busy machine is a while; the caller (the boot's first
        // frame) hands that wait to the pool. Events tracked meanwhile wait in memory as usual.
        _workerStarted = Task.Run(_worker.Start);
        // what is still in memory at exit goes to the queue file
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    /// <summary>Queues an event; never waits on disk or network.</summary>
    public void Track(AnalyticsEvent e)
    {
        lock (_gate)
        {
            if (_stop) return;
            // a worker that stopped or fell far behind must not let memory grow without bound
            if (_incoming.Count >= MaxWaiting) { DroppedInMemory(); return; }
            _incoming.Add(e);
            if (_incoming.Count == 1) Monitor.Pulse(_gate);
        }
    }

    void DroppedInMemory()
    {
        Interlocked.Increment(ref _droppedWaiting);
        long total = Interlocked.Increment(ref _dropped);
        if (!_memoryFullLogged)
        {
            _memoryFullLogged = true;
            Log.Warning($"analytics {_service}: {MaxWaiting} events wait for the worker; newer events are dropped ({total} dropped in all)");
        }
    }

    bool _memoryFullLogged;

    /// <summary>Writes what is still in memory to the queue file and stops the worker (bounded wait).</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stop) return;
            _stop = true;
            Monitor.Pulse(_gate);
        }
        if (!_workerStarted.Wait(TimeSpan.FromSeconds(5)) || !_worker.Join(TimeSpan.FromSeconds(5)))
            Log.Warning($"analytics {_service}: worker did not stop within 5 s");
    }

    void Run()
    {
        try
        {
            Load();
            DateTime nextSend = DateTime.UtcNow;
            TimeSpan backoff = FirstRetry;
            while (true)
            {
                List<AnalyticsEvent> batch;
                bool stopping;
                lock (_gate)
                {
                    if (_incoming.Count == 0 && !_stop)
                    {
                        var wait = _collector != null && Queued > 0 ? nextSend - DateTime.UtcNow : TimeSpan.FromSeconds(5);
                        if (wait > TimeSpan.Zero) Monitor.Wait(_gate, wait < TimeSpan.FromSeconds(5) ? wait : TimeSpan.FromSeconds(5));
                    }
                    stopping = _stop;
                }
                // let a burst gather so one fsync covers it
                if (!stopping) lock (_gate) if (_incoming.Count is > 0 and < BatchSize) Monitor.Wait(_gate, FlushInterval);
                lock (_gate)
                {
                    stopping = _stop;
                    batch = _incoming;
                    _incoming = _spare;
                    _memoryFullLogged = false;
                }
                if (batch.Count > 0) Append(batch);
                batch.Clear();
                lock (_gate) _spare = batch;
                if (stopping) break;
                if (_collector != null && Queued > 0 && DateTime.UtcNow >= nextSend)
                {
                    if (SendAll()) backoff = FirstRetry;
                    else
                    {
                        nextSend = DateTime.UtcNow + backoff;
                        backoff = backoff * 2 < MaxRetry ? backoff * 2 : MaxRetry;
                    }
                }
            }
        }
        catch (Exception e) { Log.Error($"analytics {_service}: worker stopped: {e.Message}"); }
        finally { CloseFile(); }
    }

    /// <summary>
    /// Reads the queue left by an earlier run as a stream from its end: only the newest <see cref="Capacity"/>
    /// valid lines are kept, so a huge file costs a bounded amount of memory. A torn last line (a crash
    /// mid-write), a line that is not a JSON object and one over <see cref="MaxLineBytes"/> are dropped.
    /// </summary>
    void Load()
    {
        var kept = new List<byte[]>();
        int skipped = 0, oversize = 0;
        bool older = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(QueuePath)!);
            if (File.Exists(QueuePath))
            {
                using var handle = File.OpenHandle(QueuePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                (skipped, oversize, older) = ReadNewest(handle, Capacity, kept);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics {_service}: queue file {QueuePath} unreadable ({e.Message}); events are kept in memory until it can be written");
            _rewriteNeeded = true;
            return;
        }
        kept.Reverse();
        lock (_queued) _queued.AddRange(kept);
        if (kept.Count > 0) Log.Info($"analytics {_service}: {kept.Count} events kept from an earlier run");
        if (oversize > 0)
        {
            _oversizeLogged = true;
            Log.Warning($"analytics {_service}: {oversize} line(s) over {MaxLineBytes} bytes in {QueuePath} dropped");
        }
        if (older) Log.Warning($"analytics {_service}: {QueuePath} holds more than {Capacity} events; the oldest are dropped");
        if (skipped > 0) Log.Warning($"analytics {_service}: {skipped} unreadable line(s) in {QueuePath} ignored (torn by a crash)");
        if (skipped > 0 || oversize > 0 || older) _rewriteNeeded = !Rewrite();
        else OpenAppend();
    }

    /// <summary>
    /// Scans the file backwards for lines, newest first, into <paramref name="kept"/> until it holds
    /// <paramref name="capacity"/>. Returns the unreadable and oversize lines met, and whether older lines remain.
    /// </summary>
    internal static (int Skipped, int Oversize, bool Older) ReadNewest(Microsoft.Win32.SafeHandles.SafeFileHandle file, int capacity, List<byte[]> kept)
    {
        const int Chunk = 64 << 10;
        long length = RandomAccess.GetLength(file);
        var buffer = new byte[Chunk];
        int skipped = 0, oversize = 0;
        long lineEnd = -1; // offset of the newline that ends the line being scanned; -1 before the last newline is found
        long pos = length;
        while (pos > 0)
        {
            int n = (int)Math.Min(Chunk, pos);
            pos -= n;
            int got = RandomAccess.Read(file, buffer.AsSpan(0, n), pos);
            if (got < n) n = got;
            for (int i = n - 1; i >= 0; i--)
            {
                if (buffer[i] != (byte)'\n') continue;
                long nl = pos + i;
                if (lineEnd < 0)
                {
                    if (nl + 1 < length) skipped++; // the torn tail after the last newline
                }
                else if (Take(file, nl + 1, lineEnd, kept, ref skipped, ref oversize) && kept.Count >= capacity)
                    return (skipped, oversize, nl > 0);
                lineEnd = nl;
            }
        }
        if (lineEnd < 0) { if (length > 0) skipped++; }
        else Take(file, 0, lineEnd, kept, ref skipped, ref oversize);
        return (skipped, oversize, false);
    }

    // The line [from, to): kept when it is a JSON object of at most MaxLineBytes.
    static bool Take(Microsoft.Win32.SafeHandles.SafeFileHandle file, long from, long to, List<byte[]> kept, ref int skipped, ref int oversize)
    {
        long len = to - from;
        if (len == 0) return false;
        if (len > MaxLineBytes) { oversize++; return false; }
        var line = new byte[len];
        RandomAccess.Read(file, line, from);
        if (!IsJsonObject(line)) { skipped++; return false; }
        kept.Add(line);
        return true;
    }

    static bool IsJsonObject(ReadOnlySpan<byte> line)
    {
        if (line.Length == 0 || line[0] != (byte)'{') return false;
        try
        {
            var r = new Utf8JsonReader(line);
            return r.Read() && r.TrySkip() && !r.Read();
        }
        catch (JsonException) { return false; }
    }

    void Append(List<AnalyticsEvent> batch)
    {
        var buffer = new ArrayBufferWriter<byte>(256 * batch.Count);
        var lines = new List<byte[]>(batch.Count);
        using (var w = new Utf8JsonWriter(buffer))
        {
            foreach (var e in batch)
            {
                int start = buffer.WrittenCount;
                e.WriteJson(w, _service, _appId, _deviceId, Guid.NewGuid());
                w.Flush();
                if (buffer.WrittenCount - start > MaxLineBytes)
                {
                    // Never queued: it would hold up every later event. The buffer cannot shrink, so rebuild the rest.
                    if (!_oversizeLogged) Log.Warning($"analytics {_service}: an event of {buffer.WrittenCount - start} bytes is over {MaxLineBytes} and dropped (said once)");
                    _oversizeLogged = true;
                    Interlocked.Increment(ref _dropped);
                    var keep = buffer.WrittenSpan[..start].ToArray();
                    buffer.Clear();
                    buffer.Write(keep);
                    w.Reset(buffer);
                    continue;
                }
                lines.Add(buffer.WrittenSpan[start..].ToArray());
                buffer.Write("\n"u8);
                w.Reset(buffer);
            }
        }
        lock (_queued) _queued.AddRange(lines);
        // after a failed write the file is written whole again, never continued after a half line
        if (_rewriteNeeded) _rewriteNeeded = !Rewrite();
        else
        {
            try
            {
                if (_file == null) OpenAppend();
                if (_file == null) throw new IOException("queue file not open");
                _file.Write(buffer.WrittenSpan);
                _file.Flush(flushToDisk: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"analytics {_service}: queue file not written ({e.Message}); {batch.Count} events kept in memory");
                CloseFile();
                _rewriteNeeded = true;
            }
        }
        TrimToCapacity();
    }

    void TrimToCapacity()
    {
        int excess;
        lock (_queued)
        {
            excess = _queued.Count - Capacity;
            if (excess <= 0) return;
            _queued.RemoveRange(0, excess);
        }
        long total = Interlocked.Add(ref _dropped, excess);
        Log.Warning($"analytics {_service}: queue full ({Capacity} events), dropped the {excess} oldest ({total} dropped in all)");
        _rewriteNeeded = !Rewrite();
    }

    /// <summary>Posts every queued batch in order; false at the first failure (the rest stays queued).</summary>
    bool SendAll()
    {
        bool sentAny = false, ok = true;
        while (true)
        {
            byte[][] batch;
            lock (_queued) batch = NextBatch(_queued);
            if (batch.Length == 0) break;
            if (!Post(batch)) { ok = false; break; }
            lock (_queued) _queued.RemoveRange(0, batch.Length);
            Interlocked.Add(ref _delivered, batch.Length);
            sentAny = true;
        }
        if (sentAny) _rewriteNeeded = !Rewrite();
        return ok;
    }

    /// <summary>The oldest lines, at most <see cref="BatchSize"/> of them and <see cref="MaxBatchBytes"/> (at least one).</summary>
    internal static byte[][] NextBatch(List<byte[]> queued)
    {
        int count = 0;
        long bytes = 0;
        while (count < queued.Count && count < BatchSize && (count == 0 || bytes + queued[count].Length <= MaxBatchBytes))
            bytes += queued[count++].Length;
        return queued.GetRange(0, count).ToArray();
    }

    bool Post(byte[][] lines)
    {
        var body = new MemoryStream();
        body.Write(Encoding.UTF8.GetBytes($"{{\"service\":{JsonSerializer.Serialize(_service)},\"appid\":{JsonSerializer.Serialize(_appId)},\"events\":["));
        for (int i = 0; i < lines.Length; i++)
        {
            if (i > 0) body.WriteByte((byte)',');
            body.Write(lines[i]);
        }
        body.Write("]}"u8);
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, _collector) { Content = new ByteArrayContent(body.ToArray()) };
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var res = _http.Send(req);
            if (res.IsSuccessStatusCode)
            {
                if (_failing) Log.Info($"analytics {_service}: collector {_collector} reachable again");
                _failing = false;
                return true;
            }
            Failed($"HTTP {(int)res.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            Failed(e.Message);
        }
        return false;
    }

    void Failed(string why)
    {
        if (_failing) return;
        _failing = true;
        Log.Warning($"analytics {_service}: collector {_collector} failed ({why}); {Queued} events kept, retrying with back-off");
    }

    /// <summary>Closes the append stream; bytes it could not write (a full disk) are given up, the queue in memory keeps them.</summary>
    void CloseFile()
    {
        var f = _file;
        _file = null;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"analytics {_service}: queue file not closed cleanly ({e.Message})"); }
    }

    void OpenAppend()
    {
        try { _file = new FileStream(QueuePath, FileMode.Append, FileAccess.Write, FileShare.Read); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"analytics {_service}: queue file {QueuePath} not opened ({e.Message})"); }
    }

    /// <summary>Replaces the queue file with the events still queued (temporary file, fsync, rename); false when the disk refused.</summary>
    bool Rewrite()
    {
        CloseFile();
        var tmp = QueuePath + ".tmp";
        bool ok = true;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                lock (_queued)
                    foreach (var line in _queued) { fs.Write(line); fs.WriteByte((byte)'\n'); }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, QueuePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ok = false;
            Log.Warning($"analytics {_service}: queue file not rewritten ({e.Message}); the events stay in memory");
            try { File.Delete(tmp); } catch (IOException) { }
        }
        if (ok) OpenAppend();
        return ok;
    }
}
