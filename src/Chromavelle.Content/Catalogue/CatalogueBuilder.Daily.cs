using System.Globalization;
using Chromavelle.Game.Picture;

namespace Chromavelle.Content.Catalogue;

public sealed partial class CatalogueBuilder
{
    /// <summary>The current month and the two before it.</summary>
    public const int DailyMonths = 3;

    /// <summary>
    /// Newest first: a month row, then that month's days from its last to its first. The whole current month is
    /// listed; the app drops the days after today, so the same document stays right until the month ends.
    /// </summary>
    private void WriteDaily()
    {
        var list = new GameDataList();
        var month = new DateOnly(_today.Year, _today.Month, 1);
        for (int m = 0; m < DailyMonths; m++, month = month.AddMonths(-1))
        {
            list.dataList.Add(new GameData
            {
                itemKind = GameData.ITEM_KIND_MONTH,
                year = month.Year,
                month = month.Month,
                title = month.ToString("MMMM yyyy", CultureInfo.InvariantCulture),
            });
            for (int day = DateTime.DaysInMonth(month.Year, month.Month); day >= 1; day--)
            {
                list.dataList.Add(DailyRecord(new DateOnly(month.Year, month.Month, day)));
            }
        }

        _files.WriteDocument(ContentPaths.Daily, list);
    }

    /// <summary>The picture of a date depends on the date alone, not on the day the catalogue was built.</summary>
    private GameData DailyRecord(DateOnly date)
    {
        var picture = _pictures[date.DayNumber % _pictures.Count];
        var record = PictureRecord(picture, DateNumber(date), GameData.ITEM_KIND_FREE_MEDIUM, withCategories: false);
        record.year = date.Year;
        record.month = date.Month;
        record.day = date.Day;
        return record;
    }
}
