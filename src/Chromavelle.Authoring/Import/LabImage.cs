/*
 * Holds the float image that smoothing and clustering work on, and converts colours between 8-bit
 * sRGB and Lab. FromRgb goes through a linear-light table, XYZ and F; ToRgb undoes those steps
 * with Inverse and Encode.
 */
namespace Chromavelle.Authoring.Import;

/// <summary>A square working image in CIELAB (D65), three floats a pixel, rows from the top.</summary>
public sealed class LabImage
{
    /// <summary>
    /// Indexed by the 8-bit channel value, which spares FromRgb a power function per channel.
    /// </summary>
    private static readonly float[] s_linear = BuildLinear();

    public LabImage(int size)
    {
        Size = size;
        Data = new float[size * size * 3];
    }

    public int Size { get; }

    public float[] Data { get; }

    public static void FromRgb(byte r, byte g, byte b, Span<float> lab)
    {
        float lr = s_linear[r], lg = s_linear[g], lb = s_linear[b];
        // Dividing by the white point makes white come out as x = y = z = 1, hence L = 100 and a =
        // b = 0, up to rounding.
        float x = ((0.4124564f * lr) + (0.3575761f * lg) + (0.1804375f * lb)) / 0.95047f;
        float y = (0.2126729f * lr) + (0.7151522f * lg) + (0.0721750f * lb);
        float z = ((0.0193339f * lr) + (0.1191920f * lg) + (0.9503041f * lb)) / 1.08883f;
        float fx = F(x), fy = F(y), fz = F(z);
        lab[0] = (116f * fy) - 16f;
        lab[1] = 500f * (fx - fy);
        lab[2] = 200f * (fy - fz);
    }

    /// <summary>The nearest sRGB colour as 0xRRGGBB.</summary>
    public static uint ToRgb(ReadOnlySpan<float> lab)
    {
        double fy = (lab[0] + 16.0) / 116.0;
        double fx = fy + (lab[1] / 500.0);
        double fz = fy - (lab[2] / 200.0);
        double x = 0.95047 * Inverse(fx), y = Inverse(fy), z = 1.08883 * Inverse(fz);
        double r = (3.2404542 * x) - (1.5371385 * y) - (0.4985314 * z);
        double g = (-0.9692660 * x) + (1.8760108 * y) + (0.0415560 * z);
        double b = (0.0556434 * x) - (0.2040259 * y) + (1.0572252 * z);
        return (Encode(r) << 16) | (Encode(g) << 8) | Encode(b);
    }

    private static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : (7.787f * t) + (16f / 116f);

    /// <summary>
    /// Tests the cube against the threshold F applies to t, so both switch between curve and
    /// straight line at the same place.
    /// </summary>
    private static double Inverse(double f) => f * f * f > 0.008856 ? f * f * f : (f - (16.0 / 116.0)) / 7.787;

    private static uint Encode(double linear)
    {
        // Cluster means can lie outside the sRGB range; clamping first also keeps negative values
        // away from Math.Pow.
        linear = Math.Clamp(linear, 0, 1);
        double s = linear <= 0.0031308 ? 12.92 * linear : (1.055 * Math.Pow(linear, 1 / 2.4)) - 0.055;
        return (uint)Math.Clamp((int)Math.Round(s * 255), 0, 255);
    }

    private static float[] BuildLinear()
    {
        var table = new float[256];
        for (int i = 0; i < 256; i++)
        {
            double c = i / 255.0;
            table[i] = (float)(c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4));
        }

        return table;
    }
}
