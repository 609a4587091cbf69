/*
 * Checks that SetLocalDate moves a clock to another day while the time of day runs on, for the
 * fixed-step clock with exact values and for the real clock within a tolerance.
 */
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Tests.Runtime;

public class ClockTests
{
    [Fact]
    public void FixedStepClock_SetLocalDate_KeepsTimeOfDayAndSeconds()
    {
        var clock = new FixedStepClock(0.5, new DateTime(2026, 12, 23, 23, 0, 0));
        clock.Advance();
        clock.Advance();

        clock.SetLocalDate(new DateOnly(2027, 2, 1));

        // Two steps of 0.5 s give 1.0, and changing the date leaves this count alone, so elapsed
        // time does not jump.
        Assert.Equal(1.0, clock.Seconds);
        Assert.Equal(new DateTime(2027, 2, 1, 23, 0, 1), clock.LocalNow);
        clock.Advance();
        Assert.Equal(new DateTime(2027, 2, 1, 23, 0, 1, 500), clock.LocalNow);
    }

    [Fact]
    public void RealClock_SetLocalDate_ShiftsTheDateOnly()
    {
        var clock = new RealClock();
        var target = DateOnly.FromDateTime(DateTime.Today).AddDays(40);

        clock.SetLocalDate(target);

        Assert.Equal(target, DateOnly.FromDateTime(clock.LocalNow));
        // The two clock reads happen at slightly different moments, hence a range and not
        // equality.
        Assert.InRange((clock.LocalNow.TimeOfDay - DateTime.Now.TimeOfDay).Duration(), TimeSpan.Zero, TimeSpan.FromSeconds(5));
    }
}
