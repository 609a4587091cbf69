using System.Numerics;

namespace Chromavelle.Engine.Animation;

/// <summary>A point moving to a target by a constant step per frame on each axis; the step count is fixed at start.</summary>
public struct Vector2Tween
{
    public Vector2 Value;
    public Vector2 Target;
    public Vector2 StepSize;
    public int FrameCount;
    public int Frame;

    public readonly bool IsDone => Value == Target;

    public static Vector2Tween Start(Vector2 from, Vector2 to, float duration, float frameTime)
    {
        int frames = Tween.FrameCount(duration, frameTime);
        return new Vector2Tween { Value = from, Target = to, FrameCount = frames, StepSize = (to - from) / frames };
    }

    public Vector2 Step()
    {
        Value = ++Frame >= FrameCount
            ? Target
            : new Vector2(Tween.StepTowards(Value.X, Target.X, StepSize.X), Tween.StepTowards(Value.Y, Target.Y, StepSize.Y));
        return Value;
    }
}
