using Chromavelle.Desktop.Audio;
using Chromavelle.Desktop.Input;
using Chromavelle.Desktop.Platform;
using Chromavelle.Desktop.Rendering;
using Chromavelle.Engine.Automation;
using Chromavelle.Engine.Diagnostics;
using Chromavelle.Engine.Hosting;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.UI;
using Raylib_cs;

namespace Chromavelle.Desktop;

/// <summary>
/// Runs the game in a raylib window: one frame of the runtime, then its draw list, per window frame, capped at
/// 60 frames a second. Callers check <see cref="DisplayCheck.HasDisplay()"/> first, since opening a window
/// without a display crashes natively.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int TargetFps = 60;

    /// <summary>The default window is portrait and this tall, the device's shape scaled down.</summary>
    public const int DefaultWindowHeight = 960;

    private static readonly Color s_background = new(238, 238, 238, 255);

    private readonly FileLog? _fileLog;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibAudioDevice _audio;
    private readonly RaylibInput _input = new();
    private readonly ScreenCapture _capture;
    private readonly DrawList _drawList = new();
    private readonly FixedStepClock? _fixedClock;
    private readonly System.Diagnostics.Stopwatch _frameWatch = new();
    private readonly FrameTimeRecorder? _frameTimes;
    private double _workSeconds;
    private double _maxWorkSeconds;
    private long _frames;
    private bool _minimized;
    private bool _warmingUp = true;
    private bool _disposed;

    public DesktopHost(AppOptions options, Action<GameRuntime>? configure = null)
    {
        // A bad script is reported before any window opens.
        var script = options.ScriptPath is { } scriptPath ? AutomationScript.Load(scriptPath) : null;
        Options = options;
        DataDirectory = AppDataDirectory.Ensure(options.DataDirectory, options.Identity.FolderName);
        var log = HostServices.CreateLog(DataDirectory, options.Identity);
        foreach (var target in log.Targets)
        {
            _fileLog ??= target as FileLog;
        }

        Log = log;
        HostServices.TidyDataDirectory(DataDirectory, log);
        var (width, height) = options.Size ?? DefaultWindowSize(options.Device);
        var audioOpening = RaylibAudioDevice.StartOpening();
        var fonts = FontSet.StartLoading(RaylibRenderer.DefaultFontDirectory);
        try
        {
            OpenWindow(width, height, options.Identity.Name, log);
        }
        catch (InvalidOperationException)
        {
            audioOpening.GetAwaiter().GetResult();
            Raylib.CloseAudioDevice();
            FontSet.Release(fonts);
            throw;
        }

        if (options.Size is null)
        {
            FitContentScale(width, height, log);
        }

        Screen = new DeviceScreen(options.Device, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _renderer = new RaylibRenderer(RaylibRenderer.DefaultShaderDirectory, fonts, log);
        _audio = new RaylibAudioDevice(log, audioOpening);
        _capture = new ScreenCapture(log);

        var clock = options.CreateClock(headless: false);
        _fixedClock = clock as FixedStepClock;
        var reminder = new SystemdDailyReminder(SystemdDailyReminder.DefaultConfigHome(), SystemTool.SelfCommand(), log);
        var services = HostServices.CreateDesktop(options.Identity, DataDirectory, Screen, log, new RaylibClipboard(), _audio, reminder);
        Runtime = new GameRuntime(clock, services);
        Runtime.Automation.ScreenshotSink = _capture;
        Runtime.Automation.WindowSizer = new RaylibWindowSizer();
        if (options.FrameTimesPath is not null)
        {
            _frameTimes = new FrameTimeRecorder();
            Runtime.Automation.FrameTimes = _frameTimes;
        }

        Ui = EngineSystems.AddDefaults(Runtime);
        Ui.TextMeasurer = _renderer.Measurer;
        Runtime.AddSystem(new CommandLineFrameActions(options));
        if (script is not null)
        {
            // The window stays open after the script unless the script quits; scripted checks end with "quit".
            Script = AutomationRunner.Attach(Runtime, script, quitWhenDone: false);
        }

        configure?.Invoke(Runtime);
    }

    public AppOptions Options { get; }

    public GameRuntime Runtime { get; }

    public DeviceScreen Screen { get; }

    public UiSystem Ui { get; }

    public AutomationRunner? Script { get; }

    public ILog Log { get; }

    public string DataDirectory { get; }

    /// <summary>0 unless something marked the run as failed; a failed script or screenshot also fails it.</summary>
    public int ExitCode { get; set; }

    /// <summary>The window size for a device: its portrait shape, <see cref="DefaultWindowHeight"/> pixels tall.</summary>
    public static (int Width, int Height) DefaultWindowSize(DeviceProfile device)
    {
        int height = DefaultWindowHeight;
        int width = (int)MathF.Round(device.Width * (height / (float)device.Height));
        return (width, height);
    }

    /// <summary>Runs until the game quits or the window is closed; returns the process exit code.</summary>
    public int Run()
    {
        using var signals = QuitSignals.Listen();
        while (!Runtime.QuitRequested)
        {
            // Quit runs the pause save, so closing the window or stopping the process keeps the painting.
            if (Raylib.WindowShouldClose())
            {
                Log.Info("Window closed.");
                Runtime.Quit();
                break;
            }

            if (signals.Received is { } signal)
            {
                Log.Info($"{signal} received; quitting.");
                Runtime.Quit();
                break;
            }

            RunFrame();
        }

        // A screenshot that was asked for and not saved fails the run, so scripted checks never read a stale file.
        int captureFailed = _capture.Failures > 0 ? 1 : 0;
        return Math.Max(Math.Max(ExitCode, Script?.ExitCode ?? 0), captureFailed);
    }

    /// <summary>One frame: input, the runtime's step, drawing, screenshots, swap.</summary>
    public void RunFrame()
    {
        _frameWatch.Restart();
        TrackWindow();
        _input.Poll(Runtime.Input, Screen.Height);
        Runtime.Step();
        HandleWindowKeys();
        _audio.Update();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(s_background);
        _drawList.Clear();
        BuildDrawList(_drawList);
        _renderer.Render(_drawList, Raylib.GetScreenHeight());
        _capture.ServePending();

        // Before the swap, so the frame cap's wait absorbs the step where after it the step would lengthen the frame.
        _warmingUp = _warmingUp && _renderer.WarmUpStep();

        // Work per frame, without the wait for the frame cap that EndDrawing adds.
        double work = _frameWatch.Elapsed.TotalSeconds;
        _workSeconds += work;
        _maxWorkSeconds = Math.Max(_maxWorkSeconds, work);
        _frames++;
        Raylib.EndDrawing();
        _renderer.EndFrame();
        MemoryRelease.ReleaseAfterFrame(work, NativeHeap.Trim);
        _fixedClock?.Advance();

        // The whole frame, swap and frame cap included: the time the user waits between two pictures.
        _frameTimes?.Record(_frameWatch.Elapsed.TotalSeconds, work);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!Runtime.QuitRequested)
        {
            Runtime.Quit();
        }

        if (_frames > 0)
        {
            Log.Info($"{_frames} frames; work per frame {_workSeconds / _frames * 1000:0.00} ms on average, {_maxWorkSeconds * 1000:0.00} ms at most; "
                + $"{_renderer.Textures.UploadedPixels / 1e6:0.00} Mpx uploaded to the GPU, {_renderer.Textures.PartialUploads} partial uploads.");
        }

        if (_frameTimes is not null)
        {
            _frameTimes.Report(Options.FrameTimesPath!, Log);
        }

        _renderer.Dispose();
        _audio.Dispose();
        Raylib.CloseWindow();
        (Runtime.Services.Http as IDisposable)?.Dispose();
        _fileLog?.Dispose();
    }

    private static void OpenWindow(int width, int height, string title, ILog log)
    {
        // raylib's own chatter stays out of the log; warnings such as shader compile errors still reach stderr.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no usable OpenGL 3.3 display). Try --headless.");
        }

        Raylib.SetTargetFPS(TargetFps);
        Raylib.SetWindowMinSize(160, 240);

        // Escape is the back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        log.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {Rlgl.GetVersion()}.");
    }

    /// <summary>
    /// The size a default window of <paramref name="width"/> × <paramref name="height"/> pixels takes on a monitor
    /// with content scale <paramref name="scale"/>: as much larger, so everything in it keeps its physical size,
    /// but never beyond 90 % of the monitor.
    /// </summary>
    public static (int Width, int Height) ScaledWindowSize(int width, int height, float scale, int monitorWidth, int monitorHeight)
    {
        if (scale <= 1.01f)
        {
            return (width, height);
        }

        float fit = monitorWidth > 0 && monitorHeight > 0 ? MathF.Min(monitorWidth * 0.9f / width, monitorHeight * 0.9f / height) : scale;
        float k = MathF.Max(1f, MathF.Min(scale, fit));
        return ((int)MathF.Round(width * k), (int)MathF.Round(height * k));
    }

    // The UI scales with the window, so a window grown by the monitor's content scale keeps text and hit areas the
    // same physical size as on a standard monitor.
    private static void FitContentScale(int width, int height, ILog log)
    {
        var dpi = Raylib.GetWindowScaleDPI();
        int monitor = Raylib.GetCurrentMonitor();
        var (w, h) = ScaledWindowSize(width, height, MathF.Max(dpi.X, dpi.Y), Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (w != width || h != height)
        {
            Raylib.SetWindowSize(w, h);
            log.Info($"Content scale {dpi.X:0.##}: window {w}x{h}.");
        }
    }

    private void BuildDrawList(DrawList list) => Ui.BuildDrawList(list);

    // F11 is the desktop's full-screen key on every screen; scripted key presses reach it the same way.
    private void HandleWindowKeys()
    {
        if (Runtime.GetSystem<InputSystem>()?.GetKeyDown(Key.F11) == true)
        {
            Raylib.ToggleBorderlessWindowed();
            Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Full screen." : "Windowed.");
        }
    }

    private void TrackWindow()
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != Screen.Width || h != Screen.Height))
        {
            Screen.Resize(w, h);
            Log.Info($"Window resized to {w}x{h}.");
        }

        // A minimised window is the desktop's "sent to the background".
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            Runtime.SetPaused(minimized);
        }
    }
}
