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
}
