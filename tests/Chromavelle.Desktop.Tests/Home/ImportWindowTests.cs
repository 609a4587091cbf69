/*
 * Runs the real executable twice per test image and checks that a dropped file becomes a picture
 * that can be painted, finished and reopened. The expected number of colours comes from running
 * the importer in the test process on the same image. HomeRun collects the script lines, runs the
 * game and reads back the state dumps. The first run starts from empty data and the second is
 * given the first run's data directory, so whatever it finds must have been saved to disk.
 */
using System.Globalization;
using Chromavelle.Authoring.Import;
using Chromavelle.Desktop.Tests.Coloring;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Game.Home;
using Chromavelle.TestSupport;

namespace Chromavelle.Desktop.Tests.Home;

/// <summary>
/// Each image of the import test set dropped on the real window (through the input event the window reports for a
/// drop): the picture is made, opens, is painted colour by colour with magic and finishes; after a restart it is still
/// among the finished works and opens again. Captures stay in test-output/ImportWindowTests/.
/// </summary>
public sealed class ImportWindowTests : IClassFixture<SampleCatalogueFixture>
{
    /// <summary>
    /// The first run starts with an empty data directory, so its one import is expected to take the
    /// first ID. The text form serves both the script's comparisons and the grid node's name.
    /// </summary>
    private static readonly string s_item = ImportedPictureIds.FIRST_IMPORTED_ID.ToString(CultureInfo.InvariantCulture);

    private readonly SampleCatalogueFixture _content;

    public ImportWindowTests(SampleCatalogueFixture content)
    {
        _content = content;
    }

    [WindowTheory]
    [InlineData("photo-1024.png")]
    [InlineData("photo-landscape.png")]
    [InlineData("photo-busy.png")]
    [InlineData("photo-portrait.jpg")]
    [InlineData("drawing-square.png")]
    [InlineData("drawing-wide.png")]
    public void Import_DroppedImage_OpensPaintsFinishesAndSurvivesARestart(string name)
    {
        string output = TestOutput.For(nameof(ImportWindowTests), Path.GetFileNameWithoutExtension(name));
        // The whole set is written, then one file is picked; Single throws if the name is missing
        // or appears twice.
        string image = SyntheticImages.WriteTestSet(Path.Combine(output, "images")).Single(p => Path.GetFileName(p) == name);
        var options = new DataDirectoryImporter().Options;
        // This count drives the painting loop and the palette check, so it holds only while the
        // game imports with these same default options.
        int colors = PictureImporter.BuildModel(PictureImporter.LoadImage(image), "expected", options).Colors.colors.Count;

        var run = new HomeRun(Directory.CreateDirectory(Path.Combine(output, "first")).FullName);
        run.WaitFor("home.loaded", "true", 120)
            .Line($$"""{"delay": 0.5, "action": "dropFiles", "paths": ["{{Escape(image)}}"]}""")
            .WaitFor("coloring.gamePlaying", "true", 120)
            .WaitFor("coloring.itemID", s_item, 10)
            .Screenshot("opened.png", 0.5)
            .Dump("opened.json");
        // One key press is expected to finish one colour. Waiting for the exact count before the
        // next press keeps presses from running ahead: with 12 colours the script waits for 1, 2
        // and so on up to 12.
        for (int finished = 1; finished <= colors; finished++)
        {
            run.Line("""{"delay": 0.3, "action": "key", "key": "M"}""")
                .WaitFor("coloring.totalColorFinished", finished.ToString(CultureInfo.InvariantCulture), 30);
        }

        run.WaitFor("coloring.completed", "true", 30).WaitFor("coloring.endControls", "true", 60)
            .Screenshot("finished.png", 0.5).Dump("finished.json");
        var first = run.Run(_content.BaseUrl, timeoutSeconds: 600);

        Assert.True(first.ExitCode == 0, first.ToString());
        var opened = run.ReadDump("opened.json")["coloring"]!;
        Assert.Equal(colors, opened["palette"]!.AsArray().Count);
        Assert.Equal(0, opened["finishedPieces"]!.GetValue<int>());
        // Compares the raw JSON text, so the ID must be a plain number; a quoted string would not
        // match.
        Assert.Equal(s_item, run.ReadDump("opened.json")["coloring"]!["itemID"]!.ToJsonString());
        var finishedState = run.ReadDump("finished.json")["coloring"]!;
        Assert.True(finishedState["completed"]!.GetValue<bool>());
        Assert.Equal(colors, finishedState["magicCount"]!.GetValue<int>());
        // Adds up the regions of each palette entry: totals of 4, 7 and 2 would require 13
        // finished pieces, both here and after the restart.
        int regions = opened["palette"]!.AsArray().Sum(c => c!["total"]!.GetValue<int>());
        Assert.Equal(regions, finishedState["finishedPieces"]!.GetValue<int>());
        AssertShowsTheOrigin(run, finishedState);

        // A new process, the same data: the work is listed among the finished ones and opens from the grid.
        var again = new HomeRun(Directory.CreateDirectory(Path.Combine(output, "restart")).FullName, run.DataDirectory);
        // The log lines with a delay serve as pauses, letting an overlay, list or panel settle
        // before the next click or dump.
        again.WaitFor("home.loaded", "true", 120)
            .Line("""{"delay": 1, "action": "log", "message": "the start-up overlay fades"}""")
            .ClickNode("Canvas/BottomMenu/MyArts")
            .ClickNode("Canvas/MyArtTitle/Finished")
            .Line("""{"delay": 0.5, "action": "log", "message": "the finished works are listed"}""")
            .Dump("home.json")
            .ClickNode("Canvas/Grid/Content/item_" + s_item)
            .WaitFor("home.continuePanel", "true", 10)
            .Line("""{"delay": 1, "action": "log", "message": "the panel slides in"}""")
            .ClickNode("Canvas/PanelContinue/ButtonContinue")
            .WaitFor("coloring.completed", "true", 120)
            .Dump("reopened.json");
        var second = again.Run(_content.BaseUrl, timeoutSeconds: 300);

        Assert.True(second.ExitCode == 0, second.ToString());
        var home = again.ReadDump("home.json")["home"]!;
        Assert.Contains(home["items"]!.AsArray(), i => i!["itemID"]!.GetValue<int>() == ImportedPictureIds.FIRST_IMPORTED_ID && i["isFinished"]!.GetValue<bool>());
        Assert.Equal(regions, again.ReadDump("reopened.json")["coloring"]!["finishedPieces"]!.GetValue<int>());
    }

