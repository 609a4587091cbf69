/*
 * Runs the real home screen in a ColoringHarness and drives the achievement panel, the unlock
 * alert and the claiming of rewards by clicks and stepped frames. StartHome serves a catalogue,
 * and optionally a reward and a saved bonus list, before the game starts; the tests then read
 * MainMenuController.instance, GlobalData and the files in the data folder. That state is static,
 * so the class belongs to a shared test collection, whose tests do not run in parallel with each
 * other. Waits are needed after clicks because slides and downloads finish in later frames.
 */
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Progress;
using Chromavelle.Game.Services.Dialogs;
using Chromavelle.Game.Tests.Coloring;
using Chromavelle.Game.Tests.Store;

namespace Chromavelle.Game.Tests.Home;

/// <summary>The achievement panel, the unlock alert and reward claims on a running home screen.</summary>
[Collection(ColoringCollection.Name)]
public sealed class AchievementPanelTests
{
    /// <summary>
    /// StartHome points the RewardUrl of each level here, but serves a file at this path only when
    /// a test supplies one.
    /// </summary>
    private const string RewardPath = "rewards/r.json";

    [Fact]
    public void Panel_OpenedTwice_BuildsOneCellPerAchievementWithLevelsAndShowsTheDisplayedLevel()
    {
        // The five achievements cover the different cell states: everything claimed, a claimable
        // middle level, no levels at all, a target below 1, and progress of twice the target.
        var allClaimed = Level(Achievements.Item(101, 1, 2), finished: [1, 2], claimed: [1, 2]);
        allClaimed.Progress = 1;
        var middle = Level(Achievements.Tagged(102, 102, 0, 1, 2, 5), finished: [1, 2], claimed: [1]);
        middle.Progress = 2;
        var noLevels = Achievements.Item(103);
        var anyValue = Achievements.Item(105, -1);
        var beyond = Achievements.Item(108, 30000);
        beyond.Progress = 600000;
        using var h = StartHome(Achievements.Of(allClaimed, middle, noLevels, anyValue, beyond));
        var controller = MainMenuController.instance!;

        // The panel covers its button; a second open comes from the alert or a script.
        OpenPanel(h);
        controller.OnButtonAchievementClicked();
        h.Host.RunFor(0.5);

        var content = controller.listAchievementContent!;
        // Achievement 103 has no levels and therefore gets no cell. The second open must not add
        // the other four again.
        Assert.Equal(["Achievement 101", "Achievement 102", "Achievement 105", "Achievement 108"], content.Children.Select(c => c.Name));
        Assert.Equal(0f, controller.panelAchievement!.AnchoredPosition.X);
        Assert.True(controller.achievementPanelOpen);

        var finished = Cell(controller, 101);
        // With all levels claimed the cell falls back to the first one, so the subtitle is l1
        // while the progress text says finished.
        Assert.Equal(("l1", AchievementItemDataSource.FINISHED), (finished.lbSubTitle!.Value, finished.lbProgress!.Value));
        Assert.True(finished.progressBar!.Node.ActiveSelf);
        Assert.False(finished.btnClaim!.ActiveSelf);

        var claimable = Cell(controller, 102);
        // Level 1 is claimed and level 2 is finished but unclaimed, so level 2 is shown, with the
        // claim button in place of the bar.
        Assert.Equal("l2", claimable.lbSubTitle!.Value);
        Assert.True(claimable.btnClaim!.ActiveSelf);
        Assert.False(claimable.progressBar!.Node.ActiveSelf);

        // A target below 1 still gives the bar a range; a value beyond the target fills it.
        var any = Cell(controller, 105);
        Assert.Equal((0f, 1f), (any.progressBar!.MinValue, any.progressBar.MaxValue));
        Assert.Equal("0 / 1", any.lbProgress!.Value);
        Assert.Equal("30,000 / 30,000", Cell(controller, 108).lbProgress!.Value);

        h.Runtime.Click(controller.panelAchievement.Find("Title/ButtonBack")!);
        h.Host.RunFor(0.5);
        Assert.False(controller.achievementPanelOpen);
        Assert.False(controller.panelAchievement.ActiveSelf);
        // A closed panel is parked beyond the right edge of its parent as well as switched off.
        Assert.True(controller.panelAchievement.AnchoredPosition.X > controller.panelAchievement.Parent!.Rect.Width);
    }

