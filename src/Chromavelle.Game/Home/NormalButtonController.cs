using System.Numerics;
using Chromavelle.Engine.Animation;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Home;

/// <summary>A short press animation: plays the state "ButtonAnimation" of the element's state animation.</summary>
public sealed class NormalButtonController : Component
{
    public const string ButtonAnimationState = "ButtonAnimation";
    public const string IdleState = "Idle";

    private const float PressSeconds = 0.16f;
    private static readonly Vector2 s_pressedScale = new(0.92f, 0.92f);

    public void OnTouchDown() => Node.GetComponent<StateAnimator>()?.Play(ButtonAnimationState);

    /// <summary>
    /// Gives a button the press animation: a quick shrink and return, played when the button is pressed.
    /// </summary>
    public static NormalButtonController AddTo(Node button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var animator = button.GetComponent<StateAnimator>() ?? button.AddComponent<StateAnimator>();
        animator.AddState(IdleState);
        animator.AddState(ButtonAnimationState, PressSeconds)
            .ScaleKeys(null, (0f, Vector2.One), (PressSeconds * 0.4f, s_pressedScale), (PressSeconds, Vector2.One));
        animator.DefaultState ??= IdleState;
        var controller = button.AddComponent<NormalButtonController>();
        if (button.GetComponent<Button>() is { } pressable)
        {
            pressable.OnPointerDown += controller.OnTouchDown;
        }

        return controller;
    }
}
