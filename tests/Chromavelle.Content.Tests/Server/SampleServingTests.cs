/*
 * Serves the shared sample catalogue over HTTP, once through ContentServer directly and once
 * through the studio's serve command. The direct test follows URLs from the daily document and
 * compares the responses with the files on disk. The command test runs StudioApp in the
 * background, reads the address from its output through SyncWriter and ServingLine, then cancels
 * it and expects the port to be closed. Bad options must end the command with a usage error.
 */
using System.Net;
using System.Text.RegularExpressions;
using Chromavelle.Content.Catalogue;
using Chromavelle.Content.Server;
using Chromavelle.Content.Tests.Catalogue;
using Chromavelle.Game.Picture;
using Chromavelle.Studio;

namespace Chromavelle.Content.Tests.Server;

[Collection(SampleCatalogueCollection.Name)]
public sealed partial class SampleServingTests : IDisposable
{
    /// <summary>
    /// Handed in by the xUnit collection and shared with its other tests, so this class neither
    /// changes nor disposes it.
    /// </summary>
    private readonly SampleCatalogueFixture _sample;
    private readonly HttpClient _http = new();

    public SampleServingTests(SampleCatalogueFixture sample)
    {
        _sample = sample;
    }

    public void Dispose() => _http.Dispose();

    [Fact]
    public async Task Serve_SampleCatalogue_PictureFilesByTheirDocumentUrls()
    {
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = _sample.First });
        var addresses = ContentAddresses.For(server.BaseUrl);
        var folder = new ContentFolder(_sample.First, server.BaseUrl);

        var daily = JsonDocs.Read<GameDataList>(await _http.GetStringAsync(addresses.DailyArtUrl));
        // Single also fails when the date occurs twice, so the document must hold exactly one
        // entry for the day.
        var today = daily.dataList.Single(e => e is { year: 2026, month: 12, day: 23 });
        // A null type means that the content type of that file is not checked.
        foreach (var (url, type) in new[] { (today.imageUrl!, "image/png"), (today.thumbUrl!, "image/png"), (today.pieceUrl!, null), (today.mapUrl!, null) })
        {
            using var response = await _http.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // HttpClient does not decompress by default, so a compressed response would show its
            // encoding here.
            Assert.Null(response.Content.Headers.ContentEncoding.FirstOrDefault());
            if (type is not null)
            {
                Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
            }

            // Stored unchanged by the app, so the bytes on the wire must be the file's.
            Assert.Equal(File.ReadAllBytes(folder.FileOf(url)), await response.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task ServeCommand_ContentFolder_ServesUntilCancelled()
    {
        // The token also fires by itself after 30 seconds, which ends a command that the test has
        // not stopped by then.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var output = new SyncWriter();
        // Port 0 lets the system pick a free port, so the real address is known only from what the
        // command prints.
        var run = StudioApp.RunAsync(["serve", "--content", _sample.First, "--port", "0"], output, TextWriter.Null, stop.Token);

        string? baseUrl = null;
        // Polls for about 5 seconds (200 times 25 ms) and stops early if the command ends, so that
        // a failed start is reported with its output by the assertion below.
        for (int i = 0; i < 200 && baseUrl is null && !run.IsCompleted; i++)
        {
            await Task.Delay(25);
            baseUrl = ServingLine().Match(output.ToString()) is { Success: true } m ? m.Groups[1].Value : null;
        }

        Assert.True(baseUrl is not null, output.ToString());
        var categories = JsonDocs.Read<CategoryList>(await _http.GetStringAsync(ContentAddresses.For(baseUrl).CategoryUrl));
        Assert.All(categories.dataList.Where(c => !c.bonus), c => Assert.StartsWith(baseUrl + "/", c.requestUrl, StringComparison.Ordinal));

        // Cancelling is the normal way to stop, so the exit code is Ok. Awaiting the run first
        // makes sure the server is down before the last request is expected to fail.
        await stop.CancelAsync();
        Assert.Equal(StudioApp.Ok, await run);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _http.GetAsync(baseUrl + "/" + ContentPaths.Categories));
    }

    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--bind", "not-an-address")]
    public async Task ServeCommand_BadOption_UsageError(string option, string value)
    {
        using var error = new StringWriter();
        int code = await StudioApp.RunAsync(["serve", "--content", _sample.First, option, value], TextWriter.Null, error);

        Assert.Equal(StudioApp.BadUsage, code);
        Assert.Contains(option, error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Group 1 is the address without a trailing slash, which is why callers add "/" before a path.
    /// </summary>
    [GeneratedRegex(@"at (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ServingLine();

    /// <summary>The command writes from its own task while the test reads.</summary>
    private sealed class SyncWriter : StringWriter
    {
        private readonly Lock _lock = new();

        /// <summary>
        /// The line is appended under the lock that ToString takes, so the reader cannot catch an
        /// address with half its port number.
        /// </summary>
        public override void WriteLine(string? value)
        {
            lock (_lock)
            {
                base.WriteLine(value);
            }
        }

        public override string ToString()
        {
            lock (_lock)
            {
                return base.ToString();
            }
        }
    }
}
