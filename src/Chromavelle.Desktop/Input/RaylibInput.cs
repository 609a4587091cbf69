using System.Numerics;
using Chromavelle.Engine.Input;
using Raylib_cs;

namespace Chromavelle.Desktop.Input;

/// <summary>
/// Turns raylib's mouse, wheel and keyboard state into the engine's raw events. The mouse is finger 0;
/// positions are flipped to the bottom-left origin.
/// </summary>
internal sealed class RaylibInput
{
    private bool _mouseDown;
    private Vector2 _lastPosition;

    public void Poll(InputQueue queue, int screenHeight)
    {
        var m = Raylib.GetMousePosition();
        var position = new Vector2(m.X, screenHeight - m.Y);

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _mouseDown = true;
            queue.Enqueue(new RawPointerEvent(0, position, PointerPhase.Down));
        }
        else if (_mouseDown && position != _lastPosition)
        {
            queue.Enqueue(new RawPointerEvent(0, position, PointerPhase.Move));
        }

        // A release outside the window may never be reported as such; a button that is up ends the touch anyway.
        if (_mouseDown && (Raylib.IsMouseButtonReleased(MouseButton.Left) || !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            _mouseDown = false;
            queue.Enqueue(new RawPointerEvent(0, position, PointerPhase.Up));
        }

        _lastPosition = position;

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            queue.Enqueue(new RawWheelEvent(position, wheel));
        }

        foreach (var (key, raylibKey) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyPressed(raylibKey))
            {
                queue.Enqueue(new RawKeyEvent(key, true));
            }
            else if (Raylib.IsKeyReleased(raylibKey))
            {
                queue.Enqueue(new RawKeyEvent(key, false));
            }
        }

        // Characters as the keyboard layout made them, for text fields; raylib queues them between frames.
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            queue.Enqueue(new RawTextEvent(c));
        }
    }
}
