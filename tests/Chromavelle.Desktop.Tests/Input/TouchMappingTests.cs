/*
 * Checks how touch points and the mouse turn into one stream of RawPointerEvent values.
 * TouchMapping.Map compares two successive polls and holds the rules for touches alone, while
 * PointerMapping.Update keeps state from poll to poll and also decides when the mouse may speak.
 * Touch ids are shifted up by one because finger 0 belongs to the mouse, and y is flipped from
 * down to up. Events are appended to the caller's list, and their order is part of what is
 * asserted.
 */
using System.Numerics;
using Chromavelle.Desktop.Input;
using Chromavelle.Engine.Input;

namespace Chromavelle.Desktop.Tests.Input;

public sealed class TouchMappingTests
{
    /// <summary>
    /// Window height used for the flip: an input y of 200 becomes 960 - 200 = 760.
    /// </summary>
    private const int Height = 960;

    [Fact]
    public void Map_TwoFingersDownMoveAndLift_GivesFingerEventsFlippedAndOffsetFromTheMouse()
    {
        TouchPoint[] none = [];
        TouchPoint[] down = [new(0, new Vector2(100, 200)), new(1, new Vector2(300, 400))];
        TouchPoint[] moved = [new(0, new Vector2(100, 200)), new(1, new Vector2(320, 380))];
        // The remaining touch has moved from index 1 to index 0, so this poll passes only if
        // points are matched by id and not by position in the array.
        TouchPoint[] lifted = [new(1, new Vector2(320, 380))];

        Assert.Equal(
            [new RawPointerEvent(1, new Vector2(100, 760), PointerPhase.Down), new RawPointerEvent(2, new Vector2(300, 560), PointerPhase.Down)],
            Map(none, down));

        // Only the finger that moved reports.
        Assert.Equal([new RawPointerEvent(2, new Vector2(320, 580), PointerPhase.Move)], Map(down, moved));

        // A lifted finger ends where it was last seen.
        Assert.Equal([new RawPointerEvent(1, new Vector2(100, 760), PointerPhase.Up)], Map(moved, lifted));
        // With no current point to read, the Up position has to come from the previous poll: 960 -
        // 380 = 580.
        Assert.Equal([new RawPointerEvent(2, new Vector2(320, 580), PointerPhase.Up)], Map(lifted, none));
        Assert.Empty(Map(none, none));
    }

    [Fact]
    public void Map_OneFingerLiftedAnotherPressedInOnePoll_EndsTheOldBeforeTheNewBegins()
    {
        TouchPoint[] before = [new(3, new Vector2(10, 10))];
        TouchPoint[] after = [new(4, new Vector2(50, 60))];

        // Both polls hold one touch at index 0, yet the differing ids make it an Up and a Down,
        // not a Move from one place to the other.
        Assert.Equal(
            [new RawPointerEvent(4, new Vector2(10, 950), PointerPhase.Up), new RawPointerEvent(5, new Vector2(50, 900), PointerPhase.Down)],
            Map(before, after));
    }

    /// <summary>
    /// Ids from zero up gain one; negative ids pass through unchanged. Adding one to -1 would give
    /// 0 and collide with the mouse.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(9, 10)]
    [InlineData(-1, -1)]
    [InlineData(-42, -42)]
    public void FingerId_AnyTouchPointId_NeverTheMousesFinger(int touchPointId, int expected)
    {
        Assert.Equal(expected, TouchMapping.FingerId(touchPointId));
        Assert.NotEqual(0, TouchMapping.FingerId(touchPointId));
    }

    [Fact]
    public void Update_TouchAlsoReportedAsTheMouse_SendsOnlyTheTouchFingers()
    {
        // One mapping must see all four polls in order, since each Update is compared with what
        // the previous one left behind.
        var mapping = new PointerMapping();
        var events = new List<RawPointerEvent>();
        var at = new Vector2(200, 300);

        // The platform presses the emulated mouse with the first touch and releases it with the last.
        mapping.Update(at, pressed: true, down: true, released: false, [new(0, at)], Height, events);
        // The first finger moves by 5 while a second lands, so this single poll yields a Move for
        // finger 1 and then a Down for finger 2.
        mapping.Update(at + new Vector2(5, 0), pressed: false, down: true, released: false, [new(0, at + new Vector2(5, 0)), new(1, new Vector2(400, 300))], Height, events);
        // The mouse release arrives together with the lifting of both touches; it must add no
        // event of its own.
        mapping.Update(at + new Vector2(5, 0), pressed: false, down: false, released: true, [], Height, events);
        // A quiet poll afterwards catches a mouse event that comes late, once no touch is there to
        // suppress it.
        mapping.Update(at + new Vector2(5, 0), pressed: false, down: false, released: false, [], Height, events);

        Assert.DoesNotContain(events, e => e.FingerId == 0);
        Assert.Equal(
            [
                new RawPointerEvent(1, new Vector2(200, 660), PointerPhase.Down),
                new RawPointerEvent(1, new Vector2(205, 660), PointerPhase.Move),
                new RawPointerEvent(2, new Vector2(400, 660), PointerPhase.Down),
                new RawPointerEvent(1, new Vector2(205, 660), PointerPhase.Up),
                new RawPointerEvent(2, new Vector2(400, 660), PointerPhase.Up),
            ],
            events);
        Assert.False(mapping.MouseDown);
    }

    [Fact]
    public void Update_MouseOnly_IsFingerZeroAndAPressATouchInterruptsEnds()
    {
        var mapping = new PointerMapping();
        var events = new List<RawPointerEvent>();
        mapping.Update(new Vector2(10, 20), pressed: true, down: true, released: false, [], Height, events);
        mapping.Update(new Vector2(15, 20), pressed: false, down: true, released: false, [], Height, events);
        Assert.Equal(
            [new RawPointerEvent(0, new Vector2(10, 940), PointerPhase.Down), new RawPointerEvent(0, new Vector2(15, 940), PointerPhase.Move)],
            events);

        // Only the list is emptied. The mapping still holds the mouse press, which the next poll
        // needs.
        events.Clear();
        // The button is still reported as down, so the mouse's Up can only be caused by the
        // arriving touch. It comes before the touch's Down.
        mapping.Update(new Vector2(15, 20), pressed: false, down: true, released: false, [new(0, new Vector2(500, 500))], Height, events);

        Assert.Equal(
            [new RawPointerEvent(0, new Vector2(15, 940), PointerPhase.Up), new RawPointerEvent(1, new Vector2(500, 460), PointerPhase.Down)],
            events);
        Assert.False(mapping.MouseDown);
    }

    [Fact]
    public void Update_MouseButtonUpWithoutRelease_EndsThePress()
    {
        var mapping = new PointerMapping();
        var events = new List<RawPointerEvent>();
        mapping.Update(new Vector2(10, 20), pressed: true, down: true, released: false, [], Height, events);
        // Neither a release nor a touch is reported here; the press has to end merely because down
        // has become false.
        mapping.Update(new Vector2(10, 20), pressed: false, down: false, released: false, [], Height, events);

        Assert.Equal(PointerPhase.Up, events[^1].Phase);
        Assert.Equal(0, events[^1].FingerId);
    }

    /// <summary>
    /// Runs a single comparison into a fresh list, so the result holds that step's events alone, in
    /// the order they were emitted.
    /// </summary>
    private static RawPointerEvent[] Map(TouchPoint[] previous, TouchPoint[] current)
    {
        var events = new List<RawPointerEvent>();
        TouchMapping.Map(previous, current, Height, events);
        return [.. events];
    }
}
