/*
 * Runs the demo executable in a real window and judges it from outside, by its exit code, its
 * output, its captured pixels and its state dumps. Each test builds a DemoRun on its own output
 * folder, hands it JSON script lines, waits for the process to end and only then loads the files
 * the script wrote. The exit code is asserted first with the whole output as message, because a
 * failed run may have left no capture to load. Regions come from DemoLayout, which turns scene
 * boxes into capture pixels whose y grows upwards, so a list's first row lies just under YMax.
 */
using System.Text.Json.Nodes;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Demo;

namespace Chromavelle.Desktop.Tests.Window;

/// <summary>
/// The real executable showing the demo in a window (under xvfb-run in CI), driven by automation scripts and
/// checked on its screenshots. Captures stay in test-output/DemoWindowTests/&lt;test&gt;/.
/// </summary>
public sealed class DemoWindowTests
{
    [WindowFact]
    public void Demo_FirstFrames_ShowListTextButtonAndPanel()
    {
        var run = new DemoRun(TestOutput.For(nameof(DemoWindowTests)));
        var capture = run.PathOf("demo.png");
        // The capture is taken at frame 3 and the quit follows one frame later, so the picture is
        // requested before the process ends.
        var result = run.Run([DemoRun.Screenshot(3, capture), """{"delayFrames": 1, "action": "quit"}"""]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PixelImage.Load(capture);
        Assert.Equal((DemoLayout.Width, DemoLayout.Height), (image.Width, image.Height));
        var check = new PixelAssert(image, run.Directory);
        var ink = DemoLayout.C(DemoScene.Ink);

        check.Mostly("background below the panel", new RectInt(10, 10, 520, 60), DemoLayout.Background);
        check.HasInk("title text", DemoLayout.ToCapture(DemoScene.TitleBox), DemoLayout.Background, minPixels: 300);
        check.HasInk("info text", DemoLayout.ToCapture(DemoScene.InfoBox), DemoLayout.Background, minPixels: 300);
        check.Mostly("button", DemoLayout.ToCapture(DemoScene.ButtonBox), DemoLayout.ButtonIdle, minFraction: 0.7);
        check.HasInk("button label", DemoLayout.ToCapture(DemoScene.ButtonBox, inset: 20), DemoLayout.ButtonIdle, minPixels: 150);
        check.Mostly("panel", DemoLayout.ToCapture(DemoScene.PanelBox), DemoLayout.Panel, minFraction: 0.7);

        // The list: its frame, the first row's picture (saturated colours) and the row's label.
        var list = DemoLayout.ToCapture(DemoScene.ListBox, inset: 0);
        // A strip 5 pixels high just inside the list's top edge, from YMax - 7 up to YMax - 3. It
        // ends above the first row's picture, whose top is at YMax - 22, so only the frame's own
        // colour should fill it.
        check.Mostly("list frame", new RectInt(list.X + 1, list.YMax - 7, list.Width - 2, 5), DemoLayout.C(DemoScene.ListBackground));
        var firstSwatch = new RectInt(list.X + 14, list.YMax - 8 - 74, 60, 60);
        // The swatch has 60 x 60 = 3600 pixels, so more than 3240 of them must be colourful. A
        // missing picture would leave white or grey there, which scores near 0.
        Assert.True(Saturated(image, firstSwatch) > 0.9, $"first row's picture is not colourful: {firstSwatch}");
        check.HasInk("first row label", new RectInt(list.X + 100, list.YMax - 90, 300, 70), new Color32(255, 255, 255, 255), minPixels: 200);
        Assert.True(PixelImage.Count(image, list, ink, 60) > 500, "the list shows no dark label text");
    }

    [WindowFact]
    public void Demo_ScriptedClick_CountsOnTheButtonOnly()
    {
        var run = new DemoRun(TestOutput.For(nameof(DemoWindowTests)));
        var (bx, by) = DemoLayout.ScriptPoint(DemoScene.ButtonBox);
        var (tx, ty) = DemoLayout.ScriptPoint(DemoScene.TitleBox);
        var before = run.PathOf("before.png");
        var after = run.PathOf("after.png");
        var state = run.PathOf("state.json");
        // The title is clicked first as the counter-example. The script waits for a count of
        // exactly 1 after both clicks, so if the title click counted too, the count would stand at
        // 2, the wait would time out and the run would exit with an error.
        var result = run.Run(
        [
            DemoRun.Screenshot(5, before),
            $$"""{"frame": 10, "action": "click", "x": {{tx}}, "y": {{ty}}}""",
            $$"""{"frame": 20, "action": "click", "x": {{bx}}, "y": {{by}}}""",
            $$"""{"delayFrames": 3, "action": "screenshot", "path": "{{DemoRun.Escape(after)}}"}""",
            """{"action": "waitFor", "state": "demo.clicks", "equals": 1, "timeout": 2}""",
            $$"""{"action": "dump", "path": "{{DemoRun.Escape(state)}}"}""",
            """{"delayFrames": 1, "action": "quit"}""",
        ]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var button = DemoLayout.ToCapture(DemoScene.ButtonBox);
        var beforeImage = PixelImage.Load(before);
        var afterImage = PixelImage.Load(after);
        new PixelAssert(beforeImage, run.Directory).Mostly("button before the click", button, DemoLayout.ButtonIdle, minFraction: 0.7);
        new PixelAssert(afterImage, run.Directory).Mostly("button after the click", button, DemoLayout.ButtonClicked, minFraction: 0.7);

        // "Clicked 1 time" is wider than "Tap me".
        var white = new Color32(255, 255, 255, 255);
        // Ink is measured against the button's own colour, which the click changes. Each image
        // therefore needs its matching colour; with the idle colour on the second image the whole
        // button would pass for ink.
        var labelBefore = PixelImage.InkBounds(beforeImage, button, DemoLayout.ButtonIdle, 60);
        var labelAfter = PixelImage.InkBounds(afterImage, button, DemoLayout.ButtonClicked, 60);
        Assert.True(labelAfter.Width > labelBefore.Width + 40, $"label ink before {labelBefore}, after {labelAfter}");
        Assert.True(PixelImage.Count(afterImage, button, white, 40) > 100, "no white label on the clicked button");

        // The dump confirms from the game's own state what the pixels suggest, and pins the
        // singular wording for a count of one.
        var demo = JsonNode.Parse(File.ReadAllText(state))!["demo"]!;
        Assert.Equal(1, demo["clicks"]!.GetValue<int>());
        Assert.Equal("Clicked 1 time", demo["buttonLabel"]!.GetValue<string>());
    }

    [WindowFact]
    public void Demo_ScriptedDrag_ScrollsTheListUnderItsClip()
    {
        var run = new DemoRun(TestOutput.For(nameof(DemoWindowTests)));
        var (lx, ly) = DemoLayout.ScriptPoint(DemoScene.ListBox);
        var after = run.PathOf("scrolled.png");
        var state = run.PathOf("state.json");
        // The drag covers 240 units of y in 12 frames, about 20 a frame, with x held still. The
        // delay of 1.5 s is about 90 frames at the fixed frame time, which leaves time for the
        // scrolling before the capture and the dump.
        var result = run.Run(
        [
            $$"""{"frame": 5, "action": "drag", "x": {{lx}}, "y": {{ly + 120}}, "toX": {{lx}}, "toY": {{ly - 120}}, "frames": 12}""",
            $$"""{"delay": 1.5, "action": "screenshot", "path": "{{DemoRun.Escape(after)}}"}""",
            $$"""{"action": "dump", "path": "{{DemoRun.Escape(state)}}"}""",
            """{"delayFrames": 1, "action": "quit"}""",
        ]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PixelImage.Load(after);
        var list = DemoLayout.ToCapture(DemoScene.ListBox, inset: 0);

        // Row 1's red picture has left the top of the list, and nothing of the list spills over the title or the text below.
        var firstSwatch = new RectInt(list.X + 14, list.YMax - 8 - 74, 60, 60);
        // This is the place where row 1's picture sits before scrolling. Fewer than 100 of its
        // 3600 pixels may still be close to that red.
        Assert.True(PixelImage.Count(image, firstSwatch, new Color32(240, 60, 40, 255), 60) < 100, "the list did not scroll");
        var check = new PixelAssert(image, run.Directory);
        // Both strips are 6 pixels high and keep 2 pixels away from the list's edge, so a blended
        // edge pixel does not count as a spill. A row drawn outside the clip would cross one of
        // them.
        check.Mostly("gap between list and info text", new RectInt(list.X, list.Y - 8, list.Width, 6), DemoLayout.Background);
        check.Mostly("gap between title and list", new RectInt(list.X, list.YMax + 2, list.Width, 6), DemoLayout.Background);
        float position = JsonNode.Parse(File.ReadAllText(state))!["demo"]!["listPosition"]!.GetValue<float>();
        Assert.InRange(position, -0.01f, 0.95f);
    }

    [WindowFact]
    public void Demo_Panel_FadesOutAndBackIn()
    {
        var run = new DemoRun(TestOutput.For(nameof(DemoWindowTests)));

        // With 1/60 s frames, frame n starts (n - 1) / 60 s in: alpha 1, 0.5, 0 and back to 1 over the 4 s period.
        (int Frame, float Alpha)[] samples = [(1, 1f), (61, 0.5f), (121, 0f), (241, 1f)];
        // The file name carries the frame number, which is how the loop below finds the capture
        // that belongs to each sample.
        var lines = samples.Select(s => DemoRun.Screenshot(s.Frame, run.PathOf($"frame{s.Frame}.png"))).ToList();
        lines.Add("""{"delayFrames": 1, "action": "quit"}""");
        var result = run.Run(lines);

        Assert.True(result.ExitCode == 0, result.ToString());
        var panel = DemoLayout.ToCapture(DemoScene.PanelBox);
        // A patch of 60 x 40 pixels set 4 in from the panel's lower left corner, small enough to
        // hold one flat colour, which the 95% share below relies on.
        var swatchOfPanel = new RectInt(panel.X + 4, panel.Y + 4, 60, 40);
        foreach (var (frame, alpha) in samples)
        {
            // Checks the sample table against the game's own formula before any pixel is judged:
            // frame 61 starts at 60 / 60 = 1 s, where alpha is 0.5. A changed fade thus fails
            // here, apart from drawing errors.
            Assert.Equal(alpha, DemoController.FadeAlpha((frame - 1) / 60.0), 2);
            var image = PixelImage.Load(run.PathOf($"frame{frame}.png"));
            // The panel lies over the plain background, so the expected colour is their mix. The
            // tolerance of 6 takes up rounding in the drawing.
            var expected = Blend(DemoLayout.Panel, DemoLayout.Background, alpha);
            new PixelAssert(image, run.Directory).Mostly($"panel at frame {frame}", swatchOfPanel, expected, minFraction: 0.95, tolerance: 6);
        }
    }

    [WindowFact]
    public void Demo_SizeOption_OpensThatWindowAndScalesTheCanvas()
    {
        var run = new DemoRun(TestOutput.For(nameof(DemoWindowTests)));
        var capture = run.PathOf("demo.png");
        var result = run.Run([DemoRun.Screenshot(3, capture), """{"delayFrames": 1, "action": "quit"}"""], "--size", "720x1000");

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PixelImage.Load(capture);
        Assert.Equal((720, 1000), (image.Width, image.Height));

        // The canvas scales by 720 / 1080, so the blocks move and grow with it; the left end of the button is clear of its label.
        var button = DemoLayout.ToCapture(DemoScene.ButtonBox, inset: 6, windowWidth: 720, windowHeight: 1000);
        var check = new PixelAssert(image, run.Directory);
        check.Mostly("button's left end", button with { Width = 60 }, DemoLayout.ButtonIdle);
        check.Mostly("panel", DemoLayout.ToCapture(DemoScene.PanelBox, inset: 6, windowWidth: 720, windowHeight: 1000) with { Width = 80 }, DemoLayout.Panel);
    }

    [WindowFact]
    public void Script_FailingLine_ExitsWithOne()
    {
        var run = new DemoRun(TestOutput.For(nameof(DemoWindowTests)));
        // No click is ever sent, so the count cannot reach 5 and the wait runs out after 0.2 s,
        // about 12 frames. There is no quit line either: the failed wait itself has to end the
        // run.
        var result = run.Run(["""{"frame": 2, "action": "waitFor", "state": "demo.clicks", "equals": 5, "timeout": 0.2}"""]);

        Assert.True(result.ExitCode == Launcher.ExitScriptFailed, result.ToString());
        Assert.Contains("demo.clicks", result.Stdout + result.Stderr);
    }

    [WindowFact]
    public void Screenshot_UnwritablePath_IsLoggedAndFailsTheRun()
    {
        var run = new DemoRun(TestOutput.For(nameof(DemoWindowTests)));
        var blocker = run.PathOf("not-a-folder");
        // A plain file stands where the capture's folder should be, so saving below it fails
        // whatever rights the user has, which a write-protected folder would not ensure for root.
        File.WriteAllText(blocker, "a file where a folder is expected");
        var result = run.Run([DemoRun.Screenshot(2, Path.Combine(blocker, "shot.png")), """{"delayFrames": 1, "action": "quit"}"""]);

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("Could not save the screenshot", result.Stdout + result.Stderr);
    }

    /// <summary>
    /// Mixes each channel by alpha, which must lie in 0 to 1 for the result to fit a byte. With top
    /// 200, bottom 100 and alpha 0.25 it gives 50 + 75 = 125. The result is opaque, like the
    /// capture it is compared with.
    /// </summary>
    private static Color32 Blend(Color32 top, Color32 bottom, float alpha) => new(
        (byte)MathF.Round((top.R * alpha) + (bottom.R * (1 - alpha))),
        (byte)MathF.Round((top.G * alpha) + (bottom.G * (1 - alpha))),
        (byte)MathF.Round((top.B * alpha) + (bottom.B * (1 - alpha))),
        255);

    /// <summary>
    /// Returns the share of pixels, 0 to 1, whose strongest and weakest channels differ by more
    /// than 60. The red (240, 60, 40) has a spread of 200 and counts, while any grey has 0. The
    /// rectangle must lie inside the image and not be empty.
    /// </summary>
    private static double Saturated(Texture2D image, RectInt rect)
    {
        int n = 0;
        for (int y = rect.Y; y < rect.YMax; y++)
        {
            for (int x = rect.X; x < rect.XMax; x++)
            {
                var c = image.GetPixel32(x, y);
                if (Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 60)
                {
                    n++;
                }
            }
        }

        // The cast keeps the division out of integers, where 3300 / 3600 would come out as 0.
        return n / (double)rect.Area;
    }
}
