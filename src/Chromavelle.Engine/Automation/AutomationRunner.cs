using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;

namespace Chromavelle.Engine.Automation;

/// <summary>
/// Plays a script into a running game, the same in a window and headless. It runs as the first engine pass of
/// each frame, so its input reaches the input pass in the same frame, exactly as the host's own input would.
/// A failing line stops the script, logs the reason with its line number, sets <see cref="ExitCode"/> and quits.
/// </summary>
public sealed class AutomationRunner : IFrameSystem
{
    private readonly AutomationScript _script;
    private readonly GameRuntime _runtime;

    // Every action's input goes through this one queue, which the input pass reads in the same frame.
    private readonly InputQueue _input;

    // The script's own scheduler: frame tasks of the game resume after the update, too late for this frame's input.
    private readonly FrameTaskScheduler _tasks;
    private FrameTask? _task;
    private int _index;
    private long _baseFrame;
    private double _baseTime;
    private bool _loadFailed;

    private AutomationRunner(GameRuntime runtime, AutomationScript script, bool quitWhenDone)
    {
        _runtime = runtime;
        _input = runtime.Input;
        _tasks = new FrameTaskScheduler(runtime.Log);
        _script = script;
        QuitWhenDone = quitWhenDone;
    }

    /// <summary>Quit the game after the last line (headless runs); a window stays open.</summary>
    public bool QuitWhenDone { get; }

    public bool IsFinished { get; private set; }

    /// <summary>The failure that stopped the script, with its line number; null while all went well.</summary>
    public string? Error { get; private set; }

    /// <summary>0 all went well, 1 a line failed, 2 the script could not be read or parsed.</summary>
    public int ExitCode => Error is null ? 0 : _loadFailed ? 2 : 1;

    public static AutomationRunner Attach(GameRuntime runtime, AutomationScript script, bool quitWhenDone)
    {
        var runner = new AutomationRunner(runtime, script, quitWhenDone);
        runtime.InsertSystem(0, runner);
        return runner;
    }

    /// <summary>
    /// Loads and attaches a script file. A script that cannot be loaded is reported like a failing line: logged,
    /// the game quits before its first frame, and <see cref="ExitCode"/> is 2.
    /// </summary>
    public static AutomationRunner AttachFile(GameRuntime runtime, string path, bool quitWhenDone)
    {
        try
        {
            return Attach(runtime, AutomationScript.Load(path), quitWhenDone);
        }
        catch (AutomationScriptException ex)
        {
            var runner = new AutomationRunner(runtime, AutomationScript.Parse("", path), quitWhenDone) { _loadFailed = true };
            runner.Fail(ex.Message);
            runtime.InsertSystem(0, runner);
            return runner;
        }
    }

    public void BeforeUpdate(GameRuntime runtime)
    {
        if (IsFinished)
        {
            return;
        }

        if (_task is null)
        {
            _task = _tasks.Start(Play(), this, _script.Source, runtime.Time);
        }
        else
        {
            _tasks.Tick(runtime.Time);
        }
    }

    public void AfterLateUpdate(GameRuntime runtime)
    {
    }

    /// <summary>The state dump: frame, time, the active screen and every provider's object.</summary>
    public static JsonObject CaptureState(GameRuntime runtime)
    {
        var root = new JsonObject
        {
            ["frame"] = runtime.Time.FrameCount,
            ["time"] = Math.Round(runtime.Time.Time, 6),
            ["screen"] = runtime.ActiveScene is { } scene ? new JsonObject { ["index"] = scene.Index, ["name"] = scene.Name } : null,
        };
        foreach (var provider in runtime.Automation.StateProviders)
        {
            if (provider is Component { IsDestroyed: true })
            {
                continue;
            }

            root[provider.StateName] = provider.CaptureState();
        }

        return root;
    }

