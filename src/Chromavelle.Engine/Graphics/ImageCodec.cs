using System.Buffers;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Chromavelle.Engine.Graphics;

/// <summary>PNG and JPEG decoding and PNG encoding; textures keep row 0 at the bottom, files at the top.</summary>
public static class ImageCodec
{
    /// <summary>
    /// Decodes PNG or JPEG bytes into a new texture; throws <see cref="InvalidDataException"/> on bad or truncated data
    /// and on a size beyond <see cref="ImageSizeLimit.Default"/>.
    /// </summary>
    public static Texture2D Decode(ReadOnlySpan<byte> data, FilterMode filter = FilterMode.Point) => Decode(data, ImageSizeLimit.Default, filter);

    /// <summary>
    /// Decodes into a new texture once the header's size fits <paramref name="limit"/>; throws
    /// <see cref="InvalidDataException"/> on bad or truncated data and on any other size, before reserving pixels.
    /// </summary>
    public static Texture2D Decode(ReadOnlySpan<byte> data, ImageSizeLimit limit, FilterMode filter = FilterMode.Point)
    {
        using var skData = CopyData(data);
        using var codec = CreateCodec(skData);
        var (width, height) = CheckSize(codec, limit);
        var texture = new Texture2D(width, height) { Filter = filter, Wrap = WrapMode.Clamp };
        DecodePixels(codec, texture.WriteAll(), width, height);
        texture.Apply();
        return texture;
    }

    /// <summary>Decodes into an existing texture of the same size, avoiding a new 16 MiB buffer.</summary>
    public static void DecodeInto(ReadOnlySpan<byte> data, Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(target);
        using var skData = CopyData(data);
        using var codec = CreateCodec(skData);
        var (width, height) = CheckSize(codec, ImageSizeLimit.Exactly(target.Width, target.Height));
        DecodePixels(codec, target.WriteAll(), width, height);
    }

    /// <summary>Encodes as PNG; level 1 is several times faster than the default 6 for large pictures.</summary>
    public static byte[] EncodePng(Texture2D texture, int zlibLevel = 6)
    {
        ArgumentNullException.ThrowIfNull(texture);

        // On the managed heap: freed native buffers of this size stay resident in the allocator's per-thread arenas,
        // and encoders run on many threads.
        return EncodePng(texture, GC.AllocateUninitializedArray<Color32>(texture.Width * texture.Height), zlibLevel);
    }

    /// <summary>As the other form, flipping the rows in <paramref name="scratch"/> (at least width × height) instead of a new buffer.</summary>
    public static byte[] EncodePng(Texture2D texture, Span<Color32> scratch, int zlibLevel = 6)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width;
        int h = texture.Height;
        ArgumentOutOfRangeException.ThrowIfLessThan(scratch.Length, w * h, nameof(scratch));
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var src = texture.Pixels;
        for (int y = 0; y < h; y++)
        {
            src.Slice((h - 1 - y) * w, w).CopyTo(scratch.Slice(y * w, w));
        }

        unsafe
        {
            fixed (Color32* pixels = scratch)
            {
                using var pixmap = new SKPixmap(info, (nint)pixels, w * 4);
                var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, Math.Clamp(zlibLevel, 0, 9));
                using var encoded = pixmap.Encode(options) ?? throw new InvalidOperationException("PNG encoding failed.");
                return encoded.ToArray();
            }
        }
    }

    /// <summary>Encodes as JPEG (alpha dropped).</summary>
    public static byte[] EncodeJpeg(Texture2D texture, int quality = 90)
    {
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var dst = MemoryMarshal.Cast<byte, Color32>(bitmap.GetPixelSpan());
        int w = texture.Width;
        for (int y = 0; y < texture.Height; y++)
        {
            texture.Pixels.Slice((texture.Height - 1 - y) * w, w).CopyTo(dst.Slice(y * w, w));
        }

        using var image = SKImage.FromBitmap(bitmap);
        using var encoded = image.Encode(SKEncodedImageFormat.Jpeg, quality) ?? throw new InvalidOperationException("JPEG encoding failed.");
        return encoded.ToArray();
    }

    /// <summary>The width and height an image's header states, without decoding its pixels.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> data)
    {
        using var skData = CopyData(data);
        using var codec = CreateCodec(skData);
        return (codec.Info.Width, codec.Info.Height);
    }

    private static SKData CopyData(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            throw new InvalidDataException("Image data is empty.");
        }

        return SKData.CreateCopy(data);
    }

    private static SKCodec CreateCodec(SKData data) =>
        SKCodec.Create(data) ?? throw new InvalidDataException("Image data is not a PNG or JPEG image.");

    private static (int Width, int Height) CheckSize(SKCodec codec, ImageSizeLimit limit)
    {
        int width = codec.Info.Width, height = codec.Info.Height;
        if (!limit.Allows(width, height))
        {
            throw new InvalidDataException($"Image is {width}x{height}, expected {limit}.");
        }

        return (width, height);
    }

    // Straight into the texture's own buffer, then flipped in place: no second full-size buffer per decode.
    private static unsafe void DecodePixels(SKCodec codec, Span<Color32> destination, int w, int h)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        SKCodecResult result;
        fixed (Color32* pixels = destination)
        {
            result = codec.GetPixels(info, (IntPtr)pixels);
        }

        if (result == SKCodecResult.IncompleteInput)
        {
            // The decoder fills the missing rows and calls it a partial success; a cut-off download is a damaged file.
            throw new InvalidDataException("Image data is truncated.");
        }

        if (result != SKCodecResult.Success)
        {
            throw new InvalidDataException($"Image could not be decoded ({result}).");
        }

        // Images store their top row first, textures their bottom row.
        var row = ArrayPool<Color32>.Shared.Rent(w);
        try
        {
            var swap = row.AsSpan(0, w);
            for (int top = 0, bottom = h - 1; top < bottom; top++, bottom--)
            {
                var a = destination.Slice(top * w, w);
                var b = destination.Slice(bottom * w, w);
                a.CopyTo(swap);
                b.CopyTo(a);
                swap.CopyTo(b);
            }
        }
        finally
        {
            ArrayPool<Color32>.Shared.Return(row);
        }
    }
}
