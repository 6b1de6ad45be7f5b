using Vale.Engine;

namespace Vale.Shell.Services;

/// <summary>
/// First analytics service. Waiting for the analytics issue: for now it only logs what it would send.
/// </summary>
public sealed class TAClient
{
    static TAClient? _instance;
    public static TAClient GetInstance => _instance ??= new TAClient();

    public string AppId { get; private set; } = "";
    public string ServerUrl { get; private set; } = "";
    /// <summary>Events in the order they were sent (the real client posts them to the collector).</summary>
    public List<string> Sent { get; } = new();

    public void Init(string appid, string serverUrl)
    {
        AppId = appid; ServerUrl = serverUrl;
        Log.Info($"[TA] init {appid} {serverUrl}");
    }

    public void CustomEZEvent(string eventName)
    {
        Sent.Add(eventName);
        Log.Info($"[TA] event {eventName}");
    }

    internal static void Reset() => _instance = null;
}
