/*
 * Compares DistanceTransform.SquaredEuclidean with an exhaustive search over random source grids.
 * Seeds are fixed, so a failing case can be repeated.
 */
using Chromavelle.Authoring.Samples;
using Chromavelle.Authoring.Samples.Segmentation;

namespace Chromavelle.Content.Tests.Tools;

public class DistanceTransformTests
{
    [Theory]
    [InlineData(1UL, 40, 30, 0.05f)]
    [InlineData(2UL, 17, 50, 0.01f)]
    [InlineData(3UL, 64, 64, 0.2f)]
    public void SquaredEuclidean_MatchesBruteForce(ulong seed, int width, int height, float density)
    {
        var random = new SampleRandom(seed);
        var sources = new bool[width * height];
        for (int i = 0; i < sources.Length; i++)
        {
            sources[i] = random.NextFloat() < density;
        }

        // Guarantees at least one source even if the random fill set none; otherwise the expected
        // value would stay at int.MaxValue.
        sources[random.Next(0, sources.Length)] = true;
        var result = new int[width * height];

        DistanceTransform.SquaredEuclidean(sources, result, width, height);

        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int best = int.MaxValue;
                for (int p = 0; p < sources.Length; p++)
                {
                    if (sources[p])
                    {
                        // Cells are stored row by row: at width 40, index 85 is column 5, row 2.
                        // Squared distances are whole numbers, so they can be compared exactly.
                        int dx = (p % width) - x, dy = (p / width) - y;
                        best = Math.Min(best, (dx * dx) + (dy * dy));
                    }
                }

                Assert.Equal(best, result[(y * width) + x]);
            }
        }
    }
}
