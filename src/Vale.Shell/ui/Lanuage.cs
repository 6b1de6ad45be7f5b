using System.Numerics;
using Vale.Engine;
using Vale.Engine.UI;
using Vale.Scripting.Binding;

namespace Vale.Shell.UI;

/// <summary>Fits a text's rectangle to its text along one axis (shared by <see cref="Lanuage"/> and <see cref="DynamicalSizeText"/>).</summary>
internal static class TextFit
{
    /// <summary>Vertical: keep the reference width, take the lines' height. Horizontal: keep the reference height, take the line's width.</summary>
    public static void Fit(Text text, RectTransform rect, Vector2 reference, Vector2 reset, int axis)
    {
        if (axis == 1)
        {
            if (text.PreferredHeight > reference.Y || text.PreferredWidth != 0)
            {
                rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, reference.X);
                rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, text.PreferredHeight);
                return;
            }
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, reset.X);
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, reset.Y);
        }
        else if (axis == 0)
        {
            if (text.PreferredWidth > reference.X || text.PreferredWidth != 0)
            {
                rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, reference.Y);
                rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, text.PreferredWidth);
                return;
            }
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, reset.X);
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, reset.Y);
        }
    }
}

// Fixed by contract (docs/contract.md): templates and scripts name the component so.
/// <summary>
/// Shows the language-table string of its key in the text widget beside it, and can fit the widget's rectangle
/// to whatever text it is given.
/// </summary>
public class Lanuage : Behaviour
{
    public enum StartAxisType { Horizontal = 0, Vertical = 1 }

    public int index;
    public bool mAdaptiveSize;
    public StartAxisType mStartAxis = StartAxisType.Horizontal;
    [LuaHidden]
    public Text? text;
    [LuaHidden]
    public Vector2 mRectSize;
    [LuaHidden]
    public RectTransform? mRect;
    [LuaHidden]
    public float mRectSize_BeginX;
    [LuaHidden]
    public float mRectSize_BeginY;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        if (index <= 0 || text == null) return;
        var results = UISeams.CallMethod("LanguageManager", "GetString", [index]);
        if (results is { Length: > 0 } && results[0] != null) text.text = Convert.ToString(results[0], System.Globalization.CultureInfo.InvariantCulture) ?? "";
        else Log.Error("缺少语言包======================" + index);
    }

    void Capture()
    {
        text ??= GetComponent<Text>();
        mRect = Transform as RectTransform;
        if (mRect == null) return;
        mRectSize = mRect.SizeDelta;
        mRectSize_BeginX = mRectSize.X;
        mRectSize_BeginY = mRectSize.Y;
    }

    public void SetText(string value)
    {
        if (mRect == null) Capture();
        if (text != null) text.text = value ?? "";
        TextAdapt();
    }

    public void TextAdapt()
    {
        if (!mAdaptiveSize || text == null) return;
        if (mRect == null) Capture();
        if (mRect == null) return;
        TextFit.Fit(text, mRect, mRectSize, new Vector2(mRectSize_BeginX, mRectSize_BeginY), (int)mStartAxis);
    }
}

/// <summary>A text widget whose rectangle follows its text each time the text changes.</summary>
public class DynamicalSizeText : Text
{
    public enum StartAxisType { Horizontal = 0, Vertical = 1 }

    public bool mAdaptiveSize;
    public StartAxisType mStartAxis = StartAxisType.Horizontal;
    public Vector2 mRectSize;
    public RectTransform? mRect;
    public float mRectSize_BeginX;
    public float mRectSize_BeginY;

    protected override void Awake()
    {
        base.Awake();
        if (mRect != null) return; // authored: keep it, the reset size stays (0, 0)
        mRect = RectTransform;
        mRectSize = mRect.SizeDelta;
        mRectSize_BeginX = mRectSize.X;
        mRectSize_BeginY = mRectSize.Y;
    }

    public override string text
    {
        get => base.text;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                if (!string.IsNullOrEmpty(m_Text)) base.text = "";
                return;
            }
            if (m_Text == value) return;
            base.text = value;
            TextAdapt();
        }
    }

    public void TextAdapt()
    {
        if (!mAdaptiveSize) return;
        if (mRect == null)
        {
            mRect = RectTransform;
            mRectSize = mRect.SizeDelta;
            mRectSize_BeginX = mRectSize.X;
            mRectSize_BeginY = mRectSize.Y;
        }
        TextFit.Fit(this, mRect, mRectSize, new Vector2(mRectSize_BeginX, mRectSize_BeginY), (int)mStartAxis);
    }
}
