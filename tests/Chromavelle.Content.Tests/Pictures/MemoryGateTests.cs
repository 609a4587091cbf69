/*
 * Checks the gate that admits jobs while their sizes fit a budget and makes others wait. The tests
 * enter from a second task, give it a moment to get in wrongly, then exit and expect it to proceed
 * within five seconds.
 */
using Chromavelle.Authoring.Samples;

namespace Chromavelle.Content.Tests.Pictures;

public class MemoryGateTests
{
    [Fact]
    public async Task Enter_BeyondTheBudget_WaitsForAnExit()
    {
        var gate = new MemoryGate(100);
        gate.Enter(60);

        var second = Task.Run(() => gate.Enter(60));
        // Ends early if the second job gets in, otherwise after 200 ms. 60 + 60 = 120 is over the
        // budget of 100, so it must still be waiting.
        await Task.WhenAny(second, Task.Delay(200));
        Assert.False(second.IsCompleted, "the second job got in beside the first");

        gate.Exit(60);
        await second.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(1, gate.PeakRunning);
    }

    [Fact]
    public async Task Enter_JobLargerThanTheBudget_RunsAlone()
    {
        var gate = new MemoryGate(100);

        // 500 can never fit in 100, so the gate admits it when nothing else runs; otherwise it
        // would wait for ever. While it is inside, even a job of 1 must wait.
        gate.Enter(500);
        var small = Task.Run(() => gate.Enter(1));
        await Task.WhenAny(small, Task.Delay(200));
        Assert.False(small.IsCompleted, "a job got in beside the oversized one");
        gate.Exit(500);

        await small.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void Enter_ManyJobs_NeverMoreAtOnceThanFit()
    {
        var gate = new MemoryGate(30);
        int running = 0, most = 0;

        Parallel.For(0, 40, new ParallelOptions { MaxDegreeOfParallelism = 16 }, _ =>
        {
            gate.Enter(10);
            int now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            // Keeps jobs inside long enough to overlap, so that the peak is a real one.
            Thread.Sleep(5);
            // Counted out before the exit; the other way round, a newly admitted job could be
            // counted beside one that had already given up its room.
            Interlocked.Decrement(ref running);
            gate.Exit(10);
        });

        // A budget of 30 holds three jobs of 10, though up to 16 threads try to enter.
        Assert.InRange(most, 1, 3);
        Assert.Equal(most, gate.PeakRunning);
    }

    [Fact]
    public async Task Enter_Cancelled_ThrowsWhileWaiting()
    {
        var gate = new MemoryGate(10);
        gate.Enter(10);
        using var cancel = new CancellationTokenSource();

        // The token goes to Enter and not to Task.Run, so the exception has to come from the gate.
        var waiting = Task.Run(() => gate.Enter(10, cancel.Token));
        cancel.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    /// <summary>
    /// Raises target to value without a lock. With target 2 and value 3 the exchange succeeds and
    /// the loop ends; if another thread wrote 3 first, the exchange fails, the next read sees 3,
    /// and 3 &gt; 3 ends it.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
