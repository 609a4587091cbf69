/*
 * Checks how the picture on the coloring canvas answers fingers, arrow keys and pinches: where it
 * moves, how it scales and which events its controller receives. A test builds a CanvasRig, gives
 * it touches with Down, Move and Up, and calls Step so that frames handle them before it looks at
 * the result. Unless a test sets its own values, the picture starts at offset (0, -65) with scale
 * 0.5. Finger positions are written as offsets from a fixed start point, not from the previous
 * position, so an expected value follows from the total offset.
 */
using System.Numerics;
using Chromavelle.Game.Canvas;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Canvas;

// The resting offset is process-wide, and one test moves it with a safe-area inset.
[Collection(StaticInstancesCollection.Name)]
public sealed class UIZoomImageGestureTests
{
    /// <summary>
    /// The centre of the touch zone in canvas coordinates. The tests that vary the screen width ask
    /// the rig for the centre on screen instead, because the two need not agree there.
    /// </summary>
    private static readonly Vector2 s_start = CanvasRig.ZoneCentre;

    [Fact]
    public void Pan_OneFinger_FirstFrameStillThenExactFingerMovement()
    {
        using var rig = new CanvasRig();
        rig.Down(0, s_start);
        rig.Step();
        // The press frame only takes the finger's starting point. The later moves add the finger's
        // total offset to this resting place: -65 - 10 = -75, then -65 + 40 = -25.
        Assert.Equal(new Vector2(0, -65), rig.Position);

        rig.Move(0, s_start + new Vector2(20, -10));
        rig.Step();
        Assert.Equal(new Vector2(20, -75), rig.Position);
        rig.Move(0, s_start + new Vector2(-5, 40));
        rig.Step();
        Assert.Equal(new Vector2(-5, -25), rig.Position);
        Assert.Equal(rig.Position, rig.TextLayer.LocalPosition);
        Assert.Equal(0.5f, rig.Scale);
        // A pan still in progress reports nothing; its event comes when the finger is lifted.
        Assert.Empty(rig.Controller.Events);
    }

    [Theory]

    // At scale 0.5 in a 1080 × 1400 zone: Lx = 28 + 300, Ly = 188 + 300.
    [InlineData(0f, 0f, 500f, 0f, 328f, 0f)]
    [InlineData(0f, 0f, -500f, 0f, -328f, 0f)]
    [InlineData(0f, 0f, 0f, 700f, 0f, 488f)]
    [InlineData(0f, 0f, 0f, -700f, 0f, -488f)]

    // Already beyond the limit: a move toward it snaps to it, a move away is applied unchanged.
    [InlineData(400f, 0f, 10f, 0f, 328f, 0f)]
    [InlineData(400f, 0f, -10f, 0f, 390f, 0f)]
    [InlineData(0f, -600f, 0f, -10f, 0f, -488f)]
    [InlineData(0f, -600f, 0f, 10f, 0f, -590f)]
    public void Pan_PastLimits_StopsAtLimitInDirectionOfMovement(float x0, float y0, float dx, float dy, float x, float y)
    {
        using var rig = new CanvasRig();
        // Set before the press, so that the pan starts from here. From x = 400 a move of +10 ends
        // at 328, while -10 ends at 390, still outside: the limit counts on the side the finger
        // moves toward and does not pull the picture back from the other.
        rig.Picture.LocalPosition = new Vector2(x0, y0);
        rig.Down(0, s_start);
        rig.Step();
        rig.Move(0, s_start + new Vector2(dx, dy));
        rig.Step();

        Assert.Equal(new Vector2(x, y), rig.Position);
    }

    [Theory]
    [InlineData(1080)]
    [InlineData(540)]
    public void Pan_AnyScreenWidth_PictureFollowsTheFingerPixelForPixel(int screenWidth)
    {
        using var rig = new CanvasRig(screenWidth: screenWidth);
        var start = rig.ZoneCentreOnScreen;
        rig.Down(0, start);
        rig.Step();
        var before = rig.PictureOnScreen;
        rig.Move(0, start + new Vector2(120, -60));
        rig.Step();

        // Measured on screen rather than in canvas units, so that the same 120 and -60 are
        // expected at both widths.
        var moved = rig.PictureOnScreen - before;
        Assert.Equal(120f, moved.X, 3);
        Assert.Equal(-60f, moved.Y, 3);
        Assert.Equal(rig.Position, rig.TextLayer.LocalPosition);

        // The limits stay in canvas units: at scale 0.5 in the 1080 × 1400 zone, Lx = 328.
        rig.Move(0, start + new Vector2(2000, 0));
        rig.Step();
        Assert.Equal(328f, rig.Position.X);
    }

