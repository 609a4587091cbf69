namespace Chromavelle.Authoring.Import;

/// <summary>Settings of one import; <see cref="MinRegion"/> of 0 takes the preset of <see cref="Detail"/>.</summary>
public sealed record ImportOptions
{
    public const int MinColors = 2;
    public const int MaxColors = 48;

    public int Colors { get; init; } = 16;

    public bool RegionMap { get; init; }

    public int MinRegion { get; init; }

    public ImportDetail Detail { get; init; } = ImportDetail.Medium;

    public string Title { get; init; } = "";

    public int Id { get; init; } = 900000;

    public int Seed { get; init; } = 1;

    /// <summary>Bilateral passes on the working image.</summary>
    public int SmoothingPasses => Detail switch
    {
        ImportDetail.Low => 4,
        ImportDetail.High => 1,
        _ => 2,
    };

    /// <summary>Majority-filter passes on the full-size label image.</summary>
    public int BorderPasses => Detail switch
    {
        ImportDetail.Low => 3,
        ImportDetail.High => 1,
        _ => 2,
    };

    public int EffectiveMinRegion => MinRegion > 0 ? MinRegion : Detail switch
    {
        ImportDetail.Low => 1200,
        ImportDetail.High => 250,
        _ => 500,
    };
}
