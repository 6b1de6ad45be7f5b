/*
 * Gives the UI tests a windowless screen to work on and a component that records pointer events.
 * UIScreen joins a HeadlessHost, a SimulatedInput and one canvas: tests place objects with Add,
 * queue input and call Step to let the engine process it. Click and Drag bundle the usual
 * sequences of input and frames.
 */
using System.Numerics;
using Vale.Engine.Hosting;
using Vale.Engine.UI;

namespace Vale.Engine.Tests.UI;

/// <summary>A headless screen with one overlay canvas and simulated input.</summary>
sealed class UIScreen
{
    public static string FontPath => SampleFont.Path;
    static Font? _font;
    /// <summary>
    /// Loaded on first use and then shared by all screens, so glyphs drawn by one test stay in its
    /// texture for the next. Load from FontPath to get a font of your own.
    /// </summary>
    public static Font Font => _font ??= Font.FromFile(FontPath);

    public HeadlessHost Host { get; }
    public SimulatedInput Input { get; } = new();
    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.RectTransform;

    public UIScreen(int width = 800, int height = 600)
    {
        Host = new HeadlessHost(width: width, height: height);
        Host.Input = Input;
        var o = new SceneObject("Canvas", ui: true);
        Canvas = o.AddComponent<Canvas>();
        // Runs one frame with the empty canvas, so a test's first Step is not the first frame of
        // the host.
        Host.Step();
    }

    /// <summary>An object whose rectangle is centred at a screen point (top-left origin) with a size.</summary>
    public SceneObject Add(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var o = new SceneObject(name, ui: true);
        o.Transform.SetParent(parent ?? Root, false);
        // The cast relies on ui: true, which gives the object a RectTransform.
        var rt = (RectTransform)o.Transform;
        var p = parent as RectTransform ?? Root;
        // Anchor to the parent's top-left so positions read like screen coordinates within the parent.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.SizeDelta = size;
        // Screen y grows downwards and anchored y upwards, hence the sign: a centre of (50, 30)
        // becomes (50, -30).
        rt.AnchoredPosition = new Vector2(centre.X, -centre.Y);
        return o;
    }

    public T Add<T>(string name, Vector2 centre, Vector2 size, Transform? parent = null) where T : Component, new() =>
        Add(name, centre, size, parent).AddComponent<T>();

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>
    /// Move, press and release each get a frame of their own, three in all. The pointer stays at
    /// the point afterwards, so the widget there remains hovered.
    /// </summary>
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
        // With 5 steps the pointer goes 1/5, 2/5 and so on, and the last step lands exactly on the
        // end point. With 0 steps it never leaves the start.
        for (int i = 1; i <= steps; i++) { Input.MoveTo(Vector2.Lerp(from, to, i / (float)steps)); Step(); }
        Input.Release(); Step();
    }
}

/// <summary>Records the pointer events an object receives.</summary>
sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public readonly List<string> Events = new();
    public readonly List<PointerEventData> Data = new();
    /// <summary>
    /// Adds to both lists together, so Events[i] and Data[i] describe the same event.
    /// </summary>
    void Rec(string n, PointerEventData d) { Events.Add(n); Data.Add(d); }
    public void OnPointerDown(PointerEventData e) => Rec("down", e);
    public void OnPointerUp(PointerEventData e) => Rec("up", e);
    public void OnPointerClick(PointerEventData e) => Rec("click", e);
    public void OnPointerEnter(PointerEventData e) => Rec("enter", e);
    public void OnPointerExit(PointerEventData e) => Rec("exit", e);
    public void OnBeginDrag(PointerEventData e) => Rec("begindrag", e);
    /// <summary>
    /// Position and delta are rounded into the text, as in "drag 120,80 d5,0", so a test can
    /// compare whole sequences as strings.
    /// </summary>
    public void OnDrag(PointerEventData e) => Rec($"drag {e.Position.X:0},{e.Position.Y:0} d{e.Delta.X:0},{e.Delta.Y:0}", e);
    public void OnEndDrag(PointerEventData e) => Rec("enddrag", e);
    public void OnScroll(PointerEventData e) => Rec("scroll", e);
}
