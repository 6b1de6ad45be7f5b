using Vale.Engine;
using Vale.Shell.Boot;

namespace Vale.Shell.Services;

/// <summary>
/// Identifiers that stay the same for one install: kept as small files in the data directory, created on
/// first use. The device id goes with analytics events and the customer-service page; the local account
/// id answers a desktop guest login.
/// </summary>
public static class InstallIdentity
{
    public const string DeviceIdFile = ".vale-device-id";
    public const string AccountIdFile = ".vale-account-id";

    static readonly object _gate = new();
    static readonly Dictionary<string, string> _cache = new();

    /// <summary>The device id of the install (32 lower-case hex digits).</summary>
    public static string DeviceId => Get(DeviceIdFile);

    /// <summary>The local account id of a guest login on this install.</summary>
    public static string AccountId => "guest-" + Get(AccountIdFile)[..12];

    static string Get(string name)
    {
        string path = ContentRoots.DataPath + name;
        lock (_gate)
        {
            if (_cache.TryGetValue(path, out var known)) return known;
            string id = Read(path) ?? Create(path);
            _cache[path] = id;
            return id;
        }
    }

    static string? Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path).Trim();
            if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text.ToLowerInvariant();
            Log.Warning($"{path} does not hold an id; a new one replaces it");
        }
        catch (IOException e) { Log.Warning($"{path} unreadable ({e.Message}); a new id replaces it"); }
        return null;
    }

    static string Create(string path)
    {
        string id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + "." + Environment.ProcessId + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                fs.Write(System.Text.Encoding.ASCII.GetBytes(id));
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"install id not stored at {path} ({e.Message}); it lasts for this run only");
        }
        return id;
    }

    /// <summary>Forgets the ids read so far (a test moving the data directory).</summary>
    internal static void Reset() { lock (_gate) _cache.Clear(); }
}
