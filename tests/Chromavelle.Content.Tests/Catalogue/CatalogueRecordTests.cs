/*
 * Checks small helper methods on the category, page and achievement records using values built in
 * memory. Each test makes its own records, calls the helper and compares the result, so the tests
 * share no state and need no content folder. The cases concentrate on edges: unusual ids, empty or
 * missing category lists, duplicate achievement ids and searches that find nothing.
 */
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Progress;

namespace Chromavelle.Content.Tests.Catalogue;

/// <summary>The few operations the catalogue records carry.</summary>
public sealed class CatalogueRecordTests
{
    /// <summary>
    /// Zero and negative ids take the same path as 57: the sign is kept and nothing is padded or
    /// rejected, so -3 gives data_-3.
    /// </summary>
    [Theory]
    [InlineData(57, "data_57", "finished_data_57")]
    [InlineData(0, "data_0", "finished_data_0")]
    [InlineData(-3, "data_-3", "finished_data_-3")]
    public void Category_FileNames_DecimalIdWithoutPadding(int id, string data, string finished)
    {
        var category = new Category { categoryID = id };

        Assert.Equal(data, category.GetFileName());
        Assert.Equal(finished, category.GetFinishedFileName());
        // The static form must agree with the instance method, so a caller holding only an id
        // reaches the same file.
        Assert.Equal(finished, Category.GetFinishedFileName(id));
    }

    [Fact]
    public void PageItem_CreateGameData_FreshMediumRecordWithPageFiles()
    {
        var page = new PageItem
        {
            ItemID = 42,
            ItemKind = PageItem.PAGE_ITEM_KIND_GAME_DATA,
            ThumbUrl = "t",
            ImageUrl = "i",
            MapUrl = "m",
            PieceUrl = "p",
            HintFree = 3,
            categoryids = [7, 9],
        };

        var record = page.CreateGameData();
        // Added after the record was made. The record is still expected to hold [7, 9], so it must
        // not share the page's list.
        page.categoryids.Add(11);

        Assert.Equal((42, GameData.ITEM_KIND_FREE_MEDIUM, "t", "i", "m", "p", 3), (record.itemID, record.itemKind, record.thumbUrl, record.imageUrl, record.mapUrl, record.pieceUrl, record.hintFree));
        Assert.False(record.isFinished);
        Assert.Equal((1, ""), (record.version, record.originUrl));
        Assert.Equal([7, 9], record.categoryids!);
        // An empty list and an unset one both become null, which leaves a record one way to say it
        // has no categories.
        Assert.Null(new PageItem { categoryids = [] }.CreateGameData().categoryids);
        Assert.Null(new PageItem().CreateGameData().categoryids);
    }

    [Fact]
    public void Achievements_Search_FirstMatchOrNone()
    {
        var list = DefaultAchievementCatalogue.Create("http://host/base/");
        // The catalogue already has an item 101. This duplicate goes behind it, so finding the
        // title "Artist is born" shows that the first match wins.
        list.achievements.Add(new AchievementItem { ItemID = 101, Title = "second" });

        Assert.Equal("Artist is born", list.SearchAchievement(101)!.Title);
        Assert.Null(list.SearchAchievement(999));
        Assert.Equal(200, list.SearchAchievement(101)!.SearchLevel(2)!.MaxValue);
        Assert.Null(list.SearchAchievement(101)!.SearchLevel(5));
        Assert.Equal(2020, list.SearchAchievement(112)!.AchievementLevels.Single().LevelID);
        Assert.Equal("http://host/base/color_test/Reward2.json", list.SearchAchievement(102)!.SearchLevel(2)!.RewardUrl);
        Assert.All(list.SearchAchievement(110)!.AchievementLevels, l => Assert.Equal("http://host/base/color_test/Reward1.json", l.RewardUrl));
    }
}
