/*
 * Drives the real coloring screen in a headless game to check its number labels and its palette
 * strip. Each test builds a ColoringHarness, stores a small grid picture on disk so that nothing
 * has to be downloaded, opens it and then sends scrolls, taps, drags or keys. Results are read
 * from the live GameController, with VisibleLabels counting what the label layer shows. The
 * controller and settings are reached through static instances, so the tests share one collection
 * and each disposes its harness before the next starts.
 */
using System.Numerics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Tests.Coloring;

[Collection(ColoringCollection.Name)]
public sealed class LabelsAndPaletteTests
{
    [Fact]
    public void Zoom_AroundTheLabelsTargetScale_ShowsLabelsOnlyFromIt()
    {
        // No labelSize is passed here, so the labels start hidden below their target scale; the
        // tests that need labels at once pass labelSize: 100.
        using var h = new ColoringHarness();
        var picture = new GridPicture(61, 1, 4, 3, 3);
        var controller = h.OpenAndPlay(h.Store(picture));
        float target = controller.uiColors[0].uiTextRegions[0].targetScale;
        Assert.Equal(0.725f, target, 4);
        Assert.Equal(0, VisibleLabels(controller));
        Assert.False(controller.btnZoomIn!.ActiveSelf);

        var centre = ColoringHarness.Centre(controller.uiZoomImage!.Node);
        // The two scrolls bracket the threshold of 0.725: this one stops at 0.72, just below it,
        // and the next 0.5 units add 0.05 to reach 0.77, which is 0.1 of scale per unit.
        h.Runtime.Scroll(centre, 2.2f);
        Assert.Equal(0.72f, controller.uiZoomImage.Node.LocalScale.X, 4);
        Assert.Equal(0, VisibleLabels(controller));
        Assert.True(controller.btnZoomIn.ActiveSelf);

        h.Runtime.Scroll(centre, 0.5f);
        Assert.Equal(picture.RegionCount, VisibleLabels(controller));
        var label = controller.uiColors[0].uiTextRegions[0];
        // A label's position follows the picture's scale: it sits at its start position times
        // 0.77, so a start x of 100 would be shown at 77.
        Assert.True(Vector2.Distance(label.startPosition * 0.77f, label.textGameObject!.LocalPosition) < 0.01f);

        // Back to 0.72: labels must also go away when the scale drops below the threshold, not
        // just appear above it.
        h.Runtime.Scroll(centre, -0.5f);
        Assert.Equal(0, VisibleLabels(controller));
    }

    [Fact]
    public void Tap_LabelledRegion_RemovesItsLabel()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(62, 1, 4, 3, 3, labelSize: 100);
        var controller = h.OpenAndPlay(h.Store(picture));
        // The region is taken from the selected colour because the tap has to paint it; its x and
        // y are texture pixels, which TapPixel turns into a screen point.
        var region = controller.currentSelectedColor!.uiTextRegions[0];
        Assert.True(region.textGameObject!.ActiveSelf);

        h.TapPixel(region.x, region.y);

