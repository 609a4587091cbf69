namespace Chromavelle.Game.Progress;

/// <summary>Completed daily pictures of one year.</summary>
public class YearDailyColorData
{
    public int year;
    public int totalInYear;

    /// <summary>Distinct days of this year whose daily picture was completed.</summary>
    public int progress;
    public List<MonthDailyColorData> months = [];

    /// <summary>The entry of that month (1..12), appended when there is none.</summary>
    public MonthDailyColorData SearchMonth(int month)
    {
        foreach (var entry in months)
        {
            if (entry.month == month)
            {
                return entry;
            }
        }

        var created = new MonthDailyColorData { month = month, totalInMonth = DateTime.DaysInMonth(year, month) };
        months.Add(created);
        return created;
    }
}
