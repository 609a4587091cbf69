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
            if (!response.HasStarted)
            {
                await WriteStatusAsync(response, StatusCodes.Status404NotFound, head);
            }
        }
        catch (ServerStartingException)
        {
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
        var response = context.Response;
        var info = new FileInfo(path);
        var lastModified = TruncateToSeconds(info.LastWriteTimeUtc);
        byte[]? body = null;
        string etag;
        long length;
        if (ContentTypes.IsJson(path))
        {
            // Documents are small; the validator describes the bytes actually sent, address included.
            body = Substitute(await File.ReadAllBytesAsync(path, context.RequestAborted), _baseUrl());
            etag = "\"" + Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 16)) + "\"";
            length = body.Length;
        }
        else
        {
            length = info.Length;
            etag = "\"" + length.ToString("x", CultureInfo.InvariantCulture) + "-"
                + lastModified.UtcTicks.ToString("x", CultureInfo.InvariantCulture) + "\"";
        }

        var headers = response.Headers;
        headers.ETag = etag;
        headers.LastModified = HeaderUtilities.FormatDate(lastModified);
        headers.CacheControl = "no-cache";
        if (IsNotModified(context.Request, etag, lastModified))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }

        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = ContentTypes.For(path);
        response.ContentLength = length;
        if (head)
        {
            return;
        }

        if (body is not null)
        {
            await response.Body.WriteAsync(body, context.RequestAborted);
            return;
        }

        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024, useAsync: true);
        if (stream.Length != length)
        {
            throw new IOException("The file changed while it was being served.");
        }

        await stream.CopyToAsync(response.Body, context.RequestAborted);
    }

    private static byte[] Substitute(byte[] document, string? baseUrl)
    {
        int first = document.AsSpan().IndexOf(s_placeholderBytes);
        if (first < 0)
        {
            return document;
        }

        if (baseUrl is null)
        {
            throw new ServerStartingException();
        }

        // Escaped as a JSON string body so that any configured address keeps the document valid.
        var encoded = JsonEncodedText.Encode(baseUrl).EncodedUtf8Bytes;
        using var output = new MemoryStream(document.Length + 256);
        var rest = document.AsSpan();
        int at = first;
        while (at >= 0)
        {
            output.Write(rest[..at]);
            output.Write(encoded);
            rest = rest[(at + s_placeholderBytes.Length)..];
            at = rest.IndexOf(s_placeholderBytes);
        }

        output.Write(rest);
        return output.ToArray();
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

        return HeaderUtilities.TryParseDate(request.Headers.IfModifiedSince.ToString(), out var since)
            && lastModified <= since;
    }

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
        response.ContentLength = bytes.Length;
        return head ? Task.CompletedTask : response.Body.WriteAsync(bytes).AsTask();
    }

    /// <summary>A document asked for before the server knows its own address.</summary>
    private sealed class ServerStartingException : Exception;
}
