using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Home;

/// <summary>
/// Fades an element's group in or out by a constant step per frame. The number of frames is fixed when the
/// component starts, from the frame time at that moment, so a later change of frame rate changes how long a
/// fade lasts, not how many frames it takes.
/// </summary>
public sealed class FadePanel : Component
{
    // Float steps of 1/n can land a hair short of the target after n frames; that still counts as arrived.
    private const float Arrived = 1e-4f;

    public bool requestFadeIn;
    public bool requestFadeOut;

    /// <summary>Seconds for a full fade.</summary>
    public float duration = 0.3f;

    /// <summary>Frames of a full fade; -1 until the component starts.</summary>
    public int totalFrameCount = -1;

    public float fadeStep;

    private CanvasGroup? _group;

    public CanvasGroup Group => _group ??= Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();

    public void FadeIn()
    {
        requestFadeIn = true;
        requestFadeOut = false;
    }

    public void FadeOut()
    {
        requestFadeOut = true;
        requestFadeIn = false;
    }

    /// <summary>Shows at once; a fade in progress goes on.</summary>
    public void ShowPanel() => Set(1f, true);

    /// <summary>Hides at once; a fade in progress goes on.</summary>
    public void HidePanel() => Set(0f, false);

    protected override void Start()
    {
        totalFrameCount = Math.Max(1, (int)MathF.Ceiling(duration / Math.Max(Time.DeltaTime, 1e-6f)));
        fadeStep = 1f / totalFrameCount;
    }

    protected override void Update()
    {
        var group = Group;

        float step = Time.MotionStep(fadeStep);
        if (requestFadeIn)
        {
            float alpha = group.Alpha + step;
            if (alpha >= 1f - Arrived)
            {
                requestFadeIn = false;
                Set(1f, true);
            }
            else
            {
                group.Alpha = alpha;
            }
        }
        else if (requestFadeOut)
        {
            float alpha = group.Alpha - step;
            if (alpha <= Arrived)
            {
                requestFadeOut = false;
                Set(0f, false);
            }
            else
            {
                group.Alpha = alpha;
            }
        }
    }

    private void Set(float alpha, bool input)
    {
        var group = Group;
        group.Alpha = alpha;
        group.BlocksRaycasts = input;
        group.Interactable = input;
    }
}
