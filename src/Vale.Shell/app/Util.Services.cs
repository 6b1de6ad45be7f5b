using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using Vale.Engine;
using Vale.Engine.UI;
using Vale.Shell.Script;
using Vale.Shell.Script.Libs;
using Vale.Shell.Services;

namespace Halvix;

public sealed partial class Util
{
    public Util() { }

    // ---------------------------------------------------------------- values, time, identifiers

    /// <summary>A signed 32-bit integer: numbers rounded to the nearest (ties to even), numeric text parsed.</summary>
    public static int Int(object o) => checked((int)ToWhole(o, nameof(Int)));

    /// <summary>A signed 64-bit integer, as <see cref="Int"/>.</summary>
    public static long Long(object o) => ToWhole(o, nameof(Long));

    /// <summary>Single precision, then rounded to 2 decimal places (ties to even): 1.234 → 1.23, 0.125 → 0.12.</summary>
    public static float Float(object o)
    {
        float f = o switch
        {
            string s => float.Parse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture),
            _ => Convert.ToSingle(o, CultureInfo.InvariantCulture),
        };
        return (float)Math.Round((double)f, 2, MidpointRounding.ToEven);
    }

    static long ToWhole(object o, string what)
    {
        switch (o)
        {
            case null: return 0;
            case long l: return l;
            case int i: return i;
            case bool b: return b ? 1 : 0;
            case double d: return checked((long)Math.Round(d, MidpointRounding.ToEven));
            case float f: return checked((long)Math.Round((double)f, MidpointRounding.ToEven));
            case decimal m: return (long)Math.Round(m, MidpointRounding.ToEven);
            case string s:
                s = s.Trim();
                if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
                if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && double.IsFinite(x))
                    return checked((long)Math.Round(x, MidpointRounding.ToEven));
                throw new FormatException($"Util.{what}: \"{s}\" is not a number");
            default: return Convert.ToInt64(o, CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Integers: min ≤ r &lt; max; any float argument: a number with min ≤ r ≤ max.</summary>
    public static object Random(object min, object max)
    {
        if (min is long or int && max is long or int)
        {
            int lo = Int(min), hi = Int(max);
            return hi <= lo ? lo : System.Random.Shared.Next(lo, hi);
        }
        double a = Convert.ToDouble(min, CultureInfo.InvariantCulture), b = Convert.ToDouble(max, CultureInfo.InvariantCulture);
        // NextDouble is below 1; the scaled value is clamped so max itself can come out
        return (float)Math.Min(b, a + System.Random.Shared.NextDouble() * (b - a) * (1 + 1e-7));
    }

    /// <summary>The text after the last "_" ("a_b_c" → "c"); unchanged without one.</summary>
    public static string Uid(string uid)
    {
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>MD5 of the UTF-8 bytes, 32 lower-case hex digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? "")));

    /// <summary>MD5 of the file's bytes; any failure raises "md5file() fail, error:" + the cause.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var fs = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(fs));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>Whether this machine has a network interface up besides loopback and tunnels.</summary>
    public static bool NetAvailable => Interfaces().Any(n => n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel));

    /// <summary>Whether a wireless interface is up.</summary>
    public static bool IsWifi => Interfaces().Any(n => n.NetworkInterfaceType == NetworkInterfaceType.Wireless80211);

    /// <summary>The interfaces that are up; tests replace it.</summary>
    internal static Func<IEnumerable<(NetworkInterfaceType NetworkInterfaceType, bool Up)>> NetworkInterfaces { get; set; } = ReadInterfaces;

    static IEnumerable<(NetworkInterfaceType NetworkInterfaceType, bool Up)> Interfaces() => NetworkInterfaces().Where(n => n.Up);

    static IEnumerable<(NetworkInterfaceType, bool)> ReadInterfaces()
    {
        try { return NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.NetworkInterfaceType, n.OperationalStatus == OperationalStatus.Up)).ToArray(); }
        catch (NetworkInformationException e)
        {
            Vale.Engine.Log.Warning($"network interfaces unreadable: {e.Message}");
            return Array.Empty<(NetworkInterfaceType, bool)>();
        }
    }

    // ---------------------------------------------------------------- application

    /// <summary>A full garbage collection, then the assets of closed bundles that nothing references go.</summary>
    public static void ClearMemory() => MemoryCleanUp.Run();

    /// <summary>
    /// Calls the script function module.func of the main script state with <paramref name="args"/> and
    /// returns its results; nothing when the scripts define no such function.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) => LuaClient.CallMethod(module, func, args);

    public static void Log(string str) => Vale.Engine.Log.Info(str);
    public static void LogWarning(string str) => Vale.Engine.Log.Warning(str);
    public static void LogError(string str) => Vale.Engine.Log.Error(str);

    // ---------------------------------------------------------------- scene tree

    /// <summary>The object at the relative path below <paramref name="go"/> (object or transform), or nothing.</summary>
    public static SceneObject? Child(object go, string subnode) => TransformOf(go)?.Find(subnode)?.SceneObject;

    /// <summary>The object at the relative path below <paramref name="go"/>'s parent, or nothing.</summary>
    public static SceneObject? Peer(object go, string subnode) => TransformOf(go)?.Parent?.Find(subnode)?.SceneObject;

    /// <summary>Destroys every child of <paramref name="go"/>, last child first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        for (int i = go!.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(go.GetChild(i).SceneObject);
    }

    static Transform? TransformOf(object? go) => go switch
    {
        SceneObject o when EngineObject.IsAlive(o) => o.Transform,
        Component c when EngineObject.IsAlive(c) => c.Transform,
        _ => null,
    };

    // ---------------------------------------------------------------- drawing order

    /// <summary>Nothing for "0"; else the object's canvas (added with a raycaster when missing) sorts on its own in <paramref name="layer"/> at <paramref name="order"/>.</summary>
    public static void SetNowSortLayer(SceneObject obj, string layer, int order)
    {
        if (layer == "0") return;
        var canvas = OwnCanvas(obj);
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = layer;
        canvas.SortingOrder = order;
    }

    /// <summary>Nothing for 0; else the object's canvas sorts on its own at order <paramref name="layer"/>.</summary>
    public static void SetNowSortLayer(SceneObject obj, int layer)
    {
        if (layer == 0) return;
        var canvas = OwnCanvas(obj);
        canvas.OverrideSorting = true;
        canvas.SortingOrder = layer;
    }

    static Canvas OwnCanvas(SceneObject obj)
    {
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null) return canvas;
        canvas = (Canvas)obj.AddComponent(typeof(Canvas));
        if (obj.GetComponent<Vale.Engine.UI.GraphicRaycaster>() == null) obj.AddComponent(typeof(Vale.Engine.UI.GraphicRaycaster));
        return canvas;
    }

    /// <summary>Destroys the object's raycaster, then its canvas, each if present.</summary>
    public static void ClearObjectSortLayer(SceneObject obj)
    {
        EngineObject.Destroy(obj.GetComponent<Vale.Engine.UI.GraphicRaycaster>());
        EngineObject.Destroy(obj.GetComponent<Canvas>());
    }

    /// <summary>Puts every renderer of the object and its active children in the sorting layer.</summary>
    public static void SetEffectSortLayer(SceneObject obj, string layer)
    {
        foreach (var r in obj.GetComponentsInChildren<Renderer>()) r.SortingLayerName = layer;
    }

    public static void ClearEffectSortLayer(SceneObject obj) => SetEffectSortLayer(obj, "Default");

    // ---------------------------------------------------------------- native and web

    /// <summary>The host's screen cut-out text, unchanged ("" on a desktop without one).</summary>
    public static string GetBangs() => SDKClient.GetInstance().CallActivityObject("getbangs")?.ToString() ?? "";

    /// <summary>Opens <paramref name="url"/> in the host object's one web view, full screen.</summary>
    public static void OpenURL(string url)
    {
        var host = AppGameManager;
        var view = host.GetComponent<WebViewObject>() ?? host.AddComponent<WebViewObject>();
        view.SetFrame(0, 0, ScreenWidth(), ScreenHeight());
        view.LoadURL(url);
        view.Show("none", 0.4f);
    }

    /// <summary>
    /// Opens the customer-service page <paramref name="url"/> with the items of <paramref name="KfData"/>
    /// ("a=1&amp;b=2"), the device, and an MD5 signature over the sorted items followed by <paramref name="Key"/>.
    /// </summary>
    public static void OpenKFWeb(string KfData, string Key, string url) => OpenURL(KfAddress(KfData, Key, url));

    /// <summary>The signed customer-service address (see <see cref="OpenKFWeb"/>).</summary>
    public static string KfAddress(string KfData, string Key, string url)
    {
        var map = new List<KeyValuePair<string, string>>
        {
            new("device_os", "2"), new("device_num", InstallIdentity.DeviceId),
        };
        var names = new HashSet<string>(StringComparer.Ordinal) { "device_os", "device_num", "sign" };
        foreach (var item in (KfData ?? "").Split('&'))
        {
            var parts = item.Split('=');
            if (parts.Length < 2) throw new ArgumentException($"OpenKFWeb: item \"{item}\" has no \"=\"");
            if (!names.Add(parts[0])) throw new ArgumentException($"OpenKFWeb: \"{parts[0]}\" is given twice or is reserved");
            map.Add(new(parts[0], parts[1]));
        }
        var basis = string.Join("&", map.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));
        map.Add(new("sign", md5((basis + Key).ToLowerInvariant())));
        return url + "?" + string.Join("&", map.Select(p => p.Key + "=" + KfEscape(p.Value)));
    }

    /// <summary>Space → "+"; control bytes, bytes above 126 and the listed punctuation → "%xx" (lower-case hex).</summary>
    public static string KfEscape(string value)
    {
        const string escaped = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
        var sb = new StringBuilder();
        foreach (byte b in Encoding.UTF8.GetBytes(value ?? ""))
        {
            if (b == ' ') sb.Append('+');
            else if (b < 32 || b > 126 || escaped.Contains((char)b)) sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    /// <summary>Logs the text and the player, then returns the moderation service's answer for them.</summary>
    public static string CheckPB(string text, string userId)
    {
        Vale.Engine.Log.Info("text:" + text + "||userId" + userId);
        return TextCheck.GetInstance().check(text, userId);
    }

    public static bool GetNotificationStatus() => true;
    public static bool SetNotificationStatus() => false;

    // Kept so that scripts calling them keep working; the services behind them are not part of this client.
    public static void sendRevenue(object? money, object? sid, object? m_currency) => Unused(nameof(sendRevenue));
    public static void sendEZEvent(object? eventName, object? data) => Unused(nameof(sendEZEvent));
    public static void sendNorEvent(object? eventName, object? data) => Unused(nameof(sendNorEvent));
    public static void FBSentEvent(object? userID, object? eventName, object? revenue) => Unused(nameof(FBSentEvent));

    static readonly HashSet<string> _unusedLogged = new();

    static void Unused(string name)
    {
        lock (_unusedLogged)
            if (!_unusedLogged.Add(name)) return;
        Vale.Engine.Log.Info($"Util.{name} does nothing in this client");
    }
}
