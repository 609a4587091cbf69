/*
 * Simulate converts each pixel to linear light with Contrast.Linear, multiplies it by a 3x3 matrix
 * and encodes it back to sRGB bytes. Simulations pairs each matrix with a name, so a test can loop
 * over both and report which one failed.
 */
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Desktop.Tests.Support;

/// <summary>
/// How a screenshot looks to a red-green colour-blind eye: the full-severity protanopia and deuteranopia matrices of
/// Machado, Oliveira and Fernandes (2009), applied to linear RGB.
/// </summary>
public static class ColourBlindness
{
    /// <summary>
    /// Stored row by row: each row gives one output channel from red, green and blue. Each row adds
    /// up to about 1, so greys come through unchanged.
    /// </summary>
    public static readonly double[] Protanopia =
    [
        0.152286, 1.052583, -0.204868,
        0.114503, 0.786281, 0.099216,
        -0.003882, -0.048116, 1.051998,
    ];

    public static readonly double[] Deuteranopia =
    [
        0.367322, 0.860646, -0.227968,
        0.280085, 0.672501, 0.047413,
        -0.011820, 0.042940, 0.968881,
    ];

    public static IReadOnlyList<(string Name, double[] Matrix)> Simulations { get; } =
        [("deuteranopia", Deuteranopia), ("protanopia", Protanopia)];

    public static Texture2D Simulate(Texture2D image, double[] m)
    {
        var result = new Texture2D(image.Width, image.Height);
        var row = new Color32[image.Width];
        for (int y = 0; y < image.Height; y++)
        {
            var source = image.GetRow(y);
            for (int x = 0; x < image.Width; x++)
            {
                var c = source[x];
                double r = Contrast.Linear(c.R), g = Contrast.Linear(c.G), b = Contrast.Linear(c.B);
                row[x] = new Color32(
                    Encode((m[0] * r) + (m[1] * g) + (m[2] * b)),
                    Encode((m[3] * r) + (m[4] * g) + (m[5] * b)),
                    Encode((m[6] * r) + (m[7] * g) + (m[8] * b)),
                    255);
            }

            result.SetPixels32(0, y, image.Width, 1, row);
        }

        return result;
    }

    private static byte Encode(double linear)
    {
        // Negative coefficients can push a channel out of range: pure blue under protanopia gives
        // red -0.204868, which becomes 0.
        double v = Math.Clamp(linear, 0, 1);
        // The inverse of the curve in Contrast.Linear; the two branches meet at 0.0031308 * 12.92
        // = 0.04045.
        double s = v <= 0.0031308 ? v * 12.92 : (1.055 * Math.Pow(v, 1 / 2.4)) - 0.055;
        return (byte)Math.Round(s * 255);
    }
}