    private static JsonNode? Lookup(JsonObject state, string path)
    {
        JsonNode? node = state;
        foreach (var part in path.Split('.'))
        {
            node = node switch
            {
                JsonObject o => o[part],
                JsonArray a when int.TryParse(part, out int i) && i >= 0 && i < a.Count => a[i],
                _ => null,
            };
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }

    private bool IsDue(ScriptLine line, FrameClock time)
    {
        if (line.Frame is long frame)
        {
            return time.FrameCount >= frame;
        }

        if (line.DelaySeconds is double delay)
        {
            return time.Time >= _baseTime + delay - 1e-9;
        }

        // The first line without timing runs in frame 1; later ones one frame after the line before.
        long frames = line.DelayFrames ?? (_index == 0 ? 0 : 1);
        return time.FrameCount >= _baseFrame + frames;
    }

    // Several lines may run in one frame (delayFrames 0); a line that spans frames holds the rest back.
    private IEnumerator<Wait> Play()
    {
        var time = _runtime.Time;
        for (; _index < _script.Lines.Count; _index++)
        {
            var line = _script.Lines[_index];
            while (!IsDue(line, time))
            {
                yield return Wait.NextFrame;
            }

            yield return Wait.For(Execute(line), ex => Fail(line, ex));
            if (IsFinished)
            {
                yield break;
            }

            _baseFrame = time.FrameCount;
            _baseTime = time.Time;
        }

        Finish();
    }

    // The action is chosen inside the routine, so that any failure of a line is that line's.
    private IEnumerator<Wait> Execute(ScriptLine line)
    {
        yield return Wait.For(line.Action switch
        {
            ScriptActionKind.Down => Pointer(line, PointerPhase.Down),
            ScriptActionKind.Move => Pointer(line, PointerPhase.Move),
            ScriptActionKind.Up => Pointer(line, PointerPhase.Up),
            ScriptActionKind.Click => Click(line.Finger, ToEngine(line.X, line.Y)),
            ScriptActionKind.Drag => Drag(line),
            ScriptActionKind.ClickNode => Click(line.Finger, LocateNode(line)),
            ScriptActionKind.TapTexture => Click(line.Finger, MapTexturePixel(line)),
            ScriptActionKind.Wheel => Wheel(line),
            ScriptActionKind.Key => Key(line),
            ScriptActionKind.KeyDown => KeyEdge(line, down: true),
            ScriptActionKind.KeyUp => KeyEdge(line, down: false),
            ScriptActionKind.Type => Type(line),
            ScriptActionKind.DropFiles => DropFiles(line),
            ScriptActionKind.Screenshot => Screenshot(line),
            ScriptActionKind.Dump => Dump(line),
            ScriptActionKind.WaitFor => WaitFor(line),
            ScriptActionKind.Log => Log(line),
            ScriptActionKind.Mark => Mark(line),
            ScriptActionKind.SetDate => SetDate(line),
            ScriptActionKind.Quit => Quit(line),
            ScriptActionKind.Resize => Resize(line),
            _ => throw Failure(line, $"no action '{line.Action}'."),
        });
    }

    private IEnumerator<Wait> Pointer(ScriptLine line, PointerPhase phase)
    {
        _input.Enqueue(new RawPointerEvent(line.Finger, ToEngine(line.X, line.Y), phase));
        yield break;
    }

    // Press in one frame and release in the next, as a finger would; a press and release in one frame could be lost.
    private IEnumerator<Wait> Click(int finger, Vector2 position)
    {
        _input.Enqueue(new RawPointerEvent(finger, position, PointerPhase.Down));
        yield return Wait.NextFrame;
        _input.Enqueue(new RawPointerEvent(finger, position, PointerPhase.Up));
    }

    private IEnumerator<Wait> Drag(ScriptLine line)
    {
        var from = ToEngine(line.X, line.Y);
        var to = ToEngine(line.ToX, line.ToY);
        _input.Enqueue(new RawPointerEvent(line.Finger, from, PointerPhase.Down));
        for (int i = 1; i <= line.Frames; i++)
        {
            yield return Wait.NextFrame;
            _input.Enqueue(new RawPointerEvent(line.Finger, Vector2.Lerp(from, to, i / (float)line.Frames), PointerPhase.Move));
        }

        yield return Wait.NextFrame;
        _input.Enqueue(new RawPointerEvent(line.Finger, to, PointerPhase.Up));
    }

    private IEnumerator<Wait> Wheel(ScriptLine line)
    {
        _input.Enqueue(new RawWheelEvent(ToEngine(line.X, line.Y), line.Delta));
        yield break;
    }

    private IEnumerator<Wait> Key(ScriptLine line)
    {
        _input.Enqueue(new RawKeyEvent(line.Key, true));
        yield return Wait.NextFrame;
        _input.Enqueue(new RawKeyEvent(line.Key, false));
    }

    private IEnumerator<Wait> KeyEdge(ScriptLine line, bool down)
    {
        _input.Enqueue(new RawKeyEvent(line.Key, down));
        yield break;
    }

    // All in one frame, as a fast typist or a paste through the keyboard would arrive.
    private IEnumerator<Wait> Type(ScriptLine line)
    {
        foreach (var rune in line.Text!.EnumerateRunes())
        {
            _input.Enqueue(new RawTextEvent(rune.Value));
        }

        yield break;
    }

    // Full paths, as a desktop reports a drop; whether the files exist is for the game to find out.
    private IEnumerator<Wait> DropFiles(ScriptLine line)
    {
        foreach (var path in line.Paths!)
        {
            _input.Enqueue(new RawFileDropEvent(System.IO.Path.GetFullPath(path)));
        }

        yield break;
    }

    private IEnumerator<Wait> Screenshot(ScriptLine line)
    {
        var shot = System.IO.Path.GetFullPath(line.Path!);
        if (_runtime.Automation.ScreenshotSink is { } sink)
        {
            sink.RequestScreenshot(shot);
        }
        else
        {
            _runtime.Log.Info($"{_script.Source}:{line.LineNumber}: screenshot '{shot}' skipped: no window.");
        }

        yield break;
    }

    private IEnumerator<Wait> Dump(ScriptLine line)
    {
        var dumpPath = System.IO.Path.GetFullPath(line.Path!);
        var json = CaptureState(_runtime).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        AtomicFile.WriteAllText(dumpPath, json);
        _runtime.Log.Info($"{_script.Source}:{line.LineNumber}: state written to '{dumpPath}'.");
        yield break;
    }

    private IEnumerator<Wait> WaitFor(ScriptLine line)
    {
        double deadline = _runtime.Time.Time + line.Timeout;
        while (true)
        {
            var value = Lookup(CaptureState(_runtime), line.State!);
            if (JsonNode.DeepEquals(value, line.EqualsValue))
            {
                yield break;
            }

            if (_runtime.Time.Time > deadline + 1e-9)
            {
                throw Failure(line, $"waitFor {line.State} == {line.EqualsValue?.ToJsonString() ?? "null"} timed out after {line.Timeout} s; last value: {value?.ToJsonString() ?? "missing"}.");
            }

            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> Log(ScriptLine line)
    {
        _runtime.Log.Info($"{_script.Source}:{line.LineNumber}: {line.Message}");
        yield break;
    }

    private IEnumerator<Wait> Mark(ScriptLine line)
    {
        if (_runtime.Automation.FrameTimes is { } frames)
        {
            frames.Mark(line.Message!);
        }

        _runtime.Log.Info($"{_script.Source}:{line.LineNumber}: section '{line.Message}' starts.");
        yield break;
    }

    private IEnumerator<Wait> SetDate(ScriptLine line)
    {
        if (_runtime.Clock is not IAdjustableDateClock clock)
        {
            throw Failure(line, "setDate needs a clock whose date can be moved.");
        }

        clock.SetLocalDate(line.Date);
        _runtime.Log.Info($"{_script.Source}:{line.LineNumber}: the date is now {line.Date:yyyy-MM-dd}.");
        yield break;
    }

    private IEnumerator<Wait> Resize(ScriptLine line)
    {
        if (_runtime.Automation.WindowSizer is not { } sizer)
        {
            throw Failure(line, "this host cannot resize its window.");
        }

        sizer.ResizeWindow(line.Width, line.Height);
        _runtime.Log.Info($"{_script.Source}:{line.LineNumber}: window resized to {line.Width}x{line.Height}.");
        yield break;
    }

    private IEnumerator<Wait> Quit(ScriptLine line)
    {
        IsFinished = true;
        _runtime.Log.Info($"{_script.Source}:{line.LineNumber}: quit.");
        _runtime.Quit();
        yield break;
    }

    // The file speaks in y-down window pixels, as measured on a screenshot; the engine is y-up from the bottom.
    private Vector2 ToEngine(float x, float y) => new(x, _runtime.Services.Screen.Height - y);

    private Vector2 LocateNode(ScriptLine line)
    {
        var node = _runtime.Find(line.Path!) ?? throw Failure(line, $"no node '{line.Path}' in the active screen.");
        if (!node.ActiveInHierarchy)
        {
            throw Failure(line, $"node '{line.Path}' is hidden (inactive).");
        }

        var locator = _runtime.Automation.NodeLocator ?? throw Failure(line, "clicking nodes needs the UI system, which is not running.");
        var target = locator(node);
        if (target.Error is { } error)
        {
            throw Failure(line, $"clickNode '{line.Path}': {error}");
        }

        return target.Position;
    }

    private Vector2 MapTexturePixel(ScriptLine line)
    {
        var mapper = _runtime.Automation.TextureTapMapper
            ?? throw Failure(line, "tapTexture needs a picture on screen, but no texture tap mapper is registered.");
        var point = mapper.TextureToScreen(line.X, line.Y)
            ?? throw Failure(line, $"texture pixel ({line.X}, {line.Y}) is not on screen.");
        var screen = _runtime.Services.Screen;
        if (point.X < 0 || point.Y < 0 || point.X >= screen.Width || point.Y >= screen.Height)
        {
            throw Failure(line, $"texture pixel ({line.X}, {line.Y}) maps to ({point.X:0.#}, {point.Y:0.#}), outside the {screen.Width}x{screen.Height} screen.");
        }

        return point;
    }

    private AutomationScriptException Failure(ScriptLine line, string reason) => new(_script.Source, line.LineNumber, reason);

    private void Fail(ScriptLine line, Exception ex) => Fail(ex switch
    {
        AutomationScriptException => ex.Message,
        IOException or UnauthorizedAccessException or InvalidOperationException => $"{_script.Source}:{line.LineNumber}: {ex.Message}",

        // Not a fault the script could make; the whole exception says where it came from.
        _ => $"{_script.Source}:{line.LineNumber}: {ex}",
    });

    private void Fail(string message)
    {
        Error = message;
        IsFinished = true;
        _runtime.Log.Error($"Script failed: {message}");
        _runtime.Quit();
    }

    private void Finish()
    {
        IsFinished = true;
        _runtime.Log.Info($"{_script.Source}: script finished at frame {_runtime.Time.FrameCount}.");
        if (QuitWhenDone)
        {
            _runtime.Quit();
        }
    }
}
