/*
 * Checks how FindRegionPixel turns a label, given in image rows counted from the top, into a seed
 * in a texture whose rows count from the bottom. A label without a pixel of the code gives (-1,
 * -1).
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tests.Coloring;

public sealed class FindRegionPixelTests
{
    private static readonly Color32 s_code = new(9, 8, 7, 255);

    /// <summary>Label at image (100, 200), 10 × 4: columns 100..109, image rows 200..203.</summary>
    [Theory]
    [InlineData(100, 200, true)]
    [InlineData(109, 203, true)]
    [InlineData(110, 200, false)]
    [InlineData(100, 204, false)]
    [InlineData(99, 201, false)]
    [InlineData(105, 199, false)]
    public void FindRegionPixel_OnePixelOfTheCode_IsFoundOnlyInsideTheLabelRectangle(int imageX, int imageY, bool found)
    {
        const int size = 256;
        var codes = new Texture2D(size, size);
        // The row is flipped: image row 200 is texture row 256 - 1 - 200 = 55.
        codes.SetPixel(imageX, size - 1 - imageY, s_code);
        var label = new TextRegion { x = 100, y = 200, width = 10, height = 4 };

        var seed = GameController.FindRegionPixel(codes, label, s_code);

        Assert.Equal(found ? (imageX, size - 1 - imageY) : (-1, -1), (seed.x, seed.y));
    }

    /// <summary>
    /// The whole texture matches, so the seed is the label's first pixel inside it: (250, 250)
    /// gives (250, 5), and (-5, -5) is clipped to (0, 0), giving (0, 255). In the last case x +
    /// width exceeds int.MaxValue, and nothing may be found.
    /// </summary>
    [Theory]
    [InlineData(250, 250, 20, 20, 250, 5)]
    [InlineData(-5, -5, 8, 8, 0, 255)]
    [InlineData(int.MaxValue - 2, 0, 10, 10, -1, -1)]
    public void FindRegionPixel_LabelPastTheEdges_SearchesOnlyInsideTheTexture(int x, int y, int width, int height, int seedX, int seedY)
    {
        var codes = new Texture2D(256, 256);
        codes.Fill(s_code);

        var seed = GameController.FindRegionPixel(codes, new TextRegion { x = x, y = y, width = width, height = height }, s_code);

        Assert.Equal((seedX, seedY), (seed.x, seed.y));
    }
}
