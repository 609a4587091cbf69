/*
 * Runs the real executable on the gen-map tool and checks what it leaves behind: exit code, state
 * dumps, screenshots and the written MAP.png. Each scripted test first writes a tiny paint data
 * folder, then hands JSON script lines to Run, which starts the process and keeps its output. One
 * test works in a window and also checks pixels, one runs headless, and one passes bad command
 * lines straight to AppProcess. WritePaintData and AssertMap belong together: the points and
 * colour written by the first are the ones the second expects.
 */
using System.Text.Json.Nodes;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Desktop.Tests.Window;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Tools.Screens;

namespace Chromavelle.Desktop.Tests.Tools;

/// <summary>
/// The executable opened on the picture data generator (--tool gen-map), driven by scripts that click the fields,
/// type the folders and press Generate. Captures stay in test-output/GenMapToolTests/&lt;test&gt;/.
/// </summary>
public sealed class GenMapToolTests
{
    /// <summary>
    /// Environment for runs that must work with neither display variable; both are passed as null.
    /// </summary>
    private static readonly Dictionary<string, string?> s_noDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// The colour the map must carry, equal to the #C80100 in the paint data: C8 is 200, 01 is 1,
    /// 00 is 0.
    /// </summary>
    private static readonly Color32 s_red = new(200, 1, 0, 255);

    /// <summary>
    /// One process does both runs, so the second also shows that a failure can be corrected in
    /// place. The waits on genMap.runs hold back each screenshot and dump until that run has been
    /// counted. End comes before Backspace because the click may leave the caret anywhere in the
    /// text, and only the last character may go.
    /// </summary>
    [WindowFact]
    public void Window_TypeFoldersAndGenerate_ShowsTheErrorThenWritesTheMap()
    {
        var dir = TestOutput.For(nameof(GenMapToolTests));
        var (input, output) = WritePaintData(dir);
        var typing = Path.Combine(dir, "typing.png");
        var failed = Path.Combine(dir, "failed.png");
        var done = Path.Combine(dir, "done.png");

        // The first run reads a folder with a stray "x" at its end; one Backspace puts it right for the second.
        var result = Run(
            dir,
            [
                """{"frame": 5, "action": "clickNode", "path": "Canvas/Input Frame/Input"}""",
                Type(input + "x"),
                """{"action": "clickNode", "path": "Canvas/Output Frame/Output"}""",
                Type(output),
                Shot(typing),
                """{"action": "clickNode", "path": "Canvas/Generate"}""",
                """{"action": "waitFor", "state": "genMap.runs", "equals": 1, "timeout": 15}""",
                Shot(failed),
                Dump(Path.Combine(dir, "failed.json")),
                """{"action": "clickNode", "path": "Canvas/Input Frame/Input"}""",
                """{"action": "key", "key": "End"}""",
                """{"action": "key", "key": "Backspace"}""",
                """{"action": "clickNode", "path": "Canvas/Generate"}""",
                """{"action": "waitFor", "state": "genMap.runs", "equals": 2, "timeout": 15}""",
                Shot(done),
                Dump(Path.Combine(dir, "done.json")),
                """{"delayFrames": 1, "action": "quit"}""",
            ]);

        // Checked first, with the process output as the message, because the dumps and captures
        // read below exist only if the script got that far.
        Assert.True(result.ExitCode == 0, result.ToString());
        var failedState = State(Path.Combine(dir, "failed.json"));
        Assert.False(failedState["succeeded"]!.GetValue<bool>());
        // The typed folder ends in "paint datax", which does not exist. Only the start of the
        // status is compared, leaving the rest of the message free.
        Assert.StartsWith($"Nothing written: Could not read {Path.Combine(input + "x", "PAINTDATA.txt")}", failedState["status"]!.GetValue<string>(), StringComparison.Ordinal);

        var doneState = State(Path.Combine(dir, "done.json"));
        // Equality with the original path proves that Backspace removed exactly the stray "x".
        Assert.Equal(input, doneState["input"]!.GetValue<string>());
        string mapPath = Path.Combine(output, "MAP.png");
        // The counts come from WritePaintData: one PaintRegions entry, whose region.txt lists two
        // points.
        Assert.Equal($"Wrote {mapPath}: 1 region, 2 points.", doneState["status"]!.GetValue<string>());
        AssertMap(mapPath);

        // The typed paths are drawn in the white fields; the status line is empty, then red, then green.
        var field = DemoLayout.ToCapture(GenDataScreen.InputBox, inset: 8);
        var status = DemoLayout.ToCapture(GenDataScreen.StatusBox, inset: 0);
        var white = new Color32(255, 255, 255, 255);
        var typingImage = PixelImage.Load(typing);
        var check = new PixelAssert(typingImage, dir);
        // The text covers part of the field, so 70% white is enough here, while the ink checks
        // below require at least 150 pixels that are not white.
        check.Mostly("input field", field, white, minFraction: 0.7);
        check.HasInk("typed input folder", field, white, minPixels: 150);
        check.HasInk("typed output folder", DemoLayout.ToCapture(GenDataScreen.OutputBox, inset: 8), white, minPixels: 150);
        // Taken before the first Generate click, so no pixel of the status box may differ from the
        // background by more than the tolerance.
        Assert.Equal(0, PixelImage.CountNot(typingImage, status, GenDataScreen.Background, tolerance: 12));

        var failedImage = PixelImage.Load(failed);
        // The expected ink is matched loosely (60) and needs over 100 pixels, since blended glyph
        // edges are off the pure colour. The opposite ink is matched more tightly (40) and may
        // still reach 9 pixels.
        Assert.True(PixelImage.Count(failedImage, status, GenDataScreen.ErrorInk, 60) > 100, "no red error text on the status line");
        Assert.True(PixelImage.Count(failedImage, status, GenDataScreen.SuccessInk, 40) < 10, "success ink after a failed run");
        var doneImage = PixelImage.Load(done);
        Assert.True(PixelImage.Count(doneImage, status, GenDataScreen.SuccessInk, 60) > 100, "no green success text on the status line");
        Assert.True(PixelImage.Count(doneImage, status, GenDataScreen.ErrorInk, 40) < 10, "error ink after a good run");
    }

