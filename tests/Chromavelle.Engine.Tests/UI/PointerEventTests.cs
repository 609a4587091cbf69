/*
 * Checks how raw pointer input becomes press, drag, scroll and click events on UI nodes. Tests
 * queue pointer phases and step the runtime to have them dispatched, or use the runtime's Drag and
 * Scroll helpers. Probe is a component that writes each event it receives to a list, so a test can
 * compare the exact order and deltas. The last two tests cover gestures whose target is destroyed
 * or deactivated before the release arrives.
 */
using System.Numerics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Centre of the fixture's default 1080 x 1920 screen, where a node added at position zero
    /// lies.
    /// </summary>
    private static readonly Vector2 s_centre = new(540, 960);

    [Fact]
    public void Drag_BeginsPastThresholdAndEndsOnRelease()
    {
        var f = new UiFixture();
        var node = f.AddImage("Area", Vector2.Zero, new Vector2(600, 600));
        var probe = node.AddComponent<Probe>();

        f.Pointer(PointerPhase.Down, s_centre);
        // Six pixels from the press is still below the drag threshold, so after this step the
        // probe has been told of a potential drag and nothing more.
        f.Pointer(PointerPhase.Move, s_centre + new Vector2(6, 0));
        f.Step();
        Assert.Equal(["potential"], probe.Log);

        // Twelve pixels is past the threshold, and the first delta is 6, counted from the previous
        // pointer position and not from the press. Two moves queued for one step still arrive as
        // two separate drag events.
        f.Pointer(PointerPhase.Move, s_centre + new Vector2(12, 0));
        f.Pointer(PointerPhase.Move, s_centre + new Vector2(20, 4));
        f.Step();
        f.Pointer(PointerPhase.Up, s_centre + new Vector2(20, 4));
        f.Step();

        // On release the click is sent before the end of the drag, and having dragged does not
        // cancel the click while the pointer is still over the same node.
        Assert.Equal(["potential", "begin", "drag 6,0", "drag 8,4", "click", "end"], probe.Log);
    }

    [Fact]
    public void DragHandlerReleasingTheGesture_GetsNoMoreDragEvents()
    {
        var f = new UiFixture();
        var node = f.AddImage("Pager", Vector2.Zero, new Vector2(600, 600));
        var probe = node.AddComponent<Probe>();
        probe.ReleaseAfter = 1;

        // 200 pixels over four frames is 50 a frame, so the first move already passes the
        // threshold and yields both the begin and the drag event.
        f.Runtime.Drag(s_centre, s_centre + new Vector2(200, 0), frames: 4);

        // Press and release stayed on the same element, so the click still comes; the drag end does not.
        Assert.Equal(["potential", "begin", "drag 50,0", "click"], probe.Log);
    }

    [Fact]
    public void Scroll_GoesToTheNearestAncestorHandler()
    {
        var f = new UiFixture();
        var outer = f.AddImage("Outer", Vector2.Zero, new Vector2(600, 600));
        var probe = outer.AddComponent<Probe>();
        // The inner image is what the pointer hits but it has no scroll handler, so the event has
        // to climb to its parent.
        f.AddImage("Inner", Vector2.Zero, new Vector2(100, 100), outer);

        f.Runtime.Scroll(s_centre, -1.5f);

        Assert.Equal(["scroll 0,-1.5"], probe.Log);
    }

    [Fact]
    public void PressedNodeDestroyed_ReleaseIsHarmless()
    {
        var f = new UiFixture();
        var (node, log) = ButtonTests.AddButton(f, "Gone", Vector2.Zero);

        f.Pointer(PointerPhase.Down, s_centre);
        f.Step();
        node.Destroy();
        // A frame runs between destruction and release, so the release meets a press whose node is
        // already gone. Neither an up nor a click may be logged for it.
        f.Step();
        f.Pointer(PointerPhase.Up, s_centre);
        f.Step();

        Assert.Equal(["down"], log);
        Assert.DoesNotContain(f.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void ReleasedWhileInactive_ButtonAndScrollViewDropTheirPress()
    {
        var f = new UiFixture();
        var view = f.AddImage("View", Vector2.Zero, new Vector2(600, 800));
        var scroll = view.AddComponent<ScrollView>();
        var content = view.CreateChild("Content");
        content.SizeDelta = new Vector2(600, 3000);
        scroll.Content = content;
        var (button, _) = ButtonTests.AddButton(f, "Button", Vector2.Zero, content);

        f.Pointer(PointerPhase.Down, s_centre);
        f.Step();
        Assert.True(button.GetComponent<Button>()!.IsPressed);
        f.Pointer(PointerPhase.Move, s_centre + new Vector2(0, 100));
        f.Step();
        Assert.True(scroll.IsDragging);
        // The view is switched off in the middle of a drag and the release is processed while it
        // is inactive, so the scroll view has to drop the drag without relying on that release.
        view.SetActive(false);
        f.Pointer(PointerPhase.Up, s_centre + new Vector2(0, 100));
        f.Step();
        view.SetActive(true);
        f.Step();

        Assert.False(scroll.IsDragging);

        // The drag above shifted the content, so it is reset to bring the button back under the
        // press point. This second round has no move, so the press stays with the button and tests
        // its own clean-up.
        content.AnchoredPosition = Vector2.Zero;
        f.Pointer(PointerPhase.Down, s_centre);
        f.Step();
        Assert.True(button.GetComponent<Button>()!.IsPressed);
        view.SetActive(false);
        f.Pointer(PointerPhase.Up, s_centre);
        f.Step();
        view.SetActive(true);
        f.Step();

        Assert.False(button.GetComponent<Button>()!.IsPressed);
        Assert.Equal(Chromavelle.Engine.Graphics.Color.White, button.GetComponent<Image>()!.StateTint);
    }

    private sealed class Probe : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerClickHandler
    {
        public List<string> Log { get; } = [];

        /// <summary>
        /// Number of drag events after which the probe lets go of the gesture. The default of -1
        /// counts down away from zero, so the probe keeps the drag.
        /// </summary>
        public int ReleaseAfter { get; set; } = -1;

        public void OnInitializePotentialDrag(PointerEventData eventData) => Log.Add("potential");

        public void OnBeginDrag(PointerEventData eventData) => Log.Add("begin");

        public void OnDrag(PointerEventData eventData)
        {
            Log.Add($"drag {eventData.Delta.X},{eventData.Delta.Y}");
            if (--ReleaseAfter == 0)
            {
                // Clearing PointerDrag gives up the gesture: no further drag or end-drag events
                // follow for it.
                eventData.PointerDrag = null;
            }
        }

        public void OnEndDrag(PointerEventData eventData) => Log.Add("end");

        public void OnScroll(PointerEventData eventData) => Log.Add($"scroll {eventData.ScrollDelta.X},{eventData.ScrollDelta.Y}");

        public void OnPointerClick(PointerEventData eventData) => Log.Add("click");
    }
}
