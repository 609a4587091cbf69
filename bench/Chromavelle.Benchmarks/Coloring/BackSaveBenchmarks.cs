using BenchmarkDotNet.Attributes;
using Chromavelle.Engine.Hosting;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Picture;

namespace Chromavelle.Benchmarks.Coloring;

/// <summary>
/// What leaving a picture through back writes, with every region painted: the painted-regions file (JSON, atomic
/// write) and the work thumbnail (masking for region-map pictures, combining with the line art at 450 × 450, PNG
/// encoding, atomic write). It runs under the cover, once per visit; the total bounds how long back takes.
/// </summary>
[MemoryDiagnoser]
public class BackSaveBenchmarks
{
    private SampleColoringSession _session = null!;
    private HeadlessHost _host = null!;
    private GameController _controller = null!;

    [Params("cottage", "mandala", "mosaic-sunset")]
    public string Picture { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _session = new SampleColoringSession(Picture);
        _controller = _session.Load();

        // The saves log and keep time through the runtime, so the controller sits on a node of a headless game.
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

        Console.WriteLine($"// {Picture}: version {_session.Info.Version}, {_controller.listFinishedPiece.Count} painted regions");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _session.Dispose();
    }

    [Benchmark]
    public bool SaveFinishedPiece() => _controller.SaveFinishedPiece();

    [Benchmark]
    public bool DrawWork() => _controller.DrawWork();

    [Benchmark]
    public bool PiecesAndThumbnail() => _controller.SaveFinishedPiece() & _controller.DrawWork();
}
