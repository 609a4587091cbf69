/*
 * Checks what a click on a featured card opens: a catalogue record, today's daily record, a record
 * built from the page, the continue panel or a web address. Started serves the content files
 * before the game starts, since the home screen loads them then, and waits for the catalogue. The
 * tests then click cards and read the outcome from the static game state, the live controllers and
 * the recorded web addresses. The last test follows the pager's own advance and the times it must
 * hold still.
 */
using System.Globalization;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Tests.Coloring;

namespace Chromavelle.Game.Tests.Home;

/// <summary>Cards of the featured pager on the real home screen, against a content server on 127.0.0.1.</summary>
[Collection(ColoringCollection.Name)]
public sealed class FeaturedCardTests
{
    /// <summary>
    /// Node path of the first card, the one the picture tests click.
    /// </summary>
    private const string CardPath = "Canvas/TopPanel/FeaturedPager/Content/Page 0";

    // A page carries only file addresses; the catalogue's record says the files are a region map with an origin
    // image. Opened from the page alone, the map would be read as a wall list.
    [Fact]
    public void PictureCard_PictureInTheLoadedList_OpensTheCatalogueRecordSoARegionMapLoadsAsOne()
    {
        var picture = new GridPicture(640, 2, 2, 2, 2);
        using var h = Started(h =>
        {
            h.ServeCatalogue(picture);
            Pages(h, PicturePage(picture.Record(h.BaseUrl)));
        });

        h.Runtime.Click(CardPath);
        h.Host.StepUntil(() => GameController.instance is { gamePlaying: true }, 3000, "the featured picture to open");

        var picked = GlobalGameState.pickedItem!;
        // Identity matters here, not equal fields: the picked record must be the very object in
        // the loaded list.
        Assert.Same(GlobalData.ListGameData.Single(d => d.itemID == 640), picked);
        // Version 2 can only come from the catalogue record, because a record built from the page
        // gets version 1.
        Assert.Equal(2, (int)h.Controller.CaptureState()["version"]!);
        Assert.Equal(0, GlobalGameState.selectedGameItemIndex);
        // The colour totals add up to the region count, so the map was read as regions and each is
        // counted once.
        Assert.Equal(picture.RegionCount, h.Controller.CaptureState()["palette"]!.AsArray().Sum(c => (int)c!["total"]!));
    }

    [Fact]
    public void PictureCard_TodaysDailyPicture_OpensTheDailyRecordWithItsDate()
    {
        var picture = new GridPicture(641, 1, 2, 2, 2);
        using var h = Started(h =>
        {
            // The catalogue is served without this picture and no pages are served, so the daily
            // list is the one place it can come from. Its files therefore have to be served one by
            // one.
            h.ServeCatalogue();
            // The date comes from the host's clock, the one the test also compares with, so the
            // record counts as today's whatever the machine's date.
            var today = h.Host.Clock.LocalNow;
            var daily = picture.Record(h.BaseUrl);
            (daily.year, daily.month, daily.day) = (today.Year, today.Month, today.Day);
            var list = new GameDataList();
            list.dataList.Add(daily);
            foreach (var (path, bytes) in picture.Files())
            {
                h.ServeFile(path, bytes);
            }

            h.ServeFile("catalogue/daily.json", JsonDocs.WriteBytes(list));
        });
        Assert.Equal(641, MainMenuController.instance!.CaptureState()["pager"]!["cards"]![0]!.GetValue<int>());

        h.Runtime.Click(CardPath);
        h.Host.StepUntil(() => GameController.instance is { gamePlaying: true }, 3000, "the daily picture to open");

        var picked = GlobalGameState.pickedItem!;
        Assert.Same(GlobalData.dailyDataList!.dataList.Single(d => d.itemID == 641), picked);
        Assert.Equal(h.Host.Clock.LocalNow.Day, picked.day);
    }

