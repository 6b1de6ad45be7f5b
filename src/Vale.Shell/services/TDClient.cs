using Vale.Engine;

namespace Vale.Shell.Services;

/// <summary>
/// Second analytics service. Waiting for the analytics issue: for now it only logs what it would send.
/// </summary>
public static class TDClient
{
    public static string AppId { get; private set; } = "";
    public static string Channel { get; private set; } = "";
    /// <summary>Events in the order they were sent, as (event id, content).</summary>
    public static List<(string Id, string Content)> Sent { get; } = new();

    public static void Init(string id, string channel)
    {
        AppId = id; Channel = channel;
        Log.Info($"[TD] init {id} {channel}");
    }

    public static void CustomEvent(string eventid, string content)
    {
        Sent.Add((eventid, content));
        Log.Info($"[TD] event {eventid} {content}");
    }

    internal static void Reset() { Sent.Clear(); AppId = ""; Channel = ""; }
}
