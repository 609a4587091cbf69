using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

/// <summary>
/// A pressable element. A click is a press and a release on this same element; a drag taken over by an
/// enclosing scroll view cancels it.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _interactable = true;
    private int _pressFinger = -1;

    public event Action? OnClick;

    public event Action? OnPointerDown;

    public event Action? OnPointerUp;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            UpdateTint();
        }
    }

    /// <summary>The graphic tinted while pressed or disabled; the node's first graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; private set; }

    /// <summary>Whether the button and every group above it let it react.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Node);

    /// <summary>Runs the click handlers as a real click would.</summary>
    public void Click()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick?.Invoke();
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        IsPressed = true;
        _pressFinger = eventData.FingerId;
        UpdateTint();
        OnPointerDown?.Invoke();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        bool wasPressed = IsPressed;
        IsPressed = false;
        UpdateTint();
        if (wasPressed)
        {
            OnPointerUp?.Invoke();
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Click();

    protected internal override Component? CloneComponent()
    {
        var copy = (Button)base.CloneComponent()!;
        copy.IsPressed = false;
        return copy;
    }

    protected internal override void Start() => UpdateTint();

    // Groups above can change interactability at any time; the tint follows without them telling the button.
    // A release that happened while the button was inactive never reached it, so the press is dropped here.
    protected internal override void LateUpdate()
    {
        if (IsPressed && Runtime.GetSystem<UiSystem>()?.GetPointer(_pressFinger) is not { IsPressed: true })
        {
            IsPressed = false;
        }

        UpdateTint();
    }

    private void UpdateTint()
    {
        if (Node is null)
        {
            return;
        }

        var target = TargetGraphic ?? Node.GetComponent<Graphic>();
        if (target is null)
        {
            return;
        }

        target.StateTint = !IsInteractable() ? DisabledTint : IsPressed ? PressedTint : Color.White;
    }
}
