/*
 * Gives a UI test a headless host with one overlay canvas, feeds that host simulated input and
 * collects log messages. The constructor subscribes to the static log event and runs one frame
 * before handing the screen over. Tests then build objects with Add, while Click and Drag run a
 * frame after each input change, so that the host meets every state in a frame of its own. Dispose
 * ends the log subscription.
 */
using System.Numerics;
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Engine.UI;

namespace Vale.TestKit;

/// <summary>A headless screen with one overlay canvas, simulated input and a record of the log.</summary>
sealed class UIScreen : IDisposable
{
    public static string FontPath => SampleFont.Path;
    static Font? _font;
    /// <summary>
    /// Loaded on first use, then shared by every screen in the process.
    /// </summary>
    public static Font Font => _font ??= Font.FromFile(FontPath);

    public HeadlessHost Host { get; }
    public SimulatedInput Input { get; } = new();
    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.RectTransform;
    public List<(string message, LogLevel level)> Logs { get; } = new();
    readonly LogHandler _handler;

    public UIScreen(int width = 800, int height = 600)
    {
        Host = new HeadlessHost(width: width, height: height);
        Host.Input = Input;
        // The lock covers only this append; code reading Logs while another thread logs must lock
        // the list as well.
        _handler = (m, _, l) => { lock (Logs) Logs.Add((m, l)); };
        Log.MessageReceived += _handler;
        Canvas = new SceneObject("Canvas", ui: true).AddComponent<Canvas>();
        Host.Step();
    }

    public void Dispose() => Log.MessageReceived -= _handler;

    /// <summary>An object centred at a point measured from its parent's top-left (y down), with a size.</summary>
    public SceneObject Add(string name, Vector2 centre, Vector2 size, Transform? parent = null, bool active = true)
    {
        var o = new SceneObject(name, ui: true);
        // Switched off before it is parented, so it never joins the canvas active.
        if (!active) o.SetActive(false);
        o.Transform.SetParent(parent ?? Root, false);
        var rt = (RectTransform)o.Transform;
        // Anchored to the parent's top-left, so positions read like screen coordinates within the parent.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.SizeDelta = size;
        // Anchored y grows upwards, so a centre of (100, 40) becomes (100, -40).
        rt.AnchoredPosition = new Vector2(centre.X, -centre.Y);
        return o;
    }

    public T Add<T>(string name, Vector2 centre, Vector2 size, Transform? parent = null) where T : Component, new() =>
        Add(name, centre, size, parent).AddComponent<T>();

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void Click(Vector2 at)
    {
        Input.MoveTo(at); Step();
        Input.Press(); Step();
        Input.Release(); Step();
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Input.MoveTo(from); Step();
        Input.Press(); Step();
        // Starting at 1 skips the point already pressed and ends exactly on the target: 5 steps
        // give 0.2, 0.4 and so on to 1.
        for (int i = 1; i <= steps; i++) { Input.MoveTo(Vector2.Lerp(from, to, i / (float)steps)); Step(); }
        Input.Release(); Step();
    }
}
