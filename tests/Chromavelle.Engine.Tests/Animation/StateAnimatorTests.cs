/*
 * Exercises StateAnimator on nodes of a small UI scene that is advanced by hand, so animation
 * times turn into exact frame counts. The tests add states with tweens and operations, link them
 * by transitions, set parameters and then step the fixture. A step lasts 1/60 s, and the step that
 * enters a state shows it at time 0, so a state of 0.5 s reaches its end 30 steps after that one.
 * Parameters take effect at the next step, while Play acts at once.
 */
using System.Numerics;
using Chromavelle.Engine.Animation;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tests.UI;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Tests.Animation;

public class StateAnimatorTests
{
    [Fact]
    public void BoolParameter_SwitchesStatesThatTweenAndCallOperations()
    {
        var f = new UiFixture();
        var panel = f.CanvasNode.CreateChild("Dialog");
        var group = panel.AddComponent<CanvasGroup>();
        var receiver = panel.AddComponent<Receiver>();
        var animator = panel.AddComponent<StateAnimator>();
        animator.AddState("Hidden").Alpha(null, 0f);
        animator.AddState("Shown", 0.5f).Alpha(0f, 1f).Scale(new Vector2(0.5f, 0.5f), Vector2.One).OnStart("OnShowStarted").OnEnd("OnShowFinished");
        animator.AddTransition("Hidden", "Shown").WhenBool("isShow", true);
        animator.AddTransition("Shown", "Hidden").WhenBool("isShow", false);

        f.Step();
        Assert.Equal("Hidden", animator.CurrentStateName);
        Assert.Equal(0f, group.Alpha);

        animator.SetBool("isShow", true);
        // This step only enters the state: the start operation runs and the tween stands at 0.
        f.Step();
        Assert.Equal("Shown", animator.CurrentStateName);
        Assert.Equal(["OnShowStarted"], receiver.Calls);

        // 15 steps are 0.25 s, half of the state, so alpha is 0.5 and the scale is midway between
        // 0.5 and 1, at 0.75.
        f.Step(15);
        Assert.Equal(0.5f, group.Alpha, 2);
        Assert.Equal(0.75f, panel.LocalScale.X, 2);
        Assert.Single(receiver.Calls);

        f.Step(15);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(["OnShowStarted", "OnShowFinished"], receiver.Calls);

        // The state does not loop, so staying in it after its end must not call the end operation
        // again.
        f.Step(5);
        Assert.Equal(2, receiver.Calls.Count);

        animator.SetBool("isShow", false);
        f.Step();
        Assert.Equal("Hidden", animator.CurrentStateName);
        Assert.Equal(0f, group.Alpha);
    }

    /// <summary>
    /// The frame counts are one entering step plus the scaled length: 0.5 s gives 1 + 30 = 31, half
    /// of that 1 + 15 = 16, and at scale 0 the end comes on the very next step, 2 in all.
    /// </summary>
    [Theory]
    [InlineData(1f, 31)]
    [InlineData(0.5f, 16)]
    [InlineData(0f, 2)]
    public void MotionScale_ScalesAStateButRunsEveryActionInOrder(float scale, int framesToEnd)
    {
        var f = new UiFixture();
        f.Runtime.Time.MotionScale = scale;
        var panel = f.CanvasNode.CreateChild("Dialog");
        var group = panel.AddComponent<CanvasGroup>();
        var receiver = panel.AddComponent<Receiver>();
        var animator = panel.AddComponent<StateAnimator>();
        animator.AddState("Hidden").Alpha(0f, 0f);
        animator.AddState("Shown", 0.5f).Alpha(0f, 1f).OnStart("OnShowStarted").At(0.25f, "OnShowHalfway").OnEnd("OnShowFinished");
        animator.AddTransition("Hidden", "Shown").WhenBool("isShow", true);
        f.Step();

        animator.SetBool("isShow", true);
        int frames = 0;
        // The limit of 100 turns a fade that never finishes into a failed assertion instead of an
        // endless loop.
        while (group.Alpha < 1f && frames < 100)
        {
            f.Step();
            frames++;
        }

        Assert.Equal(framesToEnd, frames);
        // Holds at scale 0 too, where the halfway action falls into the same step as the end but
        // must still run, and before it.
        Assert.Equal(["OnShowStarted", "OnShowHalfway", "OnShowFinished"], receiver.Calls);
    }

    [Fact]
    public void MotionScaleZero_KeepsALoopAtItsPace()
    {
        var f = new UiFixture();
        f.Runtime.Time.MotionScale = 0f;
        var node = f.CanvasNode.CreateChild("Spinner");
        var animator = node.AddComponent<StateAnimator>();
        animator.AddState("Spin", 1f).Rotate(0f, -360f).Loop = true;

        // One entering step and 15 more make 0.25 s of a 1 s turn, about -90 degrees. The range
        // leaves room for a frame either way, but a loop stopped or rushed by the motion scale
        // would miss it.
        f.Step(16);

        Assert.InRange(node.LocalRotation, -100f, -80f);
    }

