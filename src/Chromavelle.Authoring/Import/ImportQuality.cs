using Chromavelle.Authoring.Samples;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;

namespace Chromavelle.Authoring.Import;

/// <summary>
/// How playable an imported picture is: label centres must sit on their own region, and a fill from each centre,
/// by the wall scanner and by the map scanner alike, must cover exactly that region's pixels.
/// </summary>
public sealed record ImportQuality
{
    /// <summary>A region whose widest free circle is narrower than this cannot show a readable number.</summary>
    public const int SliverWidth = 6;

    public int Regions { get; init; }

    public int Colors { get; init; }

    public int SmallestRegion { get; init; }

    public int Slivers { get; init; }

    public int LabelFaults { get; init; }

    public int FillFaults { get; init; }

    /// <summary>
    /// Measures <paramref name="model"/>; <paramref name="mapPath"/> names a written region map to scan instead
    /// of one painted from the model.
    /// </summary>
    public static ImportQuality Measure(SamplePictureModel model, string? mapPath = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        var segments = model.Segments;
        int size = segments.Size;
        var regionOf = segments.RegionOf;
        var walls = WallMap.FromWalls(SamplePictureWriter.WallsOf(model));
        var map = mapPath is not null ? PictureFile.ReadImage(mapPath, PictureFile.PictureImage) : PaintMap(model);

        int labelFaults = 0, fillFaults = 0, slivers = 0, smallest = int.MaxValue;
        var wallScanner = new ScanlineAlgorithm();
        var mapScanner = new ScanlineAlgorithmv2();
        var spans = new ValidRegions();
        for (int r = 0; r < segments.Regions.Count; r++)
        {
            var region = segments.Regions[r];
            smallest = Math.Min(smallest, region.Area);
            if (region.PoleSquaredDistance * 4 < SliverWidth * SliverWidth)
            {
                slivers++;
            }

            var label = model.Labels[r];
            var centre = label.GetCenterPixel();
            if ((uint)centre.x >= size || (uint)centre.y >= size || regionOf[((size - 1 - centre.y) * size) + centre.x] != r)
            {
                labelFaults++;
                fillFaults += 2;
                continue;
            }

            wallScanner.Scan(walls, centre, size, spans);
            if (!Covers(spans, regionOf, size, r, region.Area))
            {
                fillFaults++;
            }

            mapScanner.Scan(map, centre, label.GetColor(), spans);
            if (!Covers(spans, regionOf, size, r, region.Area))
            {
                fillFaults++;
            }
        }

        return new ImportQuality
        {
            Regions = segments.Regions.Count,
            Colors = model.Colors.colors.Count,
            SmallestRegion = segments.Regions.Count > 0 ? smallest : 0,
            Slivers = slivers,
            LabelFaults = labelFaults,
            FillFaults = fillFaults,
        };
    }

    /// <summary>True when the spans hold exactly the region's pixels: its area, and none of another's.</summary>
    private static bool Covers(ValidRegions spans, int[] regionOf, int size, int region, int area)
    {
        if (spans.PixelCount() != area)
        {
            return false;
        }

        foreach (int row in spans.Rows)
        {
            var line = regionOf.AsSpan((size - 1 - row) * size, size);
            foreach (ref readonly var span in spans.GetSpans(row))
            {
                foreach (int owner in line.Slice(span.minColumn, span.Length))
                {
                    if (owner != region)
                    {
                        return false;
                    }
                }
            }
        }

        return true;
    }

    /// <summary>Each region in its code, walls transparent: what the region-map format stores.</summary>
    private static Texture2D PaintMap(SamplePictureModel model)
    {
        int size = model.Segments.Size;
        var map = new Texture2D(size, size) { Filter = FilterMode.Point };
        var pixels = map.WriteAll();
        var regionOf = model.Segments.RegionOf;
        for (int y = 0; y < size; y++)
        {
            var row = pixels.Slice((size - 1 - y) * size, size);
            for (int x = 0; x < size; x++)
            {
                int r = regionOf[(y * size) + x];
                row[x] = r < 0 ? default : model.Labels[r].GetColor();
            }
        }

        map.Apply();
        return map;
    }
}
