/*
 * Drives the studio command line inside the test process and checks its exit code, printed JSON
 * and error text. The Run helper hands the arguments to StudioApp.RunAsync with two string
 * writers, so normal output and messages can be checked apart. The gen-map command turns
 * PAINTDATA.txt and the point files it names into MAP.png, and fill scans such a map, or a packed
 * wall list, from a seed pixel. Tests that need files write them into a TempFolder of their own
 * before calling Run.
 */
using System.Text.Json;
using Chromavelle.Studio;

namespace Chromavelle.Content.Tests.Tools;

public class StudioCommandTests
{
    private static async Task<(int Code, string Output, string Error)> Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = await StudioApp.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData(new string[0], "usage")]
    [InlineData(new[] { "no-such-command" }, "Unknown command")]
    [InlineData(new[] { "gen-map", "--input" }, "--input needs a value")]
    [InlineData(new[] { "gen-map", "--input", "a", "--output", "b", "--colour", "x" }, "Unknown option --colour")]
    [InlineData(new[] { "fill", "--picture", "p", "--x", "ten", "--y", "1" }, "whole number")]
    public async Task Run_BadCommandLine_ExitsWithUsageError(string[] args, string message)
    {
        var (code, _, error) = await Run(args);

        Assert.Equal(StudioApp.BadUsage, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public async Task GenMap_ReportsSkippedPointsAndFailures()
    {
        using var folder = new TempFolder();
        // (1, 1) lies inside the picture and (9000, 1) outside it, so the first run must succeed
        // while reporting one skipped point.
        folder.Write("p.txt", "[{\"X\":1,\"Y\":1},{\"X\":9000,\"Y\":1}]");
        folder.Write("PAINTDATA.txt", "[{\"PaintRegions\":[{\"PaintPointFile\":\"p.txt\",\"r\":4,\"g\":4,\"b\":0}]}]");

        var ok = await Run("gen-map", "--input", folder.Path, "--output", folder.File("out"));
        // PAINTDATA.txt still names p.txt, so the second run meets a missing point file. It must
        // fail naming that file and leave no output directory behind.
        File.Delete(folder.File("p.txt"));
        var failed = await Run("gen-map", "--input", folder.Path, "--output", folder.File("again"));

        Assert.Equal(StudioApp.Ok, ok.Code);
        Assert.Contains("1 point(s) outside the picture, first (9000, 1)", ok.Error);
        Assert.True(File.Exists(folder.File("out/MAP.png")));
        Assert.Equal(StudioApp.Failed, failed.Code);
        Assert.Contains("p.txt", failed.Error);
        Assert.False(Directory.Exists(folder.File("again")));
    }

    [Fact]
    public async Task Fill_RegionMap_PrintsSpansOfTheSeedsCode()
    {
        using var folder = new TempFolder();
        // Point rows count from the bottom and fill rows from the top: Y 2047 becomes row 0 and Y
        // 2046 row 1. From seed (5, 0) the fill reaches (5, 0), (6, 0) and (6, 1), which makes 3
        // pixels. The point at X 9 has the same code, but columns 7 and 8 part it from the seed,
        // so it must stay out.
        folder.Write("p.txt", "[{\"X\":5,\"Y\":2047},{\"X\":6,\"Y\":2047},{\"X\":6,\"Y\":2046},{\"X\":9,\"Y\":2047}]");
        folder.Write("PAINTDATA.txt", "[{\"PaintRegions\":[{\"PaintPointFile\":\"p.txt\",\"r\":4,\"g\":8,\"b\":1}]}]");
        await Run("gen-map", "--input", folder.Path, "--output", folder.Path);

        var (code, output, _) = await Run("fill", "--picture", folder.File("MAP.png"), "--x", "5", "--y", "0");

        Assert.Equal(StudioApp.Ok, code);
        using var json = JsonDocument.Parse(output);
        var root = json.RootElement;
        Assert.Equal("map", root.GetProperty("scanner").GetString());
        Assert.Equal([4, 8, 1, 255], root.GetProperty("code").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(3, root.GetProperty("pixels").GetInt64());
        var rows = root.GetProperty("rows").EnumerateArray().ToDictionary(r => r.GetProperty("row").GetInt32(), r => r.GetProperty("spans")[0].EnumerateArray().Select(e => e.GetInt32()).ToArray());
        Assert.Equal([5, 6], rows[0]);
        Assert.Equal([6, 6], rows[1]);
    }

    /// <summary>
    /// The seed is on row 3, which is in range in both cases. The huge row or column must be
    /// dropped with a warning, while the command still ends with Ok and finds pixels.
    /// </summary>
    [Theory]
    [InlineData("""{"walls":[{"row":3,"columns":[]},{"row":2000000000,"columns":[1]}]}""", "row 2000000000")]
    [InlineData("""{"walls":[{"row":3,"columns":[1,2000000000]}]}""", "column 2000000000")]
    public async Task Fill_WallListNamingAPlaceOutsideThePicture_SkipsItWithAWarningAndScans(string json, string expected)
    {
        using var folder = new TempFolder();
        Chromavelle.Game.Picture.Util.WriteCompressFile(folder.File("map.gz"), System.Text.Encoding.UTF8.GetBytes(json));

        var (code, output, error) = await Run("fill", "--picture", folder.File("map.gz"), "--x", "5", "--y", "3");

        Assert.Equal(StudioApp.Ok, code);
        Assert.Contains("warning", error);
        Assert.Contains(expected, error);
        using var spans = JsonDocument.Parse(output);
        Assert.True(spans.RootElement.GetProperty("pixels").GetInt64() > 0);
    }

    /// <summary>
    /// The first map inflates to one byte more than the limit. The second loses six bytes, a cut
    /// inside the eight-byte trailer that ends a gzip stream. The third is the same document uncut,
    /// so its failure must come from its content: row 4 comes twice and without columns.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedMaps => new()
    {
        { "map.gz", DamagedFiles.Bomb(Chromavelle.Game.Picture.Util.MAX_INFLATED_SIZE + 1L) },
        { "map.gz", DamagedFiles.Gzip("""{"walls":[{"row":4},{"row":4}]}""")[..^6] },
        { "map.gz", DamagedFiles.Gzip("""{"walls":[{"row":4},{"row":4}]}""") },
        { "map.png", DamagedFiles.PngClaiming(23170, 23170) },
        { "map.png", DamagedFiles.Png(16, 16) },
    };

    [Theory]
    [MemberData(nameof(DamagedMaps))]
    public async Task Fill_DamagedMap_FailsWithAReadErrorNamingTheFile(string name, byte[] bytes)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File(name), bytes);

        var (code, output, error) = await Run("fill", "--picture", folder.File(name), "--x", "1", "--y", "3");

        Assert.Equal(StudioApp.Failed, code);
        // A failed scan must print no part of its JSON, so that half a result can't be taken for a
        // whole one.
        Assert.Empty(output);
        Assert.Contains("cannot read", error);
        Assert.Contains(name, error);
    }
}
