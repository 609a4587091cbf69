/*
 * Builds the oversized inputs that the mutator hands to readers as gzip and image bombs. Gzip
 * streams and headers that merely claim a giant size are delegated to DamagedFiles. The one kind
 * assembled here is a PNG whose chunks are written by hand around a zlib stream of 1 GiB of zeros.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Chromavelle.TestSupport;

namespace Chromavelle.Fuzz;

/// <summary>Small files that expand enormously: gzip streams of one repeated byte and PNGs that claim or inflate to giant images.</summary>
public static class Bombs
{
    /// <summary>
    /// Compressing 1 GiB is slow, so it happens on the first PNG that needs it and the result is
    /// reused.
    /// </summary>
    private static readonly Lazy<byte[]> s_zlibZeros = new(() => Zlib(1L << 30));

    public static byte[] Gzip(long size, byte fill) => DamagedFiles.Bomb(size, fill);

    public static byte[] GzipOf(ReadOnlySpan<byte> data) => DamagedFiles.Gzip(data);

    /// <summary>A header claiming a giant size, or a plausible header over 1 GiB of compressed pixels.</summary>
    public static byte[] Png(Random random) => random.Next(4) switch
    {
        0 => DamagedFiles.PngClaiming(1 + random.Next(1 << 20), 1 + random.Next(1 << 20)),
        1 => DamagedFiles.PngClaiming(int.MaxValue, int.MaxValue),
        2 => DamagedFiles.JpegClaiming(65_000, 65_000),
        _ => PngWithIdat(16_384, 16_384, s_zlibZeros.Value),
    };

    /// <summary>
    /// At 4 bytes a pixel, 16,384 by 16,384 comes to 2^30 bytes, the number of zeros the IDAT
    /// stream inflates to, before the filter byte of each row is counted.
    /// </summary>
    private static byte[] PngWithIdat(int width, int height, byte[] idat)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: the compression method, filter method and interlace flag of
        // the PNG header.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        // The checksum covers the type and the data but not the length, so those two are joined in
        // one array first.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed.AsSpan(4));
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(length, DamagedFiles.Crc32(typed));
        png.Write(length);
    }

    private static byte[] Zlib(long zeros)
    {
        var chunk = new byte[64 * 1024];
        using var memory = new MemoryStream();
        using (var zlib = new ZLibStream(memory, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (long left = zeros; left > 0; left -= chunk.Length)
            {
                zlib.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
            }
        }

        // Read only after the zlib stream is disposed, because disposing writes its last block and
        // checksum; leaveOpen keeps the memory stream usable until here.
        return memory.ToArray();
    }
}
