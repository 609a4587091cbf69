/*
 * Checks TextureCompositor against the per-pixel reference functions and against itself. Pattern
 * builds the small input textures, a Material carries the background settings, and the result is
 * compared pixel by pixel. The cases cover equal sizes, downscaling, inputs of different sizes,
 * and the fused mask-and-combine call, which must match doing the two steps separately.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Canvas;

namespace Chromavelle.Game.Tests.Canvas;

public sealed class TextureCompositorTests
{
    private static readonly Color32 s_red = new(220, 10, 10, 255);
    private static readonly Color32 s_ink = new(0, 0, 0, 255);

    [Fact]
    public void MaskRegionWithTexture_SameSize_EveryPixelFollowsTheMaskRule()
    {
        var artwork = Pattern(8, (x, y) => new Color32((byte)(x * 30), (byte)(y * 30), 90, 255));
        // Every third diagonal is opaque and the rest is fully transparent, so painted and
        // unpainted pixels mix in each row.
        var mask = Pattern(8, (x, y) => (x + y) % 3 == 0 ? s_ink : default);
        var material = new Material(CompositeShaderReference.MaskShaderName);

        var result = TextureCompositor.MaskRegionWithTexture(material, artwork, mask, 8);

        Assert.NotSame(artwork, result);
        // The inputs must remain bound to the material under these names after the call, and the
        // result must be a new texture.
        Assert.Same(artwork, material.GetTexture("_MainTex"));
        Assert.Same(mask, material.GetTexture("_MaskTex"));
        for (int i = 0; i < 64; i++)
        {
            Assert.Equal(CompositeShaderReference.Mask(artwork.Pixels[i], mask.Pixels[i]), result.Pixels[i]);
        }
    }

    [Fact]
    public void Combine2Images_Downscaled_AveragesEachBlockOverTheBackground()
    {
        // Left half painted red, one ink column in the right half; halved to 2 × 2.
        var paint = Pattern(4, (x, _) => x < 2 ? s_red : default);
        var lineArt = Pattern(4, (x, _) => x == 3 ? s_ink : default);
        var material = new Material(CompositeShaderReference.CombineShaderName);
        material.SetColor("_DefaultBg", Color.White);

        // Each output pixel covers a 2 × 2 block. On the right, one column is white background and
        // one is ink, so the mean of 255 and 0 is 127.5, stored as 128.
        var thumb = TextureCompositor.Combine2Images(material, paint, lineArt, 2);

        Assert.Equal(2, thumb.Width);
        Assert.Equal(s_red, thumb.GetPixel32(0, 0));
        Assert.Equal(s_red, thumb.GetPixel32(0, 1));

        // Half white background, half ink.
        Assert.Equal(new Color32(128, 128, 128, 255), thumb.GetPixel32(1, 1));
    }

    /// <summary>
    /// The sizes include uneven ratios, 64 to 20 (3.2) and 50 to 7 (about 7.1), where output pixels
    /// do not line up with whole source pixels, plus an unscaled case with lerpBg on.
    /// </summary>
    [Theory]
    [InlineData(64, 20, false)]
    [InlineData(64, 64, true)]
    [InlineData(50, 7, false)]
    public void CombineMaskedRegion_AnySize_EqualsMaskingWholeThenCombining(int source, int size, bool lerpBg)
    {
        var artwork = Pattern(source, (x, y) => new Color32((byte)(x * 7), (byte)(y * 5), (byte)(x ^ y), 255));
        // Mask alpha steps through 0, 60, 120, 180 and 240, and the ink below through 0 to 240 in
        // steps of 40, so partly transparent values are covered as well as the extremes.
        var mask = Pattern(source, (x, y) => new Color32(0, 0, 0, (byte)((x * 3 + y) % 5 * 60)));
        var lineArt = Pattern(source, (x, y) => new Color32(46, 42, 54, (byte)((x + (y * 2)) % 7 * 40)));
        var combine = new Material(CompositeShaderReference.CombineShaderName);
        combine.SetColor("_DefaultBg", Color.White);
        combine.SetInt("_LerpBg", lerpBg ? 1 : 0);

        // Masking runs at full source size so that scaling happens only in the combine step.
        // Masking after scaling would compare averaged alphas with the cut-off and give different
        // edges.
        var whole = TextureCompositor.MaskRegionWithTexture(new Material(CompositeShaderReference.MaskShaderName), artwork, mask, source);
        var twoSteps = TextureCompositor.Combine2Images(combine, whole, lineArt, size);
        var fused = TextureCompositor.CombineMaskedRegion(combine, artwork, mask, lineArt, size);

        // The comparison is exact, so the fused path may not differ even by one rounding step.
        Assert.Equal(twoSteps.Pixels.ToArray(), fused.Pixels.ToArray());
    }

    [Fact]
    public void Combine2Images_LerpBg_LeavesUncoveredPixelsClear()
    {
        var paint = Pattern(2, (x, _) => x == 0 ? s_red : default);
        var material = new Material(CompositeShaderReference.CombineShaderName);
        material.SetColor("_DefaultBg", Color.White);
        material.SetInt("_LerpBg", 1);

        // A white background is set, yet with _LerpBg at 1 the unpainted column must come out
        // clear. Source and output are both 2 wide, so no averaging is involved.
        var result = TextureCompositor.Combine2Images(material, paint, Pattern(2, (_, _) => default), 2);

        Assert.Equal(s_red, result.GetPixel32(0, 0));
        Assert.Equal(Color32.Clear, result.GetPixel32(1, 0));
    }

    [Fact]
    public void Combine2Images_SecondTextureOnAnotherGrid_IsSampledAtTheSamePlace()
    {
        var paint = Pattern(4, (_, _) => s_red);
        var lineArt = Pattern(2, (x, y) => x == 1 && y == 1 ? s_ink : default);
        var material = new Material(CompositeShaderReference.CombineShaderName);

        var result = TextureCompositor.Combine2Images(material, paint, lineArt, 4);

        // Line art is looked up by relative position: output x 2 and 3 of 4 fall on texel 1 of 2,
        // and x 0 and 1 on texel 0. So (2, 2) and (3, 3) are ink, while (1, 3) lands on a clear
        // texel.
        Assert.Equal(s_ink, result.GetPixel32(3, 3));
        Assert.Equal(s_ink, result.GetPixel32(2, 2));
        Assert.Equal(s_red, result.GetPixel32(1, 3));
        Assert.Equal(s_red, result.GetPixel32(0, 0));
    }

    /// <summary>
    /// Makes a square texture by calling the function with x and y for each pixel, row by row.
    /// </summary>
    private static Texture2D Pattern(int size, Func<int, int, Color32> color)
    {
        var t = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                t.SetPixel(x, y, color(x, y));
            }
        }

        return t;
    }
}
