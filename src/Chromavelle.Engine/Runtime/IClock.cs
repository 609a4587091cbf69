namespace Chromavelle.Engine.Runtime;

/// <summary>Where the loop reads time from: real time in a window, a fixed step in headless runs.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds since the clock was made.</summary>
    double Seconds { get; }

    /// <summary>The local date and time.</summary>
    DateTime LocalNow { get; }
}
