using Chromavelle.Engine.Platform;

namespace Chromavelle.TestSupport;

/// <summary>
/// Answers GETs from a table and remembers every URL asked for. Unknown URLs get a 404, or go to the client given
/// at construction (a real one, for tests against a live server). With <see cref="HoldRequests"/> requests stay in
/// flight until <see cref="CompletePending"/>, so tests can watch code wait on them.
/// </summary>
public sealed class FakeHttpClient : IHttpClient
{
    private readonly Dictionary<string, Action<HttpOperation>> _routes = [];
    private readonly List<HttpOperation> _pending = [];
    private readonly List<string> _requests = [];
    private readonly IHttpClient? _passThrough;

    public FakeHttpClient()
    {
    }

    /// <param name="passThrough">Answers the URLs the table does not know; not owned.</param>
    public FakeHttpClient(IHttpClient passThrough)
    {
        _passThrough = passThrough ?? throw new ArgumentNullException(nameof(passThrough));
    }

    public bool HoldRequests { get; set; }

    /// <summary>Makes every request throw, for tests in which any use of the network is a fault.</summary>
    public bool RefuseRequests { get; set; }

    /// <summary>Every URL requested, in order.</summary>
    public IReadOnlyList<string> Requests => _requests;

    public int PendingCount => _pending.Count;

    public void AddResponse(string url, byte[] body) =>
        _routes[url] = op => op.Complete(HttpResult.Success, 200, body, null);

    public void AddResponse(string url, string body) => AddResponse(url, System.Text.Encoding.UTF8.GetBytes(body));

    public void AddStatus(string url, int statusCode, string body = "") =>
        _routes[url] = op => op.Complete(HttpResult.HttpError, statusCode, System.Text.Encoding.UTF8.GetBytes(body), $"HTTP {statusCode}");

    public void AddNetworkError(string url, string message = "Connection refused") =>
        _routes[url] = op => op.Complete(HttpResult.NetworkError, 0, null, message);

    public void Remove(string url) => _routes.Remove(url);

    public HttpOperation Get(string url)
    {
        if (RefuseRequests)
        {
            throw new InvalidOperationException($"No network in this test: GET {url}.");
        }

        _requests.Add(url);
        if (_passThrough is not null && !_routes.ContainsKey(url))
        {
            return _passThrough.Get(url);
        }

        var op = new HttpOperation(url);
        if (HoldRequests)
        {
            _pending.Add(op);
        }
        else
        {
            Answer(op);
        }

        return op;
    }

    /// <summary>Answers every held request from the current table.</summary>
    public void CompletePending()
    {
        var pending = _pending.ToArray();
        _pending.Clear();
        foreach (var op in pending)
        {
            Answer(op);
        }
    }

    private void Answer(HttpOperation op)
    {
        if (_routes.TryGetValue(op.Url, out var route))
        {
            route(op);
        }
        else
        {
            op.Complete(HttpResult.HttpError, 404, [], "HTTP 404 Not Found");
        }
    }
}
