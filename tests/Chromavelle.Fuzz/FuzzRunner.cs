using System.Diagnostics;
using System.Globalization;

namespace Chromavelle.Fuzz;

/// <summary>
/// Feeds a reader its mutated inputs one at a time and classifies each: a run that outlives <see cref="HangAfter"/>
/// is a hang (and ends the reader's run, since its thread cannot be stopped), one during which the process grows by
/// more than <see cref="MemoryBound"/> is over the bound.
/// </summary>
public sealed class FuzzRunner
{
    public TimeSpan HangAfter { get; init; } = TimeSpan.FromSeconds(30);

    public long MemoryBound { get; init; } = 1L << 30;

    /// <summary>Where the inputs of failed cases are written, to replay them; none when null.</summary>
    public string? FailureDir { get; init; }

    public FuzzReport Run(FuzzTarget target, SampleSet samples, int count, int seed, int firstIndex = 0)
    {
        var mutator = new Mutator(target.Sample(samples), target.Form);
        var report = new FuzzReport(target.Name, seed);
        var clock = Stopwatch.StartNew();
        using var work = new TempWork();
        for (int index = firstIndex; index < firstIndex + count; index++)
        {
            var (kind, input) = mutator.Make(seed, index);
            var folder = work.NewFolder();
            var fuzzCase = new FuzzCase(input, folder, samples);
            var result = RunOne(target, fuzzCase, out string? detail, out long grew);
            report.Add(index, kind, result, fuzzCase.Refused, detail, grew);
            if (result != Outcome.Handled && FailureDir is not null)
            {
                Directory.CreateDirectory(FailureDir);
                File.WriteAllBytes(Path.Combine(FailureDir, $"{target.Name}-{seed}-{index}-{kind}.bin"), input);
            }

            if (result == Outcome.Hang)
            {
                break;
            }

            TempWork.Remove(folder);
        }

        report.Elapsed = clock.Elapsed;
        return report;
    }

    private Outcome RunOne(FuzzTarget target, FuzzCase fuzzCase, out string? detail, out long grew)
    {
        long baseline = MemoryProbe.ResidentBytes();
        using var watch = new MemoryProbe();
        var run = Task.Factory.StartNew(() => target.Run(fuzzCase), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        bool finished;
        try
        {
            finished = run.Wait(HangAfter);
        }
        catch (AggregateException ex)
        {
            grew = watch.Peak - baseline;
            var inner = ex.InnerException!;
            detail = inner.GetType().Name + ": " + inner.Message + " at " + inner.StackTrace?.Split('\n').FirstOrDefault(l => l.Contains("Chromavelle", StringComparison.Ordinal))?.Trim();
            return Outcome.Crash;
        }

        grew = watch.Peak - baseline;
        if (!finished)
        {
            detail = $"still running after {HangAfter.TotalSeconds.ToString("0", CultureInfo.InvariantCulture)} s";
            return Outcome.Hang;
        }

        if (grew > MemoryBound)
        {
            detail = $"grew by {grew >> 20} MiB";
            return Outcome.OverMemory;
        }

        detail = null;
        return run.Result;
    }

    private sealed class TempWork : IDisposable
    {
        // Memory-backed when there is one: the store's writes are flushed to disk, and a disk makes them the run's cost.
        private readonly string _root = Directory.Exists("/dev/shm")
            ? Directory.CreateDirectory(Path.Combine("/dev/shm", "chromavelle-fuzz-" + Guid.NewGuid().ToString("N")[..8])).FullName
            : Directory.CreateTempSubdirectory("chromavelle-fuzz-").FullName;
        private int _next;

        public string NewFolder() => Directory.CreateDirectory(Path.Combine(_root, (_next++).ToString(CultureInfo.InvariantCulture))).FullName;

        public static void Remove(string folder)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
