using Chromavelle.Engine.Graphics;

namespace Chromavelle.Game.Canvas;

/// <summary>
/// The colour rule of the hint layer's shader (Shaders/hint.fs), on the CPU, for headless runs and tests.
/// A pixel of the hint-fill texture whose red lies in [_MinR, _MaxR] and green in [_MinG, _MaxG] shows the
/// highlight colour; with _FilterOn the highlight is striped diagonally in screen space; every other pixel is
/// transparent. _MaskColor is added to the highlight, so black leaves it unchanged.
/// The layer order puts the painted layer above this one and the line art on top, so painted pixels hide the
/// highlight without the shader knowing about them.
/// </summary>
public static class HintShaderReference
{
    public const string ShaderName = "hint";
    public const string MainTex = "_MainTex";
    public const string MinR = "_MinR";
    public const string MaxR = "_MaxR";
    public const string MinG = "_MinG";
    public const string MaxG = "_MaxG";
    public const string FilterOn = "_FilterOn";
    public const string MainColor = "_MainColor";
    public const string MaskColor = "_MaskColor";

    /// <summary>Stripe period in screen pixels, along the diagonal; half of it is the full-strength stripe.</summary>
    public const int StripePeriod = 12;

    /// <summary>Opacity of the highlight between stripes.</summary>
    public const float StripeGapAlpha = 0.35f;

    /// <summary>Whether a hint-fill texel carries a code of the selected colour.</summary>
    public static bool Matches(Color texel, in HintShaderParams p) =>
        texel.R >= p.MinR && texel.R <= p.MaxR && texel.G >= p.MinG && texel.G <= p.MaxG;

    /// <summary>Output colour for one texel drawn at screen pixel (<paramref name="screenX"/>, <paramref name="screenY"/>).</summary>
    public static Color Shade(Color texel, in HintShaderParams p, int screenX, int screenY)
    {
        if (!Matches(texel, p))
        {
            return Color.Clear;
        }

        var c = new Color(
            Math.Min(1f, p.MainColor.R + p.MaskColor.R),
            Math.Min(1f, p.MainColor.G + p.MaskColor.G),
            Math.Min(1f, p.MainColor.B + p.MaskColor.B),
            p.MainColor.A);
        if (p.FilterOn && !OnStripe(screenX, screenY))
        {
            c.A *= StripeGapAlpha;
        }

        return c;
    }

    /// <summary>Diagonal stripes: constant along x + y, so they run from top-left to bottom-right.</summary>
    public static bool OnStripe(int screenX, int screenY)
    {
        int d = (screenX + screenY) % StripePeriod;
        if (d < 0)
        {
            d += StripePeriod;
        }

        return d < StripePeriod / 2;
    }

    /// <summary>Shades a whole texture drawn 1:1 at the screen origin into <paramref name="destination"/>.</summary>
    public static void ShadeTexture(Texture2D hintFill, in HintShaderParams p, Span<Color32> destination)
    {
        int w = hintFill.Width;
        if (destination.Length < w * hintFill.Height)
        {
            throw new ArgumentException("Destination is smaller than the texture.", nameof(destination));
        }

        for (int y = 0; y < hintFill.Height; y++)
        {
            var row = hintFill.GetRow(y);
            var outRow = destination.Slice(y * w, w);
            for (int x = 0; x < w; x++)
            {
                outRow[x] = Shade(row[x], p, x, y);
            }
        }
    }
}
