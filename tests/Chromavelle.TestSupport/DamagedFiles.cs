using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Chromavelle.Engine.Graphics;

namespace Chromavelle.TestSupport;

/// <summary>
/// Small crafted files that show a reader's damage handling without large allocations: gzip bombs written from one
/// repeated buffer, image headers that claim a huge size, truncated streams. Shared by the engine, game and content
/// tests.
/// </summary>
public static class DamagedFiles
{
    private static readonly uint[] s_crcTable = BuildCrcTable();

    public static byte[] Gzip(string text) => Gzip(Encoding.UTF8.GetBytes(text));

    public static byte[] Gzip(ReadOnlySpan<byte> data)
    {
        using var memory = new MemoryStream();
        using (var gzip = new GZipStream(memory, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(data);
        }

        return memory.ToArray();
    }

    /// <summary>One gzip stream that inflates to <paramref name="size"/> bytes of <paramref name="fill"/>: about 1 KB per MB.</summary>
    public static byte[] Bomb(long size, byte fill = (byte)' ')
    {
        var chunk = new byte[64 * 1024];
        chunk.AsSpan().Fill(fill);
        using var memory = new MemoryStream();
        using (var gzip = new GZipStream(memory, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (long left = size; left > 0; left -= chunk.Length)
            {
                gzip.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
            }
        }

        return memory.ToArray();
    }

    /// <summary>A real PNG of the given size (a few hundred bytes for a blank picture).</summary>
    public static byte[] Png(int width, int height) => ImageCodec.EncodePng(new Texture2D(width, height), 1);

    /// <summary>A small valid PNG whose header (with a correct CRC) claims <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static byte[] PngClaiming(int width, int height)
    {
        var png = Png(8, 8);

        // Signature (8), chunk length (4), "IHDR" (4), then width and height; the CRC covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>A small valid JPEG whose frame header claims <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static byte[] JpegClaiming(int width, int height)
    {
        var jpeg = ImageCodec.EncodeJpeg(new Texture2D(8, 8), 90);
        for (int i = 2; i + 9 < jpeg.Length; i++)
        {
            // A baseline or progressive frame header: FF C0 / FF C2, length (2), precision (1), height (2), width (2).
            if (jpeg[i] == 0xFF && jpeg[i + 1] is 0xC0 or 0xC2)
            {
                BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 5), (ushort)height);
                BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 7), (ushort)width);
                return jpeg;
            }
        }

        throw new InvalidOperationException("The encoder wrote no frame header.");
    }

    /// <summary>A piece document of one colour holding <paramref name="count"/> bare regions.</summary>
    public static string PieceWithRegions(int count)
    {
        var text = new StringBuilder("""{"colors":[{"index":1,"regions":[""");
        for (int i = 0; i < count; i++)
        {
            text.Append(i == 0 ? "" : ",").Append("{\"index\":").Append(i).Append('}');
        }

        return text.Append("]}]}").ToString();
    }

    /// <summary>The CRC-32 that PNG chunks carry.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFF;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