    [Fact]
    public void PictureCard_PictureInNoList_OpensAFreshRecordOfThePage()
    {
        using var h = Started(h =>
        {
            h.ServeCatalogue();
            // The ID is in no list, and the addresses are dummies that only have to travel through
            // the page.
            Pages(h, PicturePage(new GameData { itemID = 642, thumbUrl = "", mapUrl = "m", pieceUrl = "p", imageUrl = "i" }));
        });
        // A leftover index of 5 makes the reset to 0 visible.
        GlobalGameState.selectedGameItemIndex = 5;
        // The picture has no files to load, so requests are refused and only the record picked by
        // the click is examined.
        h.Http.RefuseRequests = true;

        h.Runtime.Click(CardPath);
        h.Host.Step(3);

        var picked = GlobalGameState.pickedItem!;
        // A page has no field for these values, so the new record falls back to the free medium
        // kind, version 1 and no origin address.
        Assert.Equal((642, GameData.ITEM_KIND_FREE_MEDIUM, 1, ""), (picked.itemID, picked.itemKind, picked.version, picked.originUrl));
        Assert.False(picked.isFinished);
        Assert.Equal(0, GlobalGameState.selectedGameItemIndex);
    }

    [Fact]
    public void PictureCard_WithSavedProgress_OffersTheContinuePanel()
    {
        var picture = new GridPicture(643, 1, 2, 2, 2);
        using var h = Started(h =>
        {
            h.ServeCatalogue(picture);
            Pages(h, PicturePage(picture.Record(h.BaseUrl)));
            // An empty list is enough: the saved file's presence, not painted regions, brings up
            // the continue panel.
            File.WriteAllText(h.DataPath(GameData.GetFinishedPieceUrl(643)), "[]");
        });

        h.Runtime.Click(CardPath);
        h.Host.Step(30);

        Assert.Equal(643, MainMenuController.instance!.continuePanel!.selectedItem?.itemID);
        Assert.True((bool)MainMenuController.instance.CaptureState()["continuePanel"]!);
        // No game may start yet, because the player first has to choose in the panel, although the
        // index is already reset.
        Assert.Null(GameController.instance);
        Assert.Equal(0, GlobalGameState.selectedGameItemIndex);
    }

    // Every card without an ID would share "thumb_0"; a picture with ID 0 would then show a web card's image.
    [Fact]
    public void WebCards_OpenTheirPagesAndOnlyACardWithAnIdCachesItsImage()
    {
        using var h = Started(h =>
        {
            h.ServeCatalogue();
            h.ServeFile("cards/club.png", ImageCodec.EncodePng(new Texture2D(12, 6)));
            h.ServeFile("cards/tips.png", ImageCodec.EncodePng(new Texture2D(10, 6)));
            // The three pages cover no ID with a relative address, an ID with an absolute address,
            // and an address with a refused scheme. The image cards/none.png is not served, so the
            // third card stays without one.
            Pages(h,
                WebPage(0, "cards/club.png", "web/club.html"),
                WebPage(3000001, "cards/tips.png", "https://chromavelle.example/tips"),
                WebPage(3000002, "cards/none.png", "javascript:alert(1)"));
        });
        var pager = (SnapPagerController)MainMenuController.instance!.snapPagerController!;
        h.Host.StepUntil(() => pager.pageItems[0].HasImage && pager.pageItems[1].HasImage, 300, "the card images");

        Assert.False(File.Exists(h.DataPath(GameData.GetThumbUrl(0))));
        Assert.True(File.Exists(h.DataPath(GameData.GetThumbUrl(3000001))));
        Assert.False(pager.pageItems[2].HasImage);
        for (int i = 0; i < 3; i++)
        {
            // The pager moves by itself, so each click waits until card i is centred and the
            // movement has ended. The order 0, 1, 2 follows its own advance.
            h.Host.StepUntil(() => pager.centerIndex == i && !pager.m_CenterProgress, 300, "card " + i.ToString(CultureInfo.InvariantCulture));
            h.Runtime.Click(pager.pageItems[i].Node);
        }

        var opener = (NullUrlOpener)h.Runtime.Services.UrlOpener;
        // The relative address is joined to the content base address and the absolute one stays as
        // it is. The script address is missing from the opened list and turns up only in the log.
        Assert.Equal([h.BaseUrl + "web/club.html", "https://chromavelle.example/tips"], opener.Opened);
        Assert.Contains(h.Log.Lines, l => l.Contains("javascript:alert(1)", StringComparison.Ordinal));
        Assert.Null(GameController.instance);
    }

