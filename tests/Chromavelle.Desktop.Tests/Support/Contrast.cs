using Chromavelle.Engine.Graphics;

namespace Chromavelle.Desktop.Tests.Support;

/// <summary>Relative luminance and contrast ratios as the web accessibility guidelines define them.</summary>
public static class Contrast
{
    public static double Linear(byte channel)
    {
        double c = channel / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    public static double Luminance(Color32 c) => (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));

    public static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>
    /// The contrast between a dark number in <paramref name="box"/> and what surrounds its strokes: the digit is the
    /// dark pixels of the box's middle (its margin of 4 pixels left out), the surround the pixels two steps away
    /// from them, past the anti-aliased edge. Medians keep a stray pixel from deciding. 0 when no digit is found.
    /// </summary>
    public static double DigitAgainstSurround(Texture2D image, RectInt box, double digitLuminance = 0.2)
    {
        var r = box.Intersect(new RectInt(0, 0, image.Width, image.Height));
        var l = new double[r.Width, r.Height];
        for (int y = 0; y < r.Height; y++)
        {
            for (int x = 0; x < r.Width; x++)
            {
                l[x, y] = Luminance(image.GetPixel32(r.X + x, r.Y + y));
            }
        }

        var digit = new bool[r.Width, r.Height];
        var core = new List<double>();
        for (int y = 4; y < r.Height - 4; y++)
        {
            for (int x = 4; x < r.Width - 4; x++)
            {
                if (l[x, y] < digitLuminance)
                {
                    digit[x, y] = true;
                    core.Add(l[x, y]);
                }
            }
        }

        if (core.Count < 4)
        {
            return 0;
        }

        var surround = new List<double>();
        for (int y = 0; y < r.Height; y++)
        {
            for (int x = 0; x < r.Width; x++)
            {
                if (Distance(digit, x, y) == 2)
                {
                    surround.Add(l[x, y]);
                }
            }
        }

        return surround.Count == 0 ? 0 : Ratio(Median(core), Median(surround));
    }

    // Chessboard distance to the nearest digit pixel, up to 3.
    private static int Distance(bool[,] digit, int x, int y)
    {
        for (int d = 0; d <= 2; d++)
        {
            for (int dy = -d; dy <= d; dy++)
            {
                for (int dx = -d; dx <= d; dx++)
                {
                    int u = x + dx, v = y + dy;
                    if (u >= 0 && v >= 0 && u < digit.GetLength(0) && v < digit.GetLength(1) && digit[u, v])
                    {
                        return d;
                    }
                }
            }
        }

        return 3;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
