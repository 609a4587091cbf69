/*
 * Tests of how a texture tracks changed pixels and hands them to the renderer. A write grows the
 * dirty rectangle, Apply moves that into the pending upload, and TryTakeUpload or TakeUploads
 * removes it from there and adds to the uploaded pixel count. A new texture starts with all of
 * itself pending, so most tests begin with Uploaded, which takes that first upload away.
 * Coordinates that miss the texture are ignored, clipped or refused, depending on the method.
 */
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Engine.Tests.Graphics;

public sealed class Texture2DTests
{
    private static readonly Color32 s_red = new(255, 0, 0, 255);

    /// <summary>A texture whose first full upload has already been taken by the renderer.</summary>
    private static Texture2D Uploaded(int width = 16, int height = 8)
    {
        var texture = new Texture2D(width, height);
        Assert.True(texture.TryTakeUpload(out _));
        return texture;
    }

    private static RectInt TakeUpload(Texture2D texture)
    {
        Assert.True(texture.TryTakeUpload(out var rect), "An upload was expected.");
        return rect;
    }

    /// <summary>
    /// The initial upload is pending without being dirty, so no Apply is needed for it. It can be
    /// taken just once; the second attempt returns false and an empty rectangle.
    /// </summary>
    [Fact]
    public void New_BeforeAnyWrite_HasTheWholeTexturePendingOnceAndNothingDirty()
    {
        var texture = new Texture2D(16, 8);

        Assert.True(texture.DirtyRect.IsEmpty);
        Assert.Equal(new RectInt(0, 0, 16, 8), texture.PendingUpload);
        Assert.Equal(new RectInt(0, 0, 16, 8), TakeUpload(texture));
        Assert.Equal(128, texture.UploadedPixels);
        Assert.False(texture.TryTakeUpload(out var again));
        Assert.True(again.IsEmpty);
        Assert.True(texture.PendingUpload.IsEmpty);
    }

    [Fact]
    public void TakeUploads_WritesFarApart_SendsTheirTilesNotTheirBounds_AndJoinsTilesOfTheSameColumns()
    {
        var texture = Uploaded(256, 256);

        // Top left and bottom right corners, and a column two bands tall in the middle.
        texture.FillSpan(0, 0, 3, s_red);
        texture.SetPixel(250, 255, s_red);
        // Covers x 130..131 and y 10..109, which touches two 64-pixel tiles above each other. They
        // share their columns, so they are expected as one rectangle of 64 by 128.
        texture.SetPixels32(130, 10, 2, 100, new Color32[200]);
        texture.Apply();
        var rects = new List<RectInt>();
        int added = texture.TakeUploads(rects);

        // Each tile is cut to the bounds of all writes (0..250, 0..255).
        Assert.Equal(3, added);
        // The last tile starts at 192 and is cut after column 250, which leaves a width of 59.
        // Sorting by x keeps the test independent of the order in which the tiles are listed.
        Assert.Equal([new RectInt(0, 0, 64, 64), new RectInt(128, 0, 64, 128), new RectInt(192, 192, 59, 64)], rects.OrderBy(r => r.X));
        // Subtracting the first full upload leaves 4,096 + 8,192 + 3,776 = 16,064 pixels, far
        // fewer than the 251 by 256 bounds of the three writes.
        Assert.Equal((64 * 64) + (64 * 128) + (59 * 64), texture.UploadedPixels - (256 * 256));
        Assert.Equal(0, texture.TakeUploads(rects));
        Assert.False(texture.TryTakeUpload(out _));

        // One small write goes up as itself.
        texture.SetPixel(70, 70, s_red);
        texture.Apply();
        // TakeUploads adds to the list it is given, so the earlier rectangles must go before the
        // next comparison.
        rects.Clear();
        texture.TakeUploads(rects);
        Assert.Equal([new RectInt(70, 70, 1, 1)], rects);
    }

    /// <summary>
    /// The written pixel can be read back at once; only its upload waits for Apply.
    /// </summary>
    [Fact]
    public void Write_WithoutApply_StaysDirtyAndIsNotUploaded()
    {
        var texture = Uploaded();

        texture.SetPixel(3, 4, s_red);

        Assert.Equal(new RectInt(3, 4, 1, 1), texture.DirtyRect);
        Assert.False(texture.TryTakeUpload(out _));
        Assert.Equal(s_red, texture.GetPixel32(3, 4));
    }

