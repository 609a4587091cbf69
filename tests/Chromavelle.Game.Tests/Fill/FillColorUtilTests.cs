/*
 * Checks the fills of FillColorUtil pixel by pixel, both those bounded by a wall map and those
 * that follow equal codes in a region map. FillFixtures builds the maps from text or as random
 * cells, a fill runs on a texture with no upload outstanding, and Painted lists the pixels that
 * changed. The tests also follow the upload state: a fill either applies its changes, which queues
 * them in PendingUpload, or leaves them in DirtyRect for the caller to apply.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring.Fill;

namespace Chromavelle.Game.Tests.Fill;

public class FillColorUtilTests
{
    private static readonly Color32 s_paint = new(200, 100, 50, 255);

    /// <summary>
    /// The last string is row 0, so the seed row 1 is "#.....#" and "...#..." is row 2.
    /// </summary>
    private static readonly string[] s_edgeRegion =
    [
        "#######",
        "...#...",
        "#.....#",
        "#######",
    ];

    private static Texture2D Blank(int size)
    {
        // As if the renderer had taken the first full upload.
        var texture = new Texture2D(size, size);
        // Without this the first full upload would still be waiting, and the checks of
        // PendingUpload, DirtyRect and TryTakeUpload would see it in place of the fill's own
        // changes.
        texture.TryTakeUpload(out _);
        return texture;
    }

    /// <summary>
    /// Lists pixels row by row from row 0, each as (row, column). Expected lists must use this
    /// order, which is the reverse of Point's x, y.
    /// </summary>
    private static List<(int Row, int Column)> Painted(Texture2D texture, Color32 color)
    {
        var list = new List<(int, int)>();
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                if (texture.GetPixel32(x, y) == color)
                {
                    list.Add((y, x));
                }
            }
        }

        return list;
    }

    /// <summary>
    /// Each entry gives the method to call, whether it widens spans by one pixel on both sides, and
    /// whether it uploads by itself.
    /// </summary>
    public static TheoryData<string, bool, bool> WallFills => new()
    {
        { "FillColorExpandWidth", true, true },
        { "BatchFillColorExpandWidth", true, false },
        { "NormalFillColor", false, true },
        { "BatchNnormalFillColor", false, false },
    };

    [Theory]
    [MemberData(nameof(WallFills))]
    public void WallFill_RegionTouchingBothEdges_WritesExactOrWidenedSpansAndUploadsOnlyWhenAsked(string operation, bool widened, bool uploads)
    {
        var f = FillFixtures.Walls(s_edgeRegion);
        var texture = Blank(f.Size);
        Color color = s_paint;
        var seed = new Point(1, 1);

        switch (operation)
        {
            case "FillColorExpandWidth": FillColorUtil.FillColorExpandWidth(f.Map, texture, color, seed); break;
            case "BatchFillColorExpandWidth": FillColorUtil.BatchFillColorExpandWidth(f.Map, texture, color, seed); break;
            case "NormalFillColor": FillColorUtil.NormalFillColor(f.Map, texture, color, seed); break;
            default: FillColorUtil.BatchNnormalFillColor(f.Map, texture, color, seed); break;
        }

        // Row 2 (the "...#..." line) runs to both edges; widening cannot go past them.
        List<(int, int)> exact = [(1, 1), (1, 2), (1, 3), (1, 4), (1, 5), (2, 0), (2, 1), (2, 2), (2, 4), (2, 5), (2, 6)];
        // Row 1 widens from columns 1-5 to 0-6. In row 2 the spans 0-2 and 4-6 both grow over the
        // wall at column 3, which is therefore painted too.
        List<(int, int)> wide = [(1, 0), (1, 1), (1, 2), (1, 3), (1, 4), (1, 5), (1, 6), (2, 0), (2, 1), (2, 2), (2, 3), (2, 4), (2, 5), (2, 6)];
        Assert.Equal(widened ? wide : exact, Painted(texture, s_paint));
        Assert.Equal(uploads ? 1 : 0, texture.ApplyCount);

        // Whatever was written must reach the renderer: queued now, or dirty until the caller uploads.
        var bounds = new RectInt(0, 1, 7, 2);
        Assert.Equal(uploads ? bounds : default, texture.PendingUpload);
        Assert.Equal(uploads ? default : bounds, texture.DirtyRect);
    }

    /// <summary>
    /// The seed lies in the gap at columns 2-3. The exact fill writes those 2 pixels; the widened
    /// one also covers the walls at 1 and 4, which makes 4 pixels from x = 1.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 4)]
    [InlineData(false, 2, 2)]
    public void WallFill_InnerRegion_MarksExactlyTheWrittenBounds(bool widened, int x, int width)
    {
        var f = FillFixtures.Walls(
            "######",
            ".#..#.",
            "######");
        var texture = Blank(f.Size);

        if (widened)
        {
            FillColorUtil.BatchFillColorExpandWidth(f.Map, texture, s_paint, new Point(2, 1));
        }
        else
        {
            FillColorUtil.BatchNnormalFillColor(f.Map, texture, s_paint, new Point(2, 1));
        }

        Assert.Equal(new RectInt(x, 1, width, 1), texture.DirtyRect);
        Assert.Equal(width, Painted(texture, s_paint).Count);
    }

    [Fact]
    public void WallFill_SeedRowWithoutEntry_WritesNothing()
    {
        var f = FillFixtures.Walls("....", "!...", "....", "....");
        var texture = Blank(f.Size);

        // Counted from the bottom, "!..." is row 2, the row of the seed. This variant uploads by
        // itself, so finding nothing to take afterwards shows that not even an empty change was
        // queued.
        FillColorUtil.FillColorExpandWidth(f.Map, texture, s_paint, new Point(1, 2));

        Assert.Empty(Painted(texture, s_paint));
        Assert.False(texture.TryTakeUpload(out _));
    }

    [Fact]
    public void ScanLineColorRegion_WithWalls_IsBoundedByTheGivenImageSizeAndDoesNotUpload()
    {
        var f = FillFixtures.Walls("......", "......");
        var texture = Blank(f.Size);

        // The map is 6 columns wide but the size passed is 4, so columns 4 and 5 stay blank
        // although no wall closes them off.
        FillColorUtil.ScanLineColorRegion(f.Map, texture, new Point(0, 0), s_paint, 4);

        Assert.Equal([(0, 0), (0, 1), (0, 2), (0, 3), (1, 0), (1, 1), (1, 2), (1, 3)], Painted(texture, s_paint));
        Assert.Equal(0, texture.ApplyCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RegionMapFill_AnyCodeColour_WritesOpaqueBlackOverTheRegionOnly(bool upload)
    {
        // Read from the bottom, row 0 is "bba". Its 'a' at column 2 touches the 'a' in row 1 only
        // at a corner, so the expected result also shows that the scan joins regions diagonally.
        var source = FillFixtures.Regions(
            "aab",
            "bab",
            "bba");
        var target = Blank(3);
        target.Fill(new Color32(9, 9, 9, 9));
        target.Apply();
        target.TryTakeUpload(out _);
        // The preparation above has applied the texture already, so the fill's own upload is
        // measured against this count.
        int appliedBefore = target.ApplyCount;
        Color code = FillFixtures.Code('a');

        if (upload)
        {
            FillColorUtil.ScanlineColorRegion(source, target, new Point(0, 2), code);
        }
        else
        {
            FillColorUtil.BatchScanlineColorRegion(source, target, new Point(0, 2), code);
        }

        Assert.Equal([(0, 2), (1, 1), (2, 0), (2, 1)], Painted(target, Color32.Black));
        Assert.Equal(5, Painted(target, new Color32(9, 9, 9, 9)).Count);
        Assert.Equal(upload ? appliedBefore + 1 : appliedBefore, target.ApplyCount);
        Assert.Empty(Painted(source, Color32.Black));
    }

    [Theory]
    [InlineData(5, 0.0, false)]
    [InlineData(6, 0.2, false)]
    [InlineData(7, 0.2, true)]
    public void RegionMapFill_CellsOneAfterAnother_PaintsExactlyTheReferenceSpansAndMarksTheirBounds(int seed, double noise, bool intoItsOwnMap)
    {
        const int size = 80;
        var (isWall, labels) = FillFixtures.Voronoi(size, 40, seed, noise);
        var source = new Texture2D(size, size);
        var pixels = source.WriteAll();
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = isWall[i] ? default : new Color32(4, (byte)(labels[i] + 4), 0, 255);
        }

        // Filling a map into itself changes what later scans see; the expectation follows the same sequence.
        var target = intoItsOwnMap ? source : Blank(size);
        var expected = new Texture2D(size, size);
        expected.CopyFrom(target);
        // A step of 53 over rows of 80 pixels moves the seed through different columns: i = 106
        // gives x = 26, y = 1. Seeds may also land on wall pixels or on cells painted earlier, and
        // are then filled by the code found there.
        for (int i = 0; i < size * size; i += 53)
        {
            int x = i % size, y = i / size;
            var scanned = intoItsOwnMap ? expected : source;
            var code = scanned.GetPixel32(x, y);
            // The reference scan has to run before the fill is copied into expected, since
            // expected is itself the scanned map when filling in place.
            var spans = ReferenceScanlinev2.Scan(scanned, new Point(x, y), code).Flatten();
            // Clears what the previous round left behind, so DirtyRect covers this fill alone.
            target.Apply();
            target.TryTakeUpload(out _);

            FillColorUtil.BatchScanlineColorRegion(source, target, new Point(x, y), code);

            foreach (var span in spans)
            {
                expected.FillSpan(span.minColumn, span.row, span.maxColumn - span.minColumn + 1, Color32.Black);
            }

            // Compares the whole texture after each fill, so a stray pixel is caught in the round
            // that wrote it.
            Assert.Equal(expected.Pixels.ToArray(), target.Pixels.ToArray());
            int minX = spans.Min(s => s.minColumn), maxX = spans.Max(s => s.maxColumn);
            int minY = spans.Min(s => s.row), maxY = spans.Max(s => s.row);
            // Span columns and rows are inclusive at both ends, hence the + 1 for width and
            // height.
            Assert.Equal(new RectInt(minX, minY, maxX - minX + 1, maxY - minY + 1), target.DirtyRect);
        }
    }
}
