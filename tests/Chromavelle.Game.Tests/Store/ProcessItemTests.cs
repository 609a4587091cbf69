/*
 * Follows what GlobalData.ProcessItem does to three records: the totals and calendar in
 * dailyColorData, the progress in the achievement catalogue, and the per-category files of
 * finished IDs. The constructor gives each test a new rig and a known catalogue, and the Finish
 * helper then reports a completed picture. Data and _catalogue expose the very objects GlobalData
 * updates, so results can be read straight after a call. A few tests drop those objects and load
 * again to check what was saved.
 */
using Chromavelle.Game.Picture;
using Chromavelle.Game.Progress;
using Chromavelle.Game.Tests.Services;
using static Chromavelle.Game.Progress.AchievementItem;

namespace Chromavelle.Game.Tests.Store;

[Collection(StaticInstancesCollection.Name)]
public sealed class ProcessItemTests : IDisposable
{
    private readonly StoreRig _rig = new(new DateTime(2026, 3, 1, 9, 30, 0, DateTimeKind.Local));
    /// <summary>
    /// Each kind appears once, as Find requires. The numbers are level thresholds, so finished
    /// pictures have levels at 1 and 3. In the last entry 201 is the item ID, 7 the category whose
    /// pictures count, and 2 the threshold.
    /// </summary>
    private readonly AchievementDataList _catalogue = Achievements.Of(
        Achievements.Item(ACHIE_KIND_FINISHED_PICTURE, 1, 3),
        Achievements.Item(ACHIE_KIND_FINISHED_DAILY, 1, 2),
        Achievements.Item(ACHIE_KIND_USE_HINT, 5),
        Achievements.Item(ACHIE_KIND_COLLECT_HINT, 5),
        Achievements.Item(ACHIE_KIND_COLOR_AREA, 100),
        Achievements.Item(ACHIE_KIND_TRY_ALL, -1, 4),
        Achievements.Item(ACHIE_KIND_INTENSE, 2),
        Achievements.Item(ACHIE_KIND_REPLAY, 1),
        Achievements.Tagged(201, ACHIE_KIND_FINISHED_CATEGORY_ART, 7, 2));

