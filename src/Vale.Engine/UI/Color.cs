/*
 * Keeps colours in two forms, float channels for arithmetic and byte channels for vertices, and
 * converts between them implicitly. The float constructor, operators and Vector4 conversions do
 * not clamp, so a channel outside 0 to 1 survives until the byte conversion cuts it to range. The
 * parser for markup colours reads hex digits through the byte form and looks names up directly.
 * Both structs are mutable values compared channel by channel.
 */
using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>A colour with float channels, 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// With t outside 0 to 1 this extrapolates: from 0.2 to 0.6 at t = 1.5 gives 0.8. The result
    /// may leave the 0 to 1 range.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled along with the colour channels, so halving a colour also makes it half as
    /// opaque.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Clamping comes first, because a cast of a value beyond 255 would not saturate. 0.5 becomes
    /// 127.5 and rounds to 128, which converts back to about 0.502, so a round trip through bytes
    /// is not exact.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or one of a few colour names (rich-text colour tags).</summary>
    public static bool TryParseHtml(string s, out Color color)
    {
        // Assigned before the checks, so a caller that ignores a false result still gets white.
        color = White;
        if (string.IsNullOrEmpty(s)) return false;
        if (s[0] != '#')
        {
            // Lower-casing makes names case-insensitive. "green" is the half-bright shade here,
            // while the Green property is what "lime" gives.
            Color? named = s.ToLowerInvariant() switch
            {
                "red" => Red,
                "green" => new Color(0, 0.5f, 0),
                "lime" => Green,
                "blue" => Blue,
                "white" => White,
                "black" => Black,
                "yellow" => new Color(1, 0.92f, 0.016f),
                "cyan" => new Color(0, 1, 1),
                "magenta" => new Color(1, 0, 1),
                "grey" or "gray" => Gray,
                "orange" => new Color(1, 0.65f, 0),
                "purple" => new Color(0.5f, 0, 0.5f),
                "brown" => new Color(0.65f, 0.16f, 0.16f),
                _ => null,
            };
            if (named is null) return false;
            color = named.Value;
            return true;
        }
        var hex = s.AsSpan(1);
        if (hex.Length is 3 or 4)
        {
            // The short forms double each digit: "1AF" widens to "11AAFF", and a fourth digit
            // becomes the alpha pair.
            Span<char> wide = stackalloc char[hex.Length * 2];
            for (int i = 0; i < hex.Length; i++) wide[2 * i] = wide[2 * i + 1] = hex[i];
            return Parse(wide, out color);
        }
        return Parse(hex, out color);

        static bool Parse(ReadOnlySpan<char> h, out Color c)
        {
            c = White;
            if (h.Length is not (6 or 8) || !uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
            // Six digits carry no alpha, so they move up one byte and an opaque alpha fills the
            // gap: FF8000 becomes FF8000FF. Both lengths then unpack alike, red from the top byte.
            if (h.Length == 6) v = (v << 8) | 0xFF;
            c = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
    }

    /// <summary>
    /// Exact float comparison: two colours that differ by a rounding error are unequal.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})";
}

/// <summary>A colour with byte channels, as vertices carry it.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }

    public static Color32 White => new(255, 255, 255, 255);

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// The four bytes fill the 32 bits without overlap, red lowest, so different colours have
    /// different hashes.
    /// </summary>
    public override readonly int GetHashCode() => R | G << 8 | B << 16 | A << 24;
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";

    /// <summary>Component-wise product, as a tint applies.</summary>
    public static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
