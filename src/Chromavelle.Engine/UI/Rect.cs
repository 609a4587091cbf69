/*
 * Holds a rectangle as its lower-left corner and size and derives edges, corners and centre from
 * them on each read, so they cannot disagree.
 */
using System.Numerics;

namespace Chromavelle.Engine.UI;

/// <summary>An axis-aligned rectangle of floats, y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Rect(Vector2 position, Vector2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public float XMin => X;

    public float YMin => Y;

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    /// <summary>
    /// Does not sort the corners: a max below min gives a negative size, and Contains is then false
    /// for every point.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min, max - min);

    /// <summary>Left and bottom edges are inside, right and top edges outside.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public Rect Intersect(Rect other)
    {
        float x = MathF.Max(X, other.X);
        float y = MathF.Max(Y, other.Y);
        float w = MathF.Min(XMax, other.XMax) - x;
        float h = MathF.Min(YMax, other.YMax) - y;
        // Rectangles that only touch or lie apart give a zero-size result: x ranges 0 to 10 and 20
        // to 30 give w = -10.
        return w <= 0 || h <= 0 ? new Rect(x, y, 0, 0) : new Rect(x, y, w, h);
    }
}