    [Theory]
    [InlineData(1080)]
    [InlineData(540)]
    public void ArrowKey_AnyScreenWidth_PansAtTheSameScreenSpeed(int screenWidth)
    {
        using var rig = new CanvasRig(screenWidth: screenWidth);
        var before = rig.PictureOnScreen;
        rig.Key(Chromavelle.Engine.Input.Key.Left, true);
        rig.Step();
        // Released before the second step, which must therefore add nothing: a key still counted
        // as held would give 30 pixels instead of 15. The left key increases X, so the picture
        // itself moves right.
        rig.Key(Chromavelle.Engine.Input.Key.Left, false);
        rig.Step();

        // One frame of 1/60 s at 900 px/s.
        Assert.Equal(15f, (rig.PictureOnScreen - before).X, 3);
    }

    [Fact]
    public void Pan_FingerFromPaletteSlidesOverPicture_NeverPansAndSecondFingerPansAlone()
    {
        using var rig = new CanvasRig();
        var palette = new Vector2(540, 150);
        rig.Down(0, palette);
        rig.Step();
        // The finger is now over the picture, but where it was pressed decides, not where it is:
        // neither its arrival nor the 50 pixel move after it may pan.
        rig.Move(0, s_start);
        rig.Step();
        rig.Move(0, s_start + new Vector2(50, 50));
        rig.Step();
        Assert.Equal(new Vector2(0, -65), rig.Position);

        rig.Down(1, s_start);
        rig.Step();
        rig.Move(1, s_start + new Vector2(30, 0));
        // Both fingers move in the same frame. The result must hold the 30 pixels of finger 1 and
        // none of the 150 that finger 0 adds, and the touch count must leave finger 0 out.
        rig.Move(0, s_start + new Vector2(200, 200));
        rig.Step();

        Assert.Equal(new Vector2(30, -65), rig.Position);
        Assert.Equal(1, rig.Zoom.GetTouchCount());
    }

