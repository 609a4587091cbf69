/*
 * Listens on a loopback port and hands each connection's raw stream to the delegate registered for
 * the requested path, or answers with an empty 404. The constructor starts the accept loop, which
 * gives each connection its own unawaited Serve task. Serve reads one request, queues its path,
 * runs the route and closes the connection. Respond builds ordinary responses on top of Route, and
 * Dispose cancels the token that every delegate receives.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Chromavelle.TestSupport;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 with a random port. Each route writes its raw response,
/// so tests control status lines, lengths, chunking and stalls exactly.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Func<Stream, CancellationToken, Task>> _routes = [];
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Serve tasks enqueue concurrently; copying the queue for Requests takes a consistent snapshot
    /// without a lock.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _requests = new();

    public LoopbackHttpServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>The path (with its query) of every request received, in order, answered or not.</summary>
    public IReadOnlyList<string> Requests => [.. _requests];

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// The match is exact and includes the query: a route for "/a" does not answer "/a?x=1".
    /// Registering a path again replaces its delegate.
    /// </summary>
    public void Route(string path, Func<Stream, CancellationToken, Task> respond) => _routes[path] = respond;

    public void Respond(string path, int status, byte[] body, bool chunked = false) => Route(path, async (stream, token) =>
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nConnection: close\r\n");
        // A response carries either a length or chunked encoding, not both; this choice must agree
        // with how the body is written below.
        head.Append(chunked ? "Transfer-Encoding: chunked\r\n\r\n" : $"Content-Length: {body.Length}\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), token);
        if (!chunked)
        {
            await stream.WriteAsync(body, token);
            return;
        }

        for (int offset = 0; offset < body.Length; offset += 1000)
        {
            int n = Math.Min(1000, body.Length - offset);
            // Chunk sizes are hexadecimal: a body of 2500 bytes goes out as chunks of 3e8, 3e8 and
            // 1f4.
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"{n:x}\r\n"), token);
            await stream.WriteAsync(body.AsMemory(offset, n), token);
            await stream.WriteAsync("\r\n"u8.ToArray(), token);
        }

        // The zero-size chunk marks the end; an empty body consists of this alone.
        await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), token);
    });

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream);
                _requests.Enqueue(path);
                if (_routes.TryGetValue(path, out var respond))
                {
                    // The connection stays open as long as the delegate runs, so one that waits on
                    // the token stalls the client until Dispose.
                    await respond(stream, _stop.Token);
                }
                else
                {
                    await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), _stop.Token);
                }

                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    private async Task<string> ReadRequestPath(Stream stream)
    {
        var buffer = new byte[8192];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(total), _stop.Token);
            if (n == 0)
            {
                // A client that closes early is still parsed from what arrived; if that is
                // nothing, the path becomes "/" and is recorded as such.
                break;
            }

            total += n;
            // Decodes the whole buffer again after each read, since the blank line may straddle
            // two reads.
            if (Encoding.ASCII.GetString(buffer, 0, total).Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                break;
            }
        }

        var firstLine = Encoding.ASCII.GetString(buffer, 0, total).Split("\r\n")[0];
        var parts = firstLine.Split(' ');
        return parts.Length > 1 ? parts[1] : "/";
    }
}