    [Fact]
    public void Apply_TwoWrites_QueuesTheirUnionAndClearsTheDirtyRect()
    {
        var texture = Uploaded();
        texture.SetPixel(2, 1, s_red);
        texture.SetPixel(9, 6, s_red);

        texture.Apply();

        Assert.True(texture.DirtyRect.IsEmpty);
        Assert.Equal(1, texture.ApplyCount);
        // Pixels (2, 1) and (9, 6) span columns 2..9 and rows 1..6, so 8 by 6 or 48 pixels go up
        // for two changed ones.
        Assert.Equal(new RectInt(2, 1, 8, 6), TakeUpload(texture));
        Assert.Equal(128 + 48, texture.UploadedPixels);
        Assert.False(texture.TryTakeUpload(out _));
    }

    /// <summary>
    /// A second Apply must not replace a rectangle that the renderer has not taken yet. Columns
    /// 0..1 in row 0 and 10..12 in row 7 combine to 13 by 8, while ApplyCount still counts both
    /// calls.
    /// </summary>
    [Fact]
    public void Apply_CalledTwiceBeforeTheRendererTakes_MergesBothRectangles()
    {
        var texture = Uploaded();
        texture.FillSpan(0, 0, 2, s_red);
        texture.Apply();
        texture.FillSpan(10, 7, 3, s_red);
        texture.Apply();

        Assert.Equal(new RectInt(0, 0, 13, 8), TakeUpload(texture));
        Assert.Equal(2, texture.ApplyCount);
    }

    [Fact]
    public void Write_AfterApply_GoesIntoTheNextUploadOnly()
    {
        var texture = Uploaded();
        texture.SetPixel(1, 1, s_red);
        texture.Apply();
        // Written after Apply but before the upload is taken, so it must stay dirty and not slip
        // into the rectangle already queued.
        texture.SetPixel(5, 5, s_red);

        Assert.Equal(new RectInt(1, 1, 1, 1), TakeUpload(texture));
        Assert.Equal(new RectInt(5, 5, 1, 1), texture.DirtyRect);

        texture.Apply();

        Assert.Equal(new RectInt(5, 5, 1, 1), TakeUpload(texture));
        Assert.Equal(128 + 1 + 1, texture.UploadedPixels);
    }

    /// <summary>
    /// Covers one step beyond each edge. The extreme pair would overflow an index computed before
    /// the range check.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(16, 0)]
    [InlineData(0, 8)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void SetPixel_OutsideTheTexture_IsIgnored(int x, int y)
    {
        var texture = Uploaded();

        texture.SetPixel(x, y, s_red);
        texture.Apply();

        Assert.True(texture.DirtyRect.IsEmpty);
        Assert.False(texture.TryTakeUpload(out _));
        Assert.DoesNotContain(texture.Pixels.ToArray(), p => p == s_red);
    }

    /// <summary>
    /// Each rectangle must agree with the arguments used for that writer in the switch below, as
    /// the test compares both the marks and the pixels with it.
    /// </summary>
    public static TheoryData<string, RectInt> Writers => new()
    {
        { "FillSpan", new RectInt(3, 2, 5, 1) },
        { "WriteRow", new RectInt(4, 7, 6, 1) },
        { "WritePixels", new RectInt(1, 1, 3, 2) },
        { "SetPixels32", new RectInt(6, 3, 2, 4) },
        { "CopyFrom", new RectInt(0, 0, 16, 8) },
        { "Fill", new RectInt(0, 0, 16, 8) },
        { "WriteAll", new RectInt(0, 0, 16, 8) },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void Writer_MarksExactlyTheRectangleItTouches(string writer, RectInt expected)
    {
        var texture = Uploaded();
        // A copy taken before writing, so pixels outside the rectangle can be checked against
        // their old values.
        var before = texture.GetPixels32();

        switch (writer)
        {
            case "FillSpan":
                texture.FillSpan(3, 2, 5, s_red);
                break;
            case "WriteRow":
                // WriteRow takes the row first and then x, the reverse of FillSpan, so this is row
                // 7 from column 4.
                texture.WriteRow(7, 4, 6).Fill(s_red);
                break;
            case "WritePixels":
                // The returned span covers the whole texture and not just the marked rectangle, so
                // rows are found with y * 16 + x.
                var all = texture.WritePixels(expected);
                for (int y = expected.Y; y < expected.YMax; y++)
                {
                    all.Slice((y * 16) + expected.X, expected.Width).Fill(s_red);
                }

                break;
            case "SetPixels32":
                texture.SetPixels32(6, 3, 2, 4, Enumerable.Repeat(s_red, 8).ToArray());
                break;
            case "CopyFrom":
                var source = new Texture2D(16, 8);
                source.Fill(s_red);
                texture.CopyFrom(source);
                break;
            case "Fill":
                texture.Fill(s_red);
                break;
            case "WriteAll":
                texture.WriteAll().Fill(s_red);
                break;
        }

        // Checked before Apply, which empties the dirty rectangle; the same rectangle must then
        // arrive unchanged as the upload.
        Assert.Equal(expected, texture.DirtyRect);
        texture.Apply();
        Assert.Equal(expected, TakeUpload(texture));

        // The marked rectangle is exactly where pixels changed.
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                bool inside = x >= expected.X && x < expected.XMax && y >= expected.Y && y < expected.YMax;
                Assert.Equal(inside ? s_red : before[(y * 16) + x], texture.GetPixel32(x, y));
            }
        }
    }

