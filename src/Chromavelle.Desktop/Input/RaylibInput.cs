/*
 * Reads raylib's input state on each Poll and queues what it finds as engine events in a fixed
 * order: pointers, wheel, keys, typed characters, dropped files. Pointer state that must survive
 * between polls lives in the PointerMapping, while the two lists are scratch space, cleared and
 * refilled each time.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Chromavelle.Engine.Input;
using Raylib_cs;

namespace Chromavelle.Desktop.Input;

/// <summary>
/// Turns raylib's mouse, touch, wheel, keyboard and dropped-file state into the engine's raw events. The mouse is finger 0,
/// touch points are fingers 1, 2, …; positions are flipped to the bottom-left origin.
/// </summary>
internal sealed class RaylibInput
{
    private readonly PointerMapping _pointers = new();
    private readonly List<TouchPoint> _touches = [];
    private readonly List<RawPointerEvent> _events = [];

    public void Poll(InputQueue queue, int screenHeight)
    {
        var m = Raylib.GetMousePosition();
        // Used for the wheel event only, because PointerMapping.Update flips the raw mouse
        // position itself and would undo a flip made here. With a height of 720, y = 100 becomes
        // 620.
        var position = new Vector2(m.X, screenHeight - m.Y);

        _touches.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            _touches.Add(new TouchPoint(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
        }

        _events.Clear();
        _pointers.Update(
            m,
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left),
            _touches,
            screenHeight,
            _events);
        foreach (var e in _events)
        {
            queue.Enqueue(e);
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            queue.Enqueue(new RawWheelEvent(position, wheel));
        }

        foreach (var (key, raylibKey) in KeyMap.Pairs)
        {
            // raylib reports a press or release only in the frame where the key changes, so a held
            // key queues one down event.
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

        if (Raylib.IsFileDropped())
        {
            EnqueueDroppedFiles(queue);
        }
    }

    private static unsafe void EnqueueDroppedFiles(InputQueue queue)
    {
        var list = Raylib.LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < list.Count; i++)
            {
                // Each path is copied from raylib's native memory into a managed string before the
                // finally block frees the list; null pointers and empty paths are skipped.
                if (Marshal.PtrToStringUTF8((nint)list.Paths[i]) is { Length: > 0 } path)
                {
                    queue.Enqueue(new RawFileDropEvent(path));
                }
            }
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }
}
