using System.Collections.Concurrent;
using Vale.Shell.Script;
using Vale.Engine;

namespace Vale.Shell.Services;

/// <summary>
/// The bridge to the host application's account, payment and device functions. Calls go to the host
/// activity by method name; its answers come back as "kind|data" messages that reach the scripts'
/// SdkManager.OnMessage(kind, data) on the main thread.
/// </summary>
public sealed class SDKClient : Behaviour
{
    public const string GO_NAME = "SDKClient";
    public const string LUA_RECEIVER = "SdkManager";
    public const string LUA_METHOD = "OnMessage";
    const string NoActivity = "Android Jave Object = NULL!!";

    // the current world's bridge and activity maker: a new world starts without a bridge and with the desktop activity
    sealed class Bridge
    {
        public SDKClient? Instance;
        public Func<Action<string>, IHostActivity?> CreateActivity = send => new DesktopHostActivity(send);
    }

    static Bridge World => Runtime.Current.State<Bridge>();

    /// <summary>Makes the host activity when the bridge starts; given the way to send the bridge a message. Null: none.</summary>
    public static Func<Action<string>, IHostActivity?> CreateActivity { get => World.CreateActivity; set => World.CreateActivity = value; }

    public IHostActivity? mAndroidJO;
    readonly ConcurrentQueue<string> _messages = new();

    /// <summary>The single bridge, on its own persistent scene object "SDKClient".</summary>
    public static SDKClient GetInstance()
    {
        var world = World;
        if (EngineObject.IsAlive(world.Instance)) return world.Instance!;
        var go = new SceneObject(GO_NAME);
        SceneObject.MarkPersistent(go);
        var bridge = world.Instance = go.AddComponent<SDKClient>();
        bridge.Initialize();
        return bridge;
    }

    public void Initialize()
    {
        mAndroidJO = CreateActivity(Post);
        if (mAndroidJO == null) Log.Info(NoActivity);
    }

    /// <summary>Queues a message from the host side (any thread); delivered to <see cref="OnMessage"/> next frame.</summary>
    public void Post(string message) => _messages.Enqueue(message);

    protected override void Update()
    {
        while (_messages.TryDequeue(out var m))
        {
            try { OnMessage(m); }
            catch (Exception e) { Log.Error($"SDKClient.OnMessage failed: {e.Message}"); }
        }
    }

    /// <summary>A message "kind|data" for the scripts: SdkManager.OnMessage(kind, data); pieces after the second are dropped.</summary>
    public void OnMessage(string param)
    {
        Log.Info("OnMessage:" + param);
        var parts = param.Split('|');
        if (parts.Length < 2) throw new FormatException($"SDK message without \"|\": \"{param}\"");
        LuaClient.CallMethod(LUA_RECEIVER, LUA_METHOD, parts[0], parts[1]);
    }

    public void Login() => CallActivity("login");
    public void Verify() => CallActivity("verify");
    public void Logout() => CallActivity("logout");
    public void LogSwitch() => CallActivity("logswitch");
    public void ExitApp() => CallActivity("exitApp");
    public void Purchase(string param) => CallActivity("purchase", param);
    public void SetData(string param) => CallActivity("setData", param);
    public void CopyTextToClipboard(string text) => CallActivity("copyTextToClipboard", text);
    public int GetBuildID() => CallActivityInt("getbuildid");
    public void IsWebView(bool iswv) => CallActivity("iswebview", iswv);

    // Local notifications are not part of this platform's host.
    public void InitNotification() { }
    public void ClearNotification() { }
    public void PushNotification(int weeks, int second, string body) { }

    public void CallActivity(string method, params object?[] args)
    {
        if (mAndroidJO == null) { Log.Info(NoActivity); return; }
        mAndroidJO.Call(method, args);
    }

    public int CallActivityInt(string method, params object?[] args)
    {
        if (mAndroidJO == null) { Log.Info(NoActivity); return 0; }
        return mAndroidJO.CallInt(method, args);
    }

    public object? CallActivityObject(string method, params object?[] args)
    {
        if (mAndroidJO == null) { Log.Info(NoActivity); return null; }
        return mAndroidJO.CallObject(method, args);
    }

    protected override void OnDestroy()
    {
        var world = World;
        if (world.Instance == this) world.Instance = null;
    }
}
