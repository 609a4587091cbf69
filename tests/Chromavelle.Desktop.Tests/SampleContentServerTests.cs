/*
 * Covers what happens when the sample catalogue cannot be produced. The first test provokes a real
 * build failure in a temporary data folder and reads the log it leaves; the second feeds hand-made
 * exceptions to Advice and checks the wording for each kind.
 */
using Chromavelle.Engine.Hosting;

namespace Chromavelle.Desktop.Tests;

public sealed class SampleContentServerTests
{
    [Fact]
    public async Task TryPrepareHere_CatalogueCannotBeBuilt_IsFalseAndWritesTheReasonToTheLogFile()
    {
        using var folder = new TempFolder();
        string dataDirectory = folder.Path;

        // A file where the catalogue's folder should be makes the build fail.
        File.WriteAllText(Path.Combine(dataDirectory, SampleContentServer.CacheFolder), "not a folder");

        // Declared after the folder, so it is disposed before the folder is.
        await using var content = SampleContentServer.For(AppOptions.Parse(["--data-dir", dataDirectory], Launcher.Identity))!;

        Assert.False(content.TryStartBuilt());
        Assert.False(content.TryPrepareHere());
        Assert.Null(content.BaseUrl);
        string logFile = Path.Combine(dataDirectory, Launcher.Identity.LogFileName);
        Assert.True(File.Exists(logFile));
        // Assert.Single demands exactly one matching line, so a failure logged twice would also
        // fail here.
        var line = Assert.Single(File.ReadAllLines(logFile), l => l.Contains("sample catalogue could not be started", StringComparison.Ordinal));
        Assert.Contains("ERROR", line);
        Assert.Contains("--content-url", line);
        Assert.Contains(content.Cache, line);
    }

    /// <summary>
    /// The number passed to IOException becomes its HResult. The last entry has none and expects
    /// the general wording, while a full disk and a read-only one each get their own.
    /// </summary>
    public static TheoryData<Exception, string> Failures => new()
    {
        { new IOException("No space left on device : '/d/sample-content/x'", 28), "disk is full" },
        { new UnauthorizedAccessException("Access to the path '/d/sample-content' is denied."), "cannot be written" },
        { new IOException("Read-only file system : '/d/sample-content'", 30), "cannot be written" },
        { new IOException("Not a directory : '/d/sample-content'"), "could not be written" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Advice_EachFailure_NamesTheFolderAndAWayOut(Exception failure, string kind)
    {
        string advice = SampleContentServer.Advice("/d/sample-content", failure);

        Assert.Contains(kind, advice, StringComparison.Ordinal);
        Assert.Contains("/d/sample-content", advice, StringComparison.Ordinal);
        Assert.Contains("--data-dir", advice, StringComparison.Ordinal);
    }
}
