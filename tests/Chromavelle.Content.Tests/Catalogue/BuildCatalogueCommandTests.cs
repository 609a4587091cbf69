/*
 * Runs "build-catalogue" through StudioApp with one bad option at a time: an unusable base URL, a
 * malformed or impossible date, or an unknown option name. Each must give BadUsage and an error
 * text and leave the output folder uncreated, so the command has to check its options before it
 * writes.
 */
using Chromavelle.Studio;

namespace Chromavelle.Content.Tests.Catalogue;

public sealed class BuildCatalogueCommandTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("--base-url", "ftp://example.com")]
    [InlineData("--base-url", "http://example.com/?x=1")]
    [InlineData("--date", "23/12/2026")]
    [InlineData("--date", "2026-02-30")]
    [InlineData("--colour", "red")]
    public async Task Run_BadOption_UsageErrorAndNothingWritten(string option, string value)
    {
        var output = _folder.File("out");
        using var error = new StringWriter();

        int code = await StudioApp.RunAsync(["build-catalogue", "--output", output, option, value], TextWriter.Null, error);

        Assert.Equal(StudioApp.BadUsage, code);
        Assert.NotEmpty(error.ToString());
        Assert.False(Directory.Exists(output));
    }
}
