/*
 * Checks the wall-map scanline fill against small hand-drawn maps and against ReferenceScanline, a
 * second scanner fed the same walls as plain sets. The local Scan helper compares both and hands
 * the flattened spans to the test, while the random-map test drives its own scanner and
 * ValidRegions object. The static entry point reuses one result, so spans that must outlive the
 * next scan have to be flattened or cloned first. In the drawn maps the last string is row 0, so
 * rows count upwards.
 */
using Chromavelle.Game.Coloring.Fill;

namespace Chromavelle.Game.Tests.Fill;

public class ScanlineAlgorithmTests
{
    /// <summary>
    /// Flattens the result before anything else can scan and overwrite it, then requires equality
    /// with the reference, so a test that calls this also checks agreement on its own map.
    /// </summary>
    private static List<ScanLineParam> Scan((Chromavelle.Game.Picture.WallMap Map, Dictionary<int, HashSet<int>> Sets, int Size) f, int x, int y)
    {
        var fast = RecordedSpans.Flatten(ScanlineAlgorithm.ScanLineColorRegion(f.Map, new Point(x, y), f.Size));
        Assert.Equal(ReferenceScanline.Scan(f.Sets, new Point(x, y), f.Size).Flatten(), fast);
        return fast;
    }

    [Fact]
    public void Scan_SeedRowWithoutEntry_ReturnsNoSpans()
    {
        // The exclamation mark makes a row that has no entry in the wall map. The seed at column 1
        // is drawn open, so the empty result comes from the missing row and not from a wall.
        var f = FillFixtures.Walls(
            "....",
            "!...",
            "....");

        Assert.Empty(Scan(f, 1, 1));
        Assert.True(ScanlineAlgorithm.ScanLineColorRegion(f.Map, new Point(1, 1), f.Size).IsEmpty);
    }

    [Fact]
    public void Scan_SeedOnAWall_TakesTheRunsOnBothSidesAsOneSpan()
    {
        var f = FillFixtures.Walls(
            "#####",
            "..#..",
            "#####");

        var spans = Scan(f, 2, 1);

        // Column 2 is the wall under the seed. The runs 0 to 1 and 3 to 4 are joined across it,
        // giving a single span 0 to 4 that includes the wall pixel.
        var span = Assert.Single(spans);
        Assert.Equal((1, 0, 4, DiscoverType.SPREAD), (span.row, span.minColumn, span.maxColumn, span.discoverType));
    }

    [Fact]
    public void Scan_RegionTouchingBothEdges_SpansRunFromZeroToImageSizeMinusOne()
    {
        var f = FillFixtures.Walls(
            "......",
            "..##..",
            "......",
            "######",
            "......");

        var spans = Scan(f, 5, 2);

        // Compares the covered pixels with an independent flood fill, which also proves that no
        // open pixel was missed. The seed row is the middle string, row 2; row 3 is split by the
        // two wall pixels, and row 0 lies behind the solid row 1.
        Assert.Equal(
            FillFixtures.Component((r, c) => !f.Sets[r].Contains(c), 6, 5, 5, 2, diagonal: false),
            FillFixtures.Pixels(spans));
        Assert.Contains(spans, s => s.row == 3 && s.minColumn == 0 && s.maxColumn == 1);
        Assert.Contains(spans, s => s.row == 3 && s.minColumn == 4 && s.maxColumn == 5);
        Assert.Contains(spans, s => s.row == 4 && s.minColumn == 0 && s.maxColumn == 5);
        Assert.DoesNotContain(spans, s => s.row == 0);
    }

    [Fact]
    public void Scan_RowWithoutEntryInsideARegion_StopsTheFill()
    {
        var f = FillFixtures.Walls(
            ".....",
            "!....",
            ".....",
            ".....");

        var spans = Scan(f, 2, 0);

        // The marked string is row 2 of four, so the fill climbs from row 0 to row 1 and ends
        // there, although row 3 is open.
        Assert.Equal([0, 1], spans.Select(s => s.row).Distinct().Order());
        Assert.All(spans, s => Assert.Equal((0, 4), (s.minColumn, s.maxColumn)));
    }

    [Fact]
    public void Scan_BlocksTouchingOnlyAtACorner_TakesOnlyTheSeedBlock()
    {
        var f = FillFixtures.Walls(
            "##..",
            "##..",
            "..##",
            "..##");

        var spans = Scan(f, 0, 0);

        // The open blocks meet only between (row 1, column 1) and (row 2, column 2), and a
        // diagonal step does not count as a connection here.
        Assert.Equal([(0, 0, 1), (1, 0, 1)], spans.Select(s => (s.row, s.minColumn, s.maxColumn)).Order());
    }

