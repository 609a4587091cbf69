/*
 * Gives GlobalData damaged local files and checks that the user's bytes survive. The usual path
 * renames an unreadable file with a stamped suffix, logs a warning and lets the next write begin a
 * fresh file. When the rename fails, the damaged file stays untouched and the store carries on in
 * memory. The other tests mark the limits of this: stray nulls are tolerated without a rename, and
 * ordinary writes leave nothing but their final files.
 */
using System.Text;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Progress;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Store;

[Collection(StaticInstancesCollection.Name)]
public sealed class DamagedFileTests : IDisposable
{
    /// <summary>
    /// The suffix carries the rig's clock time, 1 March 2026 09:30:00, so it must change together
    /// with the default time in StoreRig.
    /// </summary>
    private const string Stamp = ".corrupt-20260301-093000";

    private readonly StoreRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The cases run from JSON cut short to valid JSON of the wrong shape: a null among integer
    /// IDs, a bare null, an array or object in the wrong place. The last one is plain text where a
    /// gzip file is expected.
    /// </summary>
    [Theory]
    [InlineData(GlobalData.GAME_FINISHED, "{\"dataList\":[1,2")]
    [InlineData(GlobalData.GAME_FINISHED, "{\"dataList\":[1,null]}")]
    [InlineData(GlobalData.MY_ART_FILE, "\uFEFF{\"dataList\":[{\"itemID\":\"x\"}]}")]
    [InlineData(GlobalData.MY_ART_FILE, "null")]
    [InlineData(GlobalData.BONUS_FILE, "[{\"itemID\":3}]")]
    [InlineData(GlobalData.DATA_CACHE, "{\"dataCaches\":{}}")]
    [InlineData(GlobalData.DAILY_COLOR_LOCAL, "{\"totalFinished\":12,\"finishedItems\":[1,2,")]
    [InlineData(GlobalData.ACHIEVEMENT_LOCAL, "{\"achievements\":[{\"ItemID\":101,\"Progress\":true}]}")]
    [InlineData("finished_data_7", "1,2,3 (not gzip)")]
    public void DamagedLocalFile_IsSetAsideLoggedAndTheNextWriteStartsEmpty(string fileName, string content)
    {
        var original = Encoding.UTF8.GetBytes(content);
        // Raw bytes are written so that the byte order mark in one case is part of what must be
        // preserved.
        File.WriteAllBytes(_rig.PathOf(fileName), original);

        LoadThenWrite(fileName);

        Assert.Equal(original, File.ReadAllBytes(_rig.PathOf(fileName + Stamp)));
        Assert.Contains(_rig.Log.Lines, line => line.StartsWith("WARN", StringComparison.Ordinal) && line.Contains(fileName + Stamp, StringComparison.Ordinal));
        // Exactly two names may exist afterwards, so a leftover temporary file or a second copy
        // would fail here.
        Assert.Equal([fileName, fileName + Stamp], _rig.Files().Order(StringComparer.Ordinal));
        Assert.NotEqual(original, File.ReadAllBytes(_rig.PathOf(fileName)));
    }

    [Fact]
    public void DamagedFile_ThatCannotBeSetAside_IsNeverOverwritten()
    {
        _rig.Write(GlobalData.GAME_FINISHED, "{\"dataList\":[1,2");
        // A null result tells GlobalData that the move failed.
        GlobalData.MoveAside = static (_, _) => null;

        GlobalData.InitGlobalData();
        GlobalData.CacheNewGame(new GameData { itemID = 5 });

        Assert.Equal("{\"dataList\":[1,2", _rig.Text(GlobalData.GAME_FINISHED));
        // The write was refused, yet the picture still counts as finished in memory for this
        // session.
        Assert.True(GlobalData.IsGameFinished(5));
        Assert.Contains(_rig.Log.Lines, line => line.StartsWith("ERROR", StringComparison.Ordinal) && line.Contains("could not be moved aside", StringComparison.Ordinal));
    }

