namespace Chromavelle.Engine.Platform;

/// <summary>A notification the platform shows every day at a local time, whether or not the app is running.</summary>
public interface IDailyReminder
{
    /// <summary>Sets the schedule, replacing any earlier one. Failures are logged, never thrown.</summary>
    void Schedule(DailyReminder reminder);

    /// <summary>Removes the schedule, if there is one.</summary>
    void Cancel();
}
