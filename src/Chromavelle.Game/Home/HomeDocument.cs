using System.Text.Json;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Tasks;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Home;

/// <summary>
/// One JSON document download of the home screen. Only http and https addresses are fetched: an absolute one as it
/// stands, a relative one against the content base; any other scheme is refused and logged. A transport failure,
/// an HTTP error status and a body that is not the expected record all leave <see cref="Result"/> null.
/// </summary>
public sealed class HomeDocument<T>
    where T : class
{
    private readonly HttpOperation? _operation;
    private readonly string? _url;
    private string _problem = "";
    private T? _result;
    private bool _read;

    public HomeDocument(IHttpClient http, ILog log, string? url, string? contentBase)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(log);
        _url = url;
        if (HomeUrls.TryResolve(url, contentBase, out var uri))
        {
            _operation = http.Get(uri.AbsoluteUri);
        }
        else
        {
            _problem = $"'{url}' is not an http or https address; the {typeof(T).Name} document is ignored.";
            log.Warn(_problem);
        }
    }

    /// <summary>Waits for the request; a refused address is done at once.</summary>
    public Wait Wait => _operation is null ? Wait.NextFrame : Wait.For(_operation);

    /// <summary>The raw body of a successful request.</summary>
    public byte[]? Body => _operation is { IsDone: true, IsSuccess: true } op ? op.Data : null;

    /// <summary>True when the request itself failed (refused address, transport or HTTP error), not the reading.</summary>
    public bool RequestFailed => _operation is not { IsDone: true, IsSuccess: true };

    public T? Result
    {
        get
        {
            if (!_read)
            {
                _read = true;
                _result = Read();
            }

            return _result;
        }
    }

    public string Problem => _problem.Length > 0 || Result is not null ? _problem : Describe();

    private T? Read()
    {
        if (Body is not { } data)
        {
            return null;
        }

        try
        {
            return JsonDocs.Read<T>(data);
        }
        catch (JsonException ex)
        {
            _problem = $"{_url} is not a {typeof(T).Name}: {ex.Message}";
            return null;
        }
    }

    private string Describe() => _operation is null ? "no request" : $"{_url} failed: {_operation.Result} {_operation.StatusCode} {_operation.Error}";
}