    /// <summary>
    /// A 4 by 4 rectangle at (-2, -2) keeps only its inner 2 by 2 corner. One lying wholly outside
    /// leaves nothing, and then Apply must queue no upload at all.
    /// </summary>
    [Theory]
    [InlineData(-2, -2, 4, 4, 0, 0, 2, 2)]
    [InlineData(14, 6, 10, 10, 14, 6, 2, 2)]
    [InlineData(20, 20, 3, 3, 0, 0, 0, 0)]
    public void MarkDirty_PastTheEdges_IsClippedToTheTexture(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var texture = Uploaded();

        texture.MarkDirty(new RectInt(x, y, w, h));
        texture.Apply();

        bool any = texture.TryTakeUpload(out var rect);
        Assert.Equal(ew > 0, any);
        if (any)
        {
            Assert.Equal(new RectInt(ex, ey, ew, eh), rect);
        }
    }

    /// <summary>
    /// The same block is tried through both methods, with x and y swapped for WriteRow. Starting at
    /// 14 with a count of 3 ends at 17, one past the width of 16. A refused call must leave no
    /// mark.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 3)]
    [InlineData(14, 0, 3)]
    [InlineData(0, 8, 1)]
    [InlineData(0, 0, -1)]
    public void FillSpanAndWriteRow_BlockOutsideTheTexture_ThrowAndMarkNothing(int x, int y, int count)
    {
        var texture = Uploaded();

        Assert.Throws<ArgumentOutOfRangeException>(() => texture.FillSpan(x, y, count, s_red));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.WriteRow(y, x, count));
        Assert.True(texture.DirtyRect.IsEmpty);
    }

    /// <summary>
    /// Alpha plays no part in the comparison: 17 next to 0 or 200 still counts as one colour,
    /// reported with alpha 255. A difference of 1 in red, green or blue is enough to fail, and the
    /// colour is then default.
    /// </summary>
    [Theory]
    [InlineData(46, 42, 54, 0, true)]
    [InlineData(46, 42, 54, 200, true)]
    [InlineData(47, 42, 54, 255, false)]
    [InlineData(46, 43, 54, 255, false)]
    [InlineData(46, 42, 55, 0, false)]
    public void IsOneColor_OnePixelOfItsKindAmongInk_TellsWhetherAllShareRedGreenAndBlue(byte r, byte g, byte b, byte a, bool one)
    {
        var texture = new Texture2D(70, 3);
        texture.Fill(new Color32(46, 42, 54, 17));
        // The odd pixel is the last one, so a scan that stops early would miss it.
        texture.SetPixel(69, 2, new Color32(r, g, b, a));

        Assert.Equal(one, texture.IsOneColor(out var color));
        Assert.Equal(one ? new Color32(46, 42, 54, 255) : default, color);
    }

    /// <summary>
    /// The size check must come before any marking, or a failed copy would still cause an upload.
    /// </summary>
    [Fact]
    public void CopyFrom_DifferentSize_ThrowsAndMarksNothing()
    {
        var texture = Uploaded();

        Assert.Throws<ArgumentException>(() => texture.CopyFrom(new Texture2D(8, 8)));
        Assert.True(texture.DirtyRect.IsEmpty);
    }
}
