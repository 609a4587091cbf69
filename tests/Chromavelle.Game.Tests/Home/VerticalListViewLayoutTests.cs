/*
 * Checks where the grid places its entries and what each cell shows, for phone, tablet and
 * landscape canvases. PrepareListGameData filters the list, computes one rectangle per shown entry
 * in listItemPositions and sets the content height; cells are then created for the entries near
 * the screen. The tests compare those rectangles with worked numbers and look up cells by picture
 * id. Offsets count down from the top of the content, so y is negative and a lower row has a
 * smaller y.
 */
using System.Globalization;
using System.Numerics;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Home;

[Collection(StaticInstancesCollection.Name)]
public sealed class VerticalListViewLayoutTests
{
    // Phone sizes: medium 500, large 1030, month row 120, spacings 30, so medium rows start at x 25.
    [Theory]
    [InlineData("1001 1001 1002 1001", "25,-550,525,-50; 555,-550,1055,-50; 25,-1610,1055,-580; 25,-2140,525,-1640", 2360)]
    [InlineData("1009 1001", "25,-550,1055,-50; 25,-1080,525,-580", 1300)]
    [InlineData("1001 1008 1005 1003 1006", "25,-550,525,-50; 25,-700,1055,-580; 25,-1230,525,-730; 555,-1230,1055,-730; 25,-1760,525,-1260", 1980)]
    [InlineData("1004 1007 1234", "25,-1080,1055,-50; 25,-2140,1055,-1110; 25,-3200,1055,-2170", 3420)]
    [InlineData("", "", 240)]
    public void PrepareListGameData_Kinds_PlacesRowsAndSizesTheContent(string kinds, string rectangles, int height)
    {
        using var h = new GridHarness();
        var list = new List<GameData>();
        int id = 1;
        foreach (var kind in kinds.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Ids count up from 1 in list order, so the entry at index i is picture i + 1.
            list.Add(GridHarness.Picture(id++, int.Parse(kind, CultureInfo.InvariantCulture)));
        }

        h.Grid.PrepareListGameData(list, 50);

        var expected = rectangles.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // One rectangle is expected per entry. In the first case two medium pictures share the row
        // at -50, the large one starts 30 below their bottom edge at -580, and the last medium
        // starts a new row at -1640.
        Assert.Equal(expected.Length, h.Grid.listItemPositions.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            // The four numbers are left, bottom, right and top: "25,-550,525,-50" is a 500 by 500
            // cell whose top edge is 50 below the top of the content.
            var v = expected[i].Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            var position = h.Grid.listItemPositions[i];
            Assert.Equal(i, position.itemIndex);
            Assert.Equal(new Vector2(v[0], v[1]), position.minOffset);
            Assert.Equal(new Vector2(v[2], v[3]), position.maxOffset);
        }

        // With entries present, the height is the lowest bottom edge plus 220: in the first case
        // 2140 + 220 = 2360.
        Assert.Equal(height, h.Grid.totalItemHeight);
        Assert.Equal(height, h.Grid.Node.SizeDelta.Y);
        // Positions exist for the whole list, but cells only for entries whose top edge lies
        // within the 1920 screen plus the active margin.
        Assert.Equal(h.Grid.listItemPositions.Count(p => p.maxOffset.Y >= -1920 - VerticalListViewController.MARGIN_ACTIVE_ITEM), h.Cells().Count);
    }

    [Fact]
    public void PrepareListGameData_Tablet_PutsThreeCellsInARowOf1536()
    {
        using var h = new GridHarness(screenWidth: 1536, screenHeight: 2048, referenceWidth: UiCanvas.TabletReferenceWidth, tablet: true, dpi: 264f);

        h.Grid.PrepareListGameData(GridHarness.Pictures(4), 50);

        Assert.Equal(1536, h.Grid.FIXED_SCREEN_WIDTH);
        Assert.Equal(3, h.Grid.columns);
        float[] xs = [.. h.Grid.listItemPositions.Select(p => p.minOffset.X)];
        // The columns are 500 apart and the fourth picture returns to x 33, so a row holds exactly
        // three.
        Assert.Equal([33f, 533f, 1033f, 33f], xs);
        Assert.Equal(h.Grid.listItemPositions[0].maxOffset.Y, h.Grid.listItemPositions[2].maxOffset.Y);
        // The fourth picture's top edge must be under the first one's bottom edge, which rules out
        // overlapping rows.
        Assert.True(h.Grid.listItemPositions[3].maxOffset.Y < h.Grid.listItemPositions[0].minOffset.Y);
    }

