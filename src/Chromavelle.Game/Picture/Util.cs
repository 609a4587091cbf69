using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Platform;

namespace Chromavelle.Game.Picture;

/// <summary>The gzip JSON container, texture and sprite loading, and device-size helpers.</summary>
public static partial class Util
{
    private const int ChunkSize = 4096;

    // Upper bound for the size hint taken from the gzip trailer, so a corrupt trailer cannot reserve gigabytes.
    private const int MaxSizeHint = 256 * 1024 * 1024;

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
        var buffer = ReadCompressFile(filePath, pooled: false, out int length);
        return new ReadOnlyMemory<byte>(buffer, 0, length);
    }

    /// <summary>Decompresses gzip bytes already in memory.</summary>
    public static ReadOnlyMemory<byte> Decompress(ReadOnlySpan<byte> compressed, string name = "data")
    {
        var copy = compressed.ToArray();
        var buffer = Inflate(copy, copy.Length, name, pooled: false, out int length);
        return new ReadOnlyMemory<byte>(buffer, 0, length);
    }

    /// <summary>
    /// As <see cref="ReadCompressFileBytes"/>, but the buffer comes from the shared pool and the caller returns it:
    /// large pictures would otherwise put a megabyte on the large-object heap per load.
    /// </summary>
    internal static byte[] ReadCompressFilePooled(string filePath, out int length) => ReadCompressFile(filePath, pooled: true, out length);

    private static byte[] ReadCompressFile(string filePath, bool pooled, out int length)
    {
        using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long fileLength = file.Length;
        if (fileLength == 0)
        {
            throw new InvalidDataException($"'{Path.GetFileName(filePath)}' is empty, not a gzip file.");
        }

        if (fileLength > int.MaxValue)
        {
            throw new InvalidDataException($"'{Path.GetFileName(filePath)}' is too large.");
        }

        var compressed = ArrayPool<byte>.Shared.Rent((int)fileLength);
        try
        {
            file.ReadExactly(compressed, 0, (int)fileLength);
            return Inflate(compressed, (int)fileLength, Path.GetFileName(filePath), pooled, out length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(compressed);
        }
    }

    private static byte[] Inflate(byte[] compressed, int compressedLength, string name, bool pooled, out int length)
    {
        if (compressedLength < 18 || compressed[0] != 0x1F || compressed[1] != 0x8B)
        {
            throw new InvalidDataException($"'{name}' is not a gzip file.");
        }

        // The trailer holds the decompressed size mod 2^32: it sizes the buffer and checks the result.
        uint expected = BinaryPrimitives.ReadUInt32LittleEndian(compressed.AsSpan(compressedLength - 4));
        long capacity = Math.Clamp((long)expected + 1, ChunkSize, Math.Min(MaxSizeHint, ((long)compressedLength * 1100) + ChunkSize));
        var buffer = pooled ? ArrayPool<byte>.Shared.Rent((int)capacity) : new byte[capacity];
        int used = 0;
        try
        {
            using var source = new MemoryStream(compressed, 0, compressedLength, writable: false);
            using var gzip = new GZipStream(source, CompressionMode.Decompress);
            while (true)
            {
                if (buffer.Length - used < ChunkSize)
                {
                    buffer = Grow(buffer, used, pooled);
                }

                int read = gzip.Read(buffer, used, buffer.Length - used);
                if (read == 0)
                {
                    break;
                }

                used += read;
            }

            // The inflater stops quietly at the end of a cut-off file; the trailer's size gives that away.
            if ((uint)used != expected)
            {
                throw new InvalidDataException($"'{name}' is truncated or damaged.");
            }
        }
        catch when (pooled)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }

        length = used;
        return buffer;
    }

    private static byte[] Grow(byte[] buffer, int used, bool pooled)
    {
        int size = checked(buffer.Length * 2);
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

    /// <summary>Decodes a PNG or JPEG file into a new texture with nearest-pixel filtering and clamped edges.</summary>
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

    private static Texture2D LoadTexture(string filePath, FilterMode filter)
    {
        var texture = ImageCodec.Decode(File.ReadAllBytes(filePath), filter);
        texture.Wrap = WrapMode.Clamp;
        texture.Apply();
        return texture;
    }
}
