using System.Buffers;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring;

namespace Chromavelle.Game.Picture;

/// <summary>
/// The one rule for "this picture file is unreadable", for the game, the inspector and the studio. Reading a file's
/// bytes is storage work: an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> there is the data
/// folder's fault, passes on as it is, and the file is kept. Every failure while parsing the bytes, whatever its type,
/// means the file is damaged and surfaces as <see cref="PictureFileException"/>. Parsing is bounded: sizes come from
/// headers before anything is allocated, inflated streams stop at <see cref="Util.MAX_INFLATED_SIZE"/>, and a piece
/// holds at most <see cref="MAX_REGIONS"/> regions.
/// </summary>
public static class PictureFile
{
    /// <summary>Largest side of a thumbnail or card image.</summary>
    public const int MAX_THUMB_SIDE = 1024;

    /// <summary>
    /// Most regions a piece may hold: far more than a picture has (one colour's codes run out after about 64 500
    /// regions), and a piece of a million regions froze the load for most of a minute.
    /// </summary>
    public const int MAX_REGIONS = 65536;

    /// <summary>Most bytes a stored picture file may have; a 2048² image is at most about 17 MB.</summary>
    public const int MAX_FILE_SIZE = 64 * 1024 * 1024;

    public static ImageSizeLimit PictureImage { get; } = ImageSizeLimit.Exactly(GameController.DEFAULT_IMAGE_SIZE, GameController.DEFAULT_IMAGE_SIZE);

    public static ImageSizeLimit Thumbnail { get; } = ImageSizeLimit.AtMost(MAX_THUMB_SIDE, MAX_THUMB_SIDE);

    /// <summary>A failure of the data folder rather than of a file's content: the file is kept.</summary>
    public static bool IsStorageFault(Exception ex) => ex is IOException or UnauthorizedAccessException;

    /// <summary>Failures that <see cref="PictureFile"/>'s readers raise: damage or storage, never a program fault.</summary>
    public static bool IsReadFailure(Exception ex) => ex is PictureFileException || IsStorageFault(ex);

    /// <summary>What is wrong with a file, in words, without the file name a report line already gives.</summary>
    public static string Reason(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        return ex is PictureFileException { InnerException: { } inner } ? inner.Message : ex.Message;
    }

    /// <summary>Runs a parse of bytes already read; any failure at all is a damaged <paramref name="fileName"/>.</summary>
    public static T Parse<T>(string fileName, Func<T> parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        try
        {
            return parse();
        }
        catch (Exception ex)
        {
            throw new PictureFileException(fileName, ex);
        }
    }

    /// <summary>The stored bytes of a file; a file larger than any picture file is damaged, not read.</summary>
    public static byte[] ReadBytes(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = file.Length;
        if (length > MAX_FILE_SIZE)
        {
            throw new PictureFileException(Path.GetFileName(path), new InvalidDataException($"The file is {length} bytes, more than any picture file."));
        }

        var bytes = new byte[length];
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>A piece file ("getmicrosoft_{0}"): its palette, checked so that nothing after the parse meets a null.</summary>
    public static ColorDataList ReadPiece(string path) => ReadGzip(path, CheckedPiece);

    /// <summary>A wall-list map file ("getgoogle_{0}" of a wall-list picture).</summary>
    public static WallMap ReadWallMap(string path) => ReadGzip(path, static bytes => WallMap.Load(bytes));

    /// <summary>
    /// A PNG or JPEG image whose header must fit <paramref name="limit"/> before it is decoded; the texture clamps at its
    /// edges and is uploaded.
    /// </summary>
    public static Texture2D ReadImage(string path, ImageSizeLimit limit, FilterMode filter = FilterMode.Point)
    {
        var bytes = ReadBytes(path);
        return Parse(Path.GetFileName(path), () => ImageCodec.Decode(bytes, limit, filter));
    }

    /// <summary>A picture image decoded into a texture of its size (the region map into the hint-fill texture).</summary>
    public static void ReadImageInto(string path, Texture2D target)
    {
        var bytes = ReadBytes(path);
        Parse(Path.GetFileName(path), () =>
        {
            ImageCodec.DecodeInto(bytes, target);
            return true;
        });
    }

    /// <summary>
    /// A palette that later steps can walk without meeting a null: colours and regions present, at most
    /// <see cref="MAX_REGIONS"/> regions and as many colours (a million empty colours is no picture either), and at least
    /// one region. Throws <see cref="InvalidDataException"/> naming what is wrong.
    /// </summary>
    public static ColorDataList CheckPiece(ColorDataList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.colors is null)
        {
            throw new InvalidDataException("The piece file holds no palette.");
        }

        if (list.colors.Count > MAX_REGIONS)
        {
            throw new InvalidDataException($"The piece file holds more than {MAX_REGIONS} colours.");
        }

        long regions = 0;
        for (int c = 0; c < list.colors.Count; c++)
        {
            var color = list.colors[c] ?? throw new InvalidDataException($"Colour {c + 1} of the piece file is null.");
            if (color.regions is null)
            {
                throw new InvalidDataException($"Colour {color.index} of the piece file has no region list.");
            }

            regions += color.regions.Count;
            if (regions > MAX_REGIONS)
            {
                throw new InvalidDataException($"The piece file holds more than {MAX_REGIONS} regions.");
            }

            if (color.regions.Contains(null!))
            {
                throw new InvalidDataException($"Colour {color.index} of the piece file lists an empty region.");
            }
        }

        // Nothing to paint would open as a finished picture and enter the finished set, for good.
        if (regions == 0)
        {
            throw new InvalidDataException("The piece file holds no regions.");
        }

        return list;
    }

    private static ColorDataList CheckedPiece(ReadOnlySpan<byte> json) => CheckPiece(JsonDocs.Read<ColorDataList>(json));

    private delegate T SpanParser<T>(ReadOnlySpan<byte> bytes);

    private static T ReadGzip<T>(string path, SpanParser<T> parse)
    {
        string name = Path.GetFileName(path);
        byte[] compressed;
        int compressedLength;
        try
        {
            compressed = Util.ReadFilePooled(path, out compressedLength);
        }
        catch (InvalidDataException ex)
        {
            throw new PictureFileException(name, ex);
        }

        try
        {
            return Parse(name, () =>
            {
                var inflated = Util.InflatePooled(compressed, compressedLength, name, out int length);
                try
                {
                    return parse(inflated.AsSpan(0, length));
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(inflated);
                }
            });
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(compressed);
        }
    }
}
