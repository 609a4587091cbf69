using System.Text.Json.Nodes;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Desktop.Tests.Coloring;

/// <summary>
/// A region-map picture painted by script and looked at closely at the deepest zoom before its last region: across
/// every wall between two dark regions the screen must get no lighter than the lighter side, so no light seam shows
/// between paint and outline.
/// Captures and, on failure, a diff (failing pixels in magenta) stay in test-output/FinishedPictureWindowTests/.
/// </summary>
public sealed class FinishedPictureWindowTests : IClassFixture<SampleCatalogueFixture>
{
    /// <summary>Regions darker than this are where a light seam shows most.</summary>
    private const int DarkLuminance = 140;

    /// <summary>Regions darker than the outline itself would make the outline a legitimately lighter line.</summary>
    private const int InkLuminance = 50;

    private const int Tolerance = 12;

    private readonly SampleCatalogueFixture _content;

    public FinishedPictureWindowTests(SampleCatalogueFixture content)
    {
        _content = content;
    }

    [WindowFact]
    public void Finished_ZoomedOnWallsBetweenDarkRegions_NoPixelIsLighterThanBothSides()
    {
        var plan = _content.Plan(SampleCatalogueFixture.RegionMapPicture);
        string selected = plan.Palette.colors[0].index.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // At the end the view recentres and stops taking input, so the close look is taken just before the last tap,
        // zoomed at the last region: first a short run finds where that region is on screen at rest.
        var probe = new ColoringRun(TestOutput.For(nameof(FinishedPictureWindowTests), "seams-probe"));
        probe.WaitFor("coloring.gamePlaying", "true").WaitFor("coloring.selectedColor", selected, 10).Delay(1.0)
            .Screenshot("rest.png").Dump("rest.json");
        var probed = probe.Run(_content.BaseUrl, plan.Info.Id);
        Assert.True(probed.ExitCode == 0, probed.ToString());
        var rest = PictureRect(probe.ReadDump("rest.json")["coloring"]!);
        int screenHeight = PixelImage.Load(probe.PathOf("rest.png")).Height;
        var last = plan.Taps[^1][^1];
        int wheelX = (int)(rest.X + ((last.X + 0.5f) * rest.W / 2048f));
        int wheelY = screenHeight - (int)(rest.Y + ((last.Y + 0.5f) * rest.H / 2048f));

        var run = new ColoringRun(TestOutput.For(nameof(FinishedPictureWindowTests), "seams"));
        run.WaitFor("coloring.gamePlaying", "true").WaitFor("coloring.selectedColor", selected, 10).Delay(1.0);
        foreach (var taps in plan.Taps)
        {
            foreach (var tap in taps)
            {
                if (tap != last)
                {
                    run.TapTexture(tap.X, tap.Y);
                }
            }

            run.Delay(0.35);
        }

        // Wheel steps up to the deepest zoom, where the seam shows most.
        for (int i = 0; i < 5; i++)
        {
            run.Wheel(wheelX, wheelY, 10f);
        }

        run.Screenshot("zoomed.png", 0.6).Dump("zoomed.json")
            .TapTexture(last.X, last.Y)
            .WaitFor("coloring.completed", "true", 20)
            .Screenshot("completed.png", 0.5)
            .Dump("completed.json");
        var result = run.Run(_content.BaseUrl, plan.Info.Id);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(run.ReadDump("completed.json")["coloring"]!["completed"]!.GetValue<bool>());
        var state = run.ReadDump("zoomed.json")["coloring"]!;
        Assert.Equal(plan.Info.RegionCount - 1, state["finishedPieces"]!.GetValue<int>());
        var rect = PictureRect(state);
        float scale = rect.W / 2048f;
        Assert.True(scale >= 1.9f, $"zoomed only to {scale} screen pixels per picture pixel");

        var image = PixelImage.Load(run.PathOf("zoomed.png"));
        var map = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(_content.PicturesFolder, plan.Info.MapFile)));
        var origin = plan.Origin!;
        var failed = new HashSet<(int X, int Y)>();
        int edges = 0;
        for (int y = 2; y < map.Height - 2; y++)
        {
            for (int x = 2; x < map.Width - 2; x++)
            {
                if (map.GetPixel32(x, y).A != 0)
                {
                    continue;
                }

                foreach (var (dx, dy) in new[] { (1, 0), (0, 1) })
                {
                    int across = WallBetweenDarkSides(map, origin, x, y, dx, dy);
                    if (across == 0)
                    {
                        continue;
                    }

                    // The cross-section from the middle of the second pixel on one side to the second on the other.
                    int ax = x - (2 * dx), ay = y - (2 * dy), bx = x + ((across + 1) * dx), by = y + ((across + 1) * dy);
                    float x0 = rect.X + ((ax + 0.5f) * scale), y0 = rect.Y + ((ay + 0.5f) * scale);
                    float x1 = rect.X + ((bx + 0.5f) * scale), y1 = rect.Y + ((by + 0.5f) * scale);
                    if (Math.Min(x0, x1) < 0 || Math.Min(y0, y1) < 0 || Math.Max(x0, x1) >= image.Width || Math.Max(y0, y1) >= image.Height)
                    {
                        continue;
                    }

                    // Both ends must show their own paint: the rest of the screen (panels) is no place to judge.
                    var endA = image.GetPixel32((int)x0, (int)y0);
                    var endB = image.GetPixel32((int)x1, (int)y1);
                    if (!PixelImage.Near(endA, origin.GetPixel32(ax, ay), 60) || !PixelImage.Near(endB, origin.GetPixel32(bx, by), 60))
                    {
                        continue;
                    }

                    edges++;
                    int limit = Math.Max(Luminance(endA), Luminance(endB)) + Tolerance;
                    int steps = (int)MathF.Ceiling((across + 3) * scale * 2);
                    for (int s = 1; s < steps; s++)
                    {
                        int sx = (int)(x0 + ((x1 - x0) * s / steps)), sy = (int)(y0 + ((y1 - y0) * s / steps));
                        if (Luminance(image.GetPixel32(sx, sy)) > limit)
                        {
                            failed.Add((sx, sy));
                        }
                    }
                }
            }
        }

        Assert.True(edges >= 20, $"only {edges} wall crossings between dark regions are on screen");
        if (failed.Count > 0)
        {
            var diff = PixelImage.Diff(image, default, _ => false);
            foreach (var (x, y) in failed)
            {
                diff.SetPixel(x, y, new Color32(255, 0, 255, 255));
            }

            TestOutput.Save(diff, run.Directory, "zoomed-diff.png");
        }

        Assert.True(failed.Count == 0, $"{failed.Count} pixels across {edges} walls between dark regions are lighter than both sides; see zoomed-diff.png");
    }

    /// <summary>
    /// How many wall pixels (one to three) lie along (dx, dy) from the first wall pixel (x, y) of a wall between two
    /// different dark regions, each at least two pixels deep; 0 when (x, y) starts no such wall.
    /// </summary>
    private static int WallBetweenDarkSides(Texture2D map, Texture2D origin, int x, int y, int dx, int dy)
    {
        var before = map.GetPixel32(x - dx, y - dy);
        if (before.A == 0 || map.GetPixel32(x - (2 * dx), y - (2 * dy)) != before)
        {
            return 0;
        }

        int across = 1;
        while (across <= 3 && InPicture(map, x + (across * dx), y + (across * dy)) && map.GetPixel32(x + (across * dx), y + (across * dy)).A == 0)
        {
            across++;
        }

        int bx = x + (across * dx), by = y + (across * dy);
        if (across > 3 || !InPicture(map, bx + dx, by + dy))
        {
            return 0;
        }

        var after = map.GetPixel32(bx, by);
        if (after == before || map.GetPixel32(bx + dx, by + dy) != after)
        {
            return 0;
        }

        int a = Luminance(origin.GetPixel32(x - dx, y - dy)), b = Luminance(origin.GetPixel32(bx, by));
        return a is > InkLuminance and < DarkLuminance && b is > InkLuminance and < DarkLuminance ? across : 0;
    }

    private static (float X, float Y, float W, float H) PictureRect(JsonNode state)
    {
        var r = state["pictureRect"]!.AsArray();
        return (r[0]!.GetValue<float>(), r[1]!.GetValue<float>(), r[2]!.GetValue<float>(), r[3]!.GetValue<float>());
    }

    private static bool InPicture(Texture2D map, int x, int y) => x >= 0 && y >= 0 && x < map.Width && y < map.Height;

    private static int Luminance(Color32 c) => ((299 * c.R) + (587 * c.G) + (114 * c.B)) / 1000;
}
