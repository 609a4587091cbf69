/*
 * Checks how PictureFile tells a damaged picture file from a storage fault. Tests write crafted
 * bytes into a temp folder of their own and pass the path to ReadPiece, ReadWallMap, ReadImage or
 * ReadBytes. Damage in the container, the JSON or the image has to arrive as a
 * PictureFileException with the parser's or checker's error inside, while a failure to open the
 * file passes through unchanged. Cases on both sides of a size bound fix where it lies.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tests.Picture;

public sealed class PictureFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so a case gets an empty folder, which
    /// Dispose removes with its content.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("chromavelle-picture-file-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The first value only labels the case in a failure message. Apart from the broken JSON these
    /// are readable documents with a null or an empty part, or with one entry more than
    /// MAX_REGIONS.
    /// </summary>
    public static TheoryData<string, string> DamagedPieces => new()
    {
        { "null region", """{"colors":[{"index":1,"regions":[{"index":1},null]}]}""" },
        { "null colour", """{"colors":[null,{"index":1,"regions":[]}]}""" },
        { "null region list", """{"colors":[{"index":1,"regions":null}]}""" },
        { "null palette", """{"colors":null}""" },
        { "no colours", """{"colors":[]}""" },
        { "no palette", "{}" },
        { "colours without regions", """{"colors":[{"index":1,"regions":[]},{"index":2,"regions":[]}]}""" },
        { "null document", "null" },
        { "not json", "{\"colors\":[" },
        { "too many regions", DamagedFiles.PieceWithRegions(PictureFile.MAX_REGIONS + 1) },
        { "too many empty colours", "{\"colors\":[" + string.Join(",", Enumerable.Repeat("{}", PictureFile.MAX_REGIONS + 1)) + "]}" },
    };

    /// <summary>
    /// The name has to be in both the property and the message. The inner exception must come from
    /// parsing or checking, so a NullReferenceException raised later by a null region would fail
    /// the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedPieces))]
    public void ReadPiece_DamagedContent_IsADamagedFileNamingIt(string kind, string json)
    {
        string path = Write("getmicrosoft_5", DamagedFiles.Gzip(json));

        var e = Assert.Throws<PictureFileException>(() => PictureFile.ReadPiece(path));

        Assert.Equal("getmicrosoft_5", e.FileName);
        Assert.Contains("getmicrosoft_5", e.Message);

        // Described as damage by the parse or the check, never as a null met by code further on.
        Assert.True(e.InnerException is InvalidDataException or System.Text.Json.JsonException, $"{kind}: {e.InnerException}");
    }

    /// <summary>
    /// The bound itself is allowed. Together with the case of MAX_REGIONS + 1 above, this fixes the
    /// limit to the exact count.
    /// </summary>
    [Fact]
    public void ReadPiece_AtTheRegionBound_IsRead()
    {
        string path = Write("getmicrosoft_6", DamagedFiles.Gzip(DamagedFiles.PieceWithRegions(PictureFile.MAX_REGIONS)));

        var piece = PictureFile.ReadPiece(path);

        Assert.Equal(PictureFile.MAX_REGIONS, Assert.Single(piece.colors).regions.Count);
    }

    /// <summary>
    /// The first case asks for one byte more than MAX_INFLATED_SIZE. Cutting 20 bytes removes the
    /// 8-byte gzip trailer and some compressed data before it. The plain text is long enough that
    /// its length alone does not give it away.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedContainers => new()
    {
        { "bomb", DamagedFiles.Bomb(Util.MAX_INFLATED_SIZE + 1L) },
        { "truncated", DamagedFiles.Gzip(DamagedFiles.PieceWithRegions(300))[..^20] },
        { "not gzip", "{\"colors\":[]} and more text to pass the header"u8.ToArray() },
        { "empty", [] },
    };

    /// <summary>
    /// Both readers get the same file, because unpacking fails before it matters whether a piece or
    /// a wall map is inside.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedContainers))]
    public void ReadPieceAndWallMap_DamagedContainer_IsADamagedFile(string kind, byte[] bytes)
    {
        string path = Write("getgoogle_7", bytes);

        Assert.Throws<PictureFileException>(() => PictureFile.ReadPiece(path));
        var e = Assert.Throws<PictureFileException>(() => PictureFile.ReadWallMap(path));
        Assert.True(e.InnerException is InvalidDataException, $"{kind}: {e.InnerException}");
    }

    /// <summary>
    /// Two entries for one row leave it open which walls count, so the map is refused and the
    /// message names the row.
    /// </summary>
    [Fact]
    public void ReadWallMap_TwoEntriesForOneRow_IsADamagedFile()
    {
        string path = Write("getgoogle_8", DamagedFiles.Gzip("""{"walls":[{"row":4},{"row":4}]}"""));

        var e = Assert.Throws<PictureFileException>(() => PictureFile.ReadWallMap(path));

        Assert.Contains("row 4 twice", e.Message);
    }

    /// <summary>
    /// At four bytes a pixel, 23170 by 23170 takes 2,147,395,600 bytes, which still fits an int, so
    /// an overflow check alone would not stop it. The 1024 by 1024 image is sound as a PNG and is
    /// refused only for its size.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedImages => new()
    {
        { "huge png header", DamagedFiles.PngClaiming(23170, 23170) },
        { "huge jpeg header", DamagedFiles.JpegClaiming(23170, 23170) },
        { "other size", DamagedFiles.Png(1024, 1024) },
        { "truncated", DamagedFiles.Png(2048, 2048)[..100] },
        { "not an image", "GIF? no."u8.ToArray() },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(DamagedImages))]
    public void ReadImage_DamagedPictureImage_IsADamagedFile(string kind, byte[] bytes)
    {
        string path = Write("image_9", bytes);

        var e = Assert.Throws<PictureFileException>(() => PictureFile.ReadImage(path, PictureFile.PictureImage));
        // Reading into an existing texture has to refuse the same content as reading a new image.
        Assert.Throws<PictureFileException>(() => PictureFile.ReadImageInto(path, new Texture2D(2048, 2048)));

        Assert.Equal("image_9", e.FileName);
        Assert.True(e.InnerException is InvalidDataException, $"{kind}: {e.InnerException}");
    }

    /// <summary>
    /// The bound of 1024 is included, and the image need not be square: 1024 by 200 passes while
    /// one more pixel of width fails.
    /// </summary>
    [Theory]
    [InlineData(450, 450, true)]
    [InlineData(1024, 200, true)]
    [InlineData(1025, 200, false)]
    public void ReadImage_Thumbnail_AcceptsUpToTheThumbnailBound(int width, int height, bool accepted)
    {
        string path = Write("thumb_3", DamagedFiles.Png(width, height));

        if (accepted)
        {
            Assert.Equal(width, PictureFile.ReadImage(path, PictureFile.Thumbnail).Width);
        }
        else
        {
            Assert.Throws<PictureFileException>(() => PictureFile.ReadImage(path, PictureFile.Thumbnail));
        }
    }

    /// <summary>
    /// A storage fault says nothing about the content, so it must stay distinguishable from damage.
    /// IsStorageFault has to recognise it for both the piece and the image reader.
    /// </summary>
    [Fact]
    public void Read_StorageFault_PassesOnAsItIsAndIsNoDamage()
    {
        // A folder where the file should be: opening it fails in storage, before any parsing.
        string path = Path.Combine(_dir, "getmicrosoft_10");
        Directory.CreateDirectory(path);

        var piece = Record.Exception(() => PictureFile.ReadPiece(path));
        var image = Record.Exception(() => PictureFile.ReadImage(path, PictureFile.PictureImage));

        Assert.True(PictureFile.IsStorageFault(piece!), piece?.ToString());
        Assert.True(PictureFile.IsStorageFault(image!), image?.ToString());
        Assert.IsNotType<PictureFileException>(piece);
    }

    [Fact]
    public void ReadBytes_FileLargerThanAnyPictureFile_IsDamagedWithoutReadingIt()
    {
        string path = Path.Combine(_dir, "origin_11");
        // SetLength gives the file its size without the test writing the content. The block closes
        // the file before ReadBytes opens it.
        using (var file = File.Create(path))
        {
            file.SetLength(PictureFile.MAX_FILE_SIZE + 1L);
        }

        var e = Assert.Throws<PictureFileException>(() => PictureFile.ReadBytes(path));

        Assert.Contains("more than any picture file", e.Message);
    }

    /// <summary>
    /// The name matters as well as the bytes, since the exceptions are checked for it.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
