/*
 * Runs the deep link handler inside a started game and follows links from arrival to outcome.
 * Links come in through the command line, the inbox or a direct call; the test then steps the host
 * until lastOutcome or the log shows the result. After that it compares the bonus list in memory,
 * the saved files, the HTTP requests and the toasts. Start prepares the served files and local
 * data before the game begins, so most tests open with one picture, 5, already in the bonus list.
 */
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services.DeepLinks;
using Chromavelle.Game.Services.Dialogs;
using Chromavelle.Game.Tests.Coloring;

namespace Chromavelle.Game.Tests.Services;

/// <summary>Links handled by a running game: the claim, its repeat, and links that must fetch nothing.</summary>
[Collection(ColoringCollection.Name)]
public sealed class DeepLinkHandlerTests
{
    [Fact]
    public void AppLink_OnTheCommandLine_WaitsForTheLocalListsGrantsOnceAndThenSaysClaimed()
    {
        using var h = Start(["chromavelle://spring?id=12"]);
        var handler = QuillamoDeeplinkHandler.instance!;
        h.Host.StepUntil(() => handler.lastOutcome == "granted", 600, "the link to be granted");

        // The served list also contains picture 5, which the player already has. Three new ids go
        // in front and 5 is not repeated.
        Assert.Equal([2_001, 2_002, 2_003, 5], BonusIds());
        Assert.Equal([2_001, 2_002, 2_003, 5], JsonDocs.Read<GameDataList>(File.ReadAllBytes(h.DataPath(GlobalData.BONUS_FILE))).dataList.Select(d => d.itemID));
        Assert.Equal("12", File.ReadAllText(h.DataPath(ClaimedLinkFile.CACHE_BONUS)));
        h.Host.Step(2);
        Assert.Contains(GlobalConstant.ERROR_CLAIMED_BONUS_SUCCESS, Toasts());

        // The check further down expects exactly one toast, so the success toast has to be gone
        // before the link is sent again.
        h.Host.RunFor(3);
        DeepLinkInbox.Post("chromavelle://spring?id=12");
        h.Host.StepUntil(() => handler.lastOutcome == "claimed", 120, "the repeated link");
        h.Host.Step(2);

        Assert.Equal([GlobalConstant.ERROR_BONUS_HAS_CLAIMED], Toasts());
        // A single request over the whole test shows that the repeat was refused from the stored
        // id, without fetching the document a second time.
        Assert.Single(h.Http.Requests, r => r.EndsWith("/bonus/spring.json", StringComparison.Ordinal));
        Assert.Equal(4, BonusIds().Length);
        Assert.Equal("claimed", (string)handler.CaptureState()["outcome"]!);
    }

    [Fact]
    public void Link_BeforeTheLocalListsAreLoaded_WaitsForThemAndIsHandledAfter()
    {
        // Start is not used here because it waits for the home screen, by which time the local
        // lists are loaded. This test sets up the scene and the handler by hand to catch the state
        // before that.
        using var h = new ColoringHarness(beforeStart: h => h.ServeFile("bonus/spring.json", JsonDocs.WriteBytes(new GameDataList { dataList = [new GameData { itemID = 2_001 }] })));
        h.Runtime.LoadScene(0);
        h.Host.Step();
        // Configure is called without InitGlobalData, so the game has its data directory but no
        // lists yet. That is the state in which a link must wait.
        GlobalData.Configure(h.Host.DataDirectory, h.Host.Clock, h.Log);
        var roots = new List<Engine.Scenes.Node>();
        h.Runtime.GetRoots(roots);
        var handler = QuillamoDeeplinkHandler.AddTo(roots[0].Scene!, h.BaseUrl + "bonus")!;

        DeepLinkInbox.Post("chromavelle://spring?id=12");
        h.Host.RunFor(1.0);

        // Waiting shows in three ways: no outcome, one queued link and no request for the bonus
        // document.
        Assert.Null(handler.lastOutcome);
        Assert.Equal(1, (int)handler.CaptureState()["waiting"]!);
        Assert.DoesNotContain(h.Http.Requests, r => r.Contains("/bonus/", StringComparison.Ordinal));

        GlobalData.InitGlobalData();
        h.Host.StepUntil(() => handler.lastOutcome == "granted", 120, "the waiting link");
        Assert.Equal([2_001], BonusIds());
    }

