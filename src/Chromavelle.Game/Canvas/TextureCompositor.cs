using Chromavelle.Engine.Graphics;

namespace Chromavelle.Game.Canvas;

/// <summary>
/// Draws a compositing material once into a new square texture, on the CPU, with the colour rules of
/// Shaders/mask.fs and Shaders/combine.fs. The result belongs to the caller. When the output is smaller than the
/// sources (thumbnails), each output pixel averages the composited source pixels it covers, weighted by alpha, so
/// thin line art thins out instead of breaking up.
/// </summary>
public static class TextureCompositor
{
    /// <summary><paramref name="main"/> where <paramref name="mask"/> marks a painted pixel, transparent elsewhere.</summary>
    public static Texture2D MaskRegionWithTexture(Material material, Texture2D main, Texture2D mask, int size)
    {
        material.SetTexture(CompositeShaderReference.MainTex, main);
        material.SetTexture(CompositeShaderReference.MaskTex, mask);
        return Render(main, null, mask, size, default(MaskRule));
    }

    /// <summary><paramref name="tex2"/> over <paramref name="tex1"/> over the material's "_DefaultBg".</summary>
    public static Texture2D Combine2Images(Material material, Texture2D tex1, Texture2D tex2, int size)
    {
        material.SetTexture(CompositeShaderReference.Tex1, tex1);
        material.SetTexture(CompositeShaderReference.Tex2, tex2);
        return Render(tex1, null, tex2, size, CombineRuleOf(material));
    }

    /// <summary>
    /// As <see cref="Combine2Images"/> over <see cref="MaskRegionWithTexture"/> at the size of <paramref name="main"/>,
    /// without the full-size masked picture in between: the mask is applied to each source pixel as it is read.
    /// </summary>
    public static Texture2D CombineMaskedRegion(Material material, Texture2D main, Texture2D mask, Texture2D over, int size)
    {
        if (mask.Width != main.Width || mask.Height != main.Height)
        {
            throw new ArgumentException("The mask and the picture differ in size.", nameof(mask));
        }

        material.SetTexture(CompositeShaderReference.Tex1, main);
        material.SetTexture(CompositeShaderReference.Tex2, over);
        return Render(main, mask, over, size, CombineRuleOf(material));
    }

    private static CombineRule CombineRuleOf(Material material) => new(
        material.GetColor(CompositeShaderReference.DefaultBg),
        material.GetInt(CompositeShaderReference.LerpBg) == 1 || material.GetFloat(CompositeShaderReference.LerpBg) >= 0.5f);

    // A struct rule lets the JIT inline the per-pixel colour rule into the loop.
    private static Texture2D Render<TRule>(Texture2D first, Texture2D? firstMask, Texture2D second, int size, TRule rule)
        where TRule : struct, IPixelRule
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var result = new Texture2D(size, size);
        var output = result.WriteAll();

        // The composite is evaluated on the first texture's pixel grid; the second is sampled at the same place.
        int w = first.Width;
        int h = first.Height;
        var a = first.Pixels;
        var m = firstMask is null ? default : firstMask.Pixels;
        var b = second.Pixels;
        bool sameGrid = second.Width == w && second.Height == h;
        for (int oy = 0; oy < size; oy++)
        {
            int y0 = (int)((long)oy * h / size);
            int y1 = Math.Max(y0 + 1, (int)((long)(oy + 1) * h / size));
            for (int ox = 0; ox < size; ox++)
            {
                int x0 = (int)((long)ox * w / size);
                int x1 = Math.Max(x0 + 1, (int)((long)(ox + 1) * w / size));
                float r = 0, g = 0, bl = 0, al = 0;
                int n = 0;
                for (int y = y0; y < y1 && y < h; y++)
                {
                    int row = y * w;
                    int sy = sameGrid ? y : (int)((long)y * second.Height / h);
                    for (int x = x0; x < x1 && x < w; x++)
                    {
                        var sb = sameGrid ? b[row + x] : b[(sy * second.Width) + (int)((long)x * second.Width / w)];
                        var sa = m.IsEmpty ? a[row + x] : CompositeShaderReference.Mask(a[row + x], m[row + x]);
                        var c = rule.Apply(sa, sb);
                        float ca = c.A / 255f;
                        r += c.R * ca;
                        g += c.G * ca;
                        bl += c.B * ca;
                        al += ca;
                        n++;
                    }
                }

                output[(oy * size) + ox] = al <= 0 || n == 0
                    ? Color32.Clear
                    : new Color32(ToByte(r / al), ToByte(g / al), ToByte(bl / al), ToByte(al / n * 255f));
            }
        }

        result.Apply();
        return result;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    private interface IPixelRule
    {
        Color32 Apply(Color32 first, Color32 second);
    }

    private readonly struct MaskRule : IPixelRule
    {
        public Color32 Apply(Color32 first, Color32 second) => CompositeShaderReference.Mask(first, second);
    }

    private readonly struct CombineRule(Color bg, bool lerpBg) : IPixelRule
    {
        private readonly Color _bg = bg;
        private readonly bool _lerpBg = lerpBg;

        public Color32 Apply(Color32 first, Color32 second)
        {
            // Fast paths for the common cases: opaque line art, and no line art at all.
            if (second.A == 255)
            {
                return second;
            }

            if (second.A == 0 && (first.A == 255 || (_lerpBg && first.A > 0)))
            {
                return first;
            }

            if (second.A == 0 && first.A == 0)
            {
                return _lerpBg ? Color32.Clear : _bg;
            }

            return CompositeShaderReference.Combine(first, second, _bg, _lerpBg);
        }
    }
}
