/*
 * Checks that a settled UI runs its frames without allocating managed memory on the test's thread.
 * The test builds a scroll view of twenty clickable rows that spin in a loop, and a local function
 * plays one drag across it, frame by frame. That function runs once as a warm-up and then three
 * times between readings of the thread's allocation counter.
 */
using System.Numerics;
using Chromavelle.Engine.Animation;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Tests.UI;

public class FrameAllocationTests
{
    [Fact]
    public void SteadyFrames_WithAnimatorsScrollingAndInput_AllocateNothing()
    {
        var f = new UiFixture();
        var view = f.AddImage("View", Vector2.Zero, new Vector2(600, 800));
        var scroll = view.AddComponent<ScrollView>();
        var content = view.CreateChild("Content");
        content.SizeDelta = new Vector2(600, 4000);
        scroll.Content = content;
        for (int i = 0; i < 20; i++)
        {
            var row = f.AddImage("Row" + i, new Vector2(0, i * 100), new Vector2(500, 80), content);
            row.AddComponent<Button>();
            // Animator is read straight after AddComponent, so this line relies on Awake having
            // run by the time AddComponent returns.
            var spin = row.AddComponent<StateAnimatorHost>().Animator;
            spin.AddState("Spin", 0.5f).Rotate(0, 360).Loop = true;
        }

        f.Step(3);
        void Frames()
        {
            for (int i = 0; i < 10; i++)
            {
                f.Runtime.Input.Enqueue(new RawPointerEvent(0, new Vector2(540, 900 + (i * 20)), i == 0 ? PointerPhase.Down : PointerPhase.Move));
                f.Step();
            }

            f.Runtime.Input.Enqueue(new RawPointerEvent(0, new Vector2(540, 1100), PointerPhase.Up));
            f.Step(5);
        }

        // One unmeasured pass keeps first-use costs, such as JIT compilation of the code on this
        // path, out of the count.
        Frames();

        // The runtime itself allocates now and then on this thread (tiered recompilation of a hot method under load);
        // an allocation of ours would show in every round, so the quietest of three rounds is the one that counts.
        long allocated = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames();
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Zero bytes would prove little if the drag had missed the view, so the content must have
        // moved or still be moving.
        Assert.True(scroll.Velocity != Vector2.Zero || content.AnchoredPosition != Vector2.Zero);
        Assert.Equal(0, allocated);
    }

    private sealed class StateAnimatorHost : Component
    {
        public StateAnimator Animator { get; private set; } = null!;

        protected internal override void Awake() => Animator = Node.AddComponent<StateAnimator>();
    }
}
