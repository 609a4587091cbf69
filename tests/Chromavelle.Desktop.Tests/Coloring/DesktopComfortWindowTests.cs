/*
 * Drives the coloring screen through scripted runs and judges them from what they leave on disk.
 * Each test takes a picture plan from the catalogue fixture, queues waits, input, screenshots and
 * state dumps on a ColoringRun, and then calls Run with the catalogue's address and the picture's
 * id. Assertions come only after Run has returned, so a script cannot react to what it sees:
 * palette indices, tap points and key names are worked out from the plan beforehand. The private
 * helpers turn the dumps' JSON arrays into rectangles and points and measure stripes in the
 * captures.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Desktop.Tests.Coloring;

/// <summary>
/// The coloring screen as a desktop window: the layout at phone, laptop and full-HD sizes, a resize mid-picture,
/// every desktop key and gesture, and two checks measured on screenshots: the contrast of the selected colour's
/// numbers on the striped highlight, and the highlight under simulated red-green colour blindness. The 1920 × 1080
/// window needs a display at least that large (scripts/test.sh starts a 1920 × 1200 one). Captures stay in
/// test-output/DesktopComfortWindowTests/&lt;test&gt;/.
/// </summary>
public sealed class DesktopComfortWindowTests : IClassFixture<SampleCatalogueFixture>
{
    /// <summary>
    /// Shared by the tests of this class, because xUnit creates a class fixture once; each test
    /// builds its own ColoringRun on top of it.
    /// </summary>
    private readonly SampleCatalogueFixture _content;

    public DesktopComfortWindowTests(SampleCatalogueFixture content)
    {
        _content = content;
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Layout_AtWindowSize_ShowsTheWholePictureAtRestAndTheColoursBesideIt(int width, int height)
    {
        var plan = MostColours();
        // The size is part of the output name, so the cases of the theory do not overwrite each
        // other's captures.
        var run = new ColoringRun(TestOutput.For(nameof(DesktopComfortWindowTests), $"Layout_{width}x{height}")) { Size = (width, height) };
        run.WaitFor("coloring.gamePlaying", "true").Screenshot("rest.png", 0.6).Dump("rest.json");
        var result = run.Run(_content.BaseUrl, plan.Info.Id);

        // Checked before any capture is opened, so a failed run reports its own result instead of
        // a missing file.
        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PixelImage.Load(run.PathOf("rest.png"));
        // Comes before the geometry checks, because on too small a display those would fail with
        // misleading messages.
        Assert.True((width, height) == (image.Width, image.Height), $"the window is {image.Width}x{image.Height}, not {width}x{height}; is the display large enough?");
        var state = run.ReadDump("rest.json")["coloring"]!;
        bool landscape = width > height;
        Assert.Equal(landscape ? "landscape" : "portrait", state["layout"]!.GetValue<string>());
        Assert.Equal(1f, state["zoom"]!.GetValue<float>(), 3);

        var picture = Rect(state["pictureRect"]!);
        var zone = Rect(state["zoneRect"]!);
        // Two containments are chained: picture inside zone, then zone inside window. Together
        // they show that no part of the picture is cut off at rest.
        Assert.True(Inside(picture, zone), $"picture {picture} is not wholly inside its zone {zone}");
        Assert.True(Inside(zone, (0, 0, width, height)), $"zone {zone} leaves the {width}x{height} window");
        // The rectangles are the program's own account of its layout and would hold for a blank
        // picture too, so the pixels are checked as well.
        new PixelAssert(image, run.Directory).HasInk("the picture's line art", ToRect(picture), new Color32(255, 255, 255, 255), minPixels: 2000);

        int visible = state["paletteVisible"]!.GetValue<int>();
        int colours = plan.Palette.colors.Count;
        // In landscape a palette with fewer than 12 colours must show completely: 9 colours need 9
        // buttons. In portrait the minimum is a flat 5, so the picture must have at least that
        // many colours.
        Assert.True(landscape ? visible >= Math.Min(12, colours) : visible >= 5, $"{visible} of {colours} palette buttons visible");
    }

    /// <summary>
    /// One run passes through three window sizes. Both later states are compared with the first one
    /// and not with each other, so a small drift at each resize cannot add up unnoticed.
    /// </summary>
    [WindowFact]
    public void Resize_DuringPlay_KeepsTheZoomAndThePartOfThePictureInView()
    {
        var plan = MostColours();
        var run = new ColoringRun(TestOutput.For(nameof(DesktopComfortWindowTests))) { Size = (1280, 800) };
        run.WaitFor("coloring.gamePlaying", "true").Delay(0.5)
            .Wheel(380, 300, 6f).Delay(0.2).Screenshot("landscape.png").Dump("landscape.json")
            .Line("""{"action": "resize", "width": 540, "height": 960}""").Screenshot("portrait.png", 0.4).Dump("portrait.json")
            .Line("""{"action": "resize", "width": 1920, "height": 1080}""").Screenshot("wide.png", 0.4).Dump("wide.json");
        var result = run.Run(_content.BaseUrl, plan.Info.Id);

        Assert.True(result.ExitCode == 0, result.ToString());
        var before = run.ReadDump("landscape.json")["coloring"]!;
        float zoom = before["zoom"]!.GetValue<float>();
        // At rest the zoom is 1, and a resize that simply reset the view would pass the
        // comparisons below. They only mean something once the wheel has really zoomed in.
        Assert.True(zoom > 1.5f, $"the wheel zoomed only to {zoom}");
        var centre = Pair(before["viewCentre"]!);
        foreach (var (dump, layout, size) in new[] { ("portrait.json", "portrait", (540, 960)), ("wide.json", "landscape", (1920, 1080)) })
        {
            var state = run.ReadDump(dump)["coloring"]!;
            Assert.Equal(layout, state["layout"]!.GetValue<string>());
            Assert.Equal(zoom, state["zoom"]!.GetValue<float>(), 3);
            var c = Pair(state["viewCentre"]!);
            // The centre may move by less than half a unit on each axis; the zoom above must agree
            // to three decimals.
            Assert.True(Math.Abs(c.X - centre.X) < 0.5f && Math.Abs(c.Y - centre.Y) < 0.5f, $"{dump}: centre {c}, before {centre}");
            // The screenshot is found through the dump's name, portrait.json giving portrait.png,
            // so the two names in the script must stay paired.
            var image = PixelImage.Load(run.PathOf(Path.ChangeExtension(dump, ".png")));
            Assert.Equal(size, (image.Width, image.Height));
        }
    }

    /// <summary>
    /// The script is one continuous session in which each step starts from the state the previous
    /// one left, so inserting or reordering steps changes the expected values further down. The
    /// numbers in the dump names follow the order of play.
    /// </summary>
    [WindowFact]
    public void Bindings_EveryDesktopKeyAndGesture_DoWhatTheHelpSays()
    {
        var plan = MostColours();
        // A point belonging to the second colour. The script first waits until the first colour is
        // selected, so a tap here hits a colour that is not selected and must paint nothing.
        var other = plan.Taps[1][0];
        var run = new ColoringRun(TestOutput.For(nameof(DesktopComfortWindowTests))) { Size = (1280, 800) };
        run.WaitFor("coloring.gamePlaying", "true")
            .WaitFor("coloring.selectedColor", I(plan.Palette.colors[0].index), 10).Delay(0.5).Dump("0-rest.json")
            .Line("""{"action": "keyDown", "key": "LeftControl"}""").Wheel(500, 400, 1f).Line("""{"action": "keyUp", "key": "LeftControl"}""").Dump("1-ctrl-wheel.json")
            .Line("""{"action": "move", "x": 500, "y": 400}""").Key("PageUp").Dump("2-page-up.json").Key("PageDown").Dump("3-page-down.json")
            .Key("D0").Delay(0.6).Dump("4-fit.json")
            .TapTexture(other.X, other.Y).TapTexture(other.X, other.Y).Delay(0.2).Screenshot("5-double-click.png").Dump("5-double-click.json")
            .Delay(0.5).TapTexture(other.X, other.Y).TapTexture(other.X, other.Y).Delay(0.6).Dump("6-double-click-back.json")
            .Key("D3").Dump("7-key-3.json")
            .Key("H").Delay(0.8).Dump("8-hint.json").Key("M").Delay(0.5).Dump("9-magic.json")
            .Line("""{"action": "keyDown", "key": "LeftControl"}""").Key("S").Line("""{"action": "keyUp", "key": "LeftControl"}""").Delay(0.3).Dump("10-ctrl-s-unfinished.json")
            .Key("F1").Screenshot("11-help.png", 0.3).Dump("11-help.json").Key("Escape").Dump("12-help-closed.json")
            .Line("""{"delayFrames": 2, "action": "type", "text": "?"}""").Dump("13-question.json").Key("F1").Dump("14-help-again-closed.json")
            .Key("F11").Screenshot("15-full-screen.png", 0.5).Key("F11").Screenshot("16-windowed.png", 0.5);
        var result = run.Run(_content.BaseUrl, plan.Info.Id);

        Assert.True(result.ExitCode == 0, result.ToString());
        // Reads the dump file again on each call, so it works only after the run has finished.
        JsonNode S(string name) => run.ReadDump(name + ".json")["coloring"]!;
        float Scale(string name) => S(name)["scale"]!.GetValue<float>();
        float rest = Scale("0-rest");
        // Expected scales are multiples of the measured rest scale, not fixed numbers. One step is
        // a factor of 1.25: Ctrl and wheel give 1.25 times rest, Page Up 1.5625, Page Down 1.25
        // again, and the 0 key returns to rest.
        Assert.Equal(rest * 1.25f, Scale("1-ctrl-wheel"), 3);
        Assert.Equal(rest * 1.25f * 1.25f, Scale("2-page-up"), 3);
        Assert.Equal(rest * 1.25f, Scale("3-page-down"), 3);
        Assert.Equal(rest, Scale("4-fit"), 3);

        // The first click of the double-click was a tap on another colour: a cue, nothing painted.
        Assert.Equal(3f, S("5-double-click")["zoom"]!.GetValue<float>(), 3);
        Assert.Equal(0, S("5-double-click")["finishedPieces"]!.GetValue<int>());
        Assert.True(S("5-double-click")["otherColourTaps"]!.GetValue<int>() >= 1);
        Assert.Equal(1f, S("6-double-click-back")["zoom"]!.GetValue<float>(), 3);

        // The key counts from one and selectedIndex from zero, so key 3 gives position 2.
        // selectedColor is the index stored in that palette entry, which need not equal its
        // position.
        Assert.Equal(2, S("7-key-3")["selectedIndex"]!.GetValue<int>());
        Assert.Equal(plan.Palette.colors[2].index, S("7-key-3")["selectedColor"]!.GetValue<int>());
        Assert.Equal(1, S("8-hint")["hintCount"]!.GetValue<int>());
        Assert.Equal(1, S("9-magic")["magicCount"]!.GetValue<int>());
        // Magic fills all regions of the selected colour, here the one chosen with key 3. The
        // exact count also shows that no earlier step left a region of another colour painted.
        Assert.Equal(plan.Palette.colors[2].regions.Count, S("9-magic")["finishedPieces"]!.GetValue<int>());
        // Ctrl+S on an unfinished picture must export nothing.
        Assert.Null(S("10-ctrl-s-unfinished")["lastExport"]);

        Assert.True(S("11-help")["helpVisible"]!.GetValue<bool>());
        Assert.False(S("12-help-closed")["helpVisible"]!.GetValue<bool>());
        // Looks at the screen as well as the help flag, so an Escape that closed the help and also
        // left the picture would fail.
        Assert.Equal(1, run.ReadDump("12-help-closed.json")["screen"]!["index"]!.GetValue<int>());
        Assert.True(S("13-question")["helpVisible"]!.GetValue<bool>());
        Assert.False(S("14-help-again-closed")["helpVisible"]!.GetValue<bool>());

        var full = PixelImage.Load(run.PathOf("15-full-screen.png"));
        var windowed = PixelImage.Load(run.PathOf("16-windowed.png"));
        // The full-screen size depends on the display, so it only has to exceed the window on both
        // axes.
        Assert.True(full.Width > 1280 && full.Height > 800, $"full screen is {full.Width}x{full.Height}");
        Assert.Equal((1280, 800), (windowed.Width, windowed.Height));
    }

    [WindowFact]
    public void CtrlS_OnAFinishedPicture_SavesTheStillImage()
    {
        var plan = _content.Plan(SampleCatalogueFixture.RegionMapPicture);
        var dir = TestOutput.For(nameof(DesktopComfortWindowTests));
        var pictures = Path.Combine(dir, "pictures");
        var run = new ColoringRun(dir) { Size = (1280, 800) };
        run.WaitFor("coloring.gamePlaying", "true").WaitFor("coloring.selectedColor", I(plan.Palette.colors[0].index), 10).Delay(0.5);
        // One magic per palette colour finishes the picture. No number key is pressed in between,
        // so the loop relies on the selection moving to an unfinished colour after each fill;
        // otherwise the wait for the end controls below would not be met.
        for (int i = 0; i < plan.Palette.colors.Count; i++)
        {
            run.Key("M").Delay(0.5);
        }

        // The short delay after Ctrl+S matters: without it the wait for exportInProgress to be
        // false could be met before the export has begun, and the dump would come too early.
        run.WaitFor("coloring.endControls", "true", 60).Screenshot("end.png", 1.0).Dump("end.json")
            .Line("""{"action": "keyDown", "key": "LeftControl"}""").Key("S").Line("""{"action": "keyUp", "key": "LeftControl"}""")
            .Delay(0.2).WaitFor("coloring.exportInProgress", "false", 60).Dump("saved.json");
        // Points the pictures folder into the test's own output, which keeps the export there and
        // gives the path check below a known prefix.
        var result = run.Run(_content.BaseUrl, plan.Info.Id, environment: new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = pictures });

        Assert.True(result.ExitCode == 0, result.ToString());
        var saved = run.ReadDump("saved.json")["coloring"]!;
        var path = saved["lastExport"]?.GetValue<string>();
        Assert.False(string.IsNullOrEmpty(path), "Ctrl+S saved nothing");
        Assert.StartsWith(pictures, path, StringComparison.Ordinal);
        var image = ImageCodec.Decode(File.ReadAllBytes(path!));
        // The window is only 800 pixels high, so a mere capture of it could not pass.
        Assert.True(image.Width >= 1024 && image.Height >= 1024, $"{image.Width}x{image.Height}");

        // In landscape the end buttons take the foot of the emptied palette column, not the picture's bottom.
        var end = PixelImage.Load(run.PathOf("end.png"));
        var picture = ToRect(Rect(run.ReadDump("end.json")["coloring"]!["pictureRect"]!));
        var zone = Rect(run.ReadDump("end.json")["coloring"]!["zoneRect"]!);
        var check = new PixelAssert(end, dir);
        var button = new Color32(64, 140, 242, 255);
        check.Rarely("no end buttons over the picture", picture, button, maxFraction: 0.01);
        // Rows count upwards from the bottom, so starting at 0 with a quarter of the height covers
        // the foot: 200 of 800 rows. Horizontally the area runs from the zone's right edge to the
        // window's.
        Assert.True(PixelImage.Count(end, new RectInt((int)(zone.X + zone.W), 0, end.Width - (int)(zone.X + zone.W), end.Height / 4), button, 12) > 500, "no end buttons in the column");
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    public void Halo_SelectedNumbersOnTheStripedHighlight_ContrastAtLeastFourAndAHalf(int width, int height)
    {
        var plan = _content.Plan(SampleCatalogueFixture.WallListPicture);
        var run = new ColoringRun(TestOutput.For(nameof(DesktopComfortWindowTests), $"Halo_{width}x{height}")) { Size = (width, height) };
        run.Preference("setting_selected_color", 2);

        // The colour with the most regions among the first nine, zoomed in on until its numbers show.
        int colour = Enumerable.Range(0, Math.Min(9, plan.Palette.colors.Count)).MaxBy(c => plan.Palette.colors[c].regions.Count);
        // The wheel must turn over the picture. In landscape the palette column takes the right
        // side, so the point lies left of the middle: about (499, 440) in 1280 × 800, against
        // (270, 432) in 540 × 960.
        var (cx, cy) = width > height ? (width * 0.39f, height * 0.55f) : (width * 0.5f, height * 0.45f);
        run.WaitFor("coloring.gamePlaying", "true").WaitFor("coloring.selectedColor", I(plan.Palette.colors[0].index), 10)
            .Delay(0.6).Key("D" + I(colour + 1)).Wheel((int)cx, (int)cy, 8f)
            .Screenshot("halo.png", 0.8).Dump("halo.json");
        var result = run.Run(_content.BaseUrl, plan.Info.Id);

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PixelImage.Load(run.PathOf("halo.png"));
        var labels = run.ReadDump("halo.json")["coloring"]!["selectedLabels"]!.AsArray();
        // With an empty list the loop below would pass without measuring anything.
        Assert.True(labels.Count >= 3, $"only {labels.Count} labels of the selected colour on screen");
        var report = new List<string>();
        foreach (var label in labels)
        {
            var (x, y, w, h) = Rect(label!);
            // The label's box grows by 4 pixels on each side, 20 × 12 becoming 28 × 20, so that
            // the highlight around the digits is measured too.
            double contrast = Contrast.DigitAgainstSurround(image, new RectInt((int)x - 4, (int)y - 4, (int)w + 8, (int)h + 8));
            // Added before the assertion, so a failure message includes the failing value after
            // those that passed.
            report.Add($"{contrast:0.0}");
            Assert.True(contrast >= 4.5, $"label at ({x}, {y}): contrast {contrast:0.00}; all: {string.Join(", ", report)}");
        }

        File.WriteAllText(run.PathOf("contrast.txt"), string.Join(Environment.NewLine, report));
    }

    [WindowFact]
    public void ColorBlindAid_UnderSimulatedDeuteranopiaAndProtanopia_TheSelectedRegionsStayStriped()
    {
        var plan = _content.Plan(SampleCatalogueFixture.WallListPicture);
        var run = new ColoringRun(TestOutput.For(nameof(DesktopComfortWindowTests))) { Size = (1280, 800) };

        // The plain highlight colour: without the aid it would be a flat tint.
        run.Preference("setting_color_blind_aid", 1).Preference("setting_selected_color", 1);
        run.WaitFor("coloring.gamePlaying", "true").WaitFor("coloring.selectedColor", I(plan.Palette.colors[0].index), 10)
            .Screenshot("aid.png", 0.8).Dump("aid.json");
        var result = run.Run(_content.BaseUrl, plan.Info.Id);

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PixelImage.Load(run.PathOf("aid.png"));
        var state = run.ReadDump("aid.json")["coloring"]!;
        // Shows that the preference took effect, so a failure further down concerns the stripes
        // and not the setting.
        Assert.True(state["colorBlindAid"]!.GetValue<bool>());
        var picture = ToRect(Rect(state["pictureRect"]!));
        foreach (var (name, matrix) in ColourBlindness.Simulations)
        {
            var seen = ColourBlindness.Simulate(image, matrix);
            // Saved before the assertions, so the simulated view can be inspected when they fail.
            TestOutput.Save(seen, run.Directory, $"aid-{name}.png");
            var (selected, others) = StripedShares(image, seen, picture);
            Assert.True(selected >= 0.8, $"{name}: only {selected:P0} of the highlighted patches show stripes");
            // The counterpart of the check above: if unselected areas looked striped as well,
            // stripes would not tell the selection apart.
            Assert.True(others <= 0.05, $"{name}: {others:P0} of the other patches look striped too");
        }
    }

    /// <summary>
    /// Patches of 7 × 7 pixels on a grid over the picture, clear of walls and numbers (grey in the true-colour capture). A patch is highlighted when the
    /// true-colour capture shows the highlight's blue in it; it looks striped when, in the simulated capture, its
    /// lightness swings by more than 0.12. Returns the striped share of the highlighted and of the other patches.
    /// </summary>
    private static (double Selected, double Others) StripedShares(Texture2D truth, Texture2D seen, RectInt picture)
    {
        int highlighted = 0, highlightedStriped = 0, plain = 0, plainStriped = 0;
        // Centres start 4 pixels inside the picture and patches reach 3 to each side, so none
        // crosses the edge. With the picture at 100, the first patch covers 101 to 107 and the
        // next 113 to 119, leaving 5 pixels between them.
        for (int cy = picture.Y + 4; cy < picture.YMax - 4; cy += 12)
        {
            for (int cx = picture.X + 4; cx < picture.XMax - 4; cx += 12)
            {
                // Both start at the opposite end of the lightness range, so the first pixel read
                // replaces them.
                double min = 1, max = 0;
                int blue = 0;
                bool ink = false;
                for (int y = cy - 3; y <= cy + 3; y++)
                {
                    for (int x = cx - 3; x <= cx + 3; x++)
                    {
                        double l = Contrast.Luminance(seen.GetPixel32(x, y));
                        min = Math.Min(min, l);
                        max = Math.Max(max, l);
                        var t = truth.GetPixel32(x, y);
                        // White has equal blue and red, a difference of 0, and is not counted.
                        if (t.B - t.R > 40)
                        {
                            blue++;
                        }

                        // Walls, numbers and their soft edges are grey; the fills are white or the highlight.
                        ink |= Math.Abs(t.R - t.G) < 16 && Math.Abs(t.G - t.B) < 16 && t.R < 235;
                    }
                }

                // A single grey pixel discards the patch, because a dark line beside a light fill
                // swings the lightness just as a stripe does.
                if (ink)
                {
                    continue;
                }

                bool striped = max - min > 0.12;
                // Of the 49 pixels, 5 or more blue ones make the patch highlighted and none makes
                // it plain. Patches with 1 to 4 are ambiguous and enter neither count.
                if (blue >= 5)
                {
                    highlighted++;
                    highlightedStriped += striped ? 1 : 0;
                }
                else if (blue == 0)
                {
                    plain++;
                    plainStriped += striped ? 1 : 0;
                }
            }
        }

        // Keeps both divisors below away from zero and the shares meaningful: with 20 patches, one
        // patch weighs 5 percent.
        Assert.True(highlighted >= 20 && plain >= 20, $"{highlighted} highlighted and {plain} other patches clear of walls");
        return (highlightedStriped / (double)highlighted, plainStriped / (double)plain);
    }

    /// <summary>
    /// Picks the richer palette of the two sample pictures, the wall-list one on a tie. The callers
    /// need several colours, for example a third one for key 3.
    /// </summary>
    private SamplePicturePlan MostColours()
    {
        var a = _content.Plan(SampleCatalogueFixture.WallListPicture);
        var b = _content.Plan(SampleCatalogueFixture.RegionMapPicture);
        return a.Palette.colors.Count >= b.Palette.colors.Count ? a : b;
    }

    /// <summary>
    /// The text goes into script values and key names, so it must not depend on the machine's
    /// culture.
    /// </summary>
    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Expects x, y, width and height in that order; a shorter array throws instead of yielding
    /// zeros.
    /// </summary>
    private static (float X, float Y, float W, float H) Rect(JsonNode node)
    {
        var r = node.AsArray();
        return (r[0]!.GetValue<float>(), r[1]!.GetValue<float>(), r[2]!.GetValue<float>(), r[3]!.GetValue<float>());
    }

    private static (float X, float Y) Pair(JsonNode node) => (node[0]!.GetValue<float>(), node[1]!.GetValue<float>());

    /// <summary>
    /// Allows one pixel of overhang on each side for rounding: inside a box from 100 to 500,
    /// anything from 99 to 501 passes.
    /// </summary>
    private static bool Inside((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X >= b.X - 1 && a.Y >= b.Y - 1 && a.X + a.W <= b.X + b.W + 1 && a.Y + a.H <= b.Y + b.H + 1;

    /// <summary>
    /// Position and size are truncated separately, so the far edge can fall short by almost two
    /// pixels: x 10.9 with width 20.9 ends at 31.8 but becomes 10 + 20 = 30.
    /// </summary>
    private static RectInt ToRect((float X, float Y, float W, float H) r) => new((int)r.X, (int)r.Y, (int)r.W, (int)r.H);
}