        Assert.True(region.isFinished);
        Assert.Null(region.textGameObject);
        // One fewer than all regions proves that the other labels stayed.
        Assert.Equal(picture.RegionCount - 1, VisibleLabels(controller));
    }

    [Fact]
    public void LabelPass_NumbersSwitchedOn_CreatesAtMostTenLabelsEveryThirdFrameInsideTheTouchZone()
    {
        using var h = new ColoringHarness();
        // Set before the picture is opened, so that the screen loads with numbers off and the
        // later switch is what starts the label pass.
        h.Host.Preferences.SetInt(SettingsController.SETTING_SHOW_NUMBER, 0);
        var picture = new GridPicture(63, 1, 5, 5, 3, labelSize: 100);
        var controller = h.OpenAndPlay(h.Store(picture));
        Assert.Equal(0, VisibleLabels(controller));
        Assert.Equal(25, controller.uiTextRegions.Count);

        SettingsController.instance!.showNumber = true;
        // One count per frame, so the list shows both the size of each batch and the frames
        // between batches.
        var counts = new List<int>();
        for (int k = 0; k < 12; k++)
        {
            h.Host.Step();
            counts.Add(VisibleLabels(controller));
        }

        // Without a zoom since the load the labels are placed for scale 1: centres 409 px apart around the picture's
        // resting centre (540, 950) on a 1080 × 1920 screen, so 3 columns × 4 rows fall in the zone (y 260 .. 1770).
        int first = counts.IndexOf(10);
        // Counting starts at the frame of the first batch, as the pass may begin a few frames
        // after the switch. Ten labels stay for three frames, then the last two of the twelve in
        // the zone arrive and the count stops growing. If no frame had ten, IndexOf gives -1, Skip
        // drops nothing and the comparison fails.
        Assert.Equal(new[] { 10, 10, 10, 12, 12, 12, 12 }, counts.Skip(first).Take(7));
        // Regions leave this list once they have a label: 25 regions less 12 labels leaves 13
        // waiting outside the zone.
        Assert.Equal(13, controller.uiTextRegions.Count);
    }

    [Fact]
    public void Palette_TenColours_HidesButtonsFarOutsideTheStripWhileScrolling()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(64, 1, 5, 4, 10);
        var controller = h.OpenAndPlay(h.Store(picture));
        var list = controller.listColorController!;
        Assert.True(list.IsListeningToScroll);
        Assert.Equal(10, list.items.Count);
        // Nothing is hidden yet although culling is already on; it takes a scroll to hide a
        // button.
        Assert.All(list.items, item => Assert.True(item.ActiveSelf));

        var strip = ColoringHarness.Centre(list.Node);
        h.Runtime.Drag(strip, strip - new Vector2(400f, 0f), frames: 8);
        h.Host.Step(2);

        foreach (var item in list.items)
        {
            // Converts the button's origin to the strip's local space, where x is the distance
            // from the strip's origin that the margin is compared with.
            list.Node.ScreenToLocal(item.LocalToScreen(Vector2.Zero), out var local);
            Assert.Equal(MathF.Abs(local.X) <= list.DisableMarginX, item.ActiveSelf);
        }

        // Without this the loop above could pass with no button hidden at all, had the drag not
        // moved the strip far enough.
        Assert.Contains(list.items, item => !item.ActiveSelf);
    }

    /// <summary>
    /// One region per colour, so a single tap finishes colour 0. Ten colours leave nine buttons and
    /// culling stays on; seven leave six, which turns it off and hands placement back to the layout
    /// group.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(7, false)]
    public void Palette_ColourFinished_ClosesTheGapAndCullsOnlyWithSevenButtonsLeft(int colours, bool culling)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(65, 1, colours, 1, colours);
        var controller = h.OpenAndPlay(h.Store(picture));
        var list = controller.listColorController!;
        var second = list.items[1];
        var firstX = list.items[0].LocalPosition.X;

        h.PaintColor(picture, 0);
        // Layout is suspended while the gap closes, so this must be checked right after painting,
        // before the 0.2 seconds run.
        Assert.True(list.suspendLayout);
        h.Host.RunFor(0.2);

        Assert.False(list.suspendLayout);
        Assert.Equal(colours - 1, list.items.Count);
        // The second button has to move into the first one's place as the same node, not be
        // rebuilt there.
        Assert.Same(second, list.items[0]);
        Assert.Equal(firstX, second.LocalPosition.X, 1);
        Assert.Equal(culling, list.IsListeningToScroll);
        Assert.Equal(!culling, list.items[0].Parent!.GetComponent<HorizontalLayoutGroup>()!.Enabled);
    }

    [Fact]
    public void Keys_Brackets_StepThroughThePaletteAndWrap()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(66, 1, 3, 2, 3);
        var controller = h.OpenAndPlay(h.Store(picture));
        Assert.Same(controller.uiColors[0], controller.currentSelectedColor);

        // The selection goes 0, 1, 0 and then wraps to 2, the last of three colours.
        Press(h, Key.RightBracket);
        Assert.Same(controller.uiColors[1], controller.currentSelectedColor);
        Press(h, Key.LeftBracket);
        Press(h, Key.LeftBracket);
        Assert.Same(controller.uiColors[2], controller.currentSelectedColor);
        Assert.False(controller.uiColors[0].colorGameObject!.GetComponent<UINumberController>()!.isSelected);
        Assert.True(controller.uiColors[2].colorGameObject!.GetComponent<UINumberController>()!.isSelected);
    }

    [Fact]
    public void PaletteButton_TappedWhenAlreadySelected_DoesNothing()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(67, 1, 3, 2, 3);
        var controller = h.OpenAndPlay(h.Store(picture));

        h.ClickPaletteButton(1);
        Assert.Same(controller.uiColors[1], controller.currentSelectedColor);
        var material = controller.hintLayer!.Material!;
        // The hint layer's material follows the selection: its lower bound is the colour's minG
        // scaled by COLOR_STEP.
        Assert.Equal(controller.uiColors[1].colorData.minG * GameController.COLOR_STEP, material.GetFloat("_MinG"));
        h.ClickPaletteButton(1);

        // A second click on the same button must not act as a toggle: the colour and its ring both
        // stay.
        Assert.Same(controller.uiColors[1], controller.currentSelectedColor);
        Assert.True(controller.uiColors[1].colorGameObject!.GetComponent<UINumberController>()!.isSelected);
        Assert.False(controller.uiColors[0].colorGameObject!.GetComponent<UINumberController>()!.isSelected);
    }

    [Fact]
    public void Keys_BracketsBeforeTheFirstColourIsPicked_KeepOneRingOnTheChosenColour()
    {
        using var h = new ColoringHarness();
        // Open, unlike OpenAndPlay, returns as soon as play starts, which leaves the gap before
        // the automatic first selection that this test needs.
        var controller = h.Open(h.Store(new GridPicture(62, 1, 4, 3, 3)));
        Assert.True(controller.gamePlaying);
        Assert.Null(controller.currentSelectedColor);

        // The overlay still blocks taps here, but keys already work.
        Press(h, Key.RightBracket);
        Press(h, Key.RightBracket);
        // Long enough for the automatic first selection to come due; it must not replace the
        // colour chosen by key or light a second ring.
        h.Host.RunFor(1.0);

        var selected = controller.uiColors.Where(c => c.colorGameObject!.GetComponent<UINumberController>()!.isSelected).ToList();
        Assert.Equal([controller.uiColors[1]], selected);
        Assert.Same(controller.uiColors[1], controller.currentSelectedColor);
    }

    /// <summary>
    /// Key down and key up go into separate frames, so that each call counts as one full press and
    /// repeated calls as separate ones.
    /// </summary>
    private static void Press(ColoringHarness h, Key key)
    {
        h.Runtime.Input.Enqueue(new RawKeyEvent(key, true));
        h.Host.Step();
        h.Runtime.Input.Enqueue(new RawKeyEvent(key, false));
        h.Host.Step();
    }

    /// <summary>
    /// Counts label nodes that are switched on and not destroyed, so hidden labels and those of
    /// painted regions are left out.
    /// </summary>
    private static int VisibleLabels(GameController controller)
    {
        int count = 0;
        foreach (var label in controller.textLayer!.Children)
        {
            if (label.ActiveSelf && !label.IsDestroyed)
            {
                count++;
            }
        }

        return count;
    }
}
