using System.Text.Json;
using Vale.Engine;

namespace Vale.Shell.Services;

/// <summary>
/// The host application's side of the SDK bridge: named methods the bridge calls, and messages
/// ("kind|data") it sends back. A phone build puts its activity behind this; the desktop has its own.
/// </summary>
public interface IHostActivity
{
    void Call(string method, params object?[] args);
    int CallInt(string method, params object?[] args);
    object? CallObject(string method, params object?[] args);
}

/// <summary>
/// The desktop's host activity. Known methods by name only (nothing is looked up by reflection); the
/// account answers arrive on a later frame through <see cref="SDKClient.OnMessage"/>. See docs/services.md.
/// </summary>
public sealed class DesktopHostActivity : IHostActivity
{
    /// <summary>Answer of the services the desktop does not have (after "kind|").</summary>
    public const string NoServiceAnswer = "{\"code\":-1,\"msg\":\"no such service on desktop\"}";

    readonly Action<string> _send;

    /// <param name="send">Delivers a message to the bridge on a later frame.</param>
    public DesktopHostActivity(Action<string> send) => _send = send;

    public void Call(string method, params object?[] args) => Dispatch(method, args);

    public int CallInt(string method, params object?[] args) => Dispatch(method, args) is int n ? n : 0;

    public object? CallObject(string method, params object?[] args) => Dispatch(method, args);

    object? Dispatch(string method, object?[] args)
    {
        switch (method)
        {
            case "copyTextToClipboard":
                Input.SetClipboard(args.Length > 0 ? args[0]?.ToString() ?? "" : "");
                return null;
            case "exitApp":
                Log.Info("SDKClient: exitApp, quitting");
                Application.Quit();
                return null;
            case "getbuildid":
                return Application.BuildNumber;
            case "getbangs":
                return "";
            case "login":
                _send("login|" + JsonSerializer.Serialize(new Dictionary<string, object>
                {
                    ["uid"] = InstallIdentity.AccountId, ["channel"] = "desktop", ["guest"] = true,
                }));
                return null;
            case "logout":
                _send("logout|");
                return null;
            case "verify" or "logswitch" or "purchase" or "setData" or "iswebview":
                Log.Info($"SDKClient: {method} has no service on desktop");
                _send(method + "|" + NoServiceAnswer);
                return null;
            default:
                Log.Error($"SDKClient: unknown host method \"{method}\"");
                return null;
        }
    }
}
