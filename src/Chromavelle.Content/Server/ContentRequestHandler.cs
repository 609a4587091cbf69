/*
 * Answers GET and HEAD requests for files below one content folder. HandleAsync has the resolver
 * turn the raw request target into a path, hands that to ServeFileAsync, and turns the exceptions
 * that come back into 404, 503 or 500. Other files are streamed unchanged under a tag made from
 * length and time, while JSON documents have a placeholder replaced by the server's address and
 * are tagged by a hash of the result. In both cases StartResponse must run after the length and
 * tag are known and before the first body byte, because it sets the headers and decides whether a
 * body follows.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Chromavelle.Content.Server;

/// <summary>Serves the files of one content folder, read-only, with validators for conditional requests.</summary>
internal sealed class ContentRequestHandler
{
    private static readonly byte[] s_placeholderBytes = Encoding.UTF8.GetBytes(ContentBase.Placeholder);

    private readonly ContentPathResolver _resolver;
    /// <summary>
    /// Called again for each JSON request, because the address can still be null while the server
    /// is starting.
    /// </summary>
    private readonly Func<string?> _baseUrl;
    private readonly Action<string>? _log;

    public ContentRequestHandler(ContentPathResolver resolver, Func<string?> baseUrl, Action<string>? log)
    {
        _resolver = resolver;
        _baseUrl = baseUrl;
        _log = log;
    }

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        // Set before any branch, so error responses carry it as well.
        response.Headers.XContentTypeOptions = "nosniff";
        bool head = HttpMethods.IsHead(request.Method);
        if (!head && !HttpMethods.IsGet(request.Method))
        {
            response.Headers.Allow = "GET, HEAD";
            await WriteStatusAsync(response, StatusCodes.Status405MethodNotAllowed, head: false);
            return;
        }

        // The raw target keeps the client's own encoding, so encoded dots are judged before anything decodes them.
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? string.Empty;
        // The resolver expects a path without its query: "/a/b.json?x=1" is cut to "/a/b.json",
        // and -1 leaves the target whole.
        int query = raw.IndexOfAny(['?', '#']);
        var path = _resolver.Resolve(query >= 0 ? raw[..query] : raw);
        if (path is null)
        {
            await WriteStatusAsync(response, StatusCodes.Status404NotFound, head);
            return;
        }

        try
        {
            await ServeFileAsync(context, path, head);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both exception types derive from IOException, so this handler has to stay above the
            // general one. Once the headers are sent the status can no longer change, and the
            // response is left as it is.
            if (!response.HasStarted)
            {
                await WriteStatusAsync(response, StatusCodes.Status404NotFound, head);
            }
        }
        catch (ServerStartingException)
        {
            // Thrown before StartResponse is reached, so nothing has been sent and no HasStarted
            // check is needed.
            response.Headers.RetryAfter = "1";
            await WriteStatusAsync(response, StatusCodes.Status503ServiceUnavailable, head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"Content server: cannot read \"{path}\": {e.Message}");
            if (!response.HasStarted)
            {
                await WriteStatusAsync(response, StatusCodes.Status500InternalServerError, head);
            }
        }
    }

    private async Task ServeFileAsync(HttpContext context, string path, bool head)
    {
        // FileInfo reads its data once and keeps it, so the time here and the length used below
        // describe the same moment.
        var info = new FileInfo(path);
        var lastModified = TruncateToSeconds(info.LastWriteTimeUtc);
        // The sharing mode lets other processes write, rename or delete the file while it is open,
        // which is why lengths are compared again further down.
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024, useAsync: true);
        if (!ContentTypes.IsJson(path))
        {
            long length = info.Length;
            // Both numbers are in hexadecimal: a file of 4096 bytes gets a tag starting with
            // "1000-, followed by the ticks of its whole-second time.
            string etag = "\"" + length.ToString("x", CultureInfo.InvariantCulture) + "-"
                + lastModified.UtcTicks.ToString("x", CultureInfo.InvariantCulture) + "\"";
            if (StartResponse(context, path, etag, lastModified, length, head))
            {
                // Content-Length is already set from the earlier reading, but no body byte has
                // gone out, so HandleAsync can still answer 500.
                if (stream.Length != length)
                {
                    throw new IOException("The file changed while it was being served.");
                }

                await stream.CopyToAsync(context.Response.Body, context.RequestAborted);
            }

            return;
        }

        // The validator describes the bytes actually sent, address included. Documents can be large, so they are
        // read twice rather than held: once for the validator and length, once for the body.
        var replacement = await ReplacementAsync(stream, context.RequestAborted);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // First pass: the output goes only into the hash, and Written gives the length after
        // replacement, which differs from the file's length when address and placeholder differ in
        // size.
        var measured = await PlaceholderCopier.CopyAsync(stream, s_placeholderBytes, replacement, (chunk, _) =>
        {
            hash.AppendData(chunk.Span);
            return ValueTask.CompletedTask;
        }, context.RequestAborted);
        // The first 16 of the 32 hash bytes are used, giving 32 hex digits between the quotes.
        string documentTag = "\"" + Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 16)) + "\"";
        if (!StartResponse(context, path, documentTag, lastModified, measured.Written, head))
        {
            return;
        }

        stream.Position = 0;
        var body = context.Response.Body;
        var sent = await PlaceholderCopier.CopyAsync(stream, s_placeholderBytes, replacement, body.WriteAsync, context.RequestAborted);
        // The headers already promise the first pass's length. A mismatch ends in HandleAsync,
        // which logs it and adds no error text to a body that has begun.
        if (sent != measured)
        {
            throw new IOException("The file changed while it was being served.");
        }
    }

    /// <summary>
    /// The address put in place of the placeholder; the stream is left at its start. Throws
    /// <see cref="ServerStartingException"/> when the document needs the address and it is not known yet.
    /// </summary>
    private async Task<byte[]> ReplacementAsync(FileStream stream, CancellationToken cancellationToken)
    {
        // Escaped as a JSON string body so that any configured address keeps the document valid.
        var baseUrl = _baseUrl();
        if (baseUrl is not null)
        {
            return JsonEncodedText.Encode(baseUrl).EncodedUtf8Bytes.ToArray();
        }

        // A dry run that discards its output and only counts placeholders. With none found, the
        // empty array is harmless, as there is nothing to replace.
        var found = await PlaceholderCopier.CopyAsync(stream, s_placeholderBytes, ReadOnlyMemory<byte>.Empty, static (_, _) => ValueTask.CompletedTask, cancellationToken);
        stream.Position = 0;
        return found.Replaced == 0 ? [] : throw new ServerStartingException();
    }

    /// <summary>Sets the validators and either a 304 or the 200 headers; true when a body is to follow.</summary>
    private static bool StartResponse(HttpContext context, string path, string etag, DateTimeOffset lastModified, long length, bool head)
    {
        var response = context.Response;
        var headers = response.Headers;
        // The validators are set before the check, so a 304 carries them too.
        headers.ETag = etag;
        headers.LastModified = HeaderUtilities.FormatDate(lastModified);
        headers.CacheControl = "no-cache";
        if (IsNotModified(context.Request, etag, lastModified))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return false;
        }

        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = ContentTypes.For(path);
        response.ContentLength = length;
        // A HEAD response keeps the Content-Length that the matching GET would have.
        return !head;
    }

    private static bool IsNotModified(HttpRequest request, string etag, DateTimeOffset lastModified)
    {
        var ifNoneMatch = request.Headers.IfNoneMatch;
        if (ifNoneMatch.Count > 0)
        {
            foreach (var value in ifNoneMatch)
            {
                if (value is null)
                {
                    continue;
                }

                // Splitting at commas cannot cut a tag made here, since those hold only hex digits
                // and a hyphen. A weak W/"1000-8d" matches "1000-8d" once its prefix is gone.
                foreach (var candidate in value.Split(','))
                {
                    var tag = candidate.Trim();
                    if (tag.StartsWith("W/", StringComparison.Ordinal))
                    {
                        tag = tag[2..];
                    }

                    if (tag == "*" || tag == etag)
                    {
                        return true;
                    }
                }
            }

            // With If-None-Match present, If-Modified-Since is ignored.
            return false;
        }

        // A missing or malformed date fails to parse and leads to a full response; an equal time
        // counts as unchanged.
        return HeaderUtilities.TryParseDate(request.Headers.IfModifiedSince.ToString(), out var since)
            && lastModified <= since;
    }

    /// <summary>
    /// HTTP dates carry whole seconds. A file written at 12:00:00.7 is announced as 12:00:00, and
    /// without the cut it would look newer than the date the client sends back.
    /// </summary>
    private static DateTimeOffset TruncateToSeconds(DateTime utc)
    {
        return new DateTimeOffset(utc.Ticks - (utc.Ticks % TimeSpan.TicksPerSecond), TimeSpan.Zero);
    }

    private static Task WriteStatusAsync(HttpResponse response, int status, bool head)
    {
        response.StatusCode = status;
        var text = status switch
        {
            StatusCodes.Status404NotFound => "Not found\n",
            StatusCodes.Status405MethodNotAllowed => "Only GET and HEAD are allowed\n",
            StatusCodes.Status503ServiceUnavailable => "Starting, try again\n",
            _ => "Cannot read the file\n",
        };
        var bytes = Encoding.UTF8.GetBytes(text);
        response.ContentType = "text/plain; charset=utf-8";
        // Set for HEAD as well, although the text itself is then left out.
        response.ContentLength = bytes.Length;
        return head ? Task.CompletedTask : response.Body.WriteAsync(bytes).AsTask();
    }

    /// <summary>A document asked for before the server knows its own address.</summary>
    private sealed class ServerStartingException : Exception;
}
