/*
 * Clicks a button that carries NormalButtonController and follows its scale frame by frame through
 * the press animation. The click must still reach the button's own handler, and the node must end
 * at full size.
 */
using Chromavelle.Engine.Animation;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Home;

public sealed class NormalButtonControllerTests
{
    [Fact]
    public void Press_Button_PlaysTheShrinkAndReturnsToFullSize()
    {
        using var rig = new TestRig();
        var node = rig.CreateCanvas().CreateChild("Button");
        node.Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300f, 120f));
        node.AddComponent<Image>();
        int clicks = 0;
        node.AddComponent<Button>().OnClick += () => clicks++;
        NormalButtonController.AddTo(node);
        // One frame has to pass before the animator is expected in its idle state.
        rig.Step();
        var animator = node.GetComponent<StateAnimator>()!;
        Assert.True(animator.IsInState(NormalButtonController.IdleState));

        rig.Runtime.Click(node);

        Assert.Equal(1, clicks);
        Assert.True(animator.IsInState(NormalButtonController.ButtonAnimationState));
        // The lowest scale is tracked over 20 frames, so the test needs no exact frame for the
        // deepest point. It must dip to between 0.9 and 0.97 and be back at 1 by the end.
        float smallest = node.LocalScale.X;
        for (int i = 0; i < 20; i++)
        {
            rig.Step();
            smallest = MathF.Min(smallest, node.LocalScale.X);
        }

        Assert.InRange(smallest, 0.9f, 0.97f);
        Assert.Equal(1f, node.LocalScale.X, 4);
        Assert.Equal(1f, node.LocalScale.Y, 4);
    }
}
