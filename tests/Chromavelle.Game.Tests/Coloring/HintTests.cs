/*
 * Plays a grid picture on the real coloring screen and checks what the hint button, the magic
 * button and their keys H and M do. Each test opens the picture through ColoringHarness, triggers
 * the button and steps the host through the glide before it reads scale, position and counters. A
 * hint heads for the selected colour's first unfinished region, zooming in when the label needs
 * it; without a selected colour both buttons only show a toast. Press, Played and Toasts supply
 * keyboard input, the sounds so far and the visible toasts.
 */
using System.Numerics;
using Chromavelle.Engine.Animation;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Audio;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Tests.Coloring;

/// <summary>
/// Keeps these tests from running in parallel with others of the collection, as Toasts reads the
/// static DialogManager.
/// </summary>
[Collection(ColoringCollection.Name)]
public sealed class HintTests
{
    // Small labels need a close zoom before their number shows: the glide has to zoom in.
    private const int LabelSize = 10;

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void Hint_ColourWithRegionsLeft_GlidesToTheFirstUnpaintedRegionAndShowsItsNumber(int version, bool byKey)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(61, version, 4, 3, 3, LabelSize);
        var controller = h.OpenAndPlay(h.Store(picture));
        var colour = controller.currentSelectedColor!;
        var first = colour.uiTextRegions[0];
        var second = colour.uiTextRegions[1];

        // The colour's first region is painted, so the hint goes to the second.
        h.TapPixel(first.x, first.y);
        Assert.True(first.isFinished);
        float restingScale = controller.uiZoomImage!.Node.LocalScale.X;
        // Guards the fixture: without a clear gap between the two scales, the mid-glide check
        // below could pass with no zoom at all.
        Assert.True(second.targetScale > restingScale + 1f, "the fixture's labels need a closer zoom than the resting one");
        // Remembers how many sounds have played, so that only those caused by the hint are
        // compared later.
        int mark = Played(h).Count;

        if (byKey)
        {
            Press(h, Key.H);
        }
        else
        {
            h.Runtime.Click(controller.buttonHint!);
        }

        // Mid-glide the canvas is on its way, not there yet.
        h.Host.Step(5);
        float midScale = controller.uiZoomImage.Node.LocalScale.X;
        Assert.InRange(midScale, restingScale + 0.01f, second.targetScale - 0.01f);
        Assert.True(controller.uiZoomImage.requestZoomToPosition);

        // The margin of 0.2 seconds lets the glide finish, whatever part of it the five steps
        // above have covered.
        h.Host.RunFor(controller.uiZoomImage.zoomDuration + 0.2);

        Assert.False(controller.uiZoomImage.requestZoomToPosition);
        Assert.Equal(second.targetScale, controller.uiZoomImage.Node.LocalScale.X);
        // Scaling moves the region's point to startPosition × scale, so the canvas shifts by the
        // negative of that to bring it to the origin. A point at (100, 50) with scale 3 needs the
        // offset (-300, -150).
        Assert.Equal(-second.startPosition * second.targetScale, controller.uiZoomImage.Node.LocalPosition);

        // The region's centre ends in the middle of the touch zone, and its number shows.
        var centre = controller.TextureToScreen(second.x, second.y);
        Assert.NotNull(centre);
        var zone = ColoringHarness.Centre(controller.pnlTouchZone!);
        // Allows a distance of up to 8, while scale and position above must match exactly.
        Assert.InRange(Vector2.Distance(centre.Value, zone), 0f, 8f);
        h.Host.Step(10);
        Assert.True(second.textGameObject is { IsDestroyed: false, ActiveSelf: true });

