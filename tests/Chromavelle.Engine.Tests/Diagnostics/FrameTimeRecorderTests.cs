/*
 * Checks how frame times are measured, grouped into named sections and written out. The percentile
 * and summary tests use made-up numbers, with a clock and memory reading that the test controls.
 * The last test runs a real headless host with a script and reads the CSV file it leaves.
 */
using System.Globalization;
using Chromavelle.Engine.Diagnostics;
using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Runtime;
using Chromavelle.TestSupport;

namespace Chromavelle.Engine.Tests.Diagnostics;

public class FrameTimeRecorderTests
{
    /// <summary>
    /// The rank is the fraction times the count, rounded up, and the value at that rank is returned
    /// without interpolation: 0.95 × 4 = 3.8 gives the fourth value, and 0.95 × 20 = 19 the
    /// nineteenth. The input must already be sorted, and an empty one gives 0.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 0.5, 5)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.95, 4)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 }, 0.95, 19)]
    [InlineData(new double[0], 0.5, 0)]
    public void Percentile_IsTheNearestRank(double[] sorted, double fraction, double expected)
    {
        Assert.Equal(expected, FrameTimeRecorder.Percentile(sorted, fraction));
    }

    [Fact]
    public void Summarize_SplitsFramesAtMarks_WithTheirSlowFramesAndMemory()
    {
        double now = 1.0;
        long rss = 100;
        // The recorder reads both values through these delegates, so changing the two locals moves
        // its clock and memory.
        var recorder = new FrameTimeRecorder(() => now, () => rss);
        foreach (var ms in new[] { 16.0, 17.0, 50.0 })
        {
            now += ms / 1000;
            rss += 10;
            recorder.Record(ms / 1000, 0.004);
        }

        // No frame is recorded between the two marks, so the section "empty" must not appear in
        // the summary.
        recorder.Mark("empty");
        recorder.Mark("open");
        double openStart = 0;
        foreach (var (ms, memory) in new[] { (16.0, 500L), (34.0, 900L), (16.0, 400L) })
        {
            now += ms / 1000;
            // Keeps the clock value at the first recorded frame after the mark. The section's
            // start is expected to equal it, not the earlier moment when Mark was called.
            openStart = openStart == 0 ? now : openStart;
            rss = memory;
            recorder.Record(ms / 1000, 0.004);
        }

        var sections = recorder.Summarize();

        Assert.Equal([FrameTimeRecorder.FirstSection, "open"], sections.Select(s => s.Name));
        var start = sections[0];
        Assert.Equal((3, 17.0, 50.0, 1, 130L, 130L), (start.Frames, start.P50Ms, start.MaxMs, start.SlowFrames, start.PeakResidentBytes, start.EndResidentBytes));
        var open = sections[1];
        // Sorted, the times are 16, 16 and 34, so the median is 16 and the 95th percentile 34.
        // Peak memory is the highest reading, 900, while the end value is the last one, 400.
        Assert.Equal((3, 16.0, 34.0, 34.0, 1, 900L, 400L), (open.Frames, open.P50Ms, open.P95Ms, open.MaxMs, open.SlowFrames, open.PeakResidentBytes, open.EndResidentBytes));
        Assert.Equal(openStart, open.StartSeconds, 9);
    }

    [Fact]
    public void HeadlessRun_WithFrameTimes_WritesEveryFrameUnderItsMark()
    {
        using var folder = new TempFolder();
        var script = folder.Write("run.jsonl", """
            {"frame": 3, "action": "mark", "name": "loading"}
            {"frame": 6, "action": "quit"}
            """);
        var csv = Path.Combine(folder.Path, "frames.csv");
        var log = new MemoryLog();
        var options = AppOptions.Parse(["--data-dir", folder.Path, "--script", script, "--frame-times", csv]);

        // The inner block disposes the host before the file is read, so everything it writes while
        // closing is in place.
        using (var host = new HeadlessHost(options, log: log))
        {
            Assert.Equal(0, host.Run());
        }

        var rows = File.ReadAllLines(csv);
        Assert.Equal("frame,section,sinceStartMs,frameMs,workMs,rssMb", rows[0]);
        // A mark counts from its own frame: 1 and 2 belong to "start", 3 to 6 to "loading". The
        // frame that quits still gets a row.
        Assert.Equal(["start", "start", "loading", "loading", "loading", "loading"], rows.Skip(1).Select(r => r.Split(',')[1]));
        Assert.All(rows.Skip(1), r => Assert.True(double.Parse(r.Split(',')[5], CultureInfo.InvariantCulture) > 0, r));
        Assert.Contains(log.Lines, l => l.Contains("Frame times (6 frames", StringComparison.Ordinal) && l.Contains("loading", StringComparison.Ordinal));
    }
}
