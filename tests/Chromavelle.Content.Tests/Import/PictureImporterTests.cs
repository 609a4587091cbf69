/*
 * Tests the picture importer both directly and through the studio's command line, on generated
 * images and on bad input. Good imports are inspected from disk, then rebuilt in memory to measure
 * label and fill faults. Other tests compare two runs byte for byte, check that the colour and
 * detail options have an effect, and make sure a refused import leaves the output place as it was.
 * All paths lie under one root, which the constructor creates and Dispose removes.
 */
using Chromavelle.Authoring.Import;
using Chromavelle.Authoring.Inspection;
using Chromavelle.Studio;
using Chromavelle.TestSupport;
using Xunit;

namespace Chromavelle.Content.Tests.Import;

public sealed class PictureImporterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a root of its
    /// own and may reuse file names such as photo.png.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "chromavelle-import-tests-" + Guid.NewGuid().ToString("N"));

    public PictureImporterTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("photo", "walls")]
    [InlineData("photo", "map")]
    [InlineData("drawing", "walls")]
    [InlineData("drawing", "map")]
    public async Task Import_SyntheticImage_PassesInspectionWithoutLabelOrFillFaults(string kind, string format)
    {
        string image = WriteImage(kind + ".png", kind == "photo" ? SyntheticImages.Photo(480, 360) : SyntheticImages.Drawing(400, 400));
        string folder = Path.Combine(_root, kind + "-" + format);
        using var output = new StringWriter();
        using var error = new StringWriter();

        int code = await StudioApp.RunAsync(["import", image, "--output", folder, "--format", format, "--colors", "12", "--title", "Test"], output, error);

        Assert.True(code == StudioApp.Ok, error.ToString());
        var report = PictureInspector.Inspect(PictureFiles.InFolder(folder));
        Assert.True(report.Passed, string.Join("\n", report.Errors));
        Assert.Equal(format == "map", report.IsRegionMap);
        // A picture that collapsed into one or two areas could pass inspection too, so a minimum
        // of regions is asked for.
        Assert.True(report.RegionCount >= 4, $"only {report.RegionCount} regions");
        foreach (string file in new[] { "piece.gz", "image.png", "thumb.png", "preview.png", PictureImporter.InfoFileName })
        {
            Assert.True(File.Exists(Path.Combine(folder, file)), file);
        }

        // origin.png belongs to region map imports only; a walls import must not write it.
        Assert.Equal(format == "map", File.Exists(Path.Combine(folder, "origin.png")));
        // Looks for folders beside the output whose names start with a dot, since a finished
        // import must leave no scratch folder there.
        Assert.Empty(Directory.GetDirectories(_root, ".*"));

        // The quality measure needs the model, which the command does not return, so it is built
        // again from the same image with the same colour count and format. The title differs from
        // the command's.
        var model = PictureImporter.BuildModel(PictureImporter.LoadImage(image), kind, new ImportOptions { Colors = 12, RegionMap = format == "map" });
        // Only the map format has a map.png to measure against; for walls the measure gets null.
        string? map = format == "map" ? Path.Combine(folder, "map.png") : null;
        var quality = ImportQuality.Measure(model, map);
        Assert.Equal(0, quality.LabelFaults);
        Assert.Equal(0, quality.FillFaults);
        // Ties the rebuilt model to the files: if the two builds had divided the image
        // differently, the zero faults above would say nothing about the written picture.
        Assert.Equal(report.RegionCount, quality.Regions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Import_SameImageTwice_WritesIdenticalFiles(bool regionMap)
    {
        string image = WriteImage("photo.png", SyntheticImages.Photo(320, 320, seed: 3));
        var options = new ImportOptions { Colors = 10, RegionMap = regionMap };
        // Both outputs end in a folder called "pic" under different parents, so a name taken from
        // the folder cannot make the files differ.
        PictureImporter.Import(image, Path.Combine(_root, "a", "pic"), options);
        PictureImporter.Import(image, Path.Combine(_root, "b", "pic"), options);

        var files = Directory.GetFiles(Path.Combine(_root, "a", "pic")).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // Without this an import that wrote nothing would pass, as the loop would have no file to
        // compare.
        Assert.NotEmpty(files);
        foreach (string? file in files)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(_root, "a", "pic", file!)), File.ReadAllBytes(Path.Combine(_root, "b", "pic", file!)));
        }
    }

    [Fact]
    public void Import_MoreColoursAsked_GivesMoreColours()
    {
        var image = PictureImporter.LoadImage(WriteImage("photo.png", SyntheticImages.Photo(300, 300, seed: 5)));
        int few = PictureImporter.BuildModel(image, "p", new ImportOptions { Colors = 3 }).Colors.colors.Count;
        int many = PictureImporter.BuildModel(image, "p", new ImportOptions { Colors = 14 }).Colors.colors.Count;
        // The number asked for is an upper limit: three asked may give one, two or three, but not
        // four.
        Assert.InRange(few, 1, 3);
        Assert.True(many > few, $"{many} colours with 14 asked, {few} with 3");
    }

    [Fact]
    public void BuildModel_LowDetail_GivesFewerRegionsThanHighDetail()
    {
        var image = PictureImporter.LoadImage(WriteImage("photo.png", SyntheticImages.Photo(400, 400, seed: 9)));
        var low = PictureImporter.BuildModel(image, "p", new ImportOptions { Detail = ImportDetail.Low }).Segments;
        var high = PictureImporter.BuildModel(image, "p", new ImportOptions { Detail = ImportDetail.High }).Segments;

        Assert.True(low.Regions.Count < high.Regions.Count, $"low {low.Regions.Count}, high {high.Regions.Count}");
        // Low detail must also keep small regions out. The floor is half the effective minimum, so
        // a region somewhat below that minimum is still accepted.
        Assert.True(low.Regions.Min(r => r.Area) >= new ImportOptions { Detail = ImportDetail.Low }.EffectiveMinRegion / 2, $"smallest {low.Regions.Min(r => r.Area)}");
    }

    /// <summary>
    /// Each row names a kind of bad input and a part of the message the user must see. "huge" and
    /// "bomb" share one message, as a PNG of 20000 × 20000 and a JPEG of 60000 × 60000 are both
    /// over the size limit.
    /// </summary>
    [Theory]
    [InlineData("text", "not a PNG or JPEG")]
    [InlineData("tiny", "at least")]
    [InlineData("huge", "up to")]
    [InlineData("bomb", "up to")]
    [InlineData("folder", "is a folder")]
    [InlineData("missing", "does not exist")]
    public async Task Import_BadInput_FailsWithMessageAndWritesNothing(string kind, string expected)
    {
        string input = Path.Combine(_root, "input-" + kind);
        // "missing" has no case here, so nothing is created and the path does not exist when the
        // command runs.
        switch (kind)
        {
            case "text":
                File.WriteAllText(input, "this is no image");
                break;
            case "tiny":
                // One pixel each way, which is below the smallest size accepted.
                File.WriteAllBytes(input, DamagedFiles.Png(1, 1));
                break;
            case "huge":
                File.WriteAllBytes(input, DamagedFiles.PngClaiming(20000, 20000));
                break;
            case "bomb":
                File.WriteAllBytes(input, DamagedFiles.JpegClaiming(60000, 60000));
                break;
            case "folder":
                Directory.CreateDirectory(input);
                break;
        }

        string output = Path.Combine(_root, "out", "picture");
        using var error = new StringWriter();
        int code = await StudioApp.RunAsync(["import", input, "--output", output], TextWriter.Null, error);

        Assert.NotEqual(StudioApp.Ok, code);
        Assert.Contains(expected, error.ToString(), StringComparison.Ordinal);
        // The parent folder may be absent or may exist empty; the test fails only if something is
        // inside it.
        Assert.False(Directory.Exists(Path.Combine(_root, "out")) && Directory.EnumerateFileSystemEntries(Path.Combine(_root, "out")).Any());
    }

    [Fact]
    public async Task Import_OutputFolderNotEmpty_RefusesAndKeepsItsFiles()
    {
        string image = WriteImage("drawing.png", SyntheticImages.Drawing(200, 200));
        string folder = Path.Combine(_root, "taken");
        Directory.CreateDirectory(folder);
        // A single foreign file is enough to make the folder count as taken. The listing at the
        // end shows that it stayed and that nothing was added beside it.
        File.WriteAllText(Path.Combine(folder, "mine.txt"), "keep");
        using var error = new StringWriter();

        int code = await StudioApp.RunAsync(["import", image, "--output", folder], TextWriter.Null, error);

        Assert.NotEqual(StudioApp.Ok, code);
        Assert.Contains("not empty", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(["mine.txt"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public async Task ImportQuality_FolderOfImages_PrintsARowEachWithoutFaults()
    {
        string images = Path.Combine(_root, "images");
        Directory.CreateDirectory(images);
        File.WriteAllBytes(Path.Combine(images, "photo.png"), SyntheticImages.Photo(256, 200));
        File.WriteAllBytes(Path.Combine(images, "drawing.png"), SyntheticImages.Drawing(240, 240));
        using var output = new StringWriter();

        int code = await StudioApp.RunAsync(["import-quality", images, "--format", "map"], output, TextWriter.Null);

        // The printed table is the failure message, so a failing run shows which image had faults.
        Assert.True(code == StudioApp.Ok, output.ToString());
        string text = output.ToString();
        Assert.Contains("photo.png", text, StringComparison.Ordinal);
        Assert.Contains("drawing.png", text, StringComparison.Ordinal);
        Assert.Contains("2 of 2 images imported without faults.", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the bytes under the test's root and returns the full path; a name used twice in one
    /// test overwrites the first file.
    /// </summary>
    private string WriteImage(string name, byte[] data)
    {
        string path = Path.Combine(_root, name);
        File.WriteAllBytes(path, data);
        return path;
    }
}
