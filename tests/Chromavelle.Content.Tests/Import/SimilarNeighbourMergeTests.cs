using Chromavelle.Authoring.Import;
using Xunit;

namespace Chromavelle.Content.Tests.Import;

public sealed class SimilarNeighbourMergeTests
{
    // Cluster 0 dark blue, 1 orange, 2 a lighter orange: the speck of 1 belongs with 2, not with the blue around it.
    private static readonly float[] s_centres = [30, 10, -40, 65, 30, 60, 70, 25, 55];

    [Fact]
    public void Merge_SmallPiece_JoinsTheNeighbourNearestInColourNotTheLongestBorder()
    {
        const int size = 32;
        var labels = new int[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 24; x < size; x++)
            {
                labels[(y * size) + x] = 2;
            }
        }

        // A 4 × 4 speck of orange touching the light-orange band on one side only, blue on three.
        for (int y = 10; y < 14; y++)
        {
            for (int x = 20; x < 24; x++)
            {
                labels[(y * size) + x] = 1;
            }
        }

        int merged = SimilarNeighbourMerge.Merge(labels, size, s_centres, minArea: 50);

        Assert.Equal(1, merged);
        Assert.DoesNotContain(1, labels);
        Assert.Equal(2, labels[(11 * size) + 21]);
        Assert.Equal(0, labels[(11 * size) + 19]);
    }

    [Fact]
    public void Merge_EveryPieceLargeEnough_ChangesNothing()
    {
        const int size = 16;
        var labels = new int[size * size];
        for (int p = 0; p < labels.Length; p++)
        {
            labels[p] = (p % size) < 8 ? 0 : 2;
        }

        var before = (int[])labels.Clone();
        Assert.Equal(0, SimilarNeighbourMerge.Merge(labels, size, s_centres, minArea: 100));
        Assert.Equal(before, labels);
    }
}
