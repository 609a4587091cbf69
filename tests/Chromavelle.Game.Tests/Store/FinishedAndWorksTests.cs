/*
 * Covers the lists GlobalData keeps for the user: finished picture IDs, works and local bonus
 * pictures. Tests place files through StoreRig, load them with InitGlobalData, change a list and
 * inspect both memory and disk. Exact JSON text is compared because it separates a skipped write
 * from a rewrite with equal content. Some tests null a static list before loading again, so that
 * the result can come from nowhere but the file.
 */
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Store;

[Collection(StaticInstancesCollection.Name)]
public sealed class FinishedAndWorksTests : IDisposable
{
    private readonly StoreRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void IsGameFinished_BeforeInitGlobalData_IsFalseEvenForAStoredID()
    {
        _rig.Write(GlobalData.GAME_FINISHED, "{\"dataList\":[57]}");

        // Asking does not load anything: without a list in memory the answer is false, even though
        // the file holds 57.
        Assert.False(GlobalData.IsGameFinished(57));
        GlobalData.InitGlobalData();
        Assert.True(GlobalData.IsGameFinished(57));
        Assert.False(GlobalData.IsGameFinished(58));
    }

    [Fact]
    public void InitGlobalData_NoFiles_StartsEmptyAndWritesNothing()
    {
        GlobalData.InitGlobalData();

        // Assert.Empty fails on null, so these lines also prove that each list is created when its
        // file is absent.
        Assert.Empty(GlobalData.gameFinishedDataList!.dataList);
        Assert.Empty(GlobalData.myArtDataList!.dataList);
        Assert.Empty(GlobalData.localBonusDataList!.dataList);
        Assert.Empty(GlobalData.cacheDataList!.dataCaches);
        Assert.Empty(GlobalData.achievementDataList!.achievements);
        Assert.Empty(_rig.Files());
    }

    [Fact]
    public void CacheNewGame_SamePictureTwice_KeepsOneIDAndWritesOnce()
    {
        GlobalData.InitGlobalData();
        GlobalData.CacheNewGame(new GameData { itemID = 5 });
        GlobalData.CacheNewGame(new GameData { itemID = 9 });
        Assert.Equal("{\"dataList\":[5,9]}", _rig.Text(GlobalData.GAME_FINISHED));

        // A rewrite would normalise this spacing away.
        _rig.Write(GlobalData.GAME_FINISHED, "{ \"dataList\": [5, 9] }");
        // 5 is already in the list, so the call must return without saving.
        GlobalData.CacheNewGame(new GameData { itemID = 5 });

        Assert.Equal([5, 9], GlobalData.gameFinishedDataList!.dataList);
        Assert.Equal("{ \"dataList\": [5, 9] }", _rig.Text(GlobalData.GAME_FINISHED));
    }

    [Fact]
    public void RemoveFromFinished_OnlyPicture_DeletesTheFileAndNextStartIsEmpty()
    {
        GlobalData.InitGlobalData();
        GlobalData.CacheNewGame(new GameData { itemID = 5 });
        GlobalData.CacheNewGame(new GameData { itemID = 6 });

        // Removing one of two IDs rewrites the file; removing the last one, below, deletes it
        // instead of leaving an empty list.
        GlobalData.RemoveFromFinished(new GameData { itemID = 6 });
        Assert.Equal("{\"dataList\":[5]}", _rig.Text(GlobalData.GAME_FINISHED));
        GlobalData.RemoveFromFinished(new GameData { itemID = 5 });

        Assert.Empty(_rig.Files());
        GlobalData.InitGlobalData();
        Assert.False(GlobalData.IsGameFinished(5));
    }

    [Fact]
    public void RemoveFromFinished_PictureNeverFinished_ChangesNothingOnDisk()
    {
        // The loose spacing is a marker: any save would turn it into {"dataList":[5]}, even with
        // the same ID inside.
        _rig.Write(GlobalData.GAME_FINISHED, "{ \"dataList\": [5] }");
        GlobalData.InitGlobalData();

        GlobalData.RemoveFromFinished(new GameData { itemID = 8 });

        Assert.Equal("{ \"dataList\": [5] }", _rig.Text(GlobalData.GAME_FINISHED));
    }

    [Fact]
    public void RemoveFromFinished_DeleteFails_WritesAnEmptyListSoThePictureStaysUnfinished()
    {
        GlobalData.InitGlobalData();
        GlobalData.CacheNewGame(new GameData { itemID = 5 });
        // The delete hook is replaced so that deletion fails on demand. Without the fallback
        // write, the old file would still list 5 and the picture would be finished again at the
        // next start.
        GlobalData.DeleteFile = static _ => throw new IOException("the file is in use");

        GlobalData.RemoveFromFinished(new GameData { itemID = 5 });

        Assert.Equal("{\"dataList\":[]}", _rig.Text(GlobalData.GAME_FINISHED));
        Assert.Contains(_rig.Log.Lines, line => line.StartsWith("WARN", StringComparison.Ordinal) && line.Contains("could not be deleted", StringComparison.Ordinal));
        GlobalData.InitGlobalData();
        Assert.False(GlobalData.IsGameFinished(5));
    }

