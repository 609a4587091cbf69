using BenchmarkDotNet.Attributes;
using Chromavelle.Game.Coloring;

namespace Chromavelle.Benchmarks.Coloring;

/// <summary>
/// The frames of a picture load, each as the frame does it: reading the piece file into the palette model, reading
/// the painted regions and the map (line-art decode, wall list), and the texture build's first frame (the painted
/// layer and hint textures, then the first 50 regions) and the whole texture build. The heaviest one bounds how long
/// the screen stalls while a picture opens.
/// </summary>
[MemoryDiagnoser]
public class LoadFrameBenchmarks
{
    private SampleColoringSession _session = null!;
    private GameController _loaded = null!;

    [Params("cottage", "mandala", "mosaic-sunset")]
    public string Picture { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _session = new SampleColoringSession(Picture);
        _loaded = _session.Load();
        Console.WriteLine($"// {Picture}: version {_session.Info.Version}, {_session.Info.RegionCount} regions, {_session.Info.ColorCount} colours");
        Console.WriteLine($"// {Picture}: texture build frames (ms): {string.Join(", ", TimeTextureBuildFrames())}");
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    [Benchmark]
    public int PieceFrame()
    {
        var controller = _session.NewController();
        controller.LoadPieceData();
        return controller.uiTextRegions.Count;
    }

    [Benchmark]
    public int MapFrame()
    {
        var controller = _session.NewController();
        controller.uiColors = _loaded.uiColors;
        controller.uiTextRegions = [.. _loaded.uiTextRegions];
        controller.LoadFinishedPiece();
        controller.ProcessingColor();
        controller.LoadMap();
        controller.mapLayer?.Sprite?.Texture.Destroy();
        return controller.scanLineWallPixels.EntryCount;
    }

    [Benchmark]
    public bool TextureBuildFirstFrame()
    {
        var controller = Prepared();
        return controller.InitHintFillTexture().MoveNext();
    }

    [Benchmark]
    public int TextureBuildAllFrames()
    {
        var controller = Prepared();
        int frames = 1;
        var build = controller.InitHintFillTexture();
        while (build.MoveNext())
        {
            frames++;
        }

        return frames;
    }

    /// <summary>Each frame of one texture build, timed on its own, so the heaviest one can be read off.</summary>
    private List<string> TimeTextureBuildFrames()
    {
        var times = new List<string>();
        var build = Prepared().InitHintFillTexture();
        while (true)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            bool more = build.MoveNext();
            times.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            if (!more)
            {
                return times;
            }
        }
    }

    private GameController Prepared()
    {
        var controller = _session.NewController();
        controller.uiColors = _loaded.uiColors;
        controller.scanLineWallPixels = _loaded.scanLineWallPixels;
        return controller;
    }
}