    // Switched on while the home screen runs; the panel's first two frames lay it out before it moves.
    [Fact]
    public void ReducedMotion_SwitchedOn_ThePanelAndTheAlertSlideAtOnceAndStillFinish()
    {
        var item = Level(Achievements.Tagged(102, 102, 0, 1, 2, 5), finished: [1, 2], claimed: [1]);
        using var h = StartHome(Achievements.Of(item));
        var controller = MainMenuController.instance!;
        // The alert raised at start-up still slides in the normal way. It has to be gone before
        // the setting changes, or the later timing would measure the wrong alert.
        h.Host.StepUntil(() => !controller.achievementAlertShown, 900, "the first unlock alert to go");
        Game.Services.SettingsController.instance!.OnButtonReducedMotionClicked();
        var panel = controller.panelAchievement!;

        h.Runtime.Click(controller.Node.Scene!.Find("Canvas/TopPanel/ButtonAchievement")!);
        // StepUntil returns the steps it needed, so this range tells an immediate move from a
        // normal slide, which would take many more frames.
        Assert.InRange(h.Host.StepUntil(() => panel.AnchoredPosition.X == 0f, 120), 1, 3);

        h.Runtime.Click(panel.Find("Title/ButtonBack")!);
        Assert.InRange(h.Host.StepUntil(() => !panel.ActiveSelf, 120), 1, 2);
        Assert.True(panel.AnchoredPosition.X > panel.Parent!.Rect.Width);

        var alert = controller.panelAlertAchievement!;
        controller.alertShowDuration = 0.5f;
        controller.ShowFirstClaimableAchievement();
        // The alert rests at Y = 0 while hidden, so any other value means that it has moved into
        // view and the timing can start.
        h.Host.StepUntil(() => alert.AnchoredPosition.Y != 0f, 120, "the alert's slide");
        var shownAt = h.Runtime.Time.Time;
        h.Host.StepUntil(() => !controller.achievementAlertShown, 120, "the alert's hide");
        Assert.Equal(0f, alert.AnchoredPosition.Y);
        Assert.False(alert.ActiveSelf);
        // Reduced motion shortens the slide but not the reading time: the alert stays for its 0.5
        // seconds, plus at most two and a half frames at 60 per second, about 0.542 in total.
        Assert.InRange(h.Runtime.Time.Time - shownAt, 0.5 - 1e-6, 0.5 + (2.5 / 60));
    }

