using System.Numerics;
using Chromavelle.Engine.Input;

namespace Chromavelle.Desktop.Input;

/// <summary>
/// Turns the touch points of two successive polls into pointer events. Touch points become fingers 1, 2, … (raylib's
/// id plus one) so that they never clash with the mouse, which is finger 0.
/// </summary>
internal static class TouchMapping
{
    /// <summary>The finger of a touch point id; negative ids are kept as they are, which also keeps them off 0.</summary>
    public static int FingerId(int touchPointId) => touchPointId >= 0 ? touchPointId + 1 : touchPointId;

    /// <summary>
    /// Appends to <paramref name="events"/> what happened between <paramref name="previous"/> and
    /// <paramref name="current"/>: an up for every point gone (at its last position), then a down for every new
    /// point and a move for every point that moved, in the order of <paramref name="current"/>. Positions are
    /// flipped to the bottom-left origin of a screen <paramref name="screenHeight"/> pixels high.
    /// </summary>
    public static void Map(IReadOnlyList<TouchPoint> previous, IReadOnlyList<TouchPoint> current, int screenHeight, List<RawPointerEvent> events)
    {
        for (int i = 0; i < previous.Count; i++)
        {
            var p = previous[i];
            if (IndexOf(current, p.Id) < 0)
            {
                events.Add(new RawPointerEvent(FingerId(p.Id), Flip(p.Position, screenHeight), PointerPhase.Up));
            }
        }

        for (int i = 0; i < current.Count; i++)
        {
            var c = current[i];
            int before = IndexOf(previous, c.Id);
            if (before < 0)
            {
                events.Add(new RawPointerEvent(FingerId(c.Id), Flip(c.Position, screenHeight), PointerPhase.Down));
            }
            else if (previous[before].Position != c.Position)
            {
                events.Add(new RawPointerEvent(FingerId(c.Id), Flip(c.Position, screenHeight), PointerPhase.Move));
            }
        }
    }

    private static Vector2 Flip(Vector2 p, int screenHeight) => new(p.X, screenHeight - p.Y);

    private static int IndexOf(IReadOnlyList<TouchPoint> points, int id)
    {
        for (int i = 0; i < points.Count; i++)
        {
            if (points[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }
}
