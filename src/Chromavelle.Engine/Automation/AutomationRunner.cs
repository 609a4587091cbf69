using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.Automation;

/// <summary>
/// Plays a script into a running game, the same in a window and headless. It runs as the first engine pass of
/// each frame, so its input reaches the input pass in the same frame, exactly as the host's own input would.
/// A failing line stops the script, logs the reason with its line number, sets <see cref="ExitCode"/> and quits.
/// </summary>
public sealed class AutomationRunner : IFrameSystem
{
    private readonly AutomationScript _script;
    private int _index;
    private IEnumerator<bool>? _current;
    private long _baseFrame;
    private double _baseTime;
    private bool _loadFailed;

    private AutomationRunner(AutomationScript script, bool quitWhenDone)
    {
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
        var runner = new AutomationRunner(script, quitWhenDone);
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
            var runner = new AutomationRunner(AutomationScript.Parse("", path), quitWhenDone) { _loadFailed = true };
            runner.Fail(runtime, ex.Message);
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

        // Several lines may run in one frame (delayFrames 0); a line that spans frames holds the rest back.
        while (true)
        {
            if (_current is null)
            {
                if (_index >= _script.Lines.Count)
                {
                    Finish(runtime);
                    return;
                }

                if (!IsDue(_script.Lines[_index], runtime.Time))
                {
                    return;
                }

                _current = Execute(_script.Lines[_index], runtime).GetEnumerator();
            }

            bool more;
            try
            {
                more = _current.MoveNext();
            }
            catch (AutomationScriptException ex)
            {
                Fail(runtime, ex.Message);
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Fail(runtime, $"{_script.Source}:{_script.Lines[_index].LineNumber}: {ex.Message}");
                return;
            }

            if (more)
            {
                return;
            }

            _current = null;
            _index++;
            _baseFrame = runtime.Time.FrameCount;
            _baseTime = runtime.Time.Time;
            if (IsFinished)
            {
                return;
            }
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

    private IEnumerable<bool> Execute(ScriptLine line, GameRuntime runtime)
    {
        var input = runtime.Input;
        switch (line.Action)
        {
            case ScriptActionKind.Down:
                input.Enqueue(new RawPointerEvent(line.Finger, ToEngine(runtime, line.X, line.Y), PointerPhase.Down));
                break;
            case ScriptActionKind.Move:
                input.Enqueue(new RawPointerEvent(line.Finger, ToEngine(runtime, line.X, line.Y), PointerPhase.Move));
                break;
            case ScriptActionKind.Up:
                input.Enqueue(new RawPointerEvent(line.Finger, ToEngine(runtime, line.X, line.Y), PointerPhase.Up));
                break;
            case ScriptActionKind.Click:
                foreach (var step in Click(input, line.Finger, ToEngine(runtime, line.X, line.Y)))
                {
                    yield return step;
                }

                break;
            case ScriptActionKind.Drag:
                var from = ToEngine(runtime, line.X, line.Y);
                var to = ToEngine(runtime, line.ToX, line.ToY);
                input.Enqueue(new RawPointerEvent(line.Finger, from, PointerPhase.Down));
                for (int i = 1; i <= line.Frames; i++)
                {
                    yield return true;
                    runtime.Input.Enqueue(new RawPointerEvent(line.Finger, Vector2.Lerp(from, to, i / (float)line.Frames), PointerPhase.Move));
                }

                yield return true;
                runtime.Input.Enqueue(new RawPointerEvent(line.Finger, to, PointerPhase.Up));
                break;
            case ScriptActionKind.ClickNode:
                foreach (var step in Click(input, line.Finger, LocateNode(runtime, line)))
                {
                    yield return step;
                }

                break;
            case ScriptActionKind.TapTexture:
                foreach (var step in Click(input, line.Finger, MapTexturePixel(runtime, line)))
                {
                    yield return step;
                }

                break;
            case ScriptActionKind.Wheel:
                input.Enqueue(new RawWheelEvent(ToEngine(runtime, line.X, line.Y), line.Delta));
                break;
            case ScriptActionKind.Key:
                input.Enqueue(new RawKeyEvent(line.Key, true));
                yield return true;
                runtime.Input.Enqueue(new RawKeyEvent(line.Key, false));
                break;
            case ScriptActionKind.KeyDown:
                input.Enqueue(new RawKeyEvent(line.Key, true));
                break;
            case ScriptActionKind.KeyUp:
                input.Enqueue(new RawKeyEvent(line.Key, false));
                break;
            case ScriptActionKind.Type:
                // All in one frame, as a fast typist or a paste through the keyboard would arrive.
                foreach (var rune in line.Text!.EnumerateRunes())
                {
                    input.Enqueue(new RawTextEvent(rune.Value));
                }

                break;
            case ScriptActionKind.Screenshot:
                var shot = System.IO.Path.GetFullPath(line.Path!);
                if (runtime.Automation.ScreenshotSink is { } sink)
                {
                    sink.RequestScreenshot(shot);
                }
                else
                {
                    runtime.Log.Info($"{_script.Source}:{line.LineNumber}: screenshot '{shot}' skipped: no window.");
                }

                break;
            case ScriptActionKind.Dump:
                var dumpPath = System.IO.Path.GetFullPath(line.Path!);
                var json = CaptureState(runtime).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
                AtomicFile.WriteAllText(dumpPath, json);
                runtime.Log.Info($"{_script.Source}:{line.LineNumber}: state written to '{dumpPath}'.");
                break;
            case ScriptActionKind.WaitFor:
                double deadline = runtime.Time.Time + line.Timeout;
                while (true)
                {
                    var value = Lookup(CaptureState(runtime), line.State!);
                    if (JsonNode.DeepEquals(value, line.EqualsValue))
                    {
                        break;
                    }

                    if (runtime.Time.Time > deadline + 1e-9)
                    {
                        throw Failure(line, $"waitFor {line.State} == {line.EqualsValue?.ToJsonString() ?? "null"} timed out after {line.Timeout} s; last value: {value?.ToJsonString() ?? "missing"}.");
                    }

                    yield return true;
                }

                break;
            case ScriptActionKind.Log:
                runtime.Log.Info($"{_script.Source}:{line.LineNumber}: {line.Message}");
                break;
            case ScriptActionKind.SetDate:
                if (runtime.Clock is not IAdjustableDateClock clock)
                {
                    throw Failure(line, "setDate needs a clock whose date can be moved.");
                }

                clock.SetLocalDate(line.Date);
                runtime.Log.Info($"{_script.Source}:{line.LineNumber}: the date is now {line.Date:yyyy-MM-dd}.");
                break;
            case ScriptActionKind.Quit:
                IsFinished = true;
                runtime.Log.Info($"{_script.Source}:{line.LineNumber}: quit.");
                runtime.Quit();
                break;
        }
    }

    // Press in one frame and release in the next, as a finger would; a press and release in one frame could be lost.
    private static IEnumerable<bool> Click(InputQueue input, int finger, Vector2 position)
    {
        input.Enqueue(new RawPointerEvent(finger, position, PointerPhase.Down));
        yield return true;
        input.Enqueue(new RawPointerEvent(finger, position, PointerPhase.Up));
    }

    // The file speaks in y-down window pixels, as measured on a screenshot; the engine is y-up from the bottom.
    private static Vector2 ToEngine(GameRuntime runtime, float x, float y) => new(x, runtime.Services.Screen.Height - y);

    private Vector2 LocateNode(GameRuntime runtime, ScriptLine line)
    {
        var node = runtime.Find(line.Path!) ?? throw Failure(line, $"no node '{line.Path}' in the active screen.");
        if (!node.ActiveInHierarchy)
        {
            throw Failure(line, $"node '{line.Path}' is hidden (inactive).");
        }

        var locator = runtime.Automation.NodeLocator ?? throw Failure(line, "clicking nodes needs the UI system, which is not running.");
        var target = locator(node);
        if (target.Error is { } error)
        {
            throw Failure(line, $"clickNode '{line.Path}': {error}");
        }

        return target.Position;
    }

    private Vector2 MapTexturePixel(GameRuntime runtime, ScriptLine line)
    {
        var mapper = runtime.Automation.TextureTapMapper
            ?? throw Failure(line, "tapTexture needs a picture on screen, but no texture tap mapper is registered.");
        var point = mapper.TextureToScreen(line.X, line.Y)
            ?? throw Failure(line, $"texture pixel ({line.X}, {line.Y}) is not on screen.");
        var screen = runtime.Services.Screen;
        if (point.X < 0 || point.Y < 0 || point.X >= screen.Width || point.Y >= screen.Height)
        {
            throw Failure(line, $"texture pixel ({line.X}, {line.Y}) maps to ({point.X:0.#}, {point.Y:0.#}), outside the {screen.Width}x{screen.Height} screen.");
        }

        return point;
    }

    private AutomationScriptException Failure(ScriptLine line, string reason) => new(_script.Source, line.LineNumber, reason);

    private void Fail(GameRuntime runtime, string message)
    {
        Error = message;
        IsFinished = true;
        _current = null;
        runtime.Log.Error($"Script failed: {message}");
        runtime.Quit();
    }

    private void Finish(GameRuntime runtime)
    {
        IsFinished = true;
        runtime.Log.Info($"{_script.Source}: script finished at frame {runtime.Time.FrameCount}.");
        if (QuitWhenDone)
        {
            runtime.Quit();
        }
    }
}
