/*
 * Drives the game through a proxy that spoils chosen request paths, covering start-up, category
 * lists, picture and thumbnail downloads, bonus links and reward claims. A test serves its
 * documents and sets the proxy before the request under test goes out, often in the harness's
 * beforeStart callback. It then steps the host until a condition holds or a step limit is reached,
 * and checks the screen state and the data folder. Recovery tests heal the proxy first and only
 * then repeat the user's action, since the reverse order would meet the same fault. Game state is
 * read through statics such as MainMenuController.instance and GlobalData.
 */
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Progress;
using Chromavelle.Game.Services.DeepLinks;
using Chromavelle.Game.Services.Dialogs;
using Chromavelle.Game.Tests.Coloring;
using Chromavelle.Game.Tests.Store;

namespace Chromavelle.Game.Tests.Network;

/// <summary>
/// The game against a real socket that misbehaves: each fault of the link ends in the screen's message with a Retry,
/// Retry recovers once the link is healthy, and nothing half-downloaded stays in the data folder.
/// </summary>
[Collection(ColoringCollection.Name)]
public sealed class NetworkFaultTests
{
    /// <summary>Every way the link breaks a request; a slow link is not among them, it must simply work.</summary>
    public static TheoryData<ProxyFault> Faults => [.. Enum.GetValues<ProxyFault>().Where(f => f is not (ProxyFault.None or ProxyFault.Slow))];

    /// <summary>
    /// Pairs a document of the start-up chain with a fault: categories.json gets the whole Faults
    /// list, daily.json only three of them, which keeps the number of full start-ups down while
    /// still breaking the chain at a second place.
    /// </summary>
    public static TheoryData<string, ProxyFault> HomeDocumentFaults
    {
        get
        {
            var data = new TheoryData<string, ProxyFault>();
            foreach (var fault in Faults)
            {
                data.Add("catalogue/categories.json", fault);
            }

            // A later document of the chain, for the faults that reach the reading rather than the transport.
            data.Add("catalogue/daily.json", ProxyFault.TruncatedWithoutLength);
            data.Add("catalogue/daily.json", ProxyFault.Status204);
            data.Add("catalogue/daily.json", ProxyFault.Reset);

            return data;
        }
    }

    /// <summary>
    /// Both documents have to end in the same message, ERROR_LOAD_GAME_DATA, whatever the fault.
    /// The dialog's button then has to bring the chain to its end, with the one served picture in
    /// the grid.
    /// </summary>
    [Theory]
    [MemberData(nameof(HomeDocumentFaults))]
    public void HomeChain_DocumentBroken_ShowsTheLoadErrorAndRetryLoadsOnceHealthy(string document, ProxyFault fault)
    {
        using var h = new ColoringHarness([], throughProxy: true, beforeStart: h =>
        {
            // A connection that goes silent ends only through the idle timeout, so one second
            // keeps such a wait short.
            h.Net.IdleTimeout = TimeSpan.FromSeconds(1);
            h.ServeCatalogue(new GridPicture(611, 1, 2, 2, 2));
            // Set before the game starts, so that the first request for the document already meets
            // the fault.
            h.Proxy!.Break(document, fault);
        });

        // The wait ends on either outcome. A fault that slips through as a loaded catalogue then
        // fails at the assertion below, which names fault and document, and not at the step limit.
        h.Host.StepUntil(() => DialogTestProbe.IsErrorDialogShown(h.Runtime) || MainMenuController.instance is { catalogueLoaded: true }, 1800, "the start-up to end");
        h.Host.RunFor(0.5);

        Assert.True(DialogTestProbe.IsErrorDialogShown(h.Runtime), $"{fault} on {document} was not reported.");
        Assert.Equal(MainMenuController.ERROR_LOAD_GAME_DATA, MainMenuController.instance!.errorText);
        AssertNothingHalfWritten(h);

        // Healing comes before the click because the click starts the loading again.
        h.Proxy!.Heal();
        DialogTestProbe.ClickErrorDialogButton(h.Runtime);
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && ColoringHarness.HomeItemCount == 1, 1800, "the home grid after Retry");

