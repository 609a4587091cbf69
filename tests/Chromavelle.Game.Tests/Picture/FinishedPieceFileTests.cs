/*
 * Checks reading the list of painted regions, which comes in two forms: an older comma-separated
 * list of region indices, and JSON whose entries carry their own coordinates.
 * FinishedPieceFile.Parse works on the text and needs the palette to place the older form's
 * regions, while Read adds the file handling and turns a parse failure into a
 * PictureFileException. The last test covers looking up a piece by index in such a list.
 */
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tests.Picture;

public class FinishedPieceFileTests
{
    /// <summary>
    /// Two regions in separate colours, so a lookup has to go beyond the first colour. The odd
    /// sizes of region 12 make the rounding of its centre visible.
    /// </summary>
    private static ColorDataList Regions()
    {
        var list = new ColorDataList();
        list.colors.Add(new ColorData { regions = [new TextRegion { index = 7, x = 100, y = 0, width = 10, height = 4 }] });
        list.colors.Add(new ColorData { regions = [new TextRegion { index = 12, x = 10, y = 20, width = 5, height = 7 }] });
        return list;
    }

    /// <summary>
    /// The older form has no coordinates, so the centre of the region is used, with y flipped.
    /// Region 12 gives x = 10 + 5 / 2 = 12 and y = 2047 - (20 + 7 / 2) = 2024 in whole numbers.
    /// Index 99 is not in the palette, so it has no centre and is dropped.
    /// </summary>
    [Fact]
    public void Parse_OlderFormWithSpacesAndUnknownRegion_YieldsKnownRegionsInOrderAtTextureCentres()
    {
        var pieces = FinishedPieceFile.Parse("12, 7 ,99", Regions());

        Assert.Equal([(12, 12, 2024), (7, 105, 2045)], pieces.Select(p => (p.index, p.x, p.y)));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("  \n")]
    public void Parse_EmptyText_YieldsNoPieces(string? text)
    {
        Assert.Empty(FinishedPieceFile.Parse(text, Regions()));
    }

    /// <summary>
    /// Index 99 is kept here although the palette lacks it, because the entry brings its own x and
    /// y.
    /// </summary>
    [Fact]
    public void Parse_JsonForm_KeepsPaintingOrderAndSeeds()
    {
        const string json = """{"dataList":[{"index":99,"x":3,"y":4},{"index":7,"x":1,"y":2}]}""";

        var pieces = FinishedPieceFile.Parse(json, Regions());

        Assert.Equal([(99, 3, 4), (7, 1, 2)], pieces.Select(p => (p.index, p.x, p.y)));
    }

    [Theory]
    [InlineData("""{"dataList":[null,{"index":7,"x":1,"y":2},null]}""")]
    [InlineData("""{"dataList":[{"index":7,"x":1,"y":2},null]}""")]
    public void Parse_JsonFormWithNullEntries_DropsThemAndKeepsTheRest(string json)
    {
        var pieces = FinishedPieceFile.Parse(json, Regions());

        Assert.Equal([(7, 1, 2)], pieces.Select(p => (p.index, p.x, p.y)));
    }

    /// <summary>
    /// Empty and blank parts are skipped wherever they stand, so a trailing comma does not cost the
    /// player the painted regions.
    /// </summary>
    [Theory]
    [InlineData("12,7,")]
    [InlineData("12,,7")]
    [InlineData(",12, ,7 ,")]
    public void Parse_OlderFormWithEmptyParts_SkipsThemAndKeepsTheRegions(string text)
    {
        var pieces = FinishedPieceFile.Parse(text, Regions());

        Assert.Equal([12, 7], pieces.Select(p => p.index));
    }

    /// <summary>
    /// A part with text that is not a number fails the whole list, even when valid indices come
    /// before it.
    /// </summary>
    [Theory]
    [InlineData("12,x")]
    [InlineData("12,7a,")]
    public void Parse_OlderFormWithAPartThatIsNotANumber_Throws(string text)
    {
        Assert.Throws<FormatException>(() => FinishedPieceFile.Parse(text, Regions()));
    }

    [Fact]
    public void Read_DamagedFile_RaisesTheDamagedFileErrorAndLeavesTheFileAlone()
    {
        // The temp folder is shared, so a fresh GUID keeps the name from meeting another file
        // there.
        string path = Path.Combine(Path.GetTempPath(), "getapple_" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, "12,seven");
        try
        {
            var e = Assert.Throws<PictureFileException>(() => FinishedPieceFile.Read(path, Regions()));

            // The exception carries the bare file name without its folder, and the parser's own
            // error stays reachable as the inner exception.
            Assert.Equal(Path.GetFileName(path), e.FileName);
            Assert.IsType<FormatException>(e.InnerException);
            Assert.Equal("12,seven", File.ReadAllText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// A missing file means that nothing has been painted yet, and is not an error.
    /// </summary>
    [Fact]
    public void Read_MissingFile_YieldsNoPieces()
    {
        Assert.Empty(FinishedPieceFile.Read(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N")), Regions()));
    }

    /// <summary>
    /// The identity check matters, since both pieces have index 4 and only the object tells them
    /// apart. An index that is not found gives null.
    /// </summary>
    [Fact]
    public void SearchFinishedPieceInList_DuplicateIndices_ReturnsTheFirst()
    {
        var first = FinishedPiece.CreatePiece(4, 1, 1);
        List<FinishedPiece> list = [FinishedPiece.CreatePiece(3, 0, 0), first, FinishedPiece.CreatePiece(4, 2, 2)];

        Assert.Same(first, Util.SearchFinishedPieceInList(list, 4));
        Assert.Null(Util.SearchFinishedPieceInList(list, 5));
    }
}
