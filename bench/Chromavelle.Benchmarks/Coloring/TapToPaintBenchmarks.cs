using BenchmarkDotNet.Attributes;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring;

namespace Chromavelle.Benchmarks.Coloring;

/// <summary>
/// One tap on a sample picture until the region is painted: validation of the tapped pixel, the region lookup, the
/// fill into the painted layer and the upload of the changed tiles (each copied once into a staging block, as the
/// renderer packs a rectangle, or the driver copies rows it is handed whole). Beside it, a plain memory fill of the same pixels as the floor.
/// Goal: the largest region under 1.5 ms.
/// </summary>
[MemoryDiagnoser]
public class TapToPaintBenchmarks
{
    private SampleColoringSession _session = null!;
    private GameController _controller = null!;
    private Color32[] _pristineMask = null!;
    private Color32[] _plain = null!;
    private readonly List<RectInt> _uploads = [];
    private Color32[] _staging = [];
    private (int Row, int X, int Length)[] _spans = [];
    private UITextRegion _region = null!;
    private UIColor _color = null!;
    private int _seedX;
    private int _seedY;

    /// <summary>A wall-list picture and a region-map picture.</summary>
    [Params("cottage", "mandala")]
    public string Picture { get; set; } = "";

    [Params("smallest", "largest")]
    public string Region { get; set; } = "";

    public int RegionPixels { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _session = new SampleColoringSession(Picture);
        _controller = _session.Load();
        var sizes = SampleColoringSession.MeasureRegions(_controller.hintFillTexture!);
        var pick = default(KeyValuePair<Color32, (int Count, int X, int Y)>);
        foreach (var entry in sizes)
        {
            bool better = pick.Value.Count == 0
                || (Region == "largest" ? entry.Value.Count > pick.Value.Count : entry.Value.Count < pick.Value.Count);
            if (better && FindRegion(entry.Key) is not null)
            {
                pick = entry;
            }
        }

        (_region, _color) = FindRegion(pick.Key)!.Value;
        RegionPixels = pick.Value.Count;
        _seedX = pick.Value.X;
        _seedY = pick.Value.Y;

        // A colour finished by the tap would start the automatic switch; keep it open for repeated taps.
        _color.totalItem = int.MaxValue;
        _controller.currentSelectedColor = _color;
        _pristineMask = _controller.originMaskTexture!.GetPixels32();
        _plain = new Color32[GameController.DEFAULT_IMAGE_SIZE * GameController.DEFAULT_IMAGE_SIZE];
        _spans = SpansOf(_controller.hintFillTexture!, pick.Key);
        int minX = _spans.Min(s => s.X), maxX = _spans.Max(s => s.X + s.Length), minY = _spans.Min(s => s.Row), maxY = _spans.Max(s => s.Row) + 1;
        Console.WriteLine($"// {Picture} {Region} region: {RegionPixels} pixels in {_spans.Length} spans, seed ({_seedX}, {_seedY}), bounds {maxX - minX} x {maxY - minY}");
    }

    [IterationSetup(Target = nameof(TapToPainted))]
    public void ResetPaint()
    {
        _controller.originMaskTexture!.SetPixels32(_pristineMask);
        _controller.originMaskTexture.Apply();
        _controller.originMaskTexture.TryTakeUpload(out _);
        _region.isFinished = false;
        _color.finishedItem = 0;
        _controller.listFinishedPiece.Clear();
        _controller.currentSelectedColor = _color;
    }

    [Benchmark]
    [InvocationCount(1)]
    public long TapToPainted()
    {
        if (!_controller.PaintTap(_seedX, _seedY))
        {
            throw new InvalidOperationException("The tap painted nothing.");
        }

        var mask = _controller.originMaskTexture!;
        _uploads.Clear();
        if (mask.TakeUploads(_uploads) == 0)
        {
            throw new InvalidOperationException("Nothing was queued for upload.");
        }

        long packed = 0;
        foreach (var rect in _uploads)
        {
            packed += Pack(mask, rect);
        }

        return packed;
    }

    [Benchmark(Baseline = true)]
    public int PlainMemoryFill()
    {
        var paint = new Color32(10, 20, 30, 255);
        var pixels = _plain.AsSpan();
        foreach (var (row, x, length) in _spans)
        {
            pixels.Slice((row * GameController.DEFAULT_IMAGE_SIZE) + x, length).Fill(paint);
        }

        return _spans.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    /// <summary>One copy of the rectangle's pixels: the renderer's packing, or the driver's copy of rows sent straight.</summary>
    private long Pack(Texture2D texture, RectInt rect)
    {
        int count = rect.Width * rect.Height;
        if (_staging.Length < count)
        {
            _staging = new Color32[count];
        }

        var pixels = texture.Pixels;
        for (int row = 0; row < rect.Height; row++)
        {
            pixels.Slice(((rect.Y + row) * texture.Width) + rect.X, rect.Width).CopyTo(_staging.AsSpan(row * rect.Width, rect.Width));
        }

        return count;
    }

    private (UITextRegion Region, UIColor Color)? FindRegion(Color32 code)
    {
        foreach (var color in _controller.uiColors)
        {
            foreach (var region in color.uiTextRegions)
            {
                if (region.region.GetColor() == code)
                {
                    return (region, color);
                }
            }
        }

        return null;
    }

    private static (int Row, int X, int Length)[] SpansOf(Texture2D hint, Color32 code)
    {
        var spans = new List<(int, int, int)>();
        for (int y = 0; y < hint.Height; y++)
        {
            var row = hint.GetRow(y);
            int x = 0;
            while (x < row.Length)
            {
                if (row[x] != code)
                {
                    x++;
                    continue;
                }

                int start = x;
                while (x < row.Length && row[x] == code)
                {
                    x++;
                }

                spans.Add((y, start, x - start));
            }
        }

        return [.. spans];
    }
}
