namespace Chromavelle.Engine.Tasks;

/// <summary>An iterator coroutine driven by the frame loop; it runs only between its waits.</summary>
public sealed class FrameTask
{
    private readonly IEnumerator<Wait> _body;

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
            if (!_body.MoveNext())
            {
                Finish();
                return false;
            }
        }
        catch (Exception ex)
        {
            Fault = ex;
            Finish();
            throw;
        }

        Current = _body.Current ?? Wait.NextFrame;
        return true;
    }

    private void Finish()
    {
        IsFinished = true;
        Current = null;
        try
        {
            _body.Dispose();
        }
        catch (InvalidOperationException)
        {
            // An iterator that is still running cannot be disposed; it has already ended.
        }
    }
}