    public ProcessItemTests()
    {
        // The order matters: InitGlobalData leaves an empty achievement list when no file exists,
        // so the catalogue is assigned after it, and InitAchievementProgress then works on that
        // catalogue.
        GlobalData.InitGlobalData();
        GlobalData.achievementDataList = _catalogue;
        GlobalData.InitAchievementProgress();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A property, not a field, because some tests null the static and expect to see the newly
    /// loaded object.
    /// </summary>
    private static DailyColorData Data => GlobalData.dailyColorData!;

    [Fact]
    public void SameDailyPictureTwice_SecondChangesNeitherCalendarNorDailyKind_ButCountsTodayAndRegions()
    {
        // The calendar goes by the picture's own date, 27 February, not by the rig's current day
        // of 1 March.
        var picture = new GameData { itemID = 40, year = 2026, month = 2, day = 27 };

        Finish(picture, regions: 10);
        Finish(picture, regions: 15);

        var year = Assert.Single(Data.years);
        Assert.Equal((2026, 1), (year.year, year.progress));
        Assert.Equal([27], Assert.Single(year.months).days);
        Assert.Equal([40], Data.finishedDailyItems);
        Assert.Equal(1, _catalogue.Find(ACHIE_KIND_FINISHED_DAILY).Progress);
        // totalFinished counts distinct pictures while finishedToday counts completions, so the
        // same picture twice gives 1 and 2.
        Assert.Equal((1, 2), (Data.totalFinished, Data.finishedToday));
        Assert.Equal(2, _catalogue.Find(ACHIE_KIND_INTENSE).Progress);
        // Regions add up on each visit: 10 + 15 = 25.
        Assert.Equal(25, _catalogue.Find(ACHIE_KIND_COLOR_AREA).Progress);
    }

    /// <summary>
    /// The cases cover the full leap year rule: 2000 is divisible by 400 and has 366 days, while
    /// 1900 is divisible by 100 but not by 400 and has 365.
    /// </summary>
    [Theory]
    [InlineData(2024, 2, 29, 366, 29)]
    [InlineData(2026, 2, 28, 365, 28)]
    [InlineData(2000, 2, 1, 366, 29)]
    [InlineData(1900, 2, 1, 365, 28)]
    [InlineData(2026, 12, 31, 365, 31)]
    public void DailyPicture_CreatesYearAndMonthWithTheirLengths(int y, int m, int d, int daysInYear, int daysInMonth)
    {
        Finish(new GameData { itemID = 1, year = y, month = m, day = d });

        var year = Assert.Single(Data.years);
        var month = Assert.Single(year.months);
        Assert.Equal((y, daysInYear, 1), (year.year, year.totalInYear, year.progress));
        Assert.Equal((m, daysInMonth), (month.month, month.totalInMonth));
        Assert.Equal([d], month.days);
    }

    /// <summary>
    /// Each row breaks a different bound: month 13, day 0, a day past the month's end, 29 February
    /// in a common year, and a year above the 9999 that DateTime allows.
    /// </summary>
    [Theory]
    [InlineData(2026, 13, 5)]
    [InlineData(2026, 2, 0)]
    [InlineData(2026, 2, 30)]
    [InlineData(2025, 2, 29)]
    [InlineData(2026, 4, 31)]
    [InlineData(10000, 1, 1)]
    public void ImpossibleDailyDate_IsAnOrdinaryPicture(int y, int m, int d)
    {
        var picture = new GameData { itemID = 8, year = y, month = m, day = d, categoryids = [7] };
        Assert.False(GlobalData.IsDailyItem(picture));

        // The caller claims the picture is daily, yet the date check must overrule that flag.
        Finish(picture, daily: true);

        Assert.Empty(Data.years);
        Assert.Empty(Data.finishedDailyItems);
        Assert.Equal(0, _catalogue.Find(ACHIE_KIND_FINISHED_DAILY).Progress);
        Assert.Equal([8], Data.finishedItems);
        // Counting towards category 7 proves the fallback, since a picture with a valid daily date
        // is kept out of category counts.
        Assert.Equal(1, _catalogue.Find(ACHIE_KIND_FINISHED_CATEGORY_ART).Progress);
        Assert.Contains(_rig.Log.Lines, line => line.StartsWith("WARN", StringComparison.Ordinal) && line.Contains("impossible daily date", StringComparison.Ordinal));
    }

    /// <summary>
    /// Zero or negative parts mean that the picture has no daily date, even when just one of the
    /// three is missing.
    /// </summary>
    [Theory]
    [InlineData(2024, 2, 29, true)]
    [InlineData(2026, 3, 1, true)]
    [InlineData(-1, -1, -1, false)]
    [InlineData(0, 0, 0, false)]
    [InlineData(2026, 0, 1, false)]
    public void IsDailyItem_NeedsAllThreePartsAndARealDate(int y, int m, int d, bool daily)
    {
        Assert.Equal(daily, GlobalData.IsDailyItem(new GameData { year = y, month = m, day = d }));
    }

    [Fact]
    public void Replay_CountsReplayOnly_AndLeavesTotalsAndCategoryUntouched()
    {
        var picture = new GameData { itemID = 57, categoryids = [7] };
        // This first, ordinary finish brings the counts below to 1 and creates the category file
        // whose bytes are compared later.
        Finish(picture);
        var categoryFile = File.ReadAllBytes(_rig.PathOf("finished_data_7"));

        Finish(picture, replay: true);

        Assert.Equal(1, _catalogue.Find(ACHIE_KIND_REPLAY).Progress);
        Assert.True(_catalogue.Find(ACHIE_KIND_REPLAY).AchievementLevels[0].Finished);
        // A replay does not add to this kind, although a second ordinary finish of the same
        // picture does.
        Assert.Equal(1, _catalogue.Find(ACHIE_KIND_INTENSE).Progress);
        Assert.Equal(1, _catalogue.Find(ACHIE_KIND_FINISHED_PICTURE).Progress);
        Assert.Equal(1, _catalogue.Find(ACHIE_KIND_FINISHED_CATEGORY_ART).Progress);
        // finishedToday still rises to 2 on a replay, while the total of distinct pictures stays
        // at 1.
        Assert.Equal((1, 2), (Data.totalFinished, Data.finishedToday));
        Assert.Equal(categoryFile, File.ReadAllBytes(_rig.PathOf("finished_data_7")));
    }

    [Fact]
    public void CategoryAchievement_RecordsPicturesInTheCategoryFile()
    {
        // The picture is in categories 3 and 7, but the catalogue has an achievement for 7 alone,
        // so no file is written for 3.
        Finish(new GameData { itemID = 57, categoryids = [3, 7] });

        Assert.Equal("57", Util.ReadCompressFile(_rig.PathOf("finished_data_7")));
        Assert.False(File.Exists(_rig.PathOf("finished_data_3")));
        Assert.Equal(1, _catalogue.Find(ACHIE_KIND_FINISHED_CATEGORY_ART).Progress);
        var before = File.ReadAllBytes(_rig.PathOf("finished_data_7"));
        // Recording the same picture again returns the unchanged count and leaves the file's bytes
        // as they were.
        Assert.Equal(1, GlobalData.ProcessFinishedArticleInCategory(7, new GameData { itemID = 57 }));
        Assert.Equal(before, File.ReadAllBytes(_rig.PathOf("finished_data_7")));

        Finish(new GameData { itemID = 58, categoryids = [7] });

        Assert.Equal("57,58", Util.ReadCompressFile(_rig.PathOf("finished_data_7")));
        var item = _catalogue.Find(ACHIE_KIND_FINISHED_CATEGORY_ART);
        Assert.Equal(2, item.Progress);
        Assert.True(item.AchievementLevels[0].Finished);
    }

    /// <summary>
    /// "57," holds one ID and an empty part. Adding 58 gives a count of 2, but the stored text is
    /// kept and extended, hence the double comma. An empty file gets no leading comma.
    /// </summary>
    [Theory]
    [InlineData("57,", 2, "57,,58")]
    [InlineData("", 1, "58")]
    public void ProcessFinishedArticleInCategory_EmptyParts_AreNotCounted(string stored, int expected, string written)
    {
        Util.WriteCompressFile(_rig.PathOf("finished_data_7"), System.Text.Encoding.ASCII.GetBytes(stored));

        Assert.Equal(expected, GlobalData.ProcessFinishedArticleInCategory(7, new GameData { itemID = 58 }));
        Assert.Equal(written, Util.ReadCompressFile(_rig.PathOf("finished_data_7")));
    }

    [Fact]
    public void DailyPicture_NeverCountsTowardsItsCategory()
    {
        Finish(new GameData { itemID = 60, year = 2026, month = 3, day = 1, categoryids = [7] });

        Assert.Equal(0, _catalogue.Find(ACHIE_KIND_FINISHED_CATEGORY_ART).Progress);
        Assert.False(File.Exists(_rig.PathOf("finished_data_7")));
        // The category is still noted as tried, so a daily picture can advance the try-all kind
        // without adding to the category's own count.
        Assert.Equal([7], Data.categorys);
    }

    [Fact]
    public void UnfinishedVisit_CountsRegionsAndHintsOnly()
    {
        // Taken as a baseline instead of assuming zero, so the check holds even if set-up has
        // already credited hints.
        int collectedBefore = _catalogue.Find(ACHIE_KIND_COLLECT_HINT).Progress;

        // 120 regions pass the threshold of 100, while 2 used hints fall short of 5.
        GlobalData.ProcessItem(new GameData { itemID = 3, categoryids = [1] }, daily: false, finished: false, replay: false, totalRegion: 120, totalUseHint: 2, totalCollectHint: 6);

        Assert.Equal(120, _catalogue.Find(ACHIE_KIND_COLOR_AREA).Progress);
        Assert.True(_catalogue.Find(ACHIE_KIND_COLOR_AREA).AchievementLevels[0].Finished);
        Assert.Equal(2, _catalogue.Find(ACHIE_KIND_USE_HINT).Progress);
        Assert.False(_catalogue.Find(ACHIE_KIND_USE_HINT).AchievementLevels[0].Finished);
        Assert.Equal(collectedBefore + 6, _catalogue.Find(ACHIE_KIND_COLLECT_HINT).Progress);
        // An unfinished visit leaves the totals alone, and its category 1 is not recorded as
        // tried.
        Assert.Equal((0, 0), (Data.totalFinished, Data.finishedToday));
        Assert.Empty(Data.categorys);
        Assert.Equal(0, _catalogue.Find(ACHIE_KIND_TRY_ALL).Progress);
    }

    [Fact]
    public void TryAll_CountsEachNewCategoryOnce_AndALevelAtOrBelowZeroFinishesOnTheFirstRun()
    {
        var tryAll = _catalogue.Find(ACHIE_KIND_TRY_ALL);
        Finish(new GameData { itemID = 1 });
        // A picture without categories leaves even the level with threshold -1 open, although zero
        // progress already exceeds it.
        Assert.False(tryAll.AchievementLevels[0].Finished);

        // The repeated 1 counts once, so this adds 1 and 2. The next picture adds just 3, which
        // makes progress 3, one short of the second level's 4.
        Finish(new GameData { itemID = 2, categoryids = [1, 2, 1] });
        Finish(new GameData { itemID = 3, categoryids = [2, 3] });

        Assert.Equal([1, 2, 3], Data.categorys);
        Assert.Equal(3, tryAll.Progress);
        Assert.True(tryAll.AchievementLevels[0].Finished);
        Assert.False(tryAll.AchievementLevels[1].Finished);
    }

    [Fact]
    public void MonthAndYearLevels_FollowTheCalendarAcrossAMonthBoundary()
    {
        // Month level IDs are the year times 100 plus the month, so 202602 is February 2026 and
        // needs 2 days here. Year levels use the plain year.
        var month = Achievements.WithLevels(ACHIE_KIND_FINISHED_MONTH_DAILY, (202602, 2), (202603, 1));
        var year = Achievements.WithLevels(ACHIE_KIND_FINISHED_YEAR_DAILY, (2026, 3));
        _catalogue.achievements.AddRange([month, year]);

        Finish(new GameData { itemID = 10, year = 2026, month = 2, day = 27 });
        Assert.Equal((1, false), (month.Progress, month.AchievementLevels[0].Finished));
        Finish(new GameData { itemID = 11, year = 2026, month = 2, day = 28 });
        Assert.Equal((2, true), (month.Progress, month.AchievementLevels[0].Finished));

        // The finished, unclaimed February level stays the one shown, so March moves only its own level.
        Finish(new GameData { itemID = 12, year = 2026, month = 3, day = 1 });

        Assert.Equal(2, month.Progress);
        Assert.True(month.AchievementLevels[1].Finished);
        // The year's count runs across the month boundary: two days in February and one in March
        // reach the threshold of 3.
        Assert.Equal((3, true), (year.Progress, year.AchievementLevels[0].Finished));
        var calendar = Data.SearchYear(2026);
        Assert.Equal(3, calendar.progress);
        Assert.Equal([2, 3], calendar.months.Select(m => m.month));
        Assert.Equal([27, 28], calendar.SearchMonth(2).days);
        Assert.Equal(3, _catalogue.Find(ACHIE_KIND_FINISHED_DAILY).Progress);
        Assert.True(_catalogue.Find(ACHIE_KIND_FINISHED_DAILY).AchievementLevels[1].Finished);
    }

    [Fact]
    public void ProcessItem_SavesStatisticsAndProgress_SoANewProcessReadsThem()
    {
        Finish(new GameData { itemID = 5, year = 2024, month = 2, day = 29, categoryids = [2] }, regions: 30);

        // Dropping the statistics and swapping in a new catalogue imitates a restart: neither
        // object carries anything over, so the values below must come from disk.
        GlobalData.dailyColorData = null;
        GlobalData.achievementDataList = Achievements.Of(Achievements.Item(ACHIE_KIND_COLOR_AREA, 100), Achievements.Item(ACHIE_KIND_FINISHED_DAILY, 1));
        // This call merges the saved progress into the new catalogue and also makes the statistics
        // available again, which is why Data can be read next.
        GlobalData.InitAchievementProgress();

        Assert.Equal([5], Data.finishedItems);
        Assert.Equal([29], Data.SearchYear(2024).SearchMonth(2).days);
        Assert.Equal([2], Data.categorys);
        Assert.Equal(30, GlobalData.achievementDataList.Find(ACHIE_KIND_COLOR_AREA).Progress);
        Assert.True(GlobalData.achievementDataList.Find(ACHIE_KIND_FINISHED_DAILY).AchievementLevels[0].Finished);
    }

    [Fact]
    public void ProcessItem_WithoutALoadedRecord_LoadsTheSavedOneFirst()
    {
        // The saved record belongs to the rig's current day, so finishedToday goes on from 1
        // instead of starting again.
        _rig.Write(GlobalData.DAILY_COLOR_LOCAL, "{\"totalFinished\":4,\"finishedItems\":[1,2,3,4],\"startActiveDay\":20260301,\"endActiveDay\":20260301,\"finishedToday\":1}");
        GlobalData.dailyColorData = null;

        Finish(new GameData { itemID = 9 });

        // Starting from an empty record would give 1 and 1, and saving that would wipe out the
        // user's history.
        Assert.Equal((5, 2), (Data.totalFinished, Data.finishedToday));
        Assert.Contains("\"totalFinished\":5", _rig.Text(GlobalData.DAILY_COLOR_LOCAL), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HandleSaveOrShareImage_CountsItsKindAndSaves(bool save)
    {
        // Both kinds are added with a threshold of 1, so one call finishes the right level and a
        // mix-up would show on the other.
        _catalogue.achievements.AddRange([Achievements.Item(ACHIE_KIND_SAVE_IMAGE, 1), Achievements.Item(ACHIE_KIND_SHARE_IMAGE, 1)]);

        if (save)
        {
            GlobalData.HandleSaveImage();
        }
        else
        {
            GlobalData.HandleShareImage();
        }

        var counted = _catalogue.Find(save ? ACHIE_KIND_SAVE_IMAGE : ACHIE_KIND_SHARE_IMAGE);
        Assert.Equal((1, true), (counted.Progress, counted.AchievementLevels[0].Finished));
        Assert.Equal(0, _catalogue.Find(save ? ACHIE_KIND_SHARE_IMAGE : ACHIE_KIND_SAVE_IMAGE).Progress);
        // The saved copy is loaded without any save call in the test, so the handler itself must
        // have written it.
        var stored = GlobalData.LoadLocalAchievement()!;
        Assert.Equal(1, stored.SearchAchievement(counted.ItemID)!.Progress);
    }

    /// <summary>
    /// Unless told otherwise, a picture counts as daily when its three date parts are positive.
    /// This is looser than IsDailyItem: month 13 would still be passed on as daily. Hint counts are
    /// zero, so tests about hints call ProcessItem directly.
    /// </summary>
    private static void Finish(GameData picture, bool replay = false, int regions = 0, bool? daily = null) =>
        GlobalData.ProcessItem(picture, daily ?? (picture.year > 0 && picture.month > 0 && picture.day > 0), finished: true, replay, regions, 0, 0);
}
