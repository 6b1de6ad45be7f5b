/*
 * Stores a corner and a size and derives the other corners from them on each read; the record's
 * value equality lets callers detect a changed rectangle.
 */
using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>A rectangle in UI space: (X, Y) is the minimum corner, y grows upwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Position => new(X, Y);

    /// <summary>
    /// Edges count as inside here, unlike in Overlaps: (0, 0, 10, 10) contains (10, 10) but does
    /// not overlap a rectangle starting at X = 10.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    public static Rect MinMax(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
}
