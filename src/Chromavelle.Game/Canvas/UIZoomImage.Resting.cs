using System.Numerics;

namespace Chromavelle.Game.Canvas;

/// <summary>
/// The resting scale as the window's layout makes it, and the desktop's proportional zoom: steps of a factor at a
/// screen point, and the double-click between fit and a close look.
/// </summary>
public sealed partial class UIZoomImage
{
    /// <summary>Factor of one Ctrl+wheel notch, PageUp or PageDown press.</summary>
    public const float ZOOM_STEP_FACTOR = 1.25f;

    /// <summary>Zoom, as a multiple of the resting scale, that a double-click brings a point to.</summary>
    public const float DOUBLE_CLICK_ZOOM = 3f;

    /// <summary>The resting scale the device calls for (0.5, 0.6 on tablets); a layout may go below it to fit.</summary>
    public float deviceInitScale = 0.5f;

    /// <summary>
    /// What a click at a screen point lands on (the screen's region code, say); both clicks of a double-click must
    /// land on the same one, so quick taps on neighbouring regions stay taps. Absent: any two clicks may pair.
    /// </summary>
    public Func<Vector2, int>? clickTarget;

    /// <summary>The scale as a multiple of the resting scale: 1 at rest.</summary>
    public float Zoom => defaultInitScale > 0 ? Scale.X / defaultInitScale : 1f;

    /// <summary>The picture point (picture-local at scale 1, from its centre) that lies where the resting view centres it.</summary>
    public Vector2 ViewCentre
    {
        get
        {
            float s = Scale.X;
            return s > 0 ? -(Position - new Vector2(0, OFFSET_POSITION_Y)) / s : Vector2.Zero;
        }
    }

    /// <summary>
    /// Changes the resting scale, keeping the zoom (as a multiple of it) and the picture point at the view's centre,
    /// so a window resized mid-picture shows the same part of it, as large relative to the new fit.
    /// </summary>
    public void SetRestingScale(float scale)
    {
        if (scale <= 0 || scale == defaultInitScale)
        {
            return;
        }

        float zoom = Zoom;
        var centre = ViewCentre;
        defaultInitScale = scale;

        // An animation under way plans its steps for the old scale; it ends where it was going.
        if (requestCenterImage)
        {
            requestCenterImage = false;
            zoom = 1f;
            centre = Vector2.Zero;
            if (recenterFinishedCallback is { } callback)
            {
                recenterFinishedCallback = null;
                callback();
            }
        }

        requestZoomToPosition = false;
        float s = Math.Min(zoom * scale, maxZoom * initialScale.X);
        s = Math.Max(s, scale);
        Scale = new Vector2(s, s);
        Position = new Vector2(0, OFFSET_POSITION_Y) - (centre * s);
        MoveTextLayer();
        NotifyZoomChanged();
    }

    /// <summary>Zooms by <paramref name="factor"/> about a screen point, keeping the picture point under it in place.</summary>
    public void ZoomBy(Vector2 screenPoint, float factor)
    {
        if (factor > 0)
        {
            ZoomAt(screenPoint, Scale.X * (factor - 1f));
        }
    }

    /// <summary>The last click no longer counts as the first half of a double-click.</summary>
    public void ForgetClick() => _lastClickTime = double.NegativeInfinity;

    /// <summary>A double-click: in to <see cref="DOUBLE_CLICK_ZOOM"/> × the fit about the point, or back to the fit when zoomed.</summary>
    public void ToggleCloseLook(Vector2 screenPoint)
    {
        if (!enableTouchListener || requestCenterImage)
        {
            return;
        }

        if (Zoom > 1.05f)
        {
            RecenterImage();
        }
        else
        {
            ZoomAt(screenPoint, (DOUBLE_CLICK_ZOOM * defaultInitScale) - Scale.X);
        }
    }
}
