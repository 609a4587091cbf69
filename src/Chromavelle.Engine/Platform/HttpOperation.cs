using System.Text;
using Chromavelle.Engine.Tasks;

namespace Chromavelle.Engine.Platform;

/// <summary>One HTTP request in flight; completed from any thread, read on the frame thread.</summary>
public sealed class HttpOperation : IPendingOperation
{
    private volatile bool _isDone;

    public HttpOperation(string url)
    {
        Url = url;
    }

    public string Url { get; }

    /// <summary>True when a background thread will complete it unprompted (real requests); test doubles leave it false.</summary>
    public bool CompletesInBackground { get; init; }

    public bool IsDone => _isDone;

    public HttpResult Result { get; private set; }

    public int StatusCode { get; private set; }

    public byte[]? Data { get; private set; }

    public string? Error { get; private set; }

    public bool IsSuccess => Result == HttpResult.Success;

    public string Text => Data is null ? "" : Encoding.UTF8.GetString(Data);

    public void Complete(HttpResult result, int statusCode, byte[]? data, string? error)
    {
        Result = result;
        StatusCode = statusCode;
        Data = data;
        Error = error;
        _isDone = true;
    }
}
