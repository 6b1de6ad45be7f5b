using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vale.Engine;

/// <summary>
/// Key-value settings that survive restarts: 32-bit integers, floats and strings. Stored as JSON in
/// "settings.json" under the persistent data directory. Writes go to a temporary file that is flushed to disk
/// and then renamed over the old one, so a crash mid-write leaves the previous values intact.
/// </summary>
public static class PersistentSettings
{
    public const string FileName = "settings.json";

    static PersistentSettingsStore S => Runtime.Current.Settings;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);

    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();

    public static void Save() => S.Save();

    /// <summary>Forgets what is in memory; the next access reads the file again.</summary>
    public static void Reload() => S.Reload();
}

/// <summary>The current world's settings in memory, read from <see cref="PersistentSettings.FilePath"/> on first use.</summary>
internal sealed class PersistentSettingsStore
{
    enum Kind { Int, Float, String }
    readonly record struct Entry(Kind Kind, int I, float F, string? S);

    static long _writes;
    readonly object _gate = new();
    Dictionary<string, Entry> _values = new();
    bool _dirty;
    string? _loadedFrom;

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) { Ensure(); return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue; }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) { Ensure(); return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue; }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) { Ensure(); return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue; }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key) { lock (_gate) { Ensure(); return _values.ContainsKey(key); } }

    public void DeleteKey(string key) { lock (_gate) { Ensure(); if (_values.Remove(key)) _dirty = true; } }

    public void DeleteAll() { lock (_gate) { Ensure(); _values.Clear(); _dirty = true; } }

    void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { Ensure(); _values[key] = e; _dirty = true; }
    }

    public void Save()
    {
        lock (_gate)
        {
            Ensure();
            var root = new JsonObject();
            foreach (var (k, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                root[k] = e.Kind switch
                {
                    Kind.Int => new JsonObject { ["i"] = e.I },
                    Kind.Float => new JsonObject { ["f"] = e.F },
                    _ => new JsonObject { ["s"] = e.S },
                };
            var path = PersistentSettings.FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Unique per process and per write: two processes sharing a data folder, or two worlds of one process,
            // must not write into one temporary file.
            var tmp = $"{path}.{Environment.ProcessId}.{Interlocked.Increment(ref _writes)}.tmp";
            try
            {
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    var bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, path, overwrite: true);
            }
            catch
            {
                // A failed write (disk full, say) leaves nothing behind; the main file keeps the last good values.
                try { File.Delete(tmp); } catch (IOException) { }
                throw;
            }
            _dirty = false;
        }
    }

    internal void SaveIfDirty()
    {
        if (!_dirty) return;
        try { Save(); }
        catch (Exception e) { Log.Warning($"settings not saved: {e.Message}"); }
    }

    public void Reload() { lock (_gate) { _loadedFrom = null; _values = new(); _dirty = false; } }

    /// <summary>Deletes temporary files of earlier writes whose process is gone.</summary>
    static void RemoveLeftovers(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (dir == null || !Directory.Exists(dir)) return;
        foreach (var tmp in Directory.EnumerateFiles(dir, Path.GetFileName(path) + "*.tmp"))
        {
            // "<pid>.<write>" (or "<pid>" from older builds)
            var middle = Path.GetFileName(tmp)[(Path.GetFileName(path).Length)..^".tmp".Length].Trim('.');
            int dot = middle.IndexOf('.');
            if (int.TryParse(dot < 0 ? middle : middle[..dot], out var pid) && (pid == Environment.ProcessId || Alive(pid))) continue;
            try { File.Delete(tmp); Log.Info($"removed the leftover settings file {tmp}"); }
            catch (IOException e) { Log.Warning($"could not remove the leftover settings file {tmp}: {e.Message}"); }
        }
    }

    static bool Alive(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    void Ensure()
    {
        var path = PersistentSettings.FilePath;
        if (_loadedFrom == path) return;
        _loadedFrom = path;
        _values = new();
        _dirty = false;
        // A leftover temporary file is an interrupted write: the main file still holds the last good values.
        RemoveLeftovers(path);
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject;
            if (root == null) return;
            foreach (var (k, v) in root)
            {
                if (v is not JsonObject o) continue;
                if (o["i"] is JsonValue i) _values[k] = new Entry(Kind.Int, i.GetValue<int>(), 0, null);
                else if (o["f"] is JsonValue f) _values[k] = new Entry(Kind.Float, 0, f.GetValue<float>(), null);
                else if (o["s"] is JsonValue s) _values[k] = new Entry(Kind.String, 0, 0, s.GetValue<string>());
            }
        }
        catch (Exception e)
        {
            Log.Warning($"settings file {path} is unreadable ({e.Message}); starting empty");
        }
    }
}
