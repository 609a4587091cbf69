/*
 * Checks how GameController.ProcessingColorData numbers a palette: a region gets an RGB code of
 * its own, and a colour gets the red and green range that covers its regions' codes. Palette
 * builds a list with given region counts, ProcessingColorData changes it in place, and Code and
 * Range turn the results into tuples to compare. The remaining tests check that ColorData.Matches
 * finds a colour from a code, and that palette bytes become float colours.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tests.Picture;

public class ColorCodeTests
{
    /// <summary>
    /// Makes one colour per count, with region indices running on across colours. The bounds of 99
    /// and the codes of 1 are fillers that differ from the expected results, so a value left
    /// unassigned fails the test.
    /// </summary>
    private static ColorDataList Palette(params int[] regionCounts)
    {
        var list = new ColorDataList();
        int next = 0;
        foreach (int n in regionCounts)
        {
            var color = new ColorData { minR = 99, maxR = 99, minG = 99, maxG = 99 };
            for (int i = 0; i < n; i++)
            {
                color.regions.Add(new TextRegion { index = next++, r = 1, g = 1, b = 1 });
            }

            list.colors.Add(color);
        }

        return list;
    }

    private static (int, int, int) Code(TextRegion region) => (region.r, region.g, region.b);

    private static (int, int, int, int) Range(ColorData color) => (color.minR, color.maxR, color.minG, color.maxG);

    /// <summary>
    /// Blue counts from 0 to 255 and then green moves up by one: region 256 of the second colour is
    /// (4, 9, 0), and region 299 has blue 299 - 256 = 43. A new colour's first green is the
    /// previous maxG plus 3, so 5 leads to 8 and 10 leads to 13.
    /// </summary>
    [Fact]
    public void ProcessingColorData_WorkedExample_AssignsRangesAndCodes()
    {
        var list = Palette(2, 300, 1);

        GameController.ProcessingColorData(list);

        var (c1, c2, c3) = (list.colors[0], list.colors[1], list.colors[2]);
        Assert.Equal((4, 5, 3, 5), Range(c1));
        Assert.Equal([(4, 4, 0), (4, 4, 1)], c1.regions.Select(Code));
        Assert.Equal((4, 5, 7, 10), Range(c2));
        Assert.Equal((4, 8, 0), Code(c2.regions[0]));
        Assert.Equal((4, 8, 255), Code(c2.regions[255]));
        Assert.Equal((4, 9, 0), Code(c2.regions[256]));
        Assert.Equal((4, 9, 43), Code(c2.regions[299]));
        Assert.Equal((4, 5, 12, 14), Range(c3));
        Assert.Equal((4, 13, 0), Code(c3.regions[0]));
    }

    [Fact]
    public void ProcessingColorData_255Regions_StayOnOneGreen()
    {
        var list = Palette(255);

        GameController.ProcessingColorData(list);

        Assert.Equal((4, 5, 3, 5), Range(list.colors[0]));
        Assert.Equal(Enumerable.Range(0, 255).Select(i => (4, 4, i)), list.colors[0].regions.Select(Code));
    }

    /// <summary>
    /// The expected maxG equals 5 + (n - 1) / 255 in whole numbers: 6 for 256 and 510, 7 for 511.
    /// Blue wraps at 256 instead, so the last blue is (n - 1) % 256, for example 509 % 256 = 253.
    /// The range may thus reach one green further than the codes do.
    /// </summary>
    [Theory]
    [InlineData(256, 6, 255, 9)]
    [InlineData(510, 6, 253, 9)]
    [InlineData(511, 7, 254, 10)]
    public void ProcessingColorData_LargeColor_WidensGreenRangeAndMovesNextColorPastIt(int n, int maxG, int lastB, int nextG)
    {
        var list = Palette(n, 1);

        GameController.ProcessingColorData(list);

        var big = list.colors[0];
        Assert.Equal((4, 5, 3, maxG), Range(big));
        Assert.Equal(lastB, big.regions[^1].b);
        Assert.Equal(nextG, list.colors[1].regions[0].g);
        Assert.Equal((4, 5, nextG - 1, nextG + 1), Range(list.colors[1]));
    }

    /// <summary>
    /// Colours with one region lie four greens apart, so the 63rd has green 4 + 62 * 4 = 252. The
    /// next would need 256, which no byte holds, so red moves from 4 to 7 and green starts again at
    /// 4.
    /// </summary>
    [Fact]
    public void ProcessingColorData_64SmallColors_StartsANewRedBandAtThe64th()
    {
        var list = Palette(Enumerable.Repeat(1, 64).ToArray());

        GameController.ProcessingColorData(list);

        Assert.Equal((4, 5, 251, 253), Range(list.colors[62]));
        Assert.Equal((4, 252, 0), Code(list.colors[62].regions[0]));
        Assert.Equal((7, 8, 3, 5), Range(list.colors[63]));
        Assert.Equal((7, 4, 0), Code(list.colors[63].regions[0]));
    }

    [Fact]
    public void ProcessingColorData_MixedPalette_CodesAreUniqueAndMatchOnlyTheirOwnColor()
    {
        // The fixed seed gives the same palette on each run. About a third of the 90 colours get
        // 200 to 699 regions and the rest 1 to 39, which mixes wide green ranges with narrow ones
        // and needs more than one red band.
        var random = new Random(7);
        var list = Palette(Enumerable.Range(0, 90).Select(_ => random.Next(0, 3) == 0 ? random.Next(200, 700) : random.Next(1, 40)).ToArray());

        GameController.ProcessingColorData(list);

        var codes = list.colors.SelectMany(c => c.regions).Select(Code).ToList();
        Assert.Equal(codes.Count, codes.Distinct().Count());
        foreach (var (color, ci) in list.colors.Select((c, i) => (c, i)))
        {
            foreach (var region in color.regions)
            {
                Color pixel = region.GetColor();
                // Collects the matching colours over the whole palette, so an overlap between two
                // ranges shows up as a second index.
                var matching = list.colors.Select((c, i) => (c, i)).Where(t => t.c.Matches(pixel)).Select(t => t.i);
                Assert.Equal([ci], matching);
            }
        }
    }

    /// <summary>
    /// Both ranges include their minimum and exclude their maximum, so red 5 and green 5 are
    /// refused while green 3 is accepted. Blue plays no part, as the row with 200 shows.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 0, true)]
    [InlineData(4, 3, 200, true)]
    [InlineData(4, 5, 0, false)]
    [InlineData(5, 4, 0, false)]
    [InlineData(3, 4, 0, false)]
    [InlineData(0, 0, 0, false)]
    public void Matches_PixelAgainstRangeR4To5G3To5_AcceptsRedMinAndGreenBelowMax(byte r, byte g, byte b, bool expected)
    {
        var color = new ColorData { minR = 4, maxR = 5, minG = 3, maxG = 5 };

        Assert.Equal(expected, color.Matches(new Color32(r, g, b, 255)));
    }

    /// <summary>
    /// 51 / 255 is 0.2, and alpha comes out as 1.
    /// </summary>
    [Fact]
    public void GetColor_PaletteBytes_AreScaledBy255()
    {
        var color = new ColorData { r = 255, g = 51, b = 0 };

        Assert.Equal(new Color(1f, 0.2f, 0f, 1f), color.GetColor());
    }
}
