/*
 * Starts the game with chosen server documents, cache files and preferences, and checks the chain
 * of loads that ends in the first category's grid. The beforeStart callback prepares the server
 * and the data directory, then each test steps the host until the catalogue has loaded or the
 * error dialog shows. The outcome is read from the request log, the controller's startUpSteps,
 * errorText and lastCategorySource, and the static GlobalData. A required document that fails
 * stops the chain with the dialog, whose button runs the failed part again. The first category's
 * list comes from the file data_1 only if its recorded time and server address both fit.
 */
using System.Globalization;
using System.Text;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Tests.Coloring;

namespace Chromavelle.Game.Tests.Home;

[Collection(ColoringCollection.Name)]
public sealed class HomeStartUpTests
{
    [Fact]
    public void StartUp_EmptyDataDirectory_FetchesTheChainInOrderAndShowsTheFirstCategory()
    {
        using var h = new ColoringHarness([], beforeStart: h => h.ServeCatalogue(new GridPicture(301, 1, 2, 2, 2), new GridPicture(302, 1, 2, 2, 2)));

        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && ColoringHarness.HomeItemCount == 2, 600, "the home grid");

        // The expected order of the chain: advertising settings, then the catalogue documents,
        // then the first category's list, whose address is known only once the categories have
        // been read.
        string[] documents =
        [
            "config/ad_config.json", "config/ad_display.json", "catalogue/categories.json", "catalogue/daily.json",
            "catalogue/achievements.json", "catalogue/pages.json", "catalogue/news.json", "catalogue/category_1.json",
        ];
        // Keeps the JSON documents, since thumbnails are not part of the chain, and cuts off the
        // base address so that the rest can be compared with the relative paths above.
        var requested = h.Http.Requests.Where(r => r.EndsWith(".json", StringComparison.Ordinal)).Select(r => r[h.BaseUrl.Length..]).ToArray();
        Assert.Equal(documents, requested);
        var controller = MainMenuController.instance!;
        // Records the steps in the order in which they ran. Adding, removing or moving a start-up
        // step means changing this list too.
        Assert.Equal(["A2", "A3", "A4", "A5", "C1", "C2", "C3", "C4", "C5", "C6", "C7", "C8", "C9", "C10", "C11", "C12", "C13", "C14"], controller.startUpSteps);

        // The first category's list is cached, its time recorded.
        Assert.True(File.Exists(h.DataPath("data_1")));
        // The file alone is not enough for a later start: its age is judged by the time recorded
        // here.
        Assert.Contains("data_1", File.ReadAllText(h.DataPath(GlobalData.DATA_CACHE)), StringComparison.Ordinal);

