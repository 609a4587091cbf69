using BenchmarkDotNet.Attributes;
using Chromavelle.Benchmarks.Engine;
using Chromavelle.Benchmarks.Picture;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Hosting;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Coloring.Export;
using Chromavelle.Game.Picture;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using EngineGifEncoder = Chromavelle.Engine.Graphics.Gif.GifEncoder;

namespace Chromavelle.Benchmarks.Coloring;

/// <summary>
/// The GIF export of the sample picture with the most regions, every region painted: the whole export as the game
/// runs it (painting and composing each frame, encoding, without the file and the worker hops), and the encoding
/// alone of the same composed frames by the engine's encoder and by ImageSharp's. Each benchmark returns the output
/// size and prints it when it ends ("// size ...").
/// </summary>
[MemoryDiagnoser]
public class SampleGifExportBenchmarks
{
    private const int Size = GameController.DEFAULT_GIF_IMAGE_SIZE;

    private SampleColoringSession _session = null!;
    private HeadlessHost _host = null!;
    private GameController _controller = null!;
    private Color32[][] _frames = null!;
    private Image<Rgba32> _image = null!;
    private long _lastSize;
    private string _lastMethod = "";

    [GlobalSetup]
    public void Setup()
    {
        var largest = SamplePictures.All.MaxBy(p => p.RegionCount)!;
        _session = new SampleColoringSession(largest.Name);
        _controller = _session.Load();

        // The export logs and keeps time through the runtime, so the controller sits on a node of a headless game.
        _host = new HeadlessHost();
        _host.Runtime.PersistentScene.CreateRoot("coloring").AddComponent(_controller);
        foreach (var uiColor in _controller.uiColors)
        {
            foreach (var region in uiColor.uiTextRegions)
            {
                var centre = region.region.GetCenter();
                _controller.listFinishedPiece.Add(FinishedPiece.CreatePiece(region.region.index, (int)centre.X, GameController.DEFAULT_IMAGE_SIZE - 1 - (int)centre.Y));
            }
        }

        // The frames as the export composes them, turned top row first for both encoders.
        var recorder = _controller.CreateGifRecorder();
        recorder.BeginFrames();
        _frames = new Color32[recorder.FrameCount][];
        for (int i = 0; i < _frames.Length; i++)
        {
            var frame = recorder.ComposeNextFrame();
            var pixels = new Color32[Size * Size];
            for (int y = 0; y < Size; y++)
            {
                frame.Slice((Size - 1 - y) * Size, Size).CopyTo(pixels.AsSpan(y * Size, Size));
            }

            _frames[i] = pixels;
        }

        recorder.Release();
        _image = ImageSharpGif.Animation(_frames, Size, GifRecorder.FRAME_DELAY_MS);

        // ImageSharp reads the whole export back: the benchmarked path writes the frames encoded below.
        using var export = new MemoryStream();
        Export(export);
        var (count, read) = ImageSharpGif.ReadBack(export.ToArray(), Size);
        int differing = 0;
        int worst = 0;
        for (int i = 0; i < read.Length; i++)
        {
            var a = read[i];
            var b = _frames[^1][i];
            int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
            differing += d > 0 ? 1 : 0;
            worst = Math.Max(worst, d);
        }

        int colours = _frames.SelectMany(f => f).Distinct().Count();
        Console.WriteLine($"// {largest.Name}: version {largest.Version}, {_controller.listFinishedPiece.Count} painted regions, {_frames.Length} frames, {colours} colours; ImageSharp reads the export as {count} frames, last frame: {differing} pixels differ, by at most {worst} per channel");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// size {_lastMethod} {_lastSize} bytes ({_lastSize / 1024.0 / 1024.0:F2} MB)");
        _image.Dispose();
        _host.Dispose();
        _session.Dispose();
    }

    /// <summary>Compose and encode, as the export runs it.</summary>
    [Benchmark]
    public long WholeExport()
    {
        using var stream = new MemoryStream();
        Export(stream);
        return Report(nameof(WholeExport), stream.Length);
    }

    [Benchmark]
    public long Engine()
    {
        using var stream = new MemoryStream();
        var gif = new EngineGifEncoder(stream, Size, Size, repeatCount: 0) { FrameDelay = GifRecorder.FRAME_DELAY_MS };
        foreach (var frame in _frames)
        {
            gif.AddFrame(frame);
        }

        gif.Finish();
        return Report(nameof(Engine), stream.Length);
    }

    [Benchmark(Baseline = true)]
    public long ImageSharpDefaults() => Report(nameof(ImageSharpDefaults), ImageSharpGif.EncodeDefaults(_image));

    /// <summary>ImageSharp's best settings for this picture: one table for all frames, no dithering.</summary>
    [Benchmark]
    public long ImageSharpGlobalTableNoDither() => Report(nameof(ImageSharpGlobalTableNoDither), ImageSharpGif.EncodeGlobalTableNoDither(_image));

    private void Export(Stream stream)
    {
        var recorder = _controller.CreateGifRecorder();
        try
        {
            recorder.Begin(stream);
            while (!recorder.IsComplete)
            {
                recorder.AddNextFrame();
            }

            recorder.Finish();
        }
        finally
        {
            recorder.Release();
        }
    }

    private long Report(string method, long size)
    {
        _lastMethod = method;
        return _lastSize = size;
    }
}
