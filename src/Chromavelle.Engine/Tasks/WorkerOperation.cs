namespace Chromavelle.Engine.Tasks;

/// <summary>
/// Work run on a pool thread that a frame task waits for with <see cref="Wait.For(IPendingOperation)"/>, so decoding
/// and file work never stall a frame. The result is read on the frame thread once <see cref="IsDone"/>.
/// </summary>
public abstract class WorkerOperation : IPendingOperation
{
    private volatile bool _isDone;

    public bool IsDone => _isDone;

    /// <summary>The exception the work threw, or null.</summary>
    public Exception? Fault { get; private set; }

    private protected void Finish(Exception? fault)
    {
        Fault = fault;
        _isDone = true;
    }
}
