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

    // worker thread only
    readonly List<byte[]> _queued = new();
    FileStream? _file;
    bool _failing, _rewriteNeeded;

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
        _worker.Start();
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
        if (!_worker.Join(TimeSpan.FromSeconds(5)))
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

    /// <summary>Reads the queue left by an earlier run; a torn last line (a crash mid-write) is ignored.</summary>
    void Load()
    {
        byte[]? bytes = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(QueuePath)!);
            if (File.Exists(QueuePath)) bytes = File.ReadAllBytes(QueuePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics {_service}: queue file {QueuePath} unreadable ({e.Message}); events are kept in memory until it can be written");
            _rewriteNeeded = true;
            return;
        }
        int skipped = 0;
        if (bytes != null)
        {
            int start = 0;
            while (start < bytes.Length)
            {
                int nl = Array.IndexOf(bytes, (byte)'\n', start);
                if (nl < 0) { skipped++; break; }
                var line = bytes.AsSpan(start, nl - start);
                if (IsJsonObject(line)) lock (_queued) _queued.Add(line.ToArray());
                else if (line.Length > 0) skipped++;
                start = nl + 1;
            }
            if (_queued.Count > 0) Log.Info($"analytics {_service}: {_queued.Count} events kept from an earlier run");
        }
        if (skipped > 0)
        {
            Log.Warning($"analytics {_service}: {skipped} unreadable line(s) in {QueuePath} ignored (torn by a crash)");
            _rewriteNeeded = !Rewrite();
        }
        else OpenAppend();
        TrimToCapacity();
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
            lock (_queued) batch = _queued.Take(BatchSize).ToArray();
            if (batch.Length == 0) break;
            if (!Post(batch)) { ok = false; break; }
            lock (_queued) _queued.RemoveRange(0, batch.Length);
            Interlocked.Add(ref _delivered, batch.Length);
            sentAny = true;
        }
        if (sentAny) _rewriteNeeded = !Rewrite();
        return ok;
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
