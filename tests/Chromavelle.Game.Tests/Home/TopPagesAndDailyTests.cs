/*
 * Checks how the main menu prepares its dated content against a fixed today of 5 March 2026.
 * ProcessTopPages drops featured pages outside their date range and puts a play page in front when
 * the first daily picture is today's. ApplyDailyFilter trims the daily list in place and marks
 * finished pictures from the stored record. The helpers at the end build the month rows and
 * picture entries that make up a daily list.
 */
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Tests.Services;
using Chromavelle.Game.Tests.Store;

namespace Chromavelle.Game.Tests.Home;

[Collection(StaticInstancesCollection.Name)]
public sealed class TopPagesAndDailyTests
{
    private static readonly DateTime s_today = new(2026, 3, 5, 10, 0, 0, DateTimeKind.Local);

    [Fact]
    public void ProcessTopPages_DailyPictureToday_PutsAPlayPageInFrontAndDropsInactivePages()
    {
        using var rig = new StoreRig(s_today);
        // The month row in front must be passed over to find today's picture. The entry's empty
        // title gives way to the day and month name in the page title.
        GlobalData.dailyDataList = Daily(Month(2026, 3), Entry(77, 2026, 3, 5, title: ""));
        var pages = new PageItemDataList();
        // Dates are whole numbers in year-month-day order, and both ends count: a range of
        // 20260305 to 20260305 is kept today, while one ending on 20260304 or starting on 20260306
        // is dropped.
        pages.pages.Add(new PageItem { Title = "today only", ActiveFrom = 20260305, ActiveEnd = 20260305 });
        pages.pages.Add(new PageItem { Title = "over", ActiveFrom = 20260301, ActiveEnd = 20260304 });
        pages.pages.Add(new PageItem { Title = "later", ActiveFrom = 20260306, ActiveEnd = 20260310 });
        pages.pages.Add(new PageItem { Title = "running", ActiveFrom = 20260101, ActiveEnd = 20261231 });

        MainMenuController.ProcessTopPages(pages);

        Assert.Equal(["05\nMarch", "today only", "running"], pages.pages.Select(p => p.Title));
        var play = pages.pages[0];
        Assert.Equal(("PLAY", 77, PageItem.PAGE_ITEM_KIND_GAME_DATA, 20260305, 20260305), (play.Action, play.ItemID, play.ItemKind, play.ActiveFrom, play.ActiveEnd));
        Assert.Equal(MainMenuController.DAILY_PAGE_SUBTITLE, play.SubTitle);
        Assert.Equal("thumb/77", play.ThumbUrl);
    }

    [Theory]
    [InlineData(2026, 3, 4)]
    [InlineData(2026, 2, 5)]
    public void ProcessTopPages_FirstDailyPictureNotToday_AddsNoPage(int year, int month, int day)
    {
        // One row differs from today only in the day, the other only in the month, so neither
        // match alone is enough.
        using var rig = new StoreRig(s_today);
        GlobalData.dailyDataList = Daily(Entry(78, year, month, day, title: "Tulips"));
        var pages = new PageItemDataList();

        MainMenuController.ProcessTopPages(pages);

        Assert.Empty(pages.pages);
    }

    [Fact]
    public void DailyFilter_RemovesFutureEntriesKeepsThisMonthsRowAndMarksFinishedOnes()
    {
        using var rig = new StoreRig(s_today);
        // Written before InitGlobalData, which has to load it for picture 81 to count as finished.
        rig.Write(GlobalData.GAME_FINISHED, "{\"dataList\":[81]}");
        GlobalData.InitGlobalData();
        var list = Daily(Month(2026, 4), Entry(80, 2026, 3, 6), Month(2026, 3), Entry(81, 2026, 3, 5), Entry(82, 2026, 3, 1), Month(2026, 2), Entry(83, 2027, 1, 1), Entry(84, 2026, 2, 28)).dataList;

        MainMenuController.ApplyDailyFilter(list, s_today);

        // Month rows appear by month number and pictures by id. The April row, 6 March (80) and
        // January 2027 (83) lie ahead and go; the March row stays although its month is not over.
        Assert.Equal([3, 81, 82, 2, 84], list.Select(d => d.itemKind == GameData.ITEM_KIND_MONTH ? d.month : d.itemID));
        Assert.True(list.Single(d => d.itemID == 81).isFinished);
        Assert.False(list.Single(d => d.itemID == 82).isFinished);
    }

    private static GameDataList Daily(params GameData[] entries)
    {
        var list = new GameDataList();
        list.dataList.AddRange(entries);
        return list;
    }

    /// <summary>
    /// A month row uses the month as its id and has -1 for a day, so a date check has to treat it
    /// apart from pictures.
    /// </summary>
    private static GameData Month(int year, int month) => new() { itemID = month, itemKind = GameData.ITEM_KIND_MONTH, year = year, month = month, day = -1 };

    private static GameData Entry(int id, int year, int month, int day, string? title = null) =>
        new() { itemID = id, itemKind = GameData.ITEM_KIND_FREE_MEDIUM, year = year, month = month, day = day, title = title, thumbUrl = "thumb/" + id };
}
