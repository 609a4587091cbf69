/*
 * Drives the home screen with clicks, scrolling and scene loads, and checks which panel, which
 * list and which requests result. Started serves a catalogue whose first category holds the given
 * items and returns once the grid shows them all. GlobalGameState and GlobalData are static and
 * outlive a scene, so the return tests set or read them around LoadScene and then wait for
 * MainMenuController.instance to report a loaded catalogue again. The log of HTTP requests tells
 * whether a list came from memory or cache, or was downloaded. ItemIds, Shown and Documents reduce
 * the screen and that log to values that can be compared.
 */
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Tests.Coloring;

namespace Chromavelle.Game.Tests.Home;

/// <summary>
/// The tests share static controllers and game state, so they must stay in the collection that runs
/// them one after another.
/// </summary>
[Collection(ColoringCollection.Name)]
public sealed class HomeNavigationTests
{
    /// <summary>
    /// Each row gives the index into BottomMenuNames, the node that must be visible on that tab,
    /// and whether the top panel with the category tabs is shown. Only tab 0 shows the top panel.
    /// </summary>
    [Theory]
    [InlineData(0, "Grid", true)]
    [InlineData(1, "Grid", false)]
    [InlineData(2, "MyArtTitle", false)]
    [InlineData(3, "News", false)]
    [InlineData(4, "Settings", false)]
    public void BottomMenu_TabClicked_ShowsItsPanelAndHidesTheOthers(int tab, string panel, bool topPanelShown)
    {
        using var h = Started(Pictures(6));
        var scene = MainMenuController.instance!.Node.Scene!;
        // The library is already selected after the start, so the test first moves to Daily to
        // make the click on tab 0 a real change.
        if (tab == 0)
        {
            h.Runtime.Click(scene.Find("Canvas/BottomMenu/Daily")!);
            h.Host.Step(3);
        }

        h.Runtime.Click(scene.Find("Canvas/BottomMenu/" + HomeScreen.BottomMenuNames[tab])!);
        h.Host.Step(3);

        Assert.Equal(tab, (int)MainMenuController.instance!.CaptureState()["menuIndex"]!);
        Assert.True(Shown(scene.Find("Canvas/" + panel)!), $"{panel} is hidden on tab {tab}.");
        Assert.Equal(topPanelShown, Shown(scene.Find("Canvas/TopPanel")!));
        // These three panels belong to one tab each. On tabs 0 and 1 the expected panel is the
        // grid, which equals none of the names, so all three must be hidden.
        foreach (var other in new[] { "News", "Settings", "MyArtTitle" })
        {
            Assert.Equal(other == panel, Shown(scene.Find("Canvas/" + other)!));
        }

        // Library, Daily and My Arts (tabs 0 to 2) share the one grid, while News and Settings
        // hide it.
        Assert.Equal(tab <= 2, Shown(scene.Find("Canvas/Grid")!));
        Assert.True(scene.Find("Canvas/BottomMenu/" + HomeScreen.BottomMenuNames[tab])!.GetComponent<SelectableTab>()!.IsSelected);
        // Counting the selected tabs catches an earlier tab that was left selected beside the new
        // one.
        Assert.Equal(1, scene.Find("Canvas/BottomMenu")!.Children.Count(c => c.GetComponent<SelectableTab>()!.IsSelected));
    }

    [Fact]
    public void MyArts_SwitchSides_ListsTheWorksOfEachSideNewestFirstAndNeverAMonthRow()
    {
        using var h = Started(Pictures(2), beforeStart: h =>
        {
            // The file lists works newest first. 504 and 501 are in progress, 503 is finished, and
            // 502 is a month row that must appear on neither side although it is not finished.
            var works = new GameDataList();
            works.dataList.Add(new GameData { itemID = 504, itemKind = GameData.ITEM_KIND_FREE_MEDIUM });
            works.dataList.Add(new GameData { itemID = 503, itemKind = GameData.ITEM_KIND_FREE_MEDIUM, isFinished = true });
            works.dataList.Add(new GameData { itemID = 502, itemKind = GameData.ITEM_KIND_MONTH });
            works.dataList.Add(new GameData { itemID = 501, itemKind = GameData.ITEM_KIND_FREE_MEDIUM });
            File.WriteAllBytes(h.DataPath(GlobalData.MY_ART_FILE), JsonDocs.WriteBytes(works));
        });
        var scene = MainMenuController.instance!.Node.Scene!;

        h.Runtime.Click(scene.Find("Canvas/BottomMenu/MyArts")!);
        h.Host.Step(3);
        Assert.Equal([504, 501], ItemIds());

        h.Runtime.Click(scene.Find("Canvas/MyArtTitle/Finished")!);
        // The side does not change within the click itself, so the test lets the switch run to its
        // end before reading the grid.
        h.Host.RunFor(0.3);
        Assert.Equal([503], ItemIds());
        Assert.Equal(1, (int)MainMenuController.instance!.CaptureState()["myArtIndex"]!);
        Assert.True(MainMenuController.instance.myArtSwitchFinished);

        h.Runtime.Click(scene.Find("Canvas/MyArtTitle/InProgress")!);
        h.Host.RunFor(0.3);
        Assert.Equal([504, 501], ItemIds());
        // The month row is only filtered out of the grid: the works list itself still holds all
        // four entries in their order.
        Assert.Equal([504, 503, 502, 501], MainMenuController.instance.CaptureState()["myArts"]!.AsArray().Select(n => (int)n!));
    }

