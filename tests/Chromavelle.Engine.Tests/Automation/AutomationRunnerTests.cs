/*
 * Runs small JSON-lines scripts through a headless host and checks what each line does to the game
 * and in which frame. Run writes the script to a temporary folder and builds a host with a small
 * scene and an InputRecorder, then the test calls host.Run() and inspects the recorded events, the
 * log, the exit code and the frame count. Exit code 0 means the script ended or quit, 1 that a
 * line failed while running, and 2 that the script could not be read or parsed. Small private
 * doubles stand in for state providers, the texture mapper and the screenshot sink.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Chromavelle.Engine.Automation;
using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.Tests.Automation;

public sealed class AutomationRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the folder, log and
    /// recorder start empty every time and Dispose removes the folder afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("script-").FullName;
    private readonly MemoryLog _log = new();
    private readonly InputRecorder _recorder = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Gives scripts a value that changes each frame, read as counter.frames, and an array for
    /// testing an index in a state path, as in counter.tags.1. It registers itself in Start, so its
    /// state can be read only once the scene's component has started.
    /// </summary>
    private sealed class Counter : Component, IStateProvider
    {
        public int Frames { get; private set; }

        public string StateName => "counter";

        public JsonObject CaptureState() => new() { ["frames"] = Frames, ["tags"] = new JsonArray("a", "b") };

        protected internal override void Start() => Runtime.Automation.Register(this);

        protected internal override void Update() => Frames++;
    }

    /// <summary>
    /// Throws whenever its state is captured, which imitates a fault in game code that a script
    /// line happens to call.
    /// </summary>
    private sealed class BrokenProvider : IStateProvider
    {
        public string StateName => "broken";

        public JsonObject CaptureState() => throw new NullReferenceException("no picture yet");
    }

    /// <summary>
    /// Returns null for a pixel outside the picture, but does not check the screen: pixel (2040,
    /// 2040) maps to (1120, 1220), beyond a width of 1080. That leaves the runner to refuse such a
    /// point itself.
    /// </summary>
    private sealed class CentreMapper : ITextureTapMapper
    {
        // A 2048 picture shown at half size with its bottom-left corner at (100, 200).
        public Vector2? TextureToScreen(float x, float y) =>
            x is < 0 or >= 2048 || y is < 0 or >= 2048 ? null : new Vector2(100 + (x / 2), 200 + (y / 2));
    }

    /// <summary>
    /// Notes the screen size that a frame system sees before the update, paired with the frame
    /// number, so a test can tell when a resize took hold.
    /// </summary>
    private sealed class ScreenProbe(List<(long Frame, int Width, int Height)> sizes) : IFrameSystem
    {
        public void BeforeUpdate(GameRuntime runtime) => sizes.Add((runtime.Time.FrameCount, runtime.Services.Screen.Width, runtime.Services.Screen.Height));

        public void AfterLateUpdate(GameRuntime runtime)
        {
        }
    }

    /// <summary>
    /// Keeps requests instead of drawing anything. Runtime has to be set before the first request,
    /// because the frame number is read from it.
    /// </summary>
    private sealed class ShotSink : IScreenshotSink
    {
        public List<(long Frame, string Path)> Requests { get; } = [];

        public GameRuntime? Runtime { get; set; }

        public void RequestScreenshot(string path) => Requests.Add((Runtime!.Time.FrameCount, path));
    }

    /// <summary>
    /// Builds the host but runs no frame; the test does that with host.Run() and must dispose the
    /// result. Any configure action runs last, after the scene has been registered and loaded, so
    /// it can add mappers, locators or providers. Extra arguments follow the fixed ones on the
    /// command line. A second call in the same test overwrites run.jsonl.
    /// </summary>
    private HeadlessHost Run(string script, Action<GameRuntime>? configure = null, params string[] extraArgs)
    {
        var path = Path.Combine(_dir, "run.jsonl");
        File.WriteAllText(path, script);
        var host = new HeadlessHost(AppOptions.Parse(["--script", path, "--size", "1080x1920", .. extraArgs]), rt =>
        {
            rt.AddSystem(_recorder);
            rt.RegisterScene(0, "Home", scene =>
            {
                scene.CreateRoot("Canvas").CreateChild("Play").AddComponent<Counter>();
                // A hidden root with a child gives scripts a path that exists but cannot be
                // clicked.
                var hidden = scene.CreateRoot("Dialog");
                hidden.CreateChild("Ok");
                hidden.SetActive(false);
            });
            rt.LoadScene(0);
            configure?.Invoke(rt);
        }, _log);
        return host;
    }

    [Fact]
    public void PointerLines_ArriveInTheirFrames_InEngineCoordinates()
    {
        using var host = Run("""
            {"frame": 5, "action": "click", "x": 100, "y": 1900}
            {"delayFrames": 3, "action": "down", "x": 10, "y": 20, "finger": 1}
            {"action": "move", "x": 30, "y": 40, "finger": 1}
            {"action": "up", "x": 30, "y": 40, "finger": 1}
            {"delay": 0.5, "action": "drag", "x": 0, "y": 1920, "toX": 100, "toY": 1820, "frames": 2}
            """);

        Assert.Equal(0, host.Run());

        var p = _recorder.Pointers;
        // Window y counts down from the top and engine y counts up, so y 1900 on a 1920 screen
        // becomes 20. A click spans two frames, 5 and 6. With delayFrames 3 the next line starts
        // at 6 + 3 = 9, and lines without timing follow one frame apart. The delay of 0.5 s is 30
        // frames at 60 a second, so the drag goes down in frame 41, moves in 42 and 43 as its
        // frames value of 2 asks, and lifts in 44.
        Assert.Equal(
            [
                (5L, new RawPointerEvent(0, new Vector2(100, 20), PointerPhase.Down)),
                (6L, new RawPointerEvent(0, new Vector2(100, 20), PointerPhase.Up)),
                (9L, new RawPointerEvent(1, new Vector2(10, 1900), PointerPhase.Down)),
                (10L, new RawPointerEvent(1, new Vector2(30, 1880), PointerPhase.Move)),
                (11L, new RawPointerEvent(1, new Vector2(30, 1880), PointerPhase.Up)),
                (41L, new RawPointerEvent(0, new Vector2(0, 0), PointerPhase.Down)),
                (42L, new RawPointerEvent(0, new Vector2(50, 50), PointerPhase.Move)),
                (43L, new RawPointerEvent(0, new Vector2(100, 100), PointerPhase.Move)),
                (44L, new RawPointerEvent(0, new Vector2(100, 100), PointerPhase.Up)),
            ],
            p);

        // The last line ended in frame 44, and a headless run quits when its script ends.
        Assert.Equal(44, host.FrameCount);
    }

    [Fact]
    public void ResizeLine_ResizesTheHeadlessScreenFromItsFrame()
    {
        // The log line keeps the run going for a frame after the resize. Without it the script
        // would end in frame 3 and the probe would have no frame 4 to record.
        using var host = Run("""
            {"frame": 3, "action": "resize", "width": 1280, "height": 800}
            {"action": "log", "message": "after"}
            """);
        var sizes = new List<(long Frame, int Width, int Height)>();
        host.Runtime.AddSystem(new ScreenProbe(sizes));

        Assert.Equal(0, host.Run());

        Assert.Contains((2L, 1080, 1920), sizes);
        Assert.Contains((4L, 1280, 800), sizes);
    }

    /// <summary>
    /// A key line presses in one frame and releases in the next, here 2 and 3. With delayFrames 0
    /// the wheel line shares the frame in which the key line ended, so it arrives in 3 and not in
    /// 4.
    /// </summary>
    [Fact]
    public void KeyAndWheelLines_ArriveAsRawEvents()
    {
        using var host = Run("""
            {"frame": 2, "action": "key", "key": "Escape"}
            {"delayFrames": 0, "action": "wheel", "x": 540, "y": 960, "delta": 2}
            {"action": "keyDown", "key": "Space"}
            {"action": "keyUp", "key": "Space"}
            """);

        host.Run();

        Assert.Equal(
            [(2L, new RawKeyEvent(Key.Escape, true)), (3L, new RawKeyEvent(Key.Escape, false)), (4L, new RawKeyEvent(Key.Space, true)), (5L, new RawKeyEvent(Key.Space, false))],
            _recorder.Keys);
        Assert.Equal([(3L, new RawWheelEvent(new Vector2(540, 960), 2))], _recorder.Wheels);
    }

    /// <summary>
    /// The emoji takes two UTF-16 units in a C# string but must arrive as the single code point
    /// 0x1F600. Text of only a space is valid input and comes one frame later.
    /// </summary>
    [Fact]
    public void TypeLine_DeliversEveryCodePointInItsFrame()
    {
        using var host = Run("""
            {"frame": 2, "action": "type", "text": "a/é😀"}
            {"action": "type", "text": " "}
            """);

        Assert.Equal(0, host.Run());

        Assert.Equal(
            [(2L, new RawTextEvent('a')), (2L, new RawTextEvent('/')), (2L, new RawTextEvent(0xE9)), (2L, new RawTextEvent(0x1F600)), (3L, new RawTextEvent(' '))],
            _recorder.Texts);
    }

    /// <summary>
    /// The relative path is resolved to a full one before it reaches the game, and each path
    /// becomes its own event in the same frame.
    /// </summary>
    [Fact]
    public void DropFilesLine_DeliversFullPathsInOneFrame()
    {
        using var host = Run("""
            {"frame": 2, "action": "dropFiles", "paths": ["pictures/cat.png", "/tmp/dog.jpg"]}
            """);

        Assert.Equal(0, host.Run());

        Assert.Equal(
            [(2L, new RawFileDropEvent(Path.GetFullPath("pictures/cat.png"))), (2L, new RawFileDropEvent("/tmp/dog.jpg"))],
            _recorder.Drops);
    }

    /// <summary>
    /// The mapper turns (1000, 400) into (100 + 500, 200 + 200) = (600, 400). That is already an
    /// engine coordinate, so y is not flipped as it is for a click line.
    /// </summary>
    [Fact]
    public void TapTexture_GoesThroughTheRegisteredMapper_AsRealPointerInput()
    {
        using var host = Run("""{"frame": 3, "action": "tapTexture", "x": 1000, "y": 400}""", rt => rt.Automation.TextureTapMapper = new CentreMapper());

        Assert.Equal(0, host.Run());

        Assert.Equal(
            [(3L, new RawPointerEvent(0, new Vector2(600, 400), PointerPhase.Down)), (4L, new RawPointerEvent(0, new Vector2(600, 400), PointerPhase.Up))],
            _recorder.Pointers);
    }

    [Theory]
    [InlineData("""{"frame": 3, "action": "tapTexture", "x": 10, "y": 10}""", false, "run.jsonl:1: tapTexture needs a picture on screen")]
    [InlineData("""{"frame": 3, "action": "tapTexture", "x": 4000, "y": 10}""", true, "run.jsonl:1: texture pixel (4000, 10) is not on screen")]
    [InlineData("""{"frame": 3, "action": "tapTexture", "x": 2040, "y": 2040}""", true, "maps to (1120, 1220), outside the 1080x1920 screen")]
    [InlineData("# first\n{\"frame\": 2, \"action\": \"clickNode\", \"path\": \"Canvas/Missing\"}", true, "run.jsonl:2: no node 'Canvas/Missing'")]
    [InlineData("""{"frame": 2, "action": "clickNode", "path": "Dialog/Ok"}""", true, "node 'Dialog/Ok' is hidden")]
    [InlineData("""{"frame": 2, "action": "clickNode", "path": "Canvas/Play"}""", true, "clickNode 'Canvas/Play': covered by 'Blocker'")]
    [InlineData("""{"action": "waitFor", "state": "counter.frames", "equals": -1, "timeout": 0.5}""", true, "timed out after 0.5 s; last value: 31")]
    public void FailingLine_StopsTheRunWithItsLineNumberAndExitCodeOne(string script, bool withMapper, string expected)
    {
        using var host = Run(script, rt =>
        {
            if (withMapper)
            {
                rt.Automation.TextureTapMapper = new CentreMapper();
            }

            // This locator refuses every node. The missing and hidden rows still expect their own
            // messages, so those checks have to come before the locator is asked.
            rt.Automation.NodeLocator = _ => NodeTarget.Fails("covered by 'Blocker'");
        });

        Assert.Equal(1, host.Run());
        Assert.Contains(expected, host.Script!.Error);
        Assert.Contains(_log.Lines, l => l.StartsWith("ERROR Script failed: ", StringComparison.Ordinal) && l.Contains(expected, StringComparison.Ordinal));
        // A line that fails must not leave half a click behind, such as a press without its
        // release.
        Assert.Empty(_recorder.Pointers);
        Assert.True(host.FrameCount < 100);
    }

    /// <summary>
    /// Both lines capture the state of the broken provider. The exception has to become an ordinary
    /// line failure with exit code 1 and the line number, not escape from host.Run().
    /// </summary>
    [Theory]
    [InlineData("""{"frame": 2, "action": "dump", "path": "never.json"}""")]
    [InlineData("""{"frame": 2, "action": "waitFor", "state": "broken.x", "equals": 1}""")]
    public void FailingLine_FaultInTheGameUnderTheLine_FailsThatLineInsteadOfTheFrameLoop(string script)
    {
        using var host = Run(script, rt => rt.Automation.Register(new BrokenProvider()));

        Assert.Equal(1, host.Run());
        Assert.Contains("run.jsonl:1: System.NullReferenceException: no picture yet", host.Script!.Error, StringComparison.Ordinal);
        Assert.True(host.FrameCount < 10);
    }

    /// <summary>
    /// Both the press and the release use the locator's point unchanged, so it must answer in
    /// engine coordinates. The name check also proves that the locator is given the node found by
    /// the path.
    /// </summary>
    [Fact]
    public void ClickNode_ClicksWhereTheLocatorSays()
    {
        using var host = Run("""{"frame": 2, "action": "clickNode", "path": "Canvas/Play"}""", rt =>
            rt.Automation.NodeLocator = node => node.Name == "Play" ? NodeTarget.At(new Vector2(300, 400)) : NodeTarget.Fails("wrong node"));

        Assert.Equal(0, host.Run());
        Assert.Equal([new Vector2(300, 400), new Vector2(300, 400)], _recorder.Pointers.Select(p => p.Event.Position));
    }

    [Fact]
    public void WaitForThenDump_WritesFrameScreenAndProviderState()
    {
        var dump = Path.Combine(_dir, "out", "state.json");
        // The doubled dollar sign makes {{dump}} the placeholder and leaves the single braces of
        // the JSON as plain text.
        using var host = Run($$"""
            {"action": "waitFor", "state": "counter.frames", "equals": 7}
            {"delayFrames": 0, "action": "dump", "path": "{{dump}}"}
            {"action": "waitFor", "state": "counter.tags.1", "equals": "b"}
            """);

        Assert.Equal(0, host.Run());

        var state = JsonNode.Parse(File.ReadAllText(dump))!.AsObject();
        // The counter reads 7 in frame 8 because script lines see the value left by the previous
        // frame's Update. With delayFrames 0 the dump runs in the frame in which the wait
        // succeeded, before the counter moves on.
        Assert.Equal(8, (long)state["frame"]!);
        Assert.Equal(0, (int)state["screen"]!["index"]!);
        Assert.Equal("Home", (string)state["screen"]!["name"]!);
        Assert.Equal(7, (int)state["counter"]!["frames"]!);
    }

    /// <summary>
    /// With a sink the request carries a full path and its frame. Without one, as in a plain
    /// headless run, the line is logged as skipped and the run still ends with 0, so one script
    /// serves both cases.
    /// </summary>
    [Fact]
    public void Screenshot_GoesToTheSinkInAWindow_AndIsSkippedHeadless()
    {
        var sink = new ShotSink();
        using (var host = Run("""{"frame": 4, "action": "screenshot", "path": "a.png"}""", rt =>
        {
            sink.Runtime = rt;
            rt.Automation.ScreenshotSink = sink;
        }))
        {
            host.Run();
        }

        Assert.Equal([(4L, Path.GetFullPath("a.png"))], sink.Requests);

        using var headless = Run("""{"frame": 4, "action": "screenshot", "path": "b.png"}""");
        Assert.Equal(0, headless.Run());
        Assert.Contains(_log.Lines, l => l.Contains("screenshot", StringComparison.Ordinal) && l.Contains("skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void SetDate_MovesTheLocalDateFromTheNextFrame_KeepingTheTimeOfDay()
    {
        var dates = new List<DateTime>();
        // The closing log line supplies frame 4, the first on the new date. Without it the run
        // would end in frame 3 and dates[3] would not exist.
        using var host = Run("""
            {"frame": 3, "action": "setDate", "date": "2027-01-01"}
            {"action": "log", "message": "a frame on the new day"}
            """, rt => rt.FrameEnded += () => dates.Add(rt.Time.LocalNow), "--date", "2026-12-31");

        Assert.Equal(0, host.Run());

        // Entry 2 belongs to frame 3, since the list gets one date per finished frame. The clock
        // starts at 10:00 in frame 1, so frame 3 is 2/60 s later and still on the old day, while
        // frame 4 has the new day and carries on from the same time.
        Assert.Equal(new DateTime(2026, 12, 31, 10, 0, 0).AddSeconds(2.0 / 60.0), dates[2], TimeSpan.FromMilliseconds(1));
        Assert.Equal(new DateTime(2027, 1, 1, 10, 0, 0).AddSeconds(3.0 / 60.0), dates[3], TimeSpan.FromMilliseconds(1));
    }

    /// <summary>
    /// The run stops in the quit line's own frame, so the count is 3 and the click planned for
    /// frame 5 leaves no pointer event.
    /// </summary>
    [Fact]
    public void Quit_EndsTheRunAtThatLine_AndLaterLinesNeverRun()
    {
        using var host = Run("""
            {"frame": 3, "action": "quit"}
            {"frame": 5, "action": "click", "x": 1, "y": 1}
            """);

        Assert.Equal(0, host.Run());
        Assert.Equal(3, host.FrameCount);
        Assert.Empty(_recorder.Pointers);
    }

    [Theory]
    [InlineData("{\"action\": \"quit\"}\n{\"action\": \"fly\"}\n", "bad.jsonl:2: unknown action \"fly\"")]
    [InlineData(null, "bad.jsonl:0: cannot read the script")]
    public void BadScript_QuitsBeforeTheFirstFrame_WithExitCodeTwoAndTheLineInTheMessage(string? content, string expected)
    {
        var path = Path.Combine(_dir, "bad.jsonl");
        if (content is not null)
        {
            File.WriteAllText(path, content);
        }

        using var host = new HeadlessHost(AppOptions.Parse(["--script", path]), log: _log);

        Assert.Equal(2, host.Run());
        Assert.Equal(0, host.FrameCount);
        Assert.Contains(_log.Lines, l => l.StartsWith("ERROR Script failed: ", StringComparison.Ordinal) && l.Contains(expected, StringComparison.Ordinal));
        // The command-line entry point has to pass the same exit code on to its caller.
        Assert.Equal(2, HeadlessHost.RunCommandLine(AppOptions.Parse(["--script", path]), null, new MemoryLog()));
    }
}
