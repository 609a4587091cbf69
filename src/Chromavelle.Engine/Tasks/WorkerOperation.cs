namespace Chromavelle.Engine.Tasks;

/// <summary>
/// Heavy work (decoding, compositing, encoding) run on a thread-pool worker; a frame task waits for it with
/// <c>yield return Wait.For(operation)</c> and then reads <see cref="Result"/> or <see cref="Error"/>. The work
/// must touch only data that the frame thread leaves alone meanwhile.
/// </summary>
public sealed class WorkerOperation<T> : IWorkerOperation
{
    private readonly Task<T> _task;

    public WorkerOperation(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _task = Task.Run(work);
    }

    public bool IsDone => _task.IsCompleted;

    /// <summary>The work's failure once it is done, or null.</summary>
    public Exception? Error => _task.IsFaulted ? _task.Exception!.InnerException ?? _task.Exception : null;

    /// <summary>The work's result; throws its failure. Only once <see cref="IsDone"/>.</summary>
    public T Result
    {
        get
        {
            if (!_task.IsCompleted)
            {
                throw new InvalidOperationException("The work is still running.");
            }

            return _task.GetAwaiter().GetResult();
        }
    }

    /// <summary>Blocks until the work is done; for tests and shutdown only.</summary>
    public void WaitDone() => ((IAsyncResult)_task).AsyncWaitHandle.WaitOne();
}
