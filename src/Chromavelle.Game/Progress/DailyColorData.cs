using System.Globalization;
using Chromavelle.Engine.Platform;

namespace Chromavelle.Game.Progress;

/// <summary>Completion statistics and the daily calendar, stored in "daily_color_local.json".</summary>
public class DailyColorData
{
    public int totalFinished;
    public List<int> finishedItems = [];
    public List<int> finishedDailyItems = [];
    public List<YearDailyColorData> years = [];

    /// <summary>First day of the current run of days the app was opened, digits yyyyMMdd.</summary>
    public int startActiveDay;

    /// <summary>Last day of that run, digits yyyyMMdd.</summary>
    public int endActiveDay;
    public int finishedToday;
    public List<int> categorys = [];

    /// <summary>The entry of that year, appended when there is none.</summary>
    public YearDailyColorData SearchYear(int year)
    {
        foreach (var entry in years)
        {
            if (entry.year == year)
            {
                return entry;
            }
        }

        var created = new YearDailyColorData { year = year, totalInYear = GetTotalDay(year) };
        years.Add(created);
        return created;
    }

    /// <summary>Days of the year: 365, or 366 in a leap year.</summary>
    public static int GetTotalDay(int year)
    {
        int total = 0;
        for (int month = 1; month <= 12; month++)
        {
            total += DateTime.DaysInMonth(year, month);
        }

        return total;
    }

    /// <summary><see cref="startActiveDay"/> as a date; throws <see cref="FormatException"/> when it is not one.</summary>
    public DateTime GetStartDay() => ParseDay(startActiveDay);

    public DateTime GetEndDay() => ParseDay(endActiveDay);

    /// <summary>The date whose digits read yyyyMMdd, culture-independent.</summary>
    public static bool TryParseDay(int day, out DateTime date) =>
        LocalDates.TryParseDayKey(day.ToString(CultureInfo.InvariantCulture), out date);

    /// <summary>yyyyMMdd of the date as a number.</summary>
    public static int ToDayNumber(DateTime date) => int.Parse(LocalDates.DayKey(date), CultureInfo.InvariantCulture);

    private static DateTime ParseDay(int day) =>
        TryParseDay(day, out var date) ? date : throw new FormatException($"{day} is not a date of the form yyyyMMdd.");
}
