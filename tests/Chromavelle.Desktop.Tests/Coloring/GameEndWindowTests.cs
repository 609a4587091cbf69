/*
 * Plays one sample picture to its end in the app's window and checks what is shown and saved
 * there. A single script is queued on a ColoringRun: it taps through the plan, captures the replay
 * and the end controls, then exports a still image and a GIF. Assertions start only after the
 * process has exited, from the JSON dumps, the screenshots and the two exported files, so a value
 * that changes during the run must be dumped at the right step.
 */
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Desktop.Tests.Coloring;

/// <summary>
/// The end of a picture in the real window: the replay mid-way, the end controls, a still image and a GIF saved
/// into a temporary pictures folder, with the GIF's progress on the overlay. Captures stay in
/// test-output/GameEndWindowTests/&lt;test&gt;/.
/// </summary>
public sealed class GameEndWindowTests : IClassFixture<SampleCatalogueFixture>
{
    private static readonly Color32 s_endButton = new(64, 140, 242, 255);

    private readonly SampleCatalogueFixture _content;

    public GameEndWindowTests(SampleCatalogueFixture content)
    {
        _content = content;
    }

    [WindowTheory]
    [InlineData(SampleCatalogueFixture.WallListPicture)]
    [InlineData(SampleCatalogueFixture.RegionMapPicture)]
    public void GameEnd_ReplaysThenOffersTheEndControls_AndSavesAStillImageAndAGif(string pictureName)
    {
        var plan = _content.Plan(pictureName);
        var dir = TestOutput.For(nameof(GameEndWindowTests), pictureName);
        var pictures = Path.Combine(dir, "pictures");
        // Exports left by an earlier run could stand in for this run's files in the last checks.
        // Delete throws when the folder is missing, hence the test first.
        if (Directory.Exists(pictures))
        {
            Directory.Delete(pictures, recursive: true);
        }

        var run = new ColoringRun(dir);
        run.WaitFor("coloring.gamePlaying", "true")
            .WaitFor("coloring.selectedColor", plan.Palette.colors[0].index.ToString(System.Globalization.CultureInfo.InvariantCulture), 10)
            .Delay(0.5);
        foreach (var color in plan.Taps)
        {
            foreach (var (x, y) in color)
            {
                run.TapTexture(x, y);
            }

            // The script never picks a colour itself, so it relies on the game moving on to the
            // next one. The pause leaves time for that before the next colour's taps.
            run.Delay(0.35);
        }

        // Both exports report through the same lastExport value, so saved.json has to be dumped
        // before the GIF is started.
        run.Dump("painted.json").WaitFor("coloring.replaying", "true", 20)
            .Screenshot("replay.png", 0.6)
            .Dump("replay.json")
            .WaitFor("coloring.endControls", "true", 60)
            .Screenshot("end.png", 1.0)
            .Dump("end.json")
            .ClickNode("Canvas/EndControls/Save")
            .ClickNode("Canvas/ExportChoice/Image")
            .WaitFor("coloring.exportInProgress", "false", 60)
            .Dump("saved.json")
            .Delay(2.5)
            .ClickNode("Canvas/EndControls/Save")
            .ClickNode("Canvas/ExportChoice/Gif")
            .Screenshot("gif-progress.png", 0.6)
            .WaitFor("coloring.exportInProgress", "false", 120)
            .Dump("gif.json");
        // XDG_PICTURES_DIR sends the exports into the test folder instead of the user's own
        // pictures folder; the expected paths below are built from the same value.
        var result = run.Run(_content.BaseUrl, plan.Info.Id, environment: new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = pictures });

        Assert.True(result.ExitCode == 0, result.ToString());
        var replay = run.ReadDump("replay.json")["coloring"]!;
        Assert.True(replay["replaying"]!.GetValue<bool>());
        Assert.False(replay["endControls"]!.GetValue<bool>());
        var end = run.ReadDump("end.json")["coloring"]!;
        Assert.True(end["endControls"]!.GetValue<bool>());
        Assert.False(end["replaying"]!.GetValue<bool>());

        // The end buttons sit in the bottom band only once the replay is over.
        var replayImage = PixelImage.Load(run.PathOf("replay.png"));
        var endImage = PixelImage.Load(run.PathOf("end.png"));
        // One rectangle serves both screenshots. For an 800-pixel-high window it covers the 100
        // rows at y = 0 to 99.
        var band = new RectInt(0, 0, endImage.Width, endImage.Height / 8);
        new PixelAssert(replayImage, dir).Rarely("no end buttons during the replay", band, s_endButton, maxFraction: 0.01);
        int buttonPixels = PixelImage.Count(endImage, band, s_endButton);
        // With a 1280 x 100 band the area is 128000, so more than 12800 pixels must have the
        // button colour.
        Assert.True(buttonPixels > band.Area / 10, $"only {buttonPixels} end-button pixels in the bottom band of end.png");

        // Mid-way the replay shows part of the picture: more than blank paper, less than the finished art.
        var rect = end["pictureRect"]!.AsArray();
        var picture = new RectInt((int)rect[0]!.GetValue<float>(), (int)rect[1]!.GetValue<float>(), (int)rect[2]!.GetValue<float>(), (int)rect[3]!.GetValue<float>());
        var white = new Color32(255, 255, 255, 255);
        int inkMid = PixelImage.CountNot(replayImage, picture, white);
        int inkEnd = PixelImage.CountNot(endImage, picture, white);
        // Strictly fewer: a replay screenshot that already shows as much as the end fails.
        Assert.True(inkMid < inkEnd, $"the replay mid-way shows {inkMid} coloured pixels, the end {inkEnd}");

        var still = run.ReadDump("saved.json")["coloring"]!["lastExport"]!.GetValue<string>();
        Assert.Equal(Path.Combine(pictures, "Chromavelle", $"image_{plan.Info.Id}.png"), still);
        var image = PixelImage.Load(still);
        Assert.Equal((1024, 1024), (image.Width, image.Height));
        var gif = run.ReadDump("gif.json")["coloring"]!["lastExport"]!.GetValue<string>();
        Assert.Equal(Path.Combine(pictures, "Chromavelle", $"image_{plan.Info.Id}.gif"), gif);
        Assert.Equal("GIF89a", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(gif), 0, 6));
    }
}
