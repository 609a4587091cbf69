namespace Chromavelle.Authoring.Samples.Segmentation;

/// <summary>
/// A picture cut into regions: <see cref="RegionOf"/> holds, for every pixel (rows from the top), the index of its
/// region in <see cref="Regions"/>, or -1 on a wall. Walls are one pixel wide and frame the picture.
/// </summary>
public sealed class SegmentedPicture
{
    public SegmentedPicture(int size, int[] regionOf, IReadOnlyList<SegmentRegion> regions, int mergedShapes, int inkedFragments)
    {
        Size = size;
        RegionOf = regionOf;
        Regions = regions;
        MergedShapes = mergedShapes;
        InkedFragments = inkedFragments;
    }

    public int Size { get; }

    public int[] RegionOf { get; }

    public IReadOnlyList<SegmentRegion> Regions { get; }

    /// <summary>Drawn pieces that were too small or thin and were merged into a neighbour.</summary>
    public int MergedShapes { get; }

    /// <summary>Slivers cut off by walls that were turned into outline.</summary>
    public int InkedFragments { get; }

    public bool IsWall(int x, int y) => RegionOf[(y * Size) + x] < 0;
}
