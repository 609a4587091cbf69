using System.Numerics;
using Chromavelle.Engine.Input;

namespace Chromavelle.Desktop.Input;

/// <summary>
/// The host's pointer state from one poll to the next: the mouse as finger 0 and touch points as further fingers.
/// While touch points exist the mouse is left out, since the platform also reports the first touch as the mouse.
/// </summary>
internal sealed class PointerMapping
{
    private readonly List<TouchPoint> _previous = [];
    private bool _mouseDown;
    private Vector2 _lastPosition;

    public bool MouseDown => _mouseDown;

    /// <summary>
    /// One poll: the mouse (window pixels, origin top-left) with its left button, and the touch points. Appends the
    /// pointer events to <paramref name="events"/>, positions flipped to the bottom-left origin.
    /// </summary>
    public void Update(Vector2 mouse, bool pressed, bool down, bool released, IReadOnlyList<TouchPoint> touches, int screenHeight, List<RawPointerEvent> events)
    {
        var position = new Vector2(mouse.X, screenHeight - mouse.Y);
        if (touches.Count > 0 || _previous.Count > 0)
        {
            // A press of the real mouse that a touch interrupts ends where the mouse was, before the touch begins.
            if (_mouseDown)
            {
                _mouseDown = false;
                events.Add(new RawPointerEvent(0, _lastPosition, PointerPhase.Up));
            }

            TouchMapping.Map(_previous, touches, screenHeight, events);
            _previous.Clear();
            for (int i = 0; i < touches.Count; i++)
            {
                _previous.Add(touches[i]);
            }

            _lastPosition = position;
            return;
        }

        if (pressed)
        {
            _mouseDown = true;
            events.Add(new RawPointerEvent(0, position, PointerPhase.Down));
        }
        else if (_mouseDown && position != _lastPosition)
        {
            events.Add(new RawPointerEvent(0, position, PointerPhase.Move));
        }

        // A release outside the window may never be reported as such; a button that is up ends the touch anyway.
        if (_mouseDown && (released || !down))
        {
            _mouseDown = false;
            events.Add(new RawPointerEvent(0, position, PointerPhase.Up));
        }

        _lastPosition = position;
    }
}
