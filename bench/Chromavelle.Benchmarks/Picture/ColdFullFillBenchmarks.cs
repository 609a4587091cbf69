using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;
using OpenCvSharp;
using CvPoint = OpenCvSharp.Point;
using Point = Chromavelle.Game.Coloring.Fill.Point;

namespace Chromavelle.Benchmarks.Picture;

/// <summary>
/// Every region of a picture filled with its exact spans, each run starting with the caches emptied, as a fill
/// after a load or a long pause meets them: the wall scanner on the stained-glass window, the colour scanner on the
/// koi pond, and the same fills by OpenCV's floodFill (4-connected, exact colour, the region's bounding rectangle
/// as ROI) on the same pictures, next to <see cref="Span{T}.Clear"/> of the 16 MiB texture from cold. Our fills
/// write from the picture's region index, made by the first fill (measured on its own here).
/// Goal: each of our fills within 5 x the clear.
/// </summary>
/// <remarks>
/// Every case gets the same warm-up and as many measured runs, each after the same emptying of the caches, rather
/// than counts chosen case by case: the clear is short and swings with what else uses memory, and its ratio should
/// not rest on fewer runs than the fills'.
/// </remarks>
[MemoryDiagnoser]
[InvocationCount(1)]
[WarmupCount(5)]
[IterationCount(50)]
public class ColdFullFillBenchmarks
{
    private const int EvictBytes = 256 << 20;

    private readonly byte[] _evict = new byte[EvictBytes];
    private WallMap _walls = null!;
    private Point[] _wallSeeds = null!;
    private Color[] _wallColors = null!;
    private Texture2D _map = null!;
    private Point[] _mapSeeds = null!;
    private Color32[] _mapCodes = null!;
    private Texture2D _target = null!;
    private Mat _wallImage = null!;
    private Mat _wallPristine = null!;
    private Mat[] _wallRois = null!;
    private CvPoint[] _wallRoiSeeds = null!;
    private Mat _mapImage = null!;
    private Mat _mapPristine = null!;
    private Mat[] _mapRois = null!;
    private CvPoint[] _mapRoiSeeds = null!;

    [GlobalSetup]
    public void Setup()
    {
        var wall = SamplePictures.Named(SampleRegionFillBenchmarks.WallPicture);
        var wallColors = Util.ReadCompressJson<ColorDataList>(SamplePictures.PathOf(wall.PieceFile));
        Chromavelle.Game.Coloring.GameController.ProcessingColorData(wallColors);
        _walls = WallMap.LoadFile(SamplePictures.PathOf(wall.MapFile));
        (_wallSeeds, _wallColors) = SampleRegionFillBenchmarks.Seeds(wallColors);

        var map = SamplePictures.Named(SampleRegionFillBenchmarks.MapPicture);
        _map = Util.LoadTexture(SamplePictures.PathOf(map.MapFile));
        (_mapSeeds, var codes) = SampleRegionFillBenchmarks.Seeds(Util.ReadCompressJson<ColorDataList>(SamplePictures.PathOf(map.PieceFile)));
        _mapCodes = [.. codes.Select(c => (Color32)c)];
        _target = new Texture2D(_map.Width, _map.Height);
        int size = _map.Width;

        // OpenCV's side, one 32-bit value a pixel as ours: the walls as an image (open 1, walls 0), and the region
        // map's packed pixels as they are.
        _wallPristine = new Mat(size, size, MatType.CV_32SC1, new Scalar(1));
        _mapPristine = new Mat(size, size, MatType.CV_32SC1);
        unsafe
        {
            var wallPixels = new Span<int>((void*)_wallPristine.Data, size * size);
            for (int row = 0; row < size; row++)
            {
                for (int column = 0; column < size; column++)
                {
                    if (!_walls.IsOpen(row, column))
                    {
                        wallPixels[(row * size) + column] = 0;
                    }
                }
            }

            MemoryMarshal.AsBytes(_map.Pixels).CopyTo(new Span<byte>((void*)_mapPristine.Data, size * size * 4));
        }

        _wallImage = _wallPristine.Clone();
        _mapImage = _mapPristine.Clone();
        var wallRects = _wallSeeds.Select(s => Bounds(ScanlineAlgorithm.ScanLineColorRegion(_walls, s, size))).ToArray();
        var mapRects = _mapSeeds.Select((s, i) => Bounds(ScanlineAlgorithmv2.ScanLineColorRegion(_map, s, _mapCodes[i]))).ToArray();
        _wallRois = [.. wallRects.Select(r => _wallImage[r])];
        _mapRois = [.. mapRects.Select(r => _mapImage[r])];
        _wallRoiSeeds = [.. _wallSeeds.Select((s, i) => new CvPoint(s.x - wallRects[i].X, s.y - wallRects[i].Y))];
        _mapRoiSeeds = [.. _mapSeeds.Select((s, i) => new CvPoint(s.x - mapRects[i].X, s.y - mapRects[i].Y))];
        var wallRuns = RegionRuns.ForWalls(_walls, size)!;
        var mapRuns = RegionRuns.ForMap(_map)!;
        Console.WriteLine($"// {wall.Name}: {_wallSeeds.Length} regions, {wallRuns.RunCount} runs in {wallRuns.ComponentCount} parts; {map.Name}: {_mapSeeds.Length} regions, {mapRuns.RunCount} runs in {mapRuns.ComponentCount} parts; caches emptied by writing {EvictBytes >> 20} MiB before each run");
    }

