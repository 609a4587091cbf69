/*
 * Drives UIZoomImage through a CanvasRig to check its animations, wheel and key zooming, scale
 * limits and resting position. A test sets the picture's position or scale directly, calls a
 * method or queues raw input, then steps frames, because queued input and animations only advance
 * in Step. In the rig the rest state is scale 0.5 at (0, OFFSET_POSITION_Y), and an animation
 * lasts 10/60 s, or ten frames at the default step. Several asserts use exact equality, so an
 * animation has to land on its target instead of merely coming close.
 */
using System.Numerics;
using Chromavelle.Engine.Input;
using Chromavelle.Game.Canvas;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Canvas;

// The resting offset is process-wide, and one test moves it with a safe-area inset.
[Collection(StaticInstancesCollection.Name)]
public sealed class UIZoomImageAnimationTests
{
    [Fact]
    public void RecenterImage_FromZoomedAndPanned_EndsExactlyOnRestInTenFramesAndRunsCallbackOnce()
    {
        using var rig = new CanvasRig();
        rig.Picture.LocalScale = new Vector2(3, 3);
        rig.Picture.LocalPosition = new Vector2(400, -200);
        int calls = 0;
        rig.Zoom.RecenterImage(() => calls++);

        int frames = 0;
        // The limit of 30 frames makes an animation that never finishes fail the range check
        // instead of hanging the test.
        while (rig.Zoom.requestCenterImage && frames < 30)
        {
            rig.Step();
            frames++;
        }

        // Ten frames of 1/60 s make up the duration; the eleventh is allowed for the frame that
        // notices the end.
        Assert.InRange(frames, 10, 11);
        Assert.Equal(new Vector2(0, UIZoomImage.OFFSET_POSITION_Y), rig.Position);
        Assert.Equal(0.5f, rig.Scale);
        Assert.Equal(rig.Position, rig.TextLayer.LocalPosition);
        // One zoom notification is expected for each animated frame.
        Assert.Equal(frames, rig.Controller.Count("zoom"));
        Assert.Equal(1, calls);

        rig.Picture.LocalScale = new Vector2(2, 2);
        // Recentring again without a callback must not run the earlier one, so the count stays at
        // 1.
        rig.Zoom.RecenterImage();
        rig.Step(15);
        Assert.False(rig.Zoom.requestCenterImage);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void RecenterImage_StepsFixedAtStart_FrameRateChangeDoesNotChangeFrameCount()
    {
        using var rig = new CanvasRig();
        rig.Picture.LocalScale = new Vector2(3, 3);
        rig.Picture.LocalPosition = new Vector2(400, -200);
        rig.Zoom.RecenterImage();
        // The step changes only after the animation has started. At 1/20 s per frame, a time-based
        // animation of 10/60 s would end in about four frames; the fixed steps still need ten.
        rig.Rig.Clock.Step = 1.0 / 20.0;

        int frames = 0;
        while (rig.Zoom.requestCenterImage && frames < 30)
        {
            rig.Step();
            frames++;
        }

        Assert.InRange(frames, 10, 11);
    }

    /// <summary>
    /// The first two rows start at the rest position, where recentring has no distance to cover but
    /// must still block the wheel.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, 3f)]
    [InlineData(200f, -100f, 1f)]
    public void RecenterImage_WheelDuringAnimation_IgnoredAndRecenterEndsOnRest(float x, float y, float wheel)
    {
        using var rig = new CanvasRig();
        rig.Picture.LocalPosition = new Vector2(x, y + UIZoomImage.OFFSET_POSITION_Y);
        rig.Key(Key.D0, true);
        rig.Step();
        rig.Key(Key.D0, false);
        // The wheel event is queued after the frame that handled the 0 key, so it arrives while
        // the recentre is running.
        rig.Rig.Runtime.Input.Enqueue(new RawWheelEvent(CanvasRig.ZoneCentre, wheel));
        rig.Step(12);

        Assert.False(rig.Zoom.requestCenterImage);
        Assert.Equal(new Vector2(0, UIZoomImage.OFFSET_POSITION_Y), rig.Position);
        Assert.Equal(0.5f, rig.Scale);

        // Gestures work again once the recenter is over.
        rig.Down(0, CanvasRig.ZoneCentre);
        rig.Step();
        rig.Move(0, CanvasRig.ZoneCentre + new Vector2(30, 0));
        rig.Step();
        // The screen is 1080 wide, so one pixel is one canvas unit and the picture follows the
        // finger exactly. The 30 units also exceed the 28 that ValidateImagePosition allows at
        // this scale, so a drag in progress is not held to that limit.
        Assert.Equal(30f, rig.Position.X);
    }

    [Fact]
    public void ZoomToPosition_HigherScale_EndsExactlyWithPointAtCentre()
    {
        using var rig = new CanvasRig();
        var point = new Vector2(300, -150);
        rig.Zoom.ZoomToPosition(point, 2f);
        rig.Step(12);

        Assert.False(rig.Zoom.requestZoomToPosition);
        Assert.Equal(2f, rig.Scale);
        // A picture point p is drawn at position + p × scale, so centring (300, -150) at scale 2
        // needs position (-600, 300). The resting offset is not added.
        Assert.Equal(-point * 2f, rig.Position);
        var atCentre = rig.PicturePointAt(CanvasRig.ZoneCentre);
        Assert.Equal(point.X, atCentre.X, 2);
        Assert.Equal(point.Y, atCentre.Y, 2);
        Assert.InRange(rig.Controller.Count("zoom"), 10, 11);
    }

    [Fact]
    public void ZoomToPosition_LowerScale_PansWithoutZoomingOut()
    {
        using var rig = new CanvasRig();
        rig.Picture.LocalScale = new Vector2(3, 3);
        // The requested scale 1 is below the current 3, so 3 is kept and the target position is
        // computed with it: -100 × 3 = -300.
        rig.Zoom.ZoomToPosition(new Vector2(100, 100), 1f);
        rig.Step(12);

        Assert.Equal(3f, rig.Scale);
        Assert.Equal(new Vector2(-300, -300), rig.Position);
    }

    [Fact]
    public void OnScroll_DuringZoomToPosition_StopsAnimationAndZoomsFromThere()
    {
        using var rig = new CanvasRig();
        rig.Zoom.ZoomToPosition(new Vector2(300, 300), 3f);
        rig.Step(3);
        // Three frames in, the scale is still on its way to 3. The wheel step must add 0.1 to this
        // value and cancel the rest of the animation, whereas a recentre ignores the wheel.
        var midway = rig.Scale;
        rig.Rig.Runtime.Input.Enqueue(new RawWheelEvent(CanvasRig.ZoneCentre, 1));
        rig.Step();
        var afterScroll = rig.Scale;
        rig.Step(10);

        Assert.False(rig.Zoom.requestZoomToPosition);
        Assert.Equal(midway + 0.1f, afterScroll, 5);
        Assert.Equal(afterScroll, rig.Scale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(3f)]
    public void OnScroll_AtCursor_KeepsPicturePointUnderCursor(float delta)
    {
        using var rig = new CanvasRig();
        rig.Picture.LocalScale = new Vector2(1, 1);
        var cursor = CanvasRig.ZoneCentre + new Vector2(-230, 170);
        var before = rig.PicturePointAt(cursor);
        rig.Rig.Runtime.Input.Enqueue(new RawWheelEvent(cursor, delta));
        rig.Step();

        // Each wheel unit changes the scale by 0.1, so a delta of 3 gives 1.3 and -1 gives 0.9.
        Assert.Equal(1f + (delta * 0.1f), rig.Scale, 5);
        var after = rig.PicturePointAt(cursor);
        Assert.Equal(before.X, after.X, 2);
        Assert.Equal(before.Y, after.Y, 2);
        // The rig clears its events after setup, so this proves that one wheel event sends a
        // single notification, even for a delta of 3.
        Assert.Equal([$"zoom {rig.Scale:0.####}"], rig.Controller.Events);
    }

    [Fact]
    public void OnScroll_AtLowerLimit_NeitherScalesNorMoves()
    {
        using var rig = new CanvasRig();
        // The cursor is off centre on purpose: if the position were corrected for a scale change
        // that the limit had cancelled, the picture would drift.
        rig.Rig.Runtime.Input.Enqueue(new RawWheelEvent(CanvasRig.ZoneCentre + new Vector2(200, 200), -1));
        rig.Step();

        Assert.Equal(0.5f, rig.Scale);
        Assert.Equal(new Vector2(0, -65), rig.Position);
    }

    /// <summary>
    /// With initialScale at 1 the limits are 0.5 and 8.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.5f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(9f, 8f)]
    public void ClampDesiredScale_Desired_LimitedToRestAndMaxZoom(float desired, float expected)
    {
        using var rig = new CanvasRig();

        Assert.Equal(new Vector2(expected, expected), rig.Zoom.ClampDesiredScale(new Vector2(desired, desired)));
    }

    [Fact]
    public void ClampDesiredScale_BoundsCross_UpperWins()
    {
        using var rig = new CanvasRig();
        rig.Zoom.initialScale = new Vector2(0.05f, 0.05f);

        // The upper limit follows initialScale, 8 × 0.05 = 0.4, but the lower one does not drop
        // below it. Both 0.1 and 3 therefore end at 0.4, each axis being clamped separately.
        Assert.Equal(new Vector2(0.4f, 0.4f), rig.Zoom.ClampDesiredScale(new Vector2(0.1f, 3f)));
    }

    [Fact]
    public void ValidateImagePosition_OutsideZone_PulledBackWithoutPadding()
    {
        using var rig = new CanvasRig();
        rig.Picture.LocalPosition = new Vector2(300, -400);
        rig.Zoom.ValidateImagePosition();

        // At scale 0.5 the picture is 1024 wide in a 1080 × 1400 zone, which leaves (1080 - 1024)
        // / 2 = 28 sideways and (1400 - 1024) / 2 = 188 vertically.
        Assert.Equal(new Vector2(28, -188), rig.Position);
        Assert.Equal(rig.Position, rig.TextLayer.LocalPosition);
    }

    /// <summary>
    /// The offset is -65 minus half the top inset: 100 gives -115 and 132 gives -131. The bottom
    /// inset has no effect.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -65)]
    [InlineData(100f, 0f, -115)]
    [InlineData(0f, 100f, -65)]
    [InlineData(132f, 48f, -131)]
    public void Start_SafeAreaInsets_TopInsetSetsRestingOffsetSameOnEveryVisit(float top, float bottom, int expected)
    {
        // The offset is static and outlives the rig, so a second visit would expose an inset that
        // is added again to the earlier result.
        for (int visit = 0; visit < 2; visit++)
        {
            using var rig = new CanvasRig(safeTop: top, safeBottom: bottom);
            Assert.Equal(expected, UIZoomImage.OFFSET_POSITION_Y);
        }
    }

    [Fact]
    public void Keys_PlusMinusZeroArrows_ZoomAboutCentreRecentreAndPan()
    {
        using var rig = new CanvasRig();
        rig.Picture.LocalScale = Vector2.One;
        rig.Picture.LocalPosition = new Vector2(50, 20);
        var centrePoint = rig.PicturePointAt(CanvasRig.ZoneCentre);
        // The key is released after one frame and another frame follows, so the scale of 1.1 shows
        // one zoom step for the press.
        rig.Key(Key.Plus, true);
        rig.Step();
        rig.Key(Key.Plus, false);
        rig.Step();
        Assert.Equal(1.1f, rig.Scale, 5);
        var after = rig.PicturePointAt(CanvasRig.ZoneCentre);
        Assert.Equal(centrePoint.X, after.X, 2);
        Assert.Equal(centrePoint.Y, after.Y, 2);

        var before = rig.Position;
        rig.Key(Key.Left, true);
        rig.Step(2);
        rig.Key(Key.Left, false);
        rig.Step();
        Assert.True(rig.Position.X > before.X, "the picture moves right when the view moves left");
        Assert.Equal(before.Y, rig.Position.Y);

        rig.Key(Key.D0, true);
        rig.Step();
        rig.Key(Key.D0, false);
        // Fifteen frames leave room for the ten-frame recentre to finish before the exact
        // comparison.
        rig.Step(15);
        Assert.Equal(new Vector2(0, -65), rig.Position);
        Assert.Equal(0.5f, rig.Scale);
    }
}
