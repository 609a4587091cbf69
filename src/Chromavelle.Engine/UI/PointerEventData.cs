using System.Numerics;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

/// <summary>The state of one finger (the mouse is finger 0) as handlers see it; one instance per finger, reused.</summary>
public sealed class PointerEventData
{
    public int FingerId { get; internal set; }

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous sample of this finger.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement; y is positive when scrolling up.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>True once the finger moved past the drag threshold and a drag handler took it.</summary>
    public bool Dragging { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>The graphic under the pointer when the event was raised.</summary>
    public Graphic? Hit { get; internal set; }

    /// <summary>The node that got the pointer-down (or would get the click).</summary>
    public Node? PointerPress { get; internal set; }

    /// <summary>The node receiving drag events; a drag handler sets it to null to give up the rest of the gesture.</summary>
    public Node? PointerDrag { get; set; }

    /// <summary>Whether a release now would still count as a click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Time of the press, in loop seconds.</summary>
    public double PressTime { get; internal set; }
}
