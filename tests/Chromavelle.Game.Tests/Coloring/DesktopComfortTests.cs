/*
 * Plays small grid pictures in a test harness and checks how the coloring screen behaves under
 * mouse, wheel, keyboard, window resizes and accessibility settings. Most tests open a picture,
 * put the zoom or selection into a known state, send input, step frames and then compare scales,
 * positions, colours or flags. Input queued directly takes effect only once a frame is stepped,
 * and animated changes need further run time before their end state can be read. Settings are
 * written before the harness starts. The resting scale and the hue codes are checked as plain
 * functions with tables of values.
 */
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Canvas;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Tests.Coloring;

/// <summary>
/// The coloring screen on a desktop: the layout for the window's shape and its live changes, proportional zoom,
/// double-click, number keys, help, the cue for a tap on another colour, and the two accessibility settings.
/// </summary>
[Collection(ColoringCollection.Name)]
public sealed class DesktopComfortTests
{
    /// <summary>
    /// The 130 in the expected values is twice the 65 passed as offset, and 2048 is the picture's
    /// side. In the first row the width fit is 1080 * 0.98 / 2048 = 0.517 and the height fit 0.660,
    /// so the device's 0.5 is smallest and wins. In the last row the width fit, 0.431, is below
    /// both the height fit and the device's 0.6.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 1080f, 1510f, 0.5f)]

    // A short portrait zone: the device's scale would cut the picture off, so the fit wins.
    [InlineData(false, 0.5f, 1080f, 900f, (900f - 130f) * 0.98f / 2048f)]

    // Landscape: the fit, larger than the device's scale when the zone allows.
    [InlineData(true, 0.5f, 2002f, 1450f, (1450f - 130f) * 0.98f / 2048f)]
    [InlineData(true, 0.6f, 900f, 1450f, 900f * 0.98f / 2048f)]
    public void RestingScale_ForZone_FitsTheWholePicture(bool landscape, float device, float width, float height, float expected)
    {
        float scale = ColoringLayout.RestingScale(landscape, device, new Vector2(width, height), -65);

        Assert.Equal(expected, scale, 4);
        // Checks the rule itself, independent of the expected number: the scaled picture must fit
        // the width, and the height less the 130 margin.
        Assert.True(scale * 2048f <= width && (scale * 2048f) + 130f <= height, "the picture does not fit its zone");
    }

    /// <summary>
    /// Zoom is relative to the resting scale, so a resize must change the node's scale while
    /// leaving Zoom and ViewCentre as they were. The sizes switch between portrait and landscape at
    /// each step, so every resize also turns the layout.
    /// </summary>
    [Fact]
    public void Layout_TurnedAndResizedDuringPlay_KeepsZoomAndViewCentre()
    {
        using var h = new ColoringHarness();
        h.Host.Screen.Resize(2560, 1600);
        var picture = new GridPicture(301, 1, 4, 4, 14);
        var controller = h.OpenAndPlay(h.Store(picture));
        var zoom = controller.uiZoomImage!;
        var layout = controller.screenLayout!;
        Assert.True(layout.IsLandscape);
        // Guards the portrait check below, which expects exactly 0.5: it proves something only if
        // the starting scale is different.
        Assert.True(zoom.defaultInitScale > 0.5f, "the landscape fit is the larger scale");

        // Zooms about a point off the middle, so that a layout which merely recentred the picture
        // would fail the centre comparison.
        zoom.ZoomBy(zoom.Node.LocalToScreen(new Vector2(300f, -200f)), 2.5f);
        h.Host.Step();
        float zoomed = zoom.Zoom;
        var centre = zoom.ViewCentre;
        Assert.Equal(2.5f, zoomed, 3);

        (int W, int H)[] sizes = [(1080, 1920), (1920, 1080), (540, 960), (2560, 1600)];
        foreach (var (w, hgt) in sizes)
        {
            h.Host.Screen.Resize(w, hgt);
            h.Host.Step(2);
            Assert.Equal(w > hgt, layout.IsLandscape);

            // In portrait the device's own resting scale, not the landscape fit the screen started with.
            if (w < hgt)
            {
                Assert.Equal(0.5f, zoom.defaultInitScale);
            }

            Assert.Equal(zoomed, zoom.Zoom, 3);
            Assert.Equal(centre.X, zoom.ViewCentre.X, 1);
            Assert.Equal(centre.Y, zoom.ViewCentre.Y, 1);
            // Ties the three values together: in portrait, a resting scale of 0.5 at zoom 2.5
            // gives a node scale of 1.25.
            Assert.Equal(zoom.Node.LocalScale.X, zoom.defaultInitScale * zoomed, 3);
        }

        // At rest the whole picture lies in the zone, in either shape.
        foreach (var (w, hgt) in sizes)
        {
            h.Host.Screen.Resize(w, hgt);
            h.Host.Step(2);
            // Recentring is animated unless reduced motion is set, so the run that follows lets it
            // finish before the rectangles are compared.
            zoom.RecenterImage();
            h.Host.RunFor(0.5);
            var picRect = controller.hintLayer!.Node.GetScreenRect();
            var zone = controller.pnlTouchZone!.GetScreenRect();
            Assert.True(picRect.X >= zone.X - 0.5f && picRect.Y >= zone.Y - 0.5f && picRect.X + picRect.Width <= zone.X + zone.Width + 0.5f
                && picRect.Y + picRect.Height <= zone.Y + zone.Height + 0.5f, $"{w}x{hgt}: picture {picRect} leaves zone {zone}");
        }
    }

