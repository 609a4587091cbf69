using System.Numerics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Canvas;

/// <summary>
/// The zoomable, pannable picture canvas. It sits on the picture node and changes only that node's local position
/// and scale (the label layer follows the position, never the scale). Touches become one-finger pans and
/// two-finger pinches, the wheel zooms at the pointer, clicks go to the screen controller, and two timed
/// animations (recenter, zoom to a point) run on request.
/// </summary>
public sealed partial class UIZoomImage : Component, IScrollHandler, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Extra downward offset of the resting position, in canvas units.</summary>
    public const int OFFSET_FROM_BUTTON_CONTROL = 65;

    /// <summary>How far, in canvas units, the picture may be pulled past the zone's edge.</summary>
    public const int DRAG_PADDING = 300;

    /// <summary>Quiet frames after which a pinch counts as finished.</summary>
    public const int TOTAL_FRAME_DELAY = 3;

    /// <summary>Resting vertical position of the picture; computed from zero each time a canvas starts.</summary>
    public static int OFFSET_POSITION_Y;

    /// <summary>Reference scale; the largest scale is <see cref="maxZoom"/> times this.</summary>
    public Vector2 initialScale = Vector2.One;

    /// <summary>Resting scale and the smallest allowed scale.</summary>
    public float defaultInitScale = 0.5f;

    /// <summary>Scale change per unit of wheel movement.</summary>
    public float zoomSpeed = 0.1f;

    public float maxZoom = 8f;

    /// <summary>Seconds; must be positive.</summary>
    public float recenterDuration = 0.3f;

    /// <summary>Seconds; must be positive.</summary>
    public float zoomDuration = 0.4f;

    /// <summary>Area in which new touches are accepted; its size bounds panning.</summary>
    public Node? touchZone;

    /// <summary>The number-label layer, which follows the picture's position.</summary>
    public Node? textLayer;

    public IGameController? gameController;

    public int imageWidth = 2048;
    public int imageHeight = 2048;
    public bool enableTouchListener = true;
    public bool startDrag;
    public bool startZoom;
    public bool requestCenterImage;
    public Vector2 startPosition;
    public float targetScale = 1f;
    public Vector2 targetPosition;
    public bool requestZoomToPosition;
    public Touch touch0;
    public Touch touch1;
    public List<TouchInfo> listActiveTouch = [];
    public float stepMoveX;
    public float stepMoveY;
    public float stepScale;
    public Action? recenterFinishedCallback;
    public int frameDelayProgress;

    // Reused every frame so the gesture step does not allocate.
    private List<TouchInfo> _nextActive = [];
    private readonly List<Touch> _known = [];
    private readonly List<Touch> _firstSeen = [];

    // Loop time of the last significant pinch step: a finger pressed before it was part of a gesture, not a tap.
    private double _lastPinchTime = double.NegativeInfinity;

    private InputSystem? _input;

    // Two clicks this close in time and place are a double-click; desktops use about these limits.
    private const double DoubleClickSeconds = 0.4;
    private const float DoubleClickDistance = 6f;
    private double _lastClickTime = double.NegativeInfinity;
    private Vector2 _lastClickPosition;
    private int _lastClickTarget;

    // The finger that drives the current pan.
    private int _panFingerId = -1;

    // The recenter ends after the steps it planned, whatever the values on the way.
    private int _recenterStepsLeft;

    private Vector2 Position
    {
        get => Node.LocalPosition;
        set => Node.LocalPosition = value;
    }

    private Vector2 Scale
    {
        get => Node.LocalScale;
        set => Node.LocalScale = value;
    }

    private Vector2 RestingScale => new(defaultInitScale, defaultInitScale);

    public void ResetPosition()
    {
        Runtime.Log.Info("DEFAULT INIT SCALE : " + defaultInitScale);
        Position = new Vector2(0, OFFSET_POSITION_Y);
        Scale = RestingScale;
    }

    public void ResetToInitialScale()
    {
        Scale = RestingScale;
        Position = new Vector2(0, OFFSET_POSITION_Y);
    }

    public void EnableTouchListener() => enableTouchListener = true;

    public void DisableTouchListener() => enableTouchListener = false;

    /// <summary>Starts the recenter animation; a stored finish callback stays stored.</summary>
    public void RecenterImage()
    {
        int n = FrameCount(recenterDuration);
        var p = Position;
        stepMoveX = p.X / n;
        stepMoveY = (p.Y - OFFSET_POSITION_Y) / n;
        stepScale = (Scale.X - defaultInitScale) / n;
        _recenterStepsLeft = n;
        requestCenterImage = true;
    }

    /// <summary>Starts the recenter animation and runs <paramref name="callback"/> once when it completes.</summary>
    public void RecenterImage(Action? callback)
    {
        recenterFinishedCallback = callback;
        RecenterImage();
    }

    /// <summary>Glides picture point <paramref name="position"/> (picture-local, scale 1) to the centre at <paramref name="scale"/>; never zooms out.</summary>
    public void ZoomToPosition(Vector2 position, float scale)
    {
        float current = Scale.X;
        targetScale = Math.Max(scale, current);
        targetPosition = -position * targetScale;
        int n = FrameCount(zoomDuration);
        var p = Position;
        stepMoveX = (targetPosition.X - p.X) / n;
        stepMoveY = (targetPosition.Y - p.Y) / n;
        stepScale = scale > current ? (targetScale - current) / n : 0;
        requestZoomToPosition = true;
    }

    /// <summary>Pulls the picture back so that it does not leave the zone.</summary>
    public void ValidateImagePosition()
    {
        var zone = ZoneSize;
        float s = Scale.X;
        float w = Math.Abs((zone.X - (s * imageWidth)) / 2);
        float h = Math.Abs((zone.Y - (s * imageHeight)) / 2);
        var p = Position;
        var clamped = new Vector2(Math.Clamp(p.X, -w, w), Math.Clamp(p.Y, -h, h));
        if (clamped != p)
        {
            Position = clamped;
            MoveTextLayer();
        }
    }

    /// <summary>At least the resting scale, at most <see cref="maxZoom"/> × <see cref="initialScale"/>; the upper bound wins.</summary>
    public Vector2 ClampDesiredScale(Vector2 desired)
    {
        var atLeast = Vector2.Max(desired, RestingScale);
        return Vector2.Min(atLeast, maxZoom * initialScale);
    }

    public void OnScroll(PointerEventData eventData)
    {
        // Ctrl+wheel, which is also how a touchpad pinch arrives, zooms by a factor per notch.
        if (_input?.IsControlHeld == true)
        {
            ZoomBy(eventData.Position, MathF.Pow(ZOOM_STEP_FACTOR, eventData.ScrollDelta.Y));
            return;
        }

        ZoomAt(eventData.Position, eventData.ScrollDelta.Y * zoomSpeed);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // A press that turned into a pan or took part in a pinch is a gesture, not a tap.
        if (eventData.Dragging || eventData.PressTime <= _lastPinchTime)
        {
            return;
        }

        // The second click of a double-click is a zoom, not a second tap.
        double now = Time.Time;
        int target = clickTarget?.Invoke(eventData.Position) ?? 0;
        if (now - _lastClickTime <= DoubleClickSeconds && Vector2.Distance(eventData.Position, _lastClickPosition) <= DoubleClickDistance
            && target == _lastClickTarget)
        {
            _lastClickTime = double.NegativeInfinity;
            ToggleCloseLook(eventData.Position);
            return;
        }

        _lastClickTime = now;
        _lastClickPosition = eventData.Position;
        _lastClickTarget = target;
        gameController?.OnClicked(eventData.Position);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }

    // Taking the drag marks a moved press as dragging, which keeps it from counting as a click.
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    protected override void Start()
    {
        enableTouchListener = true;
        imageWidth = 2048;
        imageHeight = 2048;
        var screen = Runtime.Services.Screen;
        int reference = 1080;
        if (Util.IsTablet(screen))
        {
            reference = 1536;
            defaultInitScale = 0.6f;
            deviceInitScale = 0.6f;
        }

        // The top inset, the same padding the coloring screen adds to its top bar (y-up: the safe area's y is the bottom one).
        int inset = screen.Width > 0 ? (int)(reference * screen.SafeArea.TopInset(screen.Height) / screen.Width) : 0;
        OFFSET_POSITION_Y = ((0 - inset) / 2) - OFFSET_FROM_BUTTON_CONTROL;
        _input = Runtime.GetSystem<InputSystem>();
    }

    protected override void Update()
    {
        if (requestCenterImage)
        {
            StepRecenter();
        }
        else if (requestZoomToPosition)
        {
            StepZoomToPosition();
        }
        else if (enableTouchListener)
        {
            StepGestures();
            StepKeys();
        }
    }

    private Vector2 ZoneSize => touchZone?.Size ?? new Vector2(imageWidth, imageHeight);

    private int FrameCount(float duration) => Engine.Animation.Tween.FrameCount(Time.MotionSeconds(duration), Time.DeltaTime);

    private void MoveTextLayer()
    {
        if (textLayer is not null)
        {
            textLayer.LocalPosition = Position;
        }
    }

    private void NotifyZoomChanged() => gameController?.OnZoomChanged(Scale.X);

    /// <summary>Additive zoom about a screen point, keeping the picture point under it in place.</summary>
    private void ZoomAt(Vector2 screenPoint, float step)
    {
        // A recenter owns the scale until it is done: a zoom in between would leave it nothing to end on.
        if (!enableTouchListener || requestCenterImage)
        {
            return;
        }

        requestZoomToPosition = false;
        var before = Scale;
        var c = ClampDesiredScale(before + new Vector2(step, step));
        if (!Node.ScreenToLocal(screenPoint, out var local))
        {
            return;
        }

        Scale = c;
        Position -= (c.X - before.X) * local;
        MoveTextLayer();
        NotifyZoomChanged();
    }

    private void StepRecenter()
    {
        var p = Position;
        var s = Scale;
        float x = p.X - stepMoveX;
        if ((stepMoveX > 0 && x < 0) || (stepMoveX < 0 && x > 0))
        {
            x = 0;
        }

        float y = p.Y - stepMoveY;
        if ((stepMoveY > 0 && y < OFFSET_POSITION_Y) || (stepMoveY < 0 && y > OFFSET_POSITION_Y))
        {
            y = OFFSET_POSITION_Y;
        }

        var scale = (s.X - stepScale < defaultInitScale || s.Y - stepScale < defaultInitScale)
            ? RestingScale
            : new Vector2(s.X - stepScale, s.Y - stepScale);
        bool last = --_recenterStepsLeft <= 0;
        if (last)
        {
            (x, y, scale) = (0, OFFSET_POSITION_Y, RestingScale);
        }

        Position = new Vector2(x, y);
        Scale = scale;
        MoveTextLayer();
        NotifyZoomChanged();
        if (last || (x == 0 && scale.X == defaultInitScale && y == OFFSET_POSITION_Y))
        {
            requestCenterImage = false;
            if (recenterFinishedCallback is { } callback)
            {
                callback();
                recenterFinishedCallback = null;
            }
        }
    }

    private void StepZoomToPosition()
    {
        var p = Position;
        var s = Scale;
        float x = p.X + stepMoveX;
        if ((stepMoveX < 0 && x < targetPosition.X) || (stepMoveX > 0 && x > targetPosition.X))
        {
            x = targetPosition.X;
        }

        float y = p.Y + stepMoveY;
        if ((stepMoveY < 0 && y < targetPosition.Y) || (stepMoveY > 0 && y > targetPosition.Y))
        {
            y = targetPosition.Y;
        }

        float next = s.X + stepScale;
        bool passes = (stepScale < 0 && next < targetScale) || (stepScale > 0 && next > targetScale);
        Scale = passes ? new Vector2(targetScale, targetScale) : new Vector2(next, s.Y + stepScale);
        Position = new Vector2(x, y);
        MoveTextLayer();
        NotifyZoomChanged();
        if (Scale.X == targetScale && x == targetPosition.X && y == targetPosition.Y)
        {
            requestZoomToPosition = false;
        }
    }
}
