using BenchmarkDotNet.Attributes;
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Benchmarks.Engine;

/// <summary>
/// Pixel writes into a picture-sized texture and the dirty-rectangle bookkeeping that follows them:
/// what a fill or a thumbnail pass costs before anything reaches the GPU.
/// </summary>
[MemoryDiagnoser]
public class TextureWriteBenchmarks
{
    private const int Size = 2048;

    private Texture2D _texture = null!;
    private Color32[] _block = null!;
    private (int X, int Y)[] _blockOrigins = null!;
    private (int X, int Y, int Length)[] _spans = null!;

    [GlobalSetup]
    public void Setup()
    {
        _texture = new Texture2D(Size, Size);
        _block = new Color32[200 * 200];
        _block.AsSpan().Fill(new Color32(200, 30, 60, 255));
        var random = new Random(7);
        _blockOrigins = new (int, int)[50];
        for (int i = 0; i < _blockOrigins.Length; i++)
        {
            _blockOrigins[i] = (random.Next(0, Size - 200), random.Next(0, Size - 200));
        }

        // A scanline fill of a region about 600 pixels tall with rows of varying length.
        _spans = new (int, int, int)[600];
        for (int i = 0; i < _spans.Length; i++)
        {
            int length = 100 + random.Next(0, 500);
            _spans[i] = (random.Next(0, Size - length), 700 + i, length);
        }

        _texture.TryTakeUpload(out _);
    }

    /// <summary>50 blocks of 200 x 200 (2 M pixels), then Apply and the renderer's take.</summary>
    [Benchmark]
    public long Blocks200()
    {
        foreach (var (x, y) in _blockOrigins)
        {
            _texture.SetPixels32(x, y, 200, 200, _block);
        }

        _texture.Apply();
        _texture.TryTakeUpload(out var rect);
        return rect.Area;
    }

    /// <summary>600 row spans filled with one colour, as a scanline fill writes them.</summary>
    [Benchmark]
    public long FillRowSpans()
    {
        var color = new Color32(10, 120, 240, 255);
        foreach (var (x, y, length) in _spans)
        {
            _texture.FillSpan(x, y, length, color);
        }

        _texture.Apply();
        _texture.TryTakeUpload(out var rect);
        return rect.Area;
    }

    /// <summary>The same spans written through row slices, as code that computes each pixel does.</summary>
    [Benchmark]
    public long WriteRowSlices()
    {
        foreach (var (x, y, length) in _spans)
        {
            var row = _texture.WriteRow(y, x, length);
            for (int i = 0; i < row.Length; i++)
            {
                row[i] = new Color32((byte)i, (byte)y, 0, 255);
            }
        }

        _texture.Apply();
        _texture.TryTakeUpload(out var rect);
        return rect.Area;
    }

    /// <summary>10 000 single pixels: the worst case for dirty tracking per write.</summary>
    [Benchmark]
    public long SetPixels10k()
    {
        var color = new Color32(1, 2, 3, 255);
        for (int i = 0; i < 10_000; i++)
        {
            _texture.SetPixel((i * 37) % Size, (i * 91) % Size, color);
        }

        _texture.Apply();
        _texture.TryTakeUpload(out var rect);
        return rect.Area;
    }

    /// <summary>A whole-texture write (a picture load) and its full upload.</summary>
    [Benchmark]
    public long WholeTexture()
    {
        _texture.WriteAll().Fill(new Color32(255, 255, 255, 255));
        _texture.Apply();
        _texture.TryTakeUpload(out var rect);
        return rect.Area;
    }
}
