/*
 * Passes links between processes over a Unix domain socket, with both ends in one class. TrySend
 * is the client: it connects, writes the links, closes its sending side and waits for the answer.
 * TryListen sets up the server: it clears a stale socket file, binds, and returns an instance
 * whose constructor starts AcceptLoop, which gives each connection to Serve. TryListen also calls
 * TrySend with no links to find out whether a listener is alive. The instance owns the listening
 * socket and its file until Dispose.
 */
using System.Net.Sockets;
using System.Text;
using Chromavelle.Game;

namespace Chromavelle.Desktop.Platform;

/// <summary>
/// One game per user handles links: the running game listens on a local socket in $XDG_RUNTIME_DIR (a folder only
/// its owner can enter, the socket readable by the owner alone), and a second start that was given a link sends it
/// there and exits. The protocol is one link per line, answered by "ok".
/// </summary>
internal sealed class LinkHandoff : IDisposable
{
    public const string SocketName = "links.sock";
    /// <summary>
    /// Counted in characters after trimming; Serve skips longer links. It also sizes the read
    /// buffer, 4096 * 4 = 16384 bytes for one connection.
    /// </summary>
    public const int MaxLinkLength = 4096;

    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlySocket = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly Socket _listener;
    private readonly string _path;
    private readonly Action<string> _deliver;
    private readonly CancellationTokenSource _stop = new();

    private LinkHandoff(Socket listener, string path, Action<string> deliver)
    {
        _listener = listener;
        _path = path;
        _deliver = deliver;
        // The loop starts here, so the listener must already be bound and listening, and the
        // fields assigned, before this line.
        _ = AcceptLoop();
    }

    public string Path => _path;

    /// <summary>"$XDG_RUNTIME_DIR/{folder}/links.sock", or null when the runtime folder is not set or not absolute.</summary>
    public static string? SocketPath(string? runtimeDirectory, string folderName)
    {
        if (string.IsNullOrEmpty(runtimeDirectory) || !System.IO.Path.IsPathRooted(runtimeDirectory))
        {
            return null;
        }

        return System.IO.Path.Combine(runtimeDirectory, folderName, SocketName);
    }

    /// <summary>Hands the links to a game listening at <paramref name="socketPath"/>; false when none answers.</summary>
    public static bool TrySend(string socketPath, IReadOnlyList<string> links, out string problem)
    {
        ArgumentNullException.ThrowIfNull(links);
        problem = "";
        if (!File.Exists(socketPath))
        {
            problem = "no game is running";
            return false;
        }

        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.ReceiveTimeout = 5000;
            socket.SendTimeout = 5000;
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            // The newline ends each link, so links a and b travel as "a\nb\n"; an empty list sends
            // no bytes and still gets an answer.
            socket.Send(Encoding.UTF8.GetBytes(string.Concat(links.Select(static l => l + "\n"))));
            // Serve reads until the sender closes its side or the buffer is full. Without this
            // shutdown it would keep waiting for more bytes while this method waits for the
            // answer, until a timeout ended one of them.
            socket.Shutdown(SocketShutdown.Send);
            var answer = new byte[16];
            int n = socket.Receive(answer);
            if (Encoding.ASCII.GetString(answer, 0, n).StartsWith("ok", StringComparison.Ordinal))
            {
                return true;
            }

            problem = "the running game did not take the link";
            return false;
        }
        catch (SocketException ex)
        {
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Listens at <paramref name="socketPath"/>, handing every link received to <paramref name="deliver"/> (on a
    /// worker thread). Null when another game already listens there or the socket cannot be made.
    /// </summary>
    public static LinkHandoff? TryListen(string socketPath, Action<string> deliver, out string problem)
    {
        ArgumentNullException.ThrowIfNull(deliver);
        problem = "";
        if (OperatingSystem.IsWindows())
        {
            problem = "links are handed over only on Linux";
            return null;
        }

        try
        {
            var folder = System.IO.Path.GetDirectoryName(socketPath)!;
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
            // CreateDirectory applies the mode only to a folder it creates, so an existing folder
            // gets it set here.
            File.SetUnixFileMode(folder, OwnerOnlyFolder);
            if (File.Exists(socketPath))
            {
                // The file alone does not prove a listener, so an empty send asks. An "ok" means
                // the path is in use; otherwise the file is removed, since Bind fails on a path
                // that exists.
                if (TrySend(socketPath, [], out _))
                {
                    problem = "another game is already running and takes the links";
                    return null;
                }

                // Left by a game that did not end cleanly.
                File.Delete(socketPath);
            }

            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                listener.Bind(new UnixDomainSocketEndPoint(socketPath));
                // Set between Bind, which creates the file, and Listen, before which no client can
                // connect, so the mode is in force from the first connection.
                File.SetUnixFileMode(socketPath, OwnerOnlySocket);
                listener.Listen(8);
                return new LinkHandoff(listener, socketPath, deliver);
            }
            catch
            {
                listener.Dispose();
                throw;
            }
        }
        catch (Exception ex) when (ex is SocketException or IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
    }

    public void Dispose()
    {
        // Cancelling first ends the pending accept and pending reads in Serve. The file goes too,
        // so a later TrySend stops at its File.Exists check.
        _stop.Cancel();
        _listener.Dispose();
        try
        {
            File.Delete(_path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }

        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a slow client does not hold up the next accept; Serve disposes the
            // client itself.
            _ = Serve(client);
        }
    }

    private async Task Serve(Socket client)
    {
        using (client)
        {
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                timeout.CancelAfter(TimeSpan.FromSeconds(5));
                var buffer = new byte[MaxLinkLength * 4];
                int total = 0;
                while (total < buffer.Length)
                {
                    int n = await client.ReceiveAsync(buffer.AsMemory(total), SocketFlags.None, timeout.Token).ConfigureAwait(false);
                    if (n == 0)
                    {
                        break;
                    }

                    total += n;
                }

                // Decoding waits until reading is over, so a character split across two receives
                // comes out whole. The empty piece after the last newline fails the length test.
                foreach (var line in Encoding.UTF8.GetString(buffer, 0, total).Split('\n'))
                {
                    var link = line.Trim();
                    if (link.Length is > 0 and <= MaxLinkLength && GameOptions.IsLink(link))
                    {
                        _deliver(link);
                    }
                }

                await client.SendAsync("ok\n"u8.ToArray(), SocketFlags.None, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }
}
