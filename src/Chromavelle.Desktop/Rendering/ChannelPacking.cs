using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Chromavelle.Engine.Graphics;
using Raylib_cs;

namespace Chromavelle.Desktop.Rendering;

/// <summary>How a texture's <see cref="GpuChannels"/> are laid out on the GPU, and the packing of its pixels into that layout.</summary>
internal static class ChannelPacking
{
    /// <summary>
    /// Packed bytes sent per call at most. A band of a picture is megabytes once packed; in pieces of this size the
    /// packing buffer stays small instead of holding the largest band ever sent.
    /// </summary>
    public const int ChunkBytes = 256 * 1024;

    /// <summary>Where <see cref="SendRows"/> puts each piece: rows from <paramref name="row"/> of the rectangle being sent.</summary>
    public interface IRowSink
    {
        void Send(int row, int rows, ReadOnlySpan<byte> packed);
    }

    /// <summary>
    /// raylib's format for the channels. Its two-channel format samples as (r, r, r, g) and its one-channel format
    /// as (r, r, r, 1); <see cref="Swizzle"/> makes them sample as the channels promise.
    /// </summary>
    public static PixelFormat Format(GpuChannels channels) => channels switch
    {
        GpuChannels.RedGreen => PixelFormat.UncompressedGrayAlpha,
        GpuChannels.Alpha => PixelFormat.UncompressedGrayscale,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    public static int BytesPerPixel(GpuChannels channels) => channels switch
    {
        GpuChannels.RedGreen => 2,
        GpuChannels.Alpha => 1,
        _ => 4,
    };

    /// <summary>Sets the sampling swizzle the channels need in place of raylib's own; call with the texture just made.</summary>
    public static void Swizzle(uint id, GpuChannels channels)
    {
        switch (channels)
        {
            case GpuChannels.RedGreen:
                GlTextureLevels.Swizzle(id, GlTextureLevels.Red, GlTextureLevels.Green, GlTextureLevels.Zero, GlTextureLevels.One);
                break;
            case GpuChannels.Alpha:
                GlTextureLevels.Swizzle(id, GlTextureLevels.One, GlTextureLevels.One, GlTextureLevels.One, GlTextureLevels.Red);
                break;
        }
    }

    /// <summary>
    /// The pixels as a GPU copy of <paramref name="channels"/> stores them: their own memory for all four channels,
    /// otherwise packed into <paramref name="buffer"/>, grown when too small; the result is valid until its next use.
    /// </summary>
    public static ReadOnlySpan<byte> Packed(ReadOnlySpan<Color32> pixels, GpuChannels channels, ref byte[] buffer)
    {
        if (channels == GpuChannels.Rgba)
        {
            return MemoryMarshal.AsBytes(pixels);
        }

        int bytes = pixels.Length * BytesPerPixel(channels);
        if (buffer.Length < bytes)
        {
            buffer = new byte[bytes];
        }

        Pack(pixels, channels, buffer);
        return buffer.AsSpan(0, bytes);
    }

    /// <summary>
    /// Sends <paramref name="rows"/> rows of <paramref name="width"/> pixels, contiguous in <paramref name="pixels"/>,
    /// to <paramref name="sink"/>: at once for all four channels (nothing is copied), otherwise packed a piece of at
    /// most <see cref="ChunkBytes"/> at a time into <paramref name="buffer"/>.
    /// </summary>
    public static void SendRows<TSink>(ReadOnlySpan<Color32> pixels, int width, int rows, GpuChannels channels, ref byte[] buffer, ref TSink sink)
        where TSink : struct, IRowSink
    {
        int step = channels == GpuChannels.Rgba ? rows : Math.Max(1, ChunkBytes / (width * BytesPerPixel(channels)));
        for (int row = 0; row < rows; row += step)
        {
            int count = Math.Min(step, rows - row);
            sink.Send(row, count, Packed(pixels.Slice(row * width, count * width), channels, ref buffer));
        }
    }

    /// <summary>
    /// Writes the kept channels of <paramref name="source"/> into <paramref name="destination"/>, which holds
    /// <see cref="BytesPerPixel"/> bytes for each pixel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Pack(ReadOnlySpan<Color32> source, GpuChannels channels, Span<byte> destination)
    {
        // Pixels read as little-endian words: red is the low byte, alpha the high one.
        var pixels = MemoryMarshal.Cast<Color32, uint>(source);
        switch (channels)
        {
            case GpuChannels.RedGreen:
                {
                    var pairs = MemoryMarshal.Cast<byte, ushort>(destination)[..pixels.Length];
                    for (int i = 0; i < pairs.Length; i++)
                    {
                        pairs[i] = (ushort)pixels[i];
                    }

                    break;
                }

            case GpuChannels.Alpha:
                {
                    var bytes = destination[..pixels.Length];
                    for (int i = 0; i < bytes.Length; i++)
                    {
                        bytes[i] = (byte)(pixels[i] >> 24);
                    }

                    break;
                }

            default:
                MemoryMarshal.AsBytes(source).CopyTo(destination);
                break;
        }
    }
}
