using BenchmarkDotNet.Attributes;
using Chromavelle.Content;
using Chromavelle.Content.Server;
using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Scenes;
using Chromavelle.Game;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;

namespace Chromavelle.Benchmarks.Home;

/// <summary>
/// Cold start to the interactive home grid: a new headless game with an empty data directory starts, downloads the
/// whole start-up chain and the first category from a local server with the sample catalogue already built, and
/// runs until the grid shows the list and the cover has gone. Frames run back to back, so the time is the work.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 1, iterationCount: 8, invocationCount: 1)]
public class HomeStartUpBenchmarks
{
    private string _root = "";
    private ContentServer _server = null!;
    private NetHttpClient _http = null!;
    private string _dataDirectory = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "chromavelle-bench-home-" + Guid.NewGuid().ToString("N")[..8]);
        var folder = SampleContent.EnsureBuiltAsync(Path.Combine(_root, "cache"), DateOnly.FromDateTime(DateTime.Now)).GetAwaiter().GetResult();
        _server = ContentServer.StartAsync(new ContentServerOptions { ContentRoot = folder, Port = 0 }).GetAwaiter().GetResult();
        _http = new NetHttpClient();
    }

    [IterationSetup]
    public void NewDataDirectory()
    {
        _dataDirectory = Path.Combine(_root, "data-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_dataDirectory);

        // Each start is a process's first: nothing selected, no catalogue in memory.
        GlobalData.ResetForTests();
        GlobalGameState.selectedMenuIndex = -1;
        GlobalGameState.selectedCategoryIndex = -1;
        GlobalGameState.selectedGameItemIndex = -1;
        GlobalGameState.selectedMyArtIndex = 0;
        GlobalGameState.dateOpenGame = "";
    }

    [Benchmark]
    public int ColdStartToHomeGrid()
    {
        var options = AppOptions.Parse(["--data-dir", _dataDirectory]);
        using var host = new HeadlessHost(options, http: _http, configure: runtime => GameApp.Configure(runtime, GameOptions.Parse([], out _), _server.BaseUrl + "/"));
        int frames = host.StepUntil(
            () => MainMenuController.instance is { catalogueLoaded: true, grid.listVisibleGameData.Count: > 0 }
                && PanelBlockTouchController.instance is { Group.BlocksRaycasts: false },
            20_000,
            "the interactive home grid");
        var roots = new List<Node>();
        host.Runtime.GetRoots(roots);
        foreach (var root in roots)
        {
            root.DestroyImmediate();
        }

        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }
}
