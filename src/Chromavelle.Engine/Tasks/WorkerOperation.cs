namespace Chromavelle.Engine.Tasks;

/// <summary>
/// Heavy work (decoding, encoding, file writes) run on a worker thread while a frame task waits for it with
/// <see cref="Wait.For(IPendingOperation)"/>. Headless runs wait for it in real time, as for a download.
/// </summary>
public sealed class WorkerOperation : IPendingOperation
{
    private readonly Task _task;

    private WorkerOperation(Task task)
    {
        _task = task;
    }

    public bool IsDone => _task.IsCompleted;

    public static WorkerOperation Run(Action work) => new(Task.Run(work));

    /// <summary>Blocks until the work is over, for a caller that must not overtake it.</summary>
    public void Join() => ((IAsyncResult)_task).AsyncWaitHandle.WaitOne();

    /// <summary>Rethrows what the work threw; call once <see cref="IsDone"/> holds.</summary>
    public void ThrowIfFailed() => _task.GetAwaiter().GetResult();
}
