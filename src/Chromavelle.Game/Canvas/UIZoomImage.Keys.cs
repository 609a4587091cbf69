using System.Numerics;
using Chromavelle.Engine.Input;

namespace Chromavelle.Game.Canvas;

/// <summary>
/// Keyboard control on the desktop: + and - zoom about the zone's centre, PageUp and PageDown by a factor at the
/// pointer, 0 recentres, arrows pan.
/// </summary>
public sealed partial class UIZoomImage
{
    /// <summary>Scale change of one + or - press, like one wheel step.</summary>
    public float keyZoomStep = 1f;

    /// <summary>Arrow-key panning speed in screen pixels per second.</summary>
    public float keyPanSpeed = 900f;

    private void StepKeys()
    {
        if (_input is null)
        {
            return;
        }

        if (_input.GetKeyDown(Key.Plus))
        {
            ZoomAt(ZoneCentre(), keyZoomStep * zoomSpeed);
        }

        if (_input.GetKeyDown(Key.Minus))
        {
            ZoomAt(ZoneCentre(), -keyZoomStep * zoomSpeed);
        }

        if (_input.GetKeyDown(Key.PageUp))
        {
            ZoomBy(PointerOrZoneCentre(), ZOOM_STEP_FACTOR);
        }

        if (_input.GetKeyDown(Key.PageDown))
        {
            ZoomBy(PointerOrZoneCentre(), 1f / ZOOM_STEP_FACTOR);
        }

        if (_input.GetKeyDown(Key.D0))
        {
            RecenterImage();
            return;
        }

        var dir = Vector2.Zero;
        if (_input.GetKey(Key.Left))
        {
            dir.X += 1;
        }

        if (_input.GetKey(Key.Right))
        {
            dir.X -= 1;
        }

        if (_input.GetKey(Key.Up))
        {
            dir.Y -= 1;
        }

        if (_input.GetKey(Key.Down))
        {
            dir.Y += 1;
        }

        // Arrows move the view, so the picture moves the other way.
        if (dir != Vector2.Zero)
        {
            MoveClamped(ScreenToParentDelta(ZoneCentre(), dir * keyPanSpeed * Time.DeltaTime));
        }
    }

    // The pointer when it is over the picture's zone, else the zone's centre.
    private Vector2 PointerOrZoneCentre()
    {
        var zone = touchZone ?? Node.Parent ?? Node;
        var pointer = _input!.MousePosition;
        return zone.GetScreenRect().Contains(pointer) ? pointer : ZoneCentre();
    }

    private Vector2 ZoneCentre()
    {
        var zone = touchZone ?? Node.Parent ?? Node;
        var rect = zone.GetScreenRect();
        return rect.Center;
    }
}
