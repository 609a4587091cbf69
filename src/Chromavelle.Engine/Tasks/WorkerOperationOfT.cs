namespace Chromavelle.Engine.Tasks;

/// <summary>A <see cref="WorkerOperation"/> that produces a value.</summary>
public sealed class WorkerOperation<T> : WorkerOperation
{
    private T? _result;

    private WorkerOperation()
    {
    }

    /// <summary>The value, once done without a fault.</summary>
    public T? Result => IsDone ? _result : default;

    /// <summary>Starts <paramref name="work"/> on the thread pool.</summary>
    public static WorkerOperation<T> Run(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var operation = new WorkerOperation<T>();
        _ = Task.Run(() => operation.Execute(work));
        return operation;
    }

    private void Execute(Func<T> work)
    {
        try
        {
            _result = work();
            Finish(null);
        }
        catch (Exception ex)
        {
            Finish(ex);
        }
    }
}
