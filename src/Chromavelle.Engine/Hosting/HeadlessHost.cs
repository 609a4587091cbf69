using Chromavelle.Engine.Automation;
using Chromavelle.Engine.Diagnostics;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Tasks;

namespace Chromavelle.Engine.Hosting;

/// <summary>
/// Runs the game without a window: fixed frame time, a fixed-size screen, silent audio, real HTTP and real file
/// preferences. Tests drive it frame by frame; the command line runs it to the end with <see cref="Run"/>.
/// Without --data-dir the data lives in a fresh temporary directory that <see cref="Dispose"/> removes.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDirectory;
    private readonly NetHttpClient? _ownedHttp;
    private readonly FileLog? _ownedFileLog;
    private readonly FrameTimeRecorder? _frameTimes;
    private readonly System.Diagnostics.Stopwatch _frameWatch = new();

    public HeadlessHost(AppOptions? options = null, Action<GameRuntime>? configure = null, ILog? log = null, IHttpClient? http = null, IDailyReminder? reminder = null)
    {
        Options = options ?? AppOptions.Parse([]);
        if (Options.DataDirectory is { } dir)
        {
            DataDirectory = Path.GetFullPath(dir);
        }
        else
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), Options.Identity.FolderName + "-headless-" + Guid.NewGuid().ToString("N")[..12]);
            _ownsDataDirectory = true;
        }

        Directory.CreateDirectory(DataDirectory);
        if (log is null)
        {
            _ownedFileLog = new FileLog(Path.Combine(DataDirectory, Options.Identity.LogFileName));
            log = new FanOutLog(new ConsoleLog(), _ownedFileLog);
        }

        HostServices.TidyDataDirectory(DataDirectory, log);
        if (http is null)
        {
            _ownedHttp = new NetHttpClient(log, userAgent: Options.Identity.UserAgent);
            http = _ownedHttp;
        }

        Clock = (FixedStepClock)Options.CreateClock(headless: true);
        var size = Options.Size ?? (Options.Device.Width, Options.Device.Height);
        Screen = new DeviceScreen(Options.Device, size.Width, size.Height);
        Preferences = new FilePreferences(Path.Combine(DataDirectory, HostServices.PreferencesFileName), log);
        var clipboard = new MemoryClipboard();
        var services = new PlatformServices
        {
            Log = log,
            Http = http,
            Preferences = Preferences,
            DataDirectory = DataDirectory,
            Screen = Screen,
            Audio = new SilentAudioDevice(),
            UrlOpener = new NullUrlOpener(),
            Clipboard = clipboard,
            Gallery = new FolderGallery(Path.Combine(DataDirectory, "Pictures"), Options.Identity.Name, clipboard, static _ => false, log),
            Reminder = reminder,
        };

        Runtime = new GameRuntime(Clock, services);
        Runtime.Automation.WindowSizer = new DeviceScreenSizer(Screen);
        EngineSystems.AddDefaults(Runtime);
        Runtime.AddSystem(new CommandLineFrameActions(Options));
        if (Options.FrameTimesPath is not null)
        {
            _frameTimes = new FrameTimeRecorder();
            Runtime.Automation.FrameTimes = _frameTimes;
        }

        configure?.Invoke(Runtime);
        if (Options.ScriptPath is { } script)
        {
            Script = AutomationRunner.AttachFile(Runtime, script, quitWhenDone: true);
        }
    }

    public AppOptions Options { get; }

    public GameRuntime Runtime { get; }

    public FixedStepClock Clock { get; }

    public DeviceScreen Screen { get; }

    public FilePreferences Preferences { get; }

    public string DataDirectory { get; }

    public long FrameCount => Runtime.Time.FrameCount;

    /// <summary>The --script runner, if one was given.</summary>
    public AutomationRunner? Script { get; }

    /// <summary>0 unless something (a failed script) marked the run as failed.</summary>
    public int ExitCode { get; set; }

    /// <summary>
    /// While a frame task waits on a request, real time passes but frame time does not: the next frame starts
    /// only once the request is done (or after this long). Runs then take the same frames however fast the network is.
    /// Zero lets frames run on regardless.
    /// </summary>
    public TimeSpan NetworkWait { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Runs one frame, then moves the clock one step.</summary>
    public void Step()
    {
        WaitForNetwork();
        _frameWatch.Restart();
        Runtime.Step();
        Clock.Advance();
        _frameTimes?.Record(_frameWatch.Elapsed.TotalSeconds, _frameWatch.Elapsed.TotalSeconds);
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++)
        {
            Step();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds after a frame; throws when it still fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            if (condition())
            {
                return i;
            }

            if (Runtime.QuitRequested)
            {
                throw new TimeoutException($"The run quit at frame {FrameCount} before {what ?? "the condition"} held.");
            }
        }

        throw new TimeoutException($"{what ?? "The condition"} did not hold within {maxFrames} frames (now at frame {FrameCount}).");
    }

    /// <summary>Steps for <paramref name="seconds"/> of frame time.</summary>
    public void RunFor(double seconds)
    {
        double end = Clock.Seconds + seconds - 1e-9;
        while (Clock.Seconds < end && !Runtime.QuitRequested)
        {
            Step();
        }
    }

    /// <summary>Runs until the game quits, --frames is reached or the script ends; returns the process exit code.</summary>
    public int Run(long safetyFrameLimit = 10_000_000)
    {
        using var signals = QuitSignals.Listen();
        for (long i = 0; i < safetyFrameLimit && !Runtime.QuitRequested; i++)
        {
            if (signals.Received is { } signal)
            {
                Runtime.Log.Info($"{signal} received; quitting.");
                Runtime.Quit();
                break;
            }

            Step();
        }

        if (!Runtime.QuitRequested)
        {
            Runtime.Log.Error($"Headless run stopped after {safetyFrameLimit} frames without quitting.");
            Runtime.Quit();
            return 1;
        }

        return Math.Max(ExitCode, Script?.ExitCode ?? 0);
    }

    /// <summary>
    /// The whole headless run of the command line; the exit code is 0 on success, 1 when the run or its script
    /// failed, 2 when the script could not be loaded.
    /// </summary>
    public static int RunCommandLine(AppOptions options, Action<GameRuntime>? configure, ILog? log = null)
    {
        using var host = new HeadlessHost(options, configure, log);
        return host.Run();
    }

    private void WaitForNetwork()
    {
        if (NetworkWait <= TimeSpan.Zero)
        {
            return;
        }

        var deadline = DateTime.UtcNow + NetworkWait;
        // Only work that finishes by itself: waiting on a test double that holds its answer would only stall.
        while (Runtime.Tasks.FindUnfinishedOperation(static op => op is HttpOperation { CompletesInBackground: true } or WorkerOperation) is { } op)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                return;
            }

            SpinWait.SpinUntil(() => op.IsDone, left);
        }
    }

    public void Dispose()
    {
        if (!Runtime.QuitRequested)
        {
            Runtime.Quit();
        }

        _frameTimes?.Report(Options.FrameTimesPath!, Runtime.Log);
        _ownedHttp?.Dispose();
        _ownedFileLog?.Dispose();
        if (_ownsDataDirectory)
        {
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A leftover temp directory is harmless.
            }
        }
    }
}
