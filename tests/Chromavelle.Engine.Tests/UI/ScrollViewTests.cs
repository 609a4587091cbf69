/*
 * Checks how a ScrollView moves its content under drags, wheel steps, glides and direct position
 * changes. Build sets up a vertical view in a UiFixture, and each test then queues pointer events
 * or calls the runtime's Drag, Scroll and Click helpers, steps frames and reads
 * content.AnchoredPosition. Most expectations follow from one geometry: 3000 units of content in
 * an 800 unit view leave 2200 units of travel, with Y at 0 showing the top and 2200 the end. Time
 * passes only through stepped frames, so 60 frames stand for one second of inertia or spring.
 */
using System.Numerics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>
    /// Middle of the fixture's default 1080x1920 screen. The view built below covers 240 to 840
    /// across and 560 to 1360 up, so a press here lands inside it.
    /// </summary>
    private static readonly Vector2 s_centre = new(540, 960);

    // A 600x800 vertical viewport at the screen centre holding 3000 units of content, top-aligned.
    private static (UiFixture F, ScrollView Scroll, Node Content) Build(ScrollMovementType movement = ScrollMovementType.Elastic)
    {
        var f = new UiFixture();
        var view = f.AddImage("View", Vector2.Zero, new Vector2(600, 800));
        var scroll = view.AddComponent<ScrollView>();
        var content = view.CreateChild("Content");
        // Anchors and pivot all sit on the top edge, so a larger AnchoredPosition.Y pushes the
        // content up and brings lower rows into view. The size delta of 0 across makes the content
        // as wide as the view.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 3000);
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        f.Step();
        return (f, scroll, content);
    }

    [Fact]
    public void Drag_MovesContentByThePointerMovement()
    {
        var (f, scroll, content) = Build();

        f.Pointer(PointerPhase.Down, s_centre);
        f.Step();
        f.Pointer(PointerPhase.Move, s_centre + new Vector2(0, 50));
        f.Step();
        // The offset is measured from the press and not from the previous move, so the expected Y
        // is 250 and not 300. The 30 units sideways must vanish because Build turned Horizontal
        // off.
        f.Pointer(PointerPhase.Move, s_centre + new Vector2(30, 250));
        f.Step();

        Assert.True(scroll.IsDragging);
        RectLayoutTests.AssertNear(new Vector2(0, 250), content.AnchoredPosition);
    }

    [Fact]
    public void Release_KeepsMovingWithDecayingVelocityThenStops()
    {
        var (f, scroll, content) = Build();
        f.Pointer(PointerPhase.Down, s_centre);
        f.Step();
        // Five moves of 40 units in frames of 1/60 s are a pointer speed of 2400 units a second.
        // The check for more than 500 leaves room for smoothing of the measured velocity.
        for (int i = 1; i <= 5; i++)
        {
            f.Pointer(PointerPhase.Move, s_centre + new Vector2(0, 40 * i));
            f.Step();
        }

        f.Pointer(PointerPhase.Up, s_centre + new Vector2(0, 200));
        f.Step();
        float atRelease = content.AnchoredPosition.Y;
        float speed = scroll.Velocity.Y;
        Assert.True(speed > 500, $"velocity {speed}");

        f.Step(10);
        Assert.True(content.AnchoredPosition.Y > atRelease + 50);
        Assert.True(scroll.Velocity.Y < speed);

        // Ten seconds of frames. Both comparisons after it are exact, so the velocity has to reach
        // zero itself and not just a tiny value that would keep shifting the content.
        f.Step(600);
        Assert.Equal(0f, scroll.Velocity.Y);
        float rest = content.AnchoredPosition.Y;
        f.Step(5);
        Assert.Equal(rest, content.AnchoredPosition.Y);
    }

    [Fact]
    public void NoInertia_StopsAtRelease()
    {
        var (f, scroll, content) = Build();
        scroll.Inertia = false;

        // Drag also releases the pointer unless told otherwise, so the position read next is
        // already the one after release and must not change by any amount.
        f.Runtime.Drag(s_centre, s_centre + new Vector2(0, 200), frames: 5);
        float atRelease = content.AnchoredPosition.Y;
        f.Step(10);

        Assert.Equal(atRelease, content.AnchoredPosition.Y);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void PulledPastTop_StretchesLessThanThePointerAndSpringsBack()
    {
        var (f, _, content) = Build();

        // The content starts at its top edge, so pulling down by 300 leaves the allowed range at
        // once. The result must lie between -299 and -1: it follows the pointer, but by less than
        // the full 300.
        f.Runtime.Drag(s_centre, s_centre - new Vector2(0, 300), frames: 5, release: false);
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -299f, -1f);

        // Drag was told not to release, so the pointer goes up here at the same spot. The spring
        // then has two seconds to bring Y back to 0.
        f.Pointer(PointerPhase.Up, s_centre - new Vector2(0, 300));
        f.Step();
        f.Step(120);

        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Theory]
    [InlineData(ScrollMovementType.Elastic, 0f)]
    [InlineData(ScrollMovementType.Clamped, 0f)]
    [InlineData(ScrollMovementType.Unrestricted, 200f)]
    public void ContentShorterThanView_ComesBackUnlessUnrestricted(ScrollMovementType movement, float rest)
    {
        var (f, scroll, content) = Build(movement);
        // With 300 units in an 800 unit view there is no travel at all, so 0 is the only valid
        // position. Unrestricted ignores that and stays where the drag left it, at 200; inertia is
        // off so that nothing is added to this distance.
        content.SizeDelta = new Vector2(0, 300);
        scroll.Inertia = false;

        f.Runtime.Drag(s_centre, s_centre + new Vector2(0, 200), frames: 4);
        f.Step(120);

        Assert.Equal(rest, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Clamped_CannotLeaveItsEdges()
    {
        var (f, _, content) = Build(ScrollMovementType.Clamped);

        f.Runtime.Drag(s_centre, s_centre - new Vector2(0, 300), frames: 5);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);

        // Starts 10 units short of the end at 2200. A drag of 300 would reach 2490, so the clamp
        // has to swallow 290 of it.
        content.AnchoredPosition = new Vector2(0, 2190);
        f.Runtime.Drag(s_centre, s_centre + new Vector2(0, 300), frames: 5);
        f.Step(60);
        Assert.Equal(2200f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Wheel_UpShowsContentAboveAndNormalizedPositionFollows()
    {
        var (f, scroll, content) = Build(ScrollMovementType.Clamped);
        content.AnchoredPosition = new Vector2(0, 1000);
        Vector2? reported = null;
        scroll.OnValueChanged += v => reported = v;

        f.Runtime.Scroll(s_centre, 2f);

        // The later check of 880 fixes the sensitivity at 60 units a step: 1000 - 2 * 60 = 880.
        // The normalized position runs the other way from Y, with 1 at the top and 0 at the end,
        // so 880 of 2200 gives 0.6.
        Assert.Equal(1000f - (2 * scroll.ScrollSensitivity), content.AnchoredPosition.Y, 2);
        Assert.NotNull(reported);
        Assert.Equal(1f - (880f / 2200f), scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(2200f, content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void DragStartedOnButtonInside_ScrollsAndCancelsTheClick()
    {
        var (f, _, content) = Build();
        var (_, log) = ButtonTests.AddButton(f, "Cell", Vector2.Zero, content);
        // Puts the cell's centre 400 units below the content's top, which is exactly s_centre, so
        // the drag begins on the button and not on bare content.
        content.Find("Cell")!.Place(new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(200, 100));
        f.Step();

        f.Runtime.Drag(s_centre, s_centre + new Vector2(0, 100), frames: 4);
        // The button still gets its up event when the scroll takes over, but no click.
        Assert.Equal(["down", "up"], log);
        Assert.True(content.AnchoredPosition.Y > 50);

        log.Clear();
        // Lets the leftover speed carry the cell out of the view. Click must then refuse a node
        // that is clipped away and log nothing, or the last check would find extra entries.
        f.Step(300);
        var moved = Assert.Throws<InvalidOperationException>(() => f.Runtime.Click(content.Find("Cell")!));
        Assert.Contains("clipped away by 'Canvas/View'", moved.Message);

        content.AnchoredPosition = Vector2.Zero;
        f.Runtime.Click(content.Find("Cell")!);
        Assert.Equal(["down", "up", "click"], log);
    }

    [Fact]
    public void Horizontal_ViewportChild_ClipsAndScrollsSideways()
    {
        var f = new UiFixture();
        var strip = f.CanvasNode.CreateChild("Strip");
        strip.SizeDelta = new Vector2(1000, 200);
        var scroll = strip.AddComponent<ScrollView>();
        var viewport = strip.CreateChild("Viewport");
        viewport.Stretch();
        // Insets the viewport by 100 on the left. The strip spans 40 to 1040, so the viewport
        // spans 140 to 1040, 900 wide, and 2000 units of content leave 1100 of travel.
        viewport.OffsetMin = new Vector2(100, 0);
        viewport.AddComponent<Image>();
        var content = viewport.CreateChild("Content");
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(2000, 0);
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Vertical = false;
        f.Step();

        f.Runtime.Drag(s_centre, s_centre + new Vector2(-300, 40), frames: 3);
        f.Step(200);
        Assert.Equal(0f, content.AnchoredPosition.Y);
        Assert.True(content.AnchoredPosition.X < -300);

        // Sideways, 1 is the far end and positions are negative: 1 gives -1100 and 0.5 gives -550.
        scroll.HorizontalNormalizedPosition = 1f;
        Assert.Equal(-1100f, content.AnchoredPosition.X, 2);
        scroll.HorizontalNormalizedPosition = 0.5f;
        f.Runtime.Scroll(s_centre, 1f);

        // Wheel up on a sideways list moves on towards its end.
        Assert.Equal(-550f - scroll.ScrollSensitivity, content.AnchoredPosition.X, 2);

        var list = new Rendering.DrawList();
        f.Ui.BuildDrawList(list);
        var clips = list.Commands.ToArray().Where(c => c.Kind == Rendering.DrawKind.PushClip).ToArray();
        Assert.Equal(new Vector4(140, 860, 900, 200), Assert.Single(clips).Clip);
    }

    [Fact]
    public void Content_IsClippedToTheViewportInTheDrawList()
    {
        var (f, _, content) = Build();
        // Centred in 3000 units of content, the row lies 1500 below the top and so outside the 800
        // unit view. Its quad is still expected between the clip commands, after the quad of the
        // view's own image, which is drawn unclipped.
        f.AddImage("Row", Vector2.Zero, new Vector2(100, 100), content);
        var list = new Rendering.DrawList();

        f.Ui.BuildDrawList(list);

        var kinds = list.Commands.ToArray().Select(c => c.Kind).ToArray();
        Assert.Equal([Rendering.DrawKind.Quad, Rendering.DrawKind.PushClip, Rendering.DrawKind.Quad, Rendering.DrawKind.PopClip], kinds);
        Assert.Equal(new Vector4(240, 560, 600, 800), list.Commands[1].Clip);
    }

    [Theory]
    [InlineData(-2f, 1000f + 120f)]
    [InlineData(3f, 1000f - 180f)]
    public void Wheel_WithInertia_GlidesTheStepsDistanceOverSeveralFrames(float delta, float rest)
    {
        var (f, scroll, content) = Build();
        scroll.WheelInertia = true;
        content.AnchoredPosition = new Vector2(0, 1000);
        f.Step();

        f.Runtime.Scroll(s_centre, delta);
        float afterOneFrame = content.AnchoredPosition.Y;
        f.Step();
        float afterTwoFrames = content.AnchoredPosition.Y;

        // It moves on after the event instead of jumping the whole step at once.
        Assert.NotEqual(1000f, afterTwoFrames);
        // Two frames must cover less than half the step, yet more than one frame did, which shows
        // a glide and not a jump.
        Assert.True(MathF.Abs(afterTwoFrames - 1000f) < MathF.Abs(rest - 1000f) * 0.5f);
        Assert.True(MathF.Abs(afterTwoFrames - 1000f) > MathF.Abs(afterOneFrame - 1000f));
        f.Step(600);
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        // Frames of 1/60 s cover the step to within a few percent.
        Assert.InRange(MathF.Abs(content.AnchoredPosition.Y - 1000f), MathF.Abs(rest - 1000f) * 0.97f, MathF.Abs(rest - 1000f) * 1.01f);
        // The range above compares absolute distances, so the direction needs its own check.
        Assert.Equal(MathF.Sign(rest - 1000f), MathF.Sign(content.AnchoredPosition.Y - 1000f));
    }

    [Fact]
    public void Wheel_WithInertia_StepsAddUpAndStopAtTheEdge()
    {
        var (f, scroll, content) = Build();
        scroll.WheelInertia = true;
        content.AnchoredPosition = new Vector2(0, 2000);
        f.Step();

        // One step of -3 is worth 180 units and would stop at 2180, so a rest at 2200 needs at
        // least two steps to add up.
        for (int i = 0; i < 10; i++)
        {
            f.Runtime.Scroll(s_centre, -3f);
        }

        f.Step(600);

        // 10 steps of 180 units would pass the end at 2200; the elastic edge brings it back there.
        Assert.Equal(2200f, content.AnchoredPosition.Y, 0);
    }

    [Theory]
    [InlineData(true, 400f)]
    [InlineData(false, 400f)]
    public void GlideBy_MovesTheDistanceWithOrWithoutInertia(bool inertia, float distance)
    {
        var (f, scroll, content) = Build();
        scroll.Inertia = inertia;
        content.AnchoredPosition = new Vector2(0, 1000);

        scroll.GlideBy(new Vector2(0, distance));
        // Without inertia the whole distance is applied inside the call. With it, nothing moves
        // until a frame runs, and the glide then ends between 388 and 404 units.
        Assert.Equal(inertia ? 1000f : 1000f + distance, content.AnchoredPosition.Y, 2);
        f.Step(600);

        Assert.InRange(content.AnchoredPosition.Y - 1000f, distance * 0.97f, distance * 1.01f);
    }
}
