/*
 * Decodes GIF bytes with SkiaSharp so that tests can compare whole pictures, sizes, frame data and
 * repetition. All frames are drawn in order into one shared bitmap, and a copy is kept after each.
 * A file that can't be read throws, and one of another format or with a bad frame fails an
 * assertion.
 */
using System.Runtime.InteropServices;
using Chromavelle.Engine.Graphics;
using SkiaSharp;

namespace Chromavelle.Engine.Tests.Graphics.Gif;

/// <summary>A GIF read back through SkiaSharp's decoder: every frame composited over the ones before it.</summary>
internal sealed record DecodedGif(int Width, int Height, int RepetitionCount, SKCodecFrameInfo[] FrameInfo, Color32[][] Frames)
{
    public static DecodedGif Decode(byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException("SkiaSharp does not read the file.");
        Assert.Equal(SKEncodedImageFormat.Gif, codec.EncodedFormat);
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        bitmap.Erase(SKColors.Transparent);
        var frameInfo = codec.FrameInfo;
        var frames = new Color32[frameInfo.Length][];
        for (int i = 0; i < frameInfo.Length; i++)
        {
            // From the second frame on, the codec is told that the bitmap already holds frame i -
            // 1. This is true only because the loop runs in order and never clears the bitmap.
            var options = i == 0 ? new SKCodecOptions(0) : new SKCodecOptions(i, i - 1);
            var result = codec.GetPixels(info, bitmap.GetPixels(), options);
            Assert.True(result == SKCodecResult.Success, $"frame {i}: {result}");
            // The copy is needed because the next frame is drawn over the same pixels.
            frames[i] = MemoryMarshal.Cast<byte, Color32>(bitmap.GetPixelSpan()).ToArray();
        }

        return new DecodedGif(info.Width, info.Height, codec.RepetitionCount, frameInfo, frames);
    }
}