    [Fact]
    public void Claim_RewardDownloaded_PutsItsPicturesInFrontOfTheBonusTabOnceAndClaimsTheLevel()
    {
        // Level 2 is the one to claim. Level 3 is unfinished, so the cell has a level to move on
        // to afterwards.
        var served = Level(Achievements.Tagged(102, 102, 0, 1, 2, 5), finished: [1, 2], claimed: [1]);
        served.Progress = 2;
        using var h = StartHome(Achievements.Of(served), bonus: [Picture(7), Picture(3)], reward: Rewards(3, 8, 7));
        var controller = MainMenuController.instance!;
        OpenPanel(h);
        var cell = Cell(controller, 102);

        h.Runtime.Click(cell.btnClaim!);
        h.Host.StepUntil(() => HintTests.Toasts().Count > 0, 300, "the claim's toast");

        Assert.Equal([MainMenuController.CLAIM_SUCCESS], ToastTexts());
        // The reward's pictures 3 and 7 were in the list already: only 8 is new, in front of the old ones.
        Assert.Equal([8, 7, 3], Ids(GlobalData.localBonusDataList!));
        // The file must hold the same order as the list in memory, or the new picture would be
        // lost or moved at the next start.
        Assert.Equal([8, 7, 3], Ids(JsonDocs.Read<GameDataList>(File.ReadAllBytes(h.DataPath(GlobalData.BONUS_FILE)))));
        var saved = JsonDocs.Read<AchievementDataList>(File.ReadAllBytes(h.DataPath(GlobalData.ACHIEVEMENT_LOCAL)));
        // The claim itself is saved too, so that the same level cannot be claimed again after a
        // restart.
        Assert.True(saved.achievements.Single().SearchLevel(2)!.Claim);
        // Once level 2 is claimed, level 3 is the first unfinished one, so the existing cell
        // switches to it and shows the bar again.
        Assert.Equal("l3", cell.lbSubTitle!.Value);
        Assert.True(cell.progressBar!.Node.ActiveSelf);
        Assert.False(cell.btnClaim!.ActiveSelf);
        Assert.False((bool)controller.CaptureState()["achievements"]![0]!["claimable"]!);

        // The panel lies over the home screen, so it is closed before the category button is
        // clicked.
        h.Runtime.Click(controller.panelAchievement!.Find("Title/ButtonBack")!);
        h.Host.RunFor(0.5);
        h.Runtime.Click(controller.Node.Scene!.Find("Canvas/TopPanel/Categories/Content/Category 1")!);
        h.Host.StepUntil(() => controller.lastCategorySource == "bonus", 120, "the bonus tab");
        h.Host.RunFor(0.3);
        Assert.Equal([8, 7, 3], controller.grid!.listVisibleGameData.Select(d => d.itemID));
        Assert.Equal([8, 7, 3], controller.CaptureState()["bonus"]!.AsArray().Select(n => (int)n!));
    }

    /// <summary>
    /// The case called status needs no setup of its own: no reward is served and no network error
    /// is registered, so the download fails at the server's answer.
    /// </summary>
    public static TheoryData<string> FailedRewards => new() { "status", "network", "not json", "not http" };

    [Theory]
    [MemberData(nameof(FailedRewards))]
    public void Claim_RewardNotReceived_ShowsTheNetworkToastAndLeavesTheLevelClaimable(string failure)
    {
        using var h = StartHome(Achievements.Of(Level(Achievements.Item(101, 1), finished: [1], claimed: [])), bonus: [Picture(7)], reward: failure == "not json" ? "<html>busy</html>"u8.ToArray() : null);
        // Takes the achievement from the loaded list, because the catalogue built for StartHome
        // was only serialised and served. Changing that object would not reach the running game.
        var item = GlobalData.achievementDataList!.achievements[0];
        byte[] bonusFile = File.ReadAllBytes(h.DataPath(GlobalData.BONUS_FILE));
        if (failure == "not http")
        {
            // Replaces the address after loading and before the click, so the claim meets a scheme
            // other than http.
            item.AchievementLevels[0].RewardUrl = "file:///etc/passwd";
        }
        else if (failure == "network")
        {
            h.Http.AddNetworkError(item.AchievementLevels[0].RewardUrl!);
        }

        var controller = MainMenuController.instance!;
        OpenPanel(h);
        var cell = Cell(controller, 101);
        h.Runtime.Click(cell.btnClaim!);
        h.Host.StepUntil(() => HintTests.Toasts().Count > 0, 300, "the claim's toast");

        Assert.Equal([MainMenuController.ERROR_CLAIM_NETWORK], ToastTexts());
        Assert.False(item.AchievementLevels[0].Claim);
        Assert.True(cell.btnClaim!.ActiveSelf);
        Assert.Equal([7], Ids(GlobalData.localBonusDataList!));
        // Comparing raw bytes shows that a failed claim does not change the saved list, not even
        // its formatting.
        Assert.Equal(bonusFile, File.ReadAllBytes(h.DataPath(GlobalData.BONUS_FILE)));
        Assert.False(DialogManager.IsDialogVisible());
    }

