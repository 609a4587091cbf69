using System.Diagnostics;

namespace Chromavelle.Engine.Runtime;

/// <summary>Real time; <see cref="DateOffset"/> moves the local date for demos and tests.</summary>
public sealed class RealClock : IAdjustableDateClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public TimeSpan DateOffset { get; set; }

    public double Seconds => _watch.Elapsed.TotalSeconds;

    public DateTime LocalNow => DateTime.Now + DateOffset;

    public void SetLocalDate(DateOnly date) => DateOffset += date.ToDateTime(TimeOnly.MinValue) - LocalNow.Date;
}
