/*
 * Runs a real ContentServer on the loopback interface and checks its answers over HTTP. xunit
 * creates the class anew for each test: InitializeAsync starts a server, the test sends its
 * requests, then DisposeAsync stops the server and Dispose closes the client. The content folder
 * is shared by the tests, so they must leave its files unchanged. Ordinary requests go through
 * HttpClient, while paths that it would tidy up before sending go through RawHttp.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Chromavelle.Content.Server;

namespace Chromavelle.Content.Tests.Server;

public sealed class ContentServerTests : IClassFixture<ContentFolderFixture>, IAsyncLifetime, IDisposable
{
    private readonly ContentFolderFixture _folder;
    private readonly HttpClient _http = new();
    private ContentServer _server = null!;

    public ContentServerTests(ContentFolderFixture folder)
    {
        _folder = folder;
    }

    public async Task InitializeAsync()
    {
        // Port 0 asks for any free port, so the tests have to read the address back from the
        // server.
        _server = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = _folder.Root, Port = 0 });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
    }

    public void Dispose() => _http.Dispose();

    [Fact]
    public async Task Start_FreePort_BaseUrlIsLoopbackWithBoundPort()
    {
        Assert.NotEqual(0, _server.Port);
        Assert.Equal($"http://127.0.0.1:{_server.Port}", _server.BaseUrl);
        using var response = await _http.GetAsync(_server.BaseUrl + "/docs/plain.json");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task Get_DocumentWithPlaceholder_UrlsUnderServerBaseAndJsonType()
    {
        using var response = await _http.GetAsync(_server.BaseUrl + "/docs/list.json");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("utf-8", response.Content.Headers.ContentType?.CharSet);
        var body = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain(ContentBase.Placeholder, body, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(body);
        Assert.Equal(_server.BaseUrl + "/pictures/7/image", doc.RootElement.GetProperty("dataList")[0].GetProperty("imageUrl").GetString());
        Assert.Equal(_server.BaseUrl, doc.RootElement.GetProperty("self").GetString());
        // Content-Length counts bytes and body.Length counts characters; they agree because this
        // body is plain ASCII. The header must give the length after replacement, which can differ
        // from the size of the file on disk.
        Assert.Equal(body.Length, response.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task Get_ForeignHostHeader_AddressStillFromServer()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "/docs/list.json");
        // The request still goes to the loopback address and only the Host header differs. A
        // server that built its links from that header would put the foreign name in the document.
        request.Headers.Host = "attacker.example:80";
        using var response = await _http.SendAsync(request);

        var body = await response.Content.ReadAsStringAsync();
        Assert.Contains(_server.BaseUrl + "/pictures/7/image", body, StringComparison.Ordinal);
        Assert.DoesNotContain("attacker", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Get_PublicBaseUrlConfigured_SubstitutesConfiguredAddress()
    {
        await using var server = await ContentServer.StartAsync(new ContentServerOptions
        {
            ContentRoot = _folder.Root,
            PublicBaseUrl = "https://cdn.example.com/content/",
        });

        // BaseUrl is the configured public address here, so it is swapped for the loopback address
        // and the real port to reach the server. The request path has no content prefix, because
        // the folder is served from the server's own root.
        var body = await _http.GetStringAsync(server.BaseUrl.Replace("https://cdn.example.com/content", $"http://127.0.0.1:{server.Port}", StringComparison.Ordinal) + "/docs/list.json");

        Assert.Equal("https://cdn.example.com/content", server.BaseUrl);
        // The configured address ends in a slash and BaseUrl does not, so one slash joins it to
        // the path. The quotes in the searched text make the whole value match.
        Assert.Contains("\"https://cdn.example.com/content/pictures/7/image\"", body, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/pictures/7/image", "application/octet-stream")]
    [InlineData("/docs/plain.json", "application/json")]
    [InlineData("/pages/a.html", "text/html")]
    public async Task Get_File_ContentTypeByExtension(string path, string mediaType)
    {
        using var response = await _http.GetAsync(_server.BaseUrl + path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(mediaType, response.Content.Headers.ContentType?.MediaType);
        // This header tells a browser not to guess another type from the content, which matters
        // for files sent as octet-stream because they have no extension.
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
    }

    [Fact]
    public async Task Get_PictureFile_BytesUnchanged()
    {
        var bytes = await _http.GetByteArrayAsync(_server.BaseUrl + "/pictures/7/image");
        Assert.Equal(ContentFolderFixture.PictureBytes, bytes);
    }

    [Theory]
    [InlineData("/pictures/7/image")]
    [InlineData("/docs/list.json")]
    public async Task Get_MatchingValidators_NotModified(string path)
    {
        using var first = await _http.GetAsync(_server.BaseUrl + path);
        var etag = first.Headers.ETag;
        var lastModified = first.Content.Headers.LastModified;
        Assert.NotNull(etag);
        Assert.NotNull(lastModified);

        using var byTag = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + path);
        byTag.Headers.IfNoneMatch.Add(etag);
        using var tagResponse = await _http.SendAsync(byTag);
        Assert.Equal(HttpStatusCode.NotModified, tagResponse.StatusCode);
        Assert.Empty(await tagResponse.Content.ReadAsByteArrayAsync());
        // A 304 repeats the tag, so the client can tell which stored copy is still current.
        Assert.Equal(etag, tagResponse.Headers.ETag);

        using var byDate = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + path);
        byDate.Headers.IfModifiedSince = lastModified;
        using var dateResponse = await _http.SendAsync(byDate);
        Assert.Equal(HttpStatusCode.NotModified, dateResponse.StatusCode);

        using var otherTag = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + path);
        // If-None-Match takes precedence over If-Modified-Since. Here the tag differs and the date
        // matches, so a server that went by the date would answer 304.
        otherTag.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"something-else\""));
        otherTag.Headers.IfModifiedSince = lastModified;
        using var otherResponse = await _http.SendAsync(otherTag);
        Assert.Equal(HttpStatusCode.OK, otherResponse.StatusCode);
    }

    [Fact]
    public async Task Get_SubstitutedDocument_EtagDependsOnServedAddress()
    {
        // Both servers run at once and so hold different ports, which puts a different address in
        // each copy of the document.
        await using var other = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = _folder.Root });

        using var a = await _http.GetAsync(_server.BaseUrl + "/docs/list.json");
        using var b = await _http.GetAsync(other.BaseUrl + "/docs/list.json");

        // Same file, different bytes on the wire: a cache must not take one server's copy for the other's.
        Assert.NotEqual(a.Headers.ETag, b.Headers.ETag);
    }

    [Fact]
    public async Task Head_File_HeadersWithoutBody()
    {
        // The GET supplies the expected values: HEAD must report the length and tag of the
        // document after replacement, though it sends no body.
        using var get = await _http.GetAsync(_server.BaseUrl + "/docs/list.json");
        using var request = new HttpRequestMessage(HttpMethod.Head, _server.BaseUrl + "/docs/list.json");
        using var head = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(get.Content.Headers.ContentLength, head.Content.Headers.ContentLength);
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        Assert.Equal("application/json", head.Content.Headers.ContentType?.MediaType);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    [InlineData("PATCH")]
    [InlineData("OPTIONS")]
    public async Task Send_WriteMethod_MethodNotAllowed(string method)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), _server.BaseUrl + "/docs/plain.json")
        {
            Content = new StringContent("{}"),
        };
        using var response = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        Assert.Contains("GET", response.Content.Headers.Allow);
        // The status alone would not reveal a write, so the file is read back from disk.
        Assert.Equal("{\"a\":1}", File.ReadAllText(Path.Combine(_folder.Root, "docs", "plain.json")));
    }

    /// <summary>
    /// Paths that climb out of the root in plain or encoded form, that are oddly formed, or that
    /// reach a hidden file or a link leading outside. Some would name an existing file once tidied:
    /// /./docs/plain.json would become /docs/plain.json, yet the server must refuse it as it
    /// stands. xunit fills in 404 where a case gives no status.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/docs/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2E%2E/secret.txt")]
    [InlineData("/docs/%2e%2e/plain.json")]
    [InlineData("/docs/%252e%252e/plain.json")]
    [InlineData("/docs%2f..%2f..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/docs\\..\\..\\secret.txt")]
    [InlineData("/./docs/plain.json")]
    [InlineData("//docs/plain.json")]
    [InlineData("/docs//plain.json")]
    [InlineData("/%00/plain.json", 400)] // Kestrel refuses the request before it reaches the folder
    [InlineData("/C:/Windows/win.ini")]
    [InlineData("/etc/passwd")]
    [InlineData("/.hidden")]
    [InlineData("/outside-link.txt")]
    [InlineData("/outside-dir/secret.json")]
    [InlineData("/docs/plain.json.")]
    [InlineData("/missing.json")]
    public async Task Get_PathOutsideOrMalformed_NotFound(string target, int expected = 404)
    {
        // HttpClient's Uri would collapse dot segments and turn backslashes into slashes before
        // sending, so the server would not see such targets as written.
        Assert.Equal(expected, await RawHttp.StatusAsync(_server.Port, "GET", target));
    }

    [Theory]
    [InlineData("/")]
    [InlineData("/docs")]
    [InlineData("/docs/")]
    [InlineData("/pictures/7")]
    public async Task Get_Directory_NotFound(string target)
    {
        // These folders exist, but the server must give neither a listing nor a default page.
        Assert.Equal(404, await RawHttp.StatusAsync(_server.Port, "GET", target));
    }

    /// <summary>
    /// %37 is the digit 7, so ordinary escapes are decoded. A query does not affect the lookup, and
    /// a link is followed when its target lies inside the root.
    /// </summary>
    [Theory]
    [InlineData("/docs/plain.json")]
    [InlineData("/docs/plain.json?v=1")]
    [InlineData("/inside-link.json")]
    [InlineData("/pictures/%37/image")]
    public async Task Get_PlainPathOrLinkInside_Served(string target)
    {
        Assert.Equal(200, await RawHttp.StatusAsync(_server.Port, "GET", target));
    }

    [Fact]
    public async Task Start_MissingFolder_ClearError()
    {
        // A missing folder must fail at start, not at the first request, and the message must name
        // it.
        var error = await Assert.ThrowsAsync<DirectoryNotFoundException>(() =>
            ContentServer.StartAsync(new ContentServerOptions { ContentRoot = Path.Combine(_folder.Parent, "nope") }));
        Assert.Contains("nope", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Start_PortTaken_IOException()
    {
        // The server started for this test still holds the port. ThrowsAsync accepts only the
        // exact type, so an exception derived from IOException would fail the test.
        var error = await Assert.ThrowsAsync<IOException>(() =>
            ContentServer.StartAsync(new ContentServerOptions { ContentRoot = _folder.Root, Port = _server.Port }));
        Assert.Contains(_server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Stop_Disposed_PortReleased()
    {
        var server = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = _folder.Root });
        int port = server.Port;
        await server.StopAsync();
        // The server is already stopped at this point, so DisposeAsync must cope with that.
        await server.DisposeAsync();

        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _http.GetAsync($"http://127.0.0.1:{port}/docs/plain.json"));
    }
}
