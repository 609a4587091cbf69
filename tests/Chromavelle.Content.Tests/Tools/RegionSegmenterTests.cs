/*
 * Tests how RegionSegmenter turns a grid of shape ids into coloured regions separated by one-pixel
 * walls. Canvas and Box draw small 64 x 64 inputs by hand, and each test segments one and checks
 * walls, areas, merges or pole positions. The id in a cell is the index into the colour list
 * passed to Segment, with 0 for cells left undrawn. The last test covers PictureCanvas, which
 * produces such id grids from drawn shapes.
 */
using Chromavelle.Authoring.Samples;
using Chromavelle.Authoring.Samples.Segmentation;

namespace Chromavelle.Content.Tests.Tools;

public class RegionSegmenterTests
{
    private const int Size = 64;

    /// <summary>
    /// Low limits that keep the hand-drawn shapes from being merged, so tests using them see only
    /// the effect of the walls.
    /// </summary>
    private static readonly SegmentationOptions s_loose = new() { MinArea = 10, MinThickness = 3, MinFragmentArea = 1 };

    private static int[] Canvas(Action<int[]> draw)
    {
        var ids = new int[Size * Size];
        draw(ids);
        return ids;
    }

    /// <summary>
    /// Both corners are included, so 10 to 21 is 12 cells wide. A later box overwrites an earlier
    /// one.
    /// </summary>
    private static void Box(int[] ids, int id, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                ids[(y * Size) + x] = id;
            }
        }
    }

    [Fact]
    public void Segment_TwoHalves_OnePixelWallBetweenAndFrameAround()
    {
        var ids = Canvas(i => Box(i, 1, 32, 0, 63, 63));

        var picture = RegionSegmenter.Segment(ids, [0, 1], Size, s_loose);

        Assert.Equal(2, picture.Regions.Count);
        for (int y = 1; y < Size - 1; y++)
        {
            // The wall comes out of the left shape: its last column, 31, turns into wall while
            // column 32 of the right shape stays free.
            Assert.True(picture.IsWall(31, y));
            Assert.False(picture.IsWall(30, y));
            Assert.False(picture.IsWall(32, y));
            Assert.NotEqual(picture.RegionOf[(y * Size) + 30], picture.RegionOf[(y * Size) + 32]);
        }

        for (int t = 0; t < Size; t++)
        {
            Assert.True(picture.IsWall(t, 0) && picture.IsWall(t, Size - 1) && picture.IsWall(0, t) && picture.IsWall(Size - 1, t));
        }

        Assert.Equal([0, 1], picture.Regions.Select(r => r.Color));
        // Frame and wall are not counted. The left region keeps columns 1 to 30 and the right one
        // 32 to 62, both over rows 1 to 62, which gives 1860 and 1922.
        Assert.Equal(30 * 62, picture.Regions[0].Area);
        Assert.Equal(31 * 62, picture.Regions[1].Area);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(2, 40)]
    [InlineData(40, 3)]
    public void Segment_TooSmallOrThinShape_IsMergedIntoItsNeighbour(int width, int height)
    {
        var ids = Canvas(i => Box(i, 1, 10, 10, 10 + width - 1, 10 + height - 1));
        var options = new SegmentationOptions { MinArea = 100, MinThickness = 8, MinFragmentArea = 1 };

        var picture = RegionSegmenter.Segment(ids, [0, 1], Size, options);

        var region = Assert.Single(picture.Regions);
        Assert.Equal(0, region.Color);
        Assert.Equal(1, picture.MergedShapes);
        // No wall remains at the corner of the merged shape, so its former border is gone.
        Assert.False(picture.IsWall(10, 10));
    }

    [Fact]
    public void Segment_SmallShape_MergesIntoNeighbourWithLongestBorder()
    {
        // A 4 x 4 shape straddling a big left and a small-bordered right neighbour.
        var ids = Canvas(i =>
        {
            Box(i, 1, 40, 0, 63, 63);
            // Replaces part of column 40 of the right shape. Of the 16 cell sides around the small
            // box, 10 touch the left shape and 6 the right, so it must join the left.
            Box(i, 2, 37, 20, 40, 23);
        });

        var picture = RegionSegmenter.Segment(ids, [0, 1, 2], Size, new SegmentationOptions { MinArea = 50, MinThickness = 2, MinFragmentArea = 1 });

        Assert.Equal(2, picture.Regions.Count);
        Assert.Equal(picture.RegionOf[(21 * Size) + 20], picture.RegionOf[(21 * Size) + 38]);
    }

    [Fact]
    public void Segment_ShapeCutByItsWall_BecomesTwoRegionsOfOneColour()
    {
        // Two blocks joined by a single pixel: the joint becomes wall, the blocks separate regions.
        var ids = Canvas(i =>
        {
            Box(i, 1, 10, 10, 21, 21);
            Box(i, 1, 23, 10, 34, 21);
            Box(i, 1, 22, 15, 22, 15);
        });

        var picture = RegionSegmenter.Segment(ids, [0, 5], Size, s_loose);

        // The background and the two blocks. One shape id can therefore yield several regions,
        // each with the colour of that shape.
        Assert.Equal(3, picture.Regions.Count);
        Assert.Equal(2, picture.Regions.Count(r => r.Color == 5));
        Assert.True(picture.IsWall(22, 15));
    }

    [Fact]
    public void Segment_SliverBelowFragmentSize_BecomesOutline()
    {
        var ids = Canvas(i =>
        {
            Box(i, 1, 10, 10, 30, 30);
            // The strip hangs on the block by one pixel, so both count as one shape and pass the
            // size limits. Once walls cut it off and take its right and bottom edges, about 20
            // cells are left, fewer than the 30 required, and they become wall.
            Box(i, 1, 32, 10, 33, 30);
            Box(i, 1, 31, 20, 31, 20);
        });

        var picture = RegionSegmenter.Segment(ids, [0, 1], Size, s_loose with { MinFragmentArea = 30 });

        Assert.Equal(2, picture.Regions.Count);
        Assert.True(picture.InkedFragments >= 1);
        Assert.True(picture.IsWall(32, 15));
    }

    [Fact]
    public void Segment_SquareRegion_PoleAtItsCentre()
    {
        var ids = Canvas(i => Box(i, 1, 10, 10, 30, 30));

        var picture = RegionSegmenter.Segment(ids, [0, 1], Size, s_loose);

        var square = picture.Regions.Single(r => r.Color == 1);
        // Drawn from 10 to 30, but the wall takes the last column and row, which leaves 20 x 20
        // cells.
        Assert.Equal((10, 10, 29, 29), (square.MinX, square.MinY, square.MaxX, square.MaxY));
        // The centre lies between cells 19 and 20, so either is accepted. The radius is half the
        // side, about 10.
        Assert.InRange(square.PoleX, 19, 20);
        Assert.InRange(square.PoleY, 19, 20);
        Assert.InRange(square.Radius, 9.9, 10.1);
    }

    [Fact]
    public void PictureCanvas_ShapesWithoutAntialias_KeepExactIds()
    {
        using var canvas = new PictureCanvas(Size, 0);
        int circle = canvas.Circle(32, 32, 20, 3);
        int square = canvas.Rect(0, 0, 16, 16, 4);
        var ids = new int[Size * Size];

        canvas.ReadShapeIds(ids);

        Assert.Equal(circle, ids[(32 * Size) + 32]);
        Assert.Equal(square, ids[(5 * Size) + 5]);
        Assert.Equal(0, ids[(63 * Size) + 63]);
        // An antialiased edge would blend neighbouring ids into values that belong to no shape, so
        // every cell must hold 0 or one of the two returned ids.
        Assert.All(ids, id => Assert.True(id == 0 || id == circle || id == square));
        // Entry 0 is the background colour given to the constructor; shapes add theirs in drawing
        // order, so that ids index this list.
        Assert.Equal([0, 3, 4], canvas.ShapeColors);
    }
}
