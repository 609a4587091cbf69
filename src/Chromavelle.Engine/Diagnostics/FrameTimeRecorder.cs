using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Chromavelle.Engine.Diagnostics;

/// <summary>
/// Keeps every frame's duration and the process's resident memory, in named sections that a script starts with
/// <see cref="Mark"/>, so a run can say how smooth a picture's load or the grid's fill was and what it cost.
/// </summary>
public sealed class FrameTimeRecorder
{
    /// <summary>Frames longer than this (twice the 60 Hz budget) are counted as slow.</summary>
    public const double SlowFrameMs = 1000.0 / 30.0;

    public const string FirstSection = "start";

    private readonly List<Sample> _samples = [];
    private readonly List<string> _sections = [FirstSection];
    private readonly Func<long> _residentBytes;
    private readonly Func<double> _secondsSinceStart;

    /// <param name="secondsSinceStart">The clock of the frames' end times; the time since the process started by default.</param>
    /// <param name="residentBytes">Reads resident memory; the process's working set by default.</param>
    public FrameTimeRecorder(Func<double>? secondsSinceStart = null, Func<long>? residentBytes = null)
    {
        _secondsSinceStart = secondsSinceStart ?? ProcessClock();
        _residentBytes = residentBytes ?? (static () => Environment.WorkingSet);
    }

    public int FrameCount => _samples.Count;

    /// <summary>The section the next recorded frame belongs to.</summary>
    public string CurrentSection => _sections[^1];

    /// <summary>Starts a new section with the next recorded frame.</summary>
    public void Mark(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        _sections.Add(name);
    }

    /// <summary>One frame: its whole duration (what the user sees) and the part spent working, both in seconds.</summary>
    public void Record(double frameSeconds, double workSeconds)
    {
        _samples.Add(new Sample(_sections.Count - 1, _secondsSinceStart(), frameSeconds * 1000, workSeconds * 1000, _residentBytes()));
    }

    /// <summary>Every section that holds frames, in the order they were marked.</summary>
    public IReadOnlyList<FrameTimeSection> Summarize()
    {
        var result = new List<FrameTimeSection>();
        var durations = new List<double>();
        int i = 0;
        while (i < _samples.Count)
        {
            int section = _samples[i].Section;
            int first = i;
            durations.Clear();
            long peak = 0;
            int slow = 0;
            for (; i < _samples.Count && _samples[i].Section == section; i++)
            {
                var s = _samples[i];
                durations.Add(s.FrameMs);
                peak = Math.Max(peak, s.ResidentBytes);
                slow += s.FrameMs > SlowFrameMs ? 1 : 0;
            }

            durations.Sort();
            result.Add(new FrameTimeSection(
                _sections[section],
                durations.Count,
                _samples[first].SinceStart,
                Percentile(durations, 0.50),
                Percentile(durations, 0.95),
                durations[^1],
                slow,
                peak,
                _samples[i - 1].ResidentBytes));
        }

        return result;
    }

    /// <summary>Every frame as a CSV row: frame, section, end since start (ms), frame (ms), work (ms), resident memory (MB).</summary>
    public void WriteCsv(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteLine("frame,section,sinceStartMs,frameMs,workMs,rssMb");
        for (int i = 0; i < _samples.Count; i++)
        {
            var s = _samples[i];
            writer.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{i + 1},{_sections[s.Section]},{s.SinceStart * 1000:0.0},{s.FrameMs:0.00},{s.WorkMs:0.00},{s.ResidentBytes / 1048576.0:0.0}"));
        }
    }

    /// <summary>Writes the CSV to <paramref name="path"/> and the table to the log; a file that cannot be written is logged.</summary>
    public void Report(string path, Runtime.ILog log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(log);
        var full = Path.GetFullPath(path);
        try
        {
            using var text = new StringWriter(CultureInfo.InvariantCulture);
            WriteCsv(text);
            IO.AtomicFile.WriteAllText(full, text.ToString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Frame times could not be written to '{full}': {ex.Message}");
        }

        log.Info($"Frame times ({FrameCount} frames, written to '{full}'):{Environment.NewLine}{FormatTable(Summarize())}");
    }

    /// <summary>The sections as an aligned text table, one line each.</summary>
    public static string FormatTable(IReadOnlyList<FrameTimeSection> sections)
    {
        ArgumentNullException.ThrowIfNull(sections);
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"{"section",-22} {"frames",6} {"at s",7} {"p50 ms",7} {"p95 ms",7} {"max ms",7} {">33ms",5} {"RSS peak",9} {"RSS end",8}");
        foreach (var s in sections)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"{s.Name,-22} {s.Frames,6} {s.StartSeconds,7:0.00} {s.P50Ms,7:0.0} {s.P95Ms,7:0.0} {s.MaxMs,7:0.0} {s.SlowFrames,5} {Mb(s.PeakResidentBytes),9} {Mb(s.EndResidentBytes),8}");
        }

        return text.ToString();
    }

    /// <summary>Nearest rank: the smallest value with at least <paramref name="fraction"/> of the values at or below it.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double fraction)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        if (sorted.Count == 0)
        {
            return 0;
        }

        int rank = (int)Math.Ceiling(fraction * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    private static Func<double> ProcessClock()
    {
        using var process = Process.GetCurrentProcess();
        double offset = (DateTime.Now - process.StartTime).TotalSeconds;
        var watch = Stopwatch.StartNew();
        return () => offset + watch.Elapsed.TotalSeconds;
    }

    private readonly record struct Sample(int Section, double SinceStart, double FrameMs, double WorkMs, long ResidentBytes);
}
