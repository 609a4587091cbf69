/*
 * Checks Util and a few picture records against real files and in-memory data. Most tests follow
 * one path: they build bytes, write them into the temp folder, call Util, and compare the result
 * or the exact exception type. The gzip tests share one rule: a file must consist of complete gzip
 * members, optionally followed by zero bytes, and anything else must give InvalidDataException
 * rather than shortened text. The remaining tests need no compressed files and pin down texture
 * settings, tablet detection, label centres and region lookup through small worked values.
 */
using System.IO.Compression;
using System.Text;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tests.Picture;

public sealed class UtilTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this folder is never shared
    /// between cases, and Dispose runs when the case ends.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void WriteCompressFile_ThenRead_RoundTripsTextAndReplacesOldFile()
    {
        string path = Path.Combine(_temp.Path, "data_1");
        File.WriteAllText(path, "old contents that are longer than the new ones");
        // The ü takes two bytes in UTF-8, so a mix-up between character and byte counts would
        // break the comparison.
        string text = string.Concat(Enumerable.Range(0, 5000).Select(i => $"{{\"i\":{i},\"t\":\"ü\"}}"));

        Util.WriteCompressFile(path, Encoding.UTF8.GetBytes(text));

        Assert.Equal(text, Util.ReadCompressFile(path));
        // The second read bypasses Util and uses the platform's own GZipStream, which proves that
        // the file is standard gzip and not just something ReadCompressFile understands.
        using var gzip = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
        using var reader = new StreamReader(gzip);
        Assert.Equal(text, reader.ReadToEnd());
        // Exactly one file may remain, so a writer that goes through a temporary file has to move
        // or delete it before returning.
        Assert.Single(Directory.GetFiles(_temp.Path));
    }

    [Fact]
    public void ReadCompressJson_PieceFile_ReadsTheRecord()
    {
        string path = Path.Combine(_temp.Path, GameData.GetPieceUrl(3));
        var colors = new ColorDataList { colors = [new ColorData { index = 2, regions = [new TextRegion { index = 9, valid = true }] }] };
        Util.WriteCompressFile(path, JsonDocs.WriteBytes(colors));

        var back = Util.ReadCompressJson<ColorDataList>(path);

        var region = Assert.Single(Assert.Single(back.colors).regions);
        Assert.Equal((9, true), (region.index, region.valid));
    }

    /// <summary>
    /// A missing file must stay distinguishable from a damaged one. Assert.Throws accepts only the
    /// exact type, so an InvalidDataException would fail here.
    /// </summary>
    [Fact]
    public void ReadCompressFile_MissingFile_Throws()
    {
        Assert.Throws<FileNotFoundException>(() => Util.ReadCompressFile(Path.Combine(_temp.Path, "nope")));
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("empty")]
    [InlineData("truncated")]
    public void ReadCompressFile_DataThatIsNotWholeGzip_ThrowsInvalidData(string kind)
    {
        string path = Path.Combine(_temp.Path, kind);
        var whole = Compress(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 3000).Select(i => i.ToString()))));
        // The three kinds fail at different points: plain text has no gzip header, an empty file
        // has no member at all, and the half file starts correctly but ends before its trailer.
        byte[] content = kind switch
        {
            "plain" => Encoding.UTF8.GetBytes("{\"colors\":[]} and some more text to pass the header"),
            "empty" => [],
            _ => whole[..(whole.Length / 2)],
        };
        File.WriteAllBytes(path, content);

        Assert.Throws<InvalidDataException>(() => Util.ReadCompressFile(path));
    }

    /// <summary>
    /// A bar marks where one gzip member ends and the next begins. The second row starts with a
    /// member that holds no text, and the third splits the key "colors" across two members, so
    /// parsing can only work on the joined output.
    /// </summary>
    [Theory]
    [InlineData("{\"colors\":|[]}")]
    [InlineData("|{\"colors\":[]}")]
    [InlineData("{\"col|ors\":[|]}")]
    public void ReadCompressFile_ConcatenatedMembers_ReadsThemAllInOrder(string members)
    {
        var parts = members.Split('|');
        string path = Path.Combine(_temp.Path, "multi");
        File.WriteAllBytes(path, [.. parts.SelectMany(p => DamagedFiles.Gzip(p))]);

        Assert.Equal(string.Concat(parts), Util.ReadCompressFile(path));
        Assert.Empty(Util.ReadCompressJson<ColorDataList>(path).colors);
    }

    /// <summary>
    /// Walks the end of a two-member file backwards one byte at a time. Small cuts damage the
    /// second member, and cuts larger than second.Length damage the first; the last file tried
    /// still has 19 bytes.
    /// </summary>
    [Fact]
    public void ReadCompressFile_ConcatenatedMembersCutAnywhere_ThrowsInvalidData()
    {
        string path = Path.Combine(_temp.Path, "cut");
        var first = DamagedFiles.Gzip(string.Concat(Enumerable.Range(0, 400).Select(i => i.ToString())));
        var second = DamagedFiles.Gzip("and the second member's text");
        byte[] whole = [.. first, .. second];

        for (int cut = 1; cut < whole.Length - 18; cut++)
        {
            if (cut == second.Length)
            {
                // The first member alone is whole gzip.
                continue;
            }

            File.WriteAllBytes(path, whole[..^cut]);

            Assert.Throws<InvalidDataException>(() => Util.ReadCompressFile(path));
        }
    }

    /// <summary>
    /// The tails cover plain garbage, zeros followed by a non-zero byte, and the two gzip signature
    /// bytes with nothing after them. Zero padding is accepted only if it runs to the end of the
    /// file.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(new byte[] { 0, 0, 7 })]
    [InlineData(new byte[] { 0x1F, 0x8B })]
    public void ReadCompressFile_GarbageAfterTheLastMember_ThrowsInvalidData(byte[] tail)
    {
        string path = Path.Combine(_temp.Path, "tail");
        File.WriteAllBytes(path, [.. DamagedFiles.Gzip("{\"colors\":[]}"), .. tail]);

        Assert.Throws<InvalidDataException>(() => Util.ReadCompressFile(path));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(100)]
    public void ReadCompressFile_ZeroPaddingAfterTheLastMember_IsSkippedAsGzipDoes(int zeros)
    {
        // The text's size ends the trailer in zeros, so the padding run starts inside the member.
        string path = Path.Combine(_temp.Path, "padded");
        string text = "{\"colors\":[]}";
        byte[] whole = [.. DamagedFiles.Gzip("{\"col"), .. DamagedFiles.Gzip("ors\":[]}")];
        // Gzip ends with the uncompressed size as four little-endian bytes. The second part is 8
        // bytes long, so the trailer ends 08 00 00 00, and a reader that strips every trailing
        // zero would damage the member itself.
        Assert.Equal(0, whole[^1]);
        File.WriteAllBytes(path, [.. whole, .. new byte[zeros]]);

        Assert.Equal(text, Util.ReadCompressFile(path));
    }

    /// <summary>
    /// The cap is inclusive: 262144 bytes are returned in full, and 262145 already throw. The row
    /// with a million extra bytes checks a stream far beyond the limit.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(1_000_000, false)]
    public void Decompress_PastTheCap_StopsAndThrows_AtTheCapIsRead(int over, bool accepted)
    {
        const int cap = 256 * 1024;
        var bomb = DamagedFiles.Bomb(cap + over);

        if (accepted)
        {
            Assert.Equal(cap, Util.Decompress(bomb, "bomb", cap).Length);
        }
        else
        {
            var e = Assert.Throws<InvalidDataException>(() => Util.Decompress(bomb, "bomb", cap));
            Assert.Contains("more than 262144 bytes", e.Message);
        }
    }

    [Fact]
    public void ReadCompressFile_StreamInflatingPastTheCap_ThrowsInvalidDataNamingTheFile()
    {
        string path = Path.Combine(_temp.Path, "getmicrosoft_9");
        // The 1L makes the sum a long, so going one past the cap cannot wrap around in int
        // arithmetic.
        File.WriteAllBytes(path, DamagedFiles.Bomb(Util.MAX_INFLATED_SIZE + 1L));

        var e = Assert.Throws<InvalidDataException>(() => Util.ReadCompressFile(path));

        Assert.Contains("getmicrosoft_9", e.Message);
        Assert.Contains("more than", e.Message);
    }

    [Fact]
    public void LoadTexture_PngFile_DecodesWithPointFilterAndClamp_LinearUsesBilinear()
    {
        // The size is not square and the two marked pixels are opposite corners, so a flipped or
        // transposed decode would be noticed. The pixel with alpha 4 would lose its colour if the
        // channels were premultiplied.
        var source = new Texture2D(3, 2);
        source.SetPixel(0, 0, new Color32(10, 20, 30, 255));
        source.SetPixel(2, 1, new Color32(1, 2, 3, 4));
        string path = Path.Combine(_temp.Path, "image_1");
        File.WriteAllBytes(path, ImageCodec.EncodePng(source));

        var point = Util.LoadTexture(path);
        var linear = Util.LoadLinearTexture(path);

        Assert.Equal((3, 2, FilterMode.Point, WrapMode.Clamp), (point.Width, point.Height, point.Filter, point.Wrap));
        Assert.Equal(FilterMode.Bilinear, linear.Filter);
        Assert.Equal(new Color32(10, 20, 30, 255), point.GetPixel32(0, 0));
        Assert.Equal(new Color32(1, 2, 3, 4), point.GetPixel32(2, 1));
    }

    [Fact]
    public void CreateSprite_FromBytes_ShowsWholeTextureAroundItsCentre()
    {
        var source = new Texture2D(4, 6);
        source.Fill(Color32.White);

        var sprite = Util.CreateSprite(ImageCodec.EncodePng(source));

        // Unequal sides reveal swapped width and height. The pivot is a fraction of the rectangle,
        // so 0.5 on both axes is the centre whatever the size.
        Assert.Equal(new RectInt(0, 0, 4, 6), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        Assert.Equal((FilterMode.Point, WrapMode.Clamp), (sprite.Texture.Filter, sprite.Texture.Wrap));
    }

    /// <summary>
    /// 1536 by 2048 has a diagonal of 2560 pixels: 12.8 inches at 200 dpi passes, about 8.5 inches
    /// at 300 dpi does not. 1080 by 2160 is large at 100 dpi but fails because its ratio is exactly
    /// 2. A density of 0 must give false, although a plain float division would yield infinity.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, 200f, true)]
    [InlineData(2048, 1536, 200f, true)]
    [InlineData(1080, 2160, 100f, false)]
    [InlineData(1080, 1920, 440f, false)]
    [InlineData(1536, 2048, 300f, false)]
    [InlineData(1536, 2048, 0f, false)]
    public void IsTablet_ScreenSizeAndDensity_NeedsLargeDiagonalAndRatioBelowTwo(int w, int h, float dpi, bool expected)
    {
        Assert.Equal(expected, Util.IsTablet(new TestScreen(w, h, dpi)));
    }

    [Fact]
    public void DeviceDiagonalSizeInInches_1536By2048At200Dpi_Is12Point8()
    {
        Assert.Equal(12.8f, Util.DeviceDiagonalSizeInInches(new TestScreen(1536, 2048, 200f)), 3);
    }

    [Fact]
    public void TextRegion_GetCenter_UsesIntegerHalves()
    {
        // Odd sizes show the rounding: 10 + 5/2 is 12 and 20 + 7/2 is 23, with the halves cut off
        // before the conversion to float.
        var region = new TextRegion { x = 10, y = 20, width = 5, height = 7 };

        var centre = region.GetCenter();

        Assert.Equal((12f, 23f), (centre.X, centre.Y));
        Assert.Equal(2024, 2047 - (int)centre.Y);
    }

    /// <summary>
    /// The pixel is x + width/2 and 2047 - (y + height/2), so y is flipped: 2047 - 23 gives 2024.
    /// Points outside the picture are not clamped to it, as -4 shows. 30,000,001 cannot be held
    /// exactly by a float, and the last row expects sums beyond the int range to stop at
    /// int.MaxValue instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 5, 7, 12, 2024)]
    [InlineData(0, 0, 1, 1, 0, 2047)]
    [InlineData(2047, 2047, 0, 0, 2047, 0)]
    [InlineData(-5, 2050, 3, 3, -4, -4)]
    [InlineData(30_000_001, 0, 0, 0, 30_000_001, 2047)]
    [InlineData(int.MaxValue, int.MinValue, int.MaxValue, 0, int.MaxValue, int.MaxValue)]
    public void TextRegion_GetCenterPixel_IsTheLabelCentreAsATexturePixelInExactIntegers(int x, int y, int width, int height, int px, int py)
    {
        var region = new TextRegion { x = x, y = y, width = width, height = height };

        var pixel = region.GetCenterPixel();

        Assert.Equal((px, py), (pixel.x, pixel.y));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(0, false)]
    public void GameData_IsRegionMap_OnlyForVersionTwo(int version, bool expected)
    {
        Assert.Equal(expected, new GameData { version = version }.IsRegionMap);
    }

    [Fact]
    public void SearchTextRegion_ReturnsFirstWithIndexOrNull()
    {
        // Two regions carry index 2, and Assert.Same compares references, so only the earlier one
        // in list order satisfies the test.
        var a = new TextRegion { index = 2 };
        List<TextRegion> regions = [new TextRegion { index = 1 }, a, new TextRegion { index = 2 }];

        Assert.Same(a, Util.SearchTextRegion(regions, 2));
        Assert.Null(Util.SearchTextRegion(regions, 3));
    }

    private static byte[] Compress(byte[] data)
    {
        using var memory = new MemoryStream();
        // The gzip stream has to be disposed before ToArray, because disposing it writes the last
        // block and the trailer. MemoryStream.ToArray still works after that closes the memory
        // stream.
        using (var gzip = new GZipStream(memory, CompressionLevel.Optimal))
        {
            gzip.Write(data);
        }

        return memory.ToArray();
    }
}
