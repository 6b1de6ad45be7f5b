using System.Numerics;
using Vale.Engine;
using Vale.Engine.Hosting;
using Vale.Engine.UI;
using Vale.Scripting;

namespace Vale.Shell.UI;

/// <summary>
/// A script error at start or after a reload, shown over everything in the window: the message with its script
/// position and the traceback, light text on a plain dark background. Ctrl+C copies the text; any other key
/// closes it, as does the next reload that succeeds. Without a window nothing is shown (the log has it all).
/// </summary>
public sealed class ScriptErrorScreen : Behaviour
{
    public const string ObjectName = "ScriptErrorScreen";
    const int FontSize = 16;

    /// <summary>The text shown (and copied with Ctrl+C).</summary>
    public string Report { get; private set; } = "";

    /// <summary>The screen on show, if any.</summary>
    public static ScriptErrorScreen? Current { get; private set; }

    /// <summary>Shows <paramref name="e"/>, replacing an error on show; returns the screen, or null without a window.</summary>
    public static ScriptErrorScreen? Show(LuaScriptException e, string when) => Show(when, e.Message, e.LuaTraceback);

    /// <inheritdoc cref="Show(LuaScriptException, string)"/>
    public static ScriptErrorScreen? Show(string when, string message, string traceback) => ShowReport(Compose(when, message, traceback));

    /// <summary>The text of the screen for an error: when it happened, the message (which starts with the script position), the traceback.</summary>
    public static string Compose(string when, string message, string traceback)
    {
        var trace = traceback.Trim();
        return $"Script error {when}\n\n{message}" + (trace.Length > 0 ? "\n\n" + trace : "") +
               "\n\n(Ctrl+C copies this text; any other key closes it. It also closes when the scripts reload without error.)";
    }

    static ScriptErrorScreen? ShowReport(string report)
    {
        if (GameHost.Current?.Platform.Renderer is null) return null; // headless: the log line is the report
        Hide();
        var font = Font.Default ?? (_font ??= Vale.Shell.Boot.UpdatePanelLoader.LoadPanelFont());
        if (font == null)
        {
            Log.Warning("script error screen: no font in the installed or packaged content; the error is in the log only");
            return null;
        }
        var root = new SceneObject(ObjectName, typeof(Canvas), typeof(CanvasScaler));
        SceneObject.MarkPersistent(root);
        root.GetComponent<Canvas>()!.SortingOrder = short.MaxValue; // over every screen of the game

        var back = Stretch(root, "Background", 0).AddComponent<Image>();
        back.Color = new Color32(24, 26, 34, 255); // opaque, and it takes the clicks meant for the screen below
        var text = Stretch(root, "Text", 24).AddComponent<Text>();
        text.Font = font;
        text.FontSize = FontSize;
        text.Color = new Color32(235, 235, 235, 255);
        text.SupportRichText = false; // the message is shown as it is, tags and all
        text.Alignment = TextAnchor.UpperLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        text.text = report;

        var screen = root.AddComponent<ScriptErrorScreen>();
        screen.Report = report;
        Current = screen;
        Log.Info("script error screen: shown until a key is pressed or the scripts reload without error");
        return screen;
    }

    static Font? _font;

    /// <summary>Closes the screen on show, if any.</summary>
    public static void Hide()
    {
        if (Current is { IsDestroyed: false } c) Destroy(c.SceneObject);
        Current = null;
    }

    static SceneObject Stretch(SceneObject parent, string name, float inset)
    {
        var o = new SceneObject(name, ui: true);
        o.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
        return o;
    }

    protected override void Update()
    {
        foreach (var e in Input.Events)
        {
            if (e.Kind != InputEventKind.KeyDown) continue;
            bool ctrl = (e.Modifiers & KeyModifiers.Control) != 0 || Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
            if (e.Key == KeyCode.C && ctrl)
            {
                Input.SetClipboard(Report);
                Log.Info("script error screen: text copied to the clipboard");
                continue;
            }
            if (IsModifier(e.Key)) continue;
            Hide();
            return;
        }
    }

    static bool IsModifier(KeyCode k) => k is KeyCode.LeftShift or KeyCode.RightShift or KeyCode.LeftControl or KeyCode.RightControl
        or KeyCode.LeftAlt or KeyCode.RightAlt or KeyCode.LeftMeta or KeyCode.RightMeta or KeyCode.CapsLock or KeyCode.Numlock;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }
}
