/*
 * Accepts absolute http and https URLs by appending them to a list in call order, duplicates
 * included, and launches nothing.
 */
namespace Chromavelle.Engine.Platform;

/// <summary>Records URLs instead of opening them (headless runs and tests).</summary>
public sealed class NullUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = [];

    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }

        _opened.Add(url);
        return true;
    }
}
