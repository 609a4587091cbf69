using Chromavelle.Content.Server;
using Chromavelle.TestSupport;

namespace Chromavelle.Benchmarks.Server;

/// <summary>
/// Loads the content server on loopback with a small document, a picture file and a 1 MiB file, with and without
/// keep-alive, then holds 3 000 half-sent requests open and checks that normal requests are still served and that
/// the server drops the stalled ones. Bounded by count and time.
/// </summary>
public static class ServerLoadCommand
{
    public const string NAME = "server-load";

    public static async Task<int> RunAsync(int seconds = 5, int connections = 32, int requests = 200_000, int slowClients = 3_000)
    {
        using var folder = new TempFolder();
        var files = new (string Name, string Path, byte[] Bytes)[]
        {
            ("small document", "/catalogue/categories.json", """{"dataList":[{"title":"Animals","categoryID":1,"requestUrl":"catalogue/category_1.json"}]}"""u8.ToArray()),
            ("picture file (line art PNG)", "/pictures/owl/image.png", SyntheticImages.Drawing(1024, 1024)),
            ("1 MiB file", "/pictures/big/file.bin", new byte[1 << 20]),
        };
        foreach (var (_, path, bytes) in files)
        {
            var full = Path.Combine(folder.Path, path.TrimStart('/'));
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }

        var options = new ContentServerOptions { ContentRoot = folder.Path, Port = 0, RequestHeadersTimeout = TimeSpan.FromSeconds(10) };
        await using var server = await ContentServer.StartAsync(options);
        var limit = TimeSpan.FromSeconds(seconds);
        Console.WriteLine($"content server on port {server.Port}; {connections} connections, at most {requests} requests or {seconds} s per line");
        int errors = 0;
        foreach (var (name, path, bytes) in files)
        {
            foreach (bool keepAlive in new[] { true, false })
            {
                // A short warm-up, so the first line does not measure the JIT.
                await LoadClient.RunAsync("warm-up", server.Port, path, bytes.Length, keepAlive, connections, 2_000, TimeSpan.FromSeconds(2));
                var result = await LoadClient.RunAsync($"{name}, {(keepAlive ? "keep-alive" : "new connection")} ({bytes.Length} B)", server.Port, path, bytes.Length, keepAlive, connections, requests, limit);
                Console.WriteLine(result);
                errors += result.Errors;
            }
        }

        Console.WriteLine($"opening {slowClients} half-sent requests...");
        using var slow = await SlowClients.OpenAsync(server.Port, slowClients);
        var during = await LoadClient.RunAsync($"picture file beside {slow.Count} stalled clients", server.Port, files[1].Path, files[1].Bytes.Length, keepAlive: true, connections, requests, limit);
        Console.WriteLine(during);
        errors += during.Errors;
        await Task.Delay(options.RequestHeadersTimeout + TimeSpan.FromSeconds(3));
        int closed = slow.ClosedByServer();
        Console.WriteLine($"stalled clients closed by the server after {options.RequestHeadersTimeout.TotalSeconds:0} s: {closed} of {slow.Count}");
        return errors == 0 && during.Requests > 0 && closed == slow.Count ? 0 : 1;
    }
}
