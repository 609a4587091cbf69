/*
 * Checks the geometry of UI nodes: how anchors, pivot, position, size, scale and rotation combine
 * into screen pixels, and how points map back. Many tests use a 540 x 960 screen, where one canvas
 * unit is half a pixel, so that units and pixels cannot be confused. The canvas tests cover how
 * the scale factor follows the screen size. Expected values are compared through AssertNear, which
 * other test classes use as well.
 */
using System.Numerics;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Tests.UI;

public class RectLayoutTests
{
    // Screen 540x960 with a 1080-unit canvas: half a pixel per unit, canvas pivot at the screen centre (270, 480).
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100f, 200f, 200f, 100f, 50f, 100f, 150f, 150f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -20f, -40f, 100f, 100f, 480f, 890f, 530f, 940f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 400f, 220f, 380f, 320f, 580f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 10f, 0f, -40f, -60f, 15f, 15f, 535f, 945f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 200f, 0f, 860f, 540f, 960f)]
    public void Corners_AnchorsPivotAndCanvasScale_MapToScreenPixels(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float blX, float blY, float trX, float trY)
    {
        // In the fourth case the anchors span the canvas, so the size is relative to it: 1080 - 40
        // = 1040 units wide. The centre is shifted by 10 to 550, so the edges lie at 30 and 1070
        // units, or 15 and 535 pixels.
        var f = new UiFixture(540, 960);
        var node = f.CanvasNode.CreateChild("Box");
        node.AnchorMin = new Vector2(aMinX, aMinY);
        node.AnchorMax = new Vector2(aMaxX, aMaxY);
        node.Pivot = new Vector2(pivotX, pivotY);
        node.AnchoredPosition = new Vector2(posX, posY);
        node.SizeDelta = new Vector2(sizeX, sizeY);

        Span<Vector2> c = stackalloc Vector2[4];
        node.GetWorldCorners(c);

        // Corners run from bottom-left (0) through top-left (1) to top-right (2), in screen pixels
        // with y upwards.
        AssertNear(new Vector2(blX, blY), c[0]);
        AssertNear(new Vector2(trX, trY), c[2]);
        // Mapping the bottom-left pixel back must give the minimum of the node's own rectangle,
        // which ties the inverse transform to the forward one.
        Assert.True(node.ScreenToLocal(new Vector2(blX, blY), out var local));
        AssertNear(node.Rect.Min, local);
    }

    [Fact]
    public void ScreenToLocal_ScaledParentAndChild_InvertsLocalToScreen()
    {
        var f = new UiFixture(540, 960);
        var parent = f.CanvasNode.CreateChild("Parent");
        parent.Pivot = Vector2.Zero;
        parent.SizeDelta = new Vector2(100, 50);
        parent.LocalScale = new Vector2(2, 2);
        var child = parent.CreateChild("Child");
        child.Place(Vector2.One, Vector2.Zero, new Vector2(10, 10));

        // A scale of 2 cancels the canvas's half pixel per unit, so one local unit is one pixel
        // here and the point lies (100, 50) from the screen centre at (270, 480).
        AssertNear(new Vector2(370, 530), parent.LocalToScreen(new Vector2(100, 50)));
        Assert.True(parent.ScreenToLocal(new Vector2(320, 505), out var inParent));
        AssertNear(new Vector2(50, 25), inParent);
        // The child hangs on the parent's top-right corner with its pivot there too, so that
        // corner's pixel is the child's local origin.
        Assert.True(child.ScreenToLocal(new Vector2(370, 530), out var inChild));
        AssertNear(Vector2.Zero, inChild);
        AssertNear(new Vector2(10, 10), child.GetScreenRect().Size);
    }

    [Fact]
    public void PlaceTopLeft_BoxFromTheCanvasTopLeft_LandsWherePageCoordinatesSay()
    {
        // 1080 x 1920 units on 540 x 960 pixels: a box 40 down and 100 across is 20 px below the top, 50 px in.
        var f = new UiFixture(540, 960);
        var node = f.CanvasNode.CreateChild("Box").PlaceTopLeft(40, 100, 200, 60);

        Span<Vector2> c = stackalloc Vector2[4];
        node.GetWorldCorners(c);

        // The top edge is at 960 - 20 = 940 and the box is 30 pixels high, which puts its bottom
        // at 910; across, it runs from 50 to 50 + 100.
        AssertNear(new Vector2(50, 910), c[0]);
        AssertNear(new Vector2(150, 940), c[2]);
    }

    [Fact]
    public void TransformPointTo_SiblingSpaces()
    {
        var f = new UiFixture(540, 960);
        var strip = f.CanvasNode.CreateChild("Strip");
        strip.SizeDelta = new Vector2(1000, 200);
        strip.LocalScale = new Vector2(0.5f, 0.5f);
        var item = strip.CreateChild("Item");
        item.Place(new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(50, 50));
        var other = f.CanvasNode.CreateChild("Other");
        other.Place(new Vector2(0.5f, 0.5f), new Vector2(-250, 0), new Vector2(10, 10));

        // With no point given, the node's own origin is transformed. The item is 100 units in from
        // the strip's left edge at -500, which gives -400 in the strip's space.
        RectLayoutTests.AssertNear(new Vector2(-400, 0), item.TransformPointTo(strip));
        // Going through the strip's scale of 0.5 turns -400 into -200 in the canvas, which is 50
        // to the right of the other node at -250.
        RectLayoutTests.AssertNear(new Vector2(50, 0), item.TransformPointTo(other));
    }

    [Fact]
    public void LocalToScreen_Rotated90_TurnsRightEdgeUp()
    {
        var f = new UiFixture(540, 960);
        var node = f.CanvasNode.CreateChild("Spinner");
        node.SizeDelta = new Vector2(100, 50);
        node.LocalRotation = 90f;

        // Rotation is in degrees and counter-clockwise: the point 50 units to the right turns to
        // 50 units up, or 25 pixels above the centre.
        AssertNear(new Vector2(270, 505), node.LocalToScreen(new Vector2(50, 0)));
    }

    [Fact]
    public void ScreenToLocal_ZeroScale_ReportsFailure()
    {
        var f = new UiFixture();
        var node = f.CanvasNode.CreateChild("Collapsed");
        node.LocalScale = Vector2.Zero;

        // A scale of zero collapses every local point onto one pixel, so no inverse exists and the
        // method reports that through its return value.
        Assert.False(node.ScreenToLocal(new Vector2(10, 10), out _));
    }

    [Fact]
    public void Offsets_SetOnStretchedNode_UpdateSizeDeltaAndPosition()
    {
        var f = new UiFixture();
        var node = f.CanvasNode.CreateChild("Panel");
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.One;
        node.SizeDelta = Vector2.Zero;

        node.OffsetMin = new Vector2(10, 20);
        node.OffsetMax = new Vector2(-30, -40);

        // The size delta is the maximum offset minus the minimum: (-30 - 10, -40 - 20). With a
        // centred pivot the position is their midpoint, (-10, -10). Setting one offset must leave
        // the other where it was, so both are read back below.
        AssertNear(new Vector2(-40, -60), node.SizeDelta);
        AssertNear(new Vector2(-10, -10), node.AnchoredPosition);
        AssertNear(new Vector2(10, 20), node.OffsetMin);
        AssertNear(new Vector2(-30, -40), node.OffsetMax);
        AssertNear(new Vector2(1040, 1860), node.Size);
    }

    [Fact]
    public void ParentResize_MovesAnchoredChild()
    {
        var f = new UiFixture();
        var panel = f.CanvasNode.CreateChild("Panel");
        panel.SizeDelta = new Vector2(400, 400);
        var corner = panel.CreateChild("Corner");
        corner.Place(Vector2.One, Vector2.Zero, new Vector2(10, 10));
        var before = corner.LocalToScreen(Vector2.Zero);

        panel.SizeDelta = new Vector2(600, 400);

        // The panel grows by 200 about its centre, so its right edge, and the child anchored
        // there, moves by half of that.
        AssertNear(before + new Vector2(100, 0), corner.LocalToScreen(Vector2.Zero));
        AssertNear(new Vector2(300, 200), corner.LocalPosition);
    }

    [Fact]
    public void LocalPosition_Set_ChangesAnchoredPositionByTheDifference()
    {
        var f = new UiFixture();
        var node = f.CanvasNode.CreateChild("Node");
        node.Place(new Vector2(0, 0), new Vector2(5, 5), new Vector2(10, 10));

        node.LocalPosition = new Vector2(0, 0);

        // Local position counts from the parent's pivot at the canvas centre, anchored position
        // from the bottom-left anchor. The local position goes from (-535, -955) to zero, and
        // adding that change to (5, 5) gives (540, 960).
        AssertNear(new Vector2(540, 960), node.AnchoredPosition);
    }

    /// <summary>
    /// The scale is screen width over reference width, and the canvas height is the screen height
    /// divided by that scale: 540 / 1080 = 0.5 and 1200 / 0.5 = 2400.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1080f, 1f, 1920f)]
    [InlineData(540, 1200, 1080f, 0.5f, 2400f)]
    [InlineData(1536, 2048, 1536f, 1f, 2048f)]
    [InlineData(768, 1024, 1536f, 0.5f, 2048f)]
    public void Canvas_ScalesByWidth_HeightFollowsAspect(int width, int height, float reference, float scale, float canvasHeight)
    {
        var f = new UiFixture(width, height, reference);
        f.Step();

        Assert.Equal(scale, f.Canvas.ScaleFactor, 4);
        AssertNear(new Vector2(reference, canvasHeight), f.CanvasNode.Size);
        var r = f.CanvasNode.GetScreenRect();
        AssertNear(new Vector2(width, height), r.Size);
        AssertNear(Vector2.Zero, r.Min);
    }

    /// <summary>
    /// Scaling 1920 x 1080 by width would leave about 607 units of height, under the minimum of
    /// 1600, so the height takes over: 1080 / 1600 = 0.675, and the width becomes 1920 / 0.675 =
    /// 2844.444. A screen that gives exactly 1600 units still scales by width.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.675f, 2844.444f, 1600f)]
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(1080, 1600, 1f, 1080f, 1600f)]
    [InlineData(1600, 1200, 0.75f, 2133.333f, 1600f)]
    public void Canvas_MinimumHeight_ScalesAWideScreenByItsHeight(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        var f = new UiFixture(width, height);
        f.Canvas.MinimumHeight = 1600f;
        f.Step();

        Assert.Equal(scale, f.Canvas.ScaleFactor, 4);
        AssertNear(new Vector2(canvasWidth, canvasHeight), f.CanvasNode.Size, 0.01f);
        var r = f.CanvasNode.GetScreenRect();
        AssertNear(new Vector2(width, height), r.Size, 0.05f);
        AssertNear(Vector2.Zero, r.Min, 0.05f);
    }

    [Fact]
    public void Canvas_ScreenResized_RefitsOnNextFrame()
    {
        var f = new UiFixture(1080, 1920);
        f.Screen.Width = 2160;
        f.Screen.Height = 3840;

        // The new screen size is picked up during the frame, so the scale is checked after a step;
        // 2160 / 1080 gives 2.
        f.Step();

        Assert.Equal(2f, f.Canvas.ScaleFactor, 4);
        AssertNear(new Vector2(2160, 3840), f.CanvasNode.GetScreenRect().Size);
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers both axes together. A NaN coordinate makes the
    /// comparison false and fails the check.
    /// </summary>
    internal static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");
}
