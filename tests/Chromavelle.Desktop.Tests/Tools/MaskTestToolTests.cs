/*
 * Starts the mask-test tool on a generated map and piece file and checks how it reacts to colour
 * selection and to a missing piece. WriteHalves supplies a picture split into two colour codes, so
 * selecting a colour should light exactly one half. The window test compares two screenshots,
 * before and after a key press; the headless test relies on script state and process output
 * instead.
 */
using System.Text.Json;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Desktop.Tests.Window;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Tools.Screens;

namespace Chromavelle.Desktop.Tests.Tools;

/// <summary>
/// The mask test screen in a window: the hint shader, with the test keyword on, lights the selected colour's
/// regions of a map image. Captures stay in test-output/MaskTestToolTests/&lt;test&gt;/.
/// </summary>
public sealed class MaskTestToolTests
{
    /// <summary>
    /// The first capture is taken without any input and so shows the initial selection, colour 1.
    /// RightBracket moves to the next colour, and the wait then confirms selected as 1, which
    /// counts from zero and means colour 2.
    /// </summary>
    [WindowFact]
    public void Window_SelectingAColour_LightsItsHalfOfThePicture()
    {
        var dir = TestOutput.For(nameof(MaskTestToolTests));
        var (map, piece) = WriteHalves(dir);
        var first = Path.Combine(dir, "first.png");
        var second = Path.Combine(dir, "second.png");
        var script = Path.Combine(dir, "script.jsonl");
        File.WriteAllLines(script,
        [
            $$"""{"frame": 5, "action": "screenshot", "path": "{{DemoRun.Escape(first)}}"}""",
            """{"action": "key", "key": "RightBracket"}""",
            $$"""{"delayFrames": 2, "action": "screenshot", "path": "{{DemoRun.Escape(second)}}"}""",
            """{"action": "waitFor", "state": "maskTest.selected", "equals": 1, "timeout": 2}""",
            """{"delayFrames": 1, "action": "quit"}""",
        ]);

        var result = AppProcess.Run(["--tool", "mask-test", map, piece, "--fixed-frame-time", "0.0166667", "--data-dir", Path.Combine(dir, "data"), "--script", script]);
        File.WriteAllText(Path.Combine(dir, "output.txt"), result.ToString());

        Assert.True(result.ExitCode == 0, result.ToString());
        var picture = DemoLayout.ToCapture(MaskTestScreen.PictureBox, inset: 6);
        // Leaves out 6 pixels on each side of the seam, where scaling can blend the halves. For a
        // picture 400 wide, left covers 0 to 194 and right 206 to 400.
        var left = picture with { Width = (picture.Width / 2) - 6 };
        var right = left with { X = picture.X + (picture.Width / 2) + 6 };
        Color32 highlight = MaskTestScreen.Highlight;

        var firstCheck = new PixelAssert(PixelImage.Load(first), dir);
        // The two captures are checked with opposite expectations, so a shader that lights
        // everything or nothing fails. The 95% and 1% limits allow for a few stray pixels.
        firstCheck.Mostly("left half lit for colour 1", left, highlight, minFraction: 0.95);
        firstCheck.Rarely("right half dark for colour 1", right, highlight, maxFraction: 0.01);
        var secondCheck = new PixelAssert(PixelImage.Load(second), dir);
        secondCheck.Rarely("left half dark for colour 2", left, highlight, maxFraction: 0.01);
        secondCheck.Mostly("right half lit for colour 2", right, highlight, minFraction: 0.95);
    }

    [Fact]
    public void Headless_MissingPiece_RunsAndReportsInsteadOfCrashing()
    {
        var dir = Directory.CreateTempSubdirectory("masktest-").FullName;
        try
        {
            var (map, _) = WriteHalves(dir);
            var script = Path.Combine(dir, "script.jsonl");
            // Zero colours is the state expected when the piece cannot be read; if it never holds,
            // the wait has one second before it gives up.
            File.WriteAllText(script, """{"frame": 3, "action": "waitFor", "state": "maskTest.colors", "equals": 0, "timeout": 1}""");
            var result = AppProcess.Run(
                ["--headless", "--tool", "mask-test", map, Path.Combine(dir, "missing"), "--data-dir", Path.Combine(dir, "data"), "--script", script],
                new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

            Assert.True(result.ExitCode == 0, result.ToString());
            // The exit code alone would also accept a silently ignored file, so the message is
            // required too.
            Assert.Contains("Could not read the piece file", result.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // A map whose left half carries colour 1's code and right half colour 2's, with the piece file naming both.
    private static (string Map, string Piece) WriteHalves(string dir)
    {
        // The size matches the 2048 x 2048 map that gen-map writes.
        var texture = new Texture2D(2048, 2048);
        var pixels = texture.WriteAll();
        for (int y = 0; y < 2048; y++)
        {
            // Rows lie one after another, so row y starts at y * 2048 and its right half 1024
            // pixels later. Both codes have red 4; only green, 4 or 9, tells the halves apart.
            pixels.Slice(y * 2048, 1024).Fill(new Color32(4, 4, 0, 255));
            pixels.Slice((y * 2048) + 1024, 1024).Fill(new Color32(4, 9, 0, 255));
        }

        var map = Path.Combine(dir, "MAP.png");
        File.WriteAllBytes(map, ImageCodec.EncodePng(texture, zlibLevel: 1));
        // Green ranges 3 to 5 and 8 to 10 do not overlap, so each code falls in one colour only: 4
        // in the first, 9 in the second. The r, g, b values of a colour are separate from its map
        // code, which is in the region.
        var colors = new ColorDataList
        {
            colors =
            [
                new ColorData { index = 1, r = 250, g = 200, b = 40, minR = 4, maxR = 5, minG = 3, maxG = 5, regions = [new TextRegion { valid = true, r = 4, g = 4 }] },
                new ColorData { index = 2, r = 40, g = 90, b = 200, minR = 4, maxR = 5, minG = 8, maxG = 10, regions = [new TextRegion { index = 1, valid = true, r = 4, g = 9 }] },
            ],
        };
        var piece = Path.Combine(dir, "piece");
        // The piece is JSON written through the game's own compressing helper, so plain text here
        // would not be the same format.
        Util.WriteCompressFile(piece, JsonSerializer.SerializeToUtf8Bytes(colors, JsonDocs.Options));
        return (map, piece);
    }
}
