/*
 * Checks what GlobalData does at launch: rolling the run of active days over, merging saved
 * achievement progress into the current catalogue, and writing both back. A StoreRig first resets
 * the static store and points it at a temporary directory and a controllable clock. A test then
 * puts JSON into that directory where it needs earlier state, assigns achievementDataList and
 * calls InitAchievementProgress, in that order, because the call works on the catalogue already in
 * place. Results are read from the static fields, from the files, or from both.
 */
using Chromavelle.Game.Picture;
using Chromavelle.Game.Progress;
using Chromavelle.Game.Tests.Services;
using static Chromavelle.Game.Progress.AchievementItem;

namespace Chromavelle.Game.Tests.Store;

/// <summary>
/// GlobalData is static, so these tests must not overlap with others that use it. xUnit runs the
/// classes of one collection one after another.
/// </summary>
[Collection(StaticInstancesCollection.Name)]
public sealed class StartUpProgressTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own directory
    /// and a reset store. The rig's clock starts on 2026-03-01, which is the "today" of tests that
    /// never call SetNow.
    /// </summary>
    private readonly StoreRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Dates are whole numbers in year-month-day order, and the run counts both ends: 20240220 to
    /// 20240301 is ten February days plus one, so 11. A last active day of yesterday extends the
    /// run, while a longer gap or an impossible date such as 20261340 restarts it at 1. With the
    /// clock behind the stored end, the stored range stays, but finishedToday still drops to 0.
    /// </summary>
    [Theory]
    [InlineData(20260225, 20260301, "2026-03-01", 20260225, 20260301, 5, 3)] // same day: nothing moves
    [InlineData(20260220, 20260228, "2026-03-01", 20260220, 20260301, 10, 0)] // month boundary
    [InlineData(20240220, 20240229, "2024-03-01", 20240220, 20240301, 11, 0)] // after a leap day
    [InlineData(20240220, 20240228, "2024-03-01", 20240301, 20240301, 1, 0)] // the leap day was missed
    [InlineData(20240228, 20240228, "2024-02-29", 20240228, 20240229, 2, 0)] // onto a leap day
    [InlineData(20251230, 20251231, "2026-01-01", 20251230, 20260101, 3, 0)] // year boundary
    [InlineData(20260210, 20260226, "2026-03-01", 20260301, 20260301, 1, 0)] // a gap of days
    [InlineData(20260301, 20260305, "2026-03-02", 20260301, 20260305, 5, 0)] // clock set back
    [InlineData(0, 20261340, "2026-03-01", 20260301, 20260301, 1, 0)] // no dates at all
    public void StartUp_RollsTheRunOfActiveDaysOver(int start, int end, string today, int newStart, int newEnd, int activeDays, int finishedToday)
    {
        _rig.SetNow(DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture).AddHours(8));
        // finishedToday is stored as 3 in each row, so an expected 3 means the count survived and
        // an expected 0 means a changed day cleared it.
        _rig.Write(GlobalData.DAILY_COLOR_LOCAL, $"{{\"startActiveDay\":{start},\"endActiveDay\":{end},\"finishedToday\":3}}");
        // The longest run in the rows is 11, so the day targets 2 and 5 can be reached while 30
        // stays open. The second item follows finishedToday instead of the run.
        var catalogue = Achievements.Of(Achievements.Item(ACHIE_KIND_ACTIVE, 2, 5, 30), Achievements.Item(ACHIE_KIND_INTENSE, 1));
        GlobalData.achievementDataList = catalogue;

        GlobalData.InitAchievementProgress();

        var data = GlobalData.dailyColorData!;
        Assert.Equal((newStart, newEnd, finishedToday), (data.startActiveDay, data.endActiveDay, data.finishedToday));
        var active = catalogue.Find(ACHIE_KIND_ACTIVE);
        Assert.Equal(activeDays, active.Progress);
        Assert.Equal([activeDays >= 2, activeDays >= 5, false], active.AchievementLevels.Select(level => level.Finished));
        Assert.Equal(finishedToday, catalogue.Find(ACHIE_KIND_INTENSE).Progress);
        // No save is called here, so reading the file back proves that the start-up call itself
        // stores the rolled-over record.
        var stored = JsonDocs.Read<DailyColorData>(_rig.Text(GlobalData.DAILY_COLOR_LOCAL));
        Assert.Equal((newStart, newEnd, finishedToday), (stored.startActiveDay, stored.endActiveDay, stored.finishedToday));
    }

    [Fact]
    public void StartUp_RunKeepsGrowingOverMonthEndAndLeapDay_OneStartADay()
    {
        _rig.SetNow(new DateTime(2024, 2, 27, 20, 0, 0));
        var catalogue = Achievements.Of(Achievements.Item(ACHIE_KIND_ACTIVE, 5));
        GlobalData.achievementDataList = catalogue;
        var seen = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // Dropping the record in memory imitates a new launch: the start of the run can then
            // come only from the file the previous pass saved.
            GlobalData.dailyColorData = null;
            GlobalData.InitAchievementProgress();
            seen.Add(catalogue.Find(ACHIE_KIND_ACTIVE).Progress);
            // The clock moves after the call, so the five passes see 27, 28 and 29 February and 1
            // and 2 March. The clock ends on 3 March, but the record's last day is 20240302.
            _rig.SetNow(_rig.Clock.LocalNow.AddDays(1));
        }

        Assert.Equal([1, 2, 3, 4, 5], seen);
        Assert.Equal((20240227, 20240302), (GlobalData.dailyColorData!.startActiveDay, GlobalData.dailyColorData.endActiveDay));
        Assert.True(catalogue.Find(ACHIE_KIND_ACTIVE).AchievementLevels[0].Finished);
    }

    /// <summary>
    /// The whole text is compared, so renaming, reordering or adding a serialized property fails
    /// here. Both dates come from the rig's starting clock.
    /// </summary>
    [Fact]
    public void InitDailyColorData_NoFile_CreatesAndSavesAFreshRecordForToday()
    {
        GlobalData.InitDailyColorData();

        Assert.Equal(
            "{\"totalFinished\":0,\"finishedItems\":[],\"finishedDailyItems\":[],\"years\":[],\"startActiveDay\":20260301,\"endActiveDay\":20260301,\"finishedToday\":0,\"categorys\":[]}",
            _rig.Text(GlobalData.DAILY_COLOR_LOCAL));
    }

    /// <summary>
    /// A progress of 3 is below both targets, yet both levels must finish. This kind is completed
    /// at start-up whatever was counted, and its progress is lifted to the larger target, 40.
    /// </summary>
    [Fact]
    public void StartUp_CollectHintLevels_AllFinishWithProgressRaisedToTheLargestTarget()
    {
        var hints = Achievements.Item(ACHIE_KIND_COLLECT_HINT, 10, 40);
        hints.Progress = 3;
        GlobalData.achievementDataList = Achievements.Of(hints);

        GlobalData.InitAchievementProgress();

        Assert.All(hints.AchievementLevels, level => Assert.True(level.Finished));
        Assert.Equal(40, hints.Progress);
    }

    [Fact]
    public void Merge_CopiesSavedProgressAndMarksIntoTheCatalogue()
    {
        // The saved record knows only levels 1 and 2, while the catalogue below has a third, so
        // the merge has to match levels by id and leave the new one unmarked.
        SaveProgress(Achievements.Of(Saved(ACHIE_KIND_FINISHED_PICTURE, progress: 250, (1, true, true), (2, true, false))));
        var catalogue = Achievements.Of(Achievements.Item(ACHIE_KIND_FINISHED_PICTURE, 1, 200, 500), Achievements.Item(ACHIE_KIND_USE_HINT, 15));
        GlobalData.achievementDataList = catalogue;

        GlobalData.InitAchievementProgress();

        var pictures = catalogue.Find(ACHIE_KIND_FINISHED_PICTURE);
        Assert.Equal(250, pictures.Progress);
        Assert.Equal([(true, true), (true, false), (false, false)], pictures.AchievementLevels.Select(level => (level.Finished, level.Claim)));
        Assert.Equal(0, catalogue.Find(ACHIE_KIND_USE_HINT).Progress);
        // Saved sets no titles, so this title can only be the catalogue's own: the merge copies
        // marks into its levels and does not replace them.
        Assert.Equal("l3", pictures.AchievementLevels[2].Title);
    }

    [Fact]
    public void Save_KeepsSavedAchievementsAndLevelsTheCatalogueNoLongerLists()
    {
        var retired = Saved(ACHIE_KIND_REPLAY, progress: 7, (1, true, true));
        var month = Saved(ACHIE_KIND_FINISHED_MONTH_DAILY, progress: 29, (202402, true, true), (202403, false, false));
        SaveProgress(Achievements.Of(retired, month));
        var thisMonth = Achievements.WithLevels(ACHIE_KIND_FINISHED_MONTH_DAILY, (202403, 31));
        GlobalData.achievementDataList = Achievements.Of(thisMonth);

        GlobalData.InitAchievementProgress();
        GlobalData.SaveLocalAchievement();

        // The catalogue in memory must not grow by the retired entries. They are carried over only
        // in the saved file.
        Assert.Equal([202403], Assert.Single(GlobalData.achievementDataList.achievements).AchievementLevels.Select(level => level.LevelID));
        var stored = GlobalData.LoadLocalAchievement()!;
        // Catalogue entries are written first and the kept ones after them, for items and for
        // levels alike: 202403 is listed now, so it precedes the older 202402.
        Assert.Equal([ACHIE_KIND_FINISHED_MONTH_DAILY, ACHIE_KIND_REPLAY], stored.achievements.Select(item => item.ItemID));
        Assert.Equal([202403, 202402], stored.achievements[0].AchievementLevels.Select(level => level.LevelID));
        Assert.Equal(7, stored.achievements[1].Progress);

        // A later catalogue that lists them again gets their marks back.
        var relisted = Achievements.Of(Achievements.WithLevels(ACHIE_KIND_FINISHED_MONTH_DAILY, (202402, 29), (202403, 31)), Achievements.Item(ACHIE_KIND_REPLAY, 3));
        GlobalData.achievementDataList = relisted;
        GlobalData.InitAchievementProgress();

        Assert.Equal((true, true), (relisted.achievements[0].AchievementLevels[0].Finished, relisted.achievements[0].AchievementLevels[0].Claim));
        Assert.Equal(7, relisted.Find(ACHIE_KIND_REPLAY).Progress);
    }

    [Fact]
    public void EmptyCatalogue_AfterAFailedDownload_LeavesStoredProgressAndCreatesNoDailyRecord()
    {
        SaveProgress(Achievements.Of(Saved(ACHIE_KIND_SAVE_IMAGE, progress: 4, (1, false, false))));
        // The raw text is kept, so even a rewrite with equal content but different formatting
        // would fail the comparison below.
        var before = _rig.Text(GlobalData.ACHIEVEMENT_LOCAL);
        GlobalData.InitGlobalData();

        GlobalData.InitAchievementProgress();
        GlobalData.HandleSaveImage();
        GlobalData.SaveLocalAchievement();

        Assert.Null(GlobalData.dailyColorData);
        Assert.Equal(before, _rig.Text(GlobalData.ACHIEVEMENT_LOCAL));
        Assert.False(File.Exists(_rig.PathOf(GlobalData.DAILY_COLOR_LOCAL)));
    }

    /// <summary>
    /// Fills in only the ids, progress and marks, leaving titles and targets unset, so whatever
    /// else a merged level shows must come from the catalogue. ItemID and Kind share one value,
    /// which lets tests look items up by the kind constants.
    /// </summary>
    private static AchievementItem Saved(int kind, int progress, params (int LevelID, bool Finished, bool Claim)[] levels) => new()
    {
        ItemID = kind,
        Kind = kind,
        Progress = progress,
        AchievementLevels = [.. levels.Select(level => new AchievementLevel { LevelID = level.LevelID, Finished = level.Finished, Claim = level.Claim })],
    };

    /// <summary>
    /// Writes the file directly instead of through GlobalData's own save, so it must run before
    /// InitAchievementProgress for the merge to see it.
    /// </summary>
    private void SaveProgress(AchievementDataList saved) => _rig.Write(GlobalData.ACHIEVEMENT_LOCAL, JsonDocs.Write(saved));
}
