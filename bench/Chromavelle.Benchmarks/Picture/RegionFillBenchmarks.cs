/*
 * Compares the wall scanner, which works from the wall map, with the colour scanner, which works
 * from the region map, on one synthetic picture. Each is timed twice: filling the target texture,
 * and scanning only, so the difference shows what writing the pixels costs. Clearing the same
 * texture is the baseline.
 */
using BenchmarkDotNet.Attributes;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring.Fill;

namespace Chromavelle.Benchmarks.Picture;

/// <summary>
/// Filling every region of a 2048 x 2048 picture with each scanner, next to clearing the 16 MiB texture they write.
/// </summary>
[MemoryDiagnoser]
public class RegionFillBenchmarks
{
    private SyntheticPicture _picture = null!;
    private Texture2D _target = null!;
    private Color[] _colors = null!;
    /// <summary>
    /// Codes, colours and the picture's seeds are matched by index: entry i of each belongs to the
    /// same region, so their order must not change separately.
    /// </summary>
    private Color32[] _codes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _picture = SyntheticPicture.Create();
        // Has the picture's size: 2048 x 2048 pixels of 4 bytes are the 16 MiB that the baseline
        // clears.
        _target = new Texture2D(SyntheticPicture.Size, SyntheticPicture.Size);
        _codes = _picture.Codes;
        _colors = _codes.Select(c => (Color)c).ToArray();
        Console.WriteLine($"// {_picture.RegionCount} regions");
    }

    [Benchmark(Baseline = true, Description = "Span.Clear 16 MiB")]
    public void Clear() => _target.WriteAll().Clear();

    [Benchmark(Description = "Wall scanner, fill every region")]
    public void WallFillAll()
    {
        var seeds = _picture.Seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            FillColorUtil.BatchNnormalFillColor(_picture.Map, _target, _colors[i], seeds[i]);
        }
    }

    [Benchmark(Description = "Colour scanner, fill every region")]
    public void ColorFillAll()
    {
        var seeds = _picture.Seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            FillColorUtil.BatchScanlineColorRegion(_picture.RegionMap, _target, seeds[i], _colors[i]);
        }
    }

    [Benchmark(Description = "Wall scanner, scan only")]
    public int WallScanAll()
    {
        var seeds = _picture.Seeds;
        int spans = 0;
        for (int i = 0; i < seeds.Count; i++)
        {
            // Nothing is written to the target here; summing the span counts gives the scans a
            // result that is used.
            spans += ScanlineAlgorithm.ScanLineColorRegion(_picture.Map, seeds[i], SyntheticPicture.Size).SpanCount;
        }

        return spans;
    }

    [Benchmark(Description = "Colour scanner, scan only")]
    public int ColorScanAll()
    {
        var seeds = _picture.Seeds;
        var codes = _codes;
        int spans = 0;
        for (int i = 0; i < seeds.Count; i++)
        {
            spans += ScanlineAlgorithmv2.ScanLineColorRegion(_picture.RegionMap, seeds[i], codes[i]).SpanCount;
        }

        return spans;
    }
}