    [Fact]
    public void Scan_SeedOffThePicture_ReturnsNoSpans()
    {
        var f = FillFixtures.Walls("...", "...", "...");

        Assert.Empty(Scan(f, -1, 1));
        Assert.Empty(Scan(f, 3, 1));
        Assert.Empty(Scan(f, 1, 3));
    }

    [Fact]
    public void Scan_Twice_ClearsThePreviousResult()
    {
        var f = FillFixtures.Walls(
            "..#...",
            "..#...");

        // The count is read at once because the second call refills the same result. Without
        // clearing, the second count would be 4 instead of 2.
        int first = ScanlineAlgorithm.ScanLineColorRegion(f.Map, new Point(0, 0), f.Size).SpanCount;
        var second = ScanlineAlgorithm.ScanLineColorRegion(f.Map, new Point(4, 1), f.Size);

        Assert.Equal(2, first);
        Assert.Equal(2, second.SpanCount);
        Assert.All(RecordedSpans.Flatten(second), s => Assert.Equal((3, 5), (s.minColumn, s.maxColumn)));
    }

    [Fact]
    public void Clone_OfASharedResult_SurvivesTheNextScan()
    {
        var f = FillFixtures.Walls(
            "..#...",
            "..#...");
        var first = ScanlineAlgorithm.ScanLineColorRegion(f.Map, new Point(0, 0), f.Size);
        var kept = first.Clone();

        ScanlineAlgorithm.ScanLineColorRegion(f.Map, new Point(5, 0), f.Size);

        Assert.Equal([(0, 0, 1), (1, 0, 1)], kept.AllSpans.ToArray().Select(s => (s.row, s.minColumn, s.maxColumn)).Order());
        Assert.Equal(kept.AllSpans.ToArray(), kept.ToDictionary().Values.SelectMany(l => l).ToArray());
        // The uncloned result now shows the second scan's region, starting at column 3, which
        // proves that the object is shared and that the clone above was needed.
        Assert.All(RecordedSpans.Flatten(first), s => Assert.Equal(3, s.minColumn));
    }

    [Theory]
    [InlineData(1, 0.0, false)]
    [InlineData(2, 0.0, false)]
    [InlineData(3, 0.25, false)]
    [InlineData(4, 0.1, true)]
    public void Scan_RandomMaps_MatchesTheStepByStepScanner(int seed, double noise, bool missingRows)
    {
        const int size = 80;
        var (isWall, _) = FillFixtures.Voronoi(size, 40, seed, noise);
        // Leaves rows 6, 19, 32, 45, 58 and 71 without an entry, so the missing-row case is met at
        // many places in one map.
        Func<int, bool>? hasEntry = missingRows ? row => row % 13 != 6 : null;
        var (map, sets) = FillFixtures.ToWalls(isWall, size, hasEntry);
        var random = new Random(seed);
        // One scanner and one result serve all 300 scans, so state left behind by an earlier seed
        // would show up as a difference.
        var scanner = new ScanlineAlgorithm();
        var result = new ValidRegions();

        for (int i = 0; i < 300; i++)
        {
            int x = random.Next(size), y = random.Next(size);
            scanner.Scan(map, new Point(x, y), size, result);
            var reference = ReferenceScanline.Scan(sets, new Point(x, y), size);

            // Rows and recording order are compared as well as the flattened spans, so a change
            // that finds the same pixels in another order fails.
            Assert.Equal(reference.Rows, result.Rows.ToArray());
            Assert.Equal(reference.InOrder, result.AllSpans.ToArray());
            Assert.Equal(reference.Flatten(), RecordedSpans.Flatten(result));
        }
    }

    // The margins of two assume one-pixel walls between runs; on such maps a region is exactly its open pixels.
    // (Ragged, thicker walls can leave a few pixels out, in this scanner as in its step-by-step form.)
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void Scan_CellMapWithOnePixelWalls_CoversExactlyTheEdgeConnectedOpenPixels(int seed)
    {
        const int size = 90;
        var (isWall, _) = FillFixtures.Voronoi(size, 50, seed, 0);
        var (map, _) = FillFixtures.ToWalls(isWall, size);

        for (int i = 0; i < isWall.Length; i += 29)
        {
            // A seed on a wall would join the runs on both sides of it, so its result would not be
            // one edge-connected region.
            if (isWall[i])
            {
                continue;
            }

            int x = i % size, y = i / size;
            var spans = RecordedSpans.Flatten(ScanlineAlgorithm.ScanLineColorRegion(map, new Point(x, y), size));
            var component = FillFixtures.Component((r, c) => !isWall[(r * size) + c], size, size, x, y, diagonal: false);
            Assert.Equal(component, FillFixtures.Pixels(spans));
        }
    }
}
