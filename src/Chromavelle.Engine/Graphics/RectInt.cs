/*
 * Does half-open rectangle arithmetic: XMax and YMax lie one past the last pixel, so touching
 * rectangles share an edge value but no pixel.
 */
namespace Chromavelle.Engine.Graphics;

/// <summary>An integer pixel rectangle; empty when width or height is not positive.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public int XMax => X + Width;

    public int YMax => Y + Height;

    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public RectInt Union(RectInt other)
    {
        if (IsEmpty)
        {
            return other;
        }

        if (other.IsEmpty)
        {
            return this;
        }

        // Empty operands have returned by now; a default one at (0, 0) would otherwise stretch the
        // bounds to the origin.
        int x = Math.Min(X, other.X);
        int y = Math.Min(Y, other.Y);
        return new RectInt(x, y, Math.Max(XMax, other.XMax) - x, Math.Max(YMax, other.YMax) - y);
    }

    public RectInt Intersect(RectInt other)
    {
        int x = Math.Max(X, other.X);
        int y = Math.Max(Y, other.Y);
        int w = Math.Min(XMax, other.XMax) - x;
        int h = Math.Min(YMax, other.YMax) - y;
        // Touching spans 0..4 and 4..8 give w = 4 - 4 = 0, hence the default rectangle.
        return w <= 0 || h <= 0 ? default : new RectInt(x, y, w, h);
    }
}
