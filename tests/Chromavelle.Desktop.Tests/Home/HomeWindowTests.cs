using System.Text.Json.Nodes;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Desktop.Tests.Home;

/// <summary>
/// The home screen in the real window (under xvfb-run in CI), on a first start with an empty data directory and the
/// embedded sample catalogue: the library grid, then every bottom-menu tab, My Arts' switch and a category tab, by
/// script. Captures stay in test-output/HomeWindowTests/&lt;test&gt;/.
/// </summary>
public sealed class HomeWindowTests
{
    private static readonly string[] s_tabs = ["Library", "Daily", "MyArts", "News", "Settings"];
    private static readonly Color32 s_accent = new(237, 92, 115, 255);
    private static readonly Color32 s_white = new(255, 255, 255, 255);

    [WindowFact]
    public void Home_FirstStartEmptyDataDirectory_ShowsTheLibraryThenEachTabByScript()
    {
        var run = new HomeRun(TestOutput.For(nameof(HomeWindowTests)));
        run.WaitFor("home.loaded", "true", 300).PastTheFirstUnlockAlert().WaitFor("home.menuIndex", "0").Screenshot("tab0.png", 1.5).Dump("tab0.json");
        for (int i = 1; i < s_tabs.Length; i++)
        {
            run.ClickNode("Canvas/BottomMenu/" + s_tabs[i]).WaitFor("home.menuIndex", i.ToString(System.Globalization.CultureInfo.InvariantCulture))
                .Screenshot($"tab{i}.png").Dump($"tab{i}.json");
        }

        run.ClickNode("Canvas/BottomMenu/MyArts").ClickNode("Canvas/MyArtTitle/Finished").WaitFor("home.myArtIndex", "1").Dump("myarts-finished.json")
            .ClickNode("Canvas/MyArtTitle/InProgress").WaitFor("home.myArtIndex", "0")
            .ClickNode("Canvas/BottomMenu/Library").ClickNode("Canvas/TopPanel/Categories/Content/Category 1").WaitFor("home.categoryIndex", "1")
            .Line("""{"delay": 1.0, "action": "log", "message": "second category"}""").Screenshot("category1.png").Dump("category1.json");
        var result = run.Run();

        Assert.True(result.ExitCode == 0, result.ToString());
        var library = (JsonObject)run.ReadDump("tab0.json")["home"]!;
        var categories = library["categories"]!.AsArray();
        Assert.True(categories.Count >= 2, "The sample catalogue lists fewer than two categories.");
        Assert.Equal(0, library["categoryIndex"]!.GetValue<int>());
        Assert.True(library["itemCount"]!.GetValue<int>() > 0, "The library grid is empty.");
        Assert.False(library["errorDialog"]!.GetValue<bool>());
        Assert.True(File.Exists(Path.Combine(run.DataDirectory, "data_cache.json")), "The first category's list was not cached.");

        for (int i = 0; i < s_tabs.Length; i++)
        {
            var image = PixelImage.Load(run.PathOf($"tab{i}.png"));
            var check = new PixelAssert(image, run.Directory);
            for (int k = 0; k < s_tabs.Length; k++)
            {
                if (k == i)
                {
                    check.Mostly($"the {s_tabs[k]} tab's marker on tab {i}", TabMarker(image, k), s_accent, minFraction: 0.6, tolerance: 24);
                }
                else
                {
                    check.Rarely($"the {s_tabs[k]} tab's marker on tab {i}", TabMarker(image, k), s_accent, tolerance: 24);
                }
            }

            // The library's top panel is white above the grid (between the featured cards); My Arts shows its coloured
            // header there instead.
            var top = TopBand(image);
            if (i == 0)
            {
                check.Mostly("the top panel on the library", CardGap(image), s_white, minFraction: 0.8);
                check.Rarely("the My Arts header on the library", top, s_accent, tolerance: 24);
            }
            else if (i == 2)
            {
                check.Mostly("the My Arts header", top, s_accent, minFraction: 0.6, tolerance: 24);
            }
            else
            {
                check.Rarely($"the My Arts header on tab {i}", top, s_accent, tolerance: 24);
            }
        }

        var second = (JsonObject)run.ReadDump("category1.json")["home"]!;
        Assert.Equal(0, second["menuIndex"]!.GetValue<int>());
        Assert.Equal(1, second["categoryIndex"]!.GetValue<int>());
        Assert.True(second["itemCount"]!.GetValue<int>() > 0, "The second category's grid is empty.");
        Assert.NotEqual(Ids(library), Ids(second));
        Assert.Equal(3, run.ReadDump("tab3.json")["home"]!["menuIndex"]!.GetValue<int>());
        Assert.Equal(1, run.ReadDump("myarts-finished.json")["home"]!["myArtIndex"]!.GetValue<int>());
    }

    /// <summary>The marker above the label of bottom-menu tab <paramref name="tab"/>, in capture pixels (row 0 at the bottom).</summary>
    private static RectInt TabMarker(Texture2D image, int tab)
    {
        float s = image.Width / 1080f;
        int cx = (int)((tab + 0.5f) * image.Width / 5f);
        int cy = (int)((170f - 45f) * s);
        int half = (int)(20f * s);
        return new RectInt(cx - half, cy - half, 2 * half, 2 * half);
    }

    /// <summary>A band across the top of the screen, below any title text.</summary>
    // Between the centred featured card (150 to 930 units across) and its left neighbour.
    private static RectInt CardGap(Texture2D image)
    {
        float s = image.Width / 1080f;
        return new RectInt((int)(85f * s), image.Height - (int)(250f * s), (int)(55f * s), (int)(230f * s));
    }

    private static RectInt TopBand(Texture2D image)
    {
        float s = image.Width / 1080f;
        return new RectInt(10, image.Height - (int)(20f * s), image.Width - 20, (int)(12f * s));
    }

    private static string Ids(JsonObject home) => string.Join(",", home["items"]!.AsArray().Select(i => i!["itemID"]!.GetValue<int>()));
}