    [Fact]
    public void CacheNewMyArt_PictureAlreadyListed_MovesItFrontAndWritesWithByteOrderMark()
    {
        GlobalData.InitGlobalData();
        foreach (int id in new[] { 1, 2, 3 })
        {
            // Each new work goes to the front, so after this loop the order is 3, 2, 1.
            GlobalData.CacheNewMyArt(new GameData { itemID = id, title = "t" + id });
        }

        // Moving 2 to the front turns 3, 2, 1 into 2, 3, 1, with no second entry for it.
        GlobalData.CacheNewMyArt(new GameData { itemID = 2, title = "again", isFinished = true });

        Assert.Equal([2, 3, 1], GlobalData.myArtDataList!.dataList.Select(work => work.itemID));
        var bytes = File.ReadAllBytes(_rig.PathOf(GlobalData.MY_ART_FILE));
        // EF BB BF is the UTF-8 byte order mark, and the JSON must start directly after it.
        Assert.Equal([0xEF, 0xBB, 0xBF, (byte)'{'], bytes[..4]);
        GlobalData.myArtDataList = null;
        GlobalData.InitGlobalData();
        var first = GlobalData.myArtDataList!.dataList[0];
        // The new title and flag show that the stored work is replaced by the new object, not just
        // moved.
        Assert.Equal((2, "again", true), (first.itemID, first.title, first.isFinished));
        Assert.Equal(3, GlobalData.myArtDataList!.dataList.Count);
    }

    [Fact]
    public void InitGlobalData_WorksAndBonusWithoutByteOrderMark_AreRead()
    {
        _rig.Write(GlobalData.MY_ART_FILE, "{\"dataList\":[{\"itemID\":4,\"version\":2}]}");
        // The trailing null must be dropped on load, which leaves one bonus picture.
        _rig.Write(GlobalData.BONUS_FILE, "{\"dataList\":[{\"itemID\":7},null]}");

        GlobalData.InitGlobalData();

        Assert.Equal(2, Assert.Single(GlobalData.myArtDataList!.dataList).version);
        Assert.Equal(7, Assert.Single(GlobalData.localBonusDataList!.dataList).itemID);
    }

    [Fact]
    public void CacheNewGame_BeforeInitGlobalData_LoadsTheStoredSetFirst()
    {
        _rig.Write(GlobalData.GAME_FINISHED, "{\"dataList\":[1,2]}");

        // InitGlobalData is left out on purpose. If the write did not load the file first, it
        // would replace 1, 2 with 3 alone and lose the user's history.
        GlobalData.CacheNewGame(new GameData { itemID = 3 });

        Assert.Equal("{\"dataList\":[1,2,3]}", _rig.Text(GlobalData.GAME_FINISHED));
    }

    [Fact]
    public void SaveLocalBonus_WritesTheListWithByteOrderMark()
    {
        GlobalData.InitGlobalData();
        // The list is changed directly in memory, so nothing reaches the disk until SaveLocalBonus
        // runs.
        GlobalData.localBonusDataList!.dataList.Insert(0, new GameData { itemID = 70 });

        GlobalData.SaveLocalBonus();

        var bytes = File.ReadAllBytes(_rig.PathOf(GlobalData.BONUS_FILE));
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        // Nulling the list makes the next load read the file just written, mark included.
        GlobalData.localBonusDataList = null;
        GlobalData.InitGlobalData();
        Assert.Equal(70, Assert.Single(GlobalData.localBonusDataList!.dataList).itemID);
    }

    [Fact]
    public void ClearCatalogue_OnANewDay_EmptiesTheCatalogueAndKeepsTheUsersLists()
    {
        // Both the user's lists and the catalogue are filled first, so that emptying too much
        // shows up as clearly as emptying too little.
        GlobalData.InitGlobalData();
        GlobalData.CacheNewGame(new GameData { itemID = 5 });
        GlobalData.CacheNewMyArt(new GameData { itemID = 5 });
        GlobalData.localBonusDataList!.dataList.Add(new GameData { itemID = 70 });
        GlobalData.CacheNewCategory(new Category { categoryID = 1 });
        GlobalData.ListCategory.Add(new Category { categoryID = 1 });
        GlobalData.ListGameData.Add(new GameData { itemID = 5 });
        GlobalData.dailyDataList = new GameDataList();
        GlobalData.newsDataList = new NewsItemDataList();
        GlobalData.pageItemDataList = new PageItemDataList();

        GlobalData.ClearCatalogue();

        // The two catalogue lists stay as empty objects while the three data lists become null, so
        // code that reads the latter after a clear has to allow for null.
        Assert.Empty(GlobalData.ListCategory);
        Assert.Empty(GlobalData.ListGameData);
        Assert.Null(GlobalData.dailyDataList);
        Assert.Null(GlobalData.newsDataList);
        Assert.Null(GlobalData.pageItemDataList);
        Assert.True(GlobalData.IsGameFinished(5));
        Assert.Single(GlobalData.myArtDataList!.dataList);
        Assert.Single(GlobalData.localBonusDataList.dataList);
        // The cache times survive as well, so clearing the catalogue does not by itself make a
        // category stale.
        Assert.Single(GlobalData.cacheDataList!.dataCaches);
    }
}
