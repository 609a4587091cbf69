namespace Chromavelle.Authoring.Samples;

/// <summary>
/// Admits jobs by the memory they are expected to hold, so a build on many cores stays within one budget. A job
/// larger than the whole budget still runs, alone.
/// </summary>
public sealed class MemoryGate
{
    private readonly object _lock = new();
    private long _inUse;
    private int _running;

    public MemoryGate(long budgetBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(budgetBytes);
        Budget = budgetBytes;
    }

    public long Budget { get; }

    /// <summary>The most jobs that were ever admitted at once.</summary>
    public int PeakRunning { get; private set; }

    /// <summary>Blocks until <paramref name="bytes"/> fit beside the jobs already running; pair with <see cref="Exit"/>.</summary>
    public void Enter(long bytes, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        lock (_lock)
        {
            while (_running > 0 && _inUse + bytes > Budget)
            {
                cancellationToken.ThrowIfCancellationRequested();

                // Woken by every exit; the timeout only lets a cancellation through.
                Monitor.Wait(_lock, 100);
            }

            cancellationToken.ThrowIfCancellationRequested();
            _inUse += bytes;
            _running++;
            PeakRunning = Math.Max(PeakRunning, _running);
        }
    }

    public void Exit(long bytes)
    {
        lock (_lock)
        {
            _inUse -= bytes;
            _running--;
            Monitor.PulseAll(_lock);
        }
    }
}
