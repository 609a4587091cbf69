using Chromavelle.Game.Picture;

namespace Chromavelle.Authoring.Inspection;

/// <summary>The findings and statistics of one picture's inspection.</summary>
public sealed class InspectionReport
{
    private const int MaxListed = 20;

    public int Version { get; set; }

    /// <summary>True when the map is a region-map image rather than a wall list.</summary>
    public bool IsRegionMap => Version == GameData.VERSION_REGION_MAP;

    public int RegionCount { get; set; }

    public int ColorCount { get; set; }

    public int ValidLabels { get; set; }

    /// <summary>Pixels of the smallest and largest region, as a fill from its label finds them.</summary>
    public long SmallestRegion { get; set; }

    public long LargestRegion { get; set; }

    public int SmallestRegionIndex { get; set; } = -1;

    public int LargestRegionIndex { get; set; } = -1;

    public SortedDictionary<string, long> FileSizes { get; } = new(StringComparer.Ordinal);

    public List<string> Errors { get; } = [];

    public List<string> Warnings { get; } = [];

    /// <summary>How many errors were found, including those left out of <see cref="Errors"/>.</summary>
    public int ErrorCount { get; private set; }

    public bool Passed => ErrorCount == 0;

    /// <summary>False once further errors are only counted, so a costly detail for their message can be skipped.</summary>
    public bool ListsMoreErrors => Errors.Count < MaxListed;

    public void Error(string message)
    {
        ErrorCount++;
        if (Errors.Count < MaxListed)
        {
            Errors.Add(message);
        }
        else if (Errors.Count == MaxListed)
        {
            Errors.Add("(further errors not listed)");
        }
    }

    public void Warn(string message)
    {
        if (Warnings.Count < MaxListed)
        {
            Warnings.Add(message);
        }
    }

    public void CountRegion(int index, long pixels)
    {
        if (SmallestRegionIndex < 0 || pixels < SmallestRegion)
        {
            SmallestRegion = pixels;
            SmallestRegionIndex = index;
        }

        if (LargestRegionIndex < 0 || pixels > LargestRegion)
        {
            LargestRegion = pixels;
            LargestRegionIndex = index;
        }
    }
}
