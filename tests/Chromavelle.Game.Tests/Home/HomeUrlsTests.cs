/*
 * Checks which addresses HomeUrls.TryResolve accepts and the absolute address it makes of each.
 * Only http and https get through, either as given or after joining a relative path to the base.
 */
using Chromavelle.Game.Home;

namespace Chromavelle.Game.Tests.Home;

public sealed class HomeUrlsTests
{
    /// <summary>
    /// A null expected value means refusal. The base ends in /base/, so a plain relative path lands
    /// below it, while a leading slash restarts at the host root and drops /base. Surrounding
    /// spaces are trimmed first.
    /// </summary>
    [Theory]
    [InlineData("http://example.test/a.json", "http://example.test/a.json")]
    [InlineData("https://example.test/a.json", "https://example.test/a.json")]
    [InlineData("catalogue/daily.json", "http://127.0.0.1:9000/base/catalogue/daily.json")]
    [InlineData("/catalogue/daily.json", "http://127.0.0.1:9000/catalogue/daily.json")]
    [InlineData("  catalogue/news.json ", "http://127.0.0.1:9000/base/catalogue/news.json")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://example.test/a.json", null)]
    [InlineData("mailto:someone@example.test", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void TryResolve_Address_FetchesOnlyHttpAndResolvesRelativeOnesAgainstTheBase(string? url, string? expected)
    {
        bool ok = HomeUrls.TryResolve(url, "http://127.0.0.1:9000/base/", out var uri);

        Assert.Equal(expected is not null, ok);
        Assert.Equal(expected, ok ? uri.AbsoluteUri : null);
    }

    [Fact]
    public void TryResolve_RelativeAddressWithoutABase_IsRefused()
    {
        Assert.False(HomeUrls.TryResolve("catalogue/daily.json", null, out _));
        Assert.True(HomeUrls.TryResolve("https://example.test/x", null, out _));
    }
}
