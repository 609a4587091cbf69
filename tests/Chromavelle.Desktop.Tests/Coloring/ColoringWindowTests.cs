/*
 * Plays scripted input against the real window and compares the dumped state and the screenshots
 * with the plan of a sample picture. The fixture's plan supplies the palette, one list of tap
 * points per colour and, for some pictures, the original image. Each test first builds its whole
 * script on a ColoringRun, then Run blocks until the application quits, and the dumps and captures
 * are read after that. PictureRect and At turn a texture position into a screenshot pixel, using
 * the rectangle dumped beside the capture.
 */
using System.Text.Json.Nodes;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Desktop.Tests.Coloring;

/// <summary>
/// The coloring screen in the real window (under xvfb-run in CI): a wall-list and a region-map sample picture are
/// opened, a colour is painted by clicks, and the whole picture is completed by script. Captures stay in
/// test-output/ColoringWindowTests/&lt;test&gt;/.
/// </summary>
public sealed class ColoringWindowTests : IClassFixture<SampleCatalogueFixture>
{
    private readonly SampleCatalogueFixture _content;

    public ColoringWindowTests(SampleCatalogueFixture content)
    {
        _content = content;
    }

    [WindowTheory]
    [InlineData(SampleCatalogueFixture.WallListPicture)]
    [InlineData(SampleCatalogueFixture.RegionMapPicture)]
    public void Coloring_ScriptedClicks_PaintRegionsInTheirColoursAndCompleteThePicture(string pictureName)
    {
        var plan = _content.Plan(pictureName);
        var run = new ColoringRun(TestOutput.For(nameof(ColoringWindowTests), pictureName));
        // Taps paint with the selected colour, so the script waits until the first palette colour
        // is selected before it sends any.
        run.WaitFor("coloring.gamePlaying", "true")
            .WaitFor("coloring.selectedColor", plan.Palette.colors[0].index.ToString(System.Globalization.CultureInfo.InvariantCulture), 10)
            .Screenshot("start.png", 0.5)
            .Dump("start.json");

        // Zoomed in, the numbers of the regions show; then back to the resting view for the painting.
        run.Wheel(270, 400, 10f).Screenshot("numbers.png", 0.3).Dump("numbers.json").Wheel(270, 400, -10f).Delay(0.3);

        // Half of the first colour, then a look at the painted regions and the palette progress.
        var first = plan.Taps[0];
        // Integer division gives 2 for 5 regions and 0 for a single one; Max lifts that to 1, so
        // that at least one region is painted before the capture.
        int half = Math.Max(1, first.Count / 2);
        for (int k = 0; k < half; k++)
        {
            run.TapTexture(first[k].X, first[k].Y);
        }

        run.Screenshot("painted.png").Dump("painted.json");
        // The first colour resumes at half and the others start at 0, so each planned region is
        // tapped once over the whole script.
        for (int c = 0; c < plan.Taps.Count; c++)
        {
            for (int k = c == 0 ? half : 0; k < plan.Taps[c].Count; k++)
            {
                run.TapTexture(plan.Taps[c][k].X, plan.Taps[c][k].Y);
            }

            // No step picks a colour from the palette, so the game has to move on to the next one
            // by itself; the pause gives it time before the next taps.
            run.Delay(0.35);
        }

        run.WaitFor("coloring.completed", "true", 20).Screenshot("completed.png", 0.5).Dump("completed.json");
        var result = run.Run(_content.BaseUrl, plan.Info.Id);

        // The exit code is checked before the dumps are opened, so a crashed run shows its own
        // output instead of a missing file.
        Assert.True(result.ExitCode == 0, result.ToString());
        var start = run.ReadDump("start.json")["coloring"]!;
        Assert.Equal(plan.Palette.colors.Count, start["paletteButtons"]!.GetValue<int>());

        var painted = run.ReadDump("painted.json")["coloring"]!;
        var progress = (JsonObject)painted["palette"]![0]!;
        Assert.Equal(half, progress["finished"]!.GetValue<int>());
        var paintedImage = PixelImage.Load(run.PathOf("painted.png"));
        var rect = PictureRect(painted);
        int matching = 0;
        for (int k = 0; k < half; k++)
        {
            var (x, y) = first[k];
            // A picture with an original image shows that image's pixel where it is painted; one
            // without it shows the plain palette colour.
            var expected = plan.Origin is { } origin ? origin.GetPixel32(x, y) : PaintColor(plan, 0);
            var shown = At(paintedImage, rect, x, y);
            // Black is a failure unless the expected colour is itself dark. The wider tolerance of
            // 60 on the expected side keeps a very dark colour from being reported by mistake.
            Assert.False(PixelImage.Near(shown, new Color32(0, 0, 0, 255), 30) && !PixelImage.Near(expected, new Color32(0, 0, 0, 255), 60), $"painted region at ({x}, {y}) shows black");
            if (PixelImage.Near(shown, expected, 40))
            {
                matching++;
            }
        }

        // At least half of the sampled points, rounded up, must match: 3 of 5, or 1 of 1.
        Assert.True(matching >= (half + 1) / 2, $"only {matching} of {half} painted regions show their colour");
        // The last colour has not been tapped when painted.png is taken, so its first region must
        // still be white. With a single colour that region belongs to the painted colour, and the
        // check is waived.
        var untouched = plan.Taps[^1][0];
        Assert.True(PixelImage.Near(At(paintedImage, rect, untouched.X, untouched.Y), new Color32(255, 255, 255, 255), 40)
            || plan.Taps.Count == 1, "a region of another colour is not blank");

        // Zoomed in, many more regions are big enough on screen for their numbers, and the numbers are drawn.
        var zoomed = run.ReadDump("numbers.json")["coloring"]!;
        Assert.True(zoomed["scale"]!.GetValue<float>() > 1f);
        Assert.True(zoomed["labels"]!.GetValue<int>() > start["labels"]!.GetValue<int>() + 10, $"labels: {start["labels"]} at rest, {zoomed["labels"]} zoomed");
        var numbers = PixelImage.Load(run.PathOf("numbers.png"));
        // The counted area leaves out 200 rows at one edge and 100 at the other: a capture 1600
        // high is searched from row 200 to row 1499.
        Assert.True(PixelImage.CountNot(numbers, new RectInt(0, 200, numbers.Width, numbers.Height - 300), new Color32(255, 255, 255, 255)) > 2000, "the zoomed picture shows no ink");

        var completed = run.ReadDump("completed.json")["coloring"]!;
        Assert.True(completed["completed"]!.GetValue<bool>());
        Assert.False(completed["gamePlaying"]!.GetValue<bool>());
        // A finished colour loses its palette button, so a completed picture has none left.
        Assert.Equal(0, completed["paletteButtons"]!.GetValue<int>());
        Assert.Equal(plan.Info.RegionCount, completed["finishedPieces"]!.GetValue<int>());
    }

