using Vale.Engine;

namespace Vale.Shell.Services;

/// <summary>The push vendor's bridge object as the shell uses it: one method per role.</summary>
public interface IPushPlugin
{
    void initPush(string gameObject);
    void setPushMode(bool turnOn);
    string getVersion();
    string getClientId();
    bool isPushTurnOn();
    void turnOnPush();
    void turnOffPush();
    /// <summary>0 on success, a vendor code otherwise.</summary>
    int setTag(string tags);
    bool bindAlias(string alias);
    bool unBindAlias(string alias);
}

/// <summary>
/// The desktop's push plugin: a stable client id per install, the on/off switch, tags and aliases kept
/// in the persistent settings. The desktop receives no pushes, so nothing is ever sent to the object
/// named in <see cref="initPush"/>.
/// </summary>
public sealed class DesktopPushPlugin : IPushPlugin
{
    public const string Version = "vale-desktop-push 1";
    const string OnKey = "vale_push_on", ModeKey = "vale_push_mode", TagsKey = "vale_push_tags", AliasesKey = "vale_push_aliases";

    public void initPush(string gameObject) =>
        Log.Info($"GTPushBinding: push initialised for \"{gameObject}\"; the desktop receives no push messages");

    public void setPushMode(bool turnOn) => Save(() => PersistentSettings.SetInt(ModeKey, turnOn ? 1 : 0));
    public string getVersion() => Version;
    public string getClientId() => "desktop-" + InstallIdentity.DeviceId;
    public bool isPushTurnOn() => PersistentSettings.GetInt(OnKey, 1) != 0;
    public void turnOnPush() => Save(() => PersistentSettings.SetInt(OnKey, 1));
    public void turnOffPush() => Save(() => PersistentSettings.SetInt(OnKey, 0));

    public int setTag(string tags)
    {
        Save(() => PersistentSettings.SetString(TagsKey, tags ?? ""));
        return 0;
    }

    /// <summary>Tags of the last <see cref="setTag"/>, as given.</summary>
    public static string Tags => PersistentSettings.GetString(TagsKey, "");

    /// <summary>Aliases bound on this install, one per line.</summary>
    public static IReadOnlyList<string> Aliases =>
        PersistentSettings.GetString(AliasesKey, "").Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public bool bindAlias(string alias)
    {
        if (string.IsNullOrEmpty(alias) || alias.Contains('\n')) return false;
        var list = Aliases.ToList();
        if (!list.Contains(alias)) list.Add(alias);
        Save(() => PersistentSettings.SetString(AliasesKey, string.Join("\n", list)));
        return true;
    }

    public bool unBindAlias(string alias)
    {
        var list = Aliases.ToList();
        if (!list.Remove(alias)) return false;
        Save(() => PersistentSettings.SetString(AliasesKey, string.Join("\n", list)));
        return true;
    }

    static void Save(Action change)
    {
        change();
        try { PersistentSettings.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"push settings not saved: {e.Message}"); }
    }
}

/// <summary>The push bridge for scripts: each member forwards to the push plugin, obtained once on first use.</summary>
public sealed class GTPushBinding : Behaviour
{
    /// <summary>Obtains the plugin; a failure reaches the first caller.</summary>
    public static Func<IPushPlugin> GetPlugin { get => World.GetPlugin; set => World.GetPlugin = value; }

    // the current world's plugin, made on first use
    sealed class Push
    {
        public Func<IPushPlugin> GetPlugin = () => new DesktopPushPlugin();
        public IPushPlugin? Plugin;
    }

    static Push World => Runtime.Current.State<Push>();
    static IPushPlugin Plugin { get { var w = World; return w.Plugin ??= w.GetPlugin(); } }

    public static void initPush(string gameObject) => Plugin.initPush(gameObject);
    public static void setPushMode(bool turnOn) => Plugin.setPushMode(turnOn);
    public static string getVersion() => Plugin.getVersion();
    public static string getClientId() => Plugin.getClientId();

    public static bool isPushTurnOn()
    {
        bool on = Plugin.isPushTurnOn();
        Log.Info("GTPushBinding isPushTurnOn = " + (on ? "True" : "False"));
        return on;
    }

    public static void turnOnPush() => Plugin.turnOnPush();
    public static void turnOffPush() => Plugin.turnOffPush();
    public static bool setTag(string tags) => Plugin.setTag(tags) == 0;
    public static bool bindAlias(string alias) => Plugin.bindAlias(alias);
    public static bool unBindAlias(string alias) => Plugin.unBindAlias(alias);
    /// <summary>Switches pushing on again, as <see cref="turnOnPush"/>.</summary>
    public static void resume() => Plugin.turnOnPush();

    // Not part of this platform's push plugin.
    public static void setChannelId(string aChannelId) { }
    public static void destroy() { }
    public static void voipRegistration() { }

    /// <summary>Drops the current world's plugin and puts the desktop one back, as a new run over the same data would.</summary>
    internal static void Reset()
    {
        var w = World;
        w.Plugin = null;
        w.GetPlugin = () => new DesktopPushPlugin();
    }
}
