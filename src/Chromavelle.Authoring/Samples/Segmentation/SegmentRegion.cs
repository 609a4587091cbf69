namespace Chromavelle.Authoring.Samples.Segmentation;

/// <summary>
/// One paintable region of a segmented picture, in image coordinates (y from the top).
/// The pole is the region pixel farthest from any wall; <see cref="Radius"/> is that distance.
/// </summary>
public sealed class SegmentRegion
{
    public int Id { get; init; }

    public int Color { get; init; }

    public int Area { get; set; }

    public int MinX { get; set; } = int.MaxValue;

    public int MinY { get; set; } = int.MaxValue;

    public int MaxX { get; set; } = -1;

    public int MaxY { get; set; } = -1;

    public int PoleX { get; set; }

    public int PoleY { get; set; }

    public int PoleSquaredDistance { get; set; } = -1;

    public double Radius => Math.Sqrt(PoleSquaredDistance);
}
