/*
 * Checks the complete sample catalogue that the shared fixture has built into two folders. One
 * test compares the folders; the others read the first one as a client would, following URLs from
 * the category list to entries and on to picture files. The tests only read, so they can share the
 * fixture in any order.
 */
using Chromavelle.Authoring.Samples;
using Chromavelle.Content.Catalogue;
using Chromavelle.Game.Picture;

namespace Chromavelle.Content.Tests.Catalogue;

[Collection(SampleCatalogueCollection.Name)]
public sealed class SampleCatalogueTests
{
    private readonly SampleCatalogueFixture _sample;

    public SampleCatalogueTests(SampleCatalogueFixture sample)
    {
        _sample = sample;
    }

    [Fact]
    public void Build_CommandAndLibrary_ByteIdenticalFolders()
    {
        // Checked first, with the command's output as the message, because a failed command would
        // otherwise show up only as differing folders.
        Assert.True(_sample.ExitCode == 0, _sample.CommandOutput);
        Assert.Contains($"Built {SamplePictureBuilder.Pictures.Count} pictures", _sample.CommandOutput, StringComparison.Ordinal);
        CatalogueBuildTests.AssertSameFiles(_sample.First, _sample.Second);
    }

    [Fact]
    public void Build_EverySamplePicture_ListedWithFilesOfItsFormat()
    {
        var folder = _sample.Folder;
        var listed = new Dictionary<int, GameData>();
        foreach (var category in folder.Read<CategoryList>(ContentPaths.Categories).dataList.Where(c => !c.bonus))
        {
            foreach (var entry in folder.Read<GameDataList>(folder.PathOf(category.requestUrl!)).dataList.Where(e => e.itemKind != GameData.ITEM_KIND_PACK))
            {
                // Assigning by id lets a picture that appears in several categories count once,
                // with the last entry read being kept.
                listed[entry.itemID] = entry;
            }
        }

        // Sorted ids must match exactly, so missing and extra pictures both fail, and the lookup
        // by id below can't miss.
        Assert.Equal(SamplePictureBuilder.Pictures.Select(p => p.Id).Order(), listed.Keys.Order());
        foreach (var picture in SamplePictureBuilder.Pictures)
        {
            var entry = listed[picture.Id];
            Assert.Equal(picture.Version == 2 ? 2 : 1, entry.version);
            var colors = JsonDocs.Read<ColorDataList>(Util.ReadCompressFile(folder.FileOf(entry.pieceUrl!)));
            Assert.NotEmpty(colors.colors);
            Assert.True(new FileInfo(folder.FileOf(entry.mapUrl!)).Length > 0);
            using var line = SkiaSharp.SKBitmap.Decode(folder.FileOf(entry.imageUrl!));
            Assert.Equal((2048, 2048), (line.Width, line.Height));
            using var thumb = SkiaSharp.SKBitmap.Decode(folder.FileOf(entry.thumbUrl!));
            Assert.NotNull(thumb);
            if (entry.version == 2)
            {
                Assert.True(File.Exists(folder.FileOf(entry.originUrl!)));
            }
            else
            {
                // A version 1 entry carries an empty string here, not null.
                Assert.Equal("", entry.originUrl);
            }
        }
    }

    [Fact]
    public void Build_EveryUrl_NamesAFileOfTheFolder()
    {
        int urls = 0;
        foreach (var path in _sample.Folder.Documents())
        {
            using var doc = _sample.Folder.Json(path);
            foreach (var (key, value) in ContentFolder.Strings(doc.RootElement))
            {
                // Ignoring case covers both a plain url key and names such as pieceUrl. Empty
                // values are skipped because version 1 pictures have no origin file.
                if (key.EndsWith("url", StringComparison.OrdinalIgnoreCase) && value.Length > 0)
                {
                    urls++;
                    Assert.True(File.Exists(_sample.Folder.FileOf(value)), $"{path}: {value}");
                }
            }
        }

        // A lower bound keeps the loop from passing merely because it found few or no URLs.
        Assert.True(urls > 300, urls.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Daily_SampleSet_ThreeMonthsOfSamplePictures()
    {
        var daily = _sample.Folder.Read<GameDataList>(ContentPaths.Daily).dataList;
        var pieces = SamplePictureBuilder.Pictures.Select(p => p.Id).ToHashSet();
        // Daily entries are traced to a picture through their piece URL. ToDictionary throws if
        // two entries here share one, and the lookup below throws for a URL this category lacks.
        var byPiece = _sample.Folder.Read<GameDataList>(ContentPaths.Category(CatalogueBuilder.NewCategoryId)).dataList
            .Where(e => e.itemKind != GameData.ITEM_KIND_PACK).ToDictionary(e => e.pieceUrl!, e => e.itemID);

        // The sequence is compared in order, so month headers must run from newest to oldest.
        Assert.Equal([(2026, 12), (2026, 11), (2026, 10)], daily.Where(e => e.itemKind == GameData.ITEM_KIND_MONTH).Select(e => (e.year, e.month)));
        var days = daily.Where(e => e.itemKind != GameData.ITEM_KIND_MONTH).ToList();
        // December, November and October in full give 92 days, even though the build date is the
        // 23rd.
        Assert.Equal(31 + 30 + 31, days.Count);
        Assert.All(days, d => Assert.Contains(byPiece[d.pieceUrl!], pieces));
        Assert.Contains(days, d => d is { year: 2026, month: 12, day: 23 });
    }
}
