/*
 * Checks that a fade panel counts its fades in frames, and when it hands input over. The panel
 * turns its duration into a frame count at start, and FadeIn or FadeOut raises a request that
 * later frames work off. ShowPanel and HidePanel set the end state at once, without touching a
 * running request.
 */
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Home;

public sealed class FadePanelTests
{
    [Fact]
    public void FadeIn_FrameTimeChangesAfterStart_TakesTheFramesCountedAtStart()
    {
        using var rig = new TestRig(step: 1.0 / 60.0);
        var node = rig.CreateCanvas().CreateChild("Panel");
        var panel = node.AddComponent<FadePanel>();
        panel.duration = 0.5f;
        panel.HidePanel();
        rig.Step();
        // 0.5 s at 60 frames per second gives 30 frames. The clock slows to 20 per second below,
        // yet the fade still takes 30 frames, now 1.5 s long.
        Assert.Equal(30, panel.totalFrameCount);

        rig.Clock.Step = 1.0 / 20.0;
        rig.Step();
        panel.FadeIn();
        var group = node.GetComponent<CanvasGroup>()!;
        int frames = 0;
        // The limit of 100 frames ends the loop if the request is never cleared, and the count
        // check below then fails.
        while (panel.requestFadeIn && frames < 100)
        {
            rig.Step();
            frames++;
            if (panel.requestFadeIn)
            {
                Assert.Equal(frames / 30f, group.Alpha, 4);
                Assert.False(group.BlocksRaycasts, "input stays off until the fade in ends");
            }
        }

        Assert.Equal(30, frames);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.BlocksRaycasts);
        Assert.True(group.Interactable);
    }

    [Fact]
    public void FadeOut_Runs_ReleasesInputOnlyWhenClear()
    {
        using var rig = new TestRig(step: 1.0 / 60.0);
        var node = rig.CreateCanvas().CreateChild("Panel");
        var panel = node.AddComponent<FadePanel>();
        // 0.1 s at 60 frames per second is 6 frames, so input stays blocked for five and is
        // released on the sixth.
        panel.duration = 0.1f;
        panel.ShowPanel();
        rig.Step();
        panel.FadeOut();
        var group = panel.Group;
        for (int i = 1; i <= 5; i++)
        {
            rig.Step();
            Assert.True(group.BlocksRaycasts);
        }

        rig.Step();
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
        Assert.False(group.Interactable);
        Assert.False(panel.requestFadeOut);
    }

    [Fact]
    public void ShowPanelAndHidePanel_DuringFade_SetAtOnceAndLeaveTheFadeRunning()
    {
        using var rig = new TestRig();
        var panel = rig.CreateCanvas().CreateChild("Panel").AddComponent<FadePanel>();
        panel.duration = 0.5f;
        rig.Step();
        panel.HidePanel();
        panel.FadeIn();
        rig.Step(3);
        // The alpha jumps to 1 while the request stays raised; the next frame clears it.
        panel.ShowPanel();
        Assert.Equal(1f, panel.Group.Alpha);
        Assert.True(panel.requestFadeIn);
        rig.Step();
        Assert.False(panel.requestFadeIn);

        // The two requests exclude each other: the later FadeIn withdraws the FadeOut before any
        // frame has run.
        panel.FadeOut();
        panel.FadeIn();
        Assert.False(panel.requestFadeOut);
    }
}
