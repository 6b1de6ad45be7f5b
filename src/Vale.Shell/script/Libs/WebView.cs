using Vale.Engine;

namespace Vale.Shell.Script.Libs;

public delegate void WebViewCallback(string message);

/// <summary>
/// The web-view component as scripts see it. This desktop has no embedded browser: an http or https page
/// opens in the system's browser (<see cref="SystemBrowser"/>) and the load is reported
/// back as "loaded:" + address on the next frame; any other address is refused through the error callback.
/// Frame, margins and visibility are kept, JavaScript calls are recorded.
/// </summary>
public sealed class WebViewObject : Behaviour
{
    private WebViewCallback? _callback, _error, _loaded;
    private readonly Queue<Action> _pending = new();
    private readonly List<string> _scripts = new();

    public string? Url { get; private set; }
    public bool Visible { get; private set; }
    public (int Left, int Top, int Right, int Bottom) Margins { get; private set; }
    public (int X, int Y, int Width, int Height) Frame { get; private set; }
    public IReadOnlyList<string> EvaluatedScripts => _scripts;

    public void Init(WebViewCallback? callback = null, WebViewCallback? error = null, WebViewCallback? loaded = null)
    {
        _callback = callback;
        _error = error;
        _loaded = loaded;
    }

    public void LoadURL(string url)
    {
        if (string.IsNullOrEmpty(url) || !SystemBrowser.TryOpen(url))
        {
            string bad = url ?? "";
            _pending.Enqueue(() => _error?.Invoke("invalid url: " + bad));
            return;
        }
        Url = url;
        _pending.Enqueue(() => (_loaded ?? _callback)?.Invoke("loaded:" + url));
    }

    public void SetFrame(int x, int y, int width, int height) => Frame = (x, y, width, height);

    /// <summary>Shows the view; the slide-in edge and the animation time have no effect on a browser page.</summary>
    public void Show(string edge = "none", float duration = 0.4f) => Visible = true;

    public void Hide() => Visible = false;

    public void SetMargins(int left, int top, int right, int bottom) => Margins = (left, top, right, bottom);

    public void SetVisibility(bool visible) => Visible = visible;

    public bool GetVisibility() => Visible;

    public void EvaluateJS(string js) => _scripts.Add(js);

    /// <summary>A message from the page to the scripts (what the page's bridge would send).</summary>
    public void SendMessage(string message) => _pending.Enqueue(() => _callback?.Invoke(message));

    protected override void Update()
    {
        while (_pending.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
