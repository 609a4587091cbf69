using Chromavelle.Authoring.Inspection;
using Chromavelle.Studio;
using Chromavelle.TestSupport;
using Xunit;

namespace Chromavelle.Content.Tests.Import;

/// <summary>
/// The import test set (photos and drawings, PNG and JPEG, with their licence) through the studio: every picture
/// passes inspection and the quality table shows no label and no fill fault. The set and the table stay in
/// test-output/import-set-FORMAT/ beside the test binaries, for the command to be run on by hand.
/// </summary>
public sealed class ImportTestSetTests
{
    [Theory]
    [InlineData("walls")]
    [InlineData("map")]
    public async Task ImportQuality_TestSet_EveryPicturePassesInspectionWithoutLabelOrFillFaults(string format)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "test-output", "import-set-" + format);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        var images = SyntheticImages.WriteTestSet(folder);
        string pictures = Path.Combine(Path.GetTempPath(), "chromavelle-import-set-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (string image in images)
            {
                string output = Path.Combine(pictures, Path.GetFileNameWithoutExtension(image));
                using var error = new StringWriter();
                int imported = await StudioApp.RunAsync(["import", image, "--output", output, "--format", format], TextWriter.Null, error);
                Assert.True(imported == StudioApp.Ok, $"{image}: {error}");
                var report = PictureInspector.Inspect(PictureFiles.InFolder(output));
                Assert.True(report.Passed, $"{image}: " + string.Join("\n", report.Errors));
            }
        }
        finally
        {
            Directory.Delete(pictures, recursive: true);
        }

        using var table = new StringWriter();
        int code = await StudioApp.RunAsync(["import-quality", folder, "--format", format], table, TextWriter.Null);
        File.WriteAllText(Path.Combine(folder, "import-quality.txt"), table.ToString());

        Assert.True(code == StudioApp.Ok, table.ToString());
        Assert.Contains($"{images.Count} of {images.Count} images imported without faults.", table.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder, "LICENSE.txt")));
    }
}
