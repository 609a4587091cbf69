/*
 * Checks which addresses XdgUrlOpener hands to xdg-open and how the process is described, without
 * starting one. The launcher passed in by Create collects the ProcessStartInfo and reports
 * success, so a test can look at the exact arguments, or at an empty list when an address is
 * refused.
 */
using System.Diagnostics;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Tests.Platform;

public class XdgUrlOpenerTests
{
    private readonly List<ProcessStartInfo> _launched = [];
    private readonly MemoryLog _log = new();

    private XdgUrlOpener Create() => new(_log, info =>
    {
        _launched.Add(info);
        return true;
    });

    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    [InlineData("http://example.org/a b?q=1;rm -rf /", "http://example.org/a%20b?q=1;rm%20-rf%20/")]
    public void Open_WebUrl_RunsXdgOpenWithTheUrlAsOneArgumentAndNoShell(string url, string expectedArgument)
    {
        Assert.True(Create().Open(url));

        var info = Assert.Single(_launched);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // One list entry means one argument to the program. Spaces arrive as %20 and the semicolon
        // stays plain URL text, since no shell splits the line.
        Assert.Equal([expectedArgument], info.ArgumentList);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("chromavelle://open?id=1")]
    [InlineData("--help")]
    [InlineData("example.org")]
    [InlineData("")]
    public void Open_OtherSchemes_AreRefusedAndNothingRuns(string url)
    {
        Assert.False(Create().Open(url));
        Assert.Empty(_launched);
        // A refusal is not silent: besides returning false it leaves a warning in the log.
        Assert.Contains(_log.Lines, l => l.StartsWith("WARN", StringComparison.Ordinal));
    }

    [Fact]
    public void OpenFolder_PassesAFileUrlOfTheFolder()
    {
        var dir = Path.GetTempPath();

        Assert.True(Create().OpenFolder(dir));
        Assert.Equal([new Uri(Path.GetFullPath(dir)).AbsoluteUri], Assert.Single(_launched).ArgumentList);
        // A fresh GUID names a folder that does not exist, and such a folder is refused with
        // false.
        Assert.False(Create().OpenFolder(Path.Combine(dir, Guid.NewGuid().ToString("N"))));
    }
}
