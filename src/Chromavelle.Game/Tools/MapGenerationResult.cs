namespace Chromavelle.Game.Tools;

/// <summary>What a generator run wrote, and the points it had to leave out.</summary>
public sealed class MapGenerationResult
{
    public required string OutputPath { get; init; }

    public int RegionCount { get; init; }

    public long PointCount { get; init; }

    /// <summary>One entry per point file that listed pixels outside the picture.</summary>
    public IReadOnlyList<OutOfRangePoints> Skipped { get; init; } = [];
}
