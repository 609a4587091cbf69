/*
 * Drives the pack view through the running home screen: its layout, sliding header, nested packs,
 * opening a picture, unreadable lists and closing. Started serves a catalogue whose grid holds one
 * pack and waits for the home screen; Open taps that pack and waits until the view can scroll;
 * ScrollTo then moves its list. The tests read static state such as MainMenuController.instance
 * and GlobalGameState, so they share the coloring collection, which xUnit runs one test at a time.
 * A view taken from the home screen belongs to that instance and must be fetched again after the
 * screen is reloaded.
 */
using System.Globalization;
using System.Numerics;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Tests.Coloring;

namespace Chromavelle.Game.Tests.Home;

/// <summary>The pack view over the real home screen, opened from a pack row of the grid.</summary>
[Collection(ColoringCollection.Name)]
public sealed class PackViewTests
{
    /// <summary>
    /// Cell names are built from item ids, so both pack ids keep clear of the picture ids, which
    /// start at 650.
    /// </summary>
    private const int PackId = 9001;
    private const int NestedPackId = 9002;

    [Fact]
    public void Pack_TappedInTheGrid_SlidesInWithItsPreviewAndListAndSuspendsThePager()
    {
        using var h = Started(PackList(Pictures(650, 3), Large(653)));
        var home = MainMenuController.instance!;

        var view = Open(h);

        var state = home.CaptureState()["packView"]!;
        Assert.True((bool)state["open"]!);
        Assert.Equal(PackId, (int)state["packID"]!);
        Assert.Equal([650, 651, 652, 653], state["items"]!.AsArray().Select(n => (int)n!["itemID"]!));
        Assert.Equal("Starter", view.lbTitle!.Value);
        Assert.Equal("Starter", view.lbTopTitle!.Value);
        Assert.Equal("Four to begin", view.lbSubTitle!.Value);
        Assert.Equal(0f, view.Node.AnchoredPosition.X, 1);
        Assert.True(((SnapPagerController)home.snapPagerController!).suspendLayout);
        Assert.True((int)view.pnlPreview!.Size.Y > PackController.PREVIEW_FIXED_HEIGHT, "The description adds nothing to the preview.");
        // The list starts below the preview: its top padding is the preview height cut to a whole
        // number plus one vertical spacing. A longer description therefore pushes the pictures
        // down.
        Assert.Equal((int)view.pnlPreview.Size.Y + view.verticalSpacing, view.list!.paddingTop);
        _ = UiTestExtensions.ClickablePoint(h.Runtime, view.Node.Find("Body/Grid/Content/item_650")!);
        // The pictures carry day 3, yet their cells in a pack have no day badge.
        Assert.Null(view.list.listItemPositions[0].go!.GetComponent<ItemDataSource>()!.rectDay);

        // Three medium pictures and a large one: two rows of the 1000-wide column, the second with its left cell only.
        var boxes = view.list.listItemPositions.Select(p => (p.minOffset.X, p.maxOffset.X, p.maxOffset.Y)).ToList();
        // Offsets run downwards as negative Y. A medium cell is 480 wide with a gap of 40, so two
        // fill the column from 40 to 1040. Rows are 480 high and 30 apart, so the third picture
        // sits 510 below the top and the large one 1020 below.
        float top = -view.list.paddingTop;
        Assert.Equal((40f, 520f, top), boxes[0]);
        Assert.Equal((560f, 1040f, top), boxes[1]);
        Assert.Equal((40f, 520f, top - 480 - 30), boxes[2]);
        Assert.Equal((40f, 1040f, top - 2 * (480 + 30)), boxes[3]);

        h.Runtime.PressKey(Engine.Input.Key.Escape);
        h.Host.RunFor(0.6);
        Assert.False((bool)home.CaptureState()["packView"]!["open"]!);
        Assert.True(view.Node.AnchoredPosition.X >= 1080f, "The closed view is still on screen.");
    }

