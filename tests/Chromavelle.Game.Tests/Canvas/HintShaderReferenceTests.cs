/*
 * Checks the reference version of the hint highlight, which colours the texels whose red and green
 * codes fall inside a selected range. Selected builds one shared parameter set, and the tests take
 * it from the range match through single-pixel shading and material lookup to a whole texture.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Canvas;

namespace Chromavelle.Game.Tests.Canvas;

public sealed class HintShaderReferenceTests
{
    /// <summary>
    /// Range bounds are counted in 1/256 steps, so code n owns the window from n/256 to (n +
    /// 1)/256. Red 12 is therefore bounded by 12 and 13 steps, and green 30 to 33 by 30 and 34.
    /// </summary>
    private const float Step = 1f / 256f;
    private static readonly Color s_highlight = new(0.2f, 0.4f, 0.9f, 1f);

    // A colour whose codes have red 12 and green 30..33 (the range bounds are code bytes × 1/256).
    private static HintShaderParams Selected(bool filterOn, Color? mask = null) =>
        new(12 * Step, 13 * Step, 30 * Step, 34 * Step, filterOn, s_highlight, mask ?? Color.Black);

    /// <summary>
    /// The rows sit on both sides of each bound: green 33 is the last match and 34 the first miss,
    /// and red matches at 12 but not at 11 or 13. Blue is 200 throughout and plays no part.
    /// </summary>
    [Theory]
    [InlineData(12, 30, true)]
    [InlineData(12, 33, true)]
    [InlineData(12, 34, false)]
    [InlineData(12, 29, false)]
    [InlineData(11, 31, false)]
    [InlineData(13, 31, false)]
    [InlineData(0, 0, false)]
    public void Matches_CodeBytes_OnlySelectedColourRange(byte red, byte green, bool expected)
    {
        Color texel = new Color32(red, green, 200, 255);

        Assert.Equal(expected, HintShaderReference.Matches(texel, Selected(false)));
    }

    [Fact]
    public void Shade_PlainStyle_HighlightInRangeTransparentElsewhere()
    {
        Color inRange = new Color32(12, 31, 0, 255);
        Color other = new Color32(40, 31, 0, 255);

        // Covers a whole stripe period to show that with the filter off the result does not vary
        // with x.
        for (int x = 0; x < HintShaderReference.StripePeriod; x++)
        {
            Assert.Equal(s_highlight, HintShaderReference.Shade(inRange, Selected(false), x, 3));
            Assert.Equal(0f, HintShaderReference.Shade(other, Selected(false), x, 3).A);
        }
    }

    [Fact]
    public void Shade_PatternedStyle_StripesRunDiagonally()
    {
        Color inRange = new Color32(12, 31, 0, 255);
        var p = Selected(true);
        int full = 0;
        for (int x = 0; x < HintShaderReference.StripePeriod; x++)
        {
            var c = HintShaderReference.Shade(inRange, p, x, 0);
            Assert.Equal(s_highlight.R, c.R);
            Assert.Contains(c.A, new[] { 1f, HintShaderReference.StripeGapAlpha });
            // Over one full period exactly half of the pixels must be opaque; the others carry
            // StripeGapAlpha.
            full += c.A == 1f ? 1 : 0;

            // One step right and one step down lands on the same stripe.
            Assert.Equal(c, HintShaderReference.Shade(inRange, p, x + 1, -1));
        }

        Assert.Equal(HintShaderReference.StripePeriod / 2, full);
    }

    [Fact]
    public void Shade_MaskColour_BlackIsNeutralOtherColoursAdd()
    {
        Color inRange = new Color32(12, 31, 0, 255);

        // The mask colour is added per channel and capped at 1: red is 0.2 + 0.5 = 0.7, and blue
        // 0.9 + 0.5 = 1.4 becomes 1.
        var tinted = HintShaderReference.Shade(inRange, Selected(false, new Color(0.5f, 0f, 0.5f, 1f)), 0, 0);

        Assert.Equal(s_highlight, HintShaderReference.Shade(inRange, Selected(false, Color.Black), 0, 0));
        Assert.Equal(new Color(0.7f, 0.4f, 1f, 1f).R, tinted.R, 4);
        Assert.Equal(1f, tinted.B);
    }

    [Fact]
    public void FromMaterial_MaterialValues_AreReadByTheirUniformNames()
    {
        var material = new Material(HintShaderReference.ShaderName);
        material.SetFloat("_MinR", 12 * Step);
        material.SetFloat("_MaxR", 13 * Step);
        material.SetFloat("_MinG", 30 * Step);
        material.SetFloat("_MaxG", 34 * Step);
        material.SetInt("_FilterOn", 1);
        material.SetColor("_MainColor", s_highlight);
        material.SetColor("_MaskColor", Color.Black);

        // The material holds the same numbers as Selected(true), with the integer 1 standing for
        // the switched-on filter, so a value read under the wrong name would show as a difference.
        Assert.Equal(Selected(true), HintShaderParams.FromMaterial(material));
    }

    [Fact]
    public void ShadeTexture_HintFill_HighlightsOnlySelectedRegions()
    {
        var texture = new Texture2D(4, 2);
        texture.SetPixel(1, 0, new Color32(12, 30, 0, 255));
        texture.SetPixel(2, 1, new Color32(12, 33, 9, 255));
        texture.SetPixel(3, 1, new Color32(16, 30, 0, 255));
        var output = new Color32[8];

        HintShaderReference.ShadeTexture(texture, Selected(false), output);

        Color32 expected = s_highlight;
        for (int i = 0; i < output.Length; i++)
        {
            // Output runs row by row, so index = y × 4 + x: (1, 0) is 1 and (2, 1) is 6. Index 7
            // holds red 16, outside the range, and stays clear.
            Assert.Equal(i is 1 or 6 ? expected : Color32.Clear, output[i]);
        }
    }
}
