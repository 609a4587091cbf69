namespace Chromavelle.Engine.Runtime;

/// <summary>The loop's view of time for the current frame.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds since the loop started, at the start of this frame.</summary>
    public double Time { get; internal set; }

    /// <summary>Duration of the previous frame in seconds.</summary>
    public float DeltaTime => (float)DeltaSeconds;

    /// <summary>Duration of the previous frame at full precision; waits are timed with it.</summary>
    public double DeltaSeconds { get; internal set; } = 1.0 / 60.0;

    /// <summary>Frames started so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Local wall-clock date and time of this frame (injectable for day-change tests).</summary>
    public DateTime LocalNow { get; internal set; }
}
