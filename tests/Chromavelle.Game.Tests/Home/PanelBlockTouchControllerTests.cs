/*
 * Runs the touch cover's fades frame by frame on a simulated 60 fps clock. One test sends raycasts
 * at the middle of the canvas to see which node takes the touch during a fade-out; the other
 * starts a fade-in after a fade-out has run. The static fade calls act on the shared instance,
 * which is the cover once its first frame has run, so both tests step the rig before they fade.
 */
using System.Numerics;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Home;

[Collection(StaticInstancesCollection.Name)]
public sealed class PanelBlockTouchControllerTests
{
    [Fact]
    public void AnimateFadeOut_CoverUp_ReleasesTouchesOnlyInTheFrameItIsClear()
    {
        using var rig = new TestRig(step: 1.0 / 60.0);
        var canvas = rig.CreateCanvas();
        var behind = canvas.CreateChild("Behind");
        behind.Stretch();
        behind.AddComponent<Image>();
        var coverNode = canvas.CreateChild("Cover");
        coverNode.Stretch();
        coverNode.AddComponent<Image>();
        var cover = coverNode.AddComponent<PanelBlockTouchController>();
        // Set before the first step, after which the frame count reads 0.1 s x 60 = 6.
        cover.fadeDuration = 0.1f;
        rig.Step();
        Assert.Same(cover, PanelBlockTouchController.instance);
        Assert.Equal(6, cover.fadeFrameCount);
        var centre = new Vector2(540, 960);
        Assert.Same(coverNode, rig.Ui.Raycast(centre)!.Node);

        PanelBlockTouchController.AnimateFadeOut();
        // Frames 1 to 5 must still hit the cover; the sixth, stepped after the loop, is the one
        // that lets touches through.
        for (int i = 1; i < 6; i++)
        {
            rig.Step();
            Assert.Same(coverNode, rig.Ui.Raycast(centre)!.Node);
        }

        rig.Step();
        Assert.Equal(0f, cover.Group.Alpha);
        Assert.Same(behind, rig.Ui.Raycast(centre)!.Node);
    }

    [Fact]
    public void AnimateFadeIn_DuringFadeOut_BlocksAtOnceAndCancelsTheFadeOut()
    {
        using var rig = new TestRig(step: 1.0 / 60.0);
        var coverNode = rig.CreateCanvas().CreateChild("Cover");
        coverNode.Stretch();
        coverNode.AddComponent<Image>();
        var cover = coverNode.AddComponent<PanelBlockTouchController>();
        cover.fadeDuration = 0.1f;
        rig.Step();
        PanelBlockTouchController.AnimateFadeOut();
        rig.Step(10);
        Assert.False(cover.Group.BlocksRaycasts);

        PanelBlockTouchController.AnimateFadeIn();
        // Checked before another step, so blocking cannot depend on the fade-in's progress.
        Assert.True(cover.Group.BlocksRaycasts);
        Assert.True(cover.Group.Interactable);
        Assert.False(cover.requestFadeOut);
        rig.Step(6);
        Assert.Equal(1f, cover.Group.Alpha);
        Assert.False(cover.requestFadeIn);
    }
}