    [Fact]
    public void WebLink_OfAnotherId_ForTheSamePictures_AddsNoneTwiceButRemembersTheId()
    {
        using var h = Start(["chromavelle://spring?id=12"]);
        var handler = QuillamoDeeplinkHandler.instance!;
        h.Host.StepUntil(() => handler.lastOutcome == "granted", 600, "the first link");

        // The new id gets past the claimed check, so the document is fetched, but all its pictures
        // are already owned. The outcome is "claimed", yet 13 is still stored in front of 12.
        DeepLinkInbox.Post(QuillamoDeeplinkHandler.DEFAULT_HTTP_SCHEME + "?bonus=spring&id=13");
        h.Host.StepUntil(() => handler.lastOutcome == "claimed", 120, "the web link");

        Assert.Equal(4, BonusIds().Length);
        Assert.Equal("13,12", File.ReadAllText(h.DataPath(ClaimedLinkFile.CACHE_BONUS)));
    }

    [Fact]
    public void TwoLinksAtOnce_EachOutcomeNamesItsOwnLink()
    {
        using var h = Start(["chromavelle://spring?id=12", "chromavelle://spring?id=12", "chromavelle://autumn?id=14"]);
        var handler = QuillamoDeeplinkHandler.instance!;
        // lastOutcome holds only the latest result, so with three links in flight the test counts
        // log lines instead.
        h.Host.StepUntil(() => h.Log.Lines.Count(l => l.Contains("Links: chromavelle://", StringComparison.Ordinal)) == 3, 600, "the three outcomes");

        // The repeat is refused while the first claim runs; the unknown bonus is a network failure of its own.
        Assert.Contains(h.Log.Lines, l => l.Contains("chromavelle://spring?id=12 → granted", StringComparison.Ordinal));
        Assert.Contains(h.Log.Lines, l => l.Contains("chromavelle://spring?id=12 → claimed", StringComparison.Ordinal));
        Assert.Contains(h.Log.Lines, l => l.Contains("chromavelle://autumn?id=14 → network", StringComparison.Ordinal));
        var last = h.Log.Lines.Last(l => l.Contains("Links: chromavelle://", StringComparison.Ordinal));
        Assert.Contains($"Links: {handler.lastLink} → {handler.lastOutcome}", last, StringComparison.Ordinal);
        // Two links carried id 12 but it is stored once, and the failed 14 is not stored at all.
        Assert.Equal("12", File.ReadAllText(h.DataPath(ClaimedLinkFile.CACHE_BONUS)));
    }

    /// <summary>
    /// The outcomes name the stage that stopped the link. "unsafe" means that it was parsed but its
    /// path is not allowed below the bonus base. "ignored" means that it did not parse: no id, an
    /// id one above int.MaxValue, or a scheme that only begins like the right one.
    /// </summary>
    public static TheoryData<string, string> LinksThatFetchNothing => new()
    {
        { "chromavelle://../catalogue/categories?id=20", "unsafe" },
        { "chromavelle://%2e%2e/secret?id=21", "unsafe" },
        { "chromavelle://spring/..?id=22", "unsafe" },
        { QuillamoDeeplinkHandler.DEFAULT_HTTP_SCHEME + "?bonus=http://evil.example/x&id=23", "unsafe" },
        { QuillamoDeeplinkHandler.DEFAULT_HTTP_SCHEME + "?bonus=spring", "ignored" },
        { "chromavelle://spring?id=2147483648", "ignored" },
        { "chromavellex://spring?id=24", "ignored" },
    };

    [Theory]
    [MemberData(nameof(LinksThatFetchNothing))]
    public void Link_ThatLeavesTheBonusBaseOrIsIncomplete_FetchesNothing(string link, string outcome)
    {
        using var h = Start([]);
        var handler = QuillamoDeeplinkHandler.instance!;
        int before = h.Http.Requests.Count;

        handler.OnDeepLinkURLOpened(link);
        h.Host.StepUntil(() => handler.lastOutcome == outcome, 120, "the link's outcome");
        // Allows extra time after the outcome, so that a request sent late would still be counted
        // in the comparison below.
        h.Host.RunFor(0.5);

        Assert.Equal(before, h.Http.Requests.Count);
        Assert.Equal([5], BonusIds());
        Assert.False(File.Exists(h.DataPath(ClaimedLinkFile.CACHE_BONUS)));
    }