    [Fact]
    public void Pack_Scrolled_TheHeaderSlidesInPast128AndOutOnlyWithin294()
    {
        using var h = Started(PackList(Pictures(650, 30)));
        var view = Open(h);
        // Taken while the header is hidden. It slides in by lowering Y, so fully in means 166
        // below this value.
        float rest = view.startTopPanelLocalPositionY;

        // The header follows the scroll distance, not the position, and stays between 0 and 166.
        // It moves in when the position is past 128: 120 to 140 adds 20. It moves out only below
        // 294, which is 128 + 166: 400 to 320 changes nothing, while 320 to 250 takes 70 off 166
        // and leaves 96. The order of the entries matters, since each starts from the one before.
        foreach (var (position, shown) in new (float, float)[] { (100, 0), (300, 166), (400, 166), (320, 166), (250, 96), (200, 46), (0, 0), (120, 0), (140, 20) })
        {
            ScrollTo(h, view, position);
            Assert.True(MathF.Abs(view.moveDistance - shown) < 0.5f, $"At {position} the header is in by {view.moveDistance}, not {shown}.");
            Assert.Equal(rest - shown, view.pnlTopControl!.AnchoredPosition.Y, 1);
        }

        // Brings the header fully in, so that the back button on it can be clicked.
        ScrollTo(h, view, 500);
        Assert.Equal(166f, view.moveDistance, 1);
        h.Runtime.Click(view.btnTopBack!);
        h.Host.RunFor(0.6);
        Assert.False((bool)MainMenuController.instance!.CaptureState()["packView"]!["open"]!);
        Assert.False(((SnapPagerController)MainMenuController.instance.snapPagerController!).suspendLayout);
        // Closing must empty the list and also remove the cell nodes, or the next pack would open
        // over the old ones.
        Assert.Empty(view.list!.listItemPositions);
        Assert.DoesNotContain(view.list.Content.Children, c => c.GetComponent<ItemDataSource>() is not null);

        // A second pack starts with its header hidden and brings it in again.
        view = Open(h);
        Assert.Equal(0f, view.moveDistance);
        Assert.Equal(rest, view.pnlTopControl!.AnchoredPosition.Y, 1);
        Assert.Equal(0f, view.ContentPosition, 1);
        ScrollTo(h, view, 300);
        Assert.Equal(166f, view.moveDistance, 1);
    }

    [Fact]
    public void PackList_MonthAndPackEntries_AMonthOpensNothingAndAPackOpensAsAPack()
    {
        var month = new GameData { itemID = 0, itemKind = GameData.ITEM_KIND_MONTH, year = 2026, month = 1, title = "January" };
        var nested = new GameData { itemID = NestedPackId, itemKind = GameData.ITEM_KIND_PACK, title = "Inner", childUrl = "catalogue/pack_inner.json" };
        // The inner pack's list is served before the start under the same address as its childUrl,
        // so tapping the entry can load it.
        using var h = Started(PackList([month, nested, .. Pictures(650, 1)]), h => h.ServeFile("catalogue/pack_inner.json", JsonDocs.WriteBytes(PackList(Pictures(660, 2)))));
        var view = Open(h);
        // Taken after the outer pack has opened, so the later checks show that neither the month
        // nor the inner pack replaces the picked item.
        var picked = GlobalGameState.pickedItem;

        // Both take full rows of the column, drawn with the picture cell and no text.
        foreach (var name in new[] { "month_2026_1", "item_" + NestedPackId.ToString(CultureInfo.InvariantCulture) })
        {
            var cell = view.list!.Content.Find(name)!;
            Assert.Equal(new Vector2(1000f, 1000f), cell.Size);
            Assert.NotNull(cell.Find("Thumb"));
            var texts = new List<Text>();
            cell.GetComponentsInChildren(texts);
            Assert.All(texts, t => Assert.True(t.Value is "" or "NEW" or "DONE", $"'{t.Value}' on {name}"));
            Assert.False(cell.Find("New")?.ActiveInHierarchy ?? false);
        }

        h.Runtime.Click(view.list!.Content.Find("month_2026_1")!);
        h.Host.RunFor(0.5);
        Assert.Same(picked, GlobalGameState.pickedItem);
        Assert.Null(GameController.instance);
        Assert.Equal(PackId, view.pickedPack!.itemID);

        // The month's 1000-high row lies above the inner pack, so the list is scrolled to bring
        // that entry into reach before the click.
        ScrollTo(h, view, 1100);
        h.Runtime.Click(view.list.Content.Find("item_" + NestedPackId.ToString(CultureInfo.InvariantCulture))!);
        // The outer pack already satisfies the shown and scrollable conditions, so the wait also
        // needs the new pack id. Without it the wait could end before the inner pack is there.
        h.Host.StepUntil(() => view.pickedPack!.itemID == NestedPackId && view.IsPackShow() && view.enableScroll, 300, "the inner pack");
        h.Host.RunFor(0.3);

        Assert.Equal([660, 661], view.list.listVisibleGameData.Select(d => d.itemID));
        Assert.Equal("Inner", view.lbTitle!.Value);
        Assert.Same(picked, GlobalGameState.pickedItem);
        Assert.Null(GameController.instance);
    }

