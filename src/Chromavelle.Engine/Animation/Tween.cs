using System.Numerics;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Animation;

/// <summary>
/// Frame-stepped animations: the number of steps is fixed when the animation starts (duration divided by the
/// frame time at that moment, rounded up); each frame moves by the same step and the last one snaps to the target.
/// A later change of frame rate changes how long such an animation lasts, never how many frames it takes.
/// </summary>
public static class Tween
{
    /// <summary>⌈duration / frameTime⌉, at least 1.</summary>
    public static int FrameCount(float duration, float frameTime)
    {
        if (frameTime <= 0f || duration <= 0f)
        {
            return 1;
        }

        return Math.Max(1, (int)MathF.Ceiling(duration / frameTime));
    }

    /// <summary>Moves towards the target by |step|, landing exactly on it instead of passing it.</summary>
    public static float StepTowards(float current, float target, float step)
    {
        step = MathF.Abs(step);
        if (current < target)
        {
            return current + step >= target ? target : current + step;
        }

        return current - step <= target ? target : current - step;
    }

    /// <summary>A frame task that moves a value to a target in a fixed number of frames, the duration scaled by the clock's motion scale.</summary>
    public static IEnumerator<Wait> To(Func<float> get, Action<float> set, float target, float duration, FrameClock time)
    {
        var tween = FloatTween.Start(get(), target, time.MotionSeconds(duration), time.DeltaTime);
        while (!tween.IsDone)
        {
            yield return Wait.NextFrame;
            set(tween.Step());
        }
    }

    public static IEnumerator<Wait> To(Func<Vector2> get, Action<Vector2> set, Vector2 target, float duration, FrameClock time)
    {
        var tween = Vector2Tween.Start(get(), target, time.MotionSeconds(duration), time.DeltaTime);
        while (!tween.IsDone)
        {
            yield return Wait.NextFrame;
            set(tween.Step());
        }
    }

    /// <summary>Fades a group; run it with <see cref="Component.StartTask"/>.</summary>
    public static IEnumerator<Wait> Fade(CanvasGroup group, float target, float duration, FrameClock time) =>
        To(() => group.Alpha, a => group.Alpha = a, target, duration, time);

    public static IEnumerator<Wait> Move(Node node, Vector2 target, float duration, FrameClock time) =>
        To(() => node.AnchoredPosition, p => node.AnchoredPosition = p, target, duration, time);

    public static IEnumerator<Wait> Scale(Node node, Vector2 target, float duration, FrameClock time) =>
        To(() => node.LocalScale, s => node.LocalScale = s, target, duration, time);
}
