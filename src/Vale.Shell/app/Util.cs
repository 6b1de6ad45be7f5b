using Vale.Engine;
using Vale.Shell.Assets;
using Vale.Shell.Boot;

// Fixed by contract (docs/contract.md): scripts reach the class by this module path.
namespace Halvix;

/// <summary>
/// One place for scripts and the shell's components to reach the managers, call script functions by name,
/// convert values, hash text and files, walk the scene tree, set drawing order, change the game-server
/// address, open web pages and read a few device facts. All members are static; scripts may also make one.
/// </summary>
public sealed partial class Util
{
    // The managers are components of the current world's host object: their references live in that world.
    sealed class Managers
    {
        public SceneObject? Host;
        public ResourceManager? Resources;
        public NetworkManager? Network;
        public SoundManager? Sound;
        public VideoManager? Video;
        public GameManager? Game;
    }

    static Managers World => Runtime.Current.State<Managers>();

    public static SceneObject? m_GameManager { get => World.Host; set => World.Host = value; }
    public static ResourceManager? resourceManager { get => World.Resources; set => World.Resources = value; }
    public static NetworkManager? networkManager { get => World.Network; set => World.Network = value; }
    public static SoundManager? soundManager { get => World.Sound; set => World.Sound = value; }
    public static VideoManager? videoManager { get => World.Video; set => World.Video = value; }
    public static GameManager? gameManager { get => World.Game; set => World.Game = value; }

    /// <summary>The host object "GameManager", looked up again whenever the cache is empty.</summary>
    public static SceneObject AppGameManager
    {
        get
        {
            if (!EngineObject.IsAlive(m_GameManager)) m_GameManager = SceneObject.Find(VantorConst.HostObjectName);
            return m_GameManager ?? throw new InvalidOperationException("the start scene has no \"GameManager\" object");
        }
    }

    /// <summary>Adds the five managers to the host object in order; each one's creation runs as it is added.</summary>
    public static void AddManager()
    {
        var host = AppGameManager;
        resourceManager = host.AddComponent<ResourceManager>();
        networkManager = host.AddComponent<NetworkManager>();
        soundManager = host.AddComponent<SoundManager>();
        videoManager = host.AddComponent<VideoManager>();
        // The boot reaches the others through its own seam, filled before its creation runs.
        BootServices.Managers = new HostManagers(resourceManager, networkManager, videoManager);
        gameManager = host.AddComponent<GameManager>();
    }

    public static GameManager? GetGameManager() => gameManager;
    public static ResourceManager? GetResourceManager() => resourceManager;
    public static NetworkManager? GetNetworkManager() => networkManager;
    public static SoundManager? GetSoundManager() => soundManager;
    public static VideoManager? GetVideoManager() => videoManager;

    public static string DataPath => ContentRoots.DataPath;
    public static string AppContentPath() => ContentRoots.AppContentPath;

    /// <summary>A URL of the content root for web requests.</summary>
    public static string GetRelativePath()
    {
        if (Application.IsEditor)
            return "file://" + Directory.GetCurrentDirectory().Replace('\\', '/') + "/Assets/StreamingAssets/";
        if (Application.IsMobilePlatform) return "file:///" + DataPath;
        return "file://" + AppContentPath();
    }

    public static void UnInitApp() => gameManager?.UnInitApp();

    public static int ScreenWidth() => gameManager?.ScreenWidth ?? Screen.Width;
    public static int ScreenHeight() => gameManager?.ScreenHeight ?? Screen.Height;

    public static string GetServers() => VantorConst.setting;
    public static void SetIp(string ip) => VantorConst.SocketAddress = ip;
    public static void SetPort(int port) => VantorConst.SocketPort = port;

    /// <summary>Forgets the managers of the current world (a new world starts without them).</summary>
    internal static void Reset()
    {
        m_GameManager = null;
        resourceManager = null; networkManager = null; soundManager = null; videoManager = null; gameManager = null;
        BootServices.Managers = HostManagers.None;
    }
}
