using System.Numerics;

namespace Vale.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>How a text generator lays a string out.</summary>
public struct TextGenerationSettings
{
    public Font? Font;
    public Color Color;
    /// <summary>Size in pixels per em before <see cref="ScaleFactor"/>.</summary>
    public int FontSize;
    public float LineSpacing;
    public bool RichText;
    /// <summary>Pixels per UI unit: sizes and extents are multiplied by it.</summary>
    public float ScaleFactor;
    public FontStyle FontStyle;
    public TextAnchor TextAnchor;
    public bool AlignByGeometry;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize;
    public int ResizeTextMaxSize;
    public bool UpdateBounds;
    public VerticalWrapMode VerticalOverflow;
    public HorizontalWrapMode HorizontalOverflow;
    /// <summary>The rectangle to lay out in, in generator pixels (already scaled).</summary>
    public Vector2 GenerationExtents;
    public Vector2 Pivot;
    public bool GenerateOutOfBounds;

    public static TextGenerationSettings Default => new()
    {
        Color = Color.White, FontSize = 14, LineSpacing = 1, RichText = true, ScaleFactor = 1, ResizeTextMinSize = 10,
        ResizeTextMaxSize = 40, Pivot = new Vector2(0.5f, 0.5f), HorizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalOverflow = VerticalWrapMode.Truncate,
    };
}

/// <summary>A laid-out line: first character index, height and top in generator pixels (y up).</summary>
public readonly record struct UILineInfo(int StartCharIdx, float Height, float TopY, float Width);

/// <summary>A laid-out character: pen position on the baseline and advance, in generator pixels.</summary>
public readonly record struct UICharInfo(Vector2 CursorPos, float CharWidth);