    [Fact]
    public void PackPicture_TappedAndFinished_OpensTheColoringScreenAndComesBackFinishedWithTheViewClosed()
    {
        var picture = new GridPicture(670, 1, 2, 2, 2);
        // Passes no ready list, because the picture's record exists only once the harness has
        // served the picture. The callback then writes the pack list around that record.
        using var h = Started(null, h =>
        {
            var record = h.Serve(picture);
            h.ServeFile("catalogue/pack_1.json", JsonDocs.WriteBytes(PackList([record])));
        });
        var view = Open(h);
        // A marker value: opening a picture from a pack must set pickedItem but leave the index of
        // the grid selection alone.
        GlobalGameState.selectedGameItemIndex = 3;

        h.Runtime.Click(view.list!.Content.Find("item_670")!);
        h.Host.StepUntil(() => GameController.instance is { gamePlaying: true }, 3000, "the pack picture to open");
        Assert.Equal(670, GlobalGameState.pickedItem!.itemID);
        Assert.Equal(3, GlobalGameState.selectedGameItemIndex);
        h.Host.StepUntil(() => h.Controller.currentSelectedColor is not null, 120, "the first colour");
        h.Host.RunFor(1.0);
        for (int c = 0; c < picture.ColorCount; c++)
        {
            h.PaintColor(picture, c);
        }

        HomeAndSavingTests.LeaveFinishedPicture(h, h.Controller);
        // The home screen is loaded anew after colouring, so its state is read from the current
        // instance and not from the earlier view.
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true }, 900, "the home screen again");

        Assert.True(GlobalData.IsGameFinished(670));
        // The finished picture must be at the front of the player's own art list.
        Assert.Equal(670, GlobalData.myArtDataList!.dataList[0].itemID);
        Assert.False((bool)MainMenuController.instance!.CaptureState()["packView"]!["open"]!);
    }

    [Fact]
    public void PackList_CannotBeRead_OnlyThePreviewShows()
    {
        // The reply arrives but is not a list. The view must still open and become scrollable,
        // with content exactly as high as the preview.
        using var h = Started(null, h => h.ServeFile("catalogue/pack_1.json", "<html>not a list</html>"u8.ToArray()));

        var view = Open(h);

        Assert.True(view.IsPackShow());
        Assert.Empty(view.list!.listItemPositions);
        Assert.Equal(view.pnlPreview!.Size.Y, view.list.Content.Size.Y, 1);
        Assert.Equal("Starter", view.lbTitle!.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pack_Closed_ThePagerRunsAgainUnlessItWasHeldBefore(bool heldBefore)
    {
        using var h = Started(PackList(Pictures(650, 2)));
        var pager = (SnapPagerController)MainMenuController.instance!.snapPagerController!;
        // Holds the pager before the pack opens. Closing has to restore that earlier state, not
        // simply release the pager, or it would undo a hold that someone else placed.
        if (heldBefore)
        {
            pager.SuspendLayout();
        }

        var view = Open(h);
        Assert.True(pager.suspendLayout);
        h.Runtime.Click(view.btnBack!);
        h.Host.RunFor(0.6);

        Assert.False(view.IsPackShow());
        Assert.Equal(heldBefore, pager.suspendLayout);
    }

    // The end of the slide-out empties the view: a load started meanwhile was cut off with its progress overlay up.
    [Fact]
    public void Pack_OpenedAgainWhileSlidingOut_IsIgnoredAndNothingIsLeftHanging()
    {
        using var h = Started(PackList(Pictures(650, 2)));
        var view = Open(h);
        var home = MainMenuController.instance!;

        h.Runtime.Click(view.btnBack!);
        // Called directly, straight after the back click, so that the request arrives during the
        // slide-out. The 1.5 seconds that follow outlast the slide, which other tests allow 0.6
        // seconds.
        view.OpenNewPack(GlobalData.ListGameData.Single(d => d.itemID == PackId));
        h.Host.RunFor(1.5);

        Assert.False((bool)home.CaptureState()["packView"]!["open"]!);
        Assert.False((bool)home.CaptureState()["dialogVisible"]!);
        Assert.Empty(view.list!.listItemPositions);

        // Opening once more shows that the ignored request left no state behind that blocks a
        // later one.
        view = Open(h);
        Assert.Equal([650, 651], view.list!.listVisibleGameData.Select(d => d.itemID));
    }

    [Fact]
    public void ReducedMotion_ThePackSlidesInAndOutWithinTwoFramesAndStillEmptiesItselfAfter()
    {
        // The preference is set before the home screen starts, so it holds from the first slide.
        using var h = Started(PackList(Pictures(650, 2)), h => h.Host.Preferences.SetInt(Game.Services.SettingsController.SETTING_REDUCED_MOTION, 1));
        var home = MainMenuController.instance!;
        var pager = (SnapPagerController)home.snapPagerController!;
        var view = home.packView!;

        h.Runtime.Click(ColoringHarness.HomeCell(PackId));
        h.Host.StepUntil(() => view.Animator!.IsInState("Show"), 600, "the pack's slide-in");
        // Counting starts once the animator is in its Show state; by then the view may already be
        // in place, so zero frames is allowed.
        Assert.InRange(FramesUntil(h, () => view.Node.AnchoredPosition.X == 0f), 0, 2);

        h.Runtime.Click(view.btnBack!);
        // At least one frame must pass: the view may not be idle straight after the click, yet it
        // has to reach idle and empty its list within two.
        Assert.InRange(FramesUntil(h, () => view.PackState == PackController.PACK_STATE_IDLE), 1, 2);
        Assert.Equal(view.HiddenX, view.Node.AnchoredPosition.X);
        Assert.Empty(view.list!.listItemPositions);
        Assert.False(pager.suspendLayout);
    }

    /// <summary>
    /// Tests the condition before stepping, so a state that already holds counts as 0 frames.
    /// Otherwise the result is what StepUntil returns, with a limit of 120.
    /// </summary>
    private static int FramesUntil(ColoringHarness h, Func<bool> condition) => condition() ? 0 : h.Host.StepUntil(condition, 120);

    private static PackController Open(ColoringHarness h)
    {
        h.Runtime.Click(ColoringHarness.HomeCell(PackId));
        var view = MainMenuController.instance!.packView!;
        // Being shown is not enough, as scrolling is enabled separately and ScrollTo relies on it.
        // The extra half second lets the slide-in settle before positions are compared.
        h.Host.StepUntil(() => view.IsPackShow() && view.enableScroll, 600, "the pack view");
        h.Host.RunFor(0.5);
        return view;
    }

    /// <summary>
    /// Jumps to a position in a single frame, so the header sees the whole difference as one scroll
    /// step. Movement is stopped before and after, so that leftover speed cannot shift the list
    /// away from the position under test.
    /// </summary>
    private static void ScrollTo(ColoringHarness h, PackController view, float y)
    {
        var scroll = view.list!.scrollRect!;
        scroll.StopMovement();
        scroll.ContentPosition = new Vector2(0f, y);
        h.Host.Step();
        scroll.StopMovement();
        h.Host.Step();
    }

    /// <summary>
    /// Returns a running harness that the caller must dispose. A null packList leaves the pack's
    /// address unserved unless beforeStart serves it; beforeStart runs last, after the catalogue
    /// and the grid list are in place.
    /// </summary>
    private static ColoringHarness Started(GameDataList? packList, Action<ColoringHarness>? beforeStart = null)
    {
        var h = new ColoringHarness([], beforeStart: h =>
        {
            h.ServeCatalogue();
            var list = new GameDataList();
            list.dataList.Add(new GameData
            {
                itemID = PackId,
                itemKind = GameData.ITEM_KIND_PACK,
                title = "Starter",
                subTitle = "Four to begin",
                description = "A set of pictures with large regions and few colours, a gentle start before the detailed ones.",
                childUrl = "catalogue/pack_1.json",
            });
            // Gives the category a list with the pack as its sole entry, which is why the wait
            // below expects exactly one home item.
            h.ServeFile("catalogue/category_1.json", JsonDocs.WriteBytes(list));
            if (packList is not null)
            {
                h.ServeFile("catalogue/pack_1.json", JsonDocs.WriteBytes(packList));
            }

            beforeStart?.Invoke(h);
        });
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && ColoringHarness.HomeItemCount == 1, 900, "the home grid");
        h.Host.RunFor(0.5);
        return h;
    }

    private static GameDataList PackList(List<GameData> entries)
    {
        var list = new GameDataList();
        list.dataList.AddRange(entries);
        return list;
    }

    /// <summary>
    /// Appends one entry after the others, so a large picture can follow a run of medium ones.
    /// </summary>
    private static GameDataList PackList(List<GameData> entries, GameData last)
    {
        var list = PackList(entries);
        list.dataList.Add(last);
        return list;
    }

    /// <summary>
    /// Makes medium pictures with consecutive ids: Pictures(650, 3) gives 650, 651 and 652.
    /// </summary>
    private static List<GameData> Pictures(int firstId, int count) =>
        [.. Enumerable.Range(firstId, count).Select(id => new GameData { itemID = id, itemKind = GameData.ITEM_KIND_FREE_MEDIUM, thumbUrl = "", day = 3 })];

    private static GameData Large(int id) => new() { itemID = id, itemKind = GameData.ITEM_KIND_FREE_LARGE, thumbUrl = "" };
}
