namespace Chromavelle.Content;

/// <summary>
/// The base address of a content folder. Documents built without a known address carry <see cref="Placeholder"/>
/// where the address belongs; the content server puts its own address there when it serves them.
/// </summary>
public static class ContentBase
{
    public const string Placeholder = "{{CONTENT_BASE}}";

    /// <summary>
    /// Checks that <paramref name="baseUrl"/> is an absolute http or https address without query or fragment and
    /// returns it without a trailing slash; throws <see cref="ArgumentException"/> with a message for the user.
    /// </summary>
    public static string Normalize(string baseUrl)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        if (!Uri.TryCreate(baseUrl.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"The base URL \"{baseUrl}\" is not an absolute http:// or https:// address.", nameof(baseUrl));
        }

        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            throw new ArgumentException($"The base URL \"{baseUrl}\" must not carry a query, fragment or user name.", nameof(baseUrl));
        }

        // AbsoluteUri is escaped, so the result never holds quotes, backslashes or spaces that would break a document.
        return uri.AbsoluteUri.TrimEnd('/');
    }

    /// <summary>The absolute URL of a file of the content folder; <paramref name="relativePath"/> uses '/'.</summary>
    public static string Url(string normalizedBase, string relativePath)
    {
        ArgumentNullException.ThrowIfNull(normalizedBase);
        ArgumentNullException.ThrowIfNull(relativePath);
        var segments = relativePath.TrimStart('/').Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            segments[i] = Uri.EscapeDataString(segments[i]);
        }

        return normalizedBase + "/" + string.Join('/', segments);
    }
}