    [Fact]
    public void MyArts_SwitchThenAnotherTabAtOnce_TheOtherTabsListStays()
    {
        using var h = Started(Pictures(3));
        var scene = MainMenuController.instance!.Node.Scene!;
        h.Runtime.Click(scene.Find("Canvas/BottomMenu/MyArts")!);
        h.Host.Step(3);

        h.Runtime.Click(scene.Find("Canvas/MyArtTitle/Finished")!);
        // Only two steps pass, so the switch to the finished side is still under way when the next
        // tab is clicked.
        h.Host.Step(2);
        h.Runtime.Click(scene.Find("Canvas/BottomMenu/Library")!);
        // Long enough for the abandoned switch to have ended. If it still applied its result, the
        // library's items would be replaced by the finished works.
        h.Host.RunFor(0.5);

        Assert.Equal(0, GlobalGameState.selectedMenuIndex);
        Assert.Equal([600, 601, 602], ItemIds());
    }

    [Fact]
    public void CategoryTab_Clicked_LoadsItsListAndTheSameTabAgainDoesNothing()
    {
        using var h = Started(Pictures(3), beforeStart: h =>
        {
            // Appends to the list that is already served, so the first category keeps its place.
            // Tab nodes are named by position from 0, which makes "Category 1" the tab of
            // categoryID 2.
            var categories = JsonDocs.Read<CategoryList>(h.ServedFile("catalogue/categories.json"));
            categories.dataList.Add(new Category { title = "Second", categoryID = 2, requestUrl = "catalogue/category_2.json" });
            h.ServeFile("catalogue/categories.json", JsonDocs.WriteBytes(categories));
            h.ServeFile("catalogue/category_2.json", JsonDocs.WriteBytes(List(610, 611)));
        });
        var scene = MainMenuController.instance!.Node.Scene!;

        h.Runtime.Click(scene.Find("Canvas/TopPanel/Categories/Content/Category 1")!);
        h.Host.StepUntil(() => ColoringHarness.HomeItemCount == 2, 300, "the second category");
        Assert.Equal([610, 611], ItemIds());
        Assert.Equal(1, GlobalGameState.selectedCategoryIndex);
        // Taken after the second list has arrived. A click on the selected tab must leave this
        // count unchanged, which shows that it starts no new download.
        int requests = h.Http.Requests.Count;

        h.Runtime.Click(scene.Find("Canvas/TopPanel/Categories/Content/Category 1")!);
        h.Host.Step(5);
        Assert.Equal(requests, h.Http.Requests.Count);
        Assert.Equal([610, 611], ItemIds());
        Assert.False(scene.Find("Canvas/TopPanel/Categories/Content/Category 0")!.GetComponent<SelectableTab>()!.IsSelected);
    }

