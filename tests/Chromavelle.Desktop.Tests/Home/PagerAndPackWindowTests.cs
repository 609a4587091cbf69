using System.Text.Json.Nodes;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Desktop.Tests.Home;

/// <summary>
/// The featured pager and the pack view in the real window with the embedded sample catalogue, driven by script:
/// the pager at rest, after its own advance and after a drag back, then the starter pack opened from the grid,
/// scrolled until its header is in, and closed. Captures stay in test-output/PagerAndPackWindowTests/&lt;test&gt;/.
/// </summary>
public sealed class PagerAndPackWindowTests
{
    private static readonly Color32 s_accent = new(237, 92, 115, 255);
    private static readonly Color32 s_cardBack = new(247, 240, 242, 255);
    private static readonly Color32 s_white = new(255, 255, 255, 255);

    [WindowFact]
    public void PagerAndPack_SampleCatalogue_CardsMoveAndThePackViewSlidesOverTheHome()
    {
        var run = new HomeRun(TestOutput.For(nameof(PagerAndPackWindowTests)));
        run.WaitFor("home.loaded", "true", 300).PastTheFirstUnlockAlert()
            .WaitFor("home.pager.index", "0").WaitFor("home.pager.moving", "false").Screenshot("pager-0.png", 0.2).Dump("pager-0.json")
            .WaitFor("home.pager.index", "1").WaitFor("home.pager.moving", "false").Screenshot("pager-1.png", 0.2).Dump("pager-1.json")

            // 200 window pixels are 400 units: past half a card, so back to the first page.
            .Line("""{"delayFrames": 1, "action": "drag", "x": 100, "y": 70, "toX": 300, "toY": 70, "frames": 8}""")
            .WaitFor("home.pager.index", "0").WaitFor("home.pager.moving", "false").Dump("pager-back.json")
            .Line("""{"action": "wheel", "x": 270, "y": 700, "delta": -3}""")
            .Line("""{"delay": 1.5, "action": "clickNode", "path": "Canvas/Grid/Content/item_9001"}""")
            .WaitFor("home.packView.state", "1", 30).Screenshot("pack.png", 0.6).Dump("pack.json")
            .Line("""{"action": "wheel", "x": 270, "y": 600, "delta": -4}""")
            .Screenshot("pack-header.png", 1.5).Dump("pack-header.json")
            .ClickNode("Canvas/PackView/Body/TopControl/ButtonBack")
            .WaitFor("home.packView.state", "0", 10).Screenshot("closed.png", 0.3).Dump("closed.json");
        var result = run.Run();

        Assert.True(result.ExitCode == 0, result.ToString());
        var rest = Pager(run, "pager-0.json");
        Assert.True(rest["count"]!.GetValue<int>() >= 3, "The sample pager has fewer than three cards.");
        Assert.Equal(0, rest["index"]!.GetValue<int>());
        // The ring has gone round while the unlock alert was up, so positions are checked from where it rests.
        float restX = rest["centerX"]!.GetValue<float>();
        Assert.Equal(-restX, rest["contentX"]!.GetValue<float>());
        Assert.Equal(-restX - 855f, Pager(run, "pager-1.json")["contentX"]!.GetValue<float>());
        Assert.Equal(restX, Pager(run, "pager-back.json")["centerX"]!.GetValue<float>());

        foreach (var name in new[] { "pager-0.png", "pager-1.png" })
        {
            var image = PixelImage.Load(run.PathOf(name));
            var check = new PixelAssert(image, run.Directory);
            check.Mostly($"the centred card on {name}", Units(image, 400, 800, 252, 258), s_cardBack, minFraction: 0.9, tolerance: 5);
            check.Mostly($"the left neighbour peeking in on {name}", Units(image, 8, 60, 252, 258), s_cardBack, minFraction: 0.9, tolerance: 5);
            check.Mostly($"the right neighbour peeking in on {name}", Units(image, 1020, 1072, 252, 258), s_cardBack, minFraction: 0.9, tolerance: 5);
            check.Rarely($"the card gap on {name}", Units(image, 85, 140, 150, 250), s_cardBack, tolerance: 3);
        }

        var pack = (JsonObject)run.ReadDump("pack.json")["home"]!["packView"]!;
        Assert.Equal(9001, pack["packID"]!.GetValue<int>());
        Assert.True(pack["items"]!.AsArray().Count > 0, "The starter pack lists no picture.");
        Assert.True(run.ReadDump("pack.json")["home"]!["pager"]!["suspended"]!.GetValue<bool>());
        var header = (JsonObject)run.ReadDump("pack-header.json")["home"]!["packView"]!;
        Assert.Equal(166f, header["headerDistance"]!.GetValue<float>());
        Assert.False(run.ReadDump("closed.json")["home"]!["packView"]!["open"]!.GetValue<bool>());

        var shown = PixelImage.Load(run.PathOf("pack.png"));
        var packCheck = new PixelAssert(shown, run.Directory);
        packCheck.Rarely("the library tab's marker under the pack view", Units(shown, 88, 128, 1775, 1815), s_accent, tolerance: 24);
        var scrolled = PixelImage.Load(run.PathOf("pack-header.png"));
        new PixelAssert(scrolled, run.Directory).Mostly("the compact header", Units(scrolled, 600, 1040, 10, 150), s_white, minFraction: 0.9, tolerance: 3);
        var closed = PixelImage.Load(run.PathOf("closed.png"));
        new PixelAssert(closed, run.Directory).Mostly("the library tab's marker again", Units(closed, 88, 128, 1775, 1815), s_accent, minFraction: 0.6, tolerance: 24);
    }

    private static JsonObject Pager(HomeRun run, string dump) => (JsonObject)run.ReadDump(dump)["home"]!["pager"]!;

    // A box in canvas units measured from the top-left (1080 units across), as image pixels with row 0 at the bottom.
    private static RectInt Units(Texture2D image, float left, float right, float top, float bottom)
    {
        float s = image.Width / 1080f;
        int x = (int)(left * s);
        int y = image.Height - (int)(bottom * s);
        return new RectInt(x, y, Math.Max(1, (int)((right - left) * s)), Math.Max(1, (int)((bottom - top) * s)));
    }
}
