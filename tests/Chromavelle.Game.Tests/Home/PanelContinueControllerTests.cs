/*
 * Drives the continue panel through its whole life: offered, slid up, dismissed, and left by one
 * of its two buttons. Build makes the panel on a fresh canvas, shortens its animation and runs one
 * frame, after which the resting position, travel and frame count are fixed. Each test then calls
 * the panel directly or sends clicks and keys through the runtime, and steps the clock to watch
 * the slide. The request flags tell whether a slide is pending, while the plays list records each
 * departure together with the replay flag at that moment.
 */
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Tests.Services;

namespace Chromavelle.Game.Tests.Home;

[Collection(StaticInstancesCollection.Name)]
public sealed class PanelContinueControllerTests
{
    private static readonly GameData s_picture = new() { itemID = 1003 };

    [Fact]
    public void OnGameItemSelected_QuarterSecondAt60Fps_RisesByConstantStepsForFifteenFrames()
    {
        using var rig = new TestRig();
        var (panel, plays) = Build(rig);
        float rest = panel.Node.AnchoredPosition.Y;
        // 0.25 s at 60 fps gives 15 frames, and the 300-unit travel over 15 frames gives 20 units
        // a frame.
        Assert.Equal(15, panel.totalFrameCount);
        Assert.Equal(20f, panel.deltaMoveY, 4);

        panel.OnGameItemSelected(s_picture, null);
        Assert.True(panel.IsPanelContinueVisible(), "the blocker goes up at once");
        for (int frame = 1; frame < 15; frame++)
        {
            rig.Step();
            Assert.Equal(rest + (20f * frame), panel.Node.AnchoredPosition.Y, 3);
            Assert.True(panel.requestShowPanel);
        }

        rig.Step();
        // Compared without the tolerance used for the frames in between: the last frame must land
        // exactly on the raised position, with no rounding left over from 15 additions.
        Assert.Equal(rest + 300f, panel.Node.AnchoredPosition.Y);
        Assert.False(panel.requestShowPanel);
        rig.Step(5);
        Assert.Equal(rest + 300f, panel.Node.AnchoredPosition.Y);
        Assert.Empty(plays);
    }

