using System.Numerics;
using Vale.Engine;
using Vale.Engine.UI;
using Vale.Shell.UI;

namespace Vale.Shell.Tests.UI;

public class TextComponentTests
{
    static Text Label(UIScreen s, Vector2 size, Func<SceneObject, Text>? make = null)
    {
        var o = s.Add("label", new(300, 300), size);
        var t = make?.Invoke(o) ?? o.AddComponent<Text>();
        t.Font = UIScreen.Font;
        t.FontSize = 20;
        return t;
    }

    static float LineH => UIScreen.Font.LineHeight(20);

    [Fact]
    public void MissingLanguageEntryLogsTheKeyAndKeepsTheAuthoredText()
    {
        using var s = new UIScreen();
        var o = new SceneObject("label", ui: true);
        o.SetActive(false);
        o.Transform.SetParent(s.Root, false);
        o.AddComponent<Text>().text = "authored";
        var lang = o.AddComponent<Lanuage>();
        lang.index = 12;
        var asked = new List<object?>();
        UISeams.CallMethod = (module, fn, args) => { asked.Add($"{module}.{fn}({args[0]})"); return [null]; };
        try { o.SetActive(true); }
        finally { UISeams.CallMethod = UISeams.DefaultCallMethod; }
        Assert.Equal(["LanguageManager.GetString(12)"], asked);
        Assert.Equal("authored", o.GetComponent<Text>()!.text);
        Assert.Contains(s.Logs, l => l.message == "缺少语言包======================12" && l.level == LogLevel.Error);
    }

    [Fact]
    public void LanguageEntryReplacesTheTextAndNoKeyAsksNothing()
    {
        using var s = new UIScreen();
        UISeams.CallMethod = (_, _, args) => [$"词{args[0]}"];
        try
        {
            var o = new SceneObject("a", ui: true); o.SetActive(false);
            o.AddComponent<Text>();
            o.AddComponent<Lanuage>().index = 7;
            o.SetActive(true);
            Assert.Equal("词7", o.GetComponent<Text>()!.text);
            var none = new SceneObject("b", ui: true); none.SetActive(false);
            none.AddComponent<Text>().text = "keep";
            none.AddComponent<Lanuage>().index = 0;
            none.SetActive(true);
            Assert.Equal("keep", none.GetComponent<Text>()!.text);
        }
        finally { UISeams.CallMethod = UISeams.DefaultCallMethod; }
    }

    [Fact]
    public void TheLanguageTableOfARealScriptStateFillsTheText()
    {
        using var s = new UIScreen();
        using var lua = new Vale.Scripting.LuaState();
        lua.DoString("LanguageManager = { GetString = function(k) if k == 3 then return nil end return '文本' .. k end }");
        UISeams.CallMethod = (m, f, a) => lua.CallByName(m + "." + f, a);
        try
        {
            Text Make(int key)
            {
                var o = new SceneObject("t" + key, ui: true); o.SetActive(false);
                o.AddComponent<Text>().text = "authored";
                o.AddComponent<Lanuage>().index = key;
                o.SetActive(true);
                return o.GetComponent<Text>()!;
            }
            Assert.Equal("文本5", Make(5).text);
            Assert.Equal("authored", Make(3).text);
            Assert.Contains(s.Logs, l => l.message == "缺少语言包======================3");
        }
        finally { UISeams.CallMethod = UISeams.DefaultCallMethod; }
    }

    public static TheoryData<string, float, float> VerticalCases => new()
    {
        // text, expected width, expected height (in lines; 0 = the reference 40)
        { "one\ntwo\nthree", 200, 3 },
        { "one", 200, 1 },
        { "", 200, 0 },
    };

    [Theory]
    [MemberData(nameof(VerticalCases))]
    public void VerticalFitKeepsTheReferenceWidthAndTakesTheLinesHeight(string text, float width, float lines)
    {
        using var s = new UIScreen();
        var t = Label(s, new(200, 40));
        var lang = t.SceneObject.AddComponent<Lanuage>();
        lang.mAdaptiveSize = true;
        lang.mStartAxis = Lanuage.StartAxisType.Vertical;
        lang.SetText(text);
        var size = t.RectTransform.Rect.Size;
        Assert.Equal(width, size.X, 2);
        Assert.Equal(lines == 0 ? 40 : lines * LineH, size.Y, 2);
        // Later fits measure against the captured size, not the last fit.
        lang.SetText("x");
        Assert.Equal(LineH, t.RectTransform.Rect.Height, 2);
    }

    [Fact]
    public void HorizontalFitTakesTheLineWidthAndKeepsTheHeight()
    {
        using var s = new UIScreen();
        var t = Label(s, new(100, 40));
        var lang = t.SceneObject.AddComponent<Lanuage>();
        lang.mAdaptiveSize = true;
        lang.SetText("a rather long line of text");
        Assert.Equal(t.PreferredWidth, t.RectTransform.Rect.Width, 2);
        Assert.True(t.RectTransform.Rect.Width > 100);
        Assert.Equal(40, t.RectTransform.Rect.Height);
        lang.SetText("ab");
        Assert.True(t.RectTransform.Rect.Width < 40);
        Assert.Equal(40, t.RectTransform.Rect.Height);
        lang.mAdaptiveSize = false;
        lang.SetText("a rather long line of text again");
        Assert.True(t.RectTransform.Rect.Width < 40);
    }

    [Fact]
    public void DynamicalSizeTextFitsOnChangeOnly()
    {
        using var s = new UIScreen();
        var t = (DynamicalSizeText)Label(s, new(100, 30), o => o.AddComponent<DynamicalSizeText>());
        t.mAdaptiveSize = true;
        t.text = "hello there";
        float w = t.RectTransform.Rect.Width;
        Assert.Equal(t.PreferredWidth, w, 2);
        s.Step();
        int rebuilds = MeshRebuilds();
        t.RectTransform.SizeDelta = new Vector2(77, 30); // moved by hand: an equal text must not refit
        s.Step();
        rebuilds = MeshRebuilds();
        t.text = "hello there";
        s.Step();
        Assert.Equal(77, t.RectTransform.Rect.Width);
        Assert.Equal(rebuilds, MeshRebuilds());
        t.text = "";
        Assert.Equal("", t.text);
        Assert.Equal(77, t.RectTransform.Rect.Width);
        t.mAdaptiveSize = false;
        t.text = "a much much longer text than before";
        Assert.Equal(77, t.RectTransform.Rect.Width);
    }

    static int MeshRebuilds() => UIDrawList.Current.Version;
}
