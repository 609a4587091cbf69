namespace Chromavelle.Authoring.Samples;

/// <summary>
/// A built sample picture: what it is and where its files are. File names are relative to the build's output
/// folder, with '/' separators, ready to be appended to a content server's base URL.
/// </summary>
public sealed class SamplePictureInfo
{
    public int Id { get; init; }

    public string Name { get; init; } = "";

    public string Title { get; init; } = "";

    public string Category { get; init; } = "";

    /// <summary>2 for the region-map format, 1 for the wall-list format.</summary>
    public int Version { get; init; } = 1;

    /// <summary>Line art PNG.</summary>
    public string ImageFile { get; init; } = "";

    /// <summary>Wall list (gzip JSON) for version 1, region-map PNG for version 2.</summary>
    public string MapFile { get; init; } = "";

    /// <summary>Palette and regions (gzip JSON).</summary>
    public string PieceFile { get; init; } = "";

    /// <summary>Fully coloured picture; empty for version 1.</summary>
    public string OriginFile { get; init; } = "";

    /// <summary>512 × 512 line art on white, for the picture grid.</summary>
    public string ThumbFile { get; init; } = "";

    /// <summary>512 × 512 coloured picture.</summary>
    public string PreviewFile { get; init; } = "";

    public int RegionCount { get; init; }

    public int ColorCount { get; init; }

    public int SmallestRegion { get; init; }

    public int LargestRegion { get; init; }
}
