/*
 * Builds catalogues from fake pictures in temporary folders and checks the placeholder URLs,
 * repeatable output, the effect of the date and the refusal of bad arguments. xUnit creates a new
 * instance for each test case, so each gets its own TempFolder, disposed afterwards. Files and
 * AssertSameFiles compare two builds by relative path and content.
 */
using Chromavelle.Content.Catalogue;

namespace Chromavelle.Content.Tests.Catalogue;

public sealed class CatalogueBuildTests : IDisposable
{
    /// <summary>
    /// A fixed date instead of the clock keeps the builds repeatable.
    /// </summary>
    private static readonly DateOnly s_today = new(2026, 12, 23);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Build_NoBaseUrl_EveryUrlStartsWithPlaceholder()
    {
        // No base URL is given, so the documents should carry the placeholder. The reader below
        // gets the same base, which lets FileOf turn each URL back into a file.
        CatalogueBuilder.Build(_folder.Path, new FakePictureSource(), s_today);
        var folder = new ContentFolder(_folder.Path, ContentBase.Placeholder);

        int urls = 0;
        foreach (var path in folder.Documents())
        {
            using var doc = folder.Json(path);
            foreach (var (key, value) in ContentFolder.Strings(doc.RootElement))
            {
                // Ignoring case catches both "imageUrl" and "ThumbUrl" style keys; empty values
                // are passed over.
                if (key.EndsWith("url", StringComparison.OrdinalIgnoreCase) && value.Length > 0)
                {
                    urls++;
                    Assert.True(File.Exists(folder.FileOf(value)), value);
                }
            }
        }

        // Without a minimum count the test would also pass if the loop found no URL at all.
        Assert.True(urls > 100);
    }

    [Fact]
    public void Build_TwiceIntoTwoFolders_ByteIdentical()
    {
        // Each build gets its own picture source, so nothing remembered from the first can
        // influence the second.
        CatalogueBuilder.Build(_folder.File("a"), new FakePictureSource(), s_today, "http://example.test");
        CatalogueBuilder.Build(_folder.File("b"), new FakePictureSource(), s_today, "http://example.test");

        AssertSameFiles(_folder.File("a"), _folder.File("b"));
    }

    [Fact]
    public void Build_OtherDate_OnlyDateDependentDocumentsDiffer()
    {
        // The 23rd and 24th lie in the same month, so the daily list, which covers whole months,
        // must not change. A date at a month's end would move that list as well and break the
        // expectation below.
        CatalogueBuilder.Build(_folder.File("a"), new FakePictureSource(), s_today);
        CatalogueBuilder.Build(_folder.File("b"), new FakePictureSource(), s_today.AddDays(1));

        // Names come from folder a, so a file missing from b makes ReadAllBytes throw rather than
        // slip through.
        var differing = Files(_folder.File("a")).Where(f => !File.ReadAllBytes(Path.Combine(_folder.File("a"), f))
            .SequenceEqual(File.ReadAllBytes(Path.Combine(_folder.File("b"), f))));
        // Relative paths use backslashes on Windows, while ContentPaths uses forward slashes.
        Assert.Equal([ContentPaths.Pages], differing.Select(f => f.Replace('\\', '/')));
    }

    [Theory]
    [InlineData("ftp://example.com")]
    [InlineData("example.com/art")]
    [InlineData("http://example.com/?q=1")]
    [InlineData("http://user@example.com")]
    [InlineData("")]
    public void Build_BadBaseUrl_ArgumentExceptionBeforePictures(string baseUrl)
    {
        var source = new FakePictureSource();

        Assert.Throws<ArgumentException>(() => CatalogueBuilder.Build(_folder.Path, source, s_today, baseUrl));
        // The fake source counts its builds; zero shows that the address is checked before any
        // picture is made.
        Assert.Equal(0, source.Builds);
    }

    [Fact]
    public void WriteDocuments_BadPictureList_ArgumentExceptionNamingTheProblem()
    {
        // Starts from a valid list with its files on disk, so each call below fails for the one
        // thing changed in it.
        var pictures = new FakePictureSource().Build(_folder.Path, null, default);

        Assert.Contains("at least one", Assert.Throws<ArgumentException>(() => CatalogueBuilder.WriteDocuments(_folder.Path, [], s_today)).Message, StringComparison.Ordinal);
        // Appending pictures[1] again puts the same picture in the list twice.
        Assert.Contains("12", Assert.Throws<ArgumentException>(() =>
            CatalogueBuilder.WriteDocuments(_folder.Path, [.. pictures, pictures[1]], s_today)).Message, StringComparison.Ordinal);
        Assert.Contains("pictures/nowhere", Assert.Throws<ArgumentException>(() =>
            CatalogueBuilder.WriteDocuments(_folder.Path, [pictures[0] with { MapPath = "pictures/nowhere" }], s_today)).Message, StringComparison.Ordinal);
        // One above the maximum is the smallest ID that is too large.
        Assert.Throws<ArgumentException>(() => CatalogueBuilder.WriteDocuments(_folder.Path, [pictures[0] with { ItemId = CatalogueBuilder.MaxPictureId + 1 }], s_today));
    }

    [Fact]
    public void Addresses_ForBase_PointAtTheDocuments()
    {
        // The trailing slash must be dropped, or joined addresses would read "5000//catalogue".
        var addresses = ContentAddresses.For("http://127.0.0.1:5000/");

        Assert.Equal("http://127.0.0.1:5000", addresses.BaseUrl);
        Assert.Equal("http://127.0.0.1:5000/catalogue/categories.json", addresses.CategoryUrl);
        Assert.Equal("http://127.0.0.1:5000/bonus", addresses.RequestDeepLinkUrl);
        Assert.All(new[] { addresses.AdConfigUrl, addresses.AdDisplayConfigUrl, addresses.DailyArtUrl, addresses.AchievementUrl, addresses.TopPageUrl, addresses.NewsUrl },
            url => Assert.EndsWith(".json", url, StringComparison.Ordinal));
    }

    /// <summary>
    /// Sorted relative paths let two folders with different roots be compared as plain lists.
    /// </summary>
    internal static List<string> Files(string root) =>
        [.. Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal)];

    internal static void AssertSameFiles(string a, string b)
    {
        var files = Files(a);
        // Comparing names first reports a missing or extra file before any content is read.
        Assert.Equal(files, Files(b));
        foreach (var file in files)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(a, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, file))), file + " differs");
        }
    }
}
