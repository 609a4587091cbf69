using System.Net;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Platform;

/// <summary>
/// GETs over <see cref="HttpClient"/>. Requests run on the thread pool and complete their
/// <see cref="HttpOperation"/> there; the frame thread only polls <see cref="HttpOperation.IsDone"/>.
/// </summary>
public sealed class NetHttpClient : IHttpClient, IDisposable
{
    public const long DefaultMaxResponseBytes = 64L * 1024 * 1024;

    private const int MaxRedirects = 10;

    private readonly HttpClient _client;
    private readonly CancellationTokenSource _shutdown = new();
    private readonly ILog? _log;

    public NetHttpClient(ILog? log = null, HttpMessageHandler? handler = null, string? userAgent = null)
    {
        _log = log;

        // Downloads are stored exactly as served: a .gz picture file sent with Content-Encoding: gzip must stay
        // compressed, or it is rejected as damaged and fetched again forever.
        _client = handler is null
            ? new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, ConnectTimeout = TimeSpan.FromSeconds(15), AllowAutoRedirect = false })
            : new HttpClient(handler);

        // Redirects are followed below, so that one to a file:// or other address is refused in words a log reader
        // understands. Each request gets its own deadlines below, so that a timeout is reported as one.
        _client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        if (userAgent is not null)
        {
            _client.DefaultRequestHeaders.UserAgent.ParseAdd(userAgent);
        }
    }

    /// <summary>
    /// Longest wait for the next bytes (the response headers, then each read of the body): a link that stalls fails
    /// after this, while a slow but steady one keeps going.
    /// </summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Cap on a whole request, generous enough for the largest picture file over a slow link.</summary>
    public TimeSpan OverallTimeout { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Bodies longer than this fail with <see cref="HttpResult.TooLarge"/> instead of filling memory.</summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    public HttpOperation Get(string url)
    {
        var operation = new HttpOperation(url) { CompletesInBackground = true };
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            operation.Complete(HttpResult.NetworkError, 0, null, $"Not an http or https URL: '{url}'.");
            return operation;
        }

        var deadlines = new Deadlines(IdleTimeout, OverallTimeout);
        var limit = MaxResponseBytes;
        _ = Task.Run(() => RunAsync(operation, uri, deadlines, limit));
        return operation;
    }

    public void Dispose()
    {
        _shutdown.Cancel();
        _client.Dispose();
        _shutdown.Dispose();
    }

    private async Task RunAsync(HttpOperation operation, Uri uri, Deadlines deadlines, long limit)
    {
        using var overall = new CancellationTokenSource(deadlines.Overall);
        using var idle = new CancellationTokenSource(deadlines.Idle);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(overall.Token, idle.Token, _shutdown.Token);
        try
        {
            var current = uri;
            var response = await _client.GetAsync(current, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            for (int hops = 0; IsRedirect(response.StatusCode) && response.Headers.Location is { } location; hops++)
            {
                int redirectStatus = (int)response.StatusCode;
                response.Dispose();
                var next = location.IsAbsoluteUri ? location : new Uri(current, location);
                string? refusal = hops == MaxRedirects ? $"More than {MaxRedirects} redirects from {uri}."
                    : next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps ? $"Refused redirect from {current} to '{location}': only http and https addresses are followed."
                    : current.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp ? $"Refused redirect from {current} to '{location}': it leaves https."
                    : null;
                if (refusal is not null)
                {
                    operation.Complete(HttpResult.NetworkError, redirectStatus, null, refusal);
                    return;
                }

                current = next;
                idle.CancelAfter(deadlines.Idle);
                response = await _client.GetAsync(current, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            }

            using var _ = response;
            int status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength is long declared && declared > limit)
            {
                operation.Complete(HttpResult.TooLarge, status, null, $"Response of {declared} bytes exceeds the limit of {limit} bytes.");
                return;
            }

            var body = await ReadLimitedAsync(response.Content, limit, () => idle.CancelAfter(deadlines.Idle), linked.Token).ConfigureAwait(false);
            if (body is null)
            {
                operation.Complete(HttpResult.TooLarge, status, null, $"Response exceeds the limit of {limit} bytes.");
                return;
            }

            if (!response.IsSuccessStatusCode)
            {
                operation.Complete(HttpResult.HttpError, status, body, $"HTTP {status} {response.ReasonPhrase}");
                return;
            }

            operation.Complete(HttpResult.Success, status, body, null);
        }
        catch (OperationCanceledException) when (overall.IsCancellationRequested)
        {
            operation.Complete(HttpResult.NetworkError, 0, null, $"Timed out: the whole request took more than {deadlines.Overall.TotalSeconds:0.###} s.");
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested)
        {
            operation.Complete(HttpResult.NetworkError, 0, null, $"Timed out: no data for {deadlines.Idle.TotalSeconds:0.###} s.");
        }
        catch (OperationCanceledException)
        {
            operation.Complete(HttpResult.NetworkError, 0, null, "Cancelled.");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or ObjectDisposedException)
        {
            operation.Complete(HttpResult.NetworkError, 0, null, ex.Message);
        }
        catch (Exception ex)
        {
            // Never leave a frame task waiting forever on an operation that will not complete.
            _log?.Error($"HTTP GET {uri} failed unexpectedly: {ex}");
            operation.Complete(HttpResult.NetworkError, 0, null, ex.Message);
        }
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MultipleChoices or HttpStatusCode.MovedPermanently
        or HttpStatusCode.Found or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static async Task<byte[]?> ReadLimitedAsync(HttpContent content, long limit, Action progressed, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            progressed();
            if (read == 0)
            {
                return buffer.ToArray();
            }

            if (buffer.Length + read > limit)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }
    }

    private readonly record struct Deadlines(TimeSpan Idle, TimeSpan Overall);
}
