/*
 * Scrolls a GridSession down and back up in steps of 60 units, letting all thumbnail loads finish
 * at each step, and prints the process's working set along the way. The session is created before
 * the first reading, so building the test data and the first screen counts towards the baseline,
 * not the growth.
 */
using System.Diagnostics;
using System.Globalization;

namespace Chromavelle.Benchmarks.Home;

/// <summary>
/// Resident memory before and after scrolling the 500-picture grid from its top to its end and back at a finger's
/// pace, loading every thumbnail on the way. Goal: growth under 50 MB.
/// Usage: dotnet run -c Release --project bench/Chromavelle.Benchmarks -- grid-memory
/// </summary>
internal static class GridMemoryCommand
{
    public const string NAME = "grid-memory";

    public static int Run()
    {
        using var session = new GridSession();
        long before = Rss();
        Console.WriteLine($"entries: {GridSession.ENTRIES}, thumbnails {GridSession.THUMB_SIDE}x{GridSession.THUMB_SIDE}");
        Console.WriteLine($"before:  {Mb(before)} (textured cells {session.TexturedCells()})");
        var watch = Stopwatch.StartNew();
        float end = session.Grid.totalItemHeight - session.Grid.viewPortHeight;
        long peak = before;
        int frames = 0;
        // Stops at the last multiple of 60 within the range, while the way back starts at the
        // exact end. With end = 1000 this visits 0 to 960, then 1000 down to 40. A negative end
        // skips both loops.
        for (float y = 0; y <= end; y += 60)
        {
            session.ScrollTo(y);
            session.Settle();
            frames++;
            // Samples every 30th scroll step, so the peak is the highest reading taken, not a
            // continuous maximum.
            if (frames % 30 == 0)
            {
                peak = Math.Max(peak, Rss());
            }
        }

        Console.WriteLine($"at end:  {Mb(Rss())} (textured cells {session.TexturedCells()}, cells {session.Grid.Node.Children.Count})");
        for (float y = end; y >= 0; y -= 60)
        {
            session.ScrollTo(y);
            session.Settle();
            frames++;
            if (frames % 30 == 0)
            {
                peak = Math.Max(peak, Rss());
            }
        }

        long after = Rss();
        peak = Math.Max(peak, after);
        Console.WriteLine($"back:    {Mb(after)} (textured cells {session.TexturedCells()})");
        Console.WriteLine($"peak:    {Mb(peak)}");
        // The peak starts at the first reading, so its growth can't be negative; the growth after
        // can. The frame count leaves out the extra frames that Settle runs.
        Console.WriteLine($"growth:  {Mb(after - before)} after, {Mb(peak - before)} at peak; {frames} scroll frames in {watch.Elapsed.TotalSeconds:F1} s");
        return 0;
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F1", CultureInfo.InvariantCulture) + " MB";

    private static long Rss()
    {
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        return process.WorkingSet64;
    }
}
