using System.Net.Sockets;

namespace Chromavelle.TestSupport;

/// <summary>Connections that send half a request and then nothing, as a slow or hostile client does.</summary>
public sealed class SlowClients : IDisposable
{
    private readonly List<Socket> _sockets = [];

    private SlowClients()
    {
    }

    public int Count => _sockets.Count;

    public static async Task<SlowClients> OpenAsync(int port, int count)
    {
        var clients = new SlowClients();
        var half = "GET /catalogue/categories.json HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: "u8.ToArray();
        for (int i = 0; i < count; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync("127.0.0.1", port);
            await socket.SendAsync(half, SocketFlags.None);
            clients._sockets.Add(socket);
        }

        return clients;
    }

    /// <summary>How many the server has answered or closed: a stalled request must not hold its connection.</summary>
    public int ClosedByServer() => _sockets.Count(static socket => socket.Poll(0, SelectMode.SelectRead));

    public void Dispose()
    {
        foreach (var socket in _sockets)
        {
            socket.Dispose();
        }
    }
}
