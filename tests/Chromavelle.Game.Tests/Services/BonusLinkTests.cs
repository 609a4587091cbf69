/*
 * Covers the steps a bonus link goes through apart from the running game: parsing it into a path
 * and an id, building the document address from the path, and remembering claimed ids in a file.
 * Parsing and address building return null for input they refuse. The file tests use a temp
 * folder, an in-memory log and a supplied clock. They keep three states of the claim file apart:
 * absent, damaged and unreadable.
 */
using System.Text;
using Chromavelle.Engine.IO;
using Chromavelle.Game.Services.DeepLinks;

namespace Chromavelle.Game.Tests.Services;

public sealed class BonusLinkTests
{
    private const string Web = "https://chromavelle.example/bonus";

    /// <summary>
    /// The scheme ignores case but must match whole, so "apple" is not "app". When id is repeated
    /// the first one counts. An id must fit an int, and 2147483648 is one too large, which makes
    /// the entire link null instead of giving it id 0.
    /// </summary>
    [Theory]
    [InlineData("app://spring?id=12", "spring", 12)]
    [InlineData("APP://spring?id=12", "spring", 12)]
    [InlineData("app://spring?ref=x&id=12&id=13", "spring", 12)]
    [InlineData("app://seasons/spring?id=7", "seasons/spring", 7)]
    [InlineData("app://spring?id=-3", "spring", -3)]
    [InlineData("app://spring", null, 0)]
    [InlineData("app://spring?ref=1", null, 0)]
    [InlineData("app://spring?id=x", null, 0)]
    [InlineData("app://spring?id=2147483648", null, 0)]
    [InlineData("app://spring?id=1=2", null, 0)]
    [InlineData("app://?id=4", null, 0)]
    [InlineData("apple://spring?id=12", null, 0)]
    [InlineData("https://chromavelle.example/bonus?bonus=spring&id=12", null, 0)]
    public void ParseAppLink_Table(string url, string? path, int id)
    {
        var link = BonusLink.ParseAppLink(url, "app");

        Assert.Equal(path is null ? null : new BonusLink(path, id), link);
    }

    /// <summary>
    /// Unlike app links, web links take the last value of a repeated key: bonus=a, id=12, id=13,
    /// bonus=b gives b and 13. A doubled question mark and a trailing space are tolerated, but both
    /// keys are required.
    /// </summary>
    [Theory]
    [InlineData(Web + "?bonus=spring&id=12", "spring", 12)]
    [InlineData(Web + "/x?bonus=a&id=12&id=13&bonus=b", "b", 13)]
    [InlineData(Web + "??bonus=spring&id=12 ", "spring", 12)]
    [InlineData(Web + "?bonus=spring", null, 0)]
    [InlineData(Web + "?id=12&ref=x", null, 0)]
    [InlineData(Web, null, 0)]
    [InlineData("https://elsewhere.example/?bonus=spring&id=12", null, 0)]
    public void ParseWebLink_Table(string url, string? path, int id)
    {
        var link = BonusLink.ParseWebLink(url, Web);

        Assert.Equal(path is null ? null : new BonusLink(path, id), link);
    }

