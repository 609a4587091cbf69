using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Game.Services;

/// <summary>
/// Opens the app's own pages (contact, store review) in the browser. Those are always https: a configured
/// address with any other scheme is refused with a log line instead of being handed to the opener.
/// </summary>
public static class HttpsLink
{
    public static bool IsHttps(string? url, out Uri uri) =>
        WebUrl.TryParse(url, out uri) && uri.Scheme == Uri.UriSchemeHttps;

    public static bool Open(IUrlOpener opener, ILog log, string? url, string what)
    {
        ArgumentNullException.ThrowIfNull(opener);
        ArgumentNullException.ThrowIfNull(log);
        if (!IsHttps(url, out var uri))
        {
            log.Warn($"Not opening the {what} link '{url}': only https pages are opened.");
            return false;
        }

        return opener.Open(uri.AbsoluteUri);
    }
}
