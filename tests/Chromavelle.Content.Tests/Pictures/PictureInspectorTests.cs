/*
 * Checks that the picture inspector accepts good pictures and names the reason when it rejects
 * one. The sample set is built once and shared, so a test that needs damage copies one picture to
 * a temporary folder and spoils the copy. Corrupt makes faults in content that mostly still reads
 * well, such as two labels in one area, while the damaged file tests replace a file with bytes
 * that cannot be read. Inspection runs directly or through the studio's inspect command, where
 * exit code and printed text are checked.
 */
using Chromavelle.Authoring.Inspection;
using Chromavelle.Content.Tests.Tools;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Picture;
using Chromavelle.Studio;

namespace Chromavelle.Content.Tests.Pictures;

/// <summary>
/// Joining the collection makes xUnit pass in the shared fixture. Tests of one collection do not
/// run in parallel with each other.
/// </summary>
[Collection(BuiltPicturesCollection.Name)]
public class PictureInspectorTests(BuiltPicturesFixture built)
{
    /// <summary>
    /// One sample of each format: this one keeps its walls in map.gz, the other its region codes in
    /// map.png with an origin.png beside it. They are constants because attributes below use them.
    /// </summary>
    private const string WallPicture = "tulip-garden";
    private const string MapPicture = "night-owl";

