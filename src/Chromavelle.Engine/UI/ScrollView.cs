using System.Numerics;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

/// <summary>
/// Moves a content node inside a viewport by dragging and the wheel, with inertia after release and elastic
/// edges that spring back. The viewport clips the content.
/// </summary>
public sealed class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Node? _content;
    private Node? _viewport;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Vector2 _prevPosition;
    private bool _dragging;
    private int _dragFinger = -1;

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public event Action<Vector2>? OnValueChanged;

    public Node? Content
    {
        get => _content;
        set
        {
            _content = value;
            _prevPosition = value?.AnchoredPosition ?? Vector2.Zero;
        }
    }

    /// <summary>The clipping rectangle; the scroll view's own node when not set.</summary>
    public Node? Viewport
    {
        get => _viewport;
        set
        {
            if (Node is not null && ViewportNode.ClippingScrollView == this)
            {
                ViewportNode.ClippingScrollView = null;
            }

            _viewport = value;
            AttachViewport();
        }
    }

    public Node ViewportNode => _viewport ?? Node;

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to pull the content back, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per unit of wheel movement.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>
    /// Whether a wheel step sets the content moving, to glide the step's distance and slow down as after a fling,
    /// instead of jumping there. Needs <see cref="Inertia"/>.
    /// </summary>
    public bool WheelInertia { get; set; }

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    /// <summary>The content's anchored position.</summary>
    public Vector2 ContentPosition
    {
        get => _content?.AnchoredPosition ?? Vector2.Zero;
        set => SetContentPosition(value);
    }

    /// <summary>0 at the left/bottom end, 1 at the right/top end, per axis.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!GetBounds(out var view, out var content))
            {
                return Vector2.Zero;
            }

            return new Vector2(Normalized(view.XMin, content.XMin, content.Width - view.Width), Normalized(view.YMin, content.YMin, content.Height - view.Height));
        }

        set
        {
            if (!GetBounds(out var view, out var content) || _content is null)
            {
                return;
            }

            var position = _content.AnchoredPosition;
            float hiddenX = content.Width - view.Width;
            float hiddenY = content.Height - view.Height;
            if (hiddenX > 0)
            {
                position.X += view.XMin - (value.X * hiddenX) - content.XMin;
            }

            if (hiddenY > 0)
            {
                position.Y += view.YMin - (value.Y * hiddenY) - content.YMin;
            }

            SetContentPosition(position);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>
    /// Sets the content moving so that it glides about <paramref name="distance"/> (content units, positive y moves
    /// it up) and slows down as after a fling; without <see cref="Inertia"/> it moves there at once.
    /// </summary>
    public void GlideBy(Vector2 distance)
    {
        if (_content is null)
        {
            return;
        }

        if (Inertia && DecelerationRate is > 0f and < 1f)
        {
            // Velocity decaying by DecelerationRate per second covers v / -ln(rate) in all.
            Velocity += distance * -MathF.Log(DecelerationRate);
            return;
        }

        var position = _content.AnchoredPosition + distance;
        if (MovementType == ScrollMovementType.Clamped)
        {
            position += CalculateOffset(position - _content.AnchoredPosition);
        }

        SetContentPosition(position);
    }

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData)
    {
        if (_content is null || (_dragging && eventData.FingerId != _dragFinger))
        {
            return;
        }

        // From the press point, so the content stays under the finger instead of lagging by the drag threshold.
        if (!ViewportNode.ScreenToLocal(eventData.PressPosition, out _pointerStartLocal))
        {
            return;
        }

        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
        _dragFinger = eventData.FingerId;
        Velocity = Vector2.Zero;
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (!_dragging || _content is null || eventData.FingerId != _dragFinger)
        {
            return;
        }

        if (!ViewportNode.ScreenToLocal(eventData.Position, out var local))
        {
            return;
        }

        var position = _contentStartPosition + ToContentParentDelta(local - _pointerStartLocal);
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic && GetBounds(out var view, out _))
        {
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, view.Width);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, view.Height);
            }
        }

        SetContentPosition(position);
    }

    void IEndDragHandler.OnEndDrag(PointerEventData eventData)
    {
        if (eventData.FingerId == _dragFinger)
        {
            _dragging = false;
            _dragFinger = -1;
        }
    }

    void IScrollHandler.OnScroll(PointerEventData eventData)
    {
        if (_content is null)
        {
            return;
        }

        // Wheel up shows what lies above, which moves the content down.
        var delta = eventData.ScrollDelta;
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0;
        }

        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0;
        }

        if (WheelInertia && Inertia && !_dragging)
        {
            GlideBy(delta * ScrollSensitivity);
            return;
        }

        var position = _content.AnchoredPosition + (delta * ScrollSensitivity);
        if (MovementType == ScrollMovementType.Clamped)
        {
            position += CalculateOffset(position - _content.AnchoredPosition);
        }

        SetContentPosition(position);
    }

    protected internal override void Awake() => AttachViewport();

    protected internal override void Start()
    {
        AttachViewport();
        _prevPosition = ContentPosition;
    }

    protected internal override void LateUpdate()
    {
        if (_content is null)
        {
            return;
        }

        AttachViewport();

        // The release may have happened while this view was inactive and so never reached it.
        if (_dragging && Runtime.GetSystem<UiSystem>()?.GetPointer(_dragFinger) is not { IsPressed: true })
        {
            _dragging = false;
            _dragFinger = -1;
        }

        float dt = Time.DeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var velocity = Velocity;
        if (!_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = _content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float v = axis == 0 ? velocity.X : velocity.Y;
                float o = axis == 0 ? offset.X : offset.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0;
                }

                if (axis == 0)
                {
                    velocity.X = v;
                    position.X = p;
                }
                else
                {
                    velocity.Y = v;
                    position.Y = p;
                }
            }

            Velocity = velocity;
            if (MovementType == ScrollMovementType.Clamped)
            {
                position += CalculateOffset(position - _content.AnchoredPosition);
            }

            SetContentPosition(position);
        }

        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }

        if (_content.AnchoredPosition != _prevPosition)
        {
            _prevPosition = _content.AnchoredPosition;
            OnValueChanged?.Invoke(NormalizedPosition);
        }
    }

    protected internal override void OnDestroy()
    {
        if (ViewportNode.ClippingScrollView == this)
        {
            ViewportNode.ClippingScrollView = null;
        }
    }

    protected internal override Component? CloneComponent()
    {
        var copy = (ScrollView)base.CloneComponent()!;
        copy._dragging = false;
        copy._dragFinger = -1;
        return copy;
    }

    internal static float RubberDelta(float overStretching, float viewSize) =>
        (1 - (1 / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1))) * viewSize * MathF.Sign(overStretching);

    // The critically damped spring games commonly use for smooth following.
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = current - target;
        float temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        float output = target + ((change + temp) * exp);
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }

        return output;
    }

    private static float Normalized(float viewMin, float contentMin, float hidden) =>
        hidden <= 0 ? (viewMin > contentMin ? 1f : 0f) : (viewMin - contentMin) / hidden;

    private void AttachViewport()
    {
        if (Node is not null)
        {
            ViewportNode.ClippingScrollView = this;
        }
    }

    private void SetContentPosition(Vector2 position)
    {
        if (_content is null)
        {
            return;
        }

        var current = _content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        _content.AnchoredPosition = position;
    }

    // A pointer movement measured in the viewport, expressed in the content parent's units.
    private Vector2 ToContentParentDelta(Vector2 viewportDelta)
    {
        var parent = _content?.Parent;
        if (parent is null || parent == ViewportNode)
        {
            return viewportDelta;
        }

        var a = ViewportNode.LocalToScreen(Vector2.Zero);
        var b = ViewportNode.LocalToScreen(viewportDelta);
        if (parent.ScreenToLocal(a, out var la) && parent.ScreenToLocal(b, out var lb))
        {
            return lb - la;
        }

        return viewportDelta;
    }

    // View and content rectangles in the viewport's local space; content at least as large as the view.
    private bool GetBounds(out Rect view, out Rect content)
    {
        view = ViewportNode.Rect;
        content = default;
        if (_content is null)
        {
            return false;
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        _content.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            if (!ViewportNode.ScreenToLocal(corners[i], out var local))
            {
                return false;
            }

            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }

        // Content smaller than the view is treated as view-sized around its pivot, so it does not drift.
        var size = max - min;
        var pivot = _content.Pivot;
        var grow = Vector2.Max(view.Size - size, Vector2.Zero);
        if (grow.X > 0)
        {
            min.X -= grow.X * pivot.X;
            max.X += grow.X * (1 - pivot.X);
        }

        if (grow.Y > 0)
        {
            min.Y -= grow.Y * pivot.Y;
            max.Y += grow.Y * (1 - pivot.Y);
        }

        content = Rect.FromMinMax(min, max);
        return true;
    }

    // How far the content must move (after moving by delta) to sit back inside the view.
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovementType.Unrestricted || !GetBounds(out var view, out var content))
        {
            return offset;
        }

        var min = content.Min;
        var max = content.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            if (min.X > view.XMin)
            {
                offset.X = view.XMin - min.X;
            }
            else if (max.X < view.XMax)
            {
                offset.X = view.XMax - max.X;
            }
        }

        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (max.Y < view.YMax)
            {
                offset.Y = view.YMax - max.Y;
            }
            else if (min.Y > view.YMin)
            {
                offset.Y = view.YMin - min.Y;
            }
        }

        return offset;
    }
}
