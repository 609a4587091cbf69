namespace Chromavelle.Game.Tools;

/// <summary>Points of one point file that fall outside 0 .. size − 1 and were not drawn.</summary>
public sealed class OutOfRangePoints
{
    public required string PointFile { get; init; }

    public int Count { get; set; }

    /// <summary>The first few offending points, in file order.</summary>
    public List<(int X, int Y)> First { get; } = [];

    public override string ToString() =>
        $"{PointFile}: {Count} point(s) outside the picture, first {string.Join(", ", First.Select(p => $"({p.X}, {p.Y})"))}";
}
