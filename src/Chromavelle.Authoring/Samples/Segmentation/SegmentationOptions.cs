namespace Chromavelle.Authoring.Samples.Segmentation;

/// <summary>Limits under which a drawn shape is too small to tap and is merged into a neighbour.</summary>
public sealed record SegmentationOptions
{
    public static SegmentationOptions Default { get; } = new();

    /// <summary>Shapes with fewer pixels are merged.</summary>
    public int MinArea { get; init; } = 200;

    /// <summary>Shapes thinner than this many pixels everywhere are merged.</summary>
    public int MinThickness { get; init; } = 9;

    /// <summary>Leftover pieces cut off by walls that are smaller than this become part of the outline.</summary>
    public int MinFragmentArea { get; init; } = 120;

    public int MaxMergePasses { get; init; } = 6;
}