        // A hint moves the view only: nothing is painted and the use is counted.
        Assert.Single(controller.listFinishedPiece);
        Assert.False(second.isFinished);
        Assert.Equal(1, controller.totalUseHint);
        Assert.Equal(1, (int)controller.CaptureState()["hintCount"]!);
        // Holds for the key as well as the click: H must play the same single button sound and put
        // the button into its pressed state.
        Assert.Equal([SoundLibrary.ButtonClicked], Played(h).Skip(mark));
        Assert.Equal(GameController.HINT_TOUCH_DOWN, controller.buttonHint!.GetComponent<StateAnimator>()!.CurrentStateName);
    }

    [Fact]
    public void Hint_TwiceBeforeTheRegionIsPainted_GoesToTheSameRegionThenToTheNextOnceItIs()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(62, 1, 4, 3, 3, LabelSize);
        var controller = h.OpenAndPlay(h.Store(picture));
        var zoom = controller.uiZoomImage!;
        var regions = controller.currentSelectedColor!.uiTextRegions;

        controller.OnButtonShowHintClicked();
        h.Host.RunFor(zoom.zoomDuration + 0.2);
        var firstTarget = zoom.Node.LocalPosition;
        Assert.Equal(-regions[0].startPosition * regions[0].targetScale, firstTarget);

        // Moves the view away first, so that reaching the same position again proves the second
        // hint glided and didn't just stay put.
        zoom.RecenterImage();
        h.Host.RunFor(zoom.recenterDuration + 0.2);
        controller.OnButtonShowHintClicked();
        h.Host.RunFor(zoom.zoomDuration + 0.2);
        Assert.Equal(firstTarget, zoom.Node.LocalPosition);

        h.TapPixel(regions[0].x, regions[0].y);
        controller.OnButtonShowHintClicked();
        h.Host.RunFor(zoom.zoomDuration + 0.2);
        Assert.Equal(-regions[1].startPosition * regions[1].targetScale, zoom.Node.LocalPosition);
        // Each press counts, including the repeated one that led to the same region.
        Assert.Equal(3, controller.totalUseHint);
    }

    [Fact]
    public void Hint_ZoomedInCloserThanTheRegionNeeds_PansToItWithoutZoomingOut()
    {
        using var h = new ColoringHarness();
        // Uses the default label size of 40 in place of the small one, so the number already shows
        // at a scale below 3.
        var picture = new GridPicture(63, 2, 4, 3, 3);
        var controller = h.OpenAndPlay(h.Store(picture));
        var zoom = controller.uiZoomImage!;
        var region = controller.currentSelectedColor!.uiTextRegions[0];
        const float close = 3f;
        Assert.True(region.targetScale < close, "the fixture's labels must show below the test's zoom");
        zoom.Node.LocalScale = new Vector2(close, close);

        controller.OnButtonShowHintClicked();
        h.Host.RunFor(zoom.zoomDuration + 0.2);

        Assert.Equal(close, zoom.Node.LocalScale.X);
        // The offset uses the scale of 3 that was kept, not the region's targetScale; with the
        // latter the region would end off centre.
        Assert.Equal(-region.startPosition * close, zoom.Node.LocalPosition);
    }

    [Fact]
    public void Hint_EveryRegionOfTheColourPainted_CountsTheUseAndLeavesTheViewAlone()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(64, 1, 4, 3, 3);
        var controller = h.OpenAndPlay(h.Store(picture));
        var colour = controller.currentSelectedColor!;

        // Painted behind the screen's back, so the colour stays selected with nothing left.
        foreach (var region in colour.uiTextRegions)
        {
            region.isFinished = true;
        }

        var position = controller.uiZoomImage!.Node.LocalPosition;
        controller.OnButtonShowHintClicked();
        h.Host.RunFor(1.0);

        // No glide may even be requested, and the use is counted all the same.
        Assert.False(controller.uiZoomImage.requestZoomToPosition);
        Assert.Equal(position, controller.uiZoomImage.Node.LocalPosition);
        Assert.Equal(1, controller.totalUseHint);
    }

    [Theory]
    [InlineData("hint", false)]
    [InlineData("magic", false)]
    [InlineData("hint", true)]
    [InlineData("magic", true)]
    public void HintOrMagic_NoColourSelected_ShowsTheSelectColourToastAndChangesNothing(string button, bool byKey)
    {
        // Without automatic switching a completed colour leaves nothing selected.
        using var h = new ColoringHarness(beforeStart: h => h.Host.Preferences.SetInt(SettingsController.SETTING_AUTO_SWITCH, 0));
        var picture = new GridPicture(65, 1, 4, 3, 3);
        var controller = h.OpenAndPlay(h.Store(picture));
        // The first magic use completes the selected colour and leaves none selected. It accounts
        // for the counts of 1 for magic uses and finished colours below, which the refused press
        // must not raise.
        h.Runtime.Click(controller.buttonMagic!);
        h.Host.RunFor(0.5);
        Assert.Null(controller.currentSelectedColor);
        int pieces = controller.listFinishedPiece.Count;
        var position = controller.uiZoomImage!.Node.LocalPosition;
        // Makes sure the toast found later comes from the refused press and not from the setup.
        Assert.Empty(Toasts());

        if (byKey)
        {
            Press(h, button == "hint" ? Key.H : Key.M);
        }
        else
        {
            h.Runtime.Click(button == "hint" ? controller.buttonHint! : controller.buttonMagic!);
        }

        var toast = Assert.Single(Toasts());
        Assert.Equal(GlobalConstant.ErrorColorNotSelected, toast.GetComponent<ToastDialogController>()!.lbTitle!.Value);
        h.Host.RunFor(1.0);
        Assert.Equal(position, controller.uiZoomImage.Node.LocalPosition);
        Assert.Equal(pieces, controller.listFinishedPiece.Count);
        Assert.Equal(0, controller.totalUseHint);
        Assert.Equal(1, controller.totalUseMagic);
        Assert.Equal(1, controller.totalColorFinished);

        // Shown for two seconds, then removed.
        h.Host.RunFor(1.6);
        Assert.Empty(Toasts());
    }

    [Fact]
    public void HintAndMagic_PlayStarted_ButtonsAreNamedAndTheirCountersEmpty()
    {
        using var h = new ColoringHarness();
        var controller = h.OpenAndPlay(h.Store(new GridPicture(66, 1, 2, 2, 2)));

        Assert.Same(controller.buttonHint, h.Runtime.Find("Canvas/TopControlPanel/ButtonHint"));
        Assert.Same(controller.buttonMagic, h.Runtime.Find("Canvas/TopControlPanel/ButtonMagic"));
        // The labels stay empty while the captured state holds real zeros, so a count of 0 isn't
        // shown as text.
        Assert.Equal("", controller.textHintCount!.Value);
        Assert.Equal("", controller.textMagicCount!.Value);
        var state = controller.CaptureState();
        Assert.Equal(0, (int)state["hintCount"]!);
        Assert.Equal(0, (int)state["magicCount"]!);
    }

    internal static void Press(ColoringHarness h, Key key)
    {
        // Press and release go in on separate steps, so the game sees the key held for one step
        // before it is let go.
        h.Runtime.Input.Enqueue(new RawKeyEvent(key, true));
        h.Host.Step();
        h.Runtime.Input.Enqueue(new RawKeyEvent(key, false));
        h.Host.Step();
    }

    /// <summary>
    /// The cast fails unless the harness runs with the silent device, which records sound names in
    /// playing order.
    /// </summary>
    internal static IReadOnlyList<string> Played(ColoringHarness h) => ((SilentAudioDevice)h.Runtime.Services.Audio).Played;

    /// <summary>
    /// Destroyed nodes are filtered out, so a toast that has expired doesn't count even if it is
    /// still among the children.
    /// </summary>
    internal static List<Node> Toasts() =>
        [.. DialogManager.instance!.Node.Parent!.Children.Where(c => c.Name == "Toast" && !c.IsDestroyed)];
}
