using System.Numerics;
using Vale.Engine.UI;
using Vale.Shell.UI;

namespace Vale.Shell.Tests.UI;

public class GradientTests
{
    static readonly Color _bottom = new(1, 0, 0, 1), _top = new(0, 0, 1, 1);

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void VerticalRampGivesTheBottomTheStartAndTheTopTheEnd(float offset)
    {
        using var s = new UIScreen();
        var img = s.Add("quad", new(100, 100), new(50, 50)).AddComponent<Image>();
        var grad = img.SceneObject.AddComponent<UIGradient>();
        grad.gradient = Gradient.Of(_bottom, _top);
        grad.Offset = offset;
        img.Rebuild();
        var v = img.GetMeshVertices();
        Color32 bottom = grad.gradient.Evaluate(0 - offset), top = grad.gradient.Evaluate(1 - offset);
        foreach (var x in v) Assert.Equal(x.Position.Y < 0 ? bottom : top, x.Color);
    }

    [Fact]
    public void HorizontalRampAndMultiLineTextSpanTheWholeMesh()
    {
        using var s = new UIScreen();
        var t = s.Add("t", new(200, 200), new(300, 200)).AddComponent<Text>();
        t.Font = UIScreen.Font;
        t.text = "first\nsecond\nthird";
        var grad = t.SceneObject.AddComponent<UIGradient>();
        grad.gradient = Gradient.Of(_bottom, _top);
        t.Rebuild();
        var v = t.GetMeshVertices();
        var top = v.MaxBy(x => x.Position.Y); var bottom = v.MinBy(x => x.Position.Y);
        Assert.Equal((Color32)_top, top.Color);
        Assert.Equal((Color32)_bottom, bottom.Color);
        // A middle line is neither end colour: the ramp spans the block, not each line.
        int secondLine = "first\n".Length;
        var mid = v[4 * secondLine];
        Assert.NotEqual((Color32)_top, mid.Color);
        Assert.NotEqual((Color32)_bottom, mid.Color);

        grad.GradientType = UIGradient.Type.Horizontal;
        t.Rebuild();
        v = t.GetMeshVertices();
        Assert.Equal((Color32)_bottom, v.MinBy(x => x.Position.X).Color);
        Assert.Equal((Color32)_top, v.MaxBy(x => x.Position.X).Color);
    }
}
