using System.Numerics;
using Chromavelle.Engine.Animation;
using Chromavelle.Engine.Scenes;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Coloring;

/// <summary>
/// An end-of-picture button that slides up by <see cref="distance"/> when asked. The slide's frame count is fixed
/// when the button starts, so it moves by a constant step per frame and snaps to its top position.
/// </summary>
public sealed class FunctionButton : Component
{
    public const string PRESS_STATE = "FunctionButton";

    /// <summary>How far to slide up, in canvas units.</summary>
    public int distance = 300;

    /// <summary>Seconds of the slide.</summary>
    public float duration = 0.25f;

    public Vector2 saveInitPosition;
    public bool startAnimateDisplay;
    public int totalFrameCount = -1;
    public float moveStep;
    public float maxPositionY;

    /// <summary>True once the button reached its top position and has not been hidden since.</summary>
    public bool IsShown => !startAnimateDisplay && totalFrameCount > 0 && Node.AnchoredPosition.Y >= maxPositionY;

    public void UpdateDistance(int distance)
    {
        this.distance = distance;
        if (totalFrameCount > 0)
        {
            moveStep = distance / (float)totalFrameCount;
        }

        maxPositionY = Node.AnchoredPosition.Y + distance;
    }

    public void AnimateDisplay() => startAnimateDisplay = true;

    public void HideButton()
    {
        startAnimateDisplay = false;
        Node.AnchoredPosition = saveInitPosition;
    }

    public void OnTouchDown() => Node.GetComponent<StateAnimator>()?.Play(PRESS_STATE);

    protected override void Start()
    {
        saveInitPosition = Node.AnchoredPosition;
        totalFrameCount = Math.Max(1, (int)MathF.Ceiling(duration / Math.Max(Time.DeltaTime, 1e-6f)));
        moveStep = distance / (float)totalFrameCount;
        maxPositionY = Node.AnchoredPosition.Y + distance;
    }

    protected override void Update()
    {
        if (!startAnimateDisplay)
        {
            return;
        }

        var p = Node.AnchoredPosition;
        float y = p.Y + Time.MotionStep(moveStep);
        if (y >= maxPositionY)
        {
            y = maxPositionY;
            startAnimateDisplay = false;
        }

        Node.AnchoredPosition = new Vector2(p.X, y);
    }
}
