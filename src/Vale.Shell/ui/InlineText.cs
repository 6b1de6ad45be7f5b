using System.Numerics;
using System.Text.RegularExpressions;
using Vale.Engine;
using Vale.Engine.UI;

namespace Vale.Shell.UI;

/// <summary>One frame of an inline sprite: a pixel rectangle of the asset's texture (top-left origin).</summary>
public sealed record InlineSpriteFrame(RectangleF Rect)
{
    /// <summary>Templates write a frame as its rectangle, [x, y, width, height].</summary>
    public InlineSpriteFrame(float x, float y, float width, float height) : this(new RectangleF(x, y, width, height)) { }
}

/// <summary>A named, possibly animated, inline sprite: its frames in order.</summary>
public sealed class InlineSpriteGroup
{
    public string Tag { get; set; } = "";
    public List<InlineSpriteFrame> Frames { get; set; } = new();
}

/// <summary>
/// A sheet of inline sprites: an id (used in tags), a texture and its sprite groups. Authored in templates as
/// {"Id": 0, "TexSource": {"$asset": ...}, "Groups": [{"Tag": "#1", "Frames": [[x, y, w, h]]}]}.
/// </summary>
public sealed class InlineSpriteAsset
{
    public int Id { get; set; }
    public Texture2D? TexSource { get; set; }
    public List<InlineSpriteGroup> Groups { get; set; } = new();
}

/// <summary>
/// The least of an inline-sprite text widget: it shows its text with inline-sprite tags ("[" optional "-"
/// digits "#" name "]") removed, and reports the preferred size of the shown text.
/// </summary>
public class InlineText : Text
{
    static readonly Regex _tag = new(@"\[-?\d+#.+?\]", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    string _input = "";

    /// <summary>Assets whose sprites the tags name (by asset id).</summary>
    public List<InlineSpriteAsset> SpriteAssets { get; } = new();

    /// <summary>The text with every inline-sprite tag removed.</summary>
    public string GetOutputText(string? input) => string.IsNullOrEmpty(input) ? "" : _tag.Replace(input, "");

    /// <summary>The text as given, tags included; the widget shows it without them.</summary>
    public override string text
    {
        get => _input;
        set
        {
            value ??= "";
            if (_input == value) return;
            _input = value;
            base.text = GetOutputText(value);
        }
    }
}
