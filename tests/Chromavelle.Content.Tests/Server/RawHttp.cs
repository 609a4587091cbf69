using System.Net.Sockets;
using System.Text;

namespace Chromavelle.Content.Tests.Server;

/// <summary>Sends a request target exactly as written; HttpClient would tidy dot segments and encodings away.</summary>
internal static class RawHttp
{
    public static async Task<int> StatusAsync(int port, string method, string target, string host = "127.0.0.1")
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        await using var stream = client.GetStream();
        var request = $"{method} {target} HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync() ?? throw new IOException("No response.");

        // "HTTP/1.1 404 Not Found"
        return int.Parse(statusLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }
}