    [Fact]
    public void Claim_BonusListCannotBeSaved_LeavesTheLevelClaimable()
    {
        // No bonus list is passed, so StartHome writes no file at that path. Creating a directory
        // fails where a file of the same name exists.
        using var h = StartHome(Achievements.Of(Level(Achievements.Item(101, 1), finished: [1], claimed: [])), reward: Rewards(8));
        var item = GlobalData.achievementDataList!.achievements[0];

        // A folder where the file belongs: every write of the bonus list fails.
        Directory.CreateDirectory(h.DataPath(GlobalData.BONUS_FILE));
        var controller = MainMenuController.instance!;
        OpenPanel(h);
        h.Runtime.Click(Cell(controller, 101).btnClaim!);
        h.Host.StepUntil(() => HintTests.Toasts().Count > 0, 300, "the claim's toast");

        // The reward arrives here, so the message differs from the network one. The level stays
        // open because the new picture could not be stored, and the player can try again.
        Assert.Equal([MainMenuController.ERROR_CLAIM_NOTHING], ToastTexts());
        Assert.False(item.AchievementLevels[0].Claim);
        Assert.True(Cell(controller, 101).btnClaim!.ActiveSelf);
    }

    [Fact]
    public void Alert_TwoClaimableAchievements_ShowsTheFirstForFiveSecondsAndCachesItsPicture()
    {
        var first = Level(Achievements.Item(101, 1), finished: [1], claimed: []);
        var second = Level(Achievements.Item(102, 1), finished: [1], claimed: []);
        // Skips the usual settling time so that the alert's seconds are counted from about the
        // moment the catalogue is loaded.
        using var h = StartHome(Achievements.Of(first, second), thumb: true, waitForAlert: false);
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true }, 900, "the home screen");
        var controller = MainMenuController.instance!;
        var alert = controller.panelAlertAchievement!;

        h.Host.RunFor(1.0);
        Assert.True(alert.ActiveSelf);
        Assert.Equal((101, 1), controller.lastAlert);
        Assert.Equal("l1", controller.lbAchievementUnlocked!.Value);
        // The alert hangs above the screen at Y = 0 and slides down by the safe area, its own
        // height and 80 units more.
        Assert.Equal(-(controller.topPaddingSafeArea + alert.Rect.Height + 80f), alert.AnchoredPosition.Y, 0.01f);
        Assert.NotNull(controller.imgAchievementUnlocked!.Sprite);
        Assert.True(File.Exists(h.DataPath("Achie_Finished_101.png")));

        // Five seconds after loading the alert must still be there, and after 6.5 it must be gone.
        // The margin leaves room for the slides and for the frame in which it starts.
        h.Host.RunFor(4.0);
        Assert.True(alert.ActiveSelf, "The alert went before its 5 seconds.");
        h.Host.RunFor(1.5);
        Assert.False(alert.ActiveSelf);
        Assert.Equal(0f, alert.AnchoredPosition.Y);
    }

    [Fact]
    public void Alert_Tapped_StaysHiddenOpensThePanelAndLaterAlertsNoLongerHide()
    {
        var first = Level(Achievements.Item(101, 1), finished: [1], claimed: []);
        using var h = StartHome(Achievements.Of(first), waitForAlert: false);
        h.Host.StepUntil(() => MainMenuController.instance is { achievementAlertShown: true }, 900, "the alert");
        h.Host.RunFor(1.0);
        var controller = MainMenuController.instance!;

        h.Runtime.Click(controller.panelAlertAchievement!);
        h.Host.RunFor(1.0);

        // The tap turns automatic hiding off for the controller as a whole, which is why the alert
        // raised further down stays.
        Assert.False(controller.autoHideAlert);
        Assert.False(controller.panelAlertAchievement!.ActiveSelf);
        Assert.True(controller.achievementPanelOpen);
        Assert.Single(controller.listAchievementContent!.Children);

        controller.CheckShowAchievement();
        // Seven seconds is well past the usual five, so an alert that still hid itself would be
        // gone by now.
        h.Host.RunFor(7.0);
        Assert.True(controller.panelAlertAchievement.ActiveSelf);
    }

    [Fact]
    public void FinishingAPicture_ReachesALevel_ReturnsHomeWithTheAlertAndAClaimableRow()
    {
        var picture = new GridPicture(661, 1, 2, 2, 2);
        using var h = new ColoringHarness([], beforeStart: h =>
        {
            h.ServeCatalogue(picture);
            // One target counts finished pictures and the other painted areas, so painting this
            // single picture reaches the first level of both: 1 of 1, and 4 areas against a target
            // of 3.
            h.ServeFile("catalogue/achievements.json", JsonDocs.WriteBytes(Achievements.Of(
                Achievements.Item(AchievementItem.ACHIE_KIND_FINISHED_PICTURE, 1, 2),
                Achievements.Item(AchievementItem.ACHIE_KIND_COLOR_AREA, 3, 100))));
        });
        h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true } && ColoringHarness.HomeItemCount == 1, 900, "the home grid");
        h.Host.RunFor(0.5);
        // Nothing is finished yet, so the alert seen later must come from completing the picture.
        Assert.False(MainMenuController.instance!.achievementAlertShown);

        var game = HomeAndSavingTests.OpenFromGrid(h, picture.ItemId);
        for (int c = 0; c < picture.ColorCount; c++)
        {
            h.PaintColor(picture, c);
        }

        HomeAndSavingTests.LeaveFinishedPicture(h, game);
        h.Host.StepUntil(() => MainMenuController.instance is { achievementAlertShown: true }, 900, "the alert after the picture");
        h.Host.RunFor(1.0);

        var controller = MainMenuController.instance!;
        // Both achievements become claimable together, and the alert names the one that comes
        // first in the catalogue.
        Assert.Equal((AchievementItem.ACHIE_KIND_FINISHED_PICTURE, 1), controller.lastAlert);
        var rows = controller.CaptureState()["achievements"]!.AsArray();
        Assert.Equal((1, 1, true), ((int)rows[0]!["level"]!, (int)rows[0]!["value"]!, (bool)rows[0]!["claimable"]!));
        // Level 1 is the one displayed, since 4 areas pass its target of 3 but not the second
        // target of 100.
        Assert.Equal((1, 4, true), ((int)rows[1]!["level"]!, (int)rows[1]!["value"]!, (bool)rows[1]!["claimable"]!));
    }

    [Fact]
    public void LoadAchievement_AppendsTheDefaultCatalogueAndWritesItAsADocument()
    {
        using var h = StartHome(Achievements.Of(Achievements.Item(101, 1)));
        var controller = MainMenuController.instance!;

        controller.LoadAchievement();

        var written = JsonDocs.Read<AchievementDataList>(File.ReadAllBytes(h.DataPath(MainMenuController.DEFAULT_CATALOGUE_FILE)));
        // The written document holds just the 13 default achievements, 101 to 113, without the one
        // that was loaded from the server.
        Assert.Equal(Enumerable.Range(101, 13), written.achievements.Select(a => a.ItemID));
        Assert.Equal(h.BaseUrl + "color_test/Reward1.json", written.achievements[0].AchievementLevels[0].RewardUrl);
        // Loading appends without merging by ID, so 101 appears twice: once from the served
        // catalogue and once from the defaults, 14 entries in all.
        Assert.Equal([101, .. Enumerable.Range(101, 13)], GlobalData.achievementDataList!.achievements.Select(a => a.ItemID));
    }

    /// <summary>
    /// Prepares the served files and the data folder in beforeStart, because the game reads them
    /// while starting. The passed achievements are changed in place: each level gets the same
    /// reward address, and with thumb set each item gets the badge picture.
    /// </summary>
    private static ColoringHarness StartHome(AchievementDataList catalogue, List<GameData>? bonus = null, byte[]? reward = null, bool thumb = false, bool waitForAlert = true)
    {
        var h = new ColoringHarness([], beforeStart: h =>
        {
            h.ServeCatalogue(new GridPicture(651, 1, 2, 2, 2));
            var categories = JsonDocs.Read<CategoryList>(h.ServedFile("catalogue/categories.json"));
            // Adds a bonus category to the served list, so that the home screen has a bonus tab to
            // open.
            categories.dataList.Add(new Category { title = "Bonus", categoryID = 99, requestUrl = "", bonus = true });
            h.ServeFile("catalogue/categories.json", JsonDocs.WriteBytes(categories));
            foreach (var item in catalogue.achievements)
            {
                if (thumb)
                {
                    item.FinishedThumbUrl = h.BaseUrl + "badges/done.png";
                }

                foreach (var level in item.AchievementLevels)
                {
                    level.RewardUrl = h.BaseUrl + RewardPath;
                }
            }

            h.ServeFile("catalogue/achievements.json", JsonDocs.WriteBytes(catalogue));
            h.ServeFile("badges/done.png", SyntheticImages.Photo(64, 64));
            // Without a reward the path stays unserved, which is how the tests get a failing
            // download.
            if (reward is not null)
            {
                h.ServeFile(RewardPath, reward);
            }

            if (bonus is not null)
            {
                // The data folder may not exist yet at this point, and writing a file does not
                // create it.
                Directory.CreateDirectory(h.Host.DataDirectory);
                File.WriteAllBytes(h.DataPath(GlobalData.BONUS_FILE), JsonDocs.WriteBytes(new GameDataList { dataList = bonus }));
            }
        });

        if (waitForAlert)
        {
            // Waits for the catalogue and half a second more, so that the screen has settled
            // before the test clicks. Tests that time the alert pass false and do their own
            // waiting.
            h.Host.StepUntil(() => MainMenuController.instance is { catalogueLoaded: true }, 900, "the home screen");
            h.Host.RunFor(0.5);
        }

        return h;
    }

    /// <summary>
    /// Clicks the real button and gives the slide half a second to end, so that cells and positions
    /// can be read straight away.
    /// </summary>
    private static void OpenPanel(ColoringHarness h)
    {
        h.Runtime.Click(MainMenuController.instance!.Node.Scene!.Find("Canvas/TopPanel/ButtonAchievement")!);
        h.Host.RunFor(0.5);
    }

    /// <summary>
    /// Cells are found by node name, Achievement followed by the item ID, so renaming those nodes
    /// breaks the tests here.
    /// </summary>
    private static AchievementItemDataSource Cell(MainMenuController controller, int itemID) =>
        controller.listAchievementContent!.Find("Achievement " + itemID)!.GetComponent<AchievementItemDataSource>()!;

    /// <summary>
    /// The arrays hold level IDs and not targets. A level that is not listed is set to false, and
    /// the same item is returned after being changed in place.
    /// </summary>
    private static AchievementItem Level(AchievementItem item, int[] finished, int[] claimed)
    {
        foreach (var level in item.AchievementLevels)
        {
            level.Finished = finished.Contains(level.LevelID);
            level.Claim = claimed.Contains(level.LevelID);
        }

        return item;
    }

    private static GameData Picture(int id) => new() { itemID = id, title = "p" + id };

    private static byte[] Rewards(params int[] ids) =>
        JsonDocs.WriteBytes(new GameDataList { dataList = [.. ids.Select(Picture)] });

    /// <summary>
    /// Keeps the list's order, since the tests check where new pictures are inserted and not only
    /// that they are present.
    /// </summary>
    private static int[] Ids(GameDataList list) => [.. list.dataList.Select(d => d.itemID)];

    /// <summary>
    /// Returns all visible toasts, so comparing with a single text also proves that no second
    /// message appeared.
    /// </summary>
    private static string[] ToastTexts() =>
        [.. HintTests.Toasts().Select(t => t.GetComponent<ToastDialogController>()!.lbTitle!.Value)];
}
