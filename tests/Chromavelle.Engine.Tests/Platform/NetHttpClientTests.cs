/*
 * Runs NetHttpClient against a loopback server in the same process, so that real sockets, headers
 * and timeouts are involved but no outside host is needed. A test first registers a canned
 * response or a handler that writes raw HTTP, then calls Get and passes the operation to Await,
 * which blocks until it is done. The results fall into success, HTTP error, network error and too
 * large, and the error text tells the two kinds of timeout apart. Server and client are made anew
 * for each test case, so changing a timeout in one test does not reach another.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Chromavelle.Engine.Platform;

namespace Chromavelle.Engine.Tests.Platform;

public sealed class NetHttpClientTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    /// <summary>
    /// The limit of 10,000 bytes is what the size tests are built around. Tests about stalls
    /// replace the idle timeout with a shorter one before they call Get.
    /// </summary>
    private readonly NetHttpClient _client = new() { IdleTimeout = TimeSpan.FromSeconds(10), MaxResponseBytes = 10_000 };

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    private static HttpOperation Await(HttpOperation op)
    {
        // Polls because the operation completes on its own. The 20 s allowed here exceed the 10 s
        // idle timeout, so a stalled request can report its own error before the test gives up.
        Assert.True(SpinWait.SpinUntil(() => op.IsDone, TimeSpan.FromSeconds(20)), $"{op.Url} never completed.");
        return op;
    }

    [Fact]
    public void Get_Success_ReturnsTheBodyBytes()
    {
        // The bytes 250 and 255 cannot occur in UTF-8 text, so a client that passed the body
        // through a string would change them.
        var body = new byte[] { 0, 1, 2, 250, 255 };
        _server.Respond("/file.bin", 200, body);

        var op = Await(_client.Get(_server.Url("/file.bin")));

        Assert.Equal(HttpResult.Success, op.Result);
        Assert.Equal(200, op.StatusCode);
        Assert.Equal(body, op.Data);
        Assert.Null(op.Error);
    }

    [Fact]
    public void Get_BodySentWithContentEncodingGzip_ReturnsTheRawBytesAsSent()
    {
        var memory = new MemoryStream();
        // The gzip stream must be closed before ToArray is called, because it writes its last
        // block and trailer only then.
        using (var gzip = new System.IO.Compression.GZipStream(memory, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(Encoding.UTF8.GetBytes("""{"colors":[]}"""));
        }

        var compressed = memory.ToArray();
        _server.Route("/piece.gz", async (stream, token) =>
        {
            var head = $"HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Type: application/gzip\r\nContent-Encoding: gzip\r\nContent-Length: {compressed.Length}\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
            await stream.WriteAsync(compressed, token);
        });

        var op = Await(_client.Get(_server.Url("/piece.gz")));

        Assert.Equal(HttpResult.Success, op.Result);
        // The body must equal the compressed bytes. Automatic decompression in the HTTP handler
        // would return the JSON text and fail here.
        Assert.Equal(compressed, op.Data);
    }

    [Fact]
    public void Get_ErrorStatus_IsAnHttpErrorWithStatusAndBody()
    {
        _server.Respond("/gone", 404, Encoding.UTF8.GetBytes("no such picture"));

        var op = Await(_client.Get(_server.Url("/gone")));

        Assert.Equal(HttpResult.HttpError, op.Result);
        Assert.Equal(404, op.StatusCode);
        // The body of an error response is kept and readable as text, so a 404 differs from a
        // network error, which has no status.
        Assert.Equal("no such picture", op.Text);
        Assert.False(op.IsSuccess);
    }

    [Fact]
    public void Get_RefusedConnection_IsANetworkError()
    {
        // Port 0 lets the system pick a free port. Stopping the listener again leaves an address
        // where nothing accepts, so the connection is refused at once and needs no timeout.
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var op = Await(_client.Get($"http://127.0.0.1:{port}/list.json"));

        Assert.Equal(HttpResult.NetworkError, op.Result);
        // Status 0 means that no response arrived.
        Assert.Equal(0, op.StatusCode);
        Assert.False(string.IsNullOrEmpty(op.Error));
    }

    /// <summary>
    /// One byte over the limit of 10,000 is enough to fail. With a stated length the client can
    /// tell from the header; a chunked body has none, so the excess shows only while the bytes are
    /// counted.
    /// </summary>
    [Theory]
    [InlineData(false, 10_001)]
    [InlineData(true, 10_001)]
    [InlineData(true, 50_000)]
    public void Get_BodyOverTheLimit_IsTooLarge_WithOrWithoutALength(bool chunked, int size)
    {
        _server.Respond("/big", 200, new byte[size], chunked);

        var op = Await(_client.Get(_server.Url("/big")));

        Assert.Equal(HttpResult.TooLarge, op.Result);
        Assert.Null(op.Data);
    }

    [Fact]
    public void Get_BodyExactlyAtTheLimit_Succeeds()
    {
        // Together with the 10,001 case this fixes the limit as inclusive. Chunked sending makes
        // the client count the bytes itself.
        _server.Respond("/edge", 200, new byte[10_000], chunked: true);

        var op = Await(_client.Get(_server.Url("/edge")));

        Assert.Equal(HttpResult.Success, op.Result);
        Assert.Equal(10_000, op.Data!.Length);
    }

    [Fact]
    public void Get_ServerThatNeverAnswers_TimesOutAsANetworkError()
    {
        // The handler accepts the request but sends not even a status line, and ends only when its
        // token is cancelled.
        _server.Route("/stall", (stream, token) => Task.Delay(Timeout.Infinite, token));
        _client.IdleTimeout = TimeSpan.FromMilliseconds(300);

        var op = Await(_client.Get(_server.Url("/stall")));

        Assert.Equal(HttpResult.NetworkError, op.Result);
        Assert.Contains("no data for", op.Error);
    }

    [Fact]
    public void Get_BodyThatStallsHalfway_TimesOutAsANetworkError()
    {
        _server.Route("/half", async (stream, token) =>
        {
            // Announces 100 bytes and sends 10, so the client has a valid status and a partial
            // body when the data stops.
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n0123456789"u8.ToArray(), token);
            await stream.FlushAsync(token);
            await Task.Delay(Timeout.Infinite, token);
        });
        _client.IdleTimeout = TimeSpan.FromMilliseconds(300);

        var op = Await(_client.Get(_server.Url("/half")));

        Assert.Equal(HttpResult.NetworkError, op.Result);
        Assert.Contains("no data for", op.Error);
        // The ten bytes that did arrive are not handed out, so a caller cannot take a cut-off body
        // for a whole one.
        Assert.Null(op.Data);
    }

    [Fact]
    public void Get_SlowButSteadyBody_CompletesPastTheIdleTimeout()
    {
        // Ten chunks 150 ms apart: 1.5 s in all against an idle timeout of 0.5 s.
        var body = new byte[2000];
        Random.Shared.NextBytes(body);
        _server.Route("/slow", async (stream, token) =>
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), token);
            // The body length must stay a multiple of 200: the last slice starts at 1800 and ends
            // exactly at 2000. With 2100 bytes the last slice would run past the array and
            // AsMemory would throw.
            for (int offset = 0; offset < body.Length; offset += 200)
            {
                await Task.Delay(150, token);
                await stream.WriteAsync(body.AsMemory(offset, 200), token);
                await stream.FlushAsync(token);
            }
        });
        _client.IdleTimeout = TimeSpan.FromMilliseconds(500);

        var op = Await(_client.Get(_server.Url("/slow")));

        Assert.Equal(HttpResult.Success, op.Result);
        Assert.Equal(body, op.Data);
    }

    [Fact]
    public void Get_SteadyBodyPastTheOverallCap_TimesOut()
    {
        _server.Route("/endless", async (stream, token) =>
        {
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 5000\r\nConnection: close\r\n\r\n"u8.ToArray(), token);
            // 500 pieces of 10 bytes make up the announced 5000, but at 50 ms apiece they would
            // take at least 25 s. The gaps stay far below the idle timeout of 5 s, so only the
            // overall cap of 600 ms can end the request, after about a dozen pieces.
            for (int i = 0; i < 500; i++)
            {
                await Task.Delay(50, token);
                await stream.WriteAsync(new byte[10], token);
                await stream.FlushAsync(token);
            }
        });
        _client.IdleTimeout = TimeSpan.FromSeconds(5);
        _client.OverallTimeout = TimeSpan.FromMilliseconds(600);

        var op = Await(_client.Get(_server.Url("/endless")));

        Assert.Equal(HttpResult.NetworkError, op.Result);
        // The text tells this timeout from the idle one, whose message says "no data for".
        Assert.Contains("whole request", op.Error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/x")]
    [InlineData("not a url")]
    public void Get_NonHttpUrl_FailsAtOnceWithoutARequest(string url)
    {
        var op = _client.Get(url);

        // There is no Await here on purpose: the operation must already be done when Get returns.
        Assert.True(op.IsDone);
        Assert.Equal(HttpResult.NetworkError, op.Result);
    }

    [Theory]
    [InlineData("/new")]
    [InlineData("absolute")]
    public void Get_RedirectToAnHttpAddress_IsFollowed(string location)
    {
        _server.Respond("/new", 200, [7, 8, 9]);
        // Attribute arguments must be constants and the server's address is known only at run
        // time, so the word "absolute" is swapped for the full URL here.
        string target = location == "absolute" ? _server.Url("/new") : location;
        _server.Route("/old", async (stream, token) =>
        {
            var head = $"HTTP/1.1 301 Moved Permanently\r\nConnection: close\r\nLocation: {target}\r\nContent-Length: 0\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        });

        var op = Await(_client.Get(_server.Url("/old")));

        Assert.Equal(HttpResult.Success, op.Result);
        Assert.Equal(new byte[] { 7, 8, 9 }, op.Data);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/x")]
    public void Get_RedirectToANonHttpAddress_IsARefusedRedirectNotAnUnexpectedFault(string target)
    {
        var log = new MemoryLog();
        // This test needs a client of its own because the shared one was built without a log to
        // inspect.
        using var client = new NetHttpClient(log) { IdleTimeout = TimeSpan.FromSeconds(10) };
        _server.Route("/moved", async (stream, token) =>
        {
            var head = $"HTTP/1.1 302 Found\r\nConnection: close\r\nLocation: {target}\r\nContent-Length: 0\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        });

        var op = Await(client.Get(_server.Url("/moved")));

        Assert.NotEqual(HttpResult.Success, op.Result);
        Assert.Contains("redirect", op.Error, StringComparison.OrdinalIgnoreCase);
        // The refused target has to be named in the error, so that a bad redirect can be traced
        // from the message alone.
        Assert.Contains(target, op.Error);
        // A log line with this word would mean that the client took the redirect for an unforeseen
        // fault instead of refusing it.
        Assert.DoesNotContain(log.Lines, line => line.Contains("unexpectedly"));
    }
}
