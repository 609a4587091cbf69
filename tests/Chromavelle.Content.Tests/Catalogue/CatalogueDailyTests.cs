/*
 * Checks the daily picture list that WriteDocuments produces for a given date. The constructor
 * makes the fake pictures in a temporary folder; the Build helper then writes the documents there
 * and reads daily.json back, replacing the result of an earlier call. The tests cover the order of
 * rows, the content of day cells, and that a past day keeps its picture whatever the build date.
 */
using Chromavelle.Content.Catalogue;
using Chromavelle.Game.Picture;

namespace Chromavelle.Content.Tests.Catalogue;

public sealed class CatalogueDailyTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly IReadOnlyList<CataloguePicture> _pictures;

    public CatalogueDailyTests()
    {
        // The pictures must be in the folder before Build runs, because WriteDocuments refuses a
        // picture whose path names no file.
        _pictures = new FakePictureSource().Build(_folder.Path, null, default);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The cases cross the year boundary after one month and after two, and include the 29 days of
    /// February 2024.
    /// </summary>
    [Theory]
    [InlineData("2026-12-23", "2026-12,2026-11,2026-10")]
    [InlineData("2027-01-01", "2027-01,2026-12,2026-11")]
    [InlineData("2024-03-31", "2024-03,2024-02,2024-01")]
    [InlineData("2026-02-28", "2026-02,2026-01,2025-12")]
    public void Daily_AnyDate_MonthRowsThenEveryDayNewestFirst(string date, string months)
    {
        var today = DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture);
        var list = Build(today);

        // Padding gives the "2026-02" form used in the test data. The rows keep their document
        // order, so order is compared too.
        var rows = list.Where(e => e.itemKind == GameData.ITEM_KIND_MONTH).Select(e => $"{e.year:D4}-{e.month:D2}");
        Assert.Equal(months.Split(','), rows);

        // Each month row is followed by all of its days, last day first.
        var expected = new List<(int, int, int)>();
        // A day of -1 marks the month row: December 2026 expects (2026, 12, -1), then days 31 down
        // to 1. Days after the build date are listed as well.
        foreach (var month in months.Split(','))
        {
            int y = int.Parse(month[..4], System.Globalization.CultureInfo.InvariantCulture);
            int m = int.Parse(month[5..], System.Globalization.CultureInfo.InvariantCulture);
            expected.Add((y, m, -1));
            for (int d = DateTime.DaysInMonth(y, m); d >= 1; d--)
            {
                expected.Add((y, m, d));
            }
        }

        // The month row's own day value is replaced by -1, so the test does not depend on it.
        Assert.Equal(expected, list.Select(e => (e.year, e.month, e.itemKind == GameData.ITEM_KIND_MONTH ? -1 : e.day)));
        Assert.All(list.Where(e => e.itemKind == GameData.ITEM_KIND_MONTH), row =>
        {
            Assert.False(string.IsNullOrEmpty(row.title));
            Assert.Null(row.imageUrl);
            Assert.Null(row.pieceUrl);
        });
    }

    [Fact]
    public void Daily_DayCells_PicturesOfTheSetUnderIdsOfTheirDay()
    {
        var list = Build(new DateOnly(2026, 12, 23));
        var days = list.Where(e => e.itemKind != GameData.ITEM_KIND_MONTH).ToList();
        // Build passes no base URL, so piece addresses start with the placeholder.
        var pieces = _pictures.Select(p => "{{CONTENT_BASE}}/" + p.PiecePath).ToHashSet();

        Assert.All(days, d =>
        {
            Assert.Contains(d.pieceUrl!, pieces);
            // The ID is the date written as digits: 5 November 2026 gives 20261105.
            Assert.Equal((d.year * 10000) + (d.month * 100) + d.day, d.itemID);
            Assert.Equal(GameData.ITEM_KIND_FREE_MEDIUM, d.itemKind);
            Assert.False(string.IsNullOrEmpty(d.title));
        });

        // Every picture of the set appears, and neighbouring days differ.
        Assert.Equal(pieces, days.Select(d => d.pieceUrl!).ToHashSet());
        // Pairs each day with the next in the list. Month rows are already filtered out, so the
        // last and first days of adjoining months are compared too.
        Assert.All(days.Zip(days.Skip(1)), pair => Assert.NotEqual(pair.First.pieceUrl, pair.Second.pieceUrl));
    }

    [Fact]
    public void Daily_SameDateBuiltOnDifferentDays_SamePicture()
    {
        // This day falls in both lists: the December build covers October to December, the January
        // build November to January. Its picture must therefore follow from the date, not from the
        // position in the list.
        var december = Build(new DateOnly(2026, 12, 23)).Single(e => e.year == 2026 && e.month == 11 && e.day == 5);
        var january = Build(new DateOnly(2027, 1, 2)).Single(e => e.year == 2026 && e.month == 11 && e.day == 5);

        Assert.Equal(december.pieceUrl, january.pieceUrl);
        Assert.Equal(december.itemID, january.itemID);
    }

    private List<GameData> Build(DateOnly today)
    {
        CatalogueBuilder.WriteDocuments(_folder.Path, _pictures, today);
        return JsonDocs.Read<GameDataList>(File.ReadAllBytes(Path.Combine(_folder.Path, "catalogue", "daily.json"))).dataList;
    }
}
