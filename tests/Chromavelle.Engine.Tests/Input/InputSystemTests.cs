/*
 * Checks how raw pointer, wheel, key and file-drop events become the input state that game code
 * polls once a frame. A test queues events through UiFixture, then calls Step, which turns the
 * queued events into the state for that frame. Several events may fall into one frame, so the
 * tests fix how they combine and how long a result lasts. The order of queueing and stepping is
 * therefore part of what is tested.
 */
using System.Numerics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Tests.UI;

namespace Chromavelle.Engine.Tests.Input;

public class InputSystemTests
{
    [Fact]
    public void Touch_GoesThroughBeganMovedStationaryEndedThenDisappears()
    {
        var f = new UiFixture();
        var phases = new List<(TouchPhase Phase, Vector2 Delta)>();
        void Record() => phases.Add((f.Input.Touches[0].Phase, f.Input.Touches[0].DeltaPosition));

        f.Pointer(PointerPhase.Down, new Vector2(100, 100), finger: 3);
        f.Step();
        Record();
        // Two moves in one frame merge into one delta, measured from the last frame's position:
        // (100,100) to (130,90) gives (30,-10). The later Up at (131,90) adds its own (1,0).
        f.Pointer(PointerPhase.Move, new Vector2(110, 100), finger: 3);
        f.Pointer(PointerPhase.Move, new Vector2(130, 90), finger: 3);
        f.Step();
        Record();
        // With no event for the finger the touch stays listed, as Stationary with a zero delta.
        f.Step();
        Record();
        f.Pointer(PointerPhase.Up, new Vector2(131, 90), finger: 3);
        f.Step();
        Record();
        // The ended touch is visible for one frame and leaves the list in the next, so TouchCount
        // is 0 only after this step.
        f.Step();

        Assert.Equal(
            [(TouchPhase.Began, Vector2.Zero), (TouchPhase.Moved, new Vector2(30, -10)), (TouchPhase.Stationary, Vector2.Zero), (TouchPhase.Ended, new Vector2(1, 0))],
            phases);
        Assert.Equal(0, f.Input.TouchCount);
    }

    [Fact]
    public void TapWithinOneFrame_ShowsBeganThenEnded()
    {
        var f = new UiFixture();

        f.Pointer(PointerPhase.Down, new Vector2(5, 5));
        // Down and Up arrive before the same step. The end is put off to the next frame, otherwise
        // code that polls once a frame would miss Began or Ended.
        f.Pointer(PointerPhase.Up, new Vector2(5, 5));
        f.Step();
        var first = f.Input.Touches[0].Phase;
        f.Step();
        var second = f.Input.Touches[0].Phase;
        f.Step();

        Assert.Equal(TouchPhase.Began, first);
        Assert.Equal(TouchPhase.Ended, second);
        Assert.Equal(0, f.Input.TouchCount);
    }

    [Fact]
    public void Fingers_KeepTheOrderTheyWentDownIn()
    {
        var f = new UiFixture();
        f.Pointer(PointerPhase.Down, new Vector2(1, 1), finger: 7);
        f.Step();
        f.Pointer(PointerPhase.Down, new Vector2(2, 2), finger: 2);
        f.Step();

        // The order is that of touching down, not of finger ids: 7 came first and so stays ahead
        // of 2.
        Assert.Equal([7, 2], f.Input.Touches.Select(t => t.FingerId));
        Assert.True(f.Input.TryGetTouch(2, out var t2));
        Assert.Equal(new Vector2(2, 2), t2.Position);
    }

    [Fact]
    public void MouseHover_MovesMousePositionWithoutATouch()
    {
        var f = new UiFixture();
        f.Pointer(PointerPhase.Move, new Vector2(40, 50));
        // Wheel events within a frame add up, 1.5 - 0.5 = 1, while the position is that of the
        // last one.
        f.Runtime.Input.Enqueue(new RawWheelEvent(new Vector2(40, 50), 1.5f));
        f.Runtime.Input.Enqueue(new RawWheelEvent(new Vector2(41, 50), -0.5f));
        f.Step();

        Assert.Equal(new Vector2(40, 50), f.Input.MousePosition);
        Assert.Equal(0, f.Input.TouchCount);
        Assert.Equal(1f, f.Input.WheelDelta);
        Assert.Equal(new Vector2(41, 50), f.Input.WheelPosition);
        // The wheel delta belongs to a single frame, so a step without wheel events brings it back
        // to 0.
        f.Step();
        Assert.Equal(0f, f.Input.WheelDelta);
    }

    [Fact]
    public void Keys_DownHeldAndUpAreFrameAccurate()
    {
        var f = new UiFixture();
        f.Runtime.Input.Enqueue(new RawKeyEvent(Key.Escape, true));
        f.Step();
        Assert.True(f.Input.GetKeyDown(Key.Escape));
        Assert.True(f.Input.GetKey(Key.Escape));

        // A second down event without a release, as key repeat sends, does not count as a new
        // press. GetKey stays true and GetKeyDown does not fire again.
        f.Runtime.Input.Enqueue(new RawKeyEvent(Key.Escape, true));
        f.Step();
        Assert.False(f.Input.GetKeyDown(Key.Escape));
        Assert.True(f.Input.GetKey(Key.Escape));

        f.Runtime.Input.Enqueue(new RawKeyEvent(Key.Escape, false));
        f.Step();
        Assert.True(f.Input.GetKeyUp(Key.Escape));
        Assert.False(f.Input.GetKey(Key.Escape));
        f.Step();
        Assert.False(f.Input.GetKeyUp(Key.Escape));
    }

    [Fact]
    public void DroppedFiles_LastOneFrameInDropOrder()
    {
        var f = new UiFixture();
        f.Runtime.Input.Enqueue(new RawFileDropEvent("/tmp/b.png"));
        // An empty path is left out of the list and does not disturb the order of the others.
        f.Runtime.Input.Enqueue(new RawFileDropEvent(""));
        f.Runtime.Input.Enqueue(new RawFileDropEvent("/tmp/a.jpg"));
        f.Step();
        Assert.Equal(["/tmp/b.png", "/tmp/a.jpg"], f.Input.DroppedFiles);

        f.Step();
        Assert.Empty(f.Input.DroppedFiles);
    }
}