    /// <summary>
    /// Each row holds the picture, the corruption and a part of the expected error. The second
    /// value must have a case in Corrupt, which throws for a name it does not know, and must suit
    /// the format: "missing-row" needs map.gz, "stray-colour" needs map.png.
    /// </summary>
    public static TheoryData<string, string, string> Corruptions => new()
    {
        { WallPicture, "duplicate-index", "used twice" },
        { WallPicture, "label-on-wall", "on a wall" },
        { WallPicture, "two-labels-one-region", "same area" },
        { WallPicture, "label-too-big", "outside the region" },
        { WallPicture, "missing-row", "has no map entry but a region crosses it" },
        { WallPicture, "truncated-piece", "cannot be read" },
        { WallPicture, "huge-row", "has no map entry" },
        { MapPicture, "stray-colour", "no region's code" },
        { MapPicture, "shared-code", "share the code" },
        { MapPicture, "code-out-of-range", "outside its colour" },
        { MapPicture, "label-outside-region", "holds no pixel of the region" },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Inspect_CorruptedPicture_FailsWithReason(string picture, string corruption, string expected)
    {
        using var copy = CopyOf(picture);
        Corrupt(copy.Path, corruption);

        var report = PictureInspector.Inspect(PictureFiles.InFolder(copy.Path));

        Assert.False(report.Passed);
        // One matching error is enough, since a single corruption may break several rules at once.
        Assert.Contains(report.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(WallPicture)]
    [InlineData(MapPicture)]
    public void Inspect_ColourWithoutRegions_WarnsButPasses(string picture)
    {
        using var copy = CopyOf(picture);
        string piecePath = Path.Combine(copy.Path, "piece.gz");
        var piece = JsonDocs.Read<ColorDataList>(Util.ReadCompressFile(piecePath));
        // One above the highest index in use, so the added colour clashes with none and its empty
        // region list is the only thing to remark on.
        int index = piece.colors.Max(c => c.index) + 1;
        piece.colors.Add(new ColorData { r = 10, g = 20, b = 30, index = index, regions = [] });
        Util.WriteCompressFile(piecePath, JsonDocs.WriteBytes(piece));

        var report = PictureInspector.Inspect(PictureFiles.InFolder(copy.Path));

        Assert.True(report.Passed, string.Join(Environment.NewLine, report.Errors));
        Assert.Contains(report.Warnings, w => w.Contains($"Colour {index} has no regions", StringComparison.Ordinal));
    }

    [Fact]
    public async Task InspectCommand_ExitCodeFollowsResult()
    {
        using var copy = CopyOf(WallPicture);
        using var output = new StringWriter();

        // The three runs write to the same output, so the texts checked at the end may come from
        // any of them; "2 of 2" can only come from this run, the only one given two pictures.
        int good = await StudioApp.RunAsync(["inspect", built.FolderOf(WallPicture), built.FolderOf(MapPicture)], output, TextWriter.Null);
        Corrupt(copy.Path, "label-on-wall");
        int bad = await StudioApp.RunAsync(["inspect", copy.Path], output, TextWriter.Null);
        // The copy exists but this folder inside it does not. Only a non-zero code is asked for,
        // not a particular one.
        int missing = await StudioApp.RunAsync(["inspect", Path.Combine(copy.Path, "nothing-here")], output, TextWriter.Null);

        Assert.Equal(0, good);
        Assert.Equal(1, bad);
        Assert.NotEqual(0, missing);
        Assert.Contains("2 of 2 pictures passed", output.ToString());
        Assert.Contains("FAILED", output.ToString());
    }

    [Fact]
    public async Task InspectCommand_MapNamingAHugeRow_ReportsTheErrorAndFails()
    {
        using var copy = CopyOf(WallPicture);
        // The map is valid JSON and names a row far beyond the picture, so the command must report
        // that row as an error and finish normally.
        Corrupt(copy.Path, "huge-row");
        using var output = new StringWriter();

        int code = await StudioApp.RunAsync(["inspect", copy.Path], output, TextWriter.Null);

        Assert.Equal(StudioApp.Failed, code);
        Assert.Contains("row 2000000000", output.ToString());
        Assert.Contains("FAILED", output.ToString());
    }

    /// <summary>
    /// Each row holds the picture, the file to replace and the damage. A damage without an arm of
    /// its own in the switch below, here "wrong size", falls to the last arm.
    /// </summary>
    public static TheoryData<string, string, string> Damages => new()
    {
        { WallPicture, "piece.gz", "null region" },
        { WallPicture, "piece.gz", "null colour" },
        { MapPicture, "piece.gz", "null region" },
        { WallPicture, "piece.gz", "70000 regions" },
        { WallPicture, "piece.gz", "bomb" },
        { WallPicture, "piece.gz", "truncated" },
        { WallPicture, "map.gz", "bomb" },
        { WallPicture, "map.gz", "truncated" },
        { WallPicture, "image.png", "huge header" },
        { WallPicture, "image.png", "wrong size" },
        { MapPicture, "map.png", "huge header" },
        { MapPicture, "map.png", "wrong size" },
        { MapPicture, "origin.png", "truncated" },
        { MapPicture, "origin.png", "huge header" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task InspectCommand_DamagedFile_FailsWithAMessageNamingTheFile(string picture, string file, string damage)
    {
        using var copy = CopyOf(picture);
        string path = copy.File(file);
        byte[] whole = File.ReadAllBytes(path);
        // The null cases edit the JSON text: "regions":[{ becomes "regions":[null,{ wherever a
        // list has a first region, and empty lists stay as they are. "truncated" keeps the first
        // half, so 1001 bytes become 500. "bomb" asks for one byte more than the inflation limit,
        // the smallest size over it.
        byte[] bytes = damage switch
        {
            "null region" => DamagedFiles.Gzip(Util.ReadCompressFile(path).Replace("\"regions\":[{", "\"regions\":[null,{", StringComparison.Ordinal)),
            "null colour" => DamagedFiles.Gzip(Util.ReadCompressFile(path).Replace("\"colors\":[", "\"colors\":[null,", StringComparison.Ordinal)),
            "70000 regions" => DamagedFiles.Gzip(DamagedFiles.PieceWithRegions(70_000)),
            "bomb" => DamagedFiles.Bomb(Util.MAX_INFLATED_SIZE + 1L),
            "truncated" => whole[..(whole.Length / 2)],
            "huge header" => DamagedFiles.PngClaiming(23170, 23170),
            _ => DamagedFiles.Png(1024, 1024),
        };
        // If the damage left the file as it was, the test would be inspecting a good picture.
        Assert.NotEqual(whole, bytes);
        File.WriteAllBytes(path, bytes);
        using var output = new StringWriter();
        using var error = new StringWriter();

        int code = await StudioApp.RunAsync(["inspect", copy.Path], output, error);

        Assert.Equal(StudioApp.Failed, code);
        // A damaged picture is a result of the inspection, so it is reported in the normal output
        // and the error stream stays empty.
        Assert.Empty(error.ToString());
        // Exactly one error line may name the file: none would leave the user guessing, and a
        // second would mean that the inspector went on to judge a file it could not read.
        var line = Assert.Single(output.ToString().Split('\n'), l => l.Contains("error:", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal));
        Assert.Contains("cannot be read", line);
    }

    [Fact]
    public void Inspect_AppDataNames_AreFoundToo()
    {
        using var folder = new TempFolder();
        string source = built.FolderOf(MapPicture);
        // In the app's data folder the names carry the picture's id and no extension:
        // getmicrosoft_ holds the piece and getgoogle_ the map. The files are copied unchanged, so
        // only the way they are found differs.
        File.Copy(Path.Combine(source, "piece.gz"), folder.File("getmicrosoft_77"));
        File.Copy(Path.Combine(source, "map.png"), folder.File("getgoogle_77"));
        File.Copy(Path.Combine(source, "image.png"), folder.File("image_77"));
        File.Copy(Path.Combine(source, "origin.png"), folder.File("origin_77"));

        var report = PictureInspector.Inspect(PictureFiles.InFolder(folder.Path));

        Assert.True(report.Passed, string.Join(Environment.NewLine, report.Errors));
        Assert.Equal(2, report.Version);
        // The sizes are listed under the plain roles, in this order, and not under the names on
        // disk.
        Assert.Equal(["image", "map", "origin", "piece"], report.FileSizes.Keys);
    }

    /// <summary>
    /// Copies the files of a built picture to a new folder, which the caller must dispose. Damage
    /// must go to such a copy, as the built set is shared with other tests.
    /// </summary>
    private TempFolder CopyOf(string picture)
    {
        var copy = new TempFolder();
        foreach (string file in Directory.GetFiles(built.FolderOf(picture)))
        {
            File.Copy(file, copy.File(Path.GetFileName(file)));
        }

        return copy;
    }

    /// <summary>
    /// Spoils one thing in the picture in the given folder. Cases that change the piece alter the
    /// object read here and break out to the write at the end. Cases that touch another file, or
    /// the raw bytes of the piece, return at once; a break after "truncated-piece" would write the
    /// whole piece back over the cut one.
    /// </summary>
    private static void Corrupt(string folder, string corruption)
    {
        string piecePath = Path.Combine(folder, "piece.gz");
        var piece = JsonDocs.Read<ColorDataList>(Util.ReadCompressFile(piecePath));
        // Two regions of one colour are needed, as some cases copy a value from the first to the
        // second. First throws if no colour has two.
        var shared = piece.colors.First(c => c.regions.Count >= 2);
        var first = shared.regions[0];
        var second = shared.regions[1];
        switch (corruption)
        {
            case "duplicate-index":
                second.index = first.index;
                break;
            // Shrinks the label to the single pixel in the top left corner, where the inspector is
            // expected to find a wall.
            case "label-on-wall":
                (first.x, first.y, first.width, first.height) = (0, 0, 1, 1);
                break;
            // The second label gets exactly the first one's place, so both lie in one region and
            // the other region is left without its own.
            case "two-labels-one-region":
                (second.x, second.y, second.width, second.height) = (first.x, first.y, first.width, first.height);
                break;
            case "label-too-big":
                // Widens the label by 300 on both sides and keeps it within 0 to 2048. From x 1900
                // and width 50 it becomes x 1600 and width 650, then 448, so it ends at 2048. The
                // limits let the error be about the region and not about the picture's edge.
                first.x = Math.Max(0, first.x - 300);
                first.width += 600;
                first.width = Math.Min(first.width, 2048 - first.x);
                break;
            case "missing-row":
                RemoveMiddleRow(Path.Combine(folder, "map.gz"));
                return;
            case "huge-row":
                // Replaces the whole map, so the rows that regions really cross have no entry
                // either; that is the error the first test looks for.
                Util.WriteCompressFile(Path.Combine(folder, "map.gz"), """{"walls":[{"row":2000000000,"columns":[1]}]}"""u8);
                return;
            case "truncated-piece":
                var bytes = File.ReadAllBytes(piecePath);
                File.WriteAllBytes(piecePath, bytes[..(bytes.Length / 2)]);
                return;
            case "stray-colour":
                // The colour must not be the code of any region in the sample, or the painted
                // pixels would count as that region's.
                PaintMap(Path.Combine(folder, "map.png"), new Color32(1, 2, 3, 255));
                return;
            // The piece now gives two regions the same code while map.png still holds both, so the
            // pixels can no longer be told apart by the piece.
            case "shared-code":
                (second.r, second.g, second.b) = (first.r, first.g, first.b);
                break;
            // Changes one channel by one, the smallest step, which is expected to put the code
            // outside those of its colour.
            case "code-out-of-range":
                first.r += 1;
                break;
            // The same corner pixel as for the wall picture, but here the map decides: the pixel
            // there does not carry the region's code.
            case "label-outside-region":
                (first.x, first.y, first.width, first.height) = (0, 0, 1, 1);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(corruption));
        }

        Util.WriteCompressFile(piecePath, JsonDocs.WriteBytes(piece));
    }

    private static void RemoveMiddleRow(string mapPath)
    {
        var walls = JsonDocs.Read<Walls>(Util.ReadCompressFile(mapPath));
        // Proves that the row was there once and is now gone; otherwise the map would be unchanged
        // and the inspector would be blamed for passing it.
        Assert.Equal(1, walls.walls.RemoveAll(w => w.row == 1024));
        Util.WriteCompressFile(mapPath, JsonDocs.WriteBytes(walls));
    }

    /// <summary>
    /// Decodes the map, paints one span and writes it back as PNG. PNG keeps exact colours, so the
    /// pixels outside the span still carry their codes and the painted colour is the only stray
    /// one.
    /// </summary>
    private static void PaintMap(string mapPath, Color32 color)
    {
        var map = ImageCodec.Decode(File.ReadAllBytes(mapPath));
        map.FillSpan(900, 1000, 40, color);
        File.WriteAllBytes(mapPath, ImageCodec.EncodePng(map, 1));
    }
}
