namespace Chromavelle.Game.Progress;

/// <summary>Completed daily pictures of one month.</summary>
public class MonthDailyColorData
{
    public int totalInMonth;

    /// <summary>Days of the month whose daily picture was completed, in order of completion.</summary>
    public List<int> days = [];
    public int month;

    /// <summary>Index of the day in <see cref="days"/>, or -1.</summary>
    public int SearchDay(int day) => days.IndexOf(day);
}
