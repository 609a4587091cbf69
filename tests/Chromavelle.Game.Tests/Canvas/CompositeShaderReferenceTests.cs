/*
 * Pins the per-pixel rules of the mask and combine reference functions, first on single colours
 * and then on small arrays. The last test chains both: the output of Mask becomes the paint layer
 * of Combine, with line art on top and the background beneath.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Canvas;

namespace Chromavelle.Game.Tests.Canvas;

public sealed class CompositeShaderReferenceTests
{
    /// <summary>
    /// The cut-off lies between alpha 50 and 52. The rows leave out 51, so they do not fix which
    /// side it falls on.
    /// </summary>
    [Theory]
    [InlineData(255, true)]
    [InlineData(52, true)]
    [InlineData(50, false)]
    [InlineData(0, false)]
    public void Mask_MaskAlpha_KeepsMainColourOnlyWherePainted(byte maskAlpha, bool painted)
    {
        var main = new Color32(10, 20, 30, 255);

        var result = CompositeShaderReference.Mask(main, new Color32(0, 0, 0, maskAlpha));

        Assert.Equal(painted ? main : Color32.Clear, result);
    }

    [Fact]
    public void Combine_LineArtOverPaintOverBackground_LayersInOrder()
    {
        var bg = Color.White;
        var paint = new Color(1f, 0f, 0f, 1f);
        var ink = new Color(0f, 0f, 0f, 1f);
        var halfInk = new Color(0f, 0f, 0f, 0.5f);

        Assert.Equal(bg, CompositeShaderReference.Combine(Color.Clear, Color.Clear, bg, lerpBg: false));
        Assert.Equal(paint, CompositeShaderReference.Combine(paint, Color.Clear, bg, lerpBg: false));
        Assert.Equal(ink, CompositeShaderReference.Combine(paint, ink, bg, lerpBg: false));

        // Half-transparent ink over red gives 1 × 0.5 + 0 × 0.5 = 0.5 in red, while alpha stays 1.
        var blended = CompositeShaderReference.Combine(paint, halfInk, bg, lerpBg: false);
        Assert.Equal(0.5f, blended.R, 4);
        Assert.Equal(0f, blended.G, 4);
        Assert.Equal(1f, blended.A, 4);

        // With lerpBg on, an uncovered pixel stays transparent instead of taking the white
        // background.
        Assert.Equal(0f, CompositeShaderReference.Combine(Color.Clear, Color.Clear, bg, lerpBg: true).A);
    }

    [Fact]
    public void MaskThenCombine_Thumbnail_ShowsPaintUnderLineArt()
    {
        Color32[] artwork = [new(200, 0, 0, 255), new(0, 200, 0, 255), new(0, 0, 200, 255)];
        Color32[] mask = [new(0, 0, 0, 255), default, new(0, 0, 0, 255)];
        Color32[] lineArt = [default, default, new(0, 0, 0, 255)];
        var painted = new Color32[3];
        var thumb = new Color32[3];

        CompositeShaderReference.Mask(artwork, mask, painted);
        CompositeShaderReference.Combine(painted, lineArt, Color.White, lerpBg: false, thumb);

        // Pixel 0 keeps its paint, pixel 1 is unmasked and shows white, and pixel 2 is painted
        // blue but hidden by opaque ink.
        Assert.Equal([new(200, 0, 0, 255), Color32.White, new(0, 0, 0, 255)], thumb);
    }
}
