namespace Chromavelle.Game.Progress;

/// <summary>Completed daily pictures of one year.</summary>
public class YearDailyColorData
{
    public int year;
    public int totalInYear;

    /// <summary>Distinct days of this year whose daily picture was completed.</summary>
    public int progress;
    public List<MonthDailyColorData> months = [];
}
