/*
 * Checks the JSON documents of one catalogue, which FakeCatalogueFixture provides to all tests of
 * the class and which they only read. Raw JSON shows the exact key names and their order, while
 * Read parses a document into the game's records so that values can be checked. FileOf and PathOf
 * lead from a URL to a file or document, so the tests follow links from one document to the next.
 * The key arrays hold the expected names, and Shapes ties them to documents.
 */
using System.Text.Json;
using Chromavelle.Content.Catalogue;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Progress;
using Chromavelle.Game.Services;

namespace Chromavelle.Content.Tests.Catalogue;

/// <summary>The documents as the app reads them: key names and order, and the records they parse into.</summary>
public sealed class CatalogueDocumentTests : IClassFixture<FakeCatalogueFixture>
{
    /// <summary>
    /// Order counts as well as spelling: the whole sequence is compared, so adding, renaming or
    /// moving a property in the record makes the shape test fail.
    /// </summary>
    private static readonly string[] s_gameDataKeys =
    [
        "itemID", "imageUrl", "thumbUrl", "mapUrl", "pieceUrl", "saveImageUrl", "saveVIPUrl", "itemKind", "year", "month",
        "day", "title", "hintFree", "parentID", "isFinished", "childUrl", "originUrl", "version", "subTitle", "description",
        "categoryids",
    ];

    private static readonly string[] s_categoryKeys = ["title", "categoryID", "requestUrl", "achievement", "bonus"];

    /// <summary>
    /// Case is compared exactly: these names start with a capital, except "categoryids".
    /// </summary>
    private static readonly string[] s_pageKeys =
    [
        "Title", "SubTitle", "ThumbUrl", "ItemID", "RequestUrl", "ItemKind", "HintFree", "ImageUrl", "MapUrl", "PieceUrl",
        "Action", "ActiveFrom", "ActiveEnd", "categoryids",
    ];

    private static readonly string[] s_newsKeys = ["title", "subTitle", "url", "thumbUrl", "buttonTitle"];

    private static readonly string[] s_achievementKeys =
    [
        "ItemID", "Title", "BackgroundColor", "UnfinishedThumbUrl", "FinishedThumbUrl", "Progress", "Tag", "Kind", "AchievementLevels",
    ];

    /// <summary>
    /// Levels are nested inside achievements, out of reach of the shape test, so they have a test
    /// of their own.
    /// </summary>
    private static readonly string[] s_levelKeys = ["MaxValue", "Finished", "RewardUrl", "Claim", "Title", "LevelID"];

    private static readonly string[] s_adKeys = ["adProvider", "adKind", "adID", "extraTag"];

    /// <summary>
    /// xUnit creates the test class anew for each test but hands over the same fixture, so a test
    /// that changed its files would affect the others.
    /// </summary>
    private readonly FakeCatalogueFixture _fixture;
    private readonly ContentFolder _folder;

    public CatalogueDocumentTests(FakeCatalogueFixture fixture)
    {
        _fixture = fixture;
        _folder = fixture.Folder;
    }

