using System.Numerics;
using Chromavelle.Engine.Input;

namespace Chromavelle.Game.Canvas;

/// <summary>Touch bookkeeping, one-finger pan and two-finger pinch.</summary>
public sealed partial class UIZoomImage
{
    /// <summary>The number of touches down now that began inside the touch zone.</summary>
    public int GetTouchCount()
    {
        int n = 0;
        foreach (var info in listActiveTouch)
        {
            if (info.accepted)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Brings <see cref="listActiveTouch"/> up to date with this frame's touches. Fingers that have been down
    /// longest drive the gestures; a finger that began outside the zone never takes part.
    /// </summary>
    public void ValidateTouches(IReadOnlyList<Touch> touches)
    {
        var next = _nextActive;
        next.Clear();
        _known.Clear();
        _firstSeen.Clear();
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];

            // A press may reuse the id of a finger lifted the frame before; it is a new touch all the same.
            var info = touch.Phase == TouchPhase.Began ? null : FindTouchInfo(touch.FingerId);
            if (info is null)
            {
                info = new TouchInfo
                {
                    touchID = touch.FingerId,
                    startPosition = touch.Position,
                    accepted = touchZone is null || touchZone.ContainsScreenPoint(touch.Position),
                };
                next.Add(info);
                if (info.accepted)
                {
                    _firstSeen.Add(touch);
                }
            }
            else if (info.accepted)
            {
                _known.Add(touch);
            }
        }

        foreach (var info in listActiveTouch)
        {
            if (IsTouchActived(touches, info.touchID))
            {
                next.Add(info);
            }
        }

        _known.AddRange(_firstSeen);
        if (_known.Count >= 1)
        {
            touch0 = _known[0];
        }

        if (_known.Count >= 2)
        {
            touch1 = _known[1];
        }

        _nextActive = listActiveTouch;
        listActiveTouch = next;
    }

    /// <summary>Whether the finger is still the one this bookkeeping knows (down, and not pressed anew this frame).</summary>
    private static bool IsTouchActived(IReadOnlyList<Touch> touches, int fingerId)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == fingerId)
            {
                return touches[i].Phase != TouchPhase.Began;
            }
        }

        return false;
    }

    private TouchInfo? FindTouchInfo(int fingerId)
    {
        foreach (var info in listActiveTouch)
        {
            if (info.touchID == fingerId)
            {
                return info;
            }
        }

        return null;
    }

    private void StepGestures()
    {
        if (_input is null)
        {
            return;
        }

        ValidateTouches(_input.Touches);
        int n = GetTouchCount();
        if (n == 1)
        {
            Pan();
        }
        else if (n == 2)
        {
            Pinch();
            return;
        }
        else if (startDrag)
        {
            startDrag = false;
            gameController?.OnEndDrag(Scale.X);
        }

        if (startZoom)
        {
            startZoom = false;
            NotifyZoomChanged();
        }
    }

    private void Pan()
    {
        // The panning finger went away between two frames and another press took over: that pan is over, and the
        // new one starts where the new finger is, not where the old one was last seen.
        if (startDrag && (touch0.Phase == TouchPhase.Began || touch0.FingerId != _panFingerId))
        {
            startDrag = false;
            gameController?.OnEndDrag(Scale.X);
        }

        if (!startDrag)
        {
            startDrag = true;
            _panFingerId = touch0.FingerId;
        }
        else
        {
            MoveClamped(ScreenToParentDelta(startPosition, touch0.Position - startPosition));
        }

        startPosition = touch0.Position;
    }

    /// <summary>
    /// A screen movement starting at <paramref name="from"/> in the parent's units, which are the position's: they
    /// match screen pixels only when the canvas is drawn at its reference width.
    /// </summary>
    private Vector2 ScreenToParentDelta(Vector2 from, Vector2 d)
    {
        if (Node.Parent is { } parent && parent.ScreenToLocal(from, out var a) && parent.ScreenToLocal(from + d, out var b))
        {
            return b - a;
        }

        return d;
    }

    /// <summary>
    /// Moves by <paramref name="d"/> (in the parent's units) within the pan limits. A move toward a
    /// limit the picture already lies beyond puts it at the limit; a move away from it is applied unchanged.
    /// </summary>
    private void MoveClamped(Vector2 d)
    {
        var zone = ZoneSize;
        float s = Scale.X;
        float lx = Math.Abs((zone.X - (s * imageWidth)) / 2) + DRAG_PADDING;
        float ly = Math.Abs((zone.Y - (s * imageHeight)) / 2) + DRAG_PADDING;
        var p = Position + d;
        float x = d.X > 0 && p.X > lx ? lx : p.X;
        if (d.X < 0 && x < -lx)
        {
            x = -lx;
        }

        float y = d.Y > 0 && p.Y > ly ? ly : p.Y;
        if (d.Y < 0 && y < -ly)
        {
            y = -ly;
        }

        Position = new Vector2(x, y);
        MoveTextLayer();
    }

    private void Pinch()
    {
        startDrag = false;
        var p0 = touch0.Position;
        var p1 = touch1.Position;
        var q0 = p0 - touch0.DeltaPosition;
        var q1 = p1 - touch1.DeltaPosition;
        var m = (p1 + p0) / 2;
        float spread = Vector2.Distance(p0, p1) - Vector2.Distance(q0, q1);
        float delta = spread * 0.001f;

        // Significant when the finger distance changed by more than 10 pixels; tested on the pixels themselves
        // so that exactly 10 does not pass through float rounding of the scaled value.
        if (Math.Abs(spread) > 10f)
        {
            _lastPinchTime = Time.Time;
            if (!startZoom)
            {
                startZoom = true;
                gameController?.OnStartZoom();
            }

            frameDelayProgress = 0;
            var scale = Scale;
            var c = ClampDesiredScale(scale + (scale * delta));
            if (delta > 0 && c.X <= scale.X)
            {
                return;
            }

            float k = c.X - scale.X;
            if (!Node.ScreenToLocal(m, out var local))
            {
                return;
            }

            Scale = c;
            Position -= k * local;
            MoveTextLayer();
        }
        else if (startZoom)
        {
            frameDelayProgress = (frameDelayProgress + 1) % TOTAL_FRAME_DELAY;
            if (frameDelayProgress == 0)
            {
                startZoom = false;
                NotifyZoomChanged();
            }
        }
    }
}
