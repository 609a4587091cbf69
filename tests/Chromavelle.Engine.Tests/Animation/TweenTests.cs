/*
 * Checks the tween arithmetic first as plain functions and then as tasks run by a component. The
 * pure tests feed numbers to the frame count and step functions, while the task tests build a UI
 * fixture, step it once, start a task on a Host component and then count fixture steps until the
 * target is reached. Frame counts assume the fixture's step of 1/60 s unless a test changes it.
 * Landing on the target is compared exactly, because a tween has to end on its target and not
 * merely near it.
 */
using System.Numerics;
using Chromavelle.Engine.Animation;
using Chromavelle.Engine.Tests.UI;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Tests.Animation;

public class TweenTests
{
    /// <summary>
    /// The division is rounded up: 0.31 s at 60 frames a second is 18.6 frames, so 19. A duration
    /// or frame time of zero still gives one frame, so a tween has a step in which to land.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(0.3f, 1f / 60f, 18)]
    [InlineData(0.31f, 1f / 60f, 19)]
    [InlineData(0.01f, 1f / 60f, 1)]
    [InlineData(0f, 1f / 60f, 1)]
    [InlineData(1f, 0f, 1)]
    public void FrameCount_IsDurationOverFrameTimeRoundedUp(float duration, float frameTime, int expected) =>
        Assert.Equal(expected, Tween.FrameCount(duration, frameTime));

    /// <summary>
    /// A step at least as long as the remaining distance returns the target: 0.9 + 0.3 would pass
    /// 1, so the result is 1. In the third row the distance of 0.1 is shorter than the step, so the
    /// result is 0 although the step's sign points away from it.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 1f, 0.3f, 1f)]
    [InlineData(0.5f, 1f, 0.3f, 0.8f)]
    [InlineData(0.1f, 0f, 0.3f, 0f)]
    [InlineData(0.5f, 0f, -0.3f, 0.2f)]
    public void StepTowards_SnapsInsteadOfPassing(float current, float target, float step, float expected) =>
        Assert.Equal(expected, Tween.StepTowards(current, target, step), 5);

    [Fact]
    public void FloatTween_TakesItsFrameCountAndLandsExactly()
    {
        var tween = FloatTween.Start(0.25f, 1f, 0.1f, 1f / 60f);
        int frames = 0;
        while (!tween.IsDone)
        {
            tween.Step();
            frames++;
        }

        Assert.Equal(6, frames);
        Assert.Equal(1f, tween.Value);
    }

    /// <summary>
    /// The count is settled at the start as 0.5 s × 60 = 30 frames. Slowing the clock to 1/20 s
    /// after ten frames must not shorten it, as working out the remaining time again would.
    /// </summary>
    [Fact]
    public void Fade_FrameRateChangesMidway_KeepsTheFrameCountFixedAtStart()
    {
        var f = new UiFixture();
        var panel = f.CanvasNode.CreateChild("Panel");
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var host = panel.AddComponent<Host>();
        f.Step();

        host.StartTask(Tween.Fade(group, 1f, 0.5f, host.Time));
        int frames = 0;
        float previous = group.Alpha;
        // The cap of 100 turns a fade that never finishes into a failed assertion instead of a
        // hang.
        while (group.Alpha < 1f && frames < 100)
        {
            if (frames == 10)
            {
                f.Clock.Step = 1.0 / 20.0;
            }

            f.Step();
            frames++;
            Assert.True(group.Alpha > previous);
            previous = group.Alpha;
        }

        Assert.Equal(30, frames);
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// 0.25 s is 15 frames, so the node must still be short of the target after 14 and exactly on
    /// it after one more.
    /// </summary>
    [Fact]
    public void Move_TaskSnapsToTarget()
    {
        var f = new UiFixture();
        var node = f.CanvasNode.CreateChild("Panel");
        var host = node.AddComponent<Host>();
        f.Step();

        host.StartTask(Tween.Move(node, new Vector2(0, 300), 0.25f, host.Time));
        f.Step(14);
        Assert.NotEqual(300f, node.AnchoredPosition.Y);
        f.Step();

        Assert.Equal(new Vector2(0, 300), node.AnchoredPosition);
    }

    /// <summary>
    /// The scale multiplies the duration before it becomes frames: 0.25 s × 0.4 = 0.1 s, or 6
    /// frames. A scale of 0 still takes one frame, and then the first Step call below advances
    /// none.
    /// </summary>
    [Theory]
    [InlineData(1f, 15)]
    [InlineData(0.4f, 6)]
    [InlineData(0f, 1)]
    public void Move_TakesItsDurationTimesTheMotionScale(float scale, int frames)
    {
        var f = new UiFixture();
        f.Runtime.Time.MotionScale = scale;
        var node = f.CanvasNode.CreateChild("Panel");
        var host = node.AddComponent<Host>();
        f.Step();

        host.StartTask(Tween.Move(node, new Vector2(0, 300), 0.25f, host.Time));
        f.Step(frames - 1);
        Assert.NotEqual(300f, node.AnchoredPosition.Y);
        f.Step();

        Assert.Equal(new Vector2(0, 300), node.AnchoredPosition);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void MotionScale_RejectsWhatIsNotALength(float scale) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Chromavelle.Engine.Runtime.FrameClock().MotionScale = scale);

    /// <summary>
    /// Empty on purpose: the tests need only the StartTask and Time that a component inherits.
    /// </summary>
    private sealed class Host : Scenes.Component
    {
    }
}
