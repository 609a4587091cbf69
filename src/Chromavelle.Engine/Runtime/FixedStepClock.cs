namespace Chromavelle.Engine.Runtime;

/// <summary>A clock that moves only when told to; the headless host advances it one fixed step a frame.</summary>
public sealed class FixedStepClock : IAdjustableDateClock
{
    public FixedStepClock(double step = 1.0 / 60.0, DateTime? start = null)
    {
        Step = step;
        LocalStart = start ?? new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);
    }

    public double Step { get; set; }

    public DateTime LocalStart { get; set; }

    public double Seconds { get; private set; }

    public DateTime LocalNow => LocalStart.AddSeconds(Seconds);

    public void Advance() => Seconds += Step;

    public void Advance(double seconds) => Seconds += seconds;

    public void SetLocalDate(DateOnly date)
    {
        var now = LocalNow;
        LocalStart = date.ToDateTime(TimeOnly.FromTimeSpan(now.TimeOfDay), now.Kind).AddSeconds(-Seconds);
    }
}
