using System.Collections.Immutable;
using Vale.Engine;
using Vale.Shell.Boot;
using Vale.Shell.Services.Analytics;

namespace Vale.Shell.Services;

/// <summary>
/// First analytics service (events and user properties). Events go through <see cref="AnalyticsClient"/>
/// to the collector of the TAServerUrl setting; tracking never waits on disk or network.
/// </summary>
public sealed class TAClient
{
    public const string QueueFile = ".vale-analytics-ta.jsonl";
    const int RecentKept = 256;

    static TAClient? _instance;
    static SceneObject? _object;

    /// <summary>The single instance; its persistent scene object "TAClient" is made on first use.</summary>
    public static TAClient GetInstance
    {
        get
        {
            if (!EngineObject.IsAlive(_object))
            {
                _object = new SceneObject("TAClient");
                SceneObject.MarkPersistent(_object);
            }
            return _instance ??= new TAClient();
        }
    }

    AnalyticsClient? _client;
    string? _account;
    ImmutableDictionary<string, object?> _super = ImmutableDictionary<string, object?>.Empty.WithComparers(StringComparer.Ordinal);
    readonly Queue<string> _recent = new();

    public string AppId { get; private set; } = "";
    public string ServerUrl { get; private set; } = "";
    /// <summary>Names of the latest events scripts and the boot tracked in this run (at most 256), oldest first.</summary>
    public IReadOnlyCollection<string> Sent => _recent;
    public AnalyticsClient? Client => _client;

    public TAClient() { }

    /// <summary>Starts the client for one project (normal mode, local time zone) with the automatic start event.</summary>
    public void Init(string appid, string serverUrl)
    {
        _client?.Dispose();
        AppId = appid; ServerUrl = serverUrl;
        _client = new AnalyticsClient("TA", appid, serverUrl, ContentRoots.DataPath + QueueFile, InstallIdentity.DeviceId);
        Log.Info($"[TA] init {appid} {serverUrl}");
        Track("track", "ta_app_start", null, automatic: true);
    }

    public void SetUID(string uid) => _account = uid;
    public void RemoveUID(string uid) => _account = null;

    public void SetSuperProperties(string eventName, string eventdata) => _super = _super.SetItem(eventName, eventdata);
    public void UnsetSuperProperty(string eventName) => _super = _super.Remove(eventName);

    public void CustomEZEvent(string eventName) => Track("track", eventName, null);

    public void CustomNorEvent(string eventName, string eventData) => Track("track", eventName, PropertyText.ParseNor(eventData));

    public void CustomQuestionnaireEvent(int questID, string questAnswer) =>
        Track("track", "Questionnaire", new Dictionary<string, object?> { ["Questionnaire_id"] = questID, ["Questionnaire_answer"] = questAnswer });

    public void UserSet(string name, string data, bool addTime) => User("user_set", name, data, addTime);
    public void UserSetOnce(string name, string data, bool addTime) => User("user_setOnce", name, data, addTime);
    public void UserAdd(string name, string data, bool addTime) =>
        User("user_add", name, PropertyText.Number(data, "user property " + name, data), addTime);

    public string GetDeviceId() => InstallIdentity.DeviceId;

    void User(string type, string name, object data, bool addTime)
    {
        if (_client == null) { NotStarted(name); return; }
        _client.Track(new AnalyticsEvent
        {
            Type = type, Name = name, Account = _account, TimeUtc = DateTime.UtcNow,
            ChangeTime = addTime ? DateTime.Now : null,
            Properties = new Dictionary<string, object?> { [name] = data },
        });
    }

    void Track(string type, string name, IReadOnlyDictionary<string, object?>? props, bool automatic = false)
    {
        if (_client == null) { NotStarted(name); return; }
        _client.Track(new AnalyticsEvent { Type = type, Name = name, Properties = props, Account = _account, SuperProperties = _super, TimeUtc = DateTime.UtcNow });
        if (automatic) return;
        if (_recent.Count == RecentKept) _recent.Dequeue();
        _recent.Enqueue(name);
    }

    static void NotStarted(string name) => Log.Warning($"[TA] {name} dropped: Init has not run");

    /// <summary>Stops the client (its queue stays on disk) and forgets the instance.</summary>
    internal static void Reset()
    {
        _instance?._client?.Dispose();
        _instance = null;
        _object = null;
    }
}
