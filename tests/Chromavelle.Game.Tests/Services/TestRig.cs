/*
 * Builds everything a game test needs in one constructor: a manual clock, platform services, a
 * GameRuntime with the UI system and two empty scenes, of which scene 0 is loaded and stepped
 * once. Tests then add nodes to the active scene and call Step to move time on. Scene and Ui are
 * looked up at each access, so they follow scene loads.
 */
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Tests.Services;

/// <summary>A runtime on a fixed-step clock with one scene loaded, in-memory platform services and a temp data dir.</summary>
internal sealed class TestRig : IDisposable
{
    /// <summary>
    /// Field and property initialisers run before the constructor body, so the folder, Log and
    /// UrlOpener exist by the time PlatformServices is filled in.
    /// </summary>
    private readonly TempFolder _dataFolder = new();

    public TestRig(IPreferences? preferences = null, IAudioDevice? audio = null, double step = 1.0 / 60.0, int screenWidth = 1080, int screenHeight = 1920, IHttpClient? http = null)
    {
        Preferences = preferences ?? new MemoryPreferences();
        Clock = new FixedStepClock(step);
        Screen = new TestScreen(screenWidth, screenHeight);
        Runtime = new GameRuntime(Clock, new PlatformServices
        {
            Log = Log,
            Http = http ?? new FakeHttpClient { RefuseRequests = true },
            Preferences = Preferences,
            DataDirectory = DataDirectory,
            Screen = Screen,
            Audio = audio ?? new SilentAudioDevice(),
            UrlOpener = UrlOpener,
        });
        UiSystem.AddTo(Runtime);
        Runtime.RegisterScene(0, "Home", _ => { });
        Runtime.RegisterScene(1, "Game", _ => { });
        Runtime.LoadScene(0);
        Step();
    }

    public GameRuntime Runtime { get; }

    public FixedStepClock Clock { get; }

    public IPreferences Preferences { get; }

    public TestScreen Screen { get; }

    public MemoryLog Log { get; } = new();

    public RecordingUrlOpener UrlOpener { get; } = new();

    public string DataDirectory => _dataFolder.Path;

    public Scene Scene => Runtime.ActiveScene!;

    public UiSystem Ui => Runtime.GetSystem<UiSystem>()!;

    /// <summary>A root canvas at the phone reference width, filling the screen.</summary>
    public Node CreateCanvas(string name = "Canvas")
    {
        var root = Scene.CreateRoot(name);
        root.AddComponent<UiCanvas>().ReferenceWidth = UiCanvas.PhoneReferenceWidth;
        // Layout runs at once so that callers can read sizes without stepping a frame.
        Ui.UpdateLayout();
        return root;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The frame runs at the current time and the clock moves afterwards, so the first
            // frame sees the starting time.
            Runtime.Step();
            Clock.Advance();
        }
    }

    public void Dispose()
    {
        // Destroying the nodes lets components clear the process-wide instances they set.
        var roots = new List<Node>();
        // The roots are gathered in a separate list, so destroying them does not disturb the
        // collection being walked. The data folder goes last, after components have had their
        // chance to clean up.
        Runtime.GetRoots(roots);
        foreach (var root in roots)
        {
            root.DestroyImmediate();
        }

        _dataFolder.Dispose();
    }
}
