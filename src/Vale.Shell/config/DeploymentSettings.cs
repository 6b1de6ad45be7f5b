using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Vale.Shell.Config;

/// <summary>
/// Values that belong to a deployment, not to the build: server addresses, analytics ids, service hosts and
/// keys. Read from "vale.settings.json" beside the executable (or a file given on the command line), then
/// overridden by environment variables named VALE_ and the property name in upper snake case
/// (ResUrl → VALE_RES_URL). Defaults point at loopback; no key or secret has a built-in value.
/// </summary>
public sealed class DeploymentSettings
{
    public const string FileName = "vale.settings.json";

    /// <summary>Base of the content server; the two URLs below derive from it unless set themselves.</summary>
    public string ContentServer { get; set; } = "http://127.0.0.1:8080";
    /// <summary>Package base URL for this platform (the boot appends "64/" or "32/").</summary>
    public string ResUrl { get; set; } = "";
    /// <summary>URL of the remote setting file.</summary>
    public string WebUrl { get; set; } = "";

    public string SocketAddress { get; set; } = "127.0.0.1";
    public int SocketPort { get; set; } = 8668;
    /// <summary>Body bytes of received messages that may wait for the scripts before reading from the game server pauses.</summary>
    public int GameBacklogBytes { get; set; } = 4 << 20;
    /// <summary>Frame bytes that may wait to be written to the game server; past it the connection is closed with the error event.</summary>
    public int GameSendQueueBytes { get; set; } = 4 << 20;
    /// <summary>Longest time in ms that one frame spends handing network events to the scripts; 0 derives it from the frame rate.</summary>
    public int NetworkDrainBudgetMs { get; set; }
    /// <summary>Most MiB the script state's heap may hold; past it an allocation fails with "not enough memory". 0: no cap.</summary>
    public int LuaHeapMegabytes { get; set; } = 1024;

    /// <summary>First analytics service: app id (32 lower-case hex digits) and its log collector.</summary>
    public string TAAppId { get; set; } = "00000000000000000000000000000000";
    public string TAServerUrl { get; set; } = "http://127.0.0.1:8991";
    /// <summary>Second analytics service: app id (32 upper-case hex digits), channel and collector (empty: keep locally).</summary>
    public string TDAppId { get; set; } = "00000000000000000000000000000000";
    public string TDChannel { get; set; } = "local";
    public string TDServerUrl { get; set; } = "";

    /// <summary>Text moderation service host (host[:port]; "http://host:port" only for a loopback test service).</summary>
    public string ModerationHost { get; set; } = "127.0.0.1";
    /// <summary>Application id and signing key for the moderation service; neither has a default.</summary>
    public string ModerationAppId { get; set; } = "";
    public string ModerationKey { get; set; } = "";
    /// <summary>How long one moderation check may take before it is answered with the error text.</summary>
    public int ModerationTimeoutSeconds { get; set; } = 10;

    /// <summary>Replaces the build number stamped into the client at build time when above 0.</summary>
    public int BuildID { get; set; }
    /// <summary>Customer-service page and its signing key (no default key).</summary>
    public string CustomerServiceUrl { get; set; } = "http://127.0.0.1:8080/kf/";
    public string CustomerServiceKey { get; set; } = "";

    /// <summary>
    /// The start-up logo video (a content path such as "video/logo.mp4", a file or an http(s) URL); the boot
    /// begins when it ends. None when empty.
    /// </summary>
    public string LogoVideo { get; set; } = "";
    /// <summary>Seconds without a new frame after which a playing video ends as one that cannot play; a logo holds the boot at most its length plus this.</summary>
    public int VideoStallSeconds { get; set; } = 5;

    /// <summary>Replaces the data directory (downloaded and unpacked content) when not empty.</summary>
    public string DataDirectory { get; set; } = "";
    /// <summary>Folder of loose Lua scripts used instead of script bundles, when not empty.</summary>
    public string ScriptsDirectory { get; set; } = "";

    /// <summary>Least severe log level shown on the console: "error", "warning" or "info" (output.txt always gets everything).</summary>
    public string LogLevel { get; set; } = "info";

    /// <summary>Public key (PEM) that downloaded packages must be signed with; or a file holding it.</summary>
    public string ContentPublicKey { get; set; } = "";
    public string ContentPublicKeyFile { get; set; } = "";

    /// <summary>Open borderless over the whole monitor (--fullscreen, --windowed).</summary>
    public bool Fullscreen { get; set; }
    /// <summary>Present in step with the display (--vsync, --no-vsync).</summary>
    public bool VSync { get; set; }
    /// <summary>Frame cap while the scripts set none (--fps N).</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Grow the window and canvas by a high-density monitor's scale (--no-hidpi turns it off).</summary>
    public bool HighDpi { get; set; } = true;
    /// <summary>The key that saves a screenshot into the data folder (a key name such as "F12"; "" for none).</summary>
    public string ScreenshotKey { get; set; } = "F12";
    /// <summary>Skip the remote setting and the version check; start the scripts on the content at hand (--offline).</summary>
    public bool Offline { get; set; }

