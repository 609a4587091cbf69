/*
 * Checks how work passed to WorkerOperation reports completion, its result and a thrown exception,
 * polling IsDone for up to ten seconds.
 */
using Chromavelle.Engine.Tasks;

namespace Chromavelle.Engine.Tests.Tasks;

public sealed class WorkerOperationTests
{
    [Fact]
    public void Run_Work_IsDoneOnlyAfterItReturnsWithItsResult()
    {
        // The closed gate holds the work, so the checks before Set cannot race with its
        // completion.
        using var gate = new ManualResetEventSlim();
        var operation = WorkerOperation<int>.Run(() =>
        {
            gate.Wait();
            return 42;
        });

        Assert.False(operation.IsDone);
        Assert.Equal(0, operation.Result);
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => operation.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(42, operation.Result);
        Assert.Null(operation.Fault);
    }

    [Fact]
    public void Run_WorkThrows_IsDoneWithTheFault()
    {
        var operation = WorkerOperation<string>.Run(() => throw new InvalidDataException("bad bytes"));

        Assert.True(SpinWait.SpinUntil(() => operation.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Null(operation.Result);
        // IsType demands the exact type, so an exception wrapped in an AggregateException would
        // fail here.
        Assert.Equal("bad bytes", Assert.IsType<InvalidDataException>(operation.Fault).Message);
    }
}
