using Chromavelle.Engine.Platform;

namespace Chromavelle.Game.Home;

/// <summary>Which addresses taken from configuration or documents the home screen will fetch.</summary>
public static class HomeUrls
{
    /// <summary>
    /// An absolute http or https address as it stands; a relative one (no scheme) against <paramref name="contentBase"/>.
    /// Any other scheme, or a relative address without a base, gives false.
    /// </summary>
    public static bool TryResolve(string? url, string? contentBase, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url))
        {
            return false;
        }

        var text = url.Trim();
        if (WebUrl.TryParse(text, out uri))
        {
            return true;
        }

        // "file:", "javascript:" and the like are absolute too and must not be read as a path under the base.
        if (Uri.TryCreate(text, UriKind.Absolute, out _) && !text.StartsWith('/'))
        {
            return false;
        }

        if (!WebUrl.TryParse(contentBase, out var root) || !Uri.TryCreate(root, text, out var combined))
        {
            return false;
        }

        return WebUrl.TryParse(combined.AbsoluteUri, out uri);
    }
}