    [WindowFact]
    public void Coloring_HintThenMagic_GlidesToARegionAndPaintsTheWholeColour()
    {
        var plan = _content.Plan(SampleCatalogueFixture.RegionMapPicture);
        var run = new ColoringRun(TestOutput.For(nameof(ColoringWindowTests), "hint-magic"));
        run.WaitFor("coloring.gamePlaying", "true")
            .WaitFor("coloring.selectedColor", plan.Palette.colors[0].index.ToString(System.Globalization.CultureInfo.InvariantCulture), 10)
            .Delay(0.5)
            .Dump("start.json")
            .ClickNode("Canvas/TopControlPanel/ButtonHint")
            .Screenshot("hint-mid-glide.png", 0.15)
            .Dump("mid.json")
            .Screenshot("hint-end.png", 0.8)
            .Dump("end.json")
            .ClickNode("Canvas/TopControlPanel/ButtonMagic")
            .Key("D0")
            .Screenshot("magic.png", 0.8)
            .Dump("magic.json");
        var result = run.Run(_content.BaseUrl, plan.Info.Id);

        Assert.True(result.ExitCode == 0, result.ToString());
        float Scale(string dump) => run.ReadDump(dump)["coloring"]!["scale"]!.GetValue<float>();
        float rest = Scale("start.json");
        float mid = Scale("mid.json");
        float end = Scale("end.json");
        // A view that jumped would give the middle dump the same scale as the start or the end;
        // strictly rising values show that it was still moving at that point.
        Assert.True(rest < mid && mid < end, $"scales at rest {rest}, mid-glide {mid}, at the end {end}");
        var ended = run.ReadDump("end.json")["coloring"]!;
        // The hint is counted as used but must paint nothing, so any finished piece here would
        // come from the hint itself.
        Assert.Equal(1, ended["hintCount"]!.GetValue<int>());
        Assert.Equal(0, ended["finishedPieces"]!.GetValue<int>());

        var magic = run.ReadDump("magic.json")["coloring"]!;
        Assert.Equal(1, magic["magicCount"]!.GetValue<int>());
        var first = (JsonObject)magic["palette"]![0]!;
        Assert.Equal(first["total"]!.GetValue<int>(), first["finished"]!.GetValue<int>());
        // Magic must paint the regions of the first colour and no others: the count for the
        // picture equals that colour's own region count, and one palette button goes.
        Assert.Equal(plan.Palette.colors[0].regions.Count, magic["finishedPieces"]!.GetValue<int>());
        Assert.Equal(plan.Palette.colors.Count - 1, magic["paletteButtons"]!.GetValue<int>());

        var image = PixelImage.Load(run.PathOf("magic.png"));
        // The rectangle comes from the dump taken right after the capture, so the positions fit
        // whatever the view's scale is then.
        var rect = PictureRect(magic);
        int matching = 0;
        foreach (var (x, y) in plan.Taps[0])
        {
            if (PixelImage.Near(At(image, rect, x, y), plan.Origin!.GetPixel32(x, y), 40))
            {
                matching++;
            }
        }

        Assert.True(matching >= (plan.Taps[0].Count + 1) / 2, $"only {matching} of {plan.Taps[0].Count} regions painted by magic show their colour");
    }

    private static Color32 PaintColor(SamplePicturePlan plan, int color)
    {
        var c = plan.Palette.colors[color];
        return new Color32((byte)c.r, (byte)c.g, (byte)c.b, 255);
    }

    private static (float X, float Y, float W, float H) PictureRect(JsonNode state)
    {
        var r = state["pictureRect"]!.AsArray();
        return (r[0]!.GetValue<float>(), r[1]!.GetValue<float>(), r[2]!.GetValue<float>(), r[3]!.GetValue<float>());
    }

    /// <summary>The screenshot pixel over texture pixel (x, y); both screen and capture rows start at the bottom.</summary>
    private static Color32 At(Texture2D image, (float X, float Y, float W, float H) rect, int x, int y)
    {
        // Adding 0.5 aims at the middle of the texture pixel, and the cast drops the fraction.
        // With rect.X 10 and rect.W 540, x 1024 gives 10 + 270.13, so screen column 280.
        int sx = (int)(rect.X + ((x + 0.5f) * rect.W / 2048f));
        int sy = (int)(rect.Y + ((y + 0.5f) * rect.H / 2048f));
        return image.GetPixel32(sx, sy);
    }
}
