namespace Vale.Engine;

public enum RuntimePlatform
{
    LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, LinuxEditor, WindowsEditor, OSXEditor,
}

/// <summary>Facts about the running application and the requests it makes of its host.</summary>
public static class Application
{
    static string? _persistent;
    static string? _install;

    public static RuntimePlatform Platform { get; set; } = Detect();
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool IsEditor => Platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;
    public static int PointerSize { get; set; } = IntPtr.Size;

    /// <summary>The folder of the executable, without a trailing slash.</summary>
    public static string InstallPath
    {
        get => _install ??= AppContext.BaseDirectory.TrimEnd('/', '\\').Replace('\\', '/');
        set => _install = value.TrimEnd('/', '\\').Replace('\\', '/');
    }

    /// <summary>The writable per-application folder, without a trailing slash.</summary>
    public static string PersistentDataPath
    {
        get => _persistent ??= DefaultPersistent();
        set => _persistent = value.TrimEnd('/', '\\').Replace('\\', '/');
    }

    /// <summary>The packaged content in force, without a trailing slash (<see cref="PackagedContent.Folder"/>).</summary>
    public static string StreamingAssetsPath => PackagedContent.Folder;

    static ApplicationState S => Runtime.Current.Application;

    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static bool RunInBackground { get => S.RunInBackground; set => S.RunInBackground = value; }
    /// <summary>Concurrent connections per server allowed to the HTTP client.</summary>
    public static int MaxConnectionsPerServer { get => S.MaxConnectionsPerServer; set => S.MaxConnectionsPerServer = value; }
    public static string Version { get; set; } = "1.0";
    /// <summary>
    /// The build number of the application (compared with the remote minimum): the ValeBuildNumber stamped at
    /// build time, never below 1 (0 would send every client to the store prompt). A deployment may replace it.
    /// </summary>
    public static int BuildNumber { get => _buildNumber; set => _buildNumber = value > 0 ? value : StampedBuildNumber; }
    static int _buildNumber = StampedBuildNumber;

    /// <summary>The number the build stamped into the executable (or into this library), 1 when none.</summary>
    public static int StampedBuildNumber => StampOf(System.Reflection.Assembly.GetEntryAssembly()) ?? StampOf(typeof(Application).Assembly) ?? 1;

    static int? StampOf(System.Reflection.Assembly? a)
    {
        if (a == null) return null;
        foreach (var m in a.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
            if (m is System.Reflection.AssemblyMetadataAttribute { Key: "ValeBuildNumber" } meta
                && int.TryParse(meta.Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0)
                return n;
        return null;
    }

    public static bool IsQuitting => S.IsQuitting;

    /// <summary>Raised when the current world shuts down; a handler belongs to the world it was added in.</summary>
    public static event Action? Quitting { add => S.Quitting += value; remove => S.Quitting -= value; }

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit()
    {
        var world = Runtime.Current;
        if (world.Application.IsQuitting) return;
        world.Application.IsQuitting = true;
        world.RequestQuit();
    }

    static RuntimePlatform Detect()
    {
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    static string DefaultPersistent()
    {
        var env = Environment.GetEnvironmentVariable("VALE_PERSISTENT_DIR");
        if (!string.IsNullOrEmpty(env)) return env.TrimEnd('/');
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Vale").Replace('\\', '/');
    }
}

/// <summary>
/// What one world asked of its host: quitting, frame rate, background running. The install and data folders,
/// platform and version are the process's and stay on <see cref="Application"/>.
/// </summary>
internal sealed class ApplicationState
{
    public bool IsQuitting;
    public Action? Quitting;
    public int TargetFrameRate = -1;
    public bool RunInBackground;
    public int MaxConnectionsPerServer = 10;
}
