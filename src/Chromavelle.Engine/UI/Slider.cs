/*
 * Turns presses and drags along a track into a number between two limits and keeps the fill and
 * handle at the matching place. Pointer events become a 0 to 1 fraction, which NormalizedValue
 * converts to a value. Every value change ends in Set, which clamps, rounds if asked, stores,
 * redraws and, for changes made through Value or NormalizedValue, raises the event.
 */
using System.Numerics;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the slider's rectangle, left to right.</summary>
public sealed class Slider : Component, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;

    public event Action<float>? OnValueChanged;

    public bool Interactable { get; set; } = true;

    /// <summary>Stretched from the left edge to the value; its anchors are driven.</summary>
    public Node? FillRect { get; set; }

    /// <summary>Moved to the value along the slider; its anchors are driven.</summary>
    public Node? HandleRect { get; set; }

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Pulls the current value inside the new limits without raising the event.
            Set(_value, notify: false);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: false);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they read as 0.
        get => _maxValue == _minValue ? 0f : (_value - _minValue) / (_maxValue - _minValue);
        set => Value = _minValue + ((_maxValue - _minValue) * value);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => UpdateFromPointer(eventData);

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    void IDragHandler.OnDrag(PointerEventData eventData) => UpdateFromPointer(eventData);

    protected internal override void Start() => UpdateVisuals();

    private void UpdateFromPointer(PointerEventData eventData)
    {
        if (!Interactable || !CanvasGroup.AllowsInteraction(Node))
        {
            return;
        }

        // The handle's parent is the track when there is one, else the slider itself.
        var track = HandleRect?.Parent ?? FillRect?.Parent ?? Node;
        if (!track.ScreenToLocal(eventData.Position, out var local))
        {
            return;
        }

        var rect = track.Rect;
        if (rect.Width <= 0)
        {
            return;
        }

        NormalizedValue = Math.Clamp((local.X - rect.XMin) / rect.Width, 0f, 1f);
    }

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum; sorting lets the limits cross,
        // as when they are set one at a time.
        float lo = MathF.Min(_minValue, _maxValue);
        float hi = MathF.Max(_minValue, _maxValue);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
        {
            // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            value = MathF.Round(value);
        }

        if (value == _value)
        {
            // The limits may have moved under an unchanged value: 5 sits at 0.5 in 0 to 10 but at
            // 0.25 in 0 to 20.
            UpdateVisuals();
            return;
        }

        // Stored before redrawing, which reads it back through NormalizedValue; handlers run last
        // and see the finished state.
        _value = value;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged?.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect is { } fill)
        {
            fill.AnchorMin = new Vector2(0, fill.AnchorMin.Y);
            fill.AnchorMax = new Vector2(t, fill.AnchorMax.Y);
        }

        if (HandleRect is { } handle)
        {
            // Equal X anchors pin the handle to one point of its parent's width; the Y anchors
            // stay as set.
            handle.AnchorMin = new Vector2(t, handle.AnchorMin.Y);
            handle.AnchorMax = new Vector2(t, handle.AnchorMax.Y);
        }
    }
}
