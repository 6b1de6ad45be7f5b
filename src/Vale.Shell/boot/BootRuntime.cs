using Vale.Engine;
using Vale.Shell.Config;

namespace Vale.Shell.Boot;

/// <summary>The runtime settings the boot applies once at creation.</summary>
public static class BootRuntime
{
    public const int MaxConnectionsPerServer = 500;

    /// <summary>HTTP connections per host, no screen sleep, the build's frame rate, running in the background.</summary>
    public static void Apply()
    {
        Application.MaxConnectionsPerServer = MaxConnectionsPerServer;
        WebRequest.ResetClient();
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        // the deployment's frame cap (60 unless set); with vsync the display paces the frames instead
        var settings = DeploymentSettings.Current;
        Application.TargetFrameRate = settings.VSync ? -1 : settings.TargetFrameRate > 0 ? settings.TargetFrameRate : VantorConst.GameFrameRate;
        Application.RunInBackground = true;
    }

    /// <summary>The content base URL for this build's pointer size.</summary>
    public static string ResUrl(string baseUrl, int pointerSize) =>
        baseUrl + (pointerSize == 8 ? "64/" : pointerSize == 4 ? "32/" : "");
}
