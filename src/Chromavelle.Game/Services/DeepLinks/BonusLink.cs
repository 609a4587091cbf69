using System.Globalization;
using Chromavelle.Engine.Platform;

namespace Chromavelle.Game.Services.DeepLinks;

/// <summary>What a link names: the bonus document's path under the bonus base, and the link's numeric ID.</summary>
public readonly record struct BonusLink(string BonusPath, int Id)
{
    /// <summary>
    /// An app link: "SCHEME://PATH?…id=N…". The scheme matches only as a whole ("app" is not "apple:"), case aside.
    /// The first "id" wins.
    /// </summary>
    public static BonusLink? ParseAppLink(string url, string scheme)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!IsAppLink(url, scheme))
        {
            return null;
        }

        int question = url.IndexOf('?', StringComparison.Ordinal);
        if (question < 0)
        {
            return null;
        }

        var path = url[..question].Replace(scheme + "://", "", StringComparison.OrdinalIgnoreCase);
        string? id = null;
        foreach (var (name, value) in Parameters(url[(question + 1)..]))
        {
            if (name == "id")
            {
                id = value;
                break;
            }
        }

        return Make(path, id);
    }

    /// <summary>A web link under <paramref name="httpScheme"/>: "…?bonus=PATH&amp;id=N"; the last of each wins.</summary>
    public static BonusLink? ParseWebLink(string url, string httpScheme)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!IsWebLink(url, httpScheme))
        {
            return null;
        }

        int question = url.IndexOf('?', StringComparison.Ordinal);
        if (question < 0)
        {
            return null;
        }

        var query = url[question..].Replace("?", "", StringComparison.Ordinal).Trim();
        if (query.Split('&').Length < 2)
        {
            return null;
        }

        string? path = null;
        string? id = null;
        foreach (var (name, value) in Parameters(query))
        {
            if (name == "bonus")
            {
                path = value;
            }
            else if (name == "id")
            {
                id = value;
            }
        }

        return Make(path, id);
    }

    public static bool IsAppLink(string? url, string? scheme) =>
        !string.IsNullOrEmpty(url) && !string.IsNullOrEmpty(scheme) && url.StartsWith(scheme + ":", StringComparison.OrdinalIgnoreCase);

    public static bool IsWebLink(string? url, string? httpScheme) =>
        !string.IsNullOrEmpty(url) && !string.IsNullOrEmpty(httpScheme) && url.StartsWith(httpScheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Path segments of letters, digits, "_" and "-" only, joined by single "/": no "..", no "%", no host, nothing
    /// that could lead the request out of the bonus base.
    /// </summary>
    public static bool IsSafePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 200)
        {
            return false;
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0)
            {
                return false;
            }

            foreach (char c in segment)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// "{base}/{path}.json" when the path is safe and the result still lies under <paramref name="requestDeepLinkUrl"/>
    /// (same scheme, host and port, below its path); null otherwise.
    /// </summary>
    public static Uri? DocumentUrl(string? requestDeepLinkUrl, string bonusPath)
    {
        if (!IsSafePath(bonusPath) || !WebUrl.TryParse(requestDeepLinkUrl, out var root))
        {
            return null;
        }

        var text = root.AbsoluteUri;
        var joined = (text.EndsWith('/') ? text : text + "/") + bonusPath + ".json";
        if (!WebUrl.TryParse(joined, out var uri))
        {
            return null;
        }

        var basePath = root.AbsolutePath.EndsWith('/') ? root.AbsolutePath : root.AbsolutePath + "/";
        bool under = uri.Scheme == root.Scheme
            && string.Equals(uri.Host, root.Host, StringComparison.OrdinalIgnoreCase)
            && uri.Port == root.Port
            && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment)
            && uri.AbsolutePath.StartsWith(basePath, StringComparison.Ordinal);
        return under ? uri : null;
    }

    private static BonusLink? Make(string? path, string? id)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(id)
            || !int.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
        {
            return null;
        }

        return new BonusLink(path, n);
    }

    private static IEnumerable<(string Name, string Value)> Parameters(string query)
    {
        foreach (var part in query.Split('&'))
        {
            var pieces = part.Split('=');
            if (pieces.Length == 2)
            {
                yield return (pieces[0], pieces[1]);
            }
        }
    }
}
