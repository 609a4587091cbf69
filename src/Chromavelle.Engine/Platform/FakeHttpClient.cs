namespace Chromavelle.Engine.Platform;

/// <summary>
/// Answers GETs from a table, for tests. Unknown URLs get a 404. With <see cref="HoldRequests"/> requests stay in
/// flight until <see cref="CompletePending"/>, so tests can watch code wait on them.
/// </summary>
public sealed class FakeHttpClient : IHttpClient
{
    private readonly Dictionary<string, Action<HttpOperation>> _routes = [];
    private readonly List<HttpOperation> _pending = [];
    private readonly List<string> _requests = [];

    public bool HoldRequests { get; set; }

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
        _requests.Add(url);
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
