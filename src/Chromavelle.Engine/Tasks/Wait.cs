namespace Chromavelle.Engine.Tasks;

/// <summary>What a frame task yields: the condition on which the loop resumes it.</summary>
public sealed class Wait
{
    private Wait(WaitKind kind, double seconds = 0, IPendingOperation? operation = null, FrameTask? task = null, Func<bool>? until = null, IEnumerator<Wait>? routine = null, Action<Exception>? onFault = null)
    {
        Routine = routine;
        OnFault = onFault;
        Kind = kind;
        SecondsValue = seconds;
        Operation = operation;
        Task = task;
        Condition = until;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame { get; } = new(WaitKind.NextFrame);

    /// <summary>Resume after a delay equal to the previous frame's duration.</summary>
    public static Wait OneFrameTime { get; } = new(WaitKind.OneFrameTime);

    public WaitKind Kind { get; }

    public double SecondsValue { get; }

    public IPendingOperation? Operation { get; }

    public FrameTask? Task { get; }

    public Func<bool>? Condition { get; }

    public IEnumerator<Wait>? Routine { get; }

    public Action<Exception>? OnFault { get; }

    /// <summary>Resume in the first frame at least <paramref name="seconds"/> of frame time later.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Resume in the first frame after the operation (for example an HTTP request) completed.</summary>
    public static Wait For(IPendingOperation operation) => new(WaitKind.Operation, operation: operation);

    /// <summary>Resume in the frame in which another task finished.</summary>
    public static Wait For(FrameTask task) => new(WaitKind.Task, task: task);

    /// <summary>
    /// Runs <paramref name="routine"/> inside the waiting task, as a call would: it starts at once and the task goes
    /// on in the frame in which it ends. Its waits are the task's waits, stopping the task stops it, and its exception
    /// is the task's fault.
    /// </summary>
    public static Wait For(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return new(WaitKind.Routine, routine: routine);
    }

    /// <summary>
    /// As <see cref="For(IEnumerator{Wait})"/>, but an exception out of <paramref name="routine"/> (or a routine it
    /// waits on) ends only the routine: <paramref name="onFault"/> gets it and the caller goes on in the same frame.
    /// An exception out of <paramref name="onFault"/> is the task's fault.
    /// </summary>
    public static Wait For(IEnumerator<Wait> routine, Action<Exception> onFault)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ArgumentNullException.ThrowIfNull(onFault);
        return new(WaitKind.Routine, routine: routine, onFault: onFault);
    }

    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, until: condition);
}
