/*
 * Tests of PNG and JPEG decoding: truncated data, exact PNG round trips, and size limits checked
 * against the header. Intact inputs come mostly from encoding a small generated texture, while
 * DamagedFiles supplies files whose header claims a chosen size. Both decoding paths are covered,
 * Decode returning a new texture and DecodeInto filling an existing one.
 */
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Engine.Tests.Graphics;

public sealed class ImageCodecTests
{
    /// <summary>Noise, so that every row costs bytes and a file cut in half really misses rows.</summary>
    private static Texture2D Noise(int size)
    {
        var texture = new Texture2D(size, size);
        // The fixed seed gives the same picture on each run, so the halfway cut always falls at
        // the same place in the file.
        var random = new Random(5);
        var pixels = texture.WriteAll();
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        }

        return texture;
    }

    private static byte[] Encode(Texture2D texture, string format) =>
        format == "png" ? ImageCodec.EncodePng(texture, 1) : ImageCodec.EncodeJpeg(texture, 90);

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void Decode_FileCutInHalf_ThrowsTruncated(string format)
    {
        var bytes = Encode(Noise(128), format);
        var half = bytes[..(bytes.Length / 2)];

        var decode = Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(half));
        // The target already has the right size, so the failure must come from the missing data
        // and not from the size check.
        var into = Assert.Throws<InvalidDataException>(() => ImageCodec.DecodeInto(half, new Texture2D(128, 128)));

        Assert.Equal("Image data is truncated.", decode.Message);
        Assert.Equal("Image data is truncated.", into.Message);
    }

    /// <summary>
    /// Comparing the stored pixels covers the whole picture, and the marked corner checks that (0,
    /// 0) is still reached through the pixel getter.
    /// </summary>
    [Fact]
    public void Decode_WholePng_ReadsBackEveryPixelWithRowZeroAtTheBottom()
    {
        var source = Noise(64);
        source.SetPixel(0, 0, new Color32(1, 2, 3, 255));

        var decoded = ImageCodec.Decode(ImageCodec.EncodePng(source, 1));

        Assert.Equal(source.Pixels.ToArray(), decoded.Pixels.ToArray());
        Assert.Equal(new Color32(1, 2, 3, 255), decoded.GetPixel32(0, 0));
    }

    [Theory]
    [InlineData(5, 7)]
    [InlineData(6, 1)]
    [InlineData(3, 2)]
    public void DecodeInto_AnySize_ReadsBackEveryPixelWithRowZeroAtTheBottom(int width, int height)
    {
        // Odd heights leave a middle row that the in-place flip must not touch.
        var source = new Texture2D(width, height);
        var pixels = source.WriteAll();
        for (int i = 0; i < pixels.Length; i++)
        {
            // Red is the pixel's index and green its row, so a swapped, shifted or mirrored row is
            // noticed. At most 35 pixels are used, so no value wraps.
            pixels[i] = new Color32((byte)i, (byte)(i / width), 7, 255);
        }

        var target = new Texture2D(width, height);
        // Blue is 7 in every source pixel, so a target pixel that the decoder failed to write
        // stays black and breaks the comparison.
        target.Fill(Color32.Black);
        ImageCodec.DecodeInto(ImageCodec.EncodePng(source, 1), target);

        Assert.Equal(source.Pixels.ToArray(), target.Pixels.ToArray());
    }

    [Theory]
    [InlineData("png", 23170, 23170)]
    [InlineData("png", 2048, 2047)]
    [InlineData("jpeg", 23170, 23170)]
    [InlineData("jpeg", 4096, 2048)]
    public void Decode_HeaderOfAnotherSize_IsRefusedBeforeDecodingNamingTheSize(string format, int width, int height)
    {
        var bytes = format == "png" ? DamagedFiles.PngClaiming(width, height) : DamagedFiles.JpegClaiming(width, height);
        // Decode takes its expected size from this limit, whereas DecodeInto takes it from the
        // target texture. That is why the two messages name 2048x2048 and 16x16. Being one row
        // short, as in 2048x2047, is already refused.
        var exactly = ImageSizeLimit.Exactly(2048, 2048);

        var size = ImageCodec.ReadSize(bytes);
        var decode = Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(bytes, exactly));
        var into = Assert.Throws<InvalidDataException>(() => ImageCodec.DecodeInto(bytes, new Texture2D(16, 16)));

        Assert.Equal((width, height), size);
        Assert.Contains($"{width}x{height}", decode.Message);
        Assert.Contains("expected 2048x2048", decode.Message);
        Assert.Contains("expected 16x16", into.Message);
    }

    /// <summary>
    /// The limit holds for each side and not for the area: 1025 by 8 is only 8,200 pixels but is
    /// refused, while 1024 by 1024 passes exactly at the limit.
    /// </summary>
    [Theory]
    [InlineData(8, 8, true)]
    [InlineData(1024, 1024, true)]
    [InlineData(1025, 8, false)]
    [InlineData(8, 23170, false)]
    public void Decode_AtMostLimit_AcceptsSizesUpToItOnly(int width, int height, bool accepted)
    {
        var bytes = width * height <= 1024 * 1024 ? DamagedFiles.Png(width, height) : DamagedFiles.PngClaiming(width, height);
        var limit = ImageSizeLimit.AtMost(1024, 1024);

        if (accepted)
        {
            var texture = ImageCodec.Decode(bytes, limit);
            Assert.Equal((width, height), (texture.Width, texture.Height));
        }
        else
        {
            Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(bytes, limit));
        }
    }

    /// <summary>
    /// Leaving out the limit does not mean unlimited: a header claiming about 537 million pixels is
    /// still rejected, with its size in the message.
    /// </summary>
    [Fact]
    public void Decode_WithoutALimit_RefusesAHeaderBeyondTheDefaultBound()
    {
        var e = Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(DamagedFiles.PngClaiming(23170, 23170)));

        Assert.Contains("23170x23170", e.Message);
    }
}
