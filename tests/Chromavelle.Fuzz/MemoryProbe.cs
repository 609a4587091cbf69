/*
 * Watches how far the process's memory rises while a reader runs. A background thread samples the
 * resident size from construction until Dispose, and Peak holds the highest value seen. The figure
 * covers the whole process, so the runner subtracts a baseline taken just before.
 */
using System.Globalization;

namespace Chromavelle.Fuzz;

/// <summary>The process's resident size, sampled every millisecond while it lives; native decoder memory counts too.</summary>
public sealed class MemoryProbe : IDisposable
{
    private readonly Thread _thread;
    private volatile bool _stop;
    private long _peak;

    public MemoryProbe()
    {
        _peak = ResidentBytes();
        _thread = new Thread(Sample) { IsBackground = true, Name = "memory probe" };
        _thread.Start();
    }

    public long Peak
    {
        get
        {
            // Takes one more reading, so growth since the thread's last sample is counted too.
            Interlocked.Exchange(ref _peak, Math.Max(Interlocked.Read(ref _peak), ResidentBytes()));
            return Interlocked.Read(ref _peak);
        }
    }

    public static long ResidentBytes()
    {
        // statm's second field is resident pages; far cheaper than Process.Refresh.
        try
        {
            var fields = File.ReadAllText("/proc/self/statm").Split(' ');
            return long.Parse(fields[1], CultureInfo.InvariantCulture) * Environment.SystemPageSize;
        }
        catch (IOException)
        {
            // Reached where /proc does not exist, as a missing file or folder is an IOException.
            return Environment.WorkingSet;
        }
    }

    public void Dispose()
    {
        _stop = true;
        // Waits for the sampling loop to leave, so no probe thread outlives its run and overlaps
        // the next.
        _thread.Join();
    }

    private void Sample()
    {
        while (!_stop)
        {
            long now = ResidentBytes();
            if (now > Interlocked.Read(ref _peak))
            {
                Interlocked.Exchange(ref _peak, now);
            }

            Thread.Sleep(1);
        }
    }
}