    [Theory]
    [InlineData("missing", "network")]
    [InlineData("empty", "empty")]
    [InlineData("html", "not a list")]
    public void Link_WhoseDocumentFails_SavesNothingAndCanBeUsedAgain(string document, string outcome)
    {
        // This callback runs after Start has served the normal document, so it can remove or
        // overwrite it before the game starts.
        using var h = Start([], serve: h =>
        {
            if (document == "missing")
            {
                h.RemoveServedFile("bonus/spring.json");
            }
            else
            {
                h.ServeFile("bonus/spring.json", document == "empty" ? "{\"dataList\":[]}"u8.ToArray() : "<html>busy</html>"u8.ToArray());
            }
        });
        var handler = QuillamoDeeplinkHandler.instance!;

        handler.OnDeepLinkURLOpened("chromavelle://spring?id=12");
        h.Host.StepUntil(() => handler.lastOutcome == outcome, 120, "the link's outcome");
        h.Host.Step(2);

        Assert.Equal([5], BonusIds());
        Assert.False(File.Exists(h.DataPath(ClaimedLinkFile.CACHE_BONUS)));
        // A missing document and an empty list both show the network toast. A reply that is not a
        // list is recorded as an outcome but shows the player nothing.
        Assert.Equal(outcome == "not a list" ? [] : [GlobalConstant.ERROR_NETWORK], Toasts());
    }

    [Fact]
    public void Link_WhoseBonusListCannotBeSaved_IsNotRememberedAndWorksOnceTheListCanBe()
    {
        using var h = Start([]);
        var handler = QuillamoDeeplinkHandler.instance!;
        // Replacing the file with a directory of the same name makes the save fail while the list
        // in memory can still change.
        File.Delete(h.DataPath(GlobalData.BONUS_FILE));
        Directory.CreateDirectory(h.DataPath(GlobalData.BONUS_FILE));

        handler.OnDeepLinkURLOpened("chromavelle://spring?id=12");
        h.Host.StepUntil(() => handler.lastOutcome == "not saved", 120, "the failed grant");
        // The id may be stored only after the bonus list is saved. If it were stored earlier, the
        // retry below would be refused and the pictures would never reach the disk.
        Assert.False(File.Exists(h.DataPath(ClaimedLinkFile.CACHE_BONUS)));

        // The pictures wait in memory; the next grant writes them even though it adds none.
        Directory.Delete(h.DataPath(GlobalData.BONUS_FILE));
        handler.OnDeepLinkURLOpened("chromavelle://spring?id=12");
        // The outcome is "claimed" and not "granted" because the first try already added the
        // pictures in memory, so this one finds nothing new.
        h.Host.StepUntil(() => handler.lastOutcome == "claimed", 120, "the second try");

        Assert.Equal([2_001, 2_002, 2_003, 5], JsonDocs.Read<GameDataList>(File.ReadAllBytes(h.DataPath(GlobalData.BONUS_FILE))).dataList.Select(d => d.itemID));
        Assert.Equal("12", File.ReadAllText(h.DataPath(ClaimedLinkFile.CACHE_BONUS)));
    }

    /// <summary>
    /// Everything in beforeStart has to exist before the game reads it, including the data
    /// directory that the bonus file is written to. The optional serve callback comes last, so a
    /// test can override the defaults.
    /// </summary>
    private static ColoringHarness Start(string[] args, Action<ColoringHarness>? serve = null)
    {
        var h = new ColoringHarness(args, beforeStart: h =>
        {
            h.ServeCatalogue(new GridPicture(671, 1, 2, 2, 2));
            h.ServeFile("bonus/spring.json", JsonDocs.WriteBytes(new GameDataList
            {
                dataList = [new GameData { itemID = 2_001 }, new GameData { itemID = 2_002 }, new GameData { itemID = 2_003 }, new GameData { itemID = 5 }],
            }));
            Directory.CreateDirectory(h.Host.DataDirectory);
            File.WriteAllBytes(h.DataPath(GlobalData.BONUS_FILE), JsonDocs.WriteBytes(new GameDataList { dataList = [new GameData { itemID = 5 }] }));
            serve?.Invoke(h);
        });
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true }, 900, "the home screen");

        // The grid's thumbnails are fetched by now, so what comes later is the links' doing.
        h.Host.RunFor(1.0);
        return h;
    }

    /// <summary>
    /// Reads the list in memory, not the file, so tests that care about saving read the file
    /// separately. It may be called only once the local lists are loaded, as the list is taken to
    /// be non-null.
    /// </summary>
    private static int[] BonusIds() => [.. GlobalData.localBonusDataList!.dataList.Select(d => d.itemID)];

    /// <summary>
    /// Returns the texts of the toasts present at the moment of the call, which is why callers step
    /// the host a little before asking.
    /// </summary>
    private static string[] Toasts() =>
        [.. HintTests.Toasts().Select(t => t.GetComponent<ToastDialogController>()!.lbTitle!.Value)];
}
