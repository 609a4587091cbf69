/*
 * Compares pixel positions by value: both operators and the object overload end in the typed
 * Equals, and the hash combines the same two fields.
 */
using System.Globalization;

namespace Chromavelle.Game.Coloring.Fill;

/// <summary>A pixel position in texture coordinates (row 0 at the bottom); (-1, -1) means none.</summary>
public struct Point : IEquatable<Point>
{
    public int x;
    public int y;

    public Point(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>
    /// A default Point is (0, 0), a valid position, so absence must be set explicitly.
    /// </summary>
    public static Point None => new(-1, -1);

    /// <summary>
    /// Both coordinates must be -1: (-1, 5) is off the picture yet not none.
    /// </summary>
    public readonly bool IsNone => x == -1 && y == -1;

    public readonly bool Equals(Point other) => x == other.x && y == other.y;

    public override readonly bool Equals(object? obj) => obj is Point other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public static bool operator ==(Point left, Point right) => left.Equals(right);

    public static bool operator !=(Point left, Point right) => !left.Equals(right);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1})", x, y);
}