    [Fact]
    public void PrepareListGameData_WindowWiderThanTall_FitsMoreColumnsAndKeepsTheTopEntryOnResize()
    {
        // A landscape window whose canvas keeps at least 1600 units of height is scaled by it: 2844 units wide.
        using var h = new GridHarness(screenWidth: 1920, screenHeight: 1080, minimumHeight: 1600f);
        h.Show(GridHarness.Pictures(60));

        Assert.Equal(5, h.Grid.LayoutColumns);
        float[] firstRow = [.. h.Grid.listItemPositions.Take(6).Select(p => p.minOffset.X)];
        // Five cells and four gaps take 5 * 500 + 4 * 30 = 2620 units. The 224 left of 2844 are
        // split between the sides, so the first column starts at 112.
        Assert.Equal([112f, 642f, 1172f, 1702f, 2232f, 112f], firstRow);
        VerticalListViewBandTests.AssertBandMatchesCells(h);

        // Entry 15 starts the fourth row; the window then turns portrait.
        h.ScrollTo(-h.Grid.listItemPositions[15].maxOffset.Y - 50);
        h.Rig.Screen.Width = 1080;
        h.Rig.Screen.Height = 1920;
        // Nothing calls the layout here; the grid has to notice the new screen size by itself
        // while frames run.
        h.Rig.Step(2);

        Assert.Equal(2, h.Grid.LayoutColumns);
        // With five columns entry 15 was in row 3, at scroll position 1590. With two columns it is
        // in row 7, so the position must become 7 * 530 = 3710 to keep it at the top.
        Assert.Equal(-h.Grid.listItemPositions[15].maxOffset.Y - 50, h.Grid.ContentPosition);
        Assert.InRange(15, h.Grid.firstVisibleIndex, h.Grid.lastVisibleIndex);
        Assert.True(h.Cell(16)!.Node.ActiveSelf);
        // The cell existed before the resize, so this checks that it was moved to the new
        // rectangle and not only that the positions were computed again.
        Assert.Equal(h.Grid.listItemPositions[15].minOffset, h.Cell(16)!.Node.OffsetMin);
        VerticalListViewBandTests.AssertBandMatchesCells(h);
    }

    [Fact]
    public void PrepareListGameData_WindowWiderThanTall_CentresALargePictureOverTheColumns()
    {
        using var h = new GridHarness(screenWidth: 1920, screenHeight: 1080, minimumHeight: 1600f);
        var list = new List<GameData> { GridHarness.Picture(1, GameData.ITEM_KIND_FREE_LARGE) };
        // Five medium pictures fill one row exactly, so the first and the last of them mark the
        // outer edges of the columns.
        list.AddRange(Enumerable.Range(2, 5).Select(id => GridHarness.Picture(id)));

        h.Grid.PrepareListGameData(list, 50);

        var large = h.Grid.listItemPositions[0];
        var first = h.Grid.listItemPositions[1];
        var last = h.Grid.listItemPositions[5];
        Assert.Equal(first.maxOffset.Y, last.maxOffset.Y);
        // The columns span 112 to 2732 with their centre at 1422, so the 1030 wide picture has to
        // run from 907 to 1937.
        Assert.Equal((first.minOffset.X + last.maxOffset.X) / 2f, (large.minOffset.X + large.maxOffset.X) / 2f);
        Assert.Equal(1030f, large.maxOffset.X - large.minOffset.X);
    }

    [Fact]
    public void PrepareListGameData_HideColoredOn_LeavesFinishedPicturesOutOfTheLibraryOnly()
    {
        using var h = new GridHarness();
        var settings = h.Rig.Scene.CreateRoot("Settings").AddComponent<SettingsController>();
        settings.hideColored = true;
        var list = new List<GameData> { GridHarness.Picture(1, finished: true), GridHarness.Picture(2), GridHarness.Picture(3, finished: true), GridHarness.Picture(4) };

        h.Grid.enableHideColored = true;
        h.Grid.PrepareListGameData(list, 50);
        // Filtering leaves listGameData whole and shortens only listVisibleGameData, the list that
        // positions and tap indices refer to.
        Assert.Equal(4, h.Grid.listGameData.Count);
        Assert.Equal([2, 4], h.Grid.listVisibleGameData.Select(d => d.itemID));
        Assert.Null(h.Cell(1));

        // The setting itself stays on. Hiding needs both the setting and this flag, so with the
        // flag off the finished pictures return, now with their mark.
        h.Grid.enableHideColored = false;
        h.Grid.PrepareListGameData(list, 50);
        Assert.Equal([1, 2, 3, 4], h.Grid.listVisibleGameData.Select(d => d.itemID));
        Assert.True(h.Cell(1)!.imgFinished!.Node.ActiveSelf);
    }