    /// <summary>
    /// Uses the keyboard path instead of clicks: the first Enter moves on from the input field to
    /// the output field, the second starts the run. The script has no quit step, so exit code 0
    /// also shows that a headless run ends by itself.
    /// </summary>
    [Fact]
    public void Headless_ScriptedRun_WritesTheMapWithoutADisplay()
    {
        var dir = Directory.CreateTempSubdirectory("genmap-").FullName;
        try
        {
            var (input, output) = WritePaintData(dir);
            var result = Run(
                dir,
                [
                    """{"frame": 3, "action": "clickNode", "path": "Canvas/Input Frame/Input"}""",
                    Type(input),
                    """{"action": "key", "key": "Enter"}""",
                    Type(output),
                    """{"action": "key", "key": "Enter"}""",
                    """{"action": "waitFor", "state": "genMap.succeeded", "equals": true, "timeout": 15}""",
                ],
                s_noDisplay,
                "--headless");

            Assert.True(result.ExitCode == 0, result.ToString());
            AssertMap(Path.Combine(output, "MAP.png"));
        }
        finally
        {
            // Runs after failed asserts too, so the script and output.txt of this test are not
            // kept, unlike those of the window test.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Covers a missing tool name, an unknown one, a mix with --demo, too many folders, and tools
    /// given too few arguments. Each must end with the usage exit code and mention --tool on
    /// stderr.
    /// </summary>
    [Theory]
    [InlineData("--tool")]
    [InlineData("--tool", "paint")]
    [InlineData("--demo", "--tool", "gen-map")]
    [InlineData("--tool", "gen-map", "in", "out", "more")]
    [InlineData("--tool", "label-test")]
    [InlineData("--tool", "mask-test", "MAP.png", "--headless")]
    public void BadToolOption_ExitsWithUsageErrorNamingTheTools(params string[] args)
    {
        var result = AppProcess.Run(args, s_noDisplay);

        Assert.True(result.ExitCode == Launcher.ExitBadOptions, result.ToString());
        Assert.Contains("--tool", result.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Everything the process is told to use lies under dir, including its data folder, so tests do
    /// not share saved state. The fixed step of 0.0166667 s is one sixtieth of a second. Output is
    /// saved before returning, hence before the caller's asserts can throw.
    /// </summary>
    private static AppProcess.Result Run(string dir, IEnumerable<string> lines, IReadOnlyDictionary<string, string?>? environment = null, params string[] extra)
    {
        var script = Path.Combine(dir, "script.jsonl");
        File.WriteAllLines(script, lines);
        string[] args = ["--tool", "gen-map", "--fixed-frame-time", "0.0166667", "--data-dir", Path.Combine(dir, "data"), "--script", script, .. extra];
        var result = AppProcess.Run(args, environment);
        File.WriteAllText(Path.Combine(dir, "output.txt"), result.ToString());
        return result;
    }

    // One colour with code (200, 1, 0) on the two top-left pixels of the picture.
    private static (string Input, string Output) WritePaintData(string dir)
    {
        // The space in the folder name makes the tests cover typing and reading such a path.
        var input = Directory.CreateDirectory(Path.Combine(dir, "paint data")).FullName;
        var output = Directory.CreateDirectory(Path.Combine(dir, "out")).FullName;
        File.WriteAllText(Path.Combine(input, "region.txt"), """[{"X":0,"Y":0},{"X":1,"Y":0}]""");
        // PaintPointFile is given relative to the input folder. The colour code and the r, g, b
        // values state the same colour and must change together with s_red.
        File.WriteAllText(
            Path.Combine(input, "PAINTDATA.txt"),
            """[{"ColorCode":"#C80100","ColorIndex":1,"PaintRegions":[{"PaintPointFile":"region.txt","r":200,"g":1,"b":0}]}]""");
        return (input, output);
    }

    /// <summary>
    /// Texture row 0 is the bottom, so picture row Y = 0 is found at 2048 - 1 - 0 = 2047. The pixel
    /// right of the two points and the opposite corner must stay fully zero, which catches a
    /// flipped or spilling map.
    /// </summary>
    private static void AssertMap(string path)
    {
        var map = PixelImage.Load(path);
        Assert.Equal((2048, 2048), (map.Width, map.Height));
        Assert.Equal(s_red, map.GetPixel32(0, 2047));
        Assert.Equal(s_red, map.GetPixel32(1, 2047));
        Assert.Equal(default, map.GetPixel32(2, 2047));
        Assert.Equal(default, map.GetPixel32(0, 0));
    }

    /// <summary>
    /// Picks the tool's own section out of a dump; a dump without it fails the test at the first
    /// access.
    /// </summary>
    private static JsonNode State(string path) => JsonNode.Parse(File.ReadAllText(path))!["genMap"]!;

    /// <summary>
    /// With $$ only doubled braces interpolate, so single ones stay JSON. Escape keeps characters
    /// special to JSON from breaking the script line.
    /// </summary>
    private static string Type(string text) => $$"""{"action": "type", "text": "{{DemoRun.Escape(text)}}"}""";

    /// <summary>
    /// The two-frame delay lets the effect of the preceding step be drawn before the capture.
    /// </summary>
    private static string Shot(string path) => $$"""{"delayFrames": 2, "action": "screenshot", "path": "{{DemoRun.Escape(path)}}"}""";

    private static string Dump(string path) => $$"""{"action": "dump", "path": "{{DemoRun.Escape(path)}}"}""";
}
