/*
 * Checks how GameController turns a tap into a pixel of the selected colour, and how it picks the
 * next unfinished colour, without starting the game. CreateController builds a bare controller
 * with two blank textures: hintFillTexture holds the code of each region and originMaskTexture
 * shows by its alpha what is painted. Tests write single pixels into them and call the search
 * directly. A result of (-1, -1) means that no pixel was acceptable.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tests.Coloring;

public sealed class ValidateClickPositionTests
{
    /// <summary>
    /// Lies inside the ranges set in CreateController: red 4 equals minR, so the lower bound counts
    /// as a match, and green 4 is between 3 and 5. The other code has green 8 and falls outside.
    /// </summary>
    private static readonly Color32 s_selectedCode = new(4, 4, 0, 255);
    private static readonly Color32 s_otherCode = new(4, 8, 0, 255);

    /// <summary>
    /// The array lists x, y pairs of matching pixels around a tap at (100, 100). The cases fix the
    /// order of the diagonals, show that an offset of 10 is still reached and 11 is not, and that
    /// straight neighbours are never candidates.
    /// </summary>
    [Theory]
    [InlineData(new[] { 98, 98 }, 98, 98)]
    [InlineData(new[] { 98, 98, 98, 102 }, 98, 102)]
    [InlineData(new[] { 101, 101, 99, 99 }, 99, 99)]
    [InlineData(new[] { 101, 101, 101, 99 }, 101, 101)]
    [InlineData(new[] { 90, 110, 110, 90 }, 90, 110)]
    [InlineData(new[] { 101, 100, 100, 101, 99, 100, 100, 99 }, -1, -1)]
    [InlineData(new[] { 89, 111 }, -1, -1)]
    public void ValidateClickPosition_TapNextToRegion_ReturnsFirstAcceptableDiagonalCandidate(int[] acceptable, int expectedX, int expectedY)
    {
        var controller = CreateController();
        for (int k = 0; k < acceptable.Length; k += 2)
        {
            controller.hintFillTexture!.SetPixel(acceptable[k], acceptable[k + 1], s_selectedCode);
        }

        var result = controller.ValidateClickPosition(controller.originMaskTexture!, controller.currentSelectedColor!.colorData, 100, 100);

        Assert.Equal(new Point(expectedX, expectedY), result);
    }

    /// <summary>
    /// An alpha of 50 is 50 / 255 = 0.196 and passes as unpainted; 51 is exactly 0.2 and is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(50, true)]
    [InlineData(51, false)]
    [InlineData(255, false)]
    public void ValidateClickPosition_PixelWithMaskAlpha_AcceptedOnlyBelowTwoTenths(byte alpha, bool accepted)
    {
        var controller = CreateController();
        controller.hintFillTexture!.SetPixel(100, 100, s_selectedCode);
        controller.originMaskTexture!.SetPixel(100, 100, new Color32(0, 0, 0, alpha));

        var result = controller.ValidateClickPosition(controller.originMaskTexture, controller.currentSelectedColor!.colorData, 100, 100);

        Assert.Equal(accepted ? new Point(100, 100) : new Point(-1, -1), result);
    }

    [Fact]
    public void ValidateClickPosition_TapOnOtherColourOrOutsideThePicture_FindsTheSelectedColourWithinTenPixels()
    {
        var controller = CreateController();
        controller.hintFillTexture!.SetPixel(100, 100, s_otherCode);
        controller.hintFillTexture.SetPixel(0, 3, s_selectedCode);
        controller.hintFillTexture.SetPixel(96, 104, s_selectedCode);
        var data = controller.currentSelectedColor!.colorData;

        Assert.Equal(new Point(96, 104), controller.ValidateClickPosition(controller.originMaskTexture!, data, 100, 100));
        // The tap itself may lie outside the picture: from (-3, 6) the down-right diagonal at
        // offset 3 is (0, 3). From (-11, 14) the same pixel would need offset 11, one too many.
        Assert.Equal(new Point(0, 3), controller.ValidateClickPosition(controller.originMaskTexture!, data, -3, 6));
        Assert.Equal(new Point(-1, -1), controller.ValidateClickPosition(controller.originMaskTexture!, data, -11, 14));
    }

    [Fact]
    public void GetNeiboughts_Offset_ReturnsDiagonalsInSearchOrder()
    {
        var points = GameController.GetNeiboughts(new Point(10, 20), 3);

        Assert.Equal(new[] { new Point(7, 23), new Point(7, 17), new Point(13, 23), new Point(13, 17) }, points);
    }

    /// <summary>
    /// An entry of 1 is a colour with 1 of 2 regions done, 0 a finished one. With { 0, 1, 0, 1 }
    /// and start 1 the answer is 3, as the start itself is passed over; with { 1, 1, 0, 0 } and
    /// start 3 it is 1, the nearest before it. If nothing is open the result is -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, 0, -1)]
    [InlineData(new[] { 1, 0, 0, 0 }, 1, 0)]
    [InlineData(new[] { 0, 1, 0, 1 }, 1, 3)]
    [InlineData(new[] { 0, 1, 1, 1 }, 3, 2)]
    [InlineData(new[] { 1, 1, 0, 0 }, 3, 1)]
    [InlineData(new[] { 0, 0, 1, 1 }, 1, 2)]
    public void GetNextColorUnfinished_FinishedColour_PrefersLaterColoursThenTheNearestEarlierOne(int[] unfinished, int start, int expected)
    {
        var controller = new GameController();
        foreach (var open in unfinished)
        {
            controller.uiColors.Add(new UIColor { colorData = new ColorData(), totalItem = 2, finishedItem = open == 1 ? 1 : 2 });
        }

        Assert.Equal(expected, controller.GetNextColorUnfinished(start));
    }

    /// <summary>
    /// The blank textures matter: an untouched hint pixel matches no selected code and an untouched
    /// mask pixel counts as unpainted, so a test sets just the pixels it is about.
    /// </summary>
    private static GameController CreateController()
    {
        var controller = new GameController
        {
            hintFillTexture = new Texture2D(GameController.DEFAULT_IMAGE_SIZE, GameController.DEFAULT_IMAGE_SIZE),
            originMaskTexture = new Texture2D(GameController.DEFAULT_IMAGE_SIZE, GameController.DEFAULT_IMAGE_SIZE),
        };
        var data = new ColorData { minR = 4, maxR = 5, minG = 3, maxG = 5 };
        controller.currentSelectedColor = new UIColor { colorData = data, totalItem = 1 };
        return controller;
    }
}
