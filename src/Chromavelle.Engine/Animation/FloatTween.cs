namespace Chromavelle.Engine.Animation;

/// <summary>A value moving to a target by a constant step per frame; the step count is fixed at start.</summary>
public struct FloatTween
{
    public float Value;
    public float Target;
    public float StepSize;
    public int FrameCount;
    public int Frame;

    public readonly bool IsDone => Value == Target;

    public static FloatTween Start(float from, float to, float duration, float frameTime)
    {
        int frames = Tween.FrameCount(duration, frameTime);
        return new FloatTween { Value = from, Target = to, FrameCount = frames, StepSize = (to - from) / frames };
    }

    /// <summary>Moves one frame and returns the new value.</summary>
    public float Step()
    {
        Value = ++Frame >= FrameCount ? Target : Tween.StepTowards(Value, Target, StepSize);
        return Value;
    }
}