    [Fact]
    public void ListsWithNullsWhereListsBelong_AreReadAsEmptyWithoutSettingAside()
    {
        _rig.Write(GlobalData.GAME_FINISHED, "{\"dataList\":null}");
        _rig.Write(GlobalData.DATA_CACHE, "{\"dataCaches\":[null,{\"fileName\":\"data_1\",\"dateTime\":\"2026/03/01 09:00:00\"}]}");
        _rig.Write(GlobalData.DAILY_COLOR_LOCAL, "{\"finishedItems\":null,\"years\":[null,{\"year\":2026,\"months\":[{\"month\":2,\"days\":null}]}],\"startActiveDay\":20260301,\"endActiveDay\":20260301}");

        GlobalData.InitGlobalData();
        GlobalData.InitDailyColorData();
        // February exists in the file but its days are null, so recording day 4 has to supply the
        // list before adding to it.
        GlobalData.ProcessItem(new GameData { itemID = 3, year = 2026, month = 2, day = 4 }, daily: true, finished: true, replay: false, 1, 0, 0);

        Assert.Empty(GlobalData.gameFinishedDataList!.dataList);
        // The null entry ahead of data_1 is skipped. The cache time of 09:00 is 30 minutes old on
        // the rig's clock, within the 60 allowed.
        Assert.True(GlobalData.IsCacheFresh(new Category { categoryID = 1 }, 60));
        Assert.Equal([4], GlobalData.dailyColorData!.SearchYear(2026).SearchMonth(2).days);
        Assert.Equal([3], GlobalData.dailyColorData.finishedItems);
        Assert.DoesNotContain(_rig.Files(), name => name.Contains(".corrupt-", StringComparison.Ordinal));
    }

    [Fact]
    public void Writes_LeaveNoTemporaryFilesBehind()
    {
        GlobalData.InitGlobalData();
        GlobalData.CacheNewGame(new GameData { itemID = 1 });
        GlobalData.CacheNewMyArt(new GameData { itemID = 1 });
        GlobalData.CacheNewCategory(new Category { categoryID = 4 });
        GlobalData.SaveLocalBonus();
        // Loading the daily statistics also writes their file, so no save call is needed for it to
        // appear in the list below.
        GlobalData.InitDailyColorData();
        GlobalData.ProcessFinishedArticleInCategory(4, new GameData { itemID = 1 });

        Assert.Equal(
            [GlobalData.BONUS_FILE, GlobalData.DAILY_COLOR_LOCAL, GlobalData.DATA_CACHE, "finished_data_4", GlobalData.GAME_FINISHED, GlobalData.MY_ART_FILE],
            _rig.Files());
    }

    /// <summary>
    /// Takes the load path that reads the named file and then causes a write to it. Each branch may
    /// create no other file, because the caller compares the whole folder.
    /// </summary>
    private static void LoadThenWrite(string fileName)
    {
        var picture = new GameData { itemID = 5 };
        switch (fileName)
        {
            case GlobalData.GAME_FINISHED:
                GlobalData.InitGlobalData();
                GlobalData.CacheNewGame(picture);
                break;
            case GlobalData.MY_ART_FILE:
                GlobalData.InitGlobalData();
                GlobalData.CacheNewMyArt(picture);
                break;
            case GlobalData.BONUS_FILE:
                GlobalData.InitGlobalData();
                GlobalData.SaveLocalBonus();
                break;
            case GlobalData.DATA_CACHE:
                GlobalData.InitGlobalData();
                GlobalData.CacheNewCategory(new Category { categoryID = 2 });
                break;
            case GlobalData.DAILY_COLOR_LOCAL:
                GlobalData.InitDailyColorData();
                break;
            case GlobalData.ACHIEVEMENT_LOCAL:
                // Merging needs a catalogue in memory to merge into, so one is set by hand with
                // the same ItemID, 101, as the damaged file.
                GlobalData.achievementDataList = new AchievementDataList { achievements = [new AchievementItem { ItemID = 101, Kind = AchievementItem.ACHIE_KIND_FINISHED_PICTURE }] };
                GlobalData.MergeLocalAchievement();
                GlobalData.SaveLocalAchievement();
                break;
            default:
                // The remaining name is the category file, and the 7 must match its suffix. A
                // result of 1 shows that nothing was taken from the damaged "1,2,3", which would
                // have raised the count.
                Assert.Equal(1, GlobalData.ProcessFinishedArticleInCategory(7, picture));
                break;
        }
    }
}