    [Fact]
    public void CategoryTab_SupersededDownloadArrivesLate_IsDroppedAndTheListsNeverMix()
    {
        using var h = Started(Pictures(3), beforeStart: h =>
        {
            var categories = JsonDocs.Read<CategoryList>(h.ServedFile("catalogue/categories.json"));
            categories.dataList.Add(new Category { title = "Second", categoryID = 2, requestUrl = "catalogue/category_2.json" });
            h.ServeFile("catalogue/categories.json", JsonDocs.WriteBytes(categories));
        });
        var scene = MainMenuController.instance!.Node.Scene!;
        // Set only after the start-up, so that the start-up's own requests are answered and the
        // second category's download is the one that hangs.
        h.Http.HoldRequests = true;
        h.Http.AddResponse(h.BaseUrl + "catalogue/category_2.json", JsonDocs.WriteBytes(List(610, 611)));

        h.Runtime.Click(scene.Find("Canvas/TopPanel/Categories/Content/Category 1")!);
        h.Host.Step(3);
        h.Runtime.Click(scene.Find("Canvas/TopPanel/Categories/Content/Category 0")!);
        // The first category was cached during the start-up, so its list can come back while
        // requests are still held.
        h.Host.StepUntil(() => ColoringHarness.HomeItemCount == 3, 300, "the first category from its cache");
        // The answer for the second category arrives only now, after the user has gone back. The
        // ten steps that follow give it time to reach the lists if it were not dropped.
        h.Http.CompletePending();
        h.Host.Step(10);

        Assert.Equal([600, 601, 602], GlobalData.ListGameData.Select(d => d.itemID));
        Assert.Equal([600, 601, 602], ItemIds());
        Assert.Equal(0, GlobalGameState.selectedCategoryIndex);
        // Cache files are named after the categoryID, so the late list would have been stored as
        // data_2. A dropped download must not be cached either.
        Assert.False(File.Exists(h.DataPath("data_2")));
    }

    [Fact]
    public void TestReloadGame_StoresYesterdayAsTheCurrentDayAndLogs()
    {
        using var h = Started(Pictures(1));

        MainMenuController.instance!.TestReloadGame();

        var yesterday = h.Host.Clock.LocalNow.AddDays(-1);
        // The day is stored as a number, so the key text is parsed before comparing. The default
        // of -1 makes the check fail if nothing was stored.
        Assert.Equal(int.Parse(LocalDates.DayKey(yesterday), System.Globalization.CultureInfo.InvariantCulture), h.Runtime.Services.Preferences.GetInt(MainMenuController.CURRENT_DAY, -1));
        Assert.Contains(h.Log.Lines, l => l.Contains("TEST RELOAD GAME", StringComparison.Ordinal));
    }

    [Fact]
    public void CategoryStrip_WheelOverIt_ScrollsTheTabsSideways()
    {
        using var h = Started(Pictures(1), beforeStart: h =>
        {
            var categories = JsonDocs.Read<CategoryList>(h.ServedFile("catalogue/categories.json"));
            // Adds eight categories to the one already served. Nine tabs make the strip wider than
            // its view, without which there would be nothing to scroll. The added tabs are not
            // opened, so they can all share one list address.
            for (int i = 2; i <= 9; i++)
            {
                categories.dataList.Add(new Category { title = "Category number " + i, categoryID = i, requestUrl = "catalogue/category_1.json" });
            }

            h.ServeFile("catalogue/categories.json", JsonDocs.WriteBytes(categories));
        });
        var content = MainMenuController.instance!.topCategoryListContent!;
        float before = content.AnchoredPosition.X;

        h.Runtime.Scroll(ColoringHarness.Centre(MainMenuController.instance.topCategoryList!), 3f);
        h.Host.RunFor(0.5);

        // A positive wheel step moves the content left, so X falls. The margin of 50 keeps a small
        // settling movement from passing as a scroll.
        Assert.True(content.AnchoredPosition.X < before - 50f, $"The strip moved from {before} to {content.AnchoredPosition.X}.");
    }

    [Fact]
    public void Picture_OpenedFromTheGridAndFinished_ShowsAsFinishedOnTheWayBack()
    {
        var picture = new GridPicture(620, 1, 2, 2, 2);
        // Builds the harness directly, because Started serves only list entries, while this test
        // needs pictures that can be opened and painted.
        using var h = new ColoringHarness([], beforeStart: h => h.ServeCatalogue(new GridPicture(619, 1, 2, 2, 2), picture));
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && ColoringHarness.HomeItemCount == 2, 900, "the home grid");
        h.Host.RunFor(0.5);

        h.Runtime.Click(ColoringHarness.HomeCell(620));
        h.Host.StepUntil(() => GameController.instance is { gamePlaying: true }, 3000, "the picture to open");
        // Play can begin before a colour is selected, so painting waits for the first selection as
        // well.
        h.Host.StepUntil(() => h.Controller.currentSelectedColor is not null, 120, "the first colour");
        h.Host.RunFor(1.0);
        // Paints every colour in turn. The last one completes the picture, and only a completed
        // picture can be left through the helper below.
        for (int c = 0; c < picture.ColorCount; c++)
        {
            h.PaintColor(picture, c);
        }

