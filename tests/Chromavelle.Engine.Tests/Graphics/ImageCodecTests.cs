using Chromavelle.Engine.Graphics;

namespace Chromavelle.Engine.Tests.Graphics;

public sealed class ImageCodecTests
{
    /// <summary>Noise, so that every row costs bytes and a file cut in half really misses rows.</summary>
    private static Texture2D Noise(int size)
    {
        var texture = new Texture2D(size, size);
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
        var into = Assert.Throws<InvalidDataException>(() => ImageCodec.DecodeInto(half, new Texture2D(128, 128)));

        Assert.Equal("Image data is truncated.", decode.Message);
        Assert.Equal("Image data is truncated.", into.Message);
    }

    [Fact]
    public void Decode_WholePng_ReadsBackEveryPixelWithRowZeroAtTheBottom()
    {
        var source = Noise(64);
        source.SetPixel(0, 0, new Color32(1, 2, 3, 255));

        var decoded = ImageCodec.Decode(ImageCodec.EncodePng(source, 1));

        Assert.Equal(source.Pixels.ToArray(), decoded.Pixels.ToArray());
        Assert.Equal(new Color32(1, 2, 3, 255), decoded.GetPixel32(0, 0));
    }
}
