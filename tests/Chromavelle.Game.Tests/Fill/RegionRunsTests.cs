/*
 * Checks that the region index and the fills agree with the scanners, which serve as the
 * yardstick. Scanned spans are sorted and compared with the index's runs, and painted textures are
 * compared with ones written from scanned spans. The two large pictures are built once by a class
 * fixture and shared, so the tests only read them and paint into textures of their own. Small
 * hand-made maps pin down the upload rectangles and the renewal of the index after its source
 * changes.
 */
using Chromavelle.Authoring.Samples;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tests.Fill;

/// <summary>
/// The fills' region index against the scanners on a sample picture of each format: from every label centre and
/// from scattered seeds (walls, background, split codes), the index gives exactly the scanned spans or leaves the
/// seed to the scanner, and the fills write the same pixels and mark the same rectangles either way.
/// </summary>
public sealed class RegionRunsTests : IClassFixture<RegionRunsTests.Samples>
{
    /// <summary>
    /// Edge length of the painted textures and the image size given to the wall scanner; scattered
    /// seeds lie in 0 to 2047 both ways.
    /// </summary>
    private const int Size = 2048;

    private readonly Samples _samples;

    public RegionRunsTests(Samples samples)
    {
        _samples = samples;
    }

    [Fact]
    public void WallIndex_FromEveryLabelAndScatteredSeeds_GivesTheScannedSpansOrLeavesTheSeedToTheScan()
    {
        var (walls, seeds) = _samples.WallList;
        var runs = RegionRuns.ForWalls(walls, Size)!;
        int indexed = 0;
        foreach (var seed in seeds.Concat(Scattered(3000)))
        {
            var scanned = Sorted(ScanlineAlgorithm.ScanLineColorRegion(walls, seed, Size));
            int component = runs.WallComponentAt(seed.x, seed.y);
            if (component < 0)
            {
                // Only a seed on a wall, or off every row, is left to the scan.
                Assert.False(walls.IsOpen(seed.y, seed.x), $"open seed {seed} has no component");
                continue;
            }

            indexed++;
            // The comparison is sensitive to order, so the index has to list its runs by row and
            // then by start column, as Sorted does.
            Assert.Equal(scanned, runs.Runs(component).ToList());
        }

        // The labels alone can add at most seeds.Count, so at least one scattered seed must have
        // been indexed too. This keeps the test from passing by skipping seeds.
        Assert.True(indexed > seeds.Count, $"only {indexed} seeds were indexed");
    }