    /// <summary>
    /// The finished view shows the picture's origin where the picture is: sampled across the picture's rectangle, the
    /// screen matches the origin image but for the line art along the borders.
    /// </summary>
    private static void AssertShowsTheOrigin(HomeRun run, System.Text.Json.Nodes.JsonNode state)
    {
        var origin = PixelImage.Load(Path.Combine(run.DataDirectory, Game.Picture.GameData.GetOriginImage(ImportedPictureIds.FIRST_IMPORTED_ID)));
        var screen = PixelImage.Load(run.PathOf("finished.png"));
        // Holds left, bottom, width and height in screen pixels, with rows counted as GetPixel32
        // counts them.
        var r = state["pictureRect"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        const int Grid = 24;
        int sampled = 0, matching = 0;
        for (int gy = 0; gy < Grid; gy++)
        {
            for (int gx = 0; gx < Grid; gx++)
            {
                // Samples the middle of each of the 24x24 cells: for an origin 1024 wide, column 0
                // reads pixel 21 and column 23 reads pixel 1002.
                int tx = (int)((gx + 0.5f) * origin.Width / Grid), ty = (int)((gy + 0.5f) * origin.Height / Grid);
                // Maps the centre of that origin pixel into the rectangle. With left 30 and width
                // 480, pixel 21 of 1024 lands at 30 + 21.5 * 480 / 1024, which truncates to 40.
                int sx = (int)(r[0] + ((tx + 0.5f) * r[2] / origin.Width)), sy = (int)(r[1] + ((ty + 0.5f) * r[3] / origin.Height));
                // Parts of the picture may lie outside the window; those samples count neither for
                // nor against the match.
                if (sx < 0 || sy < 0 || sx >= screen.Width || sy >= screen.Height)
                {
                    continue;
                }

                sampled++;
                matching += PixelImage.Near(screen.GetPixel32(sx, sy), origin.GetPixel32(tx, ty), 40) ? 1 : 0;
            }
        }

        // At least 288 of the 576 samples must be on screen. Without this check, a picture wholly
        // outside the window would pass the next one with 0 of 0.
        Assert.True(sampled >= Grid * Grid / 2, $"only {sampled} samples of the picture are on screen");
        // With all 576 samples on screen, 519 must match; the remaining tenth is the allowance for
        // line art.
        Assert.True(matching >= sampled * 0.9, $"{matching} of {sampled} samples of the finished view show the origin; see finished.png");
    }

    /// <summary>
    /// Backslashes are doubled first; in the other order, the ones added before quotes would be
    /// doubled too and break the JSON string.
    /// </summary>
    private static string Escape(string path) => path.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
}