        HomeAndSavingTests.LeaveFinishedPicture(h, h.Controller);
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && ColoringHarness.HomeItemCount == 2, 900, "the home grid again");

        // The finished state has to agree in several places: the set in memory, the file behind
        // it, the item shown in the grid and the works list, where the latest work stands first.
        Assert.True(GlobalData.IsGameFinished(620));
        Assert.Contains("620", File.ReadAllText(h.DataPath(GlobalData.GAME_FINISHED)), StringComparison.Ordinal);
        Assert.True(MainMenuController.instance!.grid!.listVisibleGameData.Single(d => d.itemID == 620).isFinished);
        Assert.Equal(620, GlobalData.myArtDataList!.dataList[0].itemID);

        h.Host.RunFor(0.5);
        h.Runtime.Click(MainMenuController.instance.Node.Scene!.Find("Canvas/BottomMenu/MyArts")!);
        h.Host.Step(3);
        h.Runtime.Click(MainMenuController.instance.Node.Scene!.Find("Canvas/MyArtTitle/Finished")!);
        h.Host.RunFor(0.3);
        Assert.Equal([620], ItemIds());
    }

    [Fact]
    public void Return_SameDay_RebuildsFromMemoryScrolledToThePictureWithoutARequest()
    {
        using var h = Started(Pictures(30));
        // Taken after the start-up, when the catalogue documents have been fetched. The count must
        // be the same after the scene is rebuilt.
        int documents = Documents(h);
        // Stands for a return from the picture at index 21, which is item 621, far enough down the
        // 30 items that the grid has to scroll to show it.
        GlobalGameState.selectedGameItemIndex = 21;

        h.Runtime.LoadScene(HomeScene);
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && ColoringHarness.HomeItemCount == 30, 300, "the rebuilt home grid");
        h.Host.RunFor(0.5);

        Assert.Equal(documents, Documents(h));
        var grid = MainMenuController.instance!.grid!;
        Assert.True(grid.ContentPosition > 1000f, $"The grid is at {grid.ContentPosition}, not scrolled to the picture.");
        // The panel that blocks touches during the rebuild must have faded out completely, or the
        // user could not use the grid.
        Assert.Equal(0f, PanelBlockTouchController.instance!.Group.Alpha);
        Assert.Equal(21, GlobalGameState.selectedGameItemIndex);
    }

    [Fact]
    public void Return_NextDay_ReloadsTheCatalogueAndKeepsTheUsersLists()
    {
        using var h = Started(Pictures(2), beforeStart: h =>
        {
            // Only the user's own files say that 601 is finished. The served list does not mark
            // it, so the mark has to be applied again after the reload.
            File.WriteAllText(h.DataPath(GlobalData.GAME_FINISHED), "{\"dataList\":[601]}");
            var works = new GameDataList();
            works.dataList.Add(new GameData { itemID = 601, itemKind = GameData.ITEM_KIND_FREE_MEDIUM, isFinished = true });
            File.WriteAllBytes(h.DataPath(GlobalData.MY_ART_FILE), JsonDocs.WriteBytes(works));
        });
        var tomorrow = DateOnly.FromDateTime(h.Host.Clock.LocalNow).AddDays(1);
        // Leaves My Arts selected, so that the check for tab 0 below proves a reset and not just
        // the default.
        GlobalGameState.selectedMenuIndex = 2;

        // The date has to change before the scene loads, because the starting home screen decides
        // by the day whether the lists in memory still serve.
        h.Host.Clock.SetLocalDate(tomorrow);
        h.Runtime.LoadScene(HomeScene);
        // The first request for the categories belongs to the start-up, so the second one proves
        // the reload. catalogueLoaded alone could still be true from before.
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && h.Http.Requests.Count(r => r.EndsWith("categories.json", StringComparison.Ordinal)) == 2, 900, "the reload");
        h.Host.StepUntil(() => ColoringHarness.HomeItemCount == 2, 300, "the library grid");

        Assert.Equal(LocalDates.DayKey(tomorrow.ToDateTime(TimeOnly.MinValue)), GlobalGameState.dateOpenGame);
        Assert.Equal(0, GlobalGameState.selectedMenuIndex);
        // The reload must replace the categories in memory. Adding to them would leave two.
        Assert.Single(GlobalData.ListCategory);
        Assert.True(GlobalData.IsGameFinished(601));
        Assert.Equal([601], GlobalData.myArtDataList!.dataList.Select(d => d.itemID));
        Assert.True(GlobalData.ListGameData.Single(d => d.itemID == 601).isFinished);
    }

    [Fact]
    public void Picture_WithSavedProgress_GoesToTheContinuePanelInsteadOfOpening()
    {
        // The file holds an empty list, so its presence is enough for the picture to count as
        // started.
        using var h = Started(Pictures(2), beforeStart: h => File.WriteAllText(h.DataPath(GameData.GetFinishedPieceUrl(601)), "[]"));
        var panel = MainMenuController.instance!.continuePanel!;

        h.Runtime.Click(ColoringHarness.HomeCell(601));
        // Gives the game enough steps to open the picture by mistake, so that the missing
        // GameController below means something.
        h.Host.Step(30);

        Assert.Equal(601, panel.selectedItem?.itemID);
        Assert.True((bool)MainMenuController.instance.CaptureState()["continuePanel"]!);
        Assert.Null(GameController.instance);
        Assert.Equal(601, GlobalGameState.pickedItem?.itemID);
        Assert.Equal(1, GlobalGameState.selectedGameItemIndex);
    }

    [Fact]
    public void News_Items_AreBuiltInOrderAndOnlyAWebLinkOpens()
    {
        using var h = Started(Pictures(1), beforeStart: h =>
        {
            h.ServeFile("news/pic.png", Engine.Graphics.ImageCodec.EncodePng(new Engine.Graphics.Texture2D(8, 4)));
            // The first item has a script link and a picture that the server lacks, the second a
            // web link and a file address as picture, the third a relative link and a relative
            // picture that exists. Only web addresses may be opened or fetched, and relative ones
            // are resolved against the server's base address.
            h.ServeFile("catalogue/news.json", """
                {"dataList":[
                  {"title":"First","subTitle":"one","url":"javascript:alert(1)","thumbUrl":"news/none.png","buttonTitle":"Go"},
                  {"title":"Second","subTitle":"two","url":"https://chromavelle.example/news/2","thumbUrl":"file:///etc/passwd"},
                  {"title":"Third","subTitle":"three","url":"news/3.html","thumbUrl":"news/pic.png"}
                ]}
                """u8.ToArray());
        });
        var scene = MainMenuController.instance!.Node.Scene!;
        h.Runtime.Click(scene.Find("Canvas/BottomMenu/News")!);
        h.Host.Step(3);

        var first = scene.Find("Canvas/News/List/Content/News 0")!;
        var second = scene.Find("Canvas/News/List/Content/News 1")!;
        Assert.Equal("First", first.GetComponent<NewsItemDataSource>()!.lbTitle!.Value);
        Assert.Equal("Go", first.GetComponent<NewsItemDataSource>()!.lbButton!.Value);
        // The second item has no buttonTitle, so its button falls back to "Open".
        Assert.Equal("Open", second.GetComponent<NewsItemDataSource>()!.lbButton!.Value);

        h.Runtime.Click(first.Find("ButtonOpen")!);
        h.Host.Step(2);
        h.Runtime.Click(second.Find("ButtonOpen")!);
        h.Host.Step(2);

        var third = scene.Find("Canvas/News/List/Content/News 2")!;
        h.Host.StepUntil(() => third.GetComponent<NewsItemDataSource>()!.isLoadTexture, 300, "the third news picture");
        // The served picture is 8 wide, which shows that the texture is the downloaded one.
        Assert.Equal(8, third.GetComponent<NewsItemDataSource>()!.imgThumb!.Texture!.Width);
        Assert.False(first.GetComponent<NewsItemDataSource>()!.isLoadTexture);
        Assert.False(second.GetComponent<NewsItemDataSource>()!.isLoadTexture);
        MainMenuController.instance!.OnNewsButtonOpenClicked(third);
        h.Host.Step(2);

        var opener = (NullUrlOpener)h.Runtime.Services.UrlOpener;
        // The script link of the first item is missing from the opened addresses, and the relative
        // link of the third has the base address put in front.
        Assert.Equal(["https://chromavelle.example/news/2", h.BaseUrl + "news/3.html"], opener.Opened);
        Assert.Contains(h.Log.Lines, l => l.Contains("javascript:alert(1)", StringComparison.Ordinal));
        Assert.Contains(h.Log.Lines, l => l.Contains("file:///etc/passwd", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Http.Requests, r => r.StartsWith("file:", StringComparison.Ordinal));
        // The first item's picture was asked for and not found, so its isLoadTexture stays false
        // for another reason than the second's, whose address never became a request.
        Assert.Contains(h.BaseUrl + "news/none.png", h.Http.Requests);
    }

    [Fact]
    public void Grid_ScrolledDown_SlidesTheTopPanelAtHalfSpeedUpToItsHideHeight()
    {
        // Sixty pictures make the content long enough to be scrolled to 1200.
        using var h = Started(Pictures(60));
        var controller = MainMenuController.instance!;
        var view = controller.listGameDataScrollRect!.GetComponent<ScrollView>()!;
        float rest = controller.topPanelStartPosition.Y;

        // A scroll of 400 moves the panel by 200. Further down it stops at TOP_PANEL_HIDE_HEIGHT,
        // and at the top of the grid it is back at rest. The last argument of the checks compares
        // to one decimal place.
        Scroll(h, view, 400f);
        Assert.Equal(rest + 200f, controller.topPanel!.AnchoredPosition.Y, 1);
        Scroll(h, view, 1200f);
        Assert.Equal(rest + MainMenuController.TOP_PANEL_HIDE_HEIGHT, controller.topPanel.AnchoredPosition.Y, 1);
        Scroll(h, view, 300f);
        Assert.Equal(rest + 300f, controller.topPanel.AnchoredPosition.Y, 1);
        Scroll(h, view, 0f);
        Assert.Equal(rest, controller.topPanel.AnchoredPosition.Y, 1);
    }

    private const int HomeScene = 0;

    /// <summary>
    /// Puts the content at an exact position. Movement is stopped before the jump so that older
    /// speed does not add to it, and again after the first step so that the jump does not carry the
    /// content on during the second.
    /// </summary>
    private static void Scroll(ColoringHarness h, ScrollView view, float y)
    {
        view.StopMovement();
        view.ContentPosition = new System.Numerics.Vector2(0f, y);
        h.Host.Step();
        view.StopMovement();
        h.Host.Step();
    }

    /// <summary>
    /// Counts only JSON documents, because thumbnails may be requested at any time and would blur
    /// the comparison.
    /// </summary>
    private static int Documents(ColoringHarness h) => h.Http.Requests.Count(r => r.EndsWith(".json", StringComparison.Ordinal));

    /// <summary>
    /// The list replaces the first category of the standard catalogue, and beforeStart runs last so
    /// that a test can change the served files or the data directory. The wait compares with the
    /// count of the list passed in, so a callback must not serve a first category of another size.
    /// </summary>
    private static ColoringHarness Started(GameDataList list, Action<ColoringHarness>? beforeStart = null)
    {
        var h = new ColoringHarness([], beforeStart: h =>
        {
            h.ServeCatalogue();
            h.ServeFile("catalogue/category_1.json", JsonDocs.WriteBytes(list));
            beforeStart?.Invoke(h);
        });
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && ColoringHarness.HomeItemCount == list.dataList.Count, 900, "the home grid");
        h.Host.RunFor(0.5);
        return h;
    }

    /// <summary>
    /// Ids count up from 600, so Pictures(3) gives 600, 601 and 602 and the item at index n has the
    /// id 600 + n.
    /// </summary>
    private static GameDataList Pictures(int count) => List([.. Enumerable.Range(600, count)]);

    private static GameDataList List(params int[] ids)
    {
        var list = new GameDataList();
        foreach (var id in ids)
        {
            list.dataList.Add(new GameData { itemID = id, itemKind = GameData.ITEM_KIND_FREE_MEDIUM, thumbUrl = "" });
        }

        return list;
    }

    /// <summary>
    /// Reads what the grid shows, in its order. GlobalData.ListGameData can hold something else
    /// while My Arts or another tab is open.
    /// </summary>
    private static int[] ItemIds() => [.. MainMenuController.instance!.grid!.listVisibleGameData.Select(d => d.itemID)];

    /// <summary>
    /// A node without a CanvasGroup counts as shown. With one it must be almost fully opaque and
    /// take clicks, so a panel halfway through a fade counts as hidden. Groups on parent nodes are
    /// not looked at.
    /// </summary>
    private static bool Shown(Node node) => node.GetComponent<CanvasGroup>() is not { } group || (group.Alpha > 0.99f && group.BlocksRaycasts);
}
