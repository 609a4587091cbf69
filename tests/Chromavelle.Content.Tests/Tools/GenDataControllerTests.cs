/*
 * Exercises GenDataController, which reads PAINTDATA.txt and the point files it names and draws
 * each region's points into a 2048 x 2048 MAP.png. Every test builds its input in temporary
 * folders, generates, and inspects the decoded image, the result object or the error. Points count
 * rows from the top while decoded textures keep row 0 at the bottom, so point row Y is expected at
 * texture row 2047 - Y. Failures must surface as PaintDataException, or as LastError when started
 * from the button, and leave existing output untouched.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Tools;

namespace Chromavelle.Content.Tests.Tools;

public class GenDataControllerTests
{
    /// <summary>
    /// Uses one folder for input and output, and reads the file back from disk so that the PNG
    /// encoding is tested as well.
    /// </summary>
    private static Texture2D Run(TempFolder folder)
    {
        var result = GenDataController.Generate(folder.Path, folder.Path);
        Assert.Equal(folder.File("MAP.png"), result.OutputPath);
        return ImageCodec.Decode(File.ReadAllBytes(result.OutputPath));
    }

    /// <summary>
    /// The file name goes into the JSON string unescaped, so it must not contain backslashes or
    /// quotes.
    /// </summary>
    private static string Region(string file, int r, int g, int b) =>
        $"{{\"PaintPointFile\":\"{file}\",\"r\":{r},\"g\":{g},\"b\":{b}}}";

    /// <summary>
    /// Puts all regions under one colour entry. Its ColorCode does not reach the image: the
    /// expected pixels carry the r, g and b of the region.
    /// </summary>
    private static string Colors(params string[] regions) =>
        $"[{{\"ColorCode\":\"#FF0000\",\"ColorIndex\":1,\"PaintRegions\":[{string.Join(",", regions)}]}}]";

    [Fact]
    public void Generate_EmptyList_WritesFullyTransparentImage()
    {
        using var folder = new TempFolder();
        folder.Write("PAINTDATA.txt", "[]");

        var map = Run(folder);

        Assert.Equal(2048, map.Width);
        Assert.Equal(2048, map.Height);
        foreach (var pixel in map.Pixels)
        {
            // Zero for the whole packed value means that alpha is 0 too, so an opaque black image
            // would fail.
            Assert.Equal(0u, pixel.Packed);
        }
    }

    [Fact]
    public void Generate_ImageCoordinates_PointZeroIsTopLeftAndLastRowIsBottom()
    {
        using var folder = new TempFolder();
        folder.Write("a.txt", "[{\"X\":0,\"Y\":0},{\"X\":0,\"Y\":2047},{\"X\":2047,\"Y\":5}]");
        folder.Write("PAINTDATA.txt", Colors(Region("a.txt", 10, 20, 30)));

        var map = Run(folder);

        var code = new Color32(10, 20, 30, 255);
        // Y 0 lands in texture row 2047, Y 2047 in row 0 and Y 5 in row 2042.
        Assert.Equal(code, map.GetPixel32(0, 2047));
        Assert.Equal(code, map.GetPixel32(0, 0));
        Assert.Equal(code, map.GetPixel32(2047, 2042));
        Assert.Equal(default, map.GetPixel32(1, 2047));
        // Exactly three painted pixels for three points shows that a point covers one pixel and
        // nothing around it.
        Assert.Equal(3, map.Pixels.ToArray().Count(p => p.A != 0));
    }

    [Fact]
    public void Generate_MapPng_HasPointZeroInItsTopRowAsAnyImageReaderSeesIt()
    {
        using var folder = new TempFolder();
        folder.Write("a.txt", "[{\"X\":0,\"Y\":0},{\"X\":3,\"Y\":2047}]");
        folder.Write("PAINTDATA.txt", Colors(Region("a.txt", 10, 20, 30), Region("b.txt", 40, 50, 60)));
        folder.Write("b.txt", "[{\"X\":9,\"Y\":1}]");
        var result = GenDataController.Generate(folder.Path, folder.Path);
        var bytes = File.ReadAllBytes(result.OutputPath);

        // Read without any of our code: PNG rows run from the top of the picture.
        using var png = SkiaSharp.SKBitmap.Decode(bytes);
        var decoded = ImageCodec.Decode(bytes);

        Assert.Equal(new SkiaSharp.SKColor(10, 20, 30, 255), png.GetPixel(0, 0));
        Assert.Equal(new SkiaSharp.SKColor(10, 20, 30, 255), png.GetPixel(3, 2047));
        Assert.Equal(new SkiaSharp.SKColor(40, 50, 60, 255), png.GetPixel(9, 1));
        // The bottom left corner stays empty. In an image written upside down, point (0, 0) would
        // appear here.
        Assert.Equal(0, png.GetPixel(0, 2047).Alpha);

        // Our textures keep row 0 at the bottom: the PNG's top row is texture row height - 1.
        for (int x = 0; x < 16; x++)
        {
            for (int pngRow = 0; pngRow < 3; pngRow++)
            {
                var p = png.GetPixel(x, pngRow);
                var t = decoded.GetPixel32(x, decoded.Height - 1 - pngRow);
                Assert.Equal((p.Red, p.Green, p.Blue, p.Alpha), (t.R, t.G, t.B, t.A));
            }
        }

        Assert.Equal(new Color32(10, 20, 30, 255), decoded.GetPixel32(0, decoded.Height - 1));
        Assert.Equal(new Color32(10, 20, 30, 255), decoded.GetPixel32(3, 0));
    }

    [Fact]
    public void Generate_ChannelsAboveByte_KeepLowEightBits()
    {
        using var folder = new TempFolder();
        folder.Write("a.txt", "[{\"X\":7,\"Y\":9}]");
        // Only the low eight bits survive: 260 is 256 + 4 and gives 4, 511 gives 255, and 256
        // gives 0.
        folder.Write("PAINTDATA.txt", Colors(Region("a.txt", 260, 511, 256)));

        var map = Run(folder);

        Assert.Equal(new Color32(4, 255, 0, 255), map.GetPixel32(7, 2047 - 9));
    }

    [Fact]
    public void Generate_PointFields_AbsentAreZeroUnknownSkipped()
    {
        using var folder = new TempFolder();
        // Starts with a byte order mark, which must be accepted. The first point has no X, and the
        // X nested in "note" must not be taken for it, so it is (0, 3). The second has no Y, and
        // its lower-case "x" is an unknown field, so it is (4, 0).
        folder.Write("a.txt", "\uFEFF[{\"Y\":3,\"note\":{\"X\":[9,9]}},{\"X\":4,\"x\":100}]");
        folder.Write("PAINTDATA.txt", Colors(Region("a.txt", 4, 4, 0)));

        var map = Run(folder);

        var code = new Color32(4, 4, 0, 255);
        Assert.Equal(code, map.GetPixel32(0, 2047 - 3));
        Assert.Equal(code, map.GetPixel32(4, 2047));
        Assert.Equal(2, map.Pixels.ToArray().Count(p => p.A != 0));
    }

    [Fact]
    public void Generate_OverlappingRegions_LaterRegionWins()
    {
        using var folder = new TempFolder();
        folder.Write("first.txt", "[{\"X\":1,\"Y\":1},{\"X\":2,\"Y\":1}]");
        folder.Write("second.txt", "[{\"X\":2,\"Y\":1}]");
        // Both regions contain point (2, 1) and sit in different colour entries, so the order of
        // the entries decides which code stays.
        folder.Write(
            "PAINTDATA.txt",
            $"[{{\"PaintRegions\":[{Region("first.txt", 4, 4, 0)}]}},{{\"PaintRegions\":[{Region("second.txt", 7, 4, 0)}]}}]");

        var map = Run(folder);

        Assert.Equal(new Color32(4, 4, 0, 255), map.GetPixel32(1, 2046));
        Assert.Equal(new Color32(7, 4, 0, 255), map.GetPixel32(2, 2046));
    }

    [Fact]
    public void Generate_PointsOutsidePicture_AreReportedAndSkipped()
    {
        using var folder = new TempFolder();
        // Three points break one bound each: X below 0, X one past the last column, and Y far past
        // the last row. Only (3, 3) can be drawn.
        folder.Write("a.txt", "[{\"X\":-1,\"Y\":0},{\"X\":3,\"Y\":3},{\"X\":2048,\"Y\":10},{\"X\":5,\"Y\":4096}]");
        folder.Write("PAINTDATA.txt", Colors(Region("a.txt", 4, 4, 0)));

        var result = GenDataController.Generate(folder.Path, folder.Path);

        // Skipped points are grouped by point file: one entry with the count and the coordinates
        // in file order. PointCount covers only the drawn point.
        var skipped = Assert.Single(result.Skipped);
        Assert.Equal(folder.File("a.txt"), skipped.PointFile);
        Assert.Equal(3, skipped.Count);
        Assert.Equal([(-1, 0), (2048, 10), (5, 4096)], skipped.First);
        Assert.Contains("a.txt", skipped.ToString());
        Assert.Equal(1, result.PointCount);
        var map = ImageCodec.Decode(File.ReadAllBytes(result.OutputPath));
        Assert.Equal(1, map.Pixels.ToArray().Count(p => p.A != 0));
    }

    [Fact]
    public void Generate_PointFilePaths_RelativeToInputFolderAbsoluteKept()
    {
        using var input = new TempFolder();
        using var elsewhere = new TempFolder();
        input.Write("points/near.txt", "[{\"X\":1,\"Y\":0}]");
        // Forward slashes are needed because a backslash in the path would start an escape
        // sequence in the JSON text.
        string far = elsewhere.Write("far.txt", "[{\"X\":2,\"Y\":0}]").Replace("\\", "/");
        input.Write("PAINTDATA.txt", Colors(Region("points/near.txt", 4, 4, 0), Region(far, 4, 4, 1)));

        var map = Run(input);

        Assert.Equal(new Color32(4, 4, 0, 255), map.GetPixel32(1, 2047));
        Assert.Equal(new Color32(4, 4, 1, 255), map.GetPixel32(2, 2047));
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 2)]
    [InlineData(true, true, 1)]
    public void Generate_RelativePointFile_NameAsGivenFirstThenInputFolder(bool inWorkingFolder, bool inInputFolder, int drawnX)
    {
        using var input = new TempFolder();
        using var working = TempFolder.UnderWorkingDirectory();
        // This relative name resolves from the working directory, where the temporary folder lies,
        // and also from the input folder once a file of that name is written there.
        string name = Path.GetFileName(working.Path) + "/points.txt";
        if (inWorkingFolder)
        {
            working.Write("points.txt", "[{\"X\":1,\"Y\":0}]");
        }

        if (inInputFolder)
        {
            input.Write(name, "[{\"X\":2,\"Y\":0}]");
        }

        input.Write("PAINTDATA.txt", Colors(Region(name, 4, 4, 0)));

        var map = Run(input);

        Assert.Equal(new Color32(4, 4, 0, 255), map.GetPixel32(drawnX, 2047));
        // A single painted pixel shows that the two files are not merged when both exist.
        Assert.Equal(1, map.Pixels.ToArray().Count(p => p.A != 0));
    }

    [Fact]
    public void Generate_RelativePointFileNowhere_ErrorNamesEveryPathTried()
    {
        using var input = new TempFolder();
        input.Write("PAINTDATA.txt", Colors(Region("points/gone.txt", 4, 4, 0)));

        var error = Assert.Throws<PaintDataException>(() => GenDataController.Generate(input.Path, input.Path));

        // The message must list both places searched, first the path under the working directory,
        // then the one under the input folder.
        Assert.Contains(Path.GetFullPath("points/gone.txt"), error.Message, StringComparison.Ordinal);
        Assert.Contains(input.File("points/gone.txt"), error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(input.File("MAP.png")));
    }

    [Theory]
    [InlineData(null, "[]")]
    [InlineData("{\"dataList\":[]}", "[]")]
    [InlineData("null", "[]")]
    [InlineData("[null]", "[]")]
    [InlineData("", "[]")]
    [InlineData("[{\"PaintRegions\":[{\"PaintPointFile\":\"a.txt\"}]}", "[]")]
    [InlineData("[{\"PaintRegions\":[{\"PaintPointFile\":\"missing.txt\"}]}]", "[]")]
    [InlineData("[{\"PaintRegions\":[{\"PaintPointFile\":\"a.txt\"}]}]", "[{\"X\":1,\"Y\":2}")]
    [InlineData("[{\"PaintRegions\":[{\"PaintPointFile\":\"a.txt\"}]}]", "[{\"X\":\"1\",\"Y\":2}]")]
    [InlineData("[{\"PaintRegions\":[{\"PaintPointFile\":\"a.txt\"}]}]", "{\"dataList\":[]}")]
    [InlineData("[{\"PaintRegions\":[{\"PaintPointFile\":\"\"}]}]", "[]")]
    public void Generate_MissingOrUnparsableInput_FailsAndLeavesOutputAlone(string? paintData, string points)
    {
        using var folder = new TempFolder();
        if (paintData is not null)
        {
            folder.Write("PAINTDATA.txt", paintData);
        }

        folder.Write("a.txt", points);
        folder.Write("MAP.png", "earlier");
        // The listing is compared again afterwards, so a failed run may not leave a partial or
        // temporary file either. It is sorted because GetFiles promises no order.
        var before = Directory.GetFiles(folder.Path).Order().ToArray();

        Assert.Throws<PaintDataException>(() => GenDataController.Generate(folder.Path, folder.Path));

        Assert.Equal("earlier", File.ReadAllText(folder.File("MAP.png")));
        Assert.Equal(before, Directory.GetFiles(folder.Path).Order().ToArray());
    }

    [Fact]
    public void OnButtonGenClicked_UsesTextFieldsAndRecordsFailure()
    {
        using var folder = new TempFolder();
        var controller = new GenDataController { txtFolderInput = folder.Path, txtFolderOutput = folder.File("out") };

        // The click must not throw. It stores the message in LastError and leaves LastResult null.
        controller.OnButtonGenClicked();

        Assert.Null(controller.LastResult);
        Assert.Contains("PAINTDATA.txt", controller.LastError);
        // The input is checked before the output folder is created, so a failed run leaves no
        // empty folder.
        Assert.False(Directory.Exists(folder.File("out")));

        folder.Write("PAINTDATA.txt", "[]");
        controller.OnButtonGenClicked();

        // A later success has to clear the earlier error, and it creates the missing output
        // folder.
        Assert.Null(controller.LastError);
        Assert.True(File.Exists(folder.File("out/MAP.png")));
    }
}
