/*
 * Runs the local content server on a temporary cache folder with a fake picture source, checking
 * over HTTP what it serves and on disk which built folders remain. xUnit makes a new instance for
 * each test, so the cache and the HTTP client in the fields belong to one test. Tests start
 * servers through LocalContent.StartAsync; the last two then call SampleContent.EnsureBuiltAsync
 * on the same cache while a server runs. There the order matters: a served folder is expected to
 * go only on a build call made after its server has stopped.
 */
using System.Net;
using Chromavelle.Content.Catalogue;
using Chromavelle.Content.Tests.Catalogue;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Progress;

namespace Chromavelle.Content.Tests.Server;

public sealed class LocalContentTests : IDisposable
{
    private readonly TempFolder _cache = new();
    private readonly HttpClient _http = new();

    /// <summary>
    /// Servers are disposed inside the tests, so none is still running when the cache folder is
    /// released here.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        _cache.Dispose();
    }

    [Fact]
    public async Task Start_SampleCatalogue_AppFollowsUrlsFromDocumentToPictureFile()
    {
        var source = new FakePictureSource();
        await using var server = await LocalContent.StartAsync(_cache.Path, new DateOnly(2026, 12, 23), source);
        var addresses = ContentAddresses.For(server.BaseUrl);

        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl, StringComparison.Ordinal);
        var categories = JsonDocs.Read<CategoryList>(await _http.GetStringAsync(addresses.CategoryUrl));
        var first = categories.dataList[0];
        Assert.StartsWith(server.BaseUrl + "/", first.requestUrl, StringComparison.Ordinal);

        var list = JsonDocs.Read<GameDataList>(await _http.GetStringAsync(first.requestUrl));
        // Packs are passed over, so the chain goes on with an entry whose pieceUrl can be
        // downloaded and compared.
        var picture = list.dataList.First(e => e.itemKind != GameData.ITEM_KIND_PACK);
        var piece = await _http.GetByteArrayAsync(picture.pieceUrl);
        // FileOf maps the URL back to a path under the content root, so equal bytes prove that the
        // address and the file belong together.
        Assert.Equal(File.ReadAllBytes(new ContentFolder(server.ContentRoot, server.BaseUrl).FileOf(picture.pieceUrl!)), piece);

        var pages = JsonDocs.Read<PageItemDataList>(await _http.GetStringAsync(addresses.TopPageUrl));
        using var card = await _http.GetAsync(pages.pages.First(p => p.ItemKind == PageItem.PAGE_ITEM_KIND_OPEN_URL).ThumbUrl);
        Assert.Equal("image/png", card.Content.Headers.ContentType?.MediaType);

        var achievements = JsonDocs.Read<AchievementDataList>(await _http.GetStringAsync(addresses.AchievementUrl));
        var reward = JsonDocs.Read<GameDataList>(await _http.GetStringAsync(achievements.achievements[0].AchievementLevels[0].RewardUrl));
        Assert.NotEmpty(reward.dataList);
        var bonus = JsonDocs.Read<GameDataList>(await _http.GetStringAsync(addresses.RequestDeepLinkUrl + "/spring.json"));
        Assert.NotEmpty(bonus.dataList);

        // The manifest must not be reachable over HTTP, although the other documents under the
        // same base address are.
        using var manifest = await _http.GetAsync(server.BaseUrl + "/" + ContentPaths.Manifest);
        Assert.Equal(HttpStatusCode.NotFound, manifest.StatusCode);
    }

    [Fact]
    public async Task Start_TwoServersOneCache_EachServesItsOwnAddress()
    {
        var source = new FakePictureSource();
        await using var a = await LocalContent.StartAsync(_cache.Path, new DateOnly(2026, 12, 23), source);
        await using var b = await LocalContent.StartAsync(_cache.Path, new DateOnly(2026, 12, 23), source);

        Assert.NotEqual(a.Port, b.Port);
        // Two starts for the same day share one build of the pictures; only the addresses inside
        // the documents differ by server.
        Assert.Equal(1, source.Builds);
        var fromB = await _http.GetStringAsync(ContentAddresses.For(b.BaseUrl).DailyArtUrl);
        Assert.Contains(b.BaseUrl + "/pictures/", fromB, StringComparison.Ordinal);
        Assert.DoesNotContain(a.BaseUrl, fromB, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Start_LaterDayWhileEarlierDayIsServed_ServedFolderKeptUntilItsServerStops()
    {
        var source = new FakePictureSource();
        var day1 = new DateOnly(2026, 12, 23);
        // Not an "await using", because the test has to stop this server midway. The finally block
        // disposes it again, so DisposeAsync must accept a second call.
        var served = await LocalContent.StartAsync(_cache.Path, day1, source);
        try
        {
            await SampleContent.EnsureBuiltAsync(_cache.Path, day1.AddDays(1), source);
            // With the 23rd served and the 24th built but idle, building the 26th must remove the
            // folder of the 24th and keep that of the 23rd.
            var day3 = await SampleContent.EnsureBuiltAsync(_cache.Path, day1.AddDays(3), source);

            Assert.Equal(SampleContent.ContentFolder(_cache.Path, day1, source), served.ContentRoot);
            Assert.True(Directory.Exists(served.ContentRoot));
            Assert.False(Directory.Exists(SampleContent.ContentFolder(_cache.Path, day1.AddDays(1), source)));
            using var still = await _http.GetAsync(ContentAddresses.For(served.BaseUrl).CategoryUrl);
            Assert.Equal(HttpStatusCode.OK, still.StatusCode);

            await served.DisposeAsync();
            // Asking again for a day that is already built returns the same path, and still clears
            // the folder whose server has now stopped.
            Assert.Equal(day3, await SampleContent.EnsureBuiltAsync(_cache.Path, day1.AddDays(3), source));

            Assert.False(Directory.Exists(served.ContentRoot));
            Assert.Equal(1, source.Builds);
        }
        finally
        {
            await served.DisposeAsync();
        }
    }

    [Fact]
    public async Task Start_OtherCatalogueVersionIsServed_ItsFolderKeptUntilItsServerStops()
    {
        var today = new DateOnly(2026, 12, 23);
        var older = new FakePictureSource("fake-1");
        var newer = new FakePictureSource("fake-2");
        var served = await LocalContent.StartAsync(_cache.Path, today, older);
        try
        {
            await SampleContent.EnsureBuiltAsync(_cache.Path, today, newer);

            // Looks for a file inside the folder, since a directory emptied by the cleanup would
            // still exist.
            Assert.True(File.Exists(Path.Combine(served.ContentRoot, ContentPaths.Categories)));

            await served.DisposeAsync();
            await SampleContent.EnsureBuiltAsync(_cache.Path, today, newer);

            // The parent of the content root goes too, which leaves a single directory directly
            // under the cache, the one for "fake-2".
            Assert.False(Directory.Exists(Path.GetDirectoryName(served.ContentRoot)));
            Assert.Single(Directory.GetDirectories(_cache.Path));
        }
        finally
        {
            await served.DisposeAsync();
        }
    }
}
