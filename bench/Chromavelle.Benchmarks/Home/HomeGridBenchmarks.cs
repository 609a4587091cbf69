using BenchmarkDotNet.Attributes;

namespace Chromavelle.Benchmarks.Home;

/// <summary>
/// One frame of the home grid while a 500-picture category scrolls, with the thumbnails around the viewport already
/// on their cells: the band moves back and forth across row edges, so cells are activated and deactivated, but every
/// thumbnail it needs is loaded. Goal: no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class HomeGridBenchmarks
{
    private const float Start = 120 * 530f;
    private GridSession _session = null!;
    private float _offset;
    private float _step = 37f;

    [GlobalSetup]
    public void Setup()
    {
        _session = new GridSession();

        // Sweep the band once over the range the benchmark scrolls, so its cells exist and hold their thumbnails.
        for (float y = 0; y <= Start + 800; y += 120)
        {
            _session.ScrollTo(y);
            _session.Settle();
        }

        for (float y = Start + 800; y >= Start; y -= 120)
        {
            _session.ScrollTo(y);
            _session.Settle();
        }

        _offset = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    /// <summary>The list moves 37 units (a fast finger) and the whole frame runs: grid update, layout, scroll view.</summary>
    [Benchmark]
    public int ScrollFrame()
    {
        _offset += _step;
        if (_offset > 700 || _offset < 0)
        {
            _step = -_step;
        }

        _session.ScrollTo(Start + _offset);
        return _session.Grid.lastVisibleIndex;
    }
}