    [Fact]
    public void Layout_Landscape_ShowsThePaletteAsAColumnWithTwelveButtonsOrMore()
    {
        using var h = new ColoringHarness();
        // Resized before the picture is opened, so the screen is built in landscape; live turning
        // is covered by the test above.
        h.Host.Screen.Resize(1280, 800);
        var picture = new GridPicture(302, 1, 5, 4, 20);
        var controller = h.OpenAndPlay(h.Store(picture));

        Assert.True(controller.screenLayout!.IsLandscape);
        Assert.True(controller.listColorController!.IsVertical);
        Assert.True(controller.CountVisiblePaletteButtons() >= 12, $"{controller.CountVisiblePaletteButtons()} buttons visible");
        var zone = controller.pnlTouchZone!.GetScreenRect();
        var panel = controller.colorPanel!.GetScreenRect();
        // The palette's left edge may overlap the zone's right edge by at most half a unit of
        // rounding.
        Assert.True(panel.X >= zone.X + zone.Width - 0.5f, $"palette {panel} is not right of the picture zone {zone}");

        // The ninth key picks the ninth button of the column.
        h.Runtime.PressKey(Key.D9);
        Assert.Equal(8, controller.SelectedPalettePosition());
        Assert.Same(controller.uiColors[8], controller.currentSelectedColor);
    }

    /// <summary>
    /// The two factors are reciprocal, 1.25 * 0.8 = 1, so one press of each key cancels out.
    /// </summary>
    [Theory]
    [InlineData(Key.PageUp, 1.25f)]
    [InlineData(Key.PageDown, 0.8f)]
    public void PageKeys_ZoomByAFactorAtThePointer(Key key, float factor)
    {
        using var h = new ColoringHarness();
        var controller = h.OpenAndPlay(h.Store(new GridPicture(303, 1, 4, 4, 3)));
        var zoom = controller.uiZoomImage!;
        // Starting at zoom 2 leaves room both ways: the results are 2.5 and 1.6, both still above
        // the resting zoom of 1.
        zoom.ZoomBy(zoom.Node.LocalToScreen(Vector2.Zero), 2f);
        var pointer = zoom.Node.LocalToScreen(new Vector2(250f, 120f));
        // A key press carries no position, so the pointer has to be moved, and that move processed
        // by a frame, before the key is sent.
        h.Runtime.Input.Enqueue(new RawPointerEvent(0, pointer, PointerPhase.Move));
        h.Host.Step();
        float before = zoom.Node.LocalScale.X;

        h.Runtime.PressKey(key);

        Assert.Equal(before * factor, zoom.Node.LocalScale.X, 4);
        // The picture point that was under the pointer must still be there, which shows that the
        // zoom is anchored at the pointer and not at the screen centre.
        Assert.True(zoom.Node.ScreenToLocal(pointer, out var local));
        Assert.Equal(250f, local.X, 1);
        Assert.Equal(120f, local.Y, 1);
    }

