using Vale.Engine;

namespace Vale.Shell.Config;

/// <summary>Build constants, the run-time values shared by the boot and the game connection, and the two content roots.</summary>
public static class VantorConst
{
    // Fixed by contract (docs/contract.md): the data directory and key prefix on players' machines.
    public const string AppName = "vale";
    public const string AppPrefix = AppName + "_";
    public const string ExtName = ".unity3d";
    public const string AssetDir = "StreamingAssets";
    public const int GameFrameRate = 60;
    public const bool LuaBundleMode = true;
    /// <summary>The start scene's host object, which holds the five managers.</summary>
    public const string HostObjectName = "GameManager";

    public static string ResUrl = DeploymentSettings.Current.EffectiveResUrl;
    public static string WebUrl = DeploymentSettings.Current.EffectiveWebUrl;
    public static int SocketPort = 8668;
    public static string SocketAddress = DeploymentSettings.Current.SocketAddress;
    /// <summary>The server list: name, line feed, value, "|" per entry of the remote setting.</summary>
    public static string setting = "";

    /// <summary>
    /// Re-reads the deployment values (after the client replaced <see cref="DeploymentSettings.Current"/>).
    /// The game port is the build's own until the remote setting names one.
    /// </summary>
    public static void ApplyDeployment(DeploymentSettings s)
    {
        ResUrl = s.EffectiveResUrl;
        WebUrl = s.EffectiveWebUrl;
        SocketAddress = s.SocketAddress;
        SocketPort = s.SocketPort;
        setting = "";
        Application.BuildNumber = s.BuildID > 0 ? s.BuildID : Application.StampedBuildNumber;
        if (s.BuildID > 0) Log.Info($"build number {s.BuildID} from the BuildID setting (built as {Application.StampedBuildNumber})");
        else if (s.BuildID < 0) Log.Warning($"BuildID setting {s.BuildID} ignored; build number {Application.BuildNumber}");
    }

    /// <summary>
    /// The writable data directory, ending with "/". Phones and desktop builds use the persistent data
    /// directory + "/vale/"; the macOS editor uses the project folder. "d:/vale/" is kept only on Windows
    /// when drive D exists: elsewhere it would be a folder named "d:" in the working directory.
    /// A deployment's data directory setting wins over all of these.
    /// </summary>
    public static string DataPath
    {
        get
        {
            var over = DeploymentSettings.Current.DataDirectory;
            if (over.Length > 0) return WithSlash(over.Replace('\\', '/'));
            string n = AppName.ToLowerInvariant();
            if (Application.IsMobilePlatform) return Application.PersistentDataPath + "/" + n + "/";
            if (Application.Platform == RuntimePlatform.OSXEditor)
            {
                var install = Application.InstallPath;
                return install[..(install.LastIndexOf('/') + 1)] + n + "/";
            }
            if (Application.Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor && _windowsDriveD())
                return "d:/" + n + "/";
            return Application.PersistentDataPath + "/" + n + "/";
        }
    }

    /// <summary>Whether drive D is there; tests replace it.</summary>
    internal static Func<bool> _windowsDriveD = () => OperatingSystem.IsWindows() && Directory.Exists("d:/");

    /// <summary>The read-only packaged content, ending with "/". Content is located through <see cref="ContentRoots"/>.</summary>
    public static string AppContentPath() => Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => Application.InstallPath + "/Raw/",
        RuntimePlatform.Android => "jar:file://" + Application.InstallPath + "!/assets/",
        _ => PackagedContent.InstallFolder + "/",
    };

    static string WithSlash(string p) => p.EndsWith('/') ? p : p + "/";
}