    [IterationSetup]
    public void EmptyCaches()
    {
        _wallPristine.CopyTo(_wallImage);
        _mapPristine.CopyTo(_mapImage);
        _evict.AsSpan().Fill(1);
        _evict.AsSpan().Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var roi in _wallRois.Concat(_mapRois))
        {
            roi.Dispose();
        }

        _wallImage.Dispose();
        _wallPristine.Dispose();
        _mapImage.Dispose();
        _mapPristine.Dispose();
    }

    [Benchmark(Baseline = true, Description = "Span.Clear 16 MiB, cold")]
    public void Clear() => _target.WriteAll().Clear();

    [Benchmark(Description = "Wall scanner, every region of " + SampleRegionFillBenchmarks.WallPicture)]
    public void WallFillAll()
    {
        for (int i = 0; i < _wallSeeds.Length; i++)
        {
            FillColorUtil.BatchNnormalFillColor(_walls, _target, _wallColors[i], _wallSeeds[i]);
        }
    }

    [Benchmark(Description = "Colour scanner, every region of " + SampleRegionFillBenchmarks.MapPicture)]
    public void ColorFillAll()
    {
        for (int i = 0; i < _mapSeeds.Length; i++)
        {
            FillColorUtil.BatchScanlineColorRegion(_map, _target, _mapSeeds[i], _mapCodes[i]);
        }
    }

    /// <summary>What the first fill from a picture pays, once: its region index (kept while the picture is open).</summary>
    [Benchmark(Description = "Region index of " + SampleRegionFillBenchmarks.WallPicture + ", made once")]
    public int WallIndex() => RegionRuns.BuildWalls(_walls, _target.Width)!.RunCount;

    [Benchmark(Description = "Region index of " + SampleRegionFillBenchmarks.MapPicture + ", made once")]
    public int MapIndex() => RegionRuns.BuildMap(_map)!.RunCount;

    [Benchmark(Description = "OpenCV floodFill, every region of " + SampleRegionFillBenchmarks.WallPicture)]
    public void OpenCvWallFillAll() => FloodFillAll(_wallRois, _wallRoiSeeds);

    [Benchmark(Description = "OpenCV floodFill, every region of " + SampleRegionFillBenchmarks.MapPicture)]
    public void OpenCvMapFillAll() => FloodFillAll(_mapRois, _mapRoiSeeds);

    /// <summary>Each region painted in a value no region carries (2; codes are opaque), so later fills stop at it.</summary>
    private static void FloodFillAll(Mat[] rois, CvPoint[] seeds)
    {
        var paint = new Scalar(2);
        for (int i = 0; i < seeds.Length; i++)
        {
            Cv2.FloodFill(rois[i], seeds[i], paint, out _, null, null, FloodFillFlags.Link4);
        }
    }

    private static Rect Bounds(ValidRegions regions)
    {
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        foreach (ref readonly var span in regions.AllSpans)
        {
            minX = Math.Min(minX, span.minColumn);
            maxX = Math.Max(maxX, span.maxColumn);
            minY = Math.Min(minY, span.row);
            maxY = Math.Max(maxY, span.row);
        }

        return minX > maxX ? new Rect(0, 0, 1, 1) : new Rect(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }
}
