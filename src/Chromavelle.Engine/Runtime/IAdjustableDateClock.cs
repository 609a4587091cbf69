namespace Chromavelle.Engine.Runtime;

/// <summary>A clock whose local date can be moved while it runs, to see what the game does on a new day.</summary>
public interface IAdjustableDateClock : IClock
{
    /// <summary>Moves the local date to <paramref name="date"/>, keeping the time of day and the monotonic seconds.</summary>
    void SetLocalDate(DateOnly date);
}
