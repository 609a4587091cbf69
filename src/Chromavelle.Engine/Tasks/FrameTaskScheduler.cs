using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Tasks;

/// <summary>Runs frame tasks on the loop's thread; tasks interleave only at their waits.</summary>
public sealed class FrameTaskScheduler
{
    private readonly List<FrameTask> _tasks = [];
    private readonly ILog _log;

    public FrameTaskScheduler(ILog log)
    {
        _log = log;
    }

    public int Count => _tasks.Count;

    /// <summary>Starts a task and runs it at once up to its first wait, as a call would.</summary>
    public FrameTask Start(IEnumerator<Wait> body, object? owner, string name, FrameClock time)
    {
        var task = new FrameTask(body, owner, name);
        if (owner is Scenes.Component { IsDestroyed: true })
        {
            // A destroyed component's tasks would outlive the scene that unloaded it.
            task.Stop();
            return task;
        }

        Advance(task, time);
        if (!task.IsFinished)
        {
            _tasks.Add(task);
        }

        return task;
    }

    /// <summary>An operation some live task is waiting on that has not completed yet (and passes the filter), or null.</summary>
    public IPendingOperation? FindUnfinishedOperation(Func<IPendingOperation, bool>? filter = null)
    {
        for (int i = 0; i < _tasks.Count; i++)
        {
            var task = _tasks[i];
            if (!task.IsFinished && task.Current is { Kind: WaitKind.Operation, Operation: { IsDone: false } op } && (filter is null || filter(op)))
            {
                return op;
            }
        }

        return null;
    }

    public void StopOwnedBy(object owner)
    {
        foreach (var t in _tasks)
        {
            if (ReferenceEquals(t.Owner, owner))
            {
                t.Stop();
            }
        }
    }

    public void StopAll()
    {
        foreach (var t in _tasks)
        {
            t.Stop();
        }

        _tasks.Clear();
    }

    /// <summary>Resumes every task whose wait is over. A task never resumes in the frame in which it yielded.</summary>
    public void Tick(FrameClock time)
    {
        // Index loop: tasks started by a resumed task are appended and skipped, since they yielded this frame.
        for (int i = 0; i < _tasks.Count; i++)
        {
            var task = _tasks[i];
            if (!task.IsFinished && task.YieldFrame < time.FrameCount && IsReady(task, time))
            {
                Advance(task, time);
            }
        }

        _tasks.RemoveAll(static t => t.IsFinished);
    }

    private bool IsReady(FrameTask task, FrameClock time)
    {
        var wait = task.Current!;
        switch (wait.Kind)
        {
            case WaitKind.Seconds or WaitKind.OneFrameTime:
                return time.Time >= task.ResumeAt - 1e-9;
            case WaitKind.Operation:
                return wait.Operation!.IsDone;
            case WaitKind.Task:
                return wait.Task!.IsFinished;
            case WaitKind.Until:
                try
                {
                    return wait.Condition!();
                }
                catch (Exception ex)
                {
                    // A failing condition ends its own task, not the frame.
                    _log.Error($"Frame task '{task.Name}' failed in its wait condition: {ex}");
                    task.Stop();
                    return false;
                }

            default:
                return true;
        }
    }

    private void Advance(FrameTask task, FrameClock time)
    {
        try
        {
            if (task.MoveNext())
            {
                var wait = task.Current!;
                task.YieldFrame = time.FrameCount;
                task.ResumeAt = wait.Kind switch
                {
                    WaitKind.Seconds => time.Time + wait.SecondsValue,
                    WaitKind.OneFrameTime => time.Time + time.DeltaSeconds,
                    _ => 0,
                };
            }
        }
        catch (Exception ex)
        {
            _log.Error($"Frame task '{task.Name}' failed: {ex}");
        }
    }
}