    [Fact]
    public void MapIndex_FromEveryLabelAndScatteredSeeds_GivesTheScannedSpansOrLeavesTheSeedToTheScan()
    {
        var (map, seeds, codes) = _samples.RegionMap;
        var runs = RegionRuns.ForMap(map)!;
        int indexed = 0;
        // Labels bring the code from the palette, while a scattered seed takes the colour of its
        // own pixel, so its code matches where it lands.
        var all = seeds.Select((s, i) => (Seed: s, Code: codes[i])).Concat(Scattered(3000).Select(s => (Seed: s, Code: map.GetPixel32(s.x, s.y))));
        foreach (var (seed, code) in all)
        {
            int component = runs.MapComponentAt(seed.x, seed.y, code.Packed);
            if (component < 0)
            {
                continue;
            }

            indexed++;
            Assert.Equal(Sorted(ScanlineAlgorithmv2.ScanLineColorRegion(map, seed, code)), runs.Runs(component).ToList());
        }

        Assert.True(indexed > seeds.Count, $"only {indexed} seeds were indexed");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WallFills_OfEveryRegion_WriteAndMarkWhatTheScanWrites(bool widen)
    {
        var (walls, seeds) = _samples.WallList;
        var filled = new Texture2D(Size, Size);
        var scanned = new Texture2D(Size, Size);
        for (int i = 0; i < seeds.Count; i++)
        {
            // The index is spread over red and green, so neighbouring regions get different
            // paints: region 300 gets red 44 and green 1.
            var paint = new Color32((byte)i, (byte)(i >> 8), 200, 255);
            if (widen)
            {
                FillColorUtil.BatchFillColorExpandWidth(walls, filled, paint, seeds[i]);
            }
            else
            {
                FillColorUtil.BatchNnormalFillColor(walls, filled, paint, seeds[i]);
            }

            // The expected side bypasses the fill entry points and writes the scanner's spans
            // directly.
            FillColorUtil.Write(ScanlineAlgorithm.ScanLineColorRegion(walls, seeds[i], Size), scanned, paint, widen);
            // Rectangles are compared for each region, before Apply runs on both textures alike
            // and the next fill begins.
            Assert.Equal(scanned.DirtyRect, filled.DirtyRect);
            filled.Apply();
            scanned.Apply();
        }

        // Pixels are compared once, after the last region, over the whole texture.
        Assert.True(filled.Pixels.SequenceEqual(scanned.Pixels));
    }

    [Fact]
    public void MapFills_OfEveryRegion_WriteAndMarkWhatTheScanWrites()
    {
        var (map, seeds, codes) = _samples.RegionMap;
        var filled = new Texture2D(Size, Size);
        var scanned = new Texture2D(Size, Size);
        for (int i = 0; i < seeds.Count; i++)
        {
            FillColorUtil.BatchScanlineColorRegion(map, filled, seeds[i], codes[i]);
            // Black is passed here because the map fill takes no paint of its own: its second
            // colour is the code to look for.
            FillColorUtil.Write(ScanlineAlgorithmv2.ScanLineColorRegion(map, seeds[i], codes[i]), scanned, Color32.Black, widen: false);
            Assert.Equal(scanned.DirtyRect, filled.DirtyRect);
            filled.Apply();
            scanned.Apply();
        }

        Assert.True(filled.Pixels.SequenceEqual(scanned.Pixels));
    }

    [Fact]
    public void Fill_OfAnLShapedRegion_QueuesItsTilesForUpload_NotItsBounds()
    {
        // 'a' along the left and bottom edges of a 256 x 256 map, 10 pixels wide; 'b' elsewhere.
        var map = new Texture2D(256, 256);
        var pixels = map.WriteAll();
        for (int y = 0; y < 256; y++)
        {
            for (int x = 0; x < 256; x++)
            {
                pixels[(y * 256) + x] = FillFixtures.Code(x < 10 || y < 10 ? 'a' : 'b');
            }
        }

        var target = new Texture2D(256, 256);
        // Takes whatever upload the new texture may have pending, so that the list below holds
        // only what the fill queued.
        target.TryTakeUpload(out _);
        FillColorUtil.ScanlineColorRegion(map, target, new Point(3, 200), FillFixtures.Code('a'));
        var rects = new List<RectInt>();
        target.TakeUploads(rects);

        // The arms are 10 pixels wide but are queued in steps of 64: a bottom strip of 256 x 64
        // and the rest of the left edge, 64 x 192. The bounds would have been the whole 256 x 256.
        Assert.Equal([new RectInt(0, 0, 256, 64), new RectInt(0, 64, 64, 192)], rects);
        // Row 9 is the last of the bottom arm. Row 10 lies inside the queued strip but belongs to
        // 'b', so it must stay unpainted.
        Assert.Equal(Color32.Black, target.GetPixel32(255, 9));
        Assert.Equal(Color32.Clear, target.GetPixel32(255, 10));
    }

    [Fact]
    public void Index_AfterTheSourceChanges_IsMadeAgain()
    {
        var map = FillFixtures.Regions(
            "aab",
            "abb",
            "bbb");
        var before = RegionRuns.ForMap(map)!;
        // While the source is unchanged, the same instance has to come back.
        Assert.Same(before, RegionRuns.ForMap(map));

        // The top right pixel repainted joins the 'a' region: a fill after it must take it in.
        map.SetPixel(2, 2, FillFixtures.Code('a'));
        var after = RegionRuns.ForMap(map)!;
        Assert.NotSame(before, after);
        var target = new Texture2D(3, 3);
        // The seed is the top left pixel, so black at (2, 2) shows that the fill crossed into the
        // repainted one.
        FillColorUtil.BatchScanlineColorRegion(map, target, new Point(0, 2), FillFixtures.Code('a'));
        Assert.Equal(Color32.Black, target.GetPixel32(2, 2));

        var walls = new WallMap(4, 4);
        walls.AddRow(0, [2]);
        var wallRuns = RegionRuns.ForWalls(walls, 4)!;
        // Adds a row without walls; row 1 had no entry before, so the index made earlier cannot
        // know it.
        walls.AddRow(1, []);
        Assert.NotSame(wallRuns, RegionRuns.ForWalls(walls, 4));
        Assert.True(RegionRuns.ForWalls(walls, 4)!.WallComponentAt(3, 1) >= 0);
    }

    /// <summary>
    /// Scanners record in the order their stack yields, so spans are reduced to tuples and ordered
    /// by row, start and end before comparing.
    /// </summary>
    private static List<(int Row, int Start, int End)> Sorted(ValidRegions regions) =>
        [.. regions.AllSpans.ToArray().Select(s => (s.row, s.minColumn, s.maxColumn)).Order()];

    private static IEnumerable<Point> Scattered(int count)
    {
        // The fixed seed gives the same points in each run and in each test that asks for them;
        // points may repeat.
        var random = new Random(11);
        for (int i = 0; i < count; i++)
        {
            yield return new Point(random.Next(Size), random.Next(Size));
        }
    }

    /// <summary>A wall-list and a region-map sample picture, built once.</summary>
    public sealed class Samples : IDisposable
    {
        private readonly TempFolder _folder = new();

        public Samples()
        {
            // The builder writes the picture into the folder, and its result names the files that
            // are then loaded back.
            var cottage = SamplePictureBuilder.BuildOne(SamplePictureBuilder.Find("cottage")!, _folder.Path);
            var walls = WallMap.LoadFile(Path.Combine(_folder.Path, cottage.MapFile));
            var wallPalette = Util.ReadCompressJson<ColorDataList>(Path.Combine(_folder.Path, cottage.PieceFile));
            WallList = (walls, [.. wallPalette.colors.SelectMany(c => c.regions).Select(r => r.GetCenterPixel())]);

            var mandala = SamplePictureBuilder.BuildOne(SamplePictureBuilder.Find("mandala")!, _folder.Path);
            var map = Util.LoadTexture(Path.Combine(_folder.Path, mandala.MapFile));
            // Held as a list so that the seeds and codes below are taken from the same regions in
            // the same order.
            var regions = Util.ReadCompressJson<ColorDataList>(Path.Combine(_folder.Path, mandala.PieceFile)).colors.SelectMany(c => c.regions).ToList();
            RegionMap = (map, [.. regions.Select(r => r.GetCenterPixel())], [.. regions.Select(r => r.GetColor())]);
        }

        public (WallMap Walls, List<Point> Seeds) WallList { get; }

        /// <summary>
        /// Seeds and Codes run in parallel: Codes[i] is the colour of the region labelled at
        /// Seeds[i].
        /// </summary>
        public (Texture2D Map, List<Point> Seeds, List<Color32> Codes) RegionMap { get; }

        public void Dispose() => _folder.Dispose();
    }
}