        var state = controller.CaptureState();
        Assert.Equal(0, (int)state["menuIndex"]!);
        Assert.Equal("Grids", (string)state["categories"]![0]!);
        Assert.Equal(0, (int)state["categoryIndex"]!);
        Assert.Equal(301, (int)state["items"]![0]!["itemID"]!);
        Assert.Equal(LocalDates.DayKey(h.Host.Clock.LocalNow), (string)state["dateOpenGame"]!);
        Assert.False((bool)state["errorDialog"]!);
        Assert.True(controller.Node.Scene!.Find("Canvas/TopPanel/Categories/Content/Category 0")!.GetComponent<SelectableTab>()!.IsSelected);
        Assert.True(controller.Node.Scene!.Find("Canvas/BottomMenu/Library")!.GetComponent<SelectableTab>()!.IsSelected);
    }

    /// <summary>
    /// A null body removes the document from the server, and a null message means that the start-up
    /// must carry on. Categories without entries, and pages of which none is active today, fail
    /// just like missing documents. The advertising settings must be there but may be unreadable,
    /// while achievements and news may be absent.
    /// </summary>
    [Theory]
    [InlineData("config/ad_config.json", null, MainMenuController.ERROR_LOAD_AD_CONFIG)]
    [InlineData("config/ad_display.json", null, MainMenuController.ERROR_LOAD_AD_CONFIG)]
    [InlineData("catalogue/categories.json", null, MainMenuController.ERROR_LOAD_GAME_DATA)]
    [InlineData("catalogue/categories.json", "{\"dataList\":[]}", MainMenuController.ERROR_LOAD_GAME_DATA)]
    [InlineData("catalogue/daily.json", null, MainMenuController.ERROR_LOAD_GAME_DATA)]
    [InlineData("catalogue/daily.json", "not json", MainMenuController.ERROR_LOAD_GAME_DATA)]
    [InlineData("catalogue/pages.json", null, MainMenuController.ERROR_LOAD_GAME_DATA)]
    [InlineData("catalogue/pages.json", "{\"pages\":[{\"ActiveFrom\":20000101,\"ActiveEnd\":20000102}]}", MainMenuController.ERROR_LOAD_GAME_DATA)]
    [InlineData("config/ad_config.json", "not json", null)]
    [InlineData("catalogue/achievements.json", null, null)]
    [InlineData("catalogue/news.json", null, null)]
    public void StartUp_DocumentMissingOrBad_ShowsTheErrorDialogOnlyForARequiredOne(string document, string? body, string? message)
    {
        using var h = new ColoringHarness([], beforeStart: h =>
        {
            h.ServeCatalogue(new GridPicture(311, 1, 2, 2, 2));
            if (body is null)
            {
                h.RemoveServedFile(document);
            }
            else
            {
                h.ServeFile(document, Encoding.UTF8.GetBytes(body));
            }
        });

        // Either outcome ends the wait. Waiting for the catalogue alone would run into the limit
        // in each row that expects an error.
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } || DialogTestProbe.IsErrorDialogShown(h.Runtime), 900, "the start-up to end");
        h.Host.RunFor(0.5);

        var controller = MainMenuController.instance!;
        Assert.Equal(message, controller.errorText);
        Assert.Equal(message is not null, DialogTestProbe.IsErrorDialogShown(h.Runtime));
        Assert.Equal(message is null, controller.catalogueLoaded);
        if (message is not null)
        {
            var text = Chromavelle.Game.Services.Dialogs.DialogManager.instance!.errorDialog!.GetComponentInChildren<Text>()!;
            // Only the first line of the message is compared, so the dialog may lay out the rest
            // in its own way.
            Assert.Contains(message.Split('\n')[0], text.Value, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(1, ColoringHarness.HomeItemCount);
        }
    }

    [Fact]
    public void StartUp_ServerDown_ErrorDialogThenRetryLoadsEverythingWithNothingHalfWritten()
    {
        using var h = new ColoringHarness([], beforeStart: h =>
        {
            // The catalogue is set up before the server stops, so it is ready to be served when
            // the server comes back.
            h.ServeCatalogue(new GridPicture(321, 1, 2, 2, 2));
            h.StopServer();
        });

        h.Host.StepUntil(() => DialogTestProbe.IsErrorDialogShown(h.Runtime), 600, "the error dialog");
        h.Host.RunFor(0.5);
        Assert.Equal(MainMenuController.ERROR_LOAD_AD_CONFIG, MainMenuController.instance!.errorText);
        Assert.Equal(MainMenuController.ERROR_LOAD_AD_CONFIG, (string)MainMenuController.instance.CaptureState()["errorText"]!);
        Assert.Empty(GlobalData.ListCategory);
        // Cached lists are named data_ and the category's id. None may exist after a start that
        // loaded nothing.
        Assert.DoesNotContain(Directory.GetFiles(h.Host.DataDirectory), f => Path.GetFileName(f).StartsWith("data_", StringComparison.Ordinal));

        // The server must be up before the click, as the retry sends its first request at once.
        h.StartServer();
        DialogTestProbe.ClickErrorDialogButton(h.Runtime);
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && ColoringHarness.HomeItemCount == 1, 900, "the home grid after Retry");

        Assert.Null(MainMenuController.instance!.errorText);
        Assert.False(DialogTestProbe.IsErrorDialogShown(h.Runtime));
        Assert.Single(GlobalData.ListCategory);
        Assert.True(File.Exists(h.DataPath("data_1")));
        // A .tmp file would be a write that was begun and not completed.
        Assert.DoesNotContain(Directory.GetFiles(h.Host.DataDirectory), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void StartUp_PendingThumbnailRedraw_RunsBeforeTheCategoriesAndClearsTheRequest()
    {
        using var h = new ColoringHarness([], beforeStart: h =>
        {
            h.ServeCatalogue(new GridPicture(381, 1, 2, 2, 2));
            // Asks for a redraw of work 389, which is in neither the catalogue nor the data
            // directory. The attempt therefore shows only as a log line with that id, which the
            // test looks for below.
            h.Host.Preferences.SetInt(GlobalConstant.REQUEST_DRAW_THUMB, 389);
            h.Host.Preferences.SetInt(GlobalConstant.REQUEST_DRAW_GAME_VERSION, 1);
        });
        int categoriesAt = -1;
        int redrawLogged = -1;
        // The condition runs on each check and doubles as a recorder: it notes the frame in which
        // each event is first seen, with -1 for not seen yet.
        h.Host.StepUntil(
            () =>
            {
                if (categoriesAt < 0 && h.Http.Requests.Any(r => r.EndsWith("categories.json", StringComparison.Ordinal)))
                {
                    categoriesAt = (int)h.Host.FrameCount;
                }

                if (redrawLogged < 0 && h.Log.Lines.Any(l => l.Contains("389", StringComparison.Ordinal)))
                {
                    redrawLogged = (int)h.Host.FrameCount;
                }

                return MainMenuController.instance is { catalogueLoaded: true };
            },
            900,
            "the catalogue");

        // Both events can be first seen in the same frame, hence "or equal". If either was not
        // seen, its -1 makes the check fail.
        Assert.True(redrawLogged > 0 && redrawLogged <= categoriesAt, $"The redraw of work 389 (frame {redrawLogged}) did not come before the categories (frame {categoriesAt}).");
        // Both keys have to go, or the same redraw would be asked for again at the next start.
        Assert.False(h.Host.Preferences.HasKey(GlobalConstant.REQUEST_DRAW_THUMB));
        Assert.False(h.Host.Preferences.HasKey(GlobalConstant.REQUEST_DRAW_GAME_VERSION));
    }

    /// <summary>
    /// The pages come after the categories in the chain, so the category list is already filled
    /// when the failure strikes. The retry reads the categories again and must not add them a
    /// second time.
    /// </summary>
    [Fact]
    public void Retry_AfterAFeaturedPagesFailure_LeavesOneCopyOfEachCategory()
    {
        using var h = new ColoringHarness([], beforeStart: h =>
        {
            h.ServeCatalogue(new GridPicture(331, 1, 2, 2, 2));
            h.RemoveServedFile("catalogue/pages.json");
        });
        h.Host.StepUntil(() => DialogTestProbe.IsErrorDialogShown(h.Runtime), 600, "the error dialog");
        h.Host.RunFor(0.5);

        h.ServeStartUpDocuments();
        DialogTestProbe.ClickErrorDialogButton(h.Runtime);
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true }, 900, "the catalogue after Retry");

        Assert.Single(GlobalData.ListCategory);
        // Two requests for the categories but one for the advertising settings show that the retry
        // starts at the catalogue part and not at the beginning of the chain.
        Assert.Equal(2, h.Http.Requests.Count(r => r.EndsWith("categories.json", StringComparison.Ordinal)));
        Assert.Equal(1, h.Http.Requests.Count(r => r.EndsWith("ad_config.json", StringComparison.Ordinal)));
    }

    /// <summary>
    /// At 59 minutes the cached list is still used and at 61 it is not. The row with -5 puts the
    /// recorded time five minutes into the future, as after a clock change, and that counts as
    /// stale too.
    /// </summary>
    [Theory]
    [InlineData(59, "cache")]
    [InlineData(61, "download")]
    [InlineData(-5, "download")]
    public void CategoryList_CachedMinutesAgo_IsReadFromTheCacheOnlyWhileYoungerThanThePeriod(int minutesAgo, string source)
    {
        using var h = new ColoringHarness([], beforeStart: h =>
        {
            h.ServeCatalogue(new GridPicture(341, 1, 2, 2, 2));
            var cached = new GameDataList();
            // The cached list holds 349 and the served one 341, so the first item tells which
            // source was used.
            cached.dataList.Add(new GameData { itemID = 349, itemKind = GameData.ITEM_KIND_FREE_MEDIUM });
            Util.WriteCompressFile(h.DataPath("data_1"), JsonDocs.WriteBytes(cached));
            var time = LocalDates.Timestamp(h.Host.Clock.LocalNow.AddMinutes(-minutesAgo));
            // The doubled braces insert the time, while the single ones belong to the JSON text.
            File.WriteAllText(h.DataPath(GlobalData.DATA_CACHE), $$"""{"dataCaches":[{"fileName":"data_1","dateTime":"{{time}}"}]}""");
            // The cache is used only if it came from the current server. Without this the "cache"
            // row would download whatever its age.
            h.Host.Preferences.SetString(MainMenuController.CONTENT_BASE_KEY, h.BaseUrl);
        });

        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && ColoringHarness.HomeItemCount == 1, 600, "the home grid");

        Assert.Equal(source, MainMenuController.instance!.lastCategorySource);
        Assert.Equal(source == "cache" ? 349 : 341, GlobalData.ListGameData[0].itemID);
        Assert.Equal(source == "download", h.Http.Requests.Any(r => r.EndsWith("category_1.json", StringComparison.Ordinal)));
    }

    /// <summary>
    /// In the first row no server address is stored at all, in the second it is a different one.
    /// Neither may count as a match.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("http://127.0.0.1:1/")]
    public void CategoryList_CachedFromAnotherServer_IsDownloadedFromThisOne(string? cachedBase)
    {
        using var h = new ColoringHarness([], beforeStart: h =>
        {
            h.ServeCatalogue(new GridPicture(345, 1, 2, 2, 2));
            var cached = new GameDataList();
            cached.dataList.Add(new GameData { itemID = 346, itemKind = GameData.ITEM_KIND_FREE_MEDIUM, thumbUrl = "http://127.0.0.1:1/thumb.png" });
            Util.WriteCompressFile(h.DataPath("data_1"), JsonDocs.WriteBytes(cached));
            // One minute old is well within the period, so age cannot be the reason for the
            // download.
            var time = LocalDates.Timestamp(h.Host.Clock.LocalNow.AddMinutes(-1));
            File.WriteAllText(h.DataPath(GlobalData.DATA_CACHE), $$"""{"dataCaches":[{"fileName":"data_1","dateTime":"{{time}}"}]}""");
            if (cachedBase is not null)
            {
                h.Host.Preferences.SetString(MainMenuController.CONTENT_BASE_KEY, cachedBase);
            }
        });

        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && ColoringHarness.HomeItemCount == 1, 600, "the home grid");

        Assert.Equal("download", MainMenuController.instance!.lastCategorySource);
        Assert.Equal(345, GlobalData.ListGameData[0].itemID);
        // The address is updated after the download, so the next start can use the list that was
        // just cached.
        Assert.Equal(h.BaseUrl, h.Host.Preferences.GetString(MainMenuController.CONTENT_BASE_KEY));
    }

    [Fact]
    public void CategoryList_CacheCannotBeWritten_IsShownAndTheFailureLogged()
    {
        using var h = new ColoringHarness([], beforeStart: h =>
        {
            h.ServeCatalogue(new GridPicture(353, 1, 2, 2, 2));

            // A directory where the cache file goes: the write fails on the worker.
            Directory.CreateDirectory(h.DataPath("data_1"));
        });

        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && ColoringHarness.HomeItemCount == 1, 600, "the home grid");

        Assert.Equal("download", MainMenuController.instance!.lastCategorySource);
        Assert.Equal(353, GlobalData.ListGameData[0].itemID);
        Assert.Contains(h.Log.Lines, l => l.Contains("could not be cached", StringComparison.Ordinal));
        // The time must not be recorded when the write failed. Otherwise the next start would take
        // the list for cached although there is no file to read.
        Assert.False(GlobalData.IsCacheFresh(GlobalData.ListCategory[0], MainMenuController.instance.periodReloadData));
    }

    [Fact]
    public void CategoryList_CacheFileDamaged_IsDownloadedAgain()
    {
        using var h = new ColoringHarness([], beforeStart: h =>
        {
            h.ServeCatalogue(new GridPicture(351, 1, 2, 2, 2));
            // The time and the server address set below are both valid, so the unreadable content
            // is the only thing that can force a download.
            File.WriteAllText(h.DataPath("data_1"), "not gzip");
            var time = LocalDates.Timestamp(h.Host.Clock.LocalNow.AddMinutes(-1));
            File.WriteAllText(h.DataPath(GlobalData.DATA_CACHE), $$"""{"dataCaches":[{"fileName":"data_1","dateTime":"{{time}}"}]}""");
            h.Host.Preferences.SetString(MainMenuController.CONTENT_BASE_KEY, h.BaseUrl);
        });

        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && ColoringHarness.HomeItemCount == 1, 600, "the home grid");

        Assert.Equal("download", MainMenuController.instance!.lastCategorySource);
        Assert.Contains(h.Log.Lines, l => l.Contains("data_1", StringComparison.Ordinal) && l.Contains("cannot be read", StringComparison.Ordinal));
        // The download must also replace the damaged file, or each later start would stumble over
        // it again.
        Assert.Equal(351, Util.ReadCompressJson<GameDataList>(h.DataPath("data_1")).dataList[0].itemID);
    }

    [Fact]
    public void StartUp_UnfinishedKindsAreListedAsFreeKindsAndFinishedOnesKeepTheirsMarked()
    {
        using var h = new ColoringHarness([], beforeStart: h =>
        {
            h.ServeCatalogue(new GridPicture(361, 1, 2, 2, 2), new GridPicture(362, 1, 2, 2, 2), new GridPicture(363, 1, 2, 2, 2));
            var list = JsonDocs.Read<GameDataList>(h.ServedFile("catalogue/category_1.json"));
            // The first two items have the same kind and differ only in that 362, the second, is
            // listed as finished below. 1004 becomes the free large kind for the unfinished one
            // and stays 1004 for the finished one, and 1003 becomes free medium.
            list.dataList[0].itemKind = 1004;
            list.dataList[1].itemKind = 1004;
            list.dataList[2].itemKind = 1003;
            h.ServeFile("catalogue/category_1.json", JsonDocs.WriteBytes(list));
            File.WriteAllText(h.DataPath(GlobalData.GAME_FINISHED), "{\"dataList\":[362]}");
        });

        h.Host.StepUntil(() => ColoringHarness.HomeItemCount == 3, 600, "the home grid");

        var items = GlobalData.ListGameData;
        Assert.Equal((GameData.ITEM_KIND_FREE_LARGE, false), (items[0].itemKind, items[0].isFinished));
        Assert.Equal((1004, true), (items[1].itemKind, items[1].isFinished));
        Assert.Equal((GameData.ITEM_KIND_FREE_MEDIUM, false), (items[2].itemKind, items[2].isFinished));
    }

    [Fact]
    public void StartUp_MoreThanTenWorks_DeletesThePictureFilesOfTheOlderOnesAndKeepsTheirProgress()
    {
        // The ids run from 400 to 411 with the newest first, so index 10 and 11, works 410 and
        // 411, are the ones past the limit of ten.
        var works = Enumerable.Range(0, 12).Select(i => 400 + i).ToArray();
        using var h = new ColoringHarness([], beforeStart: h =>
        {
            h.ServeCatalogue(new GridPicture(371, 1, 2, 2, 2));
            var list = new GameDataList();
            foreach (var id in works)
            {
                list.dataList.Add(new GameData { itemID = id, itemKind = GameData.ITEM_KIND_FREE_MEDIUM });
                foreach (var name in Names(id))
                {
                    File.WriteAllText(h.DataPath(name), "x");
                }
            }

            File.WriteAllBytes(h.DataPath(GlobalData.MY_ART_FILE), JsonDocs.WriteBytes(list));
        });

        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true }, 600, "the catalogue");

        for (int i = 0; i < works.Length; i++)
        {
            // The clean-up goes by position in the list. For older works it deletes the image, the
            // map, the pieces and the finished work, but keeps the thumbnail for the list and the
            // finished pieces, which hold the progress.
            bool kept = i < 10;
            Assert.Equal(kept, File.Exists(h.DataPath(GameData.GetImageUrl(works[i]))));
            Assert.Equal(kept, File.Exists(h.DataPath(GameData.GetMapUrl(works[i]))));
            Assert.Equal(kept, File.Exists(h.DataPath(GameData.GetPieceUrl(works[i]))));
            Assert.Equal(kept, File.Exists(h.DataPath(GameData.GetFinishedWork(works[i]))));
            Assert.True(File.Exists(h.DataPath(GameData.GetThumbUrl(works[i]))));
            Assert.True(File.Exists(h.DataPath(GameData.GetFinishedPieceUrl(works[i]))));
        }

        // Only files are deleted. The older works stay in the list, so all twelve are still
        // offered.
        Assert.Equal(12, GlobalData.myArtDataList!.dataList.Count);
    }

    /// <summary>
    /// Names the files of one work in the data directory. The first four are those that the
    /// clean-up removes from older works, the last two those that it leaves.
    /// </summary>
    internal static string[] Names(int id) =>
        [GameData.GetImageUrl(id), GameData.GetMapUrl(id), GameData.GetPieceUrl(id), GameData.GetFinishedWork(id), GameData.GetThumbUrl(id), GameData.GetFinishedPieceUrl(id)];

    /// <summary>
    /// The invariant culture fixes the calendar and the digits. Under some system cultures the same
    /// pattern would give another year.
    /// </summary>
    internal static string Day(DateTime date) => date.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
}