        Assert.Null(MainMenuController.instance!.errorText);
        // The stored list is compressed, so it is inflated before it is compared with the served
        // JSON.
        Assert.Equal(h.ServedFile("catalogue/category_1.json"), Util.ReadCompressFileBytes(h.DataPath("data_1")).ToArray());
        AssertNothingHalfWritten(h);
    }

    /// <summary>
    /// A category's list is not part of what makes catalogueLoaded true: start-up finishes without
    /// it, no dialog appears and the grid stays empty. The way back is to choose another category
    /// and return, which asks for the missing list again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void CategoryList_Broken_LeavesAnEmptyGridWithoutMessage_AndChoosingItAgainLoadsItOnceHealthy(ProxyFault fault)
    {
        using var h = new ColoringHarness([], throughProxy: true, beforeStart: h =>
        {
            h.Net.IdleTimeout = TimeSpan.FromSeconds(1);
            h.ServeCatalogue(new GridPicture(614, 1, 2, 2, 2));
            // Takes the place of the categories document that ServeCatalogue supplied, because the
            // test needs a second category to switch to. The addresses are built from BaseUrl, so
            // the requests for the lists pass the proxy too.
            var categories = new CategoryList();
            categories.dataList.Add(new Category { title = "One", categoryID = 1, requestUrl = h.BaseUrl + "catalogue/category_1.json" });
            categories.dataList.Add(new Category { title = "Two", categoryID = 2, requestUrl = h.BaseUrl + "catalogue/category_2.json" });
            h.ServeFile("catalogue/categories.json", JsonDocs.WriteBytes(categories));
            // The second category serves the same bytes as the first, so either list puts exactly
            // one item in the grid.
            h.ServeFile("catalogue/category_2.json", h.ServedFile("catalogue/category_1.json"));
            h.Proxy!.Break("catalogue/category_1.json", fault);
        });

        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true }, 1800, "the catalogue");
        // Without this wait an empty grid could just mean that the list had not been asked for
        // yet.
        h.Host.StepUntil(() => h.Proxy!.Requests.Any(r => r.EndsWith("category_1.json", StringComparison.Ordinal)), 600, "the list request");
        // Two and a half seconds outlast the one-second idle timeout, so even a silent connection
        // has been given up before the checks.
        h.Host.RunFor(2.5);

        Assert.False(DialogTestProbe.IsErrorDialogShown(h.Runtime));
        Assert.Equal(0, ColoringHarness.HomeItemCount);
        Assert.False(File.Exists(h.DataPath("data_1")));
        AssertNothingHalfWritten(h);

        h.Proxy!.Heal();
        var controller = MainMenuController.instance!;
        // Node names count from zero while the ids here start at one: "Category 1" is the category
        // with id 2, and "Category 0" below is the one with id 1.
        controller.OnCategoryItemClicked(controller.Node.Scene!.Find("Canvas/TopPanel/Categories/Content/Category 1")!);
        h.Host.StepUntil(() => ColoringHarness.HomeItemCount == 1, 900, "the second category");
        controller.OnCategoryItemClicked(controller.Node.Scene!.Find("Canvas/TopPanel/Categories/Content/Category 0")!);
        // The count is already 1 from the second category, so it is the existence of data_1 that
        // shows the first list was downloaded this time.
        h.Host.StepUntil(() => File.Exists(h.DataPath("data_1")) && ColoringHarness.HomeItemCount == 1, 900, "the first category again");

        Assert.Equal(h.ServedFile("catalogue/category_1.json"), Util.ReadCompressFileBytes(h.DataPath("data_1")).ToArray());
        AssertNothingHalfWritten(h);
    }

    /// <summary>
    /// With no connection at all the chain stops at an earlier step than in the broken-document
    /// test, hence the different message, ERROR_LOAD_AD_CONFIG.
    /// </summary>
    [Fact]
    public void HomeChain_ServerRefusesConnections_ShowsTheFirstErrorAndRetryLoadsOnceItListens()
    {
        using var h = new ColoringHarness([], throughProxy: true, beforeStart: h =>
        {
            h.ServeCatalogue(new GridPicture(612, 1, 2, 2, 2));
            h.Proxy!.Refuse();
        });

        h.Host.StepUntil(() => DialogTestProbe.IsErrorDialogShown(h.Runtime), 900, "the error dialog");
        Assert.Equal(MainMenuController.ERROR_LOAD_AD_CONFIG, MainMenuController.instance!.errorText);

        h.Proxy!.Accept();
        // Gives the proxy half a second to listen again before the click sends new requests.
        h.Host.RunFor(0.5);
        DialogTestProbe.ClickErrorDialogButton(h.Runtime);
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && ColoringHarness.HomeItemCount == 1, 1800, "the home grid after Retry");
        AssertNothingHalfWritten(h);
    }

    /// <summary>
    /// The idle timeout has to measure silence and not the length of a transfer. At 1024 bytes per
    /// second a document of 3,000 bytes takes about three seconds, three times the timeout, and
    /// must still load without a dialog.
    /// </summary>
    [Fact]
    public void HomeChain_SlowLink_LoadsEverything()
    {
        using var h = new ColoringHarness([], throughProxy: true, beforeStart: h =>
        {
            h.Net.IdleTimeout = TimeSpan.FromSeconds(1);
            h.ServeCatalogue(new GridPicture(613, 1, 2, 2, 2));
            // The rule is asked per path: documents ending in .json are slowed, other requests
            // pass at full speed.
            h.Proxy!.Rule = path => path.EndsWith(".json", StringComparison.Ordinal) ? ProxyFault.Slow : ProxyFault.None;
            h.Proxy.SlowBytesPerSecond = 1024;
        });

        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && ColoringHarness.HomeItemCount == 1, 3600, "the home grid over a slow link");

        Assert.False(DialogTestProbe.IsErrorDialogShown(h.Runtime));
    }

    /// <summary>
    /// Breaks only the map of the picture, so its other files may be stored by the time the error
    /// shows. Retry has to complete the set on the same controller, which is why the test keeps its
    /// reference across the click.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void PictureDownload_FileBroken_ShowsItsMessageAndRetryOpensThePictureOnceHealthy(ProxyFault fault)
    {
        using var h = new ColoringHarness(throughProxy: true);
        // Setting this after the harness is built is early enough, as the picture's files are
        // requested only by Open.
        h.Net.IdleTimeout = TimeSpan.FromSeconds(1);
        var picture = new GridPicture(621, 2, 4, 3, 3);
        var data = h.Serve(picture);
        h.Proxy!.Break("/pictures/621/map", fault);

        var controller = h.Open(data);
        h.Host.RunFor(0.5);

        // Some faults break the transfer and others deliver wrong content, so either of the two
        // messages is a correct report.
        Assert.Contains(controller.LoadError, new[] { GameController.MESSAGE_DOWNLOAD_FAILED, GameController.MESSAGE_PICTURE_DAMAGED });
        Assert.True(DialogTestProbe.IsErrorDialogShown(h.Runtime));
        AssertStoredFilesWhole(h, picture);

        h.Proxy.Heal();
        DialogTestProbe.ClickErrorDialogButton(h.Runtime);
        h.Host.StepUntil(() => controller.gamePlaying, 2400, "play after the retry");

        Assert.Null(controller.LoadError);
        AssertStoredFilesWhole(h, picture);
        // AssertStoredFilesWhole passes over missing files, so their presence has to be checked
        // separately once the picture is in play.
        Assert.All(picture.StoredFiles().Keys, name => Assert.True(File.Exists(h.DataPath(name)), name));
    }

    /// <summary>
    /// Same rule as for the slow start-up, here for one image file: the download may last longer
    /// than the idle timeout as long as bytes keep coming.
    /// </summary>
    [Fact]
    public void PictureDownload_LargeFileOverASlowSteadyLink_CompletesPastTheIdleTimeout()
    {
        using var h = new ColoringHarness(throughProxy: true);
        h.Net.IdleTimeout = TimeSpan.FromSeconds(1);
        var picture = new GridPicture(622, 1, 4, 3, 3);
        var data = h.Serve(picture);
        // The length is known only after Serve, and it sets the speed: 90,000 bytes would give
        // 30,000 per second. The floor of 1024 applies to an image under 3,072 bytes, which then
        // takes less than three seconds.
        var imageBytes = h.ServedFile("pictures/622/image.png").Length;

        // Three seconds for the line art: three idle timeouts, with bytes all along.
        h.Proxy!.SlowBytesPerSecond = Math.Max(1024, imageBytes / 3);
        h.Proxy.Break("/pictures/622/image.png", ProxyFault.Slow);

        // The assertions follow without a further wait, so they rely on Open stepping the host
        // until the load has ended.
        var controller = h.Open(data);

        Assert.Null(controller.LoadError);
        Assert.True(controller.gamePlaying);
        AssertStoredFilesWhole(h, picture);
    }

    /// <summary>
    /// Thumbnails are optional to the home screen: a broken one brings no dialog, leaves no thumb_
    /// file behind and does not keep the two items out of the grid.
    /// </summary>
    [Theory]
    [InlineData(ProxyFault.TruncatedWithLength)]
    [InlineData(ProxyFault.TruncatedWithoutLength)]
    [InlineData(ProxyFault.Garbage)]
    [InlineData(ProxyFault.Status500)]
    public void Thumbnails_DownloadBroken_StoreNothingAndTheHomeStillLoads(ProxyFault fault)
    {
        using var h = new ColoringHarness([], throughProxy: true, beforeStart: h =>
        {
            h.ServeCatalogue(new GridPicture(631, 1, 2, 2, 2), new GridPicture(632, 1, 2, 2, 2));
            // The fragment fits the thumbnail path of both pictures, so both downloads are broken.
            h.Proxy!.Break("/thumb.png", fault);
        });

        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && ColoringHarness.HomeItemCount == 2, 1800, "the home grid");
        // Waiting for both requests, and then a further second, makes sure the empty folder below
        // is the result of failed downloads and not of downloads still to come.
        h.Host.StepUntil(() => h.Proxy!.Requests.Count(r => r.EndsWith("/thumb.png", StringComparison.Ordinal)) == 2, 600, "both thumbnails to be asked for");
        h.Host.RunFor(1.0);

        Assert.False(DialogTestProbe.IsErrorDialogShown(h.Runtime));
        Assert.Empty(Directory.GetFiles(h.Host.DataDirectory, "thumb_*"));
        AssertNothingHalfWritten(h);
    }

    /// <summary>
    /// Opens one link three times: against the fault, after healing, and once more after the grant.
    /// Only the second may add items. The first must leave no trace that would block the second,
    /// and the third must be refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void BonusClaim_DocumentBroken_GrantsNothingAndTheLinkWorksOnceHealthy(ProxyFault fault)
    {
        var bonus = new GameDataList { dataList = [new GameData { itemID = 2_101 }, new GameData { itemID = 2_102 }] };
        using var h = new ColoringHarness([], throughProxy: true, beforeStart: h =>
        {
            h.Net.IdleTimeout = TimeSpan.FromSeconds(1);
            h.ServeCatalogue(new GridPicture(661, 1, 2, 2, 2));
            h.ServeFile("bonus/spring.json", JsonDocs.WriteBytes(bonus));
            h.Proxy!.Break("/bonus/spring.json", fault);
        });
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true }, 1800, "the home screen");
        var handler = QuillamoDeeplinkHandler.instance!;

        // The host part of the link, "spring", leads to bonus/spring.json, and the id, 31, is what
        // the claim file holds after a grant.
        handler.OnDeepLinkURLOpened("chromavelle://spring?id=31");
        // The fault decides whether the request, the parsing or the content of the list fails, so
        // three outcomes count as a failed claim.
        h.Host.StepUntil(() => handler.lastOutcome is "network" or "not a list" or "empty", 900, $"the claim to fail ({fault})");

        Assert.Empty(GlobalData.localBonusDataList!.dataList);
        // If the failed attempt had recorded the id, the same link could be refused as already
        // claimed after healing.
        Assert.False(File.Exists(h.DataPath(ClaimedLinkFile.CACHE_BONUS)));
        AssertNothingHalfWritten(h);

        h.Proxy!.Heal();
        h.Host.RunFor(3);
        handler.OnDeepLinkURLOpened("chromavelle://spring?id=31");
        h.Host.StepUntil(() => handler.lastOutcome == "granted", 900, "the claim once healthy");

        Assert.Equal([2_101, 2_102], GlobalData.localBonusDataList!.dataList.Select(d => d.itemID));
        Assert.Equal("31", File.ReadAllText(h.DataPath(ClaimedLinkFile.CACHE_BONUS)));
        AssertNothingHalfWritten(h);

        // Granted once: the same link again grants nothing.
        handler.OnDeepLinkURLOpened("chromavelle://spring?id=31");
        h.Host.StepUntil(() => handler.lastOutcome == "claimed", 900, "the second use of the link");
        // Still two items: a second grant would have made the list four long.
        Assert.Equal([2_101, 2_102], GlobalData.localBonusDataList!.dataList.Select(d => d.itemID));
        Assert.Contains(GlobalConstant.ERROR_BONUS_HAS_CLAIMED, ToastTexts());
    }

    /// <summary>
    /// Claims one achievement level three times: against the fault, after healing, and after the
    /// grant. The toast tells the outcomes apart, while the bonus file and the saved achievements
    /// show whether anything was really granted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void RewardClaim_DocumentBroken_ShowsTheNetworkToastLeavesTheLevelClaimableAndClaimsOnceHealthy(ProxyFault fault)
    {
        var achievement = Achievements.Item(171, 1);
        // A level is claimable when it is finished and not yet claimed, so this puts it in the
        // state the claim button needs.
        achievement.AchievementLevels[0].Finished = true;
        using var h = new ColoringHarness([], throughProxy: true, beforeStart: h =>
        {
            h.Net.IdleTimeout = TimeSpan.FromSeconds(1);
            h.ServeCatalogue(new GridPicture(671, 1, 2, 2, 2));
            // The address needs the harness's BaseUrl, so it is filled in here, and it must be set
            // before the next line serialises the achievement.
            achievement.AchievementLevels[0].RewardUrl = h.BaseUrl + "rewards/r171.json";
            h.ServeFile("catalogue/achievements.json", JsonDocs.WriteBytes(Achievements.Of(achievement)));
            h.ServeFile("rewards/r171.json", JsonDocs.WriteBytes(new GameDataList { dataList = [new GameData { itemID = 2_171 }, new GameData { itemID = 2_172 }] }));
            // The callback runs before the game starts, when the data folder may not exist.
            // Creating an existing folder does nothing.
            Directory.CreateDirectory(h.Host.DataDirectory);
            // One bonus item is there from the start, so the test can see both that a failed claim
            // leaves the file untouched and where a successful one puts the new items.
            File.WriteAllBytes(h.DataPath(GlobalData.BONUS_FILE), JsonDocs.WriteBytes(new GameDataList { dataList = [new GameData { itemID = 7 }] }));
            h.Proxy!.Break("/rewards/r171.json", fault);
        });
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true }, 1800, "the home screen");
        h.Host.RunFor(0.5);
        var controller = MainMenuController.instance!;
        controller.OnButtonAchievementClicked();
        h.Host.RunFor(0.5);
        var cell = controller.listAchievementContent!.Find("Achievement 171")!;
        // Read after start-up, so the comparison is with the file as the game left it just before
        // the claim.
        var bonusBefore = File.ReadAllBytes(h.DataPath(GlobalData.BONUS_FILE));

        controller.OnButtonClaimClicked(cell);
        h.Host.StepUntil(() => ToastTexts().Count > 0, 900, $"the claim's toast ({fault})");

        Assert.Equal([MainMenuController.ERROR_CLAIM_NETWORK], ToastTexts());
        // The level must still be on offer, or the second tap would have nothing to claim.
        Assert.True(AchievementItemDataSource.ClaimableLevel(GlobalData.achievementDataList!.achievements.Single()) is not null);
        Assert.Equal(bonusBefore, File.ReadAllBytes(h.DataPath(GlobalData.BONUS_FILE)));
        Assert.False(DialogManager.IsDialogVisible());
        AssertNothingHalfWritten(h);

        h.Proxy!.Heal();
        // The next wait is satisfied by a toast of whatever text, so the old one has to be gone
        // first or it would be taken for the new answer.
        h.Host.StepUntil(() => ToastTexts().Count == 0, 600, "the toast to go");
        controller.OnButtonClaimClicked(cell);
        h.Host.StepUntil(() => ToastTexts().Count > 0, 900, "the claim once healthy");
        Assert.Equal([MainMenuController.CLAIM_SUCCESS], ToastTexts());

        // Once granted the level is claimed for good: a further tap grants nothing.
        h.Host.StepUntil(() => ToastTexts().Count == 0, 600, "the toast to go");
        controller.OnButtonClaimClicked(cell);
        h.Host.StepUntil(() => ToastTexts().Count > 0, 900, "the second claim");
        Assert.Equal([MainMenuController.ERROR_CLAIM_NOTHING], ToastTexts());

        // Granted items go in front of the existing one in their served order, and the third tap
        // has added no further copies.
        Assert.Equal([2_171, 2_172, 7], GlobalData.localBonusDataList!.dataList.Select(d => d.itemID));
        Assert.Equal([2_171, 2_172, 7], JsonDocs.Read<GameDataList>(File.ReadAllBytes(h.DataPath(GlobalData.BONUS_FILE))).dataList.Select(d => d.itemID));
        // The claim has to be in the saved file as well as in memory, since only the file outlasts
        // the running game.
        var saved = JsonDocs.Read<AchievementDataList>(File.ReadAllBytes(h.DataPath(GlobalData.ACHIEVEMENT_LOCAL)));
        Assert.True(saved.achievements.Single().SearchLevel(1)!.Claim);
        AssertNothingHalfWritten(h);
    }

    /// <summary>
    /// Titles of the toasts present at this moment. An empty list means none is showing, which the
    /// waits use both for a toast to appear and for it to go.
    /// </summary>
    private static List<string> ToastTexts() =>
        [.. HintTests.Toasts().Select(t => t.GetComponent<ToastDialogController>()!.lbTitle!.Value)];

    /// <summary>
    /// A name ending in .tmp marks a file whose writing was not completed. Only the top level of
    /// the data folder is searched, and the folder must exist.
    /// </summary>
    private static void AssertNothingHalfWritten(ColoringHarness h) =>
        Assert.DoesNotContain(Directory.GetFiles(h.Host.DataDirectory), f => f.EndsWith(".tmp", StringComparison.Ordinal));

    /// <summary>Every picture file in the data folder is the served one, byte for byte: nothing partial stays.</summary>
    private static void AssertStoredFilesWhole(ColoringHarness h, GridPicture picture)
    {
        // A missing file is accepted, which makes the check usable right after a failed download
        // as well as after a complete one.
        foreach (var (name, bytes) in picture.StoredFiles())
        {
            if (File.Exists(h.DataPath(name)))
            {
                Assert.Equal(bytes, File.ReadAllBytes(h.DataPath(name)));
            }
        }

        AssertNothingHalfWritten(h);
    }
}
