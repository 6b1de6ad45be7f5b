using System.Text;
using Vale.Engine.Desktop;

namespace Vale.Desktop.Tests;

public class TypedTextTests
{
    [Theory]
    [InlineData(0x41, "A")]
    [InlineData(0x4E2D, "中")]
    [InlineData(0x1F600, "\U0001F600")]   // outside the basic plane: a surrogate pair
    [InlineData(0x0A, "")]                // control characters are keys, not text
    [InlineData(0x7F, "")]
    [InlineData(0xD800, "")]              // a lone surrogate is no character
    [InlineData(0x110000, "")]
    public void TypedCodepointsBecomeText(int codepoint, string expected)
    {
        var sb = new StringBuilder();
        RaylibInput.AppendCodepoint(sb, codepoint);
        Assert.Equal(expected, sb.ToString());
    }
}
