namespace Chromavelle.Engine.Runtime;

/// <summary>The loop's view of time for the current frame.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds since the loop started, at the start of this frame.</summary>
    public double Time { get; internal set; }

    /// <summary>Duration of the previous frame in seconds.</summary>
    public float DeltaTime => (float)DeltaSeconds;

    /// <summary>Duration of the previous frame at full precision; waits are timed with it.</summary>
    public double DeltaSeconds { get; internal set; } = 1.0 / 60.0;

    /// <summary>Frames started so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Local wall-clock date and time of this frame (injectable for day-change tests).</summary>
    public DateTime LocalNow { get; internal set; }

    /// <summary>
    /// How long transitions last relative to their described length: 1 plays them as built, 0 makes every tween
    /// and non-looping animator state land on its end in its first update (its end actions still run, in order).
    /// Waits and looping states are not motion and keep their time.
    /// </summary>
    public float MotionScale
    {
        get => _motionScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A motion scale is a finite number of at least 0.");
            }

            _motionScale = value;
        }
    }

    /// <summary>The length a transition of <paramref name="seconds"/> plays for now.</summary>
    public float MotionSeconds(float seconds) => seconds * _motionScale;

    /// <summary>As <see cref="MotionSeconds(float)"/>, for a wait timed at full precision.</summary>
    public double MotionSeconds(double seconds) => seconds * _motionScale;

    /// <summary>The per-frame step of a transition built as <paramref name="step"/> a frame; infinite at scale 0.</summary>
    public float MotionStep(float step) => _motionScale <= 0f ? float.PositiveInfinity : step / _motionScale;

    private float _motionScale = 1f;
}