    /// <summary>
    /// The new badge needs a new-art kind and an unfinished picture; the finished mark depends on
    /// the flag alone. A finished new-art picture therefore shows only the mark.
    /// </summary>
    [Theory]
    [InlineData(GameData.ITEM_KIND_FREE_MEDIUM, false, false, false)]
    [InlineData(GameData.ITEM_KIND_NEW_ART_MEDIUM, false, true, false)]
    [InlineData(GameData.ITEM_KIND_NEW_ART_LARGE, false, true, false)]
    [InlineData(GameData.ITEM_KIND_NEW_ART_MEDIUM, true, false, true)]
    [InlineData(GameData.ITEM_KIND_FREE_LARGE, true, false, true)]
    public void Cell_Badges_FollowTheKindAndTheFinishedFlag(int kind, bool finished, bool newBadge, bool finishedMark)
    {
        using var h = new GridHarness();

        h.Grid.PrepareListGameData([GridHarness.Picture(5, kind, finished)], 50);

        var cell = h.Cell(5)!;
        Assert.Null(cell.imgVideo);
        Assert.Null(cell.Node.Find("Video"));
        // An unwanted badge has no node at all, while the finished mark's node is there in either
        // case and is switched on or off.
        Assert.Equal(newBadge, cell.Node.Find("New") is not null);
        Assert.Equal(finishedMark, cell.imgFinished!.Node.ActiveSelf);
    }

    [Fact]
    public void DailyList_MonthRowsAndDays_ShowTitlesAndDayNumbersAndCannotBeTapped()
    {
        using var h = new GridHarness();
        // Both month rows carry itemID -1, so an id cannot tell them apart; their nodes are named
        // by year and month instead.
        var daily = new List<GameData>
        {
            new() { itemID = -1, itemKind = GameData.ITEM_KIND_MONTH, title = "December 2026", year = 2026, month = 12 },
            GridHarness.Picture(31, day: 7),
            GridHarness.Picture(32, day: 6),
            GridHarness.Picture(33, day: 5),
            new() { itemID = -1, itemKind = GameData.ITEM_KIND_MONTH, title = "November 2026", year = 2026, month = 11 },
            GridHarness.Picture(34, day: 30),
            GridHarness.Picture(35),
        };

        h.Grid.enableHideColored = false;
        h.Grid.PrepareListGameData(daily, 50);

        var december = h.Grid.Node.Find("month_2026_12")!.GetComponent<ItemDataSource>()!;
        Assert.Equal("December 2026", december.text!.Value);
        Assert.Null(december.button);
        Assert.Null(december.Node.GetComponent<Button>());
        Assert.Equal(new Vector2(1055, -50), h.Grid.listItemPositions[0].maxOffset);
        // A month row spans the full width and is 120 high, from -50 down to -170.
        Assert.Equal(-170f, h.Grid.listItemPositions[0].minOffset.Y);
        Assert.Equal("7", h.Cell(31)!.text!.Value);

        // A month row breaks the medium row: 33 is alone on its row, November starts below it.
        Assert.Equal(h.Grid.listItemPositions[3].minOffset.Y - 30, h.Grid.listItemPositions[4].maxOffset.Y);
        Assert.Equal("November 2026", h.Grid.Node.Find("month_2026_11")!.GetComponent<ItemDataSource>()!.text!.Value);
        Assert.Equal("30", h.Cell(34)!.text!.Value);
        // Picture 35 has no day, so its cell must lack the day label entirely instead of showing
        // an empty one.
        Assert.Null(h.Cell(35)!.rectDay);
        Assert.Null(h.Cell(35)!.Node.Find("Day"));
        Assert.DoesNotContain(-1, h.Grid.currentLoadImageTask.Keys);
        // Image loads are keyed by item id. The five pictures each have one, and the month rows,
        // with their shared -1, start none.
        Assert.Equal(5, h.Grid.currentLoadImageTask.Count);
    }
}
