using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Home;

/// <summary>
/// The full-screen cover that hides a screen while it loads or is left, and keeps touches from reaching it.
/// Input is blocked as soon as a fade in is asked for and released only in the frame the cover is fully clear.
/// </summary>
public sealed class PanelBlockTouchController : Component
{
    private const float Arrived = 1e-4f;

    /// <summary>The cover of the current screen.</summary>
    public static PanelBlockTouchController? instance;

    /// <summary>Seconds for a full fade; callers also wait this long.</summary>
    public float fadeDuration = 0.3f;

    /// <summary>Frames of a full fade, fixed at start.</summary>
    public int fadeFrameCount;

    public float fadeSpeed;
    public bool requestFadeIn;
    public bool requestFadeOut;

    private CanvasGroup? _group;

    public CanvasGroup Group => _group ??= Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();

    /// <summary>Blocks input at once and fades the cover in.</summary>
    public static void AnimateFadeIn()
    {
        if (instance is not { } cover)
        {
            return;
        }

        cover.BlockInteract(true);
        cover.requestFadeIn = true;
        cover.requestFadeOut = false;
    }

    /// <summary>Fades the cover out; input is released when it is fully transparent.</summary>
    public static void AnimateFadeOut()
    {
        if (instance is not { } cover)
        {
            return;
        }

        cover.requestFadeOut = true;
        cover.requestFadeIn = false;
    }

    public void BlockInteract(bool enable)
    {
        Group.BlocksRaycasts = enable;
        Group.Interactable = enable;
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        fadeFrameCount = Math.Max(1, (int)MathF.Ceiling(fadeDuration / Math.Max(Time.DeltaTime, 1e-6f)));
        fadeSpeed = 1f / fadeFrameCount;
    }

    protected override void Update()
    {
        var group = Group;

        float step = Time.MotionStep(fadeSpeed);
        if (requestFadeIn)
        {
            float alpha = group.Alpha + step;
            group.Alpha = alpha >= 1f - Arrived ? 1f : alpha;
            requestFadeIn = group.Alpha < 1f;
        }
        else if (requestFadeOut)
        {
            float alpha = group.Alpha - step;
            if (alpha <= Arrived)
            {
                group.Alpha = 0f;
                requestFadeOut = false;
                BlockInteract(false);
            }
            else
            {
                group.Alpha = alpha;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