    // Settings that name files or folders: relative ones in a settings file are taken from that file's folder,
    // so a client started from another folder finds them (from the environment, from the current folder).
    static readonly HashSet<string> _pathSettings = [nameof(ContentPublicKeyFile), nameof(DataDirectory), nameof(ScriptsDirectory)];

    static DeploymentSettings? _current;

    /// <summary>The settings in force; loaded from beside the executable on first use.</summary>
    public static DeploymentSettings Current
    {
        get => _current ??= Load(null);
        set => _current = value;
    }

    public string EffectiveResUrl => ResUrl.Length > 0 ? ResUrl : ContentServer.TrimEnd('/') + "/Android_RBWTK/";
    // Fixed by contract (docs/contract.md): the content server serves this file name.
    public string EffectiveWebUrl => WebUrl.Length > 0 ? WebUrl : ContentServer.TrimEnd('/') + "/setting_RBWTK.txt";

    /// <summary>The content public key text, from the setting itself or from its file; empty when neither is set.</summary>
    public string LoadContentPublicKey()
    {
        if (ContentPublicKey.Length > 0) return ContentPublicKey;
        if (ContentPublicKeyFile.Length > 0) return File.ReadAllText(ContentPublicKeyFile);
        return "";
    }

    /// <summary>
    /// Reads <paramref name="file"/> (or "vale.settings.json" beside the executable when null; a missing
    /// default file is fine, a missing named file is an error), then applies the environment.
    /// </summary>
    public static DeploymentSettings Load(string? file, IDictionary<string, string?>? environment = null)
    {
        var s = new DeploymentSettings();
        var path = file ?? Path.Combine(AppContext.BaseDirectory, FileName);
        if (File.Exists(path)) s.ApplyJson(File.ReadAllText(path), path);
        else if (file != null) throw new FileNotFoundException($"deployment settings file not found: {file}", file);
        s.ApplyEnvironment(environment ?? ReadEnvironment());
        return s;
    }

    static Dictionary<string, string?> ReadEnvironment()
    {
        var d = new Dictionary<string, string?>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            d[(string)e.Key] = e.Value as string;
        return d;
    }

    static IEnumerable<PropertyInfo> Settable() =>
        typeof(DeploymentSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite);

    void ApplyJson(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: not valid JSON ({e.Message})", e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{source}: expected a JSON object");
            var props = Settable().ToDictionary(p => p.Name, StringComparer.OrdinalIgnoreCase);
            foreach (var el in doc.RootElement.EnumerateObject())
            {
                if (!props.TryGetValue(el.Name, out var p)) throw new InvalidDataException($"{source}: unknown setting \"{el.Name}\"");
                if (p.PropertyType == typeof(int))
                {
                    if (el.Value.ValueKind != JsonValueKind.Number || !el.Value.TryGetInt32(out var n))
                        throw new InvalidDataException($"{source}: \"{el.Name}\" must be an integer");
                    p.SetValue(this, n);
                }
                else if (p.PropertyType == typeof(bool))
                {
                    if (el.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new InvalidDataException($"{source}: \"{el.Name}\" must be true or false");
                    p.SetValue(this, el.Value.GetBoolean());
                }
                else
                {
                    if (el.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{source}: \"{el.Name}\" must be a string");
                    var text = el.Value.GetString() ?? "";
                    if (text.Length > 0 && _pathSettings.Contains(p.Name))
                        text = Path.GetFullPath(text, Path.GetDirectoryName(Path.GetFullPath(source))!);
                    p.SetValue(this, text);
                }
            }
        }
    }

    void ApplyEnvironment(IDictionary<string, string?> env)
    {
        foreach (var p in Settable())
        {
            var name = EnvironmentName(p.Name);
            if (!env.TryGetValue(name, out var v) || v == null) continue;
            if (p.PropertyType == typeof(int))
            {
                if (!int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
                    throw new InvalidDataException($"environment {name}: \"{v}\" is not an integer");
                p.SetValue(this, n);
            }
            else if (p.PropertyType == typeof(bool))
            {
                bool? b = v.Trim().ToLowerInvariant() switch { "1" or "true" or "yes" or "on" => true, "0" or "false" or "no" or "off" or "" => false, _ => null };
                p.SetValue(this, b ?? throw new InvalidDataException($"environment {name}: \"{v}\" is not true or false"));
            }
            else p.SetValue(this, v);
        }
    }

    /// <summary>ResUrl → VALE_RES_URL, TAAppId → VALE_TA_APP_ID.</summary>
    public static string EnvironmentName(string property)
    {
        var sb = new StringBuilder("VALE_");
        for (int i = 0; i < property.Length; i++)
        {
            char c = property[i];
            bool boundary = i > 0 && char.IsUpper(c) &&
                (char.IsLower(property[i - 1]) || (i + 1 < property.Length && char.IsLower(property[i + 1])));
            if (boundary) sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }
}
