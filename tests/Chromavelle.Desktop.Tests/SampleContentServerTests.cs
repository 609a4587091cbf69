using Chromavelle.Engine.Hosting;

namespace Chromavelle.Desktop.Tests;

public sealed class SampleContentServerTests
{
    [Fact]
    public void TryStart_CatalogueCannotBeBuilt_ReturnsNullAndWritesTheReasonToTheLogFile()
    {
        using var folder = new TempFolder();
        string dataDirectory = folder.Path;

        // A file where the catalogue's folder should be makes the build fail.
        File.WriteAllText(Path.Combine(dataDirectory, SampleContentServer.CacheFolder), "not a folder");

        var server = SampleContentServer.TryStart(AppOptions.Parse(["--data-dir", dataDirectory], Launcher.Identity));

        Assert.Null(server);
        string logFile = Path.Combine(dataDirectory, Launcher.Identity.LogFileName);
        Assert.True(File.Exists(logFile));
        var line = Assert.Single(File.ReadAllLines(logFile), l => l.Contains("sample catalogue could not be started", StringComparison.Ordinal));
        Assert.Contains("ERROR", line);
        Assert.Contains("--content-url", line);
    }
}
