using Chromavelle.Engine.Platform;

namespace Chromavelle.Game.Tests.Coloring;

/// <summary>Passes requests to a real client and remembers their URLs in order.</summary>
internal sealed class RecordingHttpClient : IHttpClient
{
    private readonly IHttpClient _inner;
    private readonly List<string> _requests = [];

    public RecordingHttpClient(IHttpClient inner)
    {
        _inner = inner;
    }

    public IReadOnlyList<string> Requests => _requests;

    public HttpOperation Get(string url)
    {
        _requests.Add(url);
        return _inner.Get(url);
    }
}
