/*
 * Reduces a LabImage to a small set of colours. Bilateral flattens texture while keeping edges,
 * and KMeans picks cluster centres from a grid of samples; the importer runs them in that order.
 * Points and centres are flat L, a, b triples, so item i occupies floats 3i to 3i + 2. Nearest is
 * the shared assignment rule, used inside KMeans and again by the importer to label full-size
 * pixels. No state is kept between calls, and closeness is squared Euclidean distance throughout.
 */
using System.Runtime.InteropServices;

namespace Chromavelle.Authoring.Import;

/// <summary>Edge-preserving smoothing and k-means colour clustering in CIELAB.</summary>
public static class ColorQuantizer
{
    private const int FilterRadius = 3;
    private const float SpatialSigma = 2f;
    private const float RangeSigma = 10f;
    private const int MaxIterations = 20;

    /// <summary>One bilateral pass: neighbours count by nearness and by likeness, so edges stay sharp.</summary>
    public static LabImage Bilateral(LabImage source)
    {
        int size = source.Size;
        var result = new LabImage(size);
        int side = (2 * FilterRadius) + 1;
        var spatial = new float[side * side];
        for (int dy = -FilterRadius; dy <= FilterRadius; dy++)
        {
            for (int dx = -FilterRadius; dx <= FilterRadius; dx++)
            {
                // The nearness weight depends on the offset alone, so it is tabled once: 1 at the
                // centre, exp(-1/8) = 0.88 one pixel away and exp(-18/8) = 0.11 in a corner.
                spatial[((dy + FilterRadius) * side) + dx + FilterRadius] = MathF.Exp(-((dx * dx) + (dy * dy)) / (2 * SpatialSigma * SpatialSigma));
            }
        }

        // With a sigma of 10 this is -0.005, so a neighbour 10 Lab units away keeps exp(-0.5) =
        // 0.61 of its weight and one 30 units away about 0.01.
        float rangeScale = -1f / (2 * RangeSigma * RangeSigma);
        var src = source.Data;
        var dst = result.Data;
        // Rows can run in parallel because src is only read and a row writes nothing but its own
        // slice of dst.
        Parallel.For(0, size, y =>
        {
            var input = src.AsSpan();
            var output = dst.AsSpan(y * size * 3, size * 3);
            for (int x = 0; x < size; x++)
            {
                int c = ((y * size) + x) * 3;
                float l0 = input[c], a0 = input[c + 1], b0 = input[c + 2];
                float sum = 0, sl = 0, sa = 0, sb = 0;
                for (int dy = -FilterRadius; dy <= FilterRadius; dy++)
                {
                    // Clamping repeats the edge pixels outwards, so the window keeps its full 49
                    // entries at the border.
                    int yy = Math.Clamp(y + dy, 0, size - 1);
                    int row = yy * size;
                    int w = (dy + FilterRadius) * side;
                    for (int dx = -FilterRadius; dx <= FilterRadius; dx++)
                    {
                        int q = (row + Math.Clamp(x + dx, 0, size - 1)) * 3;
                        float dl = input[q] - l0, da = input[q + 1] - a0, db = input[q + 2] - b0;
                        float weight = spatial[w + dx + FilterRadius] * MathF.Exp(((dl * dl) + (da * da) + (db * db)) * rangeScale);
                        sum += weight;
                        sl += weight * input[q];
                        sa += weight * input[q + 1];
                        sb += weight * input[q + 2];
                    }
                }

                // The centre pixel contributes a weight of exactly 1, so sum cannot be zero here.
                output[(x * 3) + 0] = sl / sum;
                output[(x * 3) + 1] = sa / sum;
                output[(x * 3) + 2] = sb / sum;
            }
        });
        return result;
    }