    /// <summary>
    /// A path may only consist of plain segments below the base. Dots, percent signs, backslashes,
    /// empty segments, a leading slash and a query each give null, as do a missing base and a file:
    /// base. The base works with or without its final slash.
    /// </summary>
    [Theory]
    [InlineData("http://h:8/bonus", "spring", "http://h:8/bonus/spring.json")]
    [InlineData("http://h:8/bonus/", "spring", "http://h:8/bonus/spring.json")]
    [InlineData("http://h:8/bonus", "a/b-c_9", "http://h:8/bonus/a/b-c_9.json")]
    [InlineData("http://h:8/bonus", "..", null)]
    [InlineData("http://h:8/bonus", "a/../../secret", null)]
    [InlineData("http://h:8/bonus", "%2e%2e/secret", null)]
    [InlineData("http://h:8/bonus", "a%2Fb", null)]
    [InlineData("http://h:8/bonus", "a//b", null)]
    [InlineData("http://h:8/bonus", "/etc/passwd", null)]
    [InlineData("http://h:8/bonus", "evil.example/x", null)]
    [InlineData("http://h:8/bonus", "@evil.example", null)]
    [InlineData("http://h:8/bonus", "a\\..\\b", null)]
    [InlineData("http://h:8/bonus", "spring?x=1", null)]
    [InlineData("file:///bonus", "spring", null)]
    [InlineData(null, "spring", null)]
    public void DocumentUrl_StaysUnderTheBonusBase(string? root, string path, string? expected)
    {
        Assert.Equal(expected, BonusLink.DocumentUrl(root, path)?.AbsoluteUri);
    }

    [Fact]
    public void ClaimedFile_SkipsPartsThatAreNoNumberAndWritesNewestFirst()
    {
        using var folder = new TempFolder();
        var log = new MemoryLog();
        var path = Path.Combine(folder.Path, ClaimedLinkFile.CACHE_BONUS);
        var file = new ClaimedLinkFile(path, log, () => new DateTime(2026, 12, 25, 8, 0, 0));
        // A file that does not exist yet gives an empty list, not null, because null is the answer
        // for a file that cannot be read.
        Assert.Equal([], file.LoadLocalCacheBonus());

        File.WriteAllText(path, "12,x,7");
        var ids = file.LoadLocalCacheBonus()!;
        Assert.Equal([12, 7], ids);
        // The order is the caller's doing: the new id is inserted at the front and the serializer
        // keeps the list order, hence "5,12,7". The unreadable part "x" disappears with this save.
        ids.Insert(0, 5);
        Assert.True(file.SaveLocalCacheBonus(ClaimedLinkFile.SerialListBonusID(ids)));

        Assert.Equal("5,12,7", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void ClaimedFile_Damaged_IsSetAsideAndItsReadableIdsStayClaimed()
    {
        using var folder = new TempFolder();
        var log = new MemoryLog();
        var path = Path.Combine(folder.Path, ClaimedLinkFile.CACHE_BONUS);
        // Two complete ids are followed by a zero byte and by 0xFF and 0xFE, which can never occur
        // in valid UTF-8.
        byte[] torn = [.. Encoding.ASCII.GetBytes("12,7"), 0, 0, 0xFF, 0xFE];
        File.WriteAllBytes(path, torn);
        var file = new ClaimedLinkFile(path, log, () => new DateTime(2026, 12, 25, 8, 0, 0));

        Assert.Equal([12, 7], file.LoadLocalCacheBonus());

        Assert.Equal("12,7", File.ReadAllText(path));
        // The name of the set-aside copy depends on the time, so the test gives the same fixed
        // moment here and to the file's clock. The copy must hold the original bytes unchanged,
        // while the main file now holds just the ids that were rescued.
        var aside = DamagedFile.AsideName(path, new DateTime(2026, 12, 25, 8, 0, 0));
        Assert.Equal(torn, File.ReadAllBytes(aside));
        Assert.Contains(log.Lines, l => l.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void ClaimedFile_Unreadable_GivesNoIdsSoNothingIsGranted()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, ClaimedLinkFile.CACHE_BONUS);
        // A directory at the file's path makes reading fail without depending on permissions. The
        // result has to be null, since an empty list would look as if nothing had been claimed yet
        // and a bonus could be granted again.
        Directory.CreateDirectory(path);
        var log = new MemoryLog();

        Assert.Null(new ClaimedLinkFile(path, log, () => DateTime.Now).LoadLocalCacheBonus());
        Assert.True(Directory.Exists(path));
        Assert.Contains(log.Lines, l => l.Contains("cannot be read", StringComparison.Ordinal));
    }
}
