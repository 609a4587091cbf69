/*
 * Checks the scanline fill that reads a Texture2D and follows one colour code, where regions also
 * connect across corners. The local Scan helper compares the static entry point with
 * ReferenceScanlinev2 and returns flattened spans for the hand-drawn cases. The two larger tests
 * reuse one scanner and one ValidRegions object over many seeds, and add limits on which pixels
 * may be covered. Row tracing goes through static lists on the scanner class, so the test that
 * uses them has to empty them again.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring.Fill;

namespace Chromavelle.Game.Tests.Fill;

public class ScanlineAlgorithmv2Tests
{
    /// <summary>
    /// Both scanners get the same texture, seed and code, so each drawn case is also a comparison
    /// with the reference. The flattened list is taken before a later scan can reuse the result.
    /// </summary>
    private static List<ScanLineParam> Scan(Texture2D texture, int x, int y, Color32 code)
    {
        var fast = RecordedSpans.Flatten(ScanlineAlgorithmv2.ScanLineColorRegion(texture, new Point(x, y), code));
        Assert.Equal(ReferenceScanlinev2.Scan(texture, new Point(x, y), code).Flatten(), fast);
        return fast;
    }

    [Fact]
    public void Scan_BlocksTouchingOnlyAtACorner_TakesBoth()
    {
        var texture = FillFixtures.Regions(
            "..aa",
            "..aa",
            "aa..",
            "aa..");

        var spans = Scan(texture, 0, 0, FillFixtures.Code('a'));

        // The lower block ends at (row 1, column 1) and the upper one starts at (row 2, column 2).
        // That corner contact is enough here, whereas the wall-map scanner stops at it.
        Assert.Equal([(0, 0, 1), (1, 0, 1), (2, 2, 3), (3, 2, 3)], spans.Select(s => (s.row, s.minColumn, s.maxColumn)).Order());
        Assert.All(spans, s => Assert.Equal(FillFixtures.Code('a'), s.color));
    }

    [Fact]
    public void Scan_DiagonalStaircase_FollowsEveryStep()
    {
        var texture = FillFixtures.Regions(
            "a....",
            ".a...",
            "..a..",
            "...a.",
            "....a");

        // Starts at the bottom right, row 0 and column 4, so each further pixel is reached only by
        // a diagonal step up and to the left.
        var spans = Scan(texture, 4, 0, FillFixtures.Code('a'));

        Assert.Equal([(0, 4), (1, 3), (2, 2), (3, 1), (4, 0)], spans.Select(s => (s.row, s.minColumn)).Order());
    }

    [Fact]
    public void Scan_SeedWithoutTheCode_IsKeptWithTheMatchingRunBesideIt()
    {
        var texture = FillFixtures.Regions("aab.aa");

        var spans = Scan(texture, 2, 0, FillFixtures.Code('a'));

        var span = Assert.Single(spans);
        // The seed pixel holds another code but stays in the span, joined to the run 0 to 1 on its
        // left. The different pixel at column 3 ends the span, so the matching run 4 to 5 is not
        // reached.
        Assert.Equal((0, 2), (span.minColumn, span.maxColumn));
    }

    [Fact]
    public void Scan_OtherCodesAndAlpha_AreNotTheRegion()
    {
        var texture = FillFixtures.Regions(
            "aaaa",
            "abba",
            "aaaa");
        // Same red, green and blue as the region but a different alpha, to show that the match
        // covers all four channels.
        var translucent = FillFixtures.Code('a') with { A = 254 };
        texture.SetPixel(0, 0, translucent);

        var spans = Scan(texture, 1, 1, FillFixtures.Code('b'));
        var outer = FillFixtures.Pixels(Scan(texture, 3, 0, FillFixtures.Code('a')));

        Assert.Equal([(1, 1, 2)], spans.Select(s => (s.row, s.minColumn, s.maxColumn)));
        // The ring around the two inner pixels has ten pixels. The translucent corner drops out,
        // and the other nine still connect.
        Assert.Equal(9, outer.Count);
        Assert.DoesNotContain((0, 0), outer);
    }

    [Fact]
    public void Scan_SeedOffTheTexture_ReturnsNoSpans()
    {
        var texture = FillFixtures.Regions("aa", "aa");

        // Column 2 is the first one past a texture two pixels wide, and row -1 is just below it,
        // so both kinds of bound are tried.
        Assert.True(ScanlineAlgorithmv2.ScanLineColorRegion(texture, new Point(2, 0), FillFixtures.Code('a')).IsEmpty);
        Assert.True(ScanlineAlgorithmv2.ScanLineColorRegion(texture, new Point(0, -1), FillFixtures.Code('a')).IsEmpty);
    }

    [Fact]
    public void Scan_TracedRow_AppendsOneRecordPerSpanRecordedThere()
    {
        var texture = FillFixtures.Regions(
            "aaa",
            "a.a",
            "aaa");
        ScanlineAlgorithmv2.DebugParams.Clear();
        try
        {
            Scan(texture, 0, 0, FillFixtures.Code('a'));
            // With no row selected nothing may be traced, which also gives the second scan an
            // empty list to count from.
            Assert.Empty(ScanlineAlgorithmv2.DebugParams);

            ScanlineAlgorithmv2.DebugRowParams.Add(1);
            var spans = Scan(texture, 0, 0, FillFixtures.Code('a'));

            // Only spans of type LIMIT on the chosen row are expected in the trace, in the same
            // order as in the flattened result.
            var traced = spans.Where(s => s.row == 1 && s.discoverType == DiscoverType.LIMIT).ToList();
            Assert.Equal(traced.Count, ScanlineAlgorithmv2.DebugParams.Count);
            Assert.All(ScanlineAlgorithmv2.DebugParams, d => Assert.Equal(1, d.Row));
            Assert.Equal(traced.Select(s => (s.minColumn, s.maxColumn)), ScanlineAlgorithmv2.DebugParams.Select(d => (d.MinX, d.MaxX)));
        }
        finally
        {
            // The lists are static, so a failed assertion must not leave row 1 selected for later
            // scans in the same process.
            ScanlineAlgorithmv2.DebugRowParams.Clear();
            ScanlineAlgorithmv2.DebugParams.Clear();
        }
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 5)]
    public void Scan_RandomPictures_MatchesTheStepByStepScanner(int seed, int colours)
    {
        const int width = 70, height = 45;
        var random = new Random(seed);
        var texture = new Texture2D(width, height);
        var codes = Enumerable.Range(0, colours).Select(i => FillFixtures.Code((char)('a' + i))).ToArray();
        var pixels = texture.WriteAll();
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = codes[random.Next(colours)];
        }

        var result = new ValidRegions();
        var scanner = new ScanlineAlgorithmv2();
        for (int i = 0; i < 300; i++)
        {
            int x = random.Next(width), y = random.Next(height);
            // On every fifth pass the code is drawn at random and may differ from the seed
            // pixel's. The other passes use the seed's own colour.
            var code = i % 5 == 0 ? codes[random.Next(colours)] : texture.GetPixel32(x, y);
            scanner.Scan(texture, new Point(x, y), code, result);
            var reference = ReferenceScanlinev2.Scan(texture, new Point(x, y), code);

            Assert.Equal(reference.Rows, result.Rows.ToArray());
            Assert.Equal(reference.InOrder, result.AllSpans.ToArray());
            Assert.Equal(reference.Flatten(), RecordedSpans.Flatten(result));
            var covered = FillFixtures.Pixels(RecordedSpans.Flatten(result));
            Assert.Contains((y, x), covered);
            // Covered pixels are (row, column) pairs while the texture is read by x and then y,
            // hence the swapped arguments. Only the seed itself may have another colour.
            Assert.All(covered, p => Assert.True(p == (y, x) || texture.GetPixel32(p.Column, p.Row) == code));
        }
    }

    [Theory]
    [InlineData(5, 0.0)]
    [InlineData(6, 0.2)]
    public void Scan_RegionMapOfCells_MatchesTheStepByStepScannerAndStaysWithinTheCornerConnectedPixels(int seed, double noise)
    {
        const int size = 80;
        var (isWall, labels) = FillFixtures.Voronoi(size, 40, seed, noise);
        var texture = new Texture2D(size, size);
        var pixels = texture.WriteAll();
        for (int i = 0; i < pixels.Length; i++)
        {
            // Walls keep the default colour with alpha 0 and cells have alpha 255, so a wall can
            // never match a cell's code.
            pixels[i] = isWall[i] ? default : new Color32(4, (byte)(labels[i] + 4), 0, 255);
        }

        var result = new ValidRegions();
        var scanner = new ScanlineAlgorithmv2();
        for (int i = 0; i < pixels.Length; i += 37)
        {
            // Wall pixels share one colour without being a cell, so they are not used as seeds.
            if (isWall[i])
            {
                continue;
            }

            int x = i % size, y = i / size;
            var code = pixels[i];
            scanner.Scan(texture, new Point(x, y), code, result);
            var covered = FillFixtures.Pixels(RecordedSpans.Flatten(result));

            Assert.Equal(ReferenceScanlinev2.Scan(texture, new Point(x, y), code).Flatten(), RecordedSpans.Flatten(result));
            var edgeConnected = FillFixtures.Component((r, c) => texture.GetPixel32(c, r) == code, size, size, x, y, diagonal: false);
            var cornerConnected = FillFixtures.Component((r, c) => texture.GetPixel32(c, r) == code, size, size, x, y, diagonal: true);
            // Subset takes the larger set first and Superset the smaller one. Together they say
            // that the fill covers at least the edge-connected pixels and at most the
            // corner-connected ones; exact coverage is left to the comparison with the reference.
            Assert.Subset(covered, edgeConnected);
            Assert.Superset(covered, cornerConnected);
        }
    }
}
