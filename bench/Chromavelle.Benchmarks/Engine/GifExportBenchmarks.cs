using BenchmarkDotNet.Attributes;
using Chromavelle.Engine.Graphics;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using EngineGifEncoder = Chromavelle.Engine.Graphics.Gif.GifEncoder;

namespace Chromavelle.Benchmarks.Engine;

/// <summary>
/// The GIF of a finished picture (480 x 480, 2025 regions, 30 colours and grey line art, 30 regions per frame,
/// 100 ms, looping) encoded by the engine's encoder and by ImageSharp's from the same frames. Each benchmark returns
/// the file size and prints it when it ends ("// size ...").
/// </summary>
[MemoryDiagnoser]
public class GifExportBenchmarks
{
    private FinishedPictureAnimation _animation = null!;
    private Image<Rgba32> _image = null!;
    private long _lastSize;

    [GlobalSetup]
    public void Setup()
    {
        _animation = FinishedPictureAnimation.Create();
        var frames = _animation.Frames;
        _image = ImageSharpGif.Animation(frames, FinishedPictureAnimation.Size, 100);

        // A second independent decoder: ImageSharp reads ours back frame for frame.
        using var ours = new MemoryStream();
        EncodeOurs(ours);
        var (count, last) = ImageSharpGif.ReadBack(ours.ToArray(), FinishedPictureAnimation.Size);
        bool same = last.AsSpan().SequenceEqual(frames[^1]);
        Console.WriteLine($"// {_animation.RegionCount} regions, {_animation.ColourCount} colours, {frames.Length} frames; ImageSharp reads ours as {count} frames, last frame exact: {same}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// size {_lastSize} bytes ({_lastSize / 1024.0 / 1024.0:F2} MB)");
        _image.Dispose();
    }

    [Benchmark]
    public long Engine()
    {
        using var stream = new MemoryStream();
        EncodeOurs(stream);
        return _lastSize = stream.Length;
    }

    [Benchmark(Baseline = true)]
    public long ImageSharpDefaults() => _lastSize = ImageSharpGif.EncodeDefaults(_image);

    /// <summary>ImageSharp's best settings for this picture: one table for all frames, no dithering.</summary>
    [Benchmark]
    public long ImageSharpGlobalTableNoDither() => _lastSize = ImageSharpGif.EncodeGlobalTableNoDither(_image);

    private void EncodeOurs(Stream stream)
    {
        var gif = new EngineGifEncoder(stream, FinishedPictureAnimation.Size, FinishedPictureAnimation.Size, repeatCount: 0) { FrameDelay = 100 };
        foreach (var frame in _animation.Frames)
        {
            gif.AddFrame(frame);
        }

        gif.Finish();
    }
}
