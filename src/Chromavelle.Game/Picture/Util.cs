using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Platform;

namespace Chromavelle.Game.Picture;

/// <summary>The gzip JSON container, texture and sprite loading, and device-size helpers.</summary>
public static partial class Util
{
    /// <summary>
    /// Most bytes one gzip container may inflate to: a piece or wall map of the largest picture is a few MB. Just under
    /// 64 MiB, so that the buffer with the end check fits one pooled 64 MiB block instead of rounding up to 128.
    /// </summary>
    public const int MAX_INFLATED_SIZE = (64 * 1024 * 1024) - 16;

    private const int ChunkSize = 4096;

    /// <summary>Zero bytes at the end of a member: its size and CRC can end in zeros, and so can its last deflate byte.</summary>
    private const int MaxTrailerZeros = 16;

    /// <summary>
    /// Inflated bytes of <see cref="s_endMember"/>. The inflater stops quietly where a cut-off stream ends and checks a
    /// member's CRC and size only when its trailer is there; a whole member of known content appended after the data is
    /// therefore read back intact only when every member before it was complete.
    /// </summary>
    private static readonly byte[] s_endMark = "\0end of data\0"u8.ToArray();

    private static readonly byte[] s_endMember = Compress(s_endMark);

    /// <summary>Decompresses a gzip file and decodes it as UTF-8. Missing files and non-gzip data throw.</summary>
    public static string ReadCompressFile(string filePath)
    {
        var buffer = ReadCompressFilePooled(filePath, out int length);
        try
        {
            return Encoding.UTF8.GetString(buffer, 0, length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Reads a gzip JSON container straight into a record, without the intermediate string. Throws like
    /// <see cref="ReadCompressFile"/> and, for text that is not the record, <see cref="System.Text.Json.JsonException"/>.
    /// </summary>
    public static T ReadCompressJson<T>(string filePath)
    {
        var buffer = ReadCompressFilePooled(filePath, out int length);
        try
        {
            return JsonDocs.Read<T>(buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Decompresses a gzip file into memory. The result may be backed by a longer buffer.
    /// Throws <see cref="FileNotFoundException"/> or <see cref="InvalidDataException"/>.
    /// </summary>
    public static ReadOnlyMemory<byte> ReadCompressFileBytes(string filePath)
    {
        var compressed = ReadFilePooled(filePath, out int compressedLength);
        try
        {
            var buffer = Inflate(compressed, compressedLength, Path.GetFileName(filePath), MAX_INFLATED_SIZE, pooled: false, out int length);
            return new ReadOnlyMemory<byte>(buffer, 0, length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(compressed);
        }
    }

    /// <summary>
    /// Decompresses gzip bytes already in memory: one gzip stream or several concatenated, as gzip itself accepts.
    /// Throws <see cref="InvalidDataException"/> when the data is not whole gzip or inflates past
    /// <paramref name="maxLength"/> bytes (the inflater stops there).
    /// </summary>
    public static ReadOnlyMemory<byte> Decompress(ReadOnlySpan<byte> compressed, string name = "data", int maxLength = MAX_INFLATED_SIZE)
    {
        var copy = new byte[compressed.Length + s_endMember.Length];
        compressed.CopyTo(copy);
        var buffer = Inflate(copy, compressed.Length, name, maxLength, pooled: false, out int length);
        return new ReadOnlyMemory<byte>(buffer, 0, length);
    }

    /// <summary>
    /// As <see cref="ReadCompressFileBytes"/>, but the buffer comes from the shared pool and the caller returns it:
    /// large pictures would otherwise put a megabyte on the large-object heap per load.
    /// </summary>
    internal static byte[] ReadCompressFilePooled(string filePath, out int length)
    {
        var compressed = ReadFilePooled(filePath, out int compressedLength);
        try
        {
            return InflatePooled(compressed, compressedLength, Path.GetFileName(filePath), out length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(compressed);
        }
    }

    /// <summary>
    /// Reads a stored gzip file into a pooled buffer with room for <see cref="InflatePooled"/>; only storage errors
    /// (and a file too large to hold) are raised here.
    /// </summary>
    internal static byte[] ReadFilePooled(string filePath, out int length)
    {
        using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long fileLength = file.Length;
        if (fileLength > MAX_INFLATED_SIZE)
        {
            throw new InvalidDataException($"'{Path.GetFileName(filePath)}' is {fileLength} bytes, more than any picture file.");
        }

        var compressed = ArrayPool<byte>.Shared.Rent((int)fileLength + s_endMember.Length);
        try
        {
            file.ReadExactly(compressed, 0, (int)fileLength);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(compressed);
            throw;
        }

        length = (int)fileLength;
        return compressed;
    }

    /// <summary>
    /// Inflates the gzip bytes read by <see cref="ReadFilePooled"/> into a pooled buffer that the caller returns.
    /// Throws <see cref="InvalidDataException"/> for data that is not whole gzip or inflates past
    /// <see cref="MAX_INFLATED_SIZE"/>.
    /// </summary>
    internal static byte[] InflatePooled(byte[] compressed, int compressedLength, string name, out int length) =>
        Inflate(compressed, compressedLength, name, MAX_INFLATED_SIZE, pooled: true, out length);

    /// <summary><paramref name="compressed"/> has room for <see cref="s_endMember"/> after the data.</summary>
    private static byte[] Inflate(byte[] compressed, int compressedLength, string name, int maxLength, bool pooled, out int length)
    {
        if (compressedLength == 0)
        {
            throw new InvalidDataException($"'{name}' is empty, not a gzip file.");
        }

        if (compressedLength < 18 || compressed[0] != 0x1F || compressed[1] != 0x8B)
        {
            throw new InvalidDataException($"'{name}' is not a gzip file.");
        }

        var buffer = InflateMarked(compressed, compressedLength, name, maxLength, pooled, out length);
        if (buffer is not null)
        {
            return buffer;
        }

        // gzip skips zero bytes after the last member, where the inflater stops before the end member. Which zeros
        // are padding is unknown (a trailer often ends in zeros), so the end member is tried after each of the first.
        int zeros = compressedLength - compressed.AsSpan(0, compressedLength).TrimEnd((byte)0).Length;
        for (int kept = 0; kept < Math.Min(zeros, MaxTrailerZeros); kept++)
        {
            int end = compressedLength - zeros + kept;
            try
            {
                buffer = InflateMarked(compressed, end, name, maxLength, pooled, out length);
            }
            catch (InvalidDataException)
            {
                buffer = null;
            }
            finally
            {
                compressed.AsSpan(end, compressedLength - end).Clear();
            }

            if (buffer is not null)
            {
                return buffer;
            }
        }

        throw new InvalidDataException($"'{name}' is truncated or damaged.");
    }

    /// <summary>
    /// Inflates the first <paramref name="compressedLength"/> bytes with the end member after them; null when the end
    /// member was not read back, so the data before it did not end where a member ends.
    /// </summary>
    private static byte[]? InflateMarked(byte[] compressed, int compressedLength, string name, int maxLength, bool pooled, out int length)
    {
        s_endMember.CopyTo(compressed, compressedLength);

        // The last trailer holds the last member's size mod 2^32; it is only a hint for the first buffer.
        uint hint = BinaryPrimitives.ReadUInt32LittleEndian(compressed.AsSpan(compressedLength - 4));
        long limit = (long)maxLength + s_endMark.Length;
        long capacity = Math.Clamp((long)hint + s_endMark.Length + 1, 1, Math.Min(limit + 1, ((long)compressedLength * 1100) + ChunkSize));
        var buffer = pooled ? ArrayPool<byte>.Shared.Rent((int)capacity) : new byte[capacity];
        int used = 0;
        try
        {
            using var source = new MemoryStream(compressed, 0, compressedLength + s_endMember.Length, writable: false);
            using var gzip = new GZipStream(source, CompressionMode.Decompress);
            while (true)
            {
                if (buffer.Length - used < ChunkSize && buffer.Length <= limit)
                {
                    buffer = Grow(buffer, used, (int)Math.Min(limit + 1, (long)buffer.Length * 2), pooled);
                }

                // Never read past one byte beyond the limit: a bomb stops here, not at the end of its stream.
                int room = (int)Math.Min(buffer.Length - used, limit + 1 - used);
                int read = ReadSome(gzip, buffer, used, room, name);
                if (read == 0)
                {
                    break;
                }

                used += read;
                if (used > limit)
                {
                    throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"'{name}' inflates to more than {maxLength} bytes, more than any picture file."));
                }
            }
        }
        catch when (pooled)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }

        if (!buffer.AsSpan(0, used).EndsWith(s_endMark))
        {
            if (pooled)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            length = 0;
            return null;
        }

        length = used - s_endMark.Length;
        return buffer;
    }

    private static int ReadSome(GZipStream gzip, byte[] buffer, int offset, int count, string name)
    {
        try
        {
            return gzip.Read(buffer, offset, count);
        }
        catch (InvalidDataException ex)
        {
            // The inflater's words for a bad checksum ("unsupported compression method") mislead in a log.
            throw new InvalidDataException($"'{name}' is truncated or damaged ({ex.Message}).", ex);
        }
    }

    private static byte[] Grow(byte[] buffer, int used, int size, bool pooled)
    {
        if (!pooled)
        {
            Array.Resize(ref buffer, size);
            return buffer;
        }

        var bigger = ArrayPool<byte>.Shared.Rent(size);
        buffer.AsSpan(0, used).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(buffer);
        return bigger;
    }

    private static byte[] Compress(ReadOnlySpan<byte> data)
    {
        using var memory = new MemoryStream();
        using (var gzip = new GZipStream(memory, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(data);
        }

        return memory.ToArray();
    }

    /// <summary>Compresses the buffer as one gzip stream and replaces the file with it in one write.</summary>
    public static void WriteCompressFile(string filePath, ReadOnlySpan<byte> buffer)
    {
        using var memory = new MemoryStream();
        using (var gzip = new GZipStream(memory, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(buffer);
        }

        AtomicFile.WriteAllBytes(filePath, memory.GetBuffer().AsSpan(0, (int)memory.Length));
    }

    /// <summary>
    /// Decodes a PNG or JPEG file into a new texture with nearest-pixel filtering and clamped edges. A file that does
    /// not decode raises <see cref="PictureFileException"/>, as every picture file read does.
    /// </summary>
    public static Texture2D LoadTexture(string filePath) => LoadTexture(filePath, FilterMode.Point);

    /// <summary>As <see cref="LoadTexture(string)"/> with bilinear filtering, for the line art.</summary>
    public static Texture2D LoadLinearTexture(string filePath) => LoadTexture(filePath, FilterMode.Bilinear);

    public static Sprite CreateSprite(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        texture.Wrap = WrapMode.Clamp;
        return Sprite.Create(texture);
    }

    public static Sprite CreateSprite(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var texture = ImageCodec.Decode(buffer, FilterMode.Point);
        texture.Wrap = WrapMode.Clamp;
        return CreateSprite(texture);
    }

    public static Sprite CreateSprite(string filePath) => CreateSprite(File.ReadAllBytes(filePath));

    public static TextRegion? SearchTextRegion(List<TextRegion> regions, int regionIndex)
    {
        ArgumentNullException.ThrowIfNull(regions);
        foreach (var region in regions)
        {
            if (region.index == regionIndex)
            {
                return region;
            }
        }

        return null;
    }

    public static FinishedPiece? SearchFinishedPieceInList(List<FinishedPiece> pieces, int pieceIndex)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        foreach (var piece in pieces)
        {
            if (piece.index == pieceIndex)
            {
                return piece;
            }
        }

        return null;
    }

    public static float DeviceDiagonalSizeInInches(IScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        return DeviceDiagonalSizeInInches(screen.Width, screen.Height, screen.Dpi);
    }

    public static float DeviceDiagonalSizeInInches(int widthPixels, int heightPixels, float dpi)
    {
        if (dpi <= 0f)
        {
            // A platform that reports no density cannot be measured; treat it as a phone.
            return 0f;
        }

        float w = widthPixels / dpi;
        float h = heightPixels / dpi;
        return MathF.Sqrt((w * w) + (h * h));
    }

    public static bool IsTablet(IScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        return IsTablet(screen.Width, screen.Height, screen.Dpi);
    }

    /// <summary>A large diagonal and a side ratio below 2 (integer quotient of the long side by the short).</summary>
    public static bool IsTablet(int widthPixels, int heightPixels, float dpi)
    {
        int longSide = Math.Max(widthPixels, heightPixels);
        int shortSide = Math.Min(widthPixels, heightPixels);
        if (shortSide <= 0)
        {
            return false;
        }

        return DeviceDiagonalSizeInInches(widthPixels, heightPixels, dpi) > 9.5f && longSide / shortSide < 2;
    }

    private static Texture2D LoadTexture(string filePath, FilterMode filter) => PictureFile.ReadImage(filePath, ImageSizeLimit.Default, filter);
}
