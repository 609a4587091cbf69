using Chromavelle.Engine.Runtime;

namespace Chromavelle.TestSupport;

/// <summary>A clock the test moves by arbitrary amounts, to model frames of different lengths.</summary>
public sealed class SteppedClock : IClock
{
    public double Seconds { get; set; }

    public DateTime LocalNow { get; set; } = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);
}
