using Raylib_cs;
using Vale.Engine.Hosting;

namespace Vale.Engine.Desktop;

/// <summary>The system clipboard, through the window (valid while the window is open).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => Raylib.SetClipboardText((text ?? "").Replace("\0", ""));
}
