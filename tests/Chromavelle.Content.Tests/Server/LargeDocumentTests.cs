/*
 * Sends a document many read buffers long through a ContentServer and checks that placeholders are
 * replaced wherever they fall. The test builds the document, gets the expected text with an
 * ordinary string replace and compares it with the GET answer. HEAD and a conditional GET must
 * then agree with that answer in length and tag.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Chromavelle.Content.Server;
using Chromavelle.Content.Tests.Catalogue;

namespace Chromavelle.Content.Tests.Server;

public sealed class LargeDocumentTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Taken from the copier itself, so the edges tested below move with its buffer size.
    /// </summary>
    private const int ServerBuffer = PlaceholderCopier.DefaultBufferSize;
    private readonly TempFolder _folder = new();
    private readonly HttpClient _http = new();
    private ContentServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = _folder.Path });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Dispose();
    }

    // Also run by xunit after DisposeAsync; both steps bear a second call.
    public void Dispose()
    {
        _http.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task Get_DocumentOfManyBuffers_PlaceholdersAcrossBufferEdgesAllReplaced()
    {
        // A placeholder ending at, starting at and straddling each of the server's read boundaries.
        var document = new StringBuilder("{\"a\":\"").Append(ContentBase.Placeholder).Append("\",\"fill\":\"");
        int placeholders = 1;
        for (int edge = 1; edge <= 40; edge++)
        {
            // Where the placeholder starts, relative to the edge. If it is longer than 3
            // characters, edge 1 gives 1, just past the edge, and edge 3 gives 3 minus its length,
            // so only its last 3 characters lie beyond.
            int offset = (edge % ContentBase.Placeholder.Length) - (edge % 3 == 0 ? ContentBase.Placeholder.Length : 0);
            // The fill count is the wanted start minus the current length. Append throws on a
            // negative count, so the buffer must be longer than a placeholder and its shift
            // together.
            document.Append('x', (edge * ServerBuffer) + offset - document.Length).Append(ContentBase.Placeholder);
            placeholders++;
        }

        document.Append(ContentBase.Placeholder).Append("\"}");
        placeholders++;
        File.WriteAllText(Path.Combine(_folder.Path, "big.json"), document.ToString());
        string expected = document.ToString().Replace(ContentBase.Placeholder, _server.BaseUrl, StringComparison.Ordinal);

        using var get = await _http.GetAsync(_server.BaseUrl + "/big.json");
        var body = await get.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(42, placeholders);
        // This compares characters with bytes, which works only while the expected text is ASCII.
        Assert.Equal(expected.Length, body.Length);
        Assert.True(expected == Encoding.UTF8.GetString(body), "The served document differs from the document with its placeholders replaced.");
        Assert.Equal(body.Length, get.Content.Headers.ContentLength);
        // The tag is the first 16 bytes of the SHA-256 of the served bytes, written as 32
        // lowercase hex digits in quotes. It therefore changes with the address put in.
        Assert.Equal("\"" + Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 16)) + "\"", get.Headers.ETag?.Tag);

        using var headRequest = new HttpRequestMessage(HttpMethod.Head, _server.BaseUrl + "/big.json");
        using var head = await _http.SendAsync(headRequest);
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        Assert.Equal(body.Length, head.Content.Headers.ContentLength);

        using var again = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "/big.json");
        again.Headers.IfNoneMatch.Add(get.Headers.ETag!);
        using var notModified = await _http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
    }
}
