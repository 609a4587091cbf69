/*
 * Checks the order in which AppDataDirectory.Resolve picks the data folder: an explicit override,
 * then XDG_DATA_HOME, then HOME.
 */
using Chromavelle.Engine.Platform;

namespace Chromavelle.Engine.Tests.Platform;

public class AppDataDirectoryTests
{
    /// <summary>
    /// The override is used as it stands, while the other two get the app folder appended. A
    /// relative XDG path or a blank value counts as unset.
    /// </summary>
    [Theory]
    [InlineData("/custom/dir", "/xdg", "/home/u", "/custom/dir")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/chromavelle")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/chromavelle")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/chromavelle")]
    [InlineData("  ", "", "/home/u", "/home/u/.local/share/chromavelle")]
    public void Resolve_PrefersOverrideThenXdgThenHome(string? overrideDir, string? xdg, string? home, string expected)
    {
        // The variables come from a lookup function, so the test does not touch the process
        // environment.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        Assert.Equal(expected, AppDataDirectory.Resolve(overrideDir, "chromavelle", name => env.GetValueOrDefault(name)));
    }
}
