/*
 * Measures how long it takes to fill or scan every region of two sample pictures, with a plain
 * clear of the same texture as the baseline. Setup loads both pictures once and has Seeds turn
 * each piece file into two parallel arrays, start points and region codes. The fill and scan
 * benchmarks then walk one picture's arrays by index. The two fills and Clear all write the shared
 * _target, while the scan-only pair returns span counts, so the cost of finding spans can be told
 * apart from the cost of writing them.
 */
using BenchmarkDotNet.Attributes;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;

namespace Chromavelle.Benchmarks.Picture;

/// <summary>
/// Every region of the detailed sample pictures filled from its label centre: the stained-glass window (wall list)
/// with the wall scanner and the koi pond (region map) with the colour scanner, next to clearing the 16 MiB texture
/// they write.
/// </summary>
[MemoryDiagnoser]
public class SampleRegionFillBenchmarks
{
    public const string WallPicture = "stained-glass";
    public const string MapPicture = "koi-pond";

    private WallMap _walls = null!;
    private Point[] _wallSeeds = null!;
    private Color[] _wallColors = null!;
    private Texture2D _map = null!;
    private Point[] _mapSeeds = null!;
    private Color[] _mapCodes = null!;
    private Texture2D _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        var wall = SamplePictures.Named(WallPicture);
        var wallColors = Util.ReadCompressJson<ColorDataList>(SamplePictures.PathOf(wall.PieceFile));
        // Has to run before Seeds reads the region codes from this list. The region-map picture's
        // list further down is used as it was loaded, and its codes are compared with the map's
        // own pixels instead.
        GameController.ProcessingColorData(wallColors);
        _walls = WallMap.LoadFile(SamplePictures.PathOf(wall.MapFile));
        (_wallSeeds, _wallColors) = Seeds(wallColors);

        var map = SamplePictures.Named(MapPicture);
        _map = Util.LoadTexture(SamplePictures.PathOf(map.MapFile));
        (_mapSeeds, _mapCodes) = Seeds(Util.ReadCompressJson<ColorDataList>(SamplePictures.PathOf(map.PieceFile)));
        for (int i = 0; i < _mapSeeds.Length; i++)
        {
            // A label centre of a region-map picture may lie outside its region; these ones must not.
            if (_map.GetPixel32(_mapSeeds[i].x, _mapSeeds[i].y) != (Color32)_mapCodes[i])
            {
                // Stops the benchmark, because a scan that starts on a pixel of another colour
                // would not measure the region it is counted for.
                throw new InvalidOperationException($"{MapPicture}: label centre {_mapSeeds[i]} is not in its region.");
            }
        }

        // Sized from the region map but also written by the wall fills, so both pictures must have
        // the same dimensions. 2048 x 2048 pixels of four bytes make the 16 MiB that Clear wipes.
        _target = new Texture2D(_map.Width, _map.Height);
        Console.WriteLine($"// {WallPicture}: {wall.RegionCount} regions; {MapPicture}: {map.RegionCount} regions");
    }

    [Benchmark(Baseline = true, Description = "Span.Clear 16 MiB")]
    public void Clear() => _target.WriteAll().Clear();

    [Benchmark(Description = "Wall scanner, fill every region of " + WallPicture)]
    public void WallFillAll()
    {
        for (int i = 0; i < _wallSeeds.Length; i++)
        {
            FillColorUtil.BatchNnormalFillColor(_walls, _target, _wallColors[i], _wallSeeds[i]);
        }
    }

    [Benchmark(Description = "Colour scanner, fill every region of " + MapPicture)]
    public void ColorFillAll()
    {
        for (int i = 0; i < _mapSeeds.Length; i++)
        {
            FillColorUtil.BatchScanlineColorRegion(_map, _target, _mapSeeds[i], _mapCodes[i]);
        }
    }

    [Benchmark(Description = "Wall scanner, scan only")]
    public int WallScanAll()
    {
        // The total is returned so that the scans have a used result and can't be optimised away.
        int spans = 0;
        for (int i = 0; i < _wallSeeds.Length; i++)
        {
            spans += ScanlineAlgorithm.ScanLineColorRegion(_walls, _wallSeeds[i], _target.Width).SpanCount;
        }

        return spans;
    }

    [Benchmark(Description = "Colour scanner, scan only")]
    public int ColorScanAll()
    {
        int spans = 0;
        for (int i = 0; i < _mapSeeds.Length; i++)
        {
            spans += ScanlineAlgorithmv2.ScanLineColorRegion(_map, _mapSeeds[i], _mapCodes[i]).SpanCount;
        }

        return spans;
    }

    /// <summary>Label centres in texture coordinates, with the region codes as colours.</summary>
    internal static (Point[] Seeds, Color[] Codes) Seeds(ColorDataList colors)
    {
        var regions = colors.colors.SelectMany(c => c.regions).ToArray();
        // Piece files count y from the top and textures from the bottom, so y is mirrored: with a
        // size of 2048, a centre at (100.5, 30.5) is cut to (100, 30) and becomes (100, 2017).
        // Both arrays come from the same regions array, which keeps index i on one region.
        int top = GameController.DEFAULT_IMAGE_SIZE - 1;
        var seeds = regions.Select(r => r.GetCenter()).Select(c => new Point((int)c.X, top - (int)c.Y)).ToArray();
        var codes = regions.Select(r => (Color)r.GetColor()).ToArray();
        return (seeds, codes);
    }
}
