using System.Numerics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Canvas;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Canvas;

/// <summary>
/// A coloring-screen-like layout on a 1080 × 1920 phone: a 1080 × 1400 touch zone centred at (540, 1100) holding
/// the 2048² picture with its canvas and the label layer, and a palette strip at the bottom outside the zone.
/// </summary>
internal sealed class CanvasRig : IDisposable
{
    public static readonly Vector2 ZoneCentre = new(540, 1100);

    /// <param name="safeTop">Pixels a notch takes at the top of the screen.</param>
    /// <param name="safeBottom">Pixels a bar takes at the bottom (the safe area's y: screen positions are y-up).</param>
    /// <param name="screenWidth">Screen width in pixels; the screen is 9:16 and the canvas is scaled to fill it.</param>
    public CanvasRig(double step = 1.0 / 60.0, float safeTop = 0, float safeBottom = 0, int screenWidth = 1080)
    {
        int screenHeight = screenWidth * 16 / 9;
        PixelsPerUnit = screenWidth / 1080f;
        Rig = new TestRig(step: step, screenWidth: screenWidth, screenHeight: screenHeight);
        Rig.Screen.SafeArea = new(0, safeBottom, screenWidth, screenHeight - safeBottom - safeTop);
        var canvas = Rig.CreateCanvas();
        Zone = canvas.CreateChild("TouchZone");
        Zone.Place(new Vector2(0.5f, 0f), new Vector2(0, ZoneCentre.Y), new Vector2(1080, 1400));
        Zone.AddComponent<Image>().Color = new(1, 1, 1, 0.01f);

        Picture = Zone.CreateChild("Picture");
        Picture.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2048, 2048));
        Picture.AddComponent<Image>();
        TextLayer = Zone.CreateChild("TextLayer");
        TextLayer.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2048, 2048));

        var palette = canvas.CreateChild("Palette");
        palette.Place(new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(1080, 300));
        palette.AddComponent<Image>();

        Controller = canvas.CreateChild("Controller").AddComponent<RecordingGameController>();
        Zoom = Picture.AddComponent<UIZoomImage>();
        Zoom.initialScale = Vector2.One;
        Zoom.touchZone = Zone;
        Zoom.textLayer = TextLayer;
        Zoom.gameController = Controller;
        Zoom.recenterDuration = 10f / 60f;
        Zoom.zoomDuration = 10f / 60f;
        Rig.Step();
        Zoom.ResetToInitialScale();
        Rig.Step();
        Controller.Events.Clear();
    }

    public TestRig Rig { get; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The zone's centre in screen pixels.</summary>
    public Vector2 ZoneCentreOnScreen => ZoneCentre * PixelsPerUnit;

    /// <summary>Where the picture's centre is drawn, in screen pixels.</summary>
    public Vector2 PictureOnScreen
    {
        get
        {
            Rig.Ui.UpdateLayout();
            return Picture.LocalToScreen(Vector2.Zero);
        }
    }

    public Node Zone { get; }

    public Node Picture { get; }

    public Node TextLayer { get; }

    public UIZoomImage Zoom { get; }

    public RecordingGameController Controller { get; }

    public Vector2 Position => Picture.LocalPosition;

    public float Scale => Picture.LocalScale.X;

    public void Down(int finger, Vector2 at) => Rig.Runtime.Input.Enqueue(new RawPointerEvent(finger, at, PointerPhase.Down));

    public void Move(int finger, Vector2 to) => Rig.Runtime.Input.Enqueue(new RawPointerEvent(finger, to, PointerPhase.Move));

    public void Up(int finger, Vector2 at) => Rig.Runtime.Input.Enqueue(new RawPointerEvent(finger, at, PointerPhase.Up));

    public void Key(Key key, bool down) => Rig.Runtime.Input.Enqueue(new RawKeyEvent(key, down));

    public void Step(int frames = 1) => Rig.Step(frames);

    /// <summary>The picture-local point under a screen point.</summary>
    public Vector2 PicturePointAt(Vector2 screen)
    {
        Rig.Ui.UpdateLayout();
        Assert.True(Picture.ScreenToLocal(screen, out var local));
        return local;
    }

    public void Dispose() => Rig.Dispose();
}
