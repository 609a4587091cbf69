using System.Net;
using Chromavelle.Content.Server;

namespace Chromavelle.Content.Tests.Server;

/// <summary>
/// Clients that send half a request and stall must neither stop others from being served nor keep their connections.
/// The benchmark's server-load command does the same with 3 000 of them.
/// </summary>
public sealed class SlowClientTests : IClassFixture<ContentFolderFixture>
{
    private readonly ContentFolderFixture _folder;

    public SlowClientTests(ContentFolderFixture folder)
    {
        _folder = folder;
    }

    [Fact]
    public async Task HalfSentRequests_OthersAreServed_AndTheStalledAreDroppedAfterTheHeadersTimeout()
    {
        var options = new ContentServerOptions { ContentRoot = _folder.Root, Port = 0, RequestHeadersTimeout = TimeSpan.FromSeconds(1) };
        await using var server = await ContentServer.StartAsync(options);
        using var slow = await SlowClients.OpenAsync(server.Port, 300);
        using var http = new HttpClient();

        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => http.GetAsync(server.BaseUrl + "/docs/plain.json")));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        foreach (var answer in answers)
        {
            answer.Dispose();
        }

        // Kestrel checks its timeouts about once a second; ten of those is plenty on a busy machine.
        for (int i = 0; i < 100 && slow.ClosedByServer() < slow.Count; i++)
        {
            await Task.Delay(100);
        }

        Assert.Equal(slow.Count, slow.ClosedByServer());
    }
}
