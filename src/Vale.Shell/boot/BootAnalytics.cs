using Vale.Engine;
using Vale.Shell.Services;

namespace Vale.Shell.Boot;

/// <summary>The boot's analytics milestones; the first-time ones are sent once per installation.</summary>
public static class BootAnalytics
{
    const string NoPlayer = "无玩家信息";

    /// <summary>Starts both services and reports the start of the game.</summary>
    public static void Started(DeploymentSettings d)
    {
        TAClient.GetInstance.Init(d.TAAppId, d.TAServerUrl);
        TDClient.Init(d.TDAppId, d.TDChannel);
        TDClient.CustomEvent("开始游戏", NoPlayer);
    }

    // Fixed by contract (docs/contract.md): persistent keys and event names stored and sent.
    /// <summary>The first extraction ever ("isfirst").</summary>
    public static void FirstUpdateFinished() => Once("isfirst", "下载完成", "end_update");

    /// <summary>The first start of the scripts ever ("isfirst1").</summary>
    public static void FirstLoadingFinished() => Once("isfirst1", "加载完成", "end_loading");

    static void Once(string key, string tdEvent, string taEvent)
    {
        if (PersistentSettings.GetInt(key, 0) != 0) return;
        TDClient.CustomEvent(tdEvent, NoPlayer);
        TAClient.GetInstance.CustomEZEvent(taEvent);
        PersistentSettings.SetInt(key, 1);
    }
}
