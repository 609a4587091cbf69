using System.Text.Json.Nodes;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Game.Demo;

namespace Chromavelle.Desktop.Tests.Window;

/// <summary>
/// X events sent to the demo's window, so input and resizing go the whole way through raylib and the host:
/// the mouse's y flip, Escape as the back key (it must not close the window) and the screen following the window.
/// The script and the test take turns through state dumps: the script writes one when the game has seen a step,
/// and the test sends the next event only then, whatever the machine's speed.
/// </summary>
public sealed class RealInputTests
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(20);

    [WindowFact]
    public void Mouse_ClickOnTheButton_CountsOnce()
    {
        var (bx, by) = DemoLayout.ScriptPoint(DemoScene.ButtonBox);
        var demo = RunDemo(
            [("demo.buttonPressed", "true", window => window.PressMouse(bx, by)), ("demo.clicks", "1", window => window.ReleaseMouse(bx, by))]);

        Assert.Equal(1, demo["clicks"]!.GetValue<int>());
    }

    [WindowFact]
    public void EscapeKey_IsTheBackKeyAndKeepsTheWindowOpen()
    {
        var demo = RunDemo([("demo.backHeld", "true", window => window.PressEscape()), ("demo.backPresses", "1", window => window.ReleaseEscape())]);

        Assert.Equal(1, demo["backPresses"]!.GetValue<int>());
    }

    [WindowFact]
    public void Resize_Window_ResizesTheScreenAndTheCanvas()
    {
        var run = new DemoRun(TestOutput.For(nameof(RealInputTests)));
        var capture = run.PathOf("resized.png");
        var demo = RunDemo([("demo.screenWidth", "720", window => window.Resize(720, 900))], run, capture);

        Assert.Equal(900, demo["screenHeight"]!.GetValue<int>());
        var image = PixelImage.Load(capture);
        Assert.Equal((720, 900), (image.Width, image.Height));
        var button = DemoLayout.ToCapture(DemoScene.ButtonBox, inset: 6, windowWidth: 720, windowHeight: 900);
        new PixelAssert(image, run.Directory).Mostly("button's left end after the resize", button with { Width = 60 }, DemoLayout.ButtonIdle);
    }

    /// <summary>
    /// Runs the demo; for each step the test acts on the window once the previous step's dump exists, and the
    /// script waits until the step's state holds. Returns the demo's state after the last step.
    /// </summary>
    private static JsonNode RunDemo(
        (string State, string Value, Action<X11Window> Act)[] steps,
        DemoRun? run = null,
        string? screenshot = null,
        [System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        run ??= new DemoRun(TestOutput.For(nameof(RealInputTests), test));
        // The first step waits half a second so the window has finished mapping before any event is sent.
        var lines = new List<string> { $$"""{"frame": 30, "action": "dump", "path": "{{DemoRun.Escape(run.PathOf("step0.json"))}}"}""" };
        for (int i = 0; i < steps.Length; i++)
        {
            lines.Add($$"""{"action": "waitFor", "state": "{{steps[i].State}}", "equals": {{steps[i].Value}}, "timeout": 15}""");
            lines.Add(Dump(run.PathOf($"step{i + 1}.json")));
        }

        if (screenshot is not null)
        {
            lines.Add($$"""{"delayFrames": 2, "action": "screenshot", "path": "{{DemoRun.Escape(screenshot)}}"}""");
        }

        lines.Add("""{"delayFrames": 1, "action": "quit"}""");

        using var app = run.Start(lines);
        using (var window = X11Window.WaitFor(app.Pid, s_wait))
        {
            for (int i = 0; i < steps.Length; i++)
            {
                WaitForFile(run.PathOf($"step{i}.json"), app);
                ActUntilSeen(window, steps[i].Act, run.PathOf($"step{i + 1}.json"), app);
            }
        }

        var result = app.Wait(60);
        File.WriteAllText(run.PathOf("output.txt"), result.ToString());
        var last = run.PathOf($"step{steps.Length}.json");
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(last), "the script never saw the last step (did the window close?)\n" + result);
        return JsonNode.Parse(File.ReadAllText(last))!["demo"]!;
    }

    private static string Dump(string path) => $$"""{"delayFrames": 0, "action": "dump", "path": "{{DemoRun.Escape(path)}}"}""";

    /// <summary>
    /// Sends the step's events and, should the X server or raylib drop them (seen now and then at start-up),
    /// sends them again until the script reports the step. Every action here is harmless to repeat.
    /// </summary>
    private static void ActUntilSeen(X11Window window, Action<X11Window> act, string seenPath, AppProcess.Running app)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            act(window);
            var retryAt = DateTime.UtcNow + TimeSpan.FromSeconds(3);
            while (DateTime.UtcNow < retryAt)
            {
                if (File.Exists(seenPath) || app.HasExited)
                {
                    return;
                }

                Thread.Sleep(20);
            }
        }
    }

    private static void WaitForFile(string path, AppProcess.Running app)
    {
        var deadline = DateTime.UtcNow + s_wait;
        while (!File.Exists(path))
        {
            if (app.HasExited || DateTime.UtcNow > deadline)
            {
                throw new Xunit.Sdk.XunitException($"The demo did not write {Path.GetFileName(path)}: " + app.Wait(5));
            }

            Thread.Sleep(20);
        }
    }
}