    [Fact]
    public void IntegerTriggerAndExitTime_DriveTransitions()
    {
        var f = new UiFixture();
        var node = f.CanvasNode.CreateChild("Badge");
        var animator = node.AddComponent<StateAnimator>();
        var ops = new List<string>();
        animator.RegisterOperation("Bumped", () => ops.Add("Bumped"));
        animator.AddState("Idle");
        animator.AddState("Level2", 0.1f).Move(null, new Vector2(0, 50));
        animator.AddState("Bump", 0.1f).ScaleKeys(null, (0f, Vector2.One), (0.05f, new Vector2(1.2f, 1.2f)), (0.1f, Vector2.One)).OnEnd("Bumped");
        // Greater is strict: level 1 stays in Idle below and only level 2 moves on.
        animator.AddTransition("Idle", "Level2").WhenInteger("level", AnimatorCompare.Greater, 1);
        // With null as the source the transition applies from any state; below it fires from
        // Level2.
        animator.AddTransition(null, "Bump").WhenTrigger("bump");
        animator.AddTransition("Bump", "Idle").AfterEnd();

        animator.SetInteger("level", 1);
        f.Step(2);
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.SetInteger("level", 2);
        f.Step(10);
        Assert.Equal("Level2", animator.CurrentStateName);
        Assert.Equal(new Vector2(0, 50), node.AnchoredPosition);

        // The level has to drop first. Bump ends in Idle, and a level still at 2 would carry Idle
        // straight on to Level2.
        animator.SetInteger("level", 0);
        animator.SetTrigger("bump");
        f.Step();
        Assert.Equal("Bump", animator.CurrentStateName);
        // Three steps are 0.05 s, the time of the middle key, where the scale peaks at 1.2.
        f.Step(3);
        Assert.InRange(node.LocalScale.X, 1.1f, 1.2f);
        // Seven steps since entering go past the state's 0.1 s, which is six, so the end operation
        // has run and the exit transition has been taken.
        f.Step(4);

        Assert.Equal(["Bumped"], ops);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(Vector2.One, node.LocalScale);
        // The trigger is used up by the transition it caused; if it stayed set, Bump would start
        // again here.
        f.Step(5);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void Play_RestartsStateFromItsStart()
    {
        var f = new UiFixture();
        var node = f.CanvasNode.CreateChild("Button");
        var animator = node.AddComponent<StateAnimator>();
        var ops = new List<string>();
        // The event passes on the name of each operation, so this test needs neither a receiver
        // nor a registered handler.
        animator.OperationCalled += ops.Add;
        animator.AddState("Normal");
        animator.AddState("ButtonAnimation", 0.2f).Scale(new Vector2(0.9f, 0.9f), Vector2.One).OnStart("Pressed");
        f.Step();

        animator.Play("ButtonAnimation");
        // No step has run yet: Play itself must apply the first values and call the start
        // operation.
        Assert.Equal(0.9f, node.LocalScale.X, 4);
        // Six steps bring the 0.2 s state to its middle, so the second Play has something to
        // reset. It must return to 0.9 and call Pressed again, although the state is already
        // current.
        f.Step(6);
        animator.Play("ButtonAnimation");

        Assert.Equal(0.9f, node.LocalScale.X, 4);
        Assert.Equal(["Pressed", "Pressed"], ops);
        f.Step(12);
        Assert.Equal(1f, node.LocalScale.X, 4);
    }

    [Fact]
    public void Reactivated_RestartsFromDefaultState()
    {
        var f = new UiFixture();
        var node = f.CanvasNode.CreateChild("Popup");
        var animator = node.AddComponent<StateAnimator>();
        animator.AddState("Open", 0.5f).Move(Vector2.Zero, new Vector2(100, 0));
        // 40 steps are well past the 0.5 s move, so the node rests at its end before it is
        // switched off.
        f.Step(40);
        Assert.Equal(100f, node.AnchoredPosition.X);

        node.SetActive(false);
        f.Step(3);
        node.SetActive(true);
        f.Step();

        Assert.Equal(0f, node.AnchoredPosition.X);
        Assert.Equal("Open", animator.CurrentStateName);

        animator.AddState("Closed").Move(null, new Vector2(-50, 0));
        node.SetActive(false);
        f.Step(2);
        // Played while the node is inactive, the chosen state has to survive reactivation rather
        // than give way to the default Open.
        animator.Play("Closed");
        node.SetActive(true);
        f.Step(2);
        Assert.Equal("Closed", animator.CurrentStateName);
        Assert.Equal(-50f, node.AnchoredPosition.X);
    }

    [Fact]
    public void UnknownOperationAndState_AreLoggedNotThrown()
    {
        var f = new UiFixture();
        var node = f.CanvasNode.CreateChild("Thing");
        var animator = node.AddComponent<StateAnimator>();
        // No receiver or handler knows this operation. Like the missing state below, it must only
        // leave its quoted name in the log, so a wrong name cannot stop the frame.
        animator.AddState("Start").OnStart("Nobody");
        f.Step();
        animator.Play("Missing");

        Assert.Contains(f.Log.Lines, l => l.Contains("'Nobody'"));
        Assert.Contains(f.Log.Lines, l => l.Contains("'Missing'"));
    }

    /// <summary>
    /// Records operations in the order they arrive. The animator finds these private methods by the
    /// names given as text in the tests, so they look uncalled, and renaming one means changing
    /// those strings as well.
    /// </summary>
    private sealed class Receiver : Component
    {
        public List<string> Calls { get; } = [];

        private void OnShowStarted() => Calls.Add(nameof(OnShowStarted));

        private void OnShowHalfway() => Calls.Add(nameof(OnShowHalfway));

        private void OnShowFinished() => Calls.Add(nameof(OnShowFinished));
    }
}
