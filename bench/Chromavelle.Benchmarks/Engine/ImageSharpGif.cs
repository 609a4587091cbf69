using System.Runtime.InteropServices;
using Chromavelle.Engine.Graphics;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing.Processors.Quantization;

namespace Chromavelle.Benchmarks.Engine;

/// <summary>The reference side of the GIF benchmarks: the same frames as ImageSharp images, encoded and read back.</summary>
internal static class ImageSharpGif
{
    /// <summary>An animation of square frames (top row first), looping forever.</summary>
    public static Image<Rgba32> Animation(Color32[][] frames, int size, int delayMilliseconds)
    {
        var image = Image.LoadPixelData<Rgba32>(MemoryMarshal.Cast<Color32, Rgba32>(frames[0].AsSpan()), size, size);
        for (int i = 1; i < frames.Length; i++)
        {
            image.Frames.AddFrame(MemoryMarshal.Cast<Color32, Rgba32>(frames[i].AsSpan()));
        }

        image.Metadata.GetGifMetadata().RepeatCount = 0;
        foreach (var frame in image.Frames)
        {
            frame.Metadata.GetGifMetadata().FrameDelay = delayMilliseconds / 10;
        }

        return image;
    }

    public static long EncodeDefaults(Image<Rgba32> image)
    {
        using var stream = new MemoryStream();
        image.SaveAsGif(stream, new GifEncoder());
        return stream.Length;
    }

    /// <summary>ImageSharp's best settings for a finished picture: one table for all frames, no dithering.</summary>
    public static long EncodeGlobalTableNoDither(Image<Rgba32> image)
    {
        using var stream = new MemoryStream();
        var encoder = new GifEncoder
        {
            ColorTableMode = GifColorTableMode.Global,
            Quantizer = new OctreeQuantizer(new QuantizerOptions { Dither = null }),
        };
        image.SaveAsGif(stream, encoder);
        return stream.Length;
    }

    /// <summary>A second, independent decoder's view of a GIF file: its frame count and its last frame.</summary>
    public static (int FrameCount, Color32[] LastFrame) ReadBack(byte[] gif, int size)
    {
        using var decoded = Image.Load<Rgba32>(gif);
        var last = new Rgba32[size * size];
        decoded.Frames[decoded.Frames.Count - 1].CopyPixelDataTo(last);
        return (decoded.Frames.Count, MemoryMarshal.Cast<Rgba32, Color32>(last).ToArray());
    }
}
