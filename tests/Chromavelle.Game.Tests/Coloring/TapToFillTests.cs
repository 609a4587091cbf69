/*
 * Drives the whole game through ColoringHarness and checks what a tap on a picture does: which
 * region is painted, what is recorded in listFinishedPiece, and how the palette and the selected
 * colour move on. Each test stores a GridPicture, opens it and then taps pixels or paints whole
 * colours. The cell helpers look up where a colour lies, so the tests do not depend on how the
 * grid hands out its colours. Switching to the next colour is delayed, so tests that finish a
 * colour must let the host run before they look at the selection or paint on.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring;

namespace Chromavelle.Game.Tests.Coloring;

[Collection(ColoringCollection.Name)]
public sealed class TapToFillTests
{
    [Theory]
    [InlineData(1, "phone")]
    [InlineData(2, "phone")]
    [InlineData(1, "tablet")]
    public void Tap_OnUnpaintedRegionOfSelectedColour_PaintsItAndRecordsTheTappedPixel(int version, string device)
    {
        using var h = new ColoringHarness(device: device);
        var picture = new GridPicture(51, version, 4, 3, 3);
        var controller = h.OpenAndPlay(h.Store(picture));
        var selected = controller.uiColors.IndexOf(controller.currentSelectedColor!);
        var (i, j) = FirstCellOf(picture, selected);
        var (x, y) = picture.Centre(i, j);

        // The tap is off centre by a different amount on each axis, so recording the cell's
        // centre, or swapping x and y, would fail the check of the piece.
        h.TapPixel(x + 7, y - 3);

        var piece = Assert.Single(controller.listFinishedPiece);
        Assert.Equal((picture.RegionIndex(i, j), x + 7, y - 3), (piece.index, piece.x, piece.y));
        Assert.True(controller.gameChanged);
        Assert.Equal(1, controller.uiColors[selected].finishedItem);
        Assert.Equal(1, controller.totalRegion);
        // Version 2 pictures get opaque black in the mask texture, while version 1 pictures get
        // the paint colour itself.
        var expected = version == 2 ? Color32.Black : picture.PaintColor(selected);
        Assert.Equal(expected, controller.originMaskTexture!.GetPixel32(x, y));

        // The whole cell and nothing of its neighbours.
        Assert.Equal(expected, controller.originMaskTexture.GetPixel32((i * picture.CellWidth) + 2, (j * picture.CellHeight) + 2));
        // Three pixels into the cell on the right the mask must still be fully transparent, which
        // shows that the fill stopped at the wall.
        Assert.Equal(0, controller.originMaskTexture.GetPixel32(((i + 1) * picture.CellWidth) + 3, y).A);
        var progress = controller.uiColors[selected].colorGameObject!.GetComponent<UINumberController>()!.progressText!.Value;
        Assert.Equal($"1 / {controller.uiColors[selected].totalItem}", progress);
    }

    [Fact]
    public void Tap_Ignored_WhenNoColourSelectedOrOnAPaintedOrForeignRegionFarFromAnyMatch()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(52, 1, 4, 3, 3);
        var controller = h.OpenAndPlay(h.Store(picture));
        int selected = controller.uiColors.IndexOf(controller.currentSelectedColor!);
        var (i, j) = FirstCellOf(picture, selected);
        var (x, y) = picture.Centre(i, j);

        // Adding 1 modulo 3 always gives another of the three colours. The centre of a cell is
        // hundreds of pixels from the next cell, far beyond the reach of the search for a nearby
        // match, so this tap finds nothing.
        var (fi, fj) = FirstCellOf(picture, (selected + 1) % 3);
        var (fx, fy) = picture.Centre(fi, fj);
        h.TapPixel(fx, fy);
        Assert.Empty(controller.listFinishedPiece);

        h.TapPixel(x, y);
        // One pixel further on is still inside the region just painted, so the list must stay at
        // one piece.
        h.TapPixel(x + 1, y + 1);
        Assert.Single(controller.listFinishedPiece);

        controller.currentSelectedColor = null;
        // The cell tapped next is unpainted and has the colour that was selected until now, so the
        // missing selection is the one reason left for ignoring the tap.
        var (ni, nj) = NextCellOf(picture, selected, i, j);
        var (nx, ny) = picture.Centre(ni, nj);
        h.TapPixel(nx, ny);
        Assert.Single(controller.listFinishedPiece);
        Assert.Equal(1, controller.totalRegion);
    }

    [Fact]
    public void Tap_OnWallNextToRegion_PaintsTheRegionFoundOnTheDiagonal()
    {
        using var h = new ColoringHarness();

        // One column of cells: the wall at x = 512 separates colours 0 and 1.
        var picture = new GridPicture(53, 1, 4, 1, 2);
        var controller = h.OpenAndPlay(h.Store(picture));
        Assert.Same(controller.uiColors[0], controller.currentSelectedColor);

        // A tap on the wall column: the straight neighbours are not tried; the first diagonal one, up-left, is colour 0.
        h.TapPixel(picture.CellWidth, 1000);

        var piece = Assert.Single(controller.listFinishedPiece);
        // The piece holds the pixel the search found, not the one tapped: from (512, 1000) one
        // step up-left is (511, 1001), as y grows upwards.
        Assert.Equal((picture.RegionIndex(0, 0), picture.CellWidth - 1, 1001), (piece.index, piece.x, piece.y));
    }

    [Fact]
    public void Tap_LastRegionOfColour_RemovesItsButtonAndSwitchesToTheNextColourAfterAFifthOfASecond()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(54, 1, 3, 2, 3);
        var controller = h.OpenAndPlay(h.Store(picture));

        // Finishing the colour clears the selection at once. The two runs below then look at 0.15
        // and 0.25 seconds, on either side of the 0.2 second delay.
        h.PaintColor(picture, 0);

        Assert.Null(controller.currentSelectedColor);
        Assert.Null(controller.uiColors[0].colorGameObject);
        Assert.Equal(1, controller.totalColorFinished);
        h.Host.RunFor(0.15);
        Assert.Null(controller.currentSelectedColor);
        h.Host.RunFor(0.1);
        Assert.Same(controller.uiColors[1], controller.currentSelectedColor);
        Assert.Equal(2, controller.CountPaletteButtons());
    }

    [Fact]
    public void Tap_LastRegionOfTheLastColourInOrder_SwitchesBackToTheNearestUnfinishedBeforeIt()
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(55, 1, 3, 2, 3);
        var controller = h.OpenAndPlay(h.Store(picture));

        // No colour comes after index 2, so the search has to turn back. Both 1 and 0 are
        // unfinished there, and the nearer one must win.
        h.PaintColor(picture, 2);
        h.Host.RunFor(0.3);

        Assert.Same(controller.uiColors[1], controller.currentSelectedColor);
        Assert.True(controller.uiColors[1].colorGameObject!.GetComponent<UINumberController>()!.isSelected);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Tap_EveryRegionCentre_CompletesThePictureAndStopsPlay(int version)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(56, version, 4, 3, 4);
        var controller = h.OpenAndPlay(h.Store(picture));

        for (int c = 0; c < 4; c++)
        {
            h.PaintColor(picture, c);
            // Waits out the delayed colour switch, so that it cannot fire while the next colour is
            // being painted.
            h.Host.RunFor(0.3);
        }

        h.Host.Step(3);
        Assert.True(controller.pictureCompleted);
        Assert.False(controller.gamePlaying);
        Assert.Equal(picture.RegionCount, controller.listFinishedPiece.Count);
        Assert.Equal(0, controller.CountPaletteButtons());
        Assert.Empty(controller.scrollColorList!.Children);
        Assert.Null(controller.currentSelectedColor);
        h.Host.StepUntil(() => controller.endControls, 600, "the end controls");
        Assert.True(controller.pnlCompleted!.ActiveSelf);
        var state = controller.CaptureState();
        // The casts unbox the values, so the captured state has to hold an int and a bool under
        // exactly these keys.
        Assert.Equal(0, (int)state["paletteButtons"]!);
        Assert.False((bool)state["gamePlaying"]!);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void Tap_PaletteHoldsAColourWithoutRegions_CompletesOnceTheOthersArePainted(int version, bool savedPieces)
    {
        using var h = new ColoringHarness();

        // Five colours over four cells: the last colour has no region.
        var picture = new GridPicture(57, version, 4, 1, 5);
        var data = h.Store(picture);
        if (savedPieces)
        {
            // Marks the cell in column 0 as painted. This must happen before the picture is
            // opened, because saved pieces are restored on loading.
            ColoringLoadTests.WritePieces(h, picture, (i, _) => i == 0);
        }

        var controller = h.OpenAndPlay(data);

        // The colour without regions counts as finished from the start and gets no button. That
        // gives 1 finished and 4 buttons, or 2 and 3 when the saved piece has already finished
        // colour 0.
        Assert.Equal(savedPieces ? 2 : 1, controller.totalColorFinished);
        Assert.Equal(savedPieces ? 3 : 4, controller.CountPaletteButtons());
        Assert.Null(controller.uiColors[4].colorGameObject);
        // Colour 0 is skipped when its only cell came from the saved pieces.
        for (int c = savedPieces ? 1 : 0; c < 4; c++)
        {
            Assert.False(controller.pictureCompleted, $"The picture was completed before colour {c} was painted.");
            h.PaintColor(picture, c);
            h.Host.RunFor(0.3);
        }

        h.Host.Step(3);
        Assert.True(controller.pictureCompleted);
        Assert.Equal(5, controller.totalColorFinished);
        h.Host.StepUntil(() => controller.endControls, 600, "the end controls");
        Assert.True(controller.pnlCompleted!.ActiveSelf);
    }

    /// <summary>
    /// Scans row by row from row 0, left to right, and throws when the colour has no cell, so a
    /// badly chosen fixture fails here and not in a later assertion.
    /// </summary>
    private static (int I, int J) FirstCellOf(GridPicture picture, int color)
    {
        for (int j = 0; j < picture.Rows; j++)
        {
            for (int i = 0; i < picture.Columns; i++)
            {
                if (picture.ColorOf(i, j) == color)
                {
                    return (i, j);
                }
            }
        }

        throw new InvalidOperationException("Colour has no cell.");
    }

    /// <summary>
    /// Scans in the same order as FirstCellOf. The start cell must itself have the given colour:
    /// cells of other colours are skipped before the comparison, so seen would stay false and the
    /// method would throw.
    /// </summary>
    private static (int I, int J) NextCellOf(GridPicture picture, int color, int afterI, int afterJ)
    {
        bool seen = false;
        for (int j = 0; j < picture.Rows; j++)
        {
            for (int i = 0; i < picture.Columns; i++)
            {
                if (picture.ColorOf(i, j) != color)
                {
                    continue;
                }

                if (seen)
                {
                    return (i, j);
                }

                // Set after the return check, so the start cell is never returned as its own
                // successor.
                seen = i == afterI && j == afterJ;
            }
        }

        throw new InvalidOperationException("Colour has no further cell.");
    }
}
