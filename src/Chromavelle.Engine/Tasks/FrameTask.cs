namespace Chromavelle.Engine.Tasks;

/// <summary>
/// An iterator coroutine driven by the frame loop; it runs only between its waits. A routine it waits on with
/// <see cref="Wait.For(IEnumerator{Wait})"/> runs inside it as a call would: it starts at once, its waits are the
/// task's (so the scheduler sees the operation it waits on), and the caller goes on in the frame the routine ends,
/// so that moving code into a routine never adds a frame.
/// </summary>
public sealed class FrameTask
{
    private readonly IEnumerator<Wait> _body;

    // The routines the body waits on, callers before callees; the last one is running. Null until the first.
    private List<(IEnumerator<Wait> Routine, Action<Exception>? OnFault)>? _routines;

    internal FrameTask(IEnumerator<Wait> body, object? owner, string name)
    {
        _body = body;
        Owner = owner;
        Name = name;
    }

    public object? Owner { get; }

    public string Name { get; }

    public bool IsFinished { get; private set; }

    public bool IsStopped { get; private set; }

    /// <summary>The exception that ended the task, if any; it is also logged.</summary>
    public Exception? Fault { get; private set; }

    internal Wait? Current { get; set; }

    internal double ResumeAt { get; set; }

    /// <summary>Frame in which the task last yielded; it resumes no earlier than the next one.</summary>
    internal long YieldFrame { get; set; }

    private int Depth => _routines?.Count ?? 0;

    public void Stop()
    {
        if (IsFinished)
        {
            return;
        }

        IsStopped = true;
        Finish();
    }

    internal bool MoveNext()
    {
        if (IsFinished)
        {
            return false;
        }

        try
        {
            while (true)
            {
                var running = Depth > 0 ? _routines![^1].Routine : _body;
                bool more;
                try
                {
                    more = running.MoveNext();
                }
                catch (Exception ex) when (HandlerDepth() >= 0)
                {
                    Unwind(ex);
                    if (IsFinished)
                    {
                        // The handler stopped the task.
                        return false;
                    }

                    continue;
                }

                if (!more)
                {
                    if (Depth == 0)
                    {
                        Finish();
                        return false;
                    }

                    Pop();
                    continue;
                }

                var wait = running.Current ?? Wait.NextFrame;
                if (wait.Kind == WaitKind.Routine)
                {
                    Push(wait.Routine!, wait.OnFault);
                    continue;
                }

                Current = wait;
                return true;
            }
        }
        catch (Exception ex)
        {
            Fault = ex;
            Finish();
            throw;
        }
    }

    private void Push(IEnumerator<Wait> routine, Action<Exception>? onFault)
    {
        bool running = ReferenceEquals(routine, _body);
        for (int i = 0; i < Depth && !running; i++)
        {
            running = ReferenceEquals(_routines![i].Routine, routine);
        }

        if (running)
        {
            throw new InvalidOperationException($"Frame task '{Name}' waits on a routine that is already running in it.");
        }

        (_routines ??= []).Add((routine, onFault));
    }

    private void Pop()
    {
        var routine = _routines![^1].Routine;
        _routines.RemoveAt(_routines.Count - 1);
        Dispose(routine);
    }

    // As an exception leaves nested calls: each routine it passes through ends, up to the first one that was
    // started with a fault handler, whose caller then goes on. A fault no routine handles is the task's; the check
    // runs as an exception filter so that such a fault keeps the stack of the routine that threw.
    private int HandlerDepth()
    {
        for (int i = Depth - 1; i >= 0; i--)
        {
            if (_routines![i].OnFault is not null)
            {
                return i;
            }
        }

        return -1;
    }

    private void Unwind(Exception ex)
    {
        int depth = HandlerDepth();
        var onFault = _routines![depth].OnFault!;
        while (Depth > depth)
        {
            Pop();
        }

        onFault(ex);
    }

    private void Finish()
    {
        IsFinished = true;
        Current = null;

        // Innermost first, so each routine's finally blocks run before its caller's, as on a return.
        while (Depth > 0)
        {
            Pop();
        }

        Dispose(_body);
    }

    private static void Dispose(IEnumerator<Wait> routine)
    {
        try
        {
            routine.Dispose();
        }
        catch (InvalidOperationException)
        {
            // An iterator that is still running cannot be disposed; it has already ended.
        }
    }
}