    /// <summary>
    /// Each row gives a document, the name of its one root property and the keys of its entries.
    /// The display rules are missing here because that document has no list; the level key test
    /// covers them.
    /// </summary>
    public static TheoryData<string, string, string[]> Shapes() => new()
    {
        { ContentPaths.Categories, "dataList", s_categoryKeys },
        { ContentPaths.Category(CatalogueBuilder.NewCategoryId), "dataList", s_gameDataKeys },
        { ContentPaths.Category(2), "dataList", s_gameDataKeys },
        { ContentPaths.Pack(CatalogueBuilder.PackId), "dataList", s_gameDataKeys },
        { ContentPaths.Pack(CatalogueBuilder.MixedPackId), "dataList", s_gameDataKeys },
        { ContentPaths.Daily, "dataList", s_gameDataKeys },
        { ContentPaths.Pages, "pages", s_pageKeys },
        { ContentPaths.News, "dataList", s_newsKeys },
        { ContentPaths.Achievements, "achievements", s_achievementKeys },
        { ContentPaths.AdConfig, "listAdConfig", s_adKeys },
        { "color_test/Reward1.json", "dataList", s_gameDataKeys },
        { "color_test/Reward4.json", "dataList", s_gameDataKeys },
        { ContentPaths.Bonus("spring"), "dataList", s_gameDataKeys },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Document_RawKeys_ExactNamesInRecordOrder(string path, string rootKey, string[] keys)
    {
        using var doc = _folder.Json(path);

        // The root may hold the list and nothing else.
        Assert.Equal([rootKey], ContentFolder.Keys(doc.RootElement));
        var list = doc.RootElement.GetProperty(rootKey);
        // An empty list would pass the loop below without a single comparison.
        Assert.True(list.GetArrayLength() > 0, path + " is empty");
        foreach (var entry in list.EnumerateArray())
        {
            // All entries are compared, not just the first, so a key must be written even when it
            // has no value: a month row has no imageUrl but still needs the key.
            Assert.Equal(keys, ContentFolder.Keys(entry));
        }
    }

    [Fact]
    public void Achievements_LevelKeysAndDisplayRules_ExactNames()
    {
        using var doc = _folder.Json(ContentPaths.Achievements);
        foreach (var item in doc.RootElement.GetProperty("achievements").EnumerateArray())
        {
            foreach (var level in item.GetProperty("AchievementLevels").EnumerateArray())
            {
                Assert.Equal(s_levelKeys, ContentFolder.Keys(level));
            }
        }

        // This document is a flat object, so its root keys are compared directly.
        using var display = _folder.Json(ContentPaths.AdDisplay);
        Assert.Equal(["fullBeforePlay", "fullAfterPlay"], ContentFolder.Keys(display.RootElement));
    }

    [Fact]
    public void Documents_EveryOne_ParsesIntoItsRecord()
    {
        // Holds the documents that need a record type other than the default, plus the daily list.
        // Each is parsed while the dictionary is filled, so a parse error fails the test here.
        var parsed = new Dictionary<string, object>
        {
            [ContentPaths.Categories] = _folder.Read<CategoryList>(ContentPaths.Categories),
            [ContentPaths.Daily] = _folder.Read<GameDataList>(ContentPaths.Daily),
            [ContentPaths.Pages] = _folder.Read<PageItemDataList>(ContentPaths.Pages),
            [ContentPaths.News] = _folder.Read<NewsItemDataList>(ContentPaths.News),
            [ContentPaths.Achievements] = _folder.Read<AchievementDataList>(ContentPaths.Achievements),
            [ContentPaths.AdConfig] = _folder.Read<AdConfigs>(ContentPaths.AdConfig),
            [ContentPaths.AdDisplay] = _folder.Read<AdDisplayConfig>(ContentPaths.AdDisplay),
        };

        // Every other document is a picture list; together they must be every document of the folder.
        foreach (var path in _folder.Documents())
        {
            // Whatever is not in the dictionary must parse as a picture list with entries, so a
            // new document of another kind has to be added above.
            if (!parsed.ContainsKey(path))
            {
                Assert.NotEmpty(_folder.Read<GameDataList>(path).dataList);
            }
        }

        // Both sides are sorted because order does not matter here. A document on disk that the
        // build did not report fails, and so does a reported one that is not there.
        Assert.Equal(_folder.Documents().OrderBy(p => p, StringComparer.Ordinal), _fixture.Result.Documents.OrderBy(p => p, StringComparer.Ordinal));
        var ads = (AdConfigs)parsed[ContentPaths.AdConfig];
        Assert.Contains(ads.listAdConfig, a => a.adProvider == "colony" && a.adKind == 1001 && !string.IsNullOrEmpty(a.adID));
        Assert.True(((AdDisplayConfig)parsed[ContentPaths.AdDisplay]).fullAfterPlay);
    }

    [Fact]
    public void Categories_AtLeastThreeOneBonus_ListsAgreeWithCategoryIds()
    {
        var categories = _folder.Read<CategoryList>(ContentPaths.Categories).dataList;

        Assert.True(categories.Count >= 3);
        var bonus = Assert.Single(categories, c => c.bonus);
        Assert.Equal(CatalogueBuilder.BonusCategoryId, bonus.categoryID);
        // The counts agree only if no category ID occurs twice.
        Assert.Equal(categories.Count, categories.Select(c => c.categoryID).Distinct().Count());
        // Maps a picture's ID to the categories whose lists contain it. The first loop fills it
        // and the second compares it with what the entries claim.
        var listed = new Dictionary<int, HashSet<int>>();
        foreach (var category in categories.Where(c => !c.bonus))
        {
            var list = _folder.Read<GameDataList>(_folder.PathOf(category.requestUrl!)).dataList;
            Assert.NotEmpty(list);
            // Packs are left out, so only entries of other kinds enter the map and must name this
            // category.
            foreach (var entry in list.Where(e => e.itemKind != GameData.ITEM_KIND_PACK))
            {
                // The completion accounting trusts categoryids; a picture must name every category that lists it.
                Assert.Contains(category.categoryID, entry.categoryids!);
                (listed.TryGetValue(entry.itemID, out var set) ? set : listed[entry.itemID] = []).Add(category.categoryID);
            }
        }

        // Needs a second pass because the map is complete only after all lists are read. It also
        // catches the opposite mistake: a picture that names categories 2 and 3 but is listed only
        // under 2 gives {2} against {2, 3}.
        foreach (var category in categories.Where(c => !c.bonus))
        {
            foreach (var entry in _folder.Read<GameDataList>(_folder.PathOf(category.requestUrl!)).dataList.Where(e => e.itemKind != GameData.ITEM_KIND_PACK))
            {
                Assert.Equal(listed[entry.itemID].Order(), entry.categoryids!.Order());
            }
        }

        // Counts distinct pictures, not entries: one listed in two categories adds one. The number
        // depends on the fixture's picture set.
        Assert.Equal(5, listed.Count);
    }

    [Fact]
    public void Packs_InNewCategory_StarterOfPicturesAndAMixedOneHoldingAMonthRowAndTheStarter()
    {
        var list = _folder.Read<GameDataList>(ContentPaths.Category(CatalogueBuilder.NewCategoryId)).dataList;
        // The filter keeps document order, so the starter pack must come first; the steps below
        // rely on that when they use packs[0] and packs[1].
        var packs = list.Where(e => e.itemKind == GameData.ITEM_KIND_PACK).ToList();
        Assert.Equal([CatalogueBuilder.PackId, CatalogueBuilder.MixedPackId], packs.Select(p => p.itemID));

        foreach (var pack in packs)
        {
            Assert.False(string.IsNullOrEmpty(pack.title));
            Assert.False(string.IsNullOrEmpty(pack.subTitle));
            Assert.False(string.IsNullOrEmpty(pack.description));
            Assert.True(File.Exists(_folder.FileOf(pack.imageUrl!)));
            Assert.True(File.Exists(_folder.FileOf(pack.thumbUrl!)));
        }

        // A pack's childUrl leads to a picture list document of its own.
        var starter = _folder.Read<GameDataList>(_folder.PathOf(packs[0].childUrl!)).dataList;
        Assert.NotEmpty(starter);
        // The starter may hold neither packs nor month rows, which is why the next check can ask
        // for a piece file from each of its entries.
        Assert.All(starter, c => Assert.DoesNotContain(c.itemKind, new[] { GameData.ITEM_KIND_PACK, GameData.ITEM_KIND_MONTH }));
        Assert.All(starter, c => Assert.True(File.Exists(_folder.FileOf(c.pieceUrl!))));

        // The mixed pack must hold one month row and one nested pack, the starter itself. Whatever
        // else it lists has to be a picture with a piece file.
        var mixed = _folder.Read<GameDataList>(_folder.PathOf(packs[1].childUrl!)).dataList;
        Assert.Single(mixed, c => c.itemKind == GameData.ITEM_KIND_MONTH);
        Assert.Equal(CatalogueBuilder.PackId, Assert.Single(mixed, c => c.itemKind == GameData.ITEM_KIND_PACK).itemID);
        Assert.All(mixed.Where(c => c.itemKind is not (GameData.ITEM_KIND_PACK or GameData.ITEM_KIND_MONTH)), c => Assert.True(File.Exists(_folder.FileOf(c.pieceUrl!))));
    }

    [Fact]
    public void Achievements_DefaultCatalogue_WithRewardsOnServer()
    {
        var catalogue = _folder.Read<AchievementDataList>(ContentPaths.Achievements);

        // The default thirteen, then the sample's own, which a first picture or two unlocks.
        Assert.Equal(Enumerable.Range(101, 14), catalogue.achievements.Select(a => a.ItemID));
        // Kinds are given in ItemID order and are not the same as the IDs: ID 104 has kind 107,
        // and kind 108 occurs twice, under IDs 108 and 114.
        Assert.Equal([101, 102, 103, 107, 110, 111, 106, 108, 112, 105, 109, 113, 104, 108], catalogue.achievements.Select(a => a.Kind));
        // Single also requires that this achievement has exactly one level.
        Assert.Equal(CatalogueBuilder.WarmUpAreas, catalogue.SearchAchievement(CatalogueBuilder.WarmUpAchievementId)!.AchievementLevels.Single().MaxValue);
        var month = catalogue.SearchAchievement(109)!.SearchLevel(202002)!;
        Assert.Equal(-1, month.MaxValue);
        // The address starts with the fixture's base URL, so this catalogue was built with a real
        // base and not with the placeholder.
        Assert.Equal(FakeCatalogueFixture.BaseUrl + "/color_test/Reward1.json", month.RewardUrl);
        var first = catalogue.SearchAchievement(101)!;
        Assert.Equal(FakeCatalogueFixture.BaseUrl + "/004_Fish.png", first.FinishedThumbUrl);
        Assert.Equal(FakeCatalogueFixture.BaseUrl + "/003_Eagle.png", first.UnfinishedThumbUrl);
        Assert.Equal([1, 200, 500, 1000], first.AchievementLevels.Select(l => l.MaxValue));
        // Index 3 is the last of the four levels, the one with MaxValue 1000, and its title
        // carries the same number.
        Assert.Equal("Color 1000 picture", first.AchievementLevels[3].Title);
        // Progress belongs to the player, so a level in the catalogue may be neither finished nor
        // claimed.
        Assert.All(catalogue.achievements, a => Assert.All(a.AchievementLevels, l => Assert.False(l.Finished || l.Claim)));
        // Follows the reward address of each level, so a level whose reward list is missing or
        // empty fails.
        Assert.All(catalogue.achievements.SelectMany(a => a.AchievementLevels), l =>
            Assert.NotEmpty(_folder.Read<GameDataList>(_folder.PathOf(l.RewardUrl!)).dataList));
    }

    [Fact]
    public void Pages_PictureAndWebCards_ActiveTodayExceptThePastOne()
    {
        var pages = _folder.Read<PageItemDataList>(ContentPaths.Pages).pages;
        // Dates are compared as whole numbers in year, month, day order, so numeric order is
        // calendar order: 20261231 is less than 20270101. The value has to fit the date the
        // fixture builds for.
        int today = 20261223;

        // Both ends are inclusive: a card is active on its first and on its last day.
        var active = pages.Where(p => p.ActiveFrom <= today && p.ActiveEnd >= today).ToList();
        // Exactly one card must fall outside its period, so the catalogue also contains a card
        // that should stay hidden.
        Assert.Equal(pages.Count - 1, active.Count);
        Assert.Contains(active, p => p.ItemKind == PageItem.PAGE_ITEM_KIND_GAME_DATA);
        Assert.Contains(active, p => p.ItemKind == PageItem.PAGE_ITEM_KIND_OPEN_URL);
        Assert.Contains(active, p => p.ItemKind == PageItem.PAGE_ITEM_KIND_OPEN_URL && p.ItemID == 0);
        Assert.True(active.Count >= 3, "The pager needs three cards to show its ring.");
        foreach (var page in pages)
        {
            Assert.False(string.IsNullOrEmpty(page.Action));
            Assert.True(File.Exists(_folder.FileOf(page.ThumbUrl!)));
            // The two kinds are checked differently. A web card must lead to an HTML page that
            // exists and have a thumbnail of the exact card size; any other card must convert to a
            // picture record whose files exist.
            if (page.ItemKind == PageItem.PAGE_ITEM_KIND_OPEN_URL)
            {
                Assert.EndsWith(".html", page.RequestUrl, StringComparison.Ordinal);
                Assert.True(File.Exists(_folder.FileOf(page.RequestUrl!)));
                using var card = SkiaSharp.SKBitmap.Decode(_folder.FileOf(page.ThumbUrl!));
                Assert.Equal((CatalogueBuilder.CardWidth, CatalogueBuilder.CardHeight), (card.Width, card.Height));
            }
            else
            {
                // Checking the converted record, not the page entry, shows that the page carries
                // enough to open the picture.
                var record = page.CreateGameData();
                Assert.True(File.Exists(_folder.FileOf(record.mapUrl!)));
                Assert.True(File.Exists(_folder.FileOf(record.pieceUrl!)));
                Assert.NotNull(record.categoryids);
            }
        }
    }

    [Fact]
    public void News_ItemsWithImagesAndPages()
    {
        var news = _folder.Read<NewsItemDataList>(ContentPaths.News).dataList;

        Assert.True(news.Count >= 2);
        // At least one item must lack a button title, so that the null case occurs in the data.
        Assert.Contains(news, n => n.buttonTitle is null);
        foreach (var item in news)
        {
            // SKBitmap.Decode returns null for data it cannot read as an image instead of
            // throwing, so the null check is what proves the thumbnail usable.
            using var image = SkiaSharp.SKBitmap.Decode(_folder.FileOf(item.thumbUrl!));
            Assert.NotNull(image);
            Assert.True(File.Exists(_folder.FileOf(item.url!)));
        }
    }

    [Fact]
    public void Urls_EveryDocument_AbsoluteUnderBaseAndNamingAFile()
    {
        int urls = 0;
        foreach (var path in _folder.Documents())
        {
            using var doc = _folder.Json(path);
            foreach (var (key, value) in ContentFolder.Strings(doc.RootElement))
            {
                // Key names differ in case between documents, hence the comparison that ignores
                // it. Null values and empty strings are no addresses to follow.
                if (!key.EndsWith("url", StringComparison.OrdinalIgnoreCase) || value.Length == 0)
                {
                    continue;
                }

                urls++;
                Assert.True(File.Exists(_folder.FileOf(value)), $"{path}: {key} = {value} names no file");
            }
        }

        // Guards against a pass with hardly any addresses found, as would happen if the key names
        // changed.
        Assert.True(urls > 100, $"only {urls} URLs");
    }

    [Fact]
    public void ItemIds_PicturesGiftsAndDays_NeverShareAnId()
    {
        // Maps an item ID to a text that names its files. The first entry with an ID sets the
        // text, and later entries with that ID must give the same one.
        var owners = new Dictionary<int, string>();
        foreach (var path in _folder.Documents().Where(p => p != ContentPaths.Categories))
        {
            using var doc = _folder.Json(path);
            // Passes over documents with another root key, such as the pages, and lists whose
            // entries have no itemID, such as the news. The length test must come before list[0],
            // which throws on an empty array.
            if (!doc.RootElement.TryGetProperty("dataList", out var list) || list.GetArrayLength() == 0
                || !list[0].TryGetProperty("itemID", out _))
            {
                continue;
            }

            foreach (var entry in _folder.Read<GameDataList>(path).dataList.Where(e => e.itemKind != GameData.ITEM_KIND_MONTH))
            {
                // The same picture in several lists keeps its ID; different files under one ID would mix local files.
                var files = entry.itemKind == GameData.ITEM_KIND_PACK ? entry.childUrl! : entry.pieceUrl + " " + entry.year + entry.month + entry.day;
                // The text of a picture includes its date parts, so two days that show the same
                // piece still count as different owners and need different IDs. The same picture
                // in two category lists gives equal text and may share its ID.
                if (owners.TryGetValue(entry.itemID, out var other))
                {
                    Assert.True(other == files, $"ID {entry.itemID} is used by {other} and by {files} ({path})");
                }
                else
                {
                    owners[entry.itemID] = files;
                }
            }
        }
    }
}