    /// <summary>
    /// Notches multiply: two notches down give 0.8 * 0.8 = 0.64.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.25f)]
    [InlineData(-2f, 0.64f)]
    public void ControlWheel_ZoomsByAFactorPerNotch(float notches, float factor)
    {
        using var h = new ColoringHarness();
        var controller = h.OpenAndPlay(h.Store(new GridPicture(304, 1, 4, 4, 3)));
        var zoom = controller.uiZoomImage!;
        zoom.ZoomBy(zoom.Node.LocalToScreen(Vector2.Zero), 2f);
        float before = zoom.Node.LocalScale.X;
        var at = zoom.Node.LocalToScreen(new Vector2(-300f, 200f));

        // Control goes down in a frame of its own so it is already held when the scroll arrives,
        // and is released before the plain scroll further down.
        h.Runtime.Input.Enqueue(new RawKeyEvent(Key.LeftControl, true));
        h.Host.Step();
        h.Runtime.Scroll(at, notches);
        h.Runtime.Input.Enqueue(new RawKeyEvent(Key.LeftControl, false));
        h.Host.Step();

        Assert.Equal(before * factor, zoom.Node.LocalScale.X, 4);

        // Without Control the wheel keeps its additive step.
        h.Runtime.Scroll(at, 1f);
        // Builds on the scale left by the Control scroll, adding zoomSpeed instead of multiplying.
        Assert.Equal((before * factor) + zoom.zoomSpeed, zoom.Node.LocalScale.X, 4);
    }

    /// <summary>
    /// A double-click zooms in from rest and returns to the fit when already zoomed. The target
    /// belongs to a colour that is not selected, because a tap on the selected colour would paint
    /// instead.
    /// </summary>
    [Fact]
    public void DoubleClick_OnAnotherColour_ZoomsToThreeTimesThereAndBackToFit()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(305, 1, 4, 4, 3);
        var controller = h.OpenAndPlay(h.Store(picture));
        var zoom = controller.uiZoomImage!;
        int selected = controller.uiColors.IndexOf(controller.currentSelectedColor!);
        // Wraps to the next of three colours: selected index 2 gives 0, so the result always
        // differs from the selection.
        var other = controller.uiColors[(selected + 1) % 3].uiTextRegions[0];

        h.TapPixel(other.x, other.y);
        // Taken between the two taps, before the zoom, so the later comparison shows that the
        // clicked pixel keeps its place on screen.
        var point = controller.TextureToScreen(other.x, other.y)!.Value;
        h.TapPixel(other.x, other.y);

        Assert.Equal(UIZoomImage.DOUBLE_CLICK_ZOOM, zoom.Zoom, 3);
        Assert.Equal(point.X, controller.TextureToScreen(other.x, other.y)!.Value.X, 1);
        Assert.Empty(controller.listFinishedPiece);