    // The grid reports a first small move when its list is shown; that used to suspend the pager for good.
    [Fact]
    public void Pager_OnTheHomeScreen_AdvancesAtRestHoldsWhileTheTopPanelIsAwayAndOnOtherTabs()
    {
        using var h = Started(h =>
        {
            var list = new GameDataList();
            // Forty pictures, IDs 600 to 639, make the grid long enough to scroll to 1300. Empty
            // thumbnail addresses leave no images to load.
            list.dataList.AddRange(Enumerable.Range(600, 40).Select(id => new GameData { itemID = id, itemKind = GameData.ITEM_KIND_FREE_MEDIUM, thumbUrl = "" }));
            h.ServeCatalogue();
            h.ServeFile("catalogue/category_1.json", JsonDocs.WriteBytes(list));
            Pages(h, WebPage(701, "", "web/a.html"), WebPage(702, "", "web/b.html"), WebPage(703, "", "web/c.html"));
        });
        var home = MainMenuController.instance!;
        var pager = (SnapPagerController)home.snapPagerController!;
        Assert.Equal("Canvas/TopPanel/FeaturedPager", pager.Node.Path);

        h.Host.StepUntil(() => pager.centerIndex == 1, 150, "the pager's own advance");
        var scroll = home.listGameDataScrollRect!.GetComponent<ScrollView>()!;
        // The list moves down in steps with frames in between, as a player's scroll would, so the
        // top panel can slide away. StopMovement comes first so that no leftover speed shifts the
        // position set here.
        foreach (var y in new[] { 300f, 600f, 900f, 1200f, 1300f })
        {
            scroll.StopMovement();
            scroll.ContentPosition = new System.Numerics.Vector2(0f, y);
            h.Host.Step(2);
        }

        Assert.True(pager.suspendLayout, "The pager runs behind the slid-away top panel.");
        h.Host.RunFor(2);
        // Two seconds pass and card 1 is still centred, so a suspended pager does not advance.
        Assert.Equal(1, pager.centerIndex);

        scroll.StopMovement();
        scroll.ContentPosition = System.Numerics.Vector2.Zero;
        // Back at the top the pager resumes from the card it held, so the next advance leads from
        // 1 to 2.
        h.Host.Step(3);
        Assert.False(pager.suspendLayout);
        h.Host.StepUntil(() => pager.centerIndex == 2, 150, "the advance after the panel came back");

        h.Runtime.Click(home.Node.Scene!.Find("Canvas/BottomMenu/Daily")!);
        h.Host.Step(2);
        // Another tab suspends the pager as well, and returning to the library releases it.
        Assert.True(pager.suspendLayout);
        h.Runtime.Click(home.Node.Scene!.Find("Canvas/BottomMenu/Library")!);
        h.Host.Step(2);
        Assert.False(pager.suspendLayout);
    }

    /// <summary>
    /// The callback serves files before the game starts. The wait ends once the catalogue is
    /// loaded, and 0.3 s more run before the test acts.
    /// </summary>
    private static ColoringHarness Started(Action<ColoringHarness> beforeStart)
    {
        var h = new ColoringHarness([], beforeStart: beforeStart);
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true }, 900, "the home screen");
        h.Host.RunFor(0.3);
        return h;
    }

    /// <summary>
    /// Has to run inside the beforeStart callback, because the home screen reads the page list
    /// while it loads.
    /// </summary>
    private static void Pages(ColoringHarness h, params PageItem[] pages)
    {
        var list = new PageItemDataList();
        list.pages.AddRange(pages);
        h.ServeFile("catalogue/pages.json", JsonDocs.WriteBytes(list));
    }

    /// <summary>
    /// Copies just the ID and the file addresses, so kind, version and origin of the record are
    /// lost, as they are on a served page. The wide active range keeps the page valid on any test
    /// day.
    /// </summary>
    private static PageItem PicturePage(GameData record) => new()
    {
        Title = "Featured",
        ItemKind = PageItem.PAGE_ITEM_KIND_GAME_DATA,
        ItemID = record.itemID,
        ThumbUrl = record.thumbUrl,
        ImageUrl = record.imageUrl,
        MapUrl = record.mapUrl,
        PieceUrl = record.pieceUrl,
        Action = "PLAY",
        ActiveFrom = 0,
        ActiveEnd = 99991231,
    };

    private static PageItem WebPage(int id, string thumb, string url) => new()
    {
        Title = "Web " + id.ToString(CultureInfo.InvariantCulture),
        ItemKind = PageItem.PAGE_ITEM_KIND_OPEN_URL,
        ItemID = id,
        ThumbUrl = thumb,
        RequestUrl = url,
        Action = "OPEN",
        ActiveFrom = 0,
        ActiveEnd = 99991231,
    };
}
