/*
 * Turns the frame's raw pointer and wheel events into handler calls on nodes. BeforeUpdate runs
 * DispatchInput right after layout, so hits are tested against fresh rectangles. Each finger keeps
 * one PointerEventData across frames, which carries the press from PointerDown through PointerMove
 * to PointerUp. Raycast finds the graphic under the point, FindHandler climbs from it to the node
 * that can take the event, and Execute calls the handlers there.
 */
using System.Numerics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

public sealed partial class UiSystem
{
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    /// <summary>
    /// Shared by all wheel events and overwritten by each, so a handler that keeps it will see
    /// later values.
    /// </summary>
    private readonly PointerEventData _wheel = new();

    /// <summary>The state of a finger as handlers saw it last, or null if it never touched.</summary>
    public PointerEventData? GetPointer(int fingerId) => _pointers.GetValueOrDefault(fingerId);

    /// <summary>Whether a pressed finger is currently over (or pressing) any element.</summary>
    public bool IsPointerOverElement(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>
    /// Returns the nearest node, from the start upwards, with an active and enabled component of
    /// type T. This is how a hit on a label reaches the button around it.
    /// </summary>
    internal static Node? FindHandler<T>(Node? start)
        where T : class
    {
        for (var n = start; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return n;
                }
            }
        }

        return null;
    }

    private void DispatchInput(GameRuntime runtime)
    {
        var pointers = runtime.Input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            var e = pointers[i];
            switch (e.Phase)
            {
                case PointerPhase.Down:
                    PointerDown(e.FingerId, e.Position, runtime.Time.Time);
                    break;
                case PointerPhase.Move:
                    PointerMove(e.FingerId, e.Position);
                    break;
                case PointerPhase.Up:
                    PointerUp(e.FingerId, e.Position);
                    break;
            }
        }

        var wheels = runtime.Input.Wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            _wheel.FingerId = 0;
            _wheel.Position = w.Position;
            _wheel.ScrollDelta = new Vector2(0, w.Delta);
            _wheel.Hit = Raycast(w.Position);
            Execute<IScrollHandler>(FindHandler<IScrollHandler>(_wheel.Hit?.Node), _wheel, static (h, d) => h.OnScroll(d));
        }
    }

    /// <summary>
    /// Entries outlive the press, so a later touch with the same finger id reuses the same object.
    /// </summary>
    private PointerEventData Pointer(int fingerId)
    {
        if (!_pointers.TryGetValue(fingerId, out var data))
        {
            data = new PointerEventData { FingerId = fingerId };
            _pointers[fingerId] = data;
        }

        return data;
    }

    private void PointerDown(int fingerId, Vector2 position, double time)
    {
        var data = Pointer(fingerId);
        if (data.IsPressed)
        {
            // A down without its up (focus lost mid-press): finish the old press first.
            PointerUp(fingerId, data.Position);
        }

        // These resets must follow the PointerUp above, which still reads the old press, drag and
        // click state.
        data.Delta = Vector2.Zero;
        data.Position = position;
        data.PressPosition = position;
        data.PressTime = time;
        data.IsPressed = true;
        data.Dragging = false;
        data.EligibleForClick = true;
        data.ScrollDelta = Vector2.Zero;
        var hit = Raycast(position);
        data.Hit = hit;
        var hitNode = hit?.Node;

        var press = Execute<IPointerDownHandler>(FindHandler<IPointerDownHandler>(hitNode), data, static (h, d) => h.OnPointerDown(d));
        // With no down handler on the way up, the nearest click handler becomes the press target,
        // so elements that only handle clicks still work.
        data.PointerPress = press ?? FindHandler<IPointerClickHandler>(hitNode);
        // Chosen once at the press: the drag stays with this node even when the finger leaves it.
        data.PointerDrag = FindHandler<IDragHandler>(hitNode);
        Execute<IInitializePotentialDragHandler>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void PointerMove(int fingerId, Vector2 position)
    {
        var data = Pointer(fingerId);
        // Taken before Position is overwritten, since it is the step from the last known position.
        data.Delta = position - data.Position;
        data.Position = position;
        if (!data.IsPressed || data.PointerDrag is null)
        {
            return;
        }

        // Measured from the press point, not the last move, so slow movement adds up. With a
        // threshold of 10, moves of 4 pixels in one direction reach 4, 8 and 12, and the third
        // begins the drag and also sends the first OnDrag.
        if (!data.Dragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
        {
            Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
        }

        if (!data.Dragging)
        {
            return;
        }

        // A drag taken by another element (a scroll view around a button) cancels the press.
        if (data.PointerPress is { } press && press != data.PointerDrag)
        {
            Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
            data.EligibleForClick = false;
            // Cleared so that PointerUp does not send OnPointerUp a second time. When one node
            // holds both press and drag, this block is skipped and the press stays alive.
            data.PointerPress = null;
        }

        Execute<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    private void PointerUp(int fingerId, Vector2 position)
    {
        var data = Pointer(fingerId);
        data.Delta = position - data.Position;
        data.Position = position;
        if (!data.IsPressed)
        {
            return;
        }

        // Cleared before any handler runs, so handlers already see the finger as released. They
        // are called in the order up, click, end drag.
        data.IsPressed = false;
        var hit = Raycast(position);
        data.Hit = hit;
        var press = data.PointerPress;
        Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
        var clickTarget = FindHandler<IPointerClickHandler>(hit?.Node);
        // A click needs press and release to resolve to the same node; the release may hit a
        // different graphic inside it. The target is looked up after OnPointerUp, so a handler
        // disabled there no longer counts.
        if (press is not null && press == clickTarget && data.EligibleForClick)
        {
            Execute<IPointerClickHandler>(press, data, static (h, d) => h.OnPointerClick(d));
        }

        if (data.Dragging && data.PointerDrag is { } drag)
        {
            Execute<IEndDragHandler>(drag, data, static (h, d) => h.OnEndDrag(d));
        }

        // Hit and the positions are kept, so GetPointer still reports where the finger was last
        // seen.
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.PointerDrag = null;
    }

    // Calls every enabled handler of the node; returns the node when at least one took the event.
    private Node? Execute<T>(Node? node, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        if (node is null || node.IsDestroyed)
        {
            return null;
        }

        bool handled = false;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                // Set before the call, so a handler that throws still counts as having taken the
                // event and can become the press target.
                handled = true;
                try
                {
                    call(handler, data);
                }
                catch (Exception ex)
                {
                    // Caught per handler, so one failure stops neither the node's other handlers
                    // nor the rest of the frame's input.
                    _runtime?.Log.Error($"{components[i].GetType().Name} on '{node.Path}' failed handling {typeof(T).Name}: {ex}");
                }
            }
        }

        return handled ? node : null;
    }
}
