/*
 * Exercises the magic button, which paints the remaining regions of the selected colour, on
 * wall-list pictures (version 1) and region-map pictures (version 2). A typical test opens a
 * GridPicture through ColoringHarness, clicks the button, or calls OnButtonMagicClicked directly
 * for the developer variant, and then compares the history in listFinishedPiece, the mask pixels,
 * the palette, the sounds and the statistics. Magic works on the current selection, so a test
 * waits for the next colour or clicks its palette button before using it again. The last tests
 * cover the search for a seed inside a region's box.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services.Audio;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Tests.Coloring;

[Collection(ColoringCollection.Name)]
public sealed class MagicFillTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Magic_ColourWithRegionsLeft_PaintsTheRestInRegionOrderAndCompletesTheColour(int version)
    {
        using var h = new ColoringHarness();
        // Four columns by three rows in three colours: 12 cells, so each colour has 4 regions.
        var picture = new GridPicture(71, version, 4, 3, 3);
        var controller = h.OpenAndPlay(h.Store(picture));
        var colour = controller.uiColors[0];
        Assert.Same(colour, controller.currentSelectedColor);
        var regions = colour.uiTextRegions;
        Assert.Equal(4, regions.Count);
        // Painting the second region by hand first shows that magic skips what is finished: the
        // history must read 1, then 0, 2, 3.
        h.TapPixel(regions[1].x, regions[1].y);
        // Sounds played up to here, the tap's included, are skipped later, so the final comparison
        // sees just what magic caused.
        int mark = HintTests.Played(h).Count;

        h.Runtime.Click(controller.buttonMagic!);

        int[] expectedOrder = [regions[1].region.index, regions[0].region.index, regions[2].region.index, regions[3].region.index];
        Assert.Equal(expectedOrder, controller.listFinishedPiece.Select(p => p.index));
        foreach (var region in new[] { regions[0], regions[2], regions[3] })
        {
            var piece = controller.listFinishedPiece.Single(p => p.index == region.region.index);
            Assert.Equal((region.x, region.y), (piece.x, piece.y));
            Assert.True(region.isFinished);
            Assert.Null(region.textGameObject);
        }

        // A region-map picture marks painted pixels in the mask with black, whereas a wall-list
        // picture stores the paint colour itself.
        var paint = version == 2 ? Color32.Black : picture.PaintColor(0);
        for (int j = 0; j < picture.Rows; j++)
        {
            for (int i = 0; i < picture.Columns; i++)
            {
                var (x, y) = picture.Centre(i, j);
                // Probes 100 pixels right of and below the centre, still inside a cell of 512 by
                // about 682 pixels, to show that the fill spread beyond its seed. Cells of other
                // colours must keep alpha 0.
                var pixel = controller.originMaskTexture!.GetPixel32(x + 100, y - 100);
                if (picture.ColorOf(i, j) == 0)
                {
                    Assert.Equal(paint, pixel);
                }
                else
                {
                    Assert.Equal(0, pixel.A);
                }
            }
        }

        Assert.Equal(4, colour.finishedItem);
        Assert.Equal(4, controller.totalRegion);
        Assert.Equal(1, controller.totalColorFinished);
        Assert.Null(colour.colorGameObject);
        Assert.Equal(2, controller.CountPaletteButtons());
        // The finished colour is deselected at once, while its successor is selected only after
        // some time has run, so this must be asserted before RunFor.
        Assert.Null(controller.currentSelectedColor);
        Assert.True(controller.gameChanged);
        Assert.False(controller.pictureCompleted);
        Assert.Equal(1, (int)controller.CaptureState()["magicCount"]!);
        Assert.Equal([SoundLibrary.ButtonClicked, SoundLibrary.ColorFinished], HintTests.Played(h).Skip(mark));

        // The next unfinished colour is picked as after a tap.
        h.Host.RunFor(0.25);
        Assert.Same(controller.uiColors[1], controller.currentSelectedColor);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Magic_LastColour_CompletesThePictureAndReportsItToTheStatisticsOnce(int version)
    {
        using var h = new ColoringHarness();
        // GlobalData is static: it is reset before it is configured and again in the finally
        // block, so statistics neither enter from another test nor leak into one, even when an
        // assertion fails.
        GlobalData.ResetForTests();
        GlobalData.Configure(h.Host.DataDirectory, new FixedStepClock(start: new DateTime(2026, 3, 1, 9, 30, 0, DateTimeKind.Local)), h.Log);
        try
        {
            // Three cells in a row with two colours: cells 0 and 2 are colour 0 and cell 1 is
            // colour 1, so two uses of magic finish the picture.
            var picture = new GridPicture(72, version, 3, 1, 2);
            var controller = h.OpenAndPlay(h.Store(picture));
            h.Runtime.Click(controller.buttonMagic!);
            // Finishing a colour that is not the last must not touch the statistics; the object is
            // still null here and exists only once the picture is complete.
            Assert.Null(GlobalData.dailyColorData);
            h.Host.RunFor(0.3);
            Assert.Same(controller.uiColors[1], controller.currentSelectedColor);
            // One hint between two uses of magic gives the two counters different totals, 1 and 2,
            // so a mix-up would show.
            controller.OnButtonShowHintClicked();

            h.Runtime.Click(controller.buttonMagic!);
            h.Host.Step(3);

            Assert.True(controller.pictureCompleted);
            Assert.False(controller.gamePlaying);
            Assert.Equal(picture.RegionCount, controller.listFinishedPiece.Count);
            Assert.Equal(2, controller.totalColorFinished);
            Assert.Equal(0, controller.CountPaletteButtons());
            // The end controls appear some frames after completion, so the panel and button states
            // are read only once endControls is set.
            h.Host.StepUntil(() => controller.endControls, 600, "the end controls");
            Assert.True(controller.pnlCompleted!.ActiveSelf);
            Assert.False(controller.buttonHint!.ActiveSelf);
            Assert.False(controller.buttonMagic!.ActiveSelf);
            Assert.Equal(2, controller.totalUseMagic);
            Assert.Equal(1, controller.totalUseHint);

            var stats = GlobalData.dailyColorData;
            Assert.NotNull(stats);
            Assert.Equal(1, stats.totalFinished);
            Assert.Equal(1, stats.finishedToday);
            Assert.Equal([72], stats.finishedItems);
            Assert.True(File.Exists(h.DataPath(GlobalData.DAILY_COLOR_LOCAL)));
        }
        finally
        {
            GlobalData.ResetForTests();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void DeveloperMagic_EveryColour_CompletesThePictureWithoutStatisticsAndSwitchesOnlyOnWallLists(int version)
    {
        using var h = new ColoringHarness();
        GlobalData.ResetForTests();
        GlobalData.Configure(h.Host.DataDirectory, new FixedStepClock(), h.Log);
        try
        {
            var picture = new GridPicture(75, version, 3, 1, 2);
            var controller = h.OpenAndPlay(h.Store(picture));

            // Calling the handler directly takes the developer path. It completes colours as the
            // button does, but the finished picture must leave no statistics in memory or on disk.
            controller.OnButtonMagicClicked();
            h.Host.RunFor(0.3);

            Assert.Equal(2, controller.uiColors[0].finishedItem);
            Assert.Null(controller.uiColors[0].colorGameObject);
            // After developer magic a wall-list picture moves on to the next colour by itself,
            // while a region-map picture is left with no selection. The palette click below
            // supplies one, as the second call needs a selected colour.
            Assert.Equal(version == 2 ? null : controller.uiColors[1], controller.currentSelectedColor);
            if (version == 2)
            {
                h.ClickPaletteButton(1);
            }

            controller.OnButtonMagicClicked();
            h.Host.Step(3);

            Assert.True(controller.pictureCompleted);
            Assert.Equal(picture.RegionCount, controller.listFinishedPiece.Count);
            Assert.Null(GlobalData.dailyColorData);
            Assert.False(File.Exists(h.DataPath(GlobalData.DAILY_COLOR_LOCAL)));
        }
        finally
        {
            GlobalData.ResetForTests();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Magic_WallListCentreOnPaint_StopsThereKeepingWhatItPaintedAndTheColour(bool developer)
    {
        using var h = new ColoringHarness();

        // Cells 0 and 2 are colour 0, 1 and 3 colour 1; cell 2's centre is moved into cell 1.
        var picture = new GridPicture(73, 1, 4, 1, 2);
        var moved = picture.Palette.colors[0].regions.Single(r => r.index == picture.RegionIndex(2, 0));
        // A box's centre is x + width / 2, so subtracting half the width from cell 1's centre puts
        // cell 2's centre exactly there.
        moved.x = picture.Centre(1, 0).X - (moved.width / 2);
        var controller = h.OpenAndPlay(h.Store(picture));
        var colour = controller.uiColors[0];
        // Cell 1 is painted with colour 1 beforehand, so that cell 2's moved centre lands on
        // paint; colour 0 is then selected again for magic to work on.
        h.ClickPaletteButton(1);
        var (x1, y1) = picture.Centre(1, 0);
        h.TapPixel(x1, y1);
        h.ClickPaletteButton(0);
        int mark = HintTests.Played(h).Count;

        if (developer)
        {
            controller.OnButtonMagicClicked();
            h.Host.Step();
        }
        else
        {
            h.Runtime.Click(controller.buttonMagic!);
        }

        // The history holds the tap on cell 1 and then magic's cell 0. Cell 2 adds no entry, its
        // own pixels stay transparent and cell 1 keeps its colour.
        Assert.Equal([picture.RegionIndex(1, 0), picture.RegionIndex(0, 0)], controller.listFinishedPiece.Select(p => p.index));
        var (x0, y0) = picture.Centre(0, 0);
        Assert.Equal(picture.PaintColor(0), controller.originMaskTexture!.GetPixel32(x0, y0));
        var (x2, y2) = picture.Centre(2, 0);
        Assert.Equal(0, controller.originMaskTexture.GetPixel32(x2, y2).A);
        Assert.Equal(picture.PaintColor(1), controller.originMaskTexture.GetPixel32(x1, y1));
        // One of two regions is done, so the colour stays selected, its button shows "1 / 2" and
        // no completion sound plays.
        Assert.Equal(1, colour.finishedItem);
        Assert.Equal(0, controller.totalColorFinished);
        Assert.Same(colour, controller.currentSelectedColor);
        Assert.NotNull(colour.colorGameObject);
        Assert.Equal("1 / 2", colour.colorGameObject.GetComponent<UINumberController>()!.progressText!.Value);
        Assert.True(controller.gameChanged);
        Assert.DoesNotContain(SoundLibrary.ColorFinished, HintTests.Played(h).Skip(mark));
        var toasts = HintTests.Toasts().Select(t => t.GetComponent<ToastDialogController>()!.lbTitle!.Value);
        // Both paths stop at the same region, but only the developer path names it in a toast.
        Assert.Equal(developer ? [GameController.ERROR_PIECE_INDEX + picture.RegionIndex(2, 0)] : [], toasts);
    }

    /// <summary>
    /// Cells are 512 pixels wide with walls on the multiples of 512; even columns are colour 0, odd ones colour 1.
    /// Each case gives one region a box whose centre is not on the region: the seed is the first pixel of its code
    /// in the box (columns left to right, rows bottom to top), the box cut to the picture.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 1536, -60, 600, 100, 1537, 2008)] // past the top and right edges; its first column is a wall
    [InlineData(0, 0, -40, 2000, 100, 100, 0, 0)] // past the bottom and left edges
    [InlineData(1, 0, 492, 1771, 40, 40, 513, 237)] // centred on a wall, starting in the neighbour
    public void Magic_RegionMapCentreOffTheRegion_SeedsAtTheFirstCodePixelOfTheBoxCutToThePicture(
        int i, int j, int x, int y, int width, int height, int seedX, int seedY)
    {
        using var h = new ColoringHarness();
        var picture = new GridPicture(74, 2, 4, 4, 2);
        int colourIndex = picture.ColorOf(i, j);
        // Box rows count from the top and seed rows from the bottom. In the third case rows 1771
        // to 1810 become 237 to 276; columns 492 to 511 are the neighbour and 512 is wall, so the
        // seed is (513, 237).
        var box = picture.Palette.colors[colourIndex].regions.Single(r => r.index == picture.RegionIndex(i, j));
        (box.x, box.y, box.width, box.height) = (x, y, width, height);
        var controller = h.OpenAndPlay(h.Store(picture));
        if (controller.currentSelectedColor != controller.uiColors[colourIndex])
        {
            h.ClickPaletteButton(colourIndex);
        }

        h.Runtime.Click(controller.buttonMagic!);

        var piece = controller.listFinishedPiece.Single(p => p.index == picture.RegionIndex(i, j));
        Assert.Equal((seedX, seedY), (piece.x, piece.y));
        // Sixteen cells in two colours make eight regions each, so the displaced box must not cost
        // its colour a region.
        Assert.Equal(picture.RegionCount / 2, controller.listFinishedPiece.Count);
        Assert.Equal(1, controller.totalColorFinished);
        var (cx, cy) = picture.Centre(i, j);
        Assert.Equal(Color32.Black, controller.originMaskTexture!.GetPixel32(cx, cy));
        // The pixel just inside the cell's left and bottom walls shows that the fill reached the
        // corner as well as the centre.
        Assert.Equal(Color32.Black, controller.originMaskTexture.GetPixel32((i * picture.CellWidth) + 1, (j * picture.CellHeight) + 1));
    }

    [Theory]
    [InlineData(3000, -5000, 40, 40, -1, -1)] // wholly outside
    [InlineData(2040, 2040, int.MaxValue, int.MaxValue, 2040, 0)] // sizes that overflow
    [InlineData(-10, 2047 - 5, 20, 20, 0, 0)] // the bottom-left corner
    public void FindMagicSeed_BoxReachingPastThePicture_ReadsOnlyInsideIt(int x, int y, int width, int height, int seedX, int seedY)
    {
        var codes = new Texture2D(GameController.DEFAULT_IMAGE_SIZE, GameController.DEFAULT_IMAGE_SIZE);
        var code = new Color32(9, 8, 7, 255);
        // With the same code everywhere, the seed depends on the clipping alone. Rows from 2040
        // down to the picture's end are 0 to 7 from the bottom, giving (2040, 0) although x +
        // width exceeds an int; a box wholly outside gives (-1, -1).
        codes.Fill(code);

        var seed = GameController.FindMagicSeed(codes, new TextRegion { x = x, y = y, width = width, height = height }, code);

        Assert.Equal((seedX, seedY), (seed.x, seed.y));
    }
}
