using BenchmarkDotNet.Attributes;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;

namespace Chromavelle.Benchmarks.Picture;

/// <summary>The colour scanner filling every region of the largest region-map sample picture, next to a clear.</summary>
[MemoryDiagnoser]
public class SampleRegionFillBenchmarks
{
    private Texture2D _map = null!;
    private Texture2D _target = null!;
    private Point[] _seeds = null!;
    private Color[] _codes = null!;

    [GlobalSetup]
    public void Setup()
    {
        var info = SamplePictures.LargestRegionMap();
        _map = Util.LoadTexture(SamplePictures.PathOf(info.MapFile));
        _target = new Texture2D(_map.Width, _map.Height);

        // One seed per code: its first pixel in the map (a label centre may lie outside its region).
        var seeds = new Dictionary<uint, Point>();
        var pixels = _map.Pixels;
        for (int i = 0; i < pixels.Length; i++)
        {
            if (pixels[i].A == 255)
            {
                seeds.TryAdd(pixels[i].Packed, new Point(i % _map.Width, i / _map.Width));
            }
        }

        _seeds = [.. seeds.Values];
        _codes = [.. seeds.Values.Select(p => (Color)_map.GetPixel32(p.x, p.y))];
        Console.WriteLine($"// {info.Name}: {info.RegionCount} regions, {_seeds.Length} codes in the map");
    }

    [Benchmark(Baseline = true, Description = "Span.Clear 16 MiB")]
    public void Clear() => _target.WriteAll().Clear();

    [Benchmark(Description = "Colour scanner, fill every region")]
    public void ColorFillAll()
    {
        for (int i = 0; i < _seeds.Length; i++)
        {
            FillColorUtil.BatchScanlineColorRegion(_map, _target, _seeds[i], _codes[i]);
        }
    }
}