        // The pause separates the pairs, so the next tap starts a new double-click; the run after
        // the second pair lets the zoom return to rest.
        h.Host.RunFor(0.6);
        h.TapPixel(other.x, other.y);
        h.TapPixel(other.x, other.y);
        h.Host.RunFor(0.6);
        Assert.Equal(1f, zoom.Zoom, 3);
    }

    [Fact]
    public void QuickTaps_OnNeighbouringRegions_StayTapsEvenWhenThePointsAlmostMeet()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(312, 1, 4, 1, 4);
        var controller = h.OpenAndPlay(h.Store(picture));

        // No colour selected, as in the moment after one is finished: neither tap paints.
        controller.currentSelectedColor = null;
        // The taps land 3 pixels either side of the border between the first two cells: only 6
        // pixels apart, yet in different regions, so they must not count as a double-click.
        int wall = picture.CellWidth;
        h.TapPixel(wall - 3, 1000);
        h.TapPixel(wall + 3, 1000);

        Assert.Equal(1f, controller.uiZoomImage!.Zoom, 3);
    }

    /// <summary>
    /// The first tap paints the region, and the second, now on a finished region, must not turn the
    /// pair into a zoom.
    /// </summary>
    [Fact]
    public void DoubleClick_OnARegionOfTheSelectedColour_PaintsItAndStaysAtRest()
    {
        using var h = new ColoringHarness();
        var controller = h.OpenAndPlay(h.Store(new GridPicture(306, 1, 4, 4, 3)));
        var region = controller.currentSelectedColor!.uiTextRegions[0];

        h.TapPixel(region.x, region.y);
        h.TapPixel(region.x, region.y);

        Assert.True(region.isFinished);
        Assert.Equal(1f, controller.uiZoomImage!.Zoom, 3);
    }

    /// <summary>
    /// With reduced motion the cue keeps its colour change but loses the growing number and the
    /// shifting button.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TapOnAnotherColour_PulsesItsNumberAndNudgesTheSelectedButton(bool reducedMotion)
    {
        using var h = new ColoringHarness(beforeStart: h => h.Host.Preferences.SetInt(SettingsController.SETTING_REDUCED_MOTION, reducedMotion ? 1 : 0));
        var picture = new GridPicture(307, 1, 3, 3, 3, labelSize: 300);
        var controller = h.OpenAndPlay(h.Store(picture));
        var selected = controller.currentSelectedColor!;
        var other = controller.uiColors[(controller.uiColors.IndexOf(selected) + 1) % 3].uiTextRegions[0];
        // Lets the screen settle before the resting ink colour and disc position are recorded,
        // since the end of the test compares against them.
        h.Host.RunFor(0.5);
        var label = other.textGameObject!;
        var text = label.GetComponent<Text>()!;
        var ink = text.Color;
        var disc = selected.colorGameObject!.GetComponent<UINumberController>()!.foreground!;
        var discAt = disc.LocalPosition;

        h.TapPixel(other.x, other.y);
        float maxScale = 1f;
        float maxShift = 0f;
        bool tinted = false;
        // The cue is brief and reverses itself, so the peaks are collected over 20 frames instead
        // of reading a single one. Sampling comes before the step, so the state right after the
        // tap is included.
        for (int i = 0; i < 20; i++)
        {
            maxScale = Math.Max(maxScale, label.LocalScale.X);
            maxShift = Math.Max(maxShift, Math.Abs(disc.LocalPosition.X - discAt.X));
            tinted |= text.Color != ink;
            h.Host.Step();
        }

        Assert.Equal(1, controller.otherColourTaps);
        Assert.Empty(controller.listFinishedPiece);
        Assert.Same(selected, controller.currentSelectedColor);
        Assert.True(tinted, "the number did not change colour");
        // One assertion serves both rows: the peak must exceed 1.2 with motion on and must stay at
        // or below it with reduced motion.
        Assert.Equal(!reducedMotion, maxScale > 1.2f);
        Assert.Equal(!reducedMotion, maxShift > 3f);

        // Afterwards scale, ink and position must be back at their exact starting values, so
        // repeated taps cannot make them drift.
        h.Host.RunFor(0.5);
        Assert.Equal(Vector2.One, label.LocalScale);
        Assert.Equal(ink, text.Color);
        Assert.Equal(discAt, disc.LocalPosition);
    }

    [Fact]
    public void SelectedColour_NumbersCarryAHaloThatFollowsTheSelection()
    {
        using var h = new ColoringHarness();
        var controller = h.OpenAndPlay(h.Store(new GridPicture(308, 1, 3, 3, 3, labelSize: 300)));
        h.Host.RunFor(0.5);
        var first = controller.currentSelectedColor!;

        Assert.All(Labels(first), t => Assert.Equal(GameController.SelectedLabelHalo, t.HaloColor));
        Assert.All(Labels(first), t => Assert.Equal(GameController.SelectedLabelInk, t.Color));
        var second = controller.uiColors[(controller.uiColors.IndexOf(first) + 1) % 3];
        Assert.All(Labels(second), t => Assert.Equal(0f, t.HaloColor.A));

        // Moves the selection on by one palette entry, the one already held in second.
        h.Runtime.PressKey(Key.RightBracket);
        h.Host.Step();
        Assert.Same(second, controller.currentSelectedColor);
        Assert.All(Labels(second), t => Assert.Equal(GameController.SelectedLabelHalo, t.HaloColor));
        Assert.All(Labels(first), t => Assert.Equal(0f, t.HaloColor.A));
        // The previous colour must lose the selected ink as well as the halo.
        Assert.All(Labels(first), t => Assert.NotEqual(GameController.SelectedLabelInk, t.Color));

        static List<Text> Labels(UIColor colour)
        {
            // Regions without a text object are left out. The check for an empty list matters
            // because Assert.All passes when there is nothing to test.
            var texts = colour.uiTextRegions.Where(r => r.textGameObject is not null).Select(r => r.textGameObject!.GetComponent<Text>()!).ToList();
            Assert.NotEmpty(texts);
            return texts;
        }
    }

    /// <summary>
    /// F1 is sent as a key, while the question mark arrives as typed text and toggles: the first
    /// opens help and the second closes it. Escape must close only the help, so gamePlaying stays
    /// true.
    /// </summary>
    [Fact]
    public void Help_OpensOnF1OrQuestionMarkAndEscapeClosesItWithoutLeaving()
    {
        using var h = new ColoringHarness();
        var controller = h.OpenAndPlay(h.Store(new GridPicture(309, 1, 3, 3, 3)));
        Assert.False(controller.IsHelpShown);

        h.Runtime.PressKey(Key.F1);
        Assert.True(controller.IsHelpShown);
        h.Runtime.PressKey(Key.Escape);
        Assert.False(controller.IsHelpShown);
        Assert.True(controller.gamePlaying);

        h.Runtime.Input.Enqueue(new RawTextEvent('?'));
        h.Host.Step();
        Assert.True(controller.IsHelpShown);
        h.Runtime.Input.Enqueue(new RawTextEvent('?'));
        h.Host.Step();
        Assert.False(controller.IsHelpShown);
    }

    /// <summary>
    /// One step is enough for an exact zoom of 1, and the request flag must be cleared so that no
    /// recentring carries on in later frames.
    /// </summary>
    [Fact]
    public void ReducedMotion_RecenterTakesOneFrame()
    {
        using var h = new ColoringHarness(beforeStart: h => h.Host.Preferences.SetInt(SettingsController.SETTING_REDUCED_MOTION, 1));
        var controller = h.OpenAndPlay(h.Store(new GridPicture(310, 1, 3, 3, 3)));
        var zoom = controller.uiZoomImage!;
        zoom.ZoomBy(zoom.Node.LocalToScreen(new Vector2(200f, 100f)), 3f);

        zoom.RecenterImage();
        h.Host.Step();

        Assert.False(zoom.requestCenterImage);
        Assert.Equal(1f, zoom.Zoom);
    }

    [Fact]
    public void ColorBlindAid_StripesAnyHighlightAndLettersThePaletteButtons()
    {
        // Both preferences are stored before the harness starts, so the screen already finds them
        // when the picture opens.
        using var h = new ColoringHarness(beforeStart: h =>
        {
            h.Host.Preferences.SetInt(SettingsController.SETTING_COLOR_BLIND_AID, 1);
            h.Host.Preferences.SetInt(SettingsController.SETTING_SELECTED_COLOR, 1);
        });
        var controller = h.OpenAndPlay(h.Store(new GridPicture(311, 1, 3, 3, 3)));

        Assert.Equal(1, controller.hintLayer!.Material!.GetInt("_FilterOn"));
        foreach (var colour in controller.uiColors)
        {
            var code = colour.colorGameObject!.GetComponent<UINumberController>()!.codeText!;
            Assert.True(code.Node.ActiveSelf);
            var d = colour.colorData;
            // The expected letter comes from the same HueCode function, so this checks only that
            // each button is given its own colour's code; the table below pins the codes
            // themselves.
            Assert.Equal(UINumberController.HueCode(new Color32((byte)d.r, (byte)d.g, (byte)d.b, 255)), code.Value);
        }
    }

    /// <summary>
    /// The first three rows have equal channels and therefore no hue, so only brightness separates
    /// K, N and W. O and Br have nearly the same hue, about 31 and 30 degrees, and differ mainly in
    /// brightness, with a largest channel of 250 against 140. Changing a threshold in HueCode can
    /// therefore move a colour between families without any change in hue.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "K")]
    [InlineData(255, 255, 255, "W")]
    [InlineData(128, 128, 128, "N")]
    [InlineData(220, 30, 30, "R")]
    [InlineData(250, 140, 20, "O")]
    [InlineData(140, 90, 40, "Br")]
    [InlineData(250, 230, 60, "Y")]
    [InlineData(40, 180, 60, "G")]
    [InlineData(40, 200, 210, "C")]
    [InlineData(30, 60, 200, "B")]
    [InlineData(130, 50, 200, "V")]
    [InlineData(240, 80, 170, "P")]
    public void HueCode_NamesTheHueFamily(byte r, byte g, byte b, string expected) =>
        Assert.Equal(expected, UINumberController.HueCode(new Color32(r, g, b, 255)));
}