    [Fact]
    public void Pan_FingerLifted_EndDragOnceAndTapAlsoEndsWithOne()
    {
        using var rig = new CanvasRig();
        rig.Down(0, s_start);
        rig.Step();
        rig.Move(0, s_start + new Vector2(40, 0));
        rig.Step();
        rig.Up(0, s_start + new Vector2(40, 0));
        rig.Step(3);
        // The whole list is compared after three frames, so it also shows that the end is not sent
        // again and that a drag of 40 pixels is no click.
        Assert.Equal(["endDrag 0.5"], rig.Controller.Events);

        rig.Controller.Events.Clear();
        rig.Down(0, s_start);
        rig.Step();
        rig.Up(0, s_start);
        rig.Step(3);
        // A finger that never moved still ends its press with one end of drag, next to the click.
        Assert.Equal(1, rig.Controller.Count("endDrag"));
        Assert.Equal(1, rig.Controller.Count("click"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    public void Tap_NextPressOneFrameAfterRelease_NeverPansAndBothAreClicks(int firstFinger, int secondFinger)
    {
        using var rig = new CanvasRig();
        // The two points lie (450, -270) apart. If the second press were taken for a move of the
        // first finger, the picture would jump by that much, up to the pan limit, and the taps
        // would be lost as a drag.
        var first = s_start + new Vector2(-200, 150);
        var second = s_start + new Vector2(250, -120);
        rig.Down(firstFinger, first);
        rig.Step();
        rig.Up(firstFinger, first);
        rig.Step();

        // The release frame is followed at once by the next press, somewhere else.
        rig.Down(secondFinger, second);
        rig.Step();
        rig.Up(secondFinger, second);
        rig.Step(3);

        Assert.Equal(new Vector2(0, -65), rig.Position);
        Assert.Equal(rig.Position, rig.TextLayer.LocalPosition);
        // Compares places as well as number, so each click must carry its own finger's position.
        Assert.Equal([first, second], rig.Controller.Clicks);
        Assert.Equal(2, rig.Controller.Count("endDrag"));
    }

    [Fact]
    public void Pan_NewPressOneFrameAfterRelease_StartsFromTheNewFinger()
    {
        using var rig = new CanvasRig();
        rig.Down(0, s_start);
        rig.Step();
        rig.Move(0, s_start + new Vector2(30, 0));
        rig.Step();
        rig.Up(0, s_start + new Vector2(30, 0));
        rig.Step();
        Assert.Equal(new Vector2(30, -65), rig.Position);

        var next = s_start + new Vector2(-300, 200);
        rig.Down(0, next);
        rig.Step();
        // The same finger index comes down (-330, 200) away from where it was lifted. The picture
        // has to stay, which shows that the old finger position was forgotten; only the 25 pixels
        // moved afterwards count, giving -65 + 25 = -40.
        Assert.Equal(new Vector2(30, -65), rig.Position);
        rig.Move(0, next + new Vector2(0, 25));
        rig.Step();

        Assert.Equal(new Vector2(30, -40), rig.Position);
    }

    [Fact]
    public void Click_DragPastThreshold_IsNotForwardedButSmallJitterIs()
    {
        using var rig = new CanvasRig();
        rig.Down(0, s_start);
        rig.Step();
        rig.Move(0, s_start + new Vector2(60, 0));
        rig.Step();
        // Back to the start before the release, so press and release points are equal. The click
        // must be refused because the finger went 60 pixels away in between, not because of where
        // it ended.
        rig.Move(0, s_start);
        rig.Step();
        rig.Up(0, s_start);
        rig.Step();
        Assert.Equal(0, rig.Controller.Count("click"));

        rig.Down(0, s_start);
        rig.Step();
        rig.Move(0, s_start + new Vector2(4, 3));
        rig.Step();
        rig.Up(0, s_start + new Vector2(4, 3));
        rig.Step();
        // The offset (4, 3) is 5 pixels long and still counts as a click, reported at the release
        // point rather than at the press point.
        Assert.Equal([s_start + new Vector2(4, 3)], rig.Controller.Clicks);
    }

    [Fact]
    public void Click_WhileTouchListenerDisabled_StillForwarded()
    {
        using var rig = new CanvasRig();
        rig.Zoom.DisableTouchListener();
        rig.Down(0, s_start);
        rig.Step();
        rig.Move(0, s_start + new Vector2(5, 0));
        rig.Step();
        rig.Up(0, s_start + new Vector2(5, 0));
        rig.Step();

        // With the listener off, the pan and its end of drag are both gone and the click alone
        // remains, so clicks cannot depend on the gesture handling being enabled.
        Assert.Equal(["click"], rig.Controller.Events);
        Assert.Equal(new Vector2(0, -65), rig.Position);
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(5f, false)]
    [InlineData(30f, true)]
    public void Pinch_DistanceChangePerFrame_ZoomsOnlyAboveTenPixels(float spreadPerFrame, bool zooms)
    {
        using var rig = new CanvasRig();
        var a = s_start + new Vector2(-100, 0);
        var b = s_start + new Vector2(100, 0);
        rig.Down(0, a);
        rig.Down(1, b);
        rig.Step();
        // Each finger takes half of the spread, so the distance grows from 200 to 200 plus the
        // full value and the midpoint stays where it is.
        rig.Move(0, a - new Vector2(spreadPerFrame / 2, 0));
        rig.Move(1, b + new Vector2(spreadPerFrame / 2, 0));
        rig.Step();

        if (zooms)
        {
            // For a spread of 30 the factor is 1 + 30 × 0.001 = 1.03, so the scale becomes 0.515.
            // A spread of exactly 10 does not zoom: the threshold itself is excluded.
            Assert.Equal(0.5f * (1 + (spreadPerFrame * 0.001f)), rig.Scale, 5);
            Assert.Equal(["startZoom"], rig.Controller.Events);
        }
        else
        {
            Assert.Equal(0.5f, rig.Scale);
            Assert.Empty(rig.Controller.Events);
        }
    }

    [Fact]
    public void Pinch_Fast_KeepsMidpointFixedAndReportsAfterThreeQuietFrames()
    {
        using var rig = new CanvasRig();
        // Away from the zone's centre on purpose: a zoom that scaled about the centre would keep
        // the centre still but shift the picture under this point.
        var mid = s_start + new Vector2(120, -80);
        var a = mid + new Vector2(-100, 0);
        var b = mid + new Vector2(100, 0);
        var before = rig.PicturePointAt(mid);
        rig.Down(0, a);
        rig.Down(1, b);
        rig.Step();
        for (int i = 1; i <= 5; i++)
        {
            // The distance grows by 40 in each frame, a factor of 1.04. Five frames compound to
            // 0.5 × 1.04^5, about 0.608, just above the bound checked below.
            rig.Move(0, a - new Vector2(20 * i, 0));
            rig.Move(1, b + new Vector2(20 * i, 0));
            rig.Step();
        }

        float zoomed = rig.Scale;
        Assert.True(zoomed > 0.6f, $"scale {zoomed}");
        var after = rig.PicturePointAt(mid);
        Assert.Equal(before.X, after.X, 2);
        Assert.Equal(before.Y, after.Y, 2);
        Assert.Equal(rig.Position, rig.TextLayer.LocalPosition);
        // The labels' layer follows the picture's position but not its scale.
        Assert.Equal(Vector2.One, rig.TextLayer.LocalScale);

        rig.Step(2);
        Assert.Equal(["startZoom"], rig.Controller.Events);
        // The third frame without finger movement ends the zoom and reports the scale; the two
        // before it must stay silent. The scale was read before the quiet frames, so they must not
        // change it either.
        rig.Step();
        Assert.Equal(["startZoom", $"zoom {zoomed:0.####}"], rig.Controller.Events);

        // Lifting the fingers of a pinch sends no end of drag.
        rig.Up(0, a);
        rig.Up(1, b);
        rig.Step(3);
        Assert.Equal(0, rig.Controller.Count("endDrag"));
    }

    [Fact]
    public void Pinch_FingerLifted_ReportsScaleAtOnceAndOneToTwoFingersEndsPanSilently()
    {
        using var rig = new CanvasRig();
        var a = s_start + new Vector2(-100, 0);
        var b = s_start + new Vector2(100, 0);
        rig.Down(0, a);
        rig.Step();
        rig.Move(0, a + new Vector2(5, 0));
        rig.Step();
        Assert.True(rig.Zoom.startDrag);

        rig.Down(1, b);
        rig.Step();
        // The second finger turns the pan into a pinch. No end of drag may be sent for it, which
        // the full event list at the end confirms.
        Assert.False(rig.Zoom.startDrag);
        rig.Move(1, b + new Vector2(40, 0));
        rig.Step();
        Assert.True(rig.Zoom.startZoom);

        rig.Up(1, b + new Vector2(40, 0));
        // Two frames are fewer than the three quiet ones that would report the zoom anyway, so the
        // report seen here must come from the lifted finger.
        rig.Step(2);
        Assert.Equal(["startZoom", $"zoom {rig.Scale:0.####}"], rig.Controller.Events);
    }

    [Fact]
    public void Pinch_OutwardAtUpperLimit_ChangesAndMovesNothing()
    {
        using var rig = new CanvasRig();
        rig.Zoom.maxZoom = 2f;
        rig.Picture.LocalScale = new Vector2(2, 2);
        // The picture is off centre and the fingers are below the zone's centre, so a position
        // correction made for a zoom that the limit refused would show as a shift.
        rig.Picture.LocalPosition = new Vector2(100, 50);
        var a = s_start + new Vector2(-100, 30);
        var b = s_start + new Vector2(100, 30);
        rig.Down(0, a);
        rig.Down(1, b);
        rig.Step();
        rig.Move(0, a - new Vector2(40, 0));
        rig.Move(1, b + new Vector2(40, 0));
        rig.Step();

        Assert.Equal(2f, rig.Scale);
        Assert.Equal(new Vector2(100, 50), rig.Position);
    }

    [Fact]
    public void Pinch_InwardAtRestingScale_ChangesNothing()
    {
        using var rig = new CanvasRig();
        var a = s_start + new Vector2(-200, 0);
        var b = s_start + new Vector2(200, 0);
        rig.Down(0, a);
        rig.Down(1, b);
        rig.Step();
        // The distance shrinks from 400 to 320, well over the threshold, but 0.5 is also the
        // smallest scale, so neither scale nor position may change.
        rig.Move(0, a + new Vector2(40, 0));
        rig.Move(1, b - new Vector2(40, 0));
        rig.Step();

        Assert.Equal(0.5f, rig.Scale);
        Assert.Equal(new Vector2(0, -65), rig.Position);
    }
}
