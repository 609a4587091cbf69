/*
 * Checks how the walls of a picture become drawn lines. Each test builds a picture with one
 * straight wall, runs SampleImages.LineCoverage over it and compares the result with plain
 * geometry: the squared distance to the wall, or the stroke's width summed down a column. The last
 * test uses the same coverage as the expected alpha of the texture that LineArt makes.
 */
using Chromavelle.Authoring.Samples;
using Chromavelle.Authoring.Samples.Segmentation;

namespace Chromavelle.Content.Tests.Pictures;

public class SampleLineArtTests
{
    private const int Size = 48;

    /// <summary>Walls along a line through the picture (rows from the top), one pixel wide and 8-connected.</summary>
    private static SegmentedPicture WallAlong(double slope, double offset)
    {
        var regionOf = new int[Size * Size];
        for (int x = 0; x < Size; x++)
        {
            int y = (int)Math.Round((slope * x) + offset);
            if (y >= 0 && y < Size)
            {
                // A negative number marks a wall pixel. The other pixels keep 0, so both sides of
                // the wall share region 0.
                regionOf[(y * Size) + x] = -1;
            }
        }

        return new SegmentedPicture(Size, regionOf, [], 0, 0);
    }

    [Theory]
    [InlineData(0.0, 24.0)]
    [InlineData(1.0, 0.0)]
    [InlineData(0.3, 10.0)]
    [InlineData(-0.6, 40.0)]
    public void LineCoverage_InksWallAndItsNeighbours_AndFadesWithinThreePixels(double slope, double offset)
    {
        var picture = WallAlong(slope, offset);
        var coverage = SampleImages.LineCoverage(picture);
        var squared = new int[Size * Size];
        DistanceTransform.SquaredEuclidean(picture.RegionOf.Select(r => r < 0).ToArray(), squared, Size, Size);

        for (int i = 0; i < coverage.Length; i++)
        {
            // Squared distances are whole numbers: 0 is the wall, 1 a side neighbour and 2 a
            // diagonal one, and all of these must be full ink. From 9, three pixels away, there
            // must be none. Between them lie 4, 5 and 8, where partial coverage is allowed.
            if (squared[i] <= 2)
            {
                Assert.Equal(1f, coverage[i]);
            }
            else if (squared[i] >= 9)
            {
                Assert.Equal(0f, coverage[i]);
            }
            else
            {
                Assert.InRange(coverage[i], 0f, 1f);
            }
        }
    }

    [Theory]
    [InlineData(0.0, 24.0)]
    [InlineData(1.0, 0.0)]
    [InlineData(0.3, 10.0)]
    public void LineCoverage_StrokeAcrossTheLine_IsAboutThreePixelsWithSoftEdges(double slope, double offset)
    {
        var coverage = SampleImages.LineCoverage(WallAlong(slope, offset));

        // Measured perpendicular to the line: coverage summed down a column, times the cosine of the slope. Diagonal
        // walls and the steps of the wall's staircase make the stroke a little wider there.
        double cosine = 1 / Math.Sqrt(1 + (slope * slope));
        bool softened = false;
        var widths = new List<double>();
        // Eight columns are left out at each side, because the picture's border can cut the stroke
        // there: at slope 1 the wall starts in the corner.
        for (int x = 8; x < Size - 8; x++)
        {
            double width = 0;
            for (int y = 0; y < Size; y++)
            {
                float c = coverage[(y * Size) + x];
                width += c;
                softened |= c is > 0.05f and < 0.95f;
            }

            widths.Add(width * cosine);
        }

        Assert.InRange(widths.Average(), 3.0, 4.2);
        Assert.InRange(widths.Min(), 2.5, 4.6);
        Assert.InRange(widths.Max(), 2.5, 4.6);
        Assert.True(softened, "the stroke's edge has no partial coverage");
    }

    [Fact]
    public void LineArt_EveryPixelInInk_CoverageInAlpha_TextureRowsFromTheBottom()
    {
        var picture = WallAlong(0.3, 10.0);
        var coverage = SampleImages.LineCoverage(picture);

        var texture = SampleImages.LineArt(picture);

        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Coverage rows count from the top and texture rows from the bottom, so coverage
                // row 0 is compared with texture row 47.
                var pixel = texture.GetPixel32(x, Size - 1 - y);
                Assert.Equal((SampleImages.Ink.R, SampleImages.Ink.G, SampleImages.Ink.B), (pixel.R, pixel.G, pixel.B));
                Assert.Equal((byte)MathF.Round(coverage[(y * Size) + x] * 255f), pixel.A);
            }
        }
    }
}
