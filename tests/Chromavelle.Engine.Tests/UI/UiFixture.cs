/*
 * Builds the headless runtime that the UI tests share, with in-memory or fake services, an input
 * system, a UI system and an empty scene holding one canvas. Tests add nodes under CanvasNode,
 * queue events and call Step to have them handled. No real time is involved: the clock moves only
 * inside Step.
 */
using System.Numerics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Tests.UI;

/// <summary>A headless runtime at 60 frames a second with the input and UI passes and one canvas.</summary>
internal sealed class UiFixture
{
    public UiFixture(int screenWidth = 1080, int screenHeight = 1920, float referenceWidth = UiCanvas.PhoneReferenceWidth)
    {
        Screen = new TestScreen(screenWidth, screenHeight, dpi: 320f);
        Clock = new FixedStepClock();
        Log = new MemoryLog();
        Runtime = new GameRuntime(Clock, new PlatformServices
        {
            Log = Log,
            Http = new FakeHttpClient(),
            Preferences = new MemoryPreferences(),
            DataDirectory = Path.GetTempPath(),
            Screen = Screen,
        });
        Input = new InputSystem();
        Runtime.AddSystem(Input);
        Ui = new UiSystem(Runtime);
        Runtime.AddSystem(Ui);
        Runtime.RegisterScene(0, "Test", _ => { });
        Runtime.LoadScene(0);
        // Runs one frame after the load and before ActiveScene is read, which must not be null by
        // then.
        Step();
        Scene = Runtime.ActiveScene!;
        CanvasNode = Scene.CreateRoot("Canvas");
        Canvas = CanvasNode.AddComponent(new UiCanvas { ReferenceWidth = referenceWidth });
        // The canvas is added after that frame, so it is given the screen size here and has it
        // before a test steps.
        Canvas.ApplyScreen(screenWidth, screenHeight);
    }

    public TestScreen Screen { get; }

    public FixedStepClock Clock { get; }

    public MemoryLog Log { get; }

    public GameRuntime Runtime { get; }

    public InputSystem Input { get; }

    public UiSystem Ui { get; }

    public Scene Scene { get; }

    public Node CanvasNode { get; }

    public UiCanvas Canvas { get; }

    /// <summary>A child of <paramref name="parent"/> (the canvas by default) with a plain image, placed by its centre.</summary>
    public Node AddImage(string name, Vector2 center, Vector2 size, Node? parent = null)
    {
        var node = (parent ?? CanvasNode).CreateChild(name);
        node.Place(new Vector2(0.5f, 0.5f), center, size);
        node.AddComponent<Image>();
        return node;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves before the runtime does, one tick a frame, so Step(60) is one
            // second.
            Clock.Advance();
            Runtime.Step();
        }
    }

    /// <summary>
    /// Only queues the event; nothing reacts until the next Step.
    /// </summary>
    public void Pointer(PointerPhase phase, Vector2 position, int finger = 0) =>
        Runtime.Input.Enqueue(new RawPointerEvent(finger, position, phase));
}
