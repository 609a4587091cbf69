/*
 * Builds home-screen panels on a bare canvas inside this process and checks the colours that the
 * real renderer puts in the window. Each test opens a Scope, which resizes the window shared
 * through the collection fixture and starts a runtime with a canvas. The test then builds one
 * panel, calls Step so that layout and animation advance on a fixed clock, and calls Capture to
 * get pixels to assert on. Disposing the Scope destroys the nodes and restores the window size, so
 * the next test in the collection starts from the size it expects.
 */
using System.Runtime.CompilerServices;
using Chromavelle.Desktop.Platform;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services;
using Raylib_cs;
using EngineColor = Chromavelle.Engine.Graphics.Color;
using UiImage = Chromavelle.Engine.UI.Image;

namespace Chromavelle.Desktop.Tests.Home;

/// <summary>
/// The settings tab and the continue/replay panel drawn by the real renderer in portrait and wide windows,
/// checked on the read-back pixels (row 0 at the bottom) and kept as captures.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class HomePanelsWindowTests
{
    private static readonly Color32 s_switchOn = new(76, 175, 105, 255);
    private static readonly Color32 s_switchOff = new(196, 198, 204, 255);
    private static readonly Color32 s_continueBlue = new(69, 158, 242, 255);
    private static readonly Color32 s_panelWhite = new(255, 255, 255, 255);

    private readonly RaylibWindowFixture _window;

    public HomePanelsWindowTests(RaylibWindowFixture window)
    {
        _window = window;
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void SettingsTab_FreshInstall_SwitchesShowTheirValues(int width, int height)
    {
        using var scope = new Scope(_window, width, height);
        var settings = SettingsPanelBuilder.BuildSettingsPanel(scope.Canvas);
        scope.Step(3);

        var check = scope.Capture($"settings-{width}x{height}.png");
        // A fraction of 0.4 lets less than half of the rectangle match, which leaves room for
        // other parts of the switch drawn over its track.
        check.Mostly("music switch on", Scope.Inner(settings.buttonEnableMusic!), s_switchOn, minFraction: 0.4);
        check.Mostly("hide-finished switch off", Scope.Inner(settings.buttonHideColored!), s_switchOff, minFraction: 0.4);
        check.HasInk("the contact row's arrow", Scope.Inner(settings.Node.Find("RowContactUs/ButtonContactUs")!), s_panelWhite);
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void ContinuePanel_Offered_SlidesIntoViewFromBelow(int width, int height)
    {
        using var scope = new Scope(_window, width, height);
        var panel = ContinuePanelBuilder.BuildContinuePanel(scope.Canvas);
        scope.Step(2);
        var continueButton = panel.Node.Find(ContinuePanelBuilder.ContinueButtonName)!;
        var resting = scope.Capture($"continue-resting-{width}x{height}.png");
        // Row 0 is at the bottom, so this rectangle is the lowest third of the window. Both sizes
        // give 172,800 pixels (540x320 and 960x180), of which 0.001 allows about 172 in the
        // button's blue.
        resting.Rarely("no button before the slide", new RectInt(0, 0, width, height / 3), s_continueBlue, maxFraction: 0.001);

        // Calls the panel's handler directly, since no grid exists here to select an item. The 30
        // steps that follow give the slide half a second of game time.
        panel.OnGameItemSelected(new GameData { itemID = 1003 }, null);
        scope.Step(30);

        var shown = scope.Capture($"continue-shown-{width}x{height}.png");
        // Inner reads the rectangle when called, so it has to run after the slide; a rectangle
        // taken earlier would still lie at the resting place.
        shown.Mostly("the continue button", Scope.Inner(continueButton), s_continueBlue);
        shown.HasInk("its label", Scope.Inner(continueButton), s_continueBlue);
    }

    /// <summary>A runtime whose screen is the window, resized for one test and put back afterwards.</summary>
    private sealed class Scope : IDisposable
    {
        private readonly RaylibWindowFixture _window;
        /// <summary>
        /// Time moves only when Step advances this clock, so the frame reached does not depend on
        /// how fast the machine draws.
        /// </summary>
        private readonly FixedStepClock _clock = new(1.0 / 60.0);
        private readonly UiSystem _ui;
        private readonly string _directory;
        private readonly int _height;
        private readonly TempFolder _data = new();

        public Scope(RaylibWindowFixture window, int width, int height, [CallerMemberName] string test = "")
        {
            _window = window;
            _height = height;
            // The calling test's name and the size go into the folder name, so the two sizes of
            // one theory do not overwrite each other's captures.
            _directory = TestOutput.For(nameof(HomePanelsWindowTests), $"{test}-{width}x{height}");
            Resize(width, height);
            Runtime = new GameRuntime(_clock, new PlatformServices
            {
                Log = new MemoryLog(),
                Preferences = new MemoryPreferences(),
                Screen = new TestScreen(width, height),
                Http = new FakeHttpClient { RefuseRequests = true },
                DataDirectory = _data.Path,
            });
            _ui = UiSystem.AddTo(Runtime);
            _ui.TextMeasurer = window.R.Measurer;
            Runtime.RegisterScene(0, "Home", _ => { });
            Runtime.LoadScene(0);
            // One frame runs between loading the scene and the first use of ActiveScene, which
            // must not be null on the next line.
            Step(1);
            Canvas = Runtime.ActiveScene!.CreateRoot("Canvas");
            Canvas.AddComponent<UiCanvas>();
            Canvas.AddComponent<CanvasScaleController>();
            // Created before any panel, as the canvas's first child, so that the panels built
            // later come after it.
            Canvas.CreateChild("Backdrop").AddComponent<UiImage>().Color = new EngineColor(0.95f, 0.95f, 0.97f, 1f);
            Canvas.Find("Backdrop")!.Stretch();
        }

        public GameRuntime Runtime { get; }

        public Node Canvas { get; }

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Runtime.Step();
                _clock.Advance();
            }
        }

        public PixelAssert Capture(string name)
        {
            // The back buffer is read before EndDrawing, because that call swaps the buffers and
            // the frame just drawn could no longer be relied on there.
            var list = new DrawList();
            _ui.BuildDrawList(list);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RaylibWindowFixture.Background);
            _window.R.Render(list, _height);
            var image = ScreenCapture.ReadBackBuffer();
            Raylib.EndDrawing();
            TestOutput.Save(image, _directory, name);
            return new PixelAssert(image, _directory);
        }

        /// <summary>The middle of a node's screen rectangle, a few pixels in from every edge.</summary>
        public static RectInt Inner(Node node)
        {
            var r = node.GetScreenRect();
            int inset = 3;
            // Insets both sides, so a 100x40 node gives 94x34. A node 4 pixels wide would give -2,
            // which Max raises to 1 to keep the rectangle non-empty.
            return new RectInt((int)r.X + inset, (int)r.Y + inset, Math.Max(1, (int)r.Width - (2 * inset)), Math.Max(1, (int)r.Height - (2 * inset)));
        }

        public void Dispose()
        {
            // The roots are gathered in a separate list first, so destroying them does not disturb
            // the collection being walked.
            var roots = new List<Node>();
            Runtime.GetRoots(roots);
            foreach (var root in roots)
            {
                root.DestroyImmediate();
            }

            Resize(RaylibWindowFixture.Width, RaylibWindowFixture.Height);
            _data.Dispose();
        }

        // The new size reaches the drawing state only once the window's events have been handled.
        private static void Resize(int width, int height)
        {
            Raylib.SetWindowSize(width, height);
            // Runs at least two frames even if the size already matches, and at most ten. If the
            // size still differs after that, the assertion below stops the test before it measures
            // the wrong window.
            for (int i = 0; i < 10 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height || i < 2); i++)
            {
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
            }

            Assert.Equal((width, height), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        }
    }
}