    [Fact]
    public void Start_FrameTimeChangesLater_SlideKeepsItsFrameCount()
    {
        using var rig = new TestRig();
        var (panel, _) = Build(rig);
        // Build has already run the panel's first frame, so the count of 15 is settled. Counted
        // afresh at 20 fps, 0.25 s would be only 5 frames.
        rig.Clock.Step = 1.0 / 20.0;
        rig.Step();
        float rest = panel.Node.AnchoredPosition.Y;

        panel.OnGameItemSelected(s_picture, null);
        int frames = 0;
        // The cap of 100 makes a slide that never finishes fail the test instead of hanging it.
        while (panel.requestShowPanel && frames < 100)
        {
            rig.Step();
            frames++;
        }

        Assert.Equal(15, frames);
        Assert.Equal(rest + 300f, panel.Node.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(1080, 1920, 100, 400)] // 100 screen pixels are 100 units on a 1080-pixel screen
    [InlineData(540, 960, 50, 400)] // half the pixels per unit: 50 pixels are still 100 units
    [InlineData(1080, 1920, 0, 300)]
    [InlineData(1080, 2340, 48, 348)]
    public void Start_BottomSafeAreaInset_AddsTheInsetInCanvasUnits(int width, int height, int bottomInset, int expected)
    {
        using var rig = new TestRig(screenWidth: width, screenHeight: height);
        // The inset must be in place before Build, because the travel is worked out by the end of
        // Build's single step.
        rig.Screen.SafeArea = new SafeArea(0, bottomInset, width, height - bottomInset);
        var (panel, _) = Build(rig);

        // The travel is 300 units plus the inset in canvas units. On the 540-pixel-wide screen 50
        // pixels become 100 units, hence 400; on the 2340-pixel-high one the width is still 1080,
        // so 48 pixels stay 48 units.
        Assert.Equal(expected, panel.moveDistance);
        Assert.Equal(panel.startPositionY + expected, panel.maxLocationY);
    }

    [Fact]
    public void OnCancel_PanelUp_BlockerDropsAtOnceAndPanelSlidesBackToRest()
    {
        using var rig = new TestRig();
        var (panel, _) = Build(rig);
        float rest = panel.Node.AnchoredPosition.Y;
        panel.OnGameItemSelected(s_picture, null);
        rig.Step(15);

        panel.OnCancel();
        Assert.False(panel.IsPanelContinueVisible());
        Assert.Null(panel.selectedItem);
        rig.Step(7);
        // Seven of the 15 frames have gone by: 300 - 7 x 20 = 160 units above rest.
        Assert.Equal(rest + 160f, panel.Node.AnchoredPosition.Y, 3);
        rig.Step(8);
        Assert.Equal(rest, panel.Node.AnchoredPosition.Y);
        Assert.False(panel.requestHidePanel);
    }

    [Fact]
    public void OnGameItemSelected_WhileSlidingDown_KeepsRestingAndRaisedPositions()
    {
        using var rig = new TestRig();
        var (panel, _) = Build(rig);
        float rest = panel.Node.AnchoredPosition.Y;
        panel.OnGameItemSelected(s_picture, null);
        rig.Step(15);
        panel.OnCancel();
        // Five frames down leave the panel 200 units above rest, so the next offer starts in
        // mid-slide. Were the end points taken from the current position, the panel would stop at
        // 500 instead of 300, and the later cancel would miss the true rest.
        rig.Step(5);

        panel.OnGameItemSelected(s_picture, null);
        rig.Step(20);
        Assert.Equal(rest + 300f, panel.Node.AnchoredPosition.Y);

        panel.OnCancel();
        rig.Step(20);
        Assert.Equal(rest, panel.Node.AnchoredPosition.Y);
        Assert.Equal(rest, panel.startPositionY);
    }

    [Fact]
    public void OnGameItemSelected_RightAfterCancel_ClearsThePendingHideAndStaysUp()
    {
        using var rig = new TestRig();
        var (panel, _) = Build(rig);
        float rest = panel.Node.AnchoredPosition.Y;
        panel.OnGameItemSelected(s_picture, null);
        rig.Step(15);
        panel.OnCancel();
        rig.Step(2);

        panel.OnGameItemSelected(s_picture, null);
        Assert.False(panel.requestHidePanel);
        // Twice the length of a slide, so a hide left pending would have time to pull the panel
        // down again.
        rig.Step(30);

        Assert.Equal(rest + 300f, panel.Node.AnchoredPosition.Y);
        Assert.True(panel.IsPanelContinueVisible());
    }

    [Theory]
    [InlineData(ContinuePanelBuilder.ContinueButtonName, false)]
    [InlineData(ContinuePanelBuilder.ReplayButtonName, true)]
    public void Buttons_PictureOffered_SetReplayFlagAndLeaveOnce(string buttonName, bool expectedReplay)
    {
        using var rig = new TestRig();
        var (panel, plays) = Build(rig);
        // Starts at the opposite value, so the check below passes only if the button itself wrote
        // the flag.
        GlobalGameState.requestReplay = !expectedReplay;
        panel.OnGameItemSelected(s_picture, null);
        rig.Step(15);

        rig.Runtime.Click(panel.Node.Find(buttonName)!);

        Assert.Equal(expectedReplay, GlobalGameState.requestReplay);
        // A single entry means one departure, and its value shows that the flag was already set
        // when the callback ran.
        Assert.Equal([expectedReplay], plays);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Buttons_NothingOffered_DoNothing(bool replay)
    {
        using var rig = new TestRig();
        var (panel, plays) = Build(rig);
        // Starts at the opposite of what the button would write, so a click that wrongly got
        // through would show.
        GlobalGameState.requestReplay = !replay;

        if (replay)
        {
            panel.OnButtonReplayClicked();
        }
        else
        {
            panel.OnButtonContinueClicked();
        }

        Assert.Equal(!replay, GlobalGameState.requestReplay);
        Assert.Empty(plays);
    }

    [Fact]
    public void Blocker_Clicked_DismissesThePanel()
    {
        using var rig = new TestRig();
        var (panel, plays) = Build(rig);
        panel.OnGameItemSelected(s_picture, null);
        rig.Step(15);

        rig.Runtime.Click(panel.panelBlockTouch!);

        Assert.False(panel.IsPanelContinueVisible());
        Assert.True(panel.requestHidePanel);
        Assert.Empty(plays);
    }

    [Fact]
    public void EscapeKey_PanelOffered_DismissesItAndDoesNothingOnceDown()
    {
        using var rig = new TestRig();
        var (panel, plays) = Build(rig);
        panel.OnGameItemSelected(s_picture, null);
        rig.Step(15);

        rig.Runtime.PressKey(Key.Escape);
        Assert.False(panel.IsPanelContinueVisible());
        Assert.True(panel.requestHidePanel);

        // Twenty frames outlast the 15-frame slide, so the second Escape arrives with the panel at
        // rest and must not start another hide.
        rig.Step(20);
        rig.Runtime.PressKey(Key.Escape);
        Assert.Equal(panel.startPositionY, panel.Node.AnchoredPosition.Y);
        Assert.False(panel.requestHidePanel);
        Assert.Empty(plays);
    }

    [Fact]
    public void Panel_AtRest_IsBelowTheScreenSoItsButtonsCannotBeClicked()
    {
        using var rig = new TestRig();
        var (panel, _) = Build(rig);

        var rect = panel.Node.Find(ContinuePanelBuilder.ContinueButtonName)!.GetScreenRect();
        // Screen y grows upwards from the bottom edge, so a top at or below 0 is off the screen;
        // half a pixel is allowed for rounding.
        Assert.True(rect.YMax <= 0.5f, $"the button's top is at {rect.YMax} px");
        Assert.ThrowsAny<Exception>(() => rig.Runtime.Click(panel.Node.Find(ContinuePanelBuilder.ReplayButtonName)!));
    }

    /// <summary>
    /// Returns a panel that has run its first frame, and the list that grows by one entry for each
    /// departure.
    /// </summary>
    private static (PanelContinueController Panel, List<bool> Plays) Build(TestRig rig)
    {
        var plays = new List<bool>();
        // Reads the replay flag at the time of the call, so the list also shows whether the flag
        // was set before leaving.
        var panel = ContinuePanelBuilder.BuildContinuePanel(rig.CreateCanvas(), () => plays.Add(GlobalGameState.requestReplay));
        // Must precede the step, since the slide's frame count comes from this duration; the tests
        // rely on the resulting 15 frames.
        panel.animateDuration = 0.25f;
        rig.Step();
        Assert.Same(panel, PanelContinueController.instance);
        return (panel, plays);
    }
}
