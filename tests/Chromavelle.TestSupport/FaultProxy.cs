/*
 * Accepts loopback connections, reads one request head from each, and either answers with a fault
 * or relays the head upstream and returns the response whole, cut or slowed. The constructor
 * starts an accept loop, and each accepted socket gets its own unawaited Serve task, so requests
 * can overlap. Serve records the path, asks Rule for a fault, and leaves to Forward the cases that
 * need a real upstream response. Dispose cancels the token shared by loops and requests, while
 * Refuse and Accept touch only the listener and leave requests in progress alone.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Chromavelle.TestSupport;

/// <summary>
/// An HTTP/1.1 proxy on 127.0.0.1 in front of one upstream server that breaks chosen requests in chosen ways
/// (<see cref="ProxyFault"/>), so that the game's handling of bad networks can be tested against a real socket. Each
/// request gets its own connection upstream, answered with "Connection: close". <see cref="Refuse"/> stops listening
/// on the port altogether, so connections are refused until <see cref="Accept"/>.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    private readonly string _upstreamHost;
    private readonly int _upstreamPort;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Serve tasks add to this concurrently, so every access locks the list itself.
    /// </summary>
    private readonly List<string> _requests = [];
    private TcpListener _listener;

    public FaultProxy(Uri upstream)
    {
        ArgumentNullException.ThrowIfNull(upstream);
        _upstreamHost = upstream.Host;
        _upstreamPort = upstream.Port;
        // Port 0 lets the system pick a free port; the real number can be read from LocalEndpoint
        // only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop(_listener);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Chooses the fault for a request path ("/catalogue/daily.json"); none by default.</summary>
    public Func<string, ProxyFault> Rule { get; set; } = static _ => ProxyFault.None;

    public int SlowBytesPerSecond { get; set; } = 1024;

    /// <summary>Paths requested through the proxy, in order.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (_requests)
            {
                // Copied under the lock, so a test can enumerate the result while further requests
                // arrive.
                return [.. _requests];
            }
        }
    }

    /// <summary>Every request of a path ending with <paramref name="suffix"/> meets <paramref name="fault"/>; the rest pass.</summary>
    public void Break(string suffix, ProxyFault fault) =>
        Rule = path => path.EndsWith(suffix, StringComparison.Ordinal) ? fault : ProxyFault.None;

    public void Heal() => Rule = static _ => ProxyFault.None;

    /// <summary>Stops listening: connections to the port are refused.</summary>
    public void Refuse() => _listener.Dispose();

    /// <summary>Listens on the same port again.</summary>
    public void Accept()
    {
        // Frees the port for the new bind and, if Refuse was not called first, makes the old
        // loop's waiting accept fail so that loop ends.
        _listener.Dispose();
        _listener = new TcpListener(IPAddress.Loopback, Port);
        // Must be set before Start, which binds the socket; it lets the bind succeed while earlier
        // connections on the port linger in TIME_WAIT.
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        _ = AcceptLoop(_listener);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        _stop.Dispose();
    }

    /// <summary>
    /// Takes the listener as an argument because Accept replaces the field: an old loop stays tied
    /// to its own listener and ends with it.
    /// </summary>
    private async Task AcceptLoop(TcpListener listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Not awaited, so a stalled or slow request does not hold up the next connection.
            _ = Serve(client);
        }
    }

    private async Task Serve(Socket client)
    {
        var token = _stop.Token;
        try
        {
            // The stream does not own the socket, so the socket is closed by the finally block,
            // after any LingerState has been set.
            using var stream = new NetworkStream(client, ownsSocket: false);
            var head = await ReadHead(stream, token);
            if (head is null)
            {
                return;
            }

            // "GET /a.json?x=1 HTTP/1.1" gives "/a.json?x=1": the query stays in the path that
            // Rule sees. A request line without a space counts as "/".
            var path = head.Split("\r\n")[0].Split(' ') is { Length: > 1 } parts ? parts[1] : "/";
            lock (_requests)
            {
                _requests.Add(path);
            }

            var fault = Rule(path);
            switch (fault)
            {
                case ProxyFault.Reset:
                    // Lingering for zero seconds makes the close in the finally block send RST
                    // instead of an orderly FIN.
                    client.LingerState = new LingerOption(true, 0);
                    return;
                case ProxyFault.Stall:
                    // Ends only when Dispose cancels the token; until then the connection stays
                    // open and silent.
                    await Task.Delay(Timeout.Infinite, token);
                    return;
                case ProxyFault.Status500 or ProxyFault.Status404 or ProxyFault.Status204:
                    int status = fault == ProxyFault.Status500 ? 500 : fault == ProxyFault.Status404 ? 404 : 204;
                    // A 204 may not carry a body. The other text is pure ASCII, so its character
                    // count is also its Content-Length in bytes.
                    string body = status == 204 ? "" : "<html>fault</html>";
                    await Write(stream, $"HTTP/1.1 {status} Fault\r\nConnection: close\r\nContent-Length: {body.Length}\r\n\r\n{body}", token);
                    return;
                case ProxyFault.Garbage:
                    var junk = new byte[4096];
                    // Seeded from the path length, so the same path gets the same junk each time.
                    new Random(path.Length).NextBytes(junk);
                    await stream.WriteAsync(junk, token);
                    return;
                case ProxyFault.RedirectLoop:
                    await Write(stream, $"HTTP/1.1 302 Found\r\nConnection: close\r\nLocation: {path}\r\nContent-Length: 0\r\n\r\n", token);
                    return;
                case ProxyFault.RedirectToFile:
                    await Write(stream, "HTTP/1.1 302 Found\r\nConnection: close\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\n\r\n", token);
                    return;
            }

            // Reached for None, Slow and both truncations, which all start from the real response.
            await Forward(stream, head, fault, token);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            client.Dispose();
        }
    }

    private async Task Forward(NetworkStream client, string head, ProxyFault fault, CancellationToken token)
    {
        using var upstream = new TcpClient();
        await upstream.ConnectAsync(_upstreamHost, _upstreamPort, token);
        using var server = upstream.GetStream();
        await Write(server, CloseAfter(head), token);

        // The whole response first: a truncation needs its length, and upstream files are small.
        using var response = new MemoryStream();
        // Returns only once the upstream closes its side, which is why the head was rewritten to
        // ask for "Connection: close".
        await server.CopyToAsync(response, token);
        var bytes = response.ToArray();
        // Skips the four bytes of the blank line. Without one, the body counts as empty and both
        // truncations send no body bytes.
        int bodyStart = IndexOf(bytes, "\r\n\r\n"u8) is int end and >= 0 ? end + 4 : bytes.Length;
        switch (fault)
        {
            case ProxyFault.TruncatedWithLength:
                // With a 200-byte head and a 1000-byte body this sends 700 bytes, while the
                // untouched Content-Length still promises 1000.
                await client.WriteAsync(bytes.AsMemory(0, bodyStart + ((bytes.Length - bodyStart) / 2)), token);
                return;
            case ProxyFault.TruncatedWithoutLength:
                // Only the status line survives, so Content-Length and Transfer-Encoding are gone
                // and the close is the client's only sign of the end.
                var statusLine = Encoding.ASCII.GetString(bytes, 0, Math.Max(0, IndexOf(bytes, "\r\n"u8)));
                await Write(client, statusLine + "\r\nConnection: close\r\n\r\n", token);
                await client.WriteAsync(bytes.AsMemory(bodyStart, (bytes.Length - bodyStart) / 2), token);
                return;
            case ProxyFault.Slow:
                // A tenth of the rate goes out every 100 ms: 1024 gives steps of 102 bytes. The
                // minimum of 1 keeps the loop advancing for rates below 10. The head is slowed
                // too.
                int step = Math.Max(1, SlowBytesPerSecond / 10);
                for (int offset = 0; offset < bytes.Length; offset += step)
                {
                    await client.WriteAsync(bytes.AsMemory(offset, Math.Min(step, bytes.Length - offset)), token);
                    await client.FlushAsync(token);
                    await Task.Delay(100, token);
                }

                return;
            default:
                await client.WriteAsync(bytes, token);
                return;
        }
    }

    private static string CloseAfter(string head)
    {
        // Removes the client's own Connection header, which could ask for keep-alive, and the
        // empty strings left by the closing blank line.
        var lines = head.Split("\r\n").Where(l => l.Length > 0 && !l.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase));
        return string.Join("\r\n", lines) + "\r\nConnection: close\r\n\r\n";
    }

    private static int IndexOf(byte[] data, ReadOnlySpan<byte> value) => data.AsSpan().IndexOf(value);

    private static Task Write(Stream stream, string text, CancellationToken token) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(text), token).AsTask();

    private static async Task<string?> ReadHead(Stream stream, CancellationToken token)
    {
        var buffer = new byte[16 * 1024];
        int total = 0;
        // Reads until the blank line that ends the head. Null means the client closed early or
        // sent 16 KB without one; Serve then closes without answering.
        while (total < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(total), token);
            if (n == 0)
            {
                return null;
            }

            total += n;
            // Searches everything read so far, because the four-byte marker can be split between
            // two reads.
            if (buffer.AsSpan(0, total).IndexOf("\r\n\r\n"u8) is int end and >= 0)
            {
                return Encoding.ASCII.GetString(buffer, 0, end + 4);
            }
        }

        return null;
    }
}
