namespace Vale.TestKit;

/// <summary>The font the sample content ships (WenQuanYi Micro Hei: Latin and Chinese), found from the build output.</summary>
static class SampleFont
{
    public static readonly string Path = Find();

    static string Find()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(System.IO.Path.Combine(d.FullName, "Vale.sln"))) d = d.Parent;
        if (d == null) throw new InvalidOperationException("repository root (Vale.sln) not found above " + AppContext.BaseDirectory);
        return System.IO.Path.Combine(d.FullName, "content/Assets/Resources/Fonts/SquarePixelFont12.ttf");
    }
}
