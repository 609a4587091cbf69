using Chromavelle.Engine.Graphics;

namespace Chromavelle.Game.Canvas;

/// <summary>
/// The colour rules of the compositing shaders (Shaders/mask.fs and Shaders/combine.fs) on the CPU, for headless
/// compositing and tests. Both work per pixel on same-sized images.
/// </summary>
public static class CompositeShaderReference
{
    public const string MaskShaderName = "mask";
    public const string CombineShaderName = "combine";
    public const string MainTex = "_MainTex";
    public const string MaskTex = "_MaskTex";
    public const string Tex1 = "_Tex1";
    public const string Tex2 = "_Tex2";
    public const string DefaultBg = "_DefaultBg";
    public const string LerpBg = "_LerpBg";

    /// <summary>Mask alpha from which a pixel counts as painted, the same bound the tap validation uses.</summary>
    public const float PaintedAlpha = 0.2f;

    /// <summary>The main colour where the mask marks a painted pixel, transparent elsewhere.</summary>
    public static Color32 Mask(Color32 main, Color32 mask) => mask.A / 255f >= PaintedAlpha ? main : Color32.Clear;

    /// <summary>
    /// <paramref name="tex2"/> over <paramref name="tex1"/> over the default background. With
    /// <paramref name="lerpBg"/> the background is left out, so uncovered pixels stay transparent.
    /// </summary>
    public static Color Combine(Color tex1, Color tex2, Color defaultBg, bool lerpBg)
    {
        var bg = lerpBg ? Color.Clear : defaultBg;
        var under = Over(tex1, bg);
        return Over(tex2, under);
    }

    public static void Mask(ReadOnlySpan<Color32> main, ReadOnlySpan<Color32> mask, Span<Color32> destination)
    {
        CheckSizes(main.Length, mask.Length, destination.Length);
        for (int i = 0; i < destination.Length; i++)
        {
            destination[i] = Mask(main[i], mask[i]);
        }
    }

    public static void Combine(ReadOnlySpan<Color32> tex1, ReadOnlySpan<Color32> tex2, Color defaultBg, bool lerpBg, Span<Color32> destination)
    {
        CheckSizes(tex1.Length, tex2.Length, destination.Length);
        for (int i = 0; i < destination.Length; i++)
        {
            destination[i] = Combine(tex1[i], tex2[i], defaultBg, lerpBg);
        }
    }

    /// <summary>Straight-alpha "source over destination".</summary>
    public static Color Over(Color src, Color dst)
    {
        float a = src.A + (dst.A * (1 - src.A));
        if (a <= 0)
        {
            return Color.Clear;
        }

        float k = dst.A * (1 - src.A);
        return new Color(
            ((src.R * src.A) + (dst.R * k)) / a,
            ((src.G * src.A) + (dst.G * k)) / a,
            ((src.B * src.A) + (dst.B * k)) / a,
            a);
    }

    private static void CheckSizes(int a, int b, int destination)
    {
        if (a < destination || b < destination)
        {
            throw new ArgumentException("Source images are smaller than the destination.");
        }
    }
}