    /// <summary>
    /// Up to <paramref name="k"/> cluster centres (L, a, b triples) of a sample of the image's pixels, seeded with
    /// k-means++ from <paramref name="seed"/>; fewer when the image has fewer distinct colours.
    /// </summary>
    public static float[] KMeans(LabImage image, int k, int seed)
    {
        int size = image.Size;
        // Above 256 pixels a side, every second pixel of every second row is enough: 512 gives 256
        // x 256 = 65,536 samples.
        int step = size > 256 ? 2 : 1;
        var samples = new List<float>();
        for (int y = 0; y < size; y += step)
        {
            for (int x = 0; x < size; x += step)
            {
                int c = ((y * size) + x) * 3;
                samples.Add(image.Data[c]);
                samples.Add(image.Data[c + 1]);
                samples.Add(image.Data[c + 2]);
            }
        }

        var points = samples.ToArray();
        int n = points.Length / 3;
        var random = new Random(seed);
        var centres = new List<float>(k * 3);
        int first = random.Next(n);
        centres.AddRange(points.AsSpan(first * 3, 3));
        // Squared distance from a sample to its closest centre so far; it serves as the sample's
        // weight in the draw for the next centre.
        var nearest = new double[n];
        for (int i = 0; i < n; i++)
        {
            nearest[i] = Distance(points, i, centres, 0);
        }

        while (centres.Count / 3 < k)
        {
            double total = 0;
            foreach (double d in nearest)
            {
                total += d;
            }

            // The samples all coincide with chosen centres, so another centre would be a
            // duplicate; this is how fewer than k come back.
            if (total <= 1e-6)
            {
                break;
            }

            // Weighted draw: with nearest {0, 4, 1} the total is 5, a pick of 2.5 stays 2.5 after
            // the first sample and drops to -1.5 at the second, which is chosen.
            double pick = random.NextDouble() * total;
            // Fallback for when rounding leaves pick slightly above zero after the last sample.
            int chosen = n - 1;
            for (int i = 0; i < n; i++)
            {
                pick -= nearest[i];
                if (pick <= 0)
                {
                    chosen = i;
                    break;
                }
            }

            int added = centres.Count / 3;
            centres.AddRange(points.AsSpan(chosen * 3, 3));
            for (int i = 0; i < n; i++)
            {
                nearest[i] = Math.Min(nearest[i], Distance(points, i, centres, added));
            }
        }

        int count = centres.Count / 3;
        var assignment = new int[n];
        // No centre has index -1, so the first round counts all samples as changed and the means
        // are computed at least once.
        Array.Fill(assignment, -1);
        var sums = new double[count * 3];
        var members = new int[count];
        for (int iteration = 0; iteration < MaxIterations; iteration++)
        {
            int changed = 0;
            for (int i = 0; i < n; i++)
            {
                // The span views the list's own storage, so centres must not grow while it is in
                // use; after seeding, entries are only overwritten.
                int best = Nearest(points.AsSpan(i * 3, 3), CollectionsMarshal.AsSpan(centres));
                if (best != assignment[i])
                {
                    assignment[i] = best;
                    changed++;
                }
            }

            if (changed == 0)
            {
                break;
            }

            Array.Clear(sums);
            Array.Clear(members);
            for (int i = 0; i < n; i++)
            {
                int c = assignment[i];
                members[c]++;
                sums[c * 3] += points[i * 3];
                sums[(c * 3) + 1] += points[(i * 3) + 1];
                sums[(c * 3) + 2] += points[(i * 3) + 2];
            }

            for (int c = 0; c < count; c++)
            {
                // A cluster that lost its members keeps its previous centre, which avoids dividing
                // by zero and keeps the indices stable.
                if (members[c] > 0)
                {
                    centres[c * 3] = (float)(sums[c * 3] / members[c]);
                    centres[(c * 3) + 1] = (float)(sums[(c * 3) + 1] / members[c]);
                    centres[(c * 3) + 2] = (float)(sums[(c * 3) + 2] / members[c]);
                }
            }
        }

        return [.. centres];
    }

    /// <summary>
    /// On a tie the lower index wins because the comparison is strict; with no centres the result
    /// is 0, which the caller must not use as an index.
    /// </summary>
    public static int Nearest(ReadOnlySpan<float> lab, ReadOnlySpan<float> centres)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int c = 0; c < centres.Length / 3; c++)
        {
            float dl = lab[0] - centres[c * 3], da = lab[1] - centres[(c * 3) + 1], db = lab[2] - centres[(c * 3) + 2];
            float d = (dl * dl) + (da * da) + (db * db);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }

        return best;
    }

    /// <summary>
    /// Takes a point index and a centre index, not float offsets, and works in double because
    /// KMeans sums these values over all samples.
    /// </summary>
    private static double Distance(float[] points, int i, List<float> centres, int c)
    {
        double dl = points[i * 3] - centres[c * 3], da = points[(i * 3) + 1] - centres[(c * 3) + 1], db = points[(i * 3) + 2] - centres[(c * 3) + 2];
        return (dl * dl) + (da * da) + (db * db);
    }
}
