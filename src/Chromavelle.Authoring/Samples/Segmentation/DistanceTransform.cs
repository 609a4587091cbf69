namespace Chromavelle.Authoring.Samples.Segmentation;

/// <summary>Distance measures used to judge region thickness and to place number labels.</summary>
public static class DistanceTransform
{
    private const int Far = 1 << 28;

    /// <summary>
    /// Exact squared Euclidean distance from every pixel to the nearest pixel for which <paramref name="isSource"/>
    /// is true (two separable passes of the lower-envelope method). A picture without sources gets <c>Far</c> values.
    /// </summary>
    public static void SquaredEuclidean(ReadOnlySpan<bool> isSource, Span<int> result, int width, int height)
    {
        int longest = Math.Max(width, height);
        var f = new int[longest];
        var d = new int[longest];
        var v = new int[longest];
        var z = new double[longest + 1];

        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                f[y] = isSource[(y * width) + x] ? 0 : Far;
            }

            Transform1D(f, d, v, z, height);
            for (int y = 0; y < height; y++)
            {
                result[(y * width) + x] = d[y];
            }
        }

        for (int y = 0; y < height; y++)
        {
            var row = result.Slice(y * width, width);
            row.CopyTo(f);
            Transform1D(f, d, v, z, width);
            d.AsSpan(0, width).CopyTo(row);
        }
    }

    /// <summary>
    /// 3-4 chamfer distance (in thirds of a pixel) to the nearest pixel whose edge neighbour has another label, or
    /// that lies on the picture's edge. Cheap and good enough to tell thin shapes from thick ones.
    /// </summary>
    public static void ChamferToBoundary(ReadOnlySpan<int> labels, Span<int> result, int width, int height)
    {
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int p = (y * width) + x;
                int l = labels[p];
                bool boundary = x == 0 || y == 0 || x == width - 1 || y == height - 1
                    || labels[p - 1] != l || labels[p + 1] != l || labels[p - width] != l || labels[p + width] != l;
                result[p] = boundary ? 0 : Far;
            }
        }

        for (int y = 1; y < height; y++)
        {
            for (int x = 1; x < width - 1; x++)
            {
                int p = (y * width) + x;
                int best = result[p];
                best = Math.Min(best, result[p - 1] + 3);
                best = Math.Min(best, result[p - width] + 3);
                best = Math.Min(best, result[p - width - 1] + 4);
                best = Math.Min(best, result[p - width + 1] + 4);
                result[p] = best;
            }
        }

        for (int y = height - 2; y >= 0; y--)
        {
            for (int x = width - 2; x >= 1; x--)
            {
                int p = (y * width) + x;
                int best = result[p];
                best = Math.Min(best, result[p + 1] + 3);
                best = Math.Min(best, result[p + width] + 3);
                best = Math.Min(best, result[p + width + 1] + 4);
                best = Math.Min(best, result[p + width - 1] + 4);
                result[p] = best;
            }
        }
    }

    private static void Transform1D(int[] f, int[] d, int[] v, double[] z, int n)
    {
        int k = 0;
        v[0] = 0;
        z[0] = double.NegativeInfinity;
        z[1] = double.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            double s = Intersection(f, q, v[k]);
            while (s <= z[k])
            {
                k--;
                s = Intersection(f, q, v[k]);
            }

            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = double.PositiveInfinity;
        }

        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q)
            {
                k++;
            }

            int r = v[k];
            long value = ((long)(q - r) * (q - r)) + f[r];
            d[q] = value > Far ? Far : (int)value;
        }
    }

    private static double Intersection(int[] f, int q, int r) =>
        ((f[q] + ((double)q * q)) - (f[r] + ((double)r * r))) / (2.0 * (q - r));
}
