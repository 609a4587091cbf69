/*
 * Round-trip and layout tests for the GIF encoder. Build turns a case name into frames of flat,
 * top-row-first pixel arrays, Encode feeds them to a fresh GifEncoder over a memory stream, and
 * DecodedGif reads the bytes back for comparison. Frames must be added before Finish, because
 * nothing reaches the stream until then. One test walks the raw bytes block by block with
 * SkipSubBlocks instead of decoding them. The small pixel helpers at the end paint the inputs for
 * both the named cases and the single-purpose tests.
 */
using System.Buffers.Binary;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Graphics.Gif;
using SkiaSharp;

namespace Chromavelle.Engine.Tests.Graphics.Gif;

public sealed class GifEncoderTests
{
    private static readonly Color32 s_white = Color32.White;

    /// <summary>Frames of each case, top row first; every pixel is opaque or fully transparent.</summary>
    public static TheoryData<string> Cases => new(s_caseNames);

    /// <summary>
    /// Each name must match a case label in Build exactly, since an unknown name throws there. The
    /// names are the theory data, so a new case needs an entry here as well as a branch in Build.
    /// </summary>
    private static readonly string[] s_caseNames =
    [
        "single frame", "small changes", "identical frame", "full change", "one pixel", "odd sizes", "two colours",
        "four colour noise", "255 colour noise", "colours overflow across frames", "pixels turn transparent",
        "transparent start", "scattered changes",
    ];

    private static (int Width, int Height, Color32[][] Frames) Build(string name)
    {
        // The mask keeps the seed in 0..32767. .NET randomises string hashes per process, so the
        // noise repeats within one run but can differ in the next; a failure may depend on the
        // seed.
        var random = new Random(name.GetHashCode(StringComparison.Ordinal) & 0x7FFF);
        switch (name)
        {
            case "single frame":
                {
                    var f = Solid(37, 23, s_white);
                    FillRect(f, 37, 3, 4, 10, 9, Rgb(200, 30, 60));
                    FillRect(f, 37, 20, 1, 17, 22, Rgb(10, 120, 240));
                    return (37, 23, [f]);
                }

            case "small changes":
                {
                    var frames = new List<Color32[]>();
                    var f = Solid(64, 48, s_white);
                    frames.Add(f);
                    for (int i = 0; i < 12; i++)
                    {
                        // Cloning before painting keeps the frames already in the list unchanged,
                        // and each new frame differs from its predecessor only inside one small
                        // rectangle.
                        f = (Color32[])f.Clone();
                        // With i running from 0 to 11, red climbs from 0 to 220 and blue falls
                        // from 255 to 35, so neither byte cast wraps and each step paints a new
                        // colour.
                        FillRect(f, 64, random.Next(60), random.Next(44), 1 + random.Next(6), 1 + random.Next(5), Rgb((byte)(i * 20), 100, (byte)(255 - (i * 20))));
                        frames.Add(f);
                    }

                    return (64, 48, frames.ToArray());
                }

            case "identical frame":
                {
                    var a = Solid(20, 20, s_white);
                    FillRect(a, 20, 2, 2, 5, 5, Rgb(1, 2, 3));
                    var c = (Color32[])a.Clone();
                    FillRect(c, 20, 10, 12, 4, 3, Rgb(90, 2, 3));
                    // Two exact repeats come between the first frame and the change, so the last
                    // frame has to be compared with a picture that was left as it was for two
                    // frames.
                    return (20, 20, [a, (Color32[])a.Clone(), (Color32[])a.Clone(), c]);
                }

            case "full change":
                return (40, 30, [Noise(40 * 30, 200, random, 0), Noise(40 * 30, 200, random, 0), Solid(40, 30, Rgb(5, 6, 7))]);

            case "one pixel":
                // The second frame repeats the only pixel and the third changes it, which covers
                // both outcomes at the smallest possible size.
                return (1, 1, [[Rgb(9, 9, 9)], [Rgb(9, 9, 9)], [Rgb(250, 0, 1)]]);

            case "odd sizes":
                {
                    var a = Noise(131 * 7, 30, random, 0);
                    var b = (Color32[])a.Clone();
                    // These are the top right pixel (130, 0) and the bottom left pixel (0, 6).
                    // Only two pixels change, yet their common rectangle is the whole 131 by 7
                    // frame. Noise of 30 colours has blue 0, so both new colours are sure to
                    // differ from what they replace.
                    b[130] = Rgb(1, 1, 1);
                    b[(6 * 131) + 0] = Rgb(2, 2, 2);
                    return (131, 7, [a, b]);
                }

            case "two colours":
                return (33, 17, [Noise(33 * 17, 2, random, 0), Noise(33 * 17, 2, random, 0)]);

            case "four colour noise":
                // Long enough for many full code tables: the 4096 limit and the clear that follows are crossed often.
                return (300, 200, [Noise(300 * 200, 4, random, 0)]);

            case "255 colour noise":
                return (200, 150, [Noise(200 * 150, 255, random, 0), Noise(200 * 150, 255, random, 0)]);

            case "colours overflow across frames":
                {
                    var a = Noise(50 * 50, 250, random, 0);
                    var b = (Color32[])a.Clone();
                    var extra = Noise(30 * 30, 120, random, 100);
                    for (int y = 0; y < 30; y++)
                    {
                        // Copies the 30 by 30 block row by row to x 10..39 and y 10..39 of the 50
                        // by 50 frame. For example, block row 0 lands at index 10 * 50 + 10 = 510.
                        extra.AsSpan(y * 30, 30).CopyTo(b.AsSpan((y + 10) * 50 + 10, 30));
                    }

                    var c = (Color32[])b.Clone();
                    c[0] = Rgb(77, 1, 200);
                    return (50, 50, [a, b, c]);
                }

            case "pixels turn transparent":
                {
                    var a = Solid(30, 20, Rgb(200, 200, 0));
                    var b = (Color32[])a.Clone();
                    FillRect(b, 30, 2, 3, 4, 4, Rgb(0, 0, 255));
                    var c = (Color32[])b.Clone();
                    FillRect(c, 30, 20, 10, 6, 5, Color32.Clear);
                    // The same frame erases pixels near the right edge and recolours the top left
                    // corner, so one changed rectangle holds erased, recoloured and untouched
                    // pixels together.
                    FillRect(c, 30, 0, 0, 1, 1, Rgb(0, 255, 0));
                    var d = (Color32[])c.Clone();
                    // Clears a 2 by 2 hole inside the blue square painted in the second frame. The
                    // next frame then paints opaque pixels over the area that the third frame
                    // erased.
                    FillRect(d, 30, 3, 4, 2, 2, Color32.Clear);
                    var e = (Color32[])d.Clone();
                    FillRect(e, 30, 20, 10, 6, 5, Rgb(10, 10, 10));
                    return (30, 20, [a, b, c, d, e]);
                }

            case "transparent start":
                {
                    var a = Solid(16, 16, Color32.Clear);
                    var b = (Color32[])a.Clone();
                    FillRect(b, 16, 4, 4, 3, 3, Rgb(40, 50, 60));
                    return (16, 16, [a, b]);
                }

            case "scattered changes":
                {
                    // Unchanged runs of every length between changed pixels, over many full code tables.
                    var a = Noise(400 * 300, 20, random, 0);
                    // Both later frames start from the first one, not from each other. Going from
                    // the second to the third therefore also has to restore about one pixel in
                    // twenty to its earlier colour.
                    var b = (Color32[])a.Clone();
                    var c = (Color32[])a.Clone();
                    for (int i = 0; i < b.Length; i++)
                    {
                        if (random.Next(20) == 0)
                        {
                            // Noise of 20 colours has blue 0, so blue 9 guarantees that a chosen
                            // pixel really changes. About 6,000 of the 120,000 pixels change here,
                            // against roughly 130 in the third frame.
                            b[i] = Rgb((byte)random.Next(20), 0, 9);
                        }

                        if (random.Next(900) == 0)
                        {
                            c[i] = Rgb(0, (byte)random.Next(20), 9);
                        }
                    }

                    return (400, 300, [a, b, c]);
                }

            default:
                throw new ArgumentOutOfRangeException(nameof(name));
        }
    }

    /// <summary>
    /// Compares every decoded frame as a full picture, so a frame stored as a partial rectangle or
    /// with see-through pixels must still add up to its input.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AddFrame_Frames_DecodeToTheSamePixels(string name)
    {
        var (width, height, frames) = Build(name);

        var decoded = DecodedGif.Decode(Encode(width, height, frames));

        Assert.Equal(width, decoded.Width);
        Assert.Equal(height, decoded.Height);
        Assert.Equal(frames.Length, decoded.Frames.Length);
        for (int i = 0; i < frames.Length; i++)
        {
            AssertSamePixels(frames[i], decoded.Frames[i], width, i);
        }
    }

    /// <summary>
    /// The painted block covers x 10..12 and y 5..6, and the single pixel sits at (60, 40). Their
    /// union has exclusive right and bottom edges of 61 and 41. The repeated third frame is still
    /// stored, as one pixel at the origin, so the frame count and timing survive.
    /// </summary>
    [Fact]
    public void AddFrame_SmallChange_StoresOnlyTheChangedRectangle()
    {
        var a = Solid(100, 80, s_white);
        var b = (Color32[])a.Clone();
        FillRect(b, 100, 10, 5, 3, 2, Rgb(1, 200, 3));
        b[(40 * 100) + 60] = Rgb(1, 200, 3);

        var decoded = DecodedGif.Decode(Encode(100, 80, [a, b, (Color32[])b.Clone()]));

        Assert.Equal(new SKRectI(0, 0, 100, 80), decoded.FrameInfo[0].FrameRect);
        Assert.Equal(new SKRectI(10, 5, 61, 41), decoded.FrameInfo[1].FrameRect);
        Assert.Equal(new SKRectI(0, 0, 1, 1), decoded.FrameInfo[2].FrameRect);
        AssertSamePixels(b, decoded.Frames[2], 100, 2);
    }

    [Fact]
    public void AddFrame_MoreThan255ColoursInOneFrame_QuantisesAndLaterFramesStayExact()
    {
        // 4096 colours in one frame: the frame gets the colour cube; the next frame's one new colour is exact again.
        var a = new Color32[64 * 64];
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // The factors keep every channel at or below 252, so no cast wraps, and red and
                // green together make all 4096 colours distinct.
                a[(y * 64) + x] = Rgb((byte)(x * 4), (byte)(y * 4), (byte)((x + y) * 2));
            }
        }

        var b = (Color32[])a.Clone();
        // Red in the first frame is a multiple of 4, so 123 differs from it at each of the 25
        // painted pixels.
        FillRect(b, 64, 30, 30, 5, 5, Rgb(123, 45, 67));

        var decoded = DecodedGif.Decode(Encode(64, 64, [a, b]));

        Assert.Equal(2, decoded.Frames.Length);
        int worst = 0;
        for (int i = 0; i < a.Length; i++)
        {
            var got = decoded.Frames[0][i];
            Assert.Equal(255, got.A);
            worst = Math.Max(worst, Math.Max(Math.Abs(got.R - a[i].R), Math.Max(Math.Abs(got.G - a[i].G), Math.Abs(got.B - a[i].B))));
        }

        // The lower bound proves that the frame really was quantised, as an exact result would
        // give 0. The upper bound limits the error of any single channel.
        Assert.InRange(worst, 1, 26);
        for (int i = 0; i < b.Length; i++)
        {
            // Unchanged pixels must keep the approximated colour already on screen, not the source
            // colour. Only pixels that differ between the two inputs are expected to be exact.
            var expected = a[i] == b[i] ? decoded.Frames[0][i] : b[i];
            Assert.Equal(expected, decoded.Frames[1][i]);
        }
    }

    /// <summary>
    /// A repeat count of 0 means endless and reads back as -1, while -1 means play once and reads
    /// back as 0. The delays are multiples of 10 ms because GIF stores hundredths of a second, so
    /// they come back without rounding.
    /// </summary>
    [Theory]
    [InlineData(0, 100, -1)]
    [InlineData(3, 250, 3)]
    [InlineData(-1, 30, 0)]
    public void Finish_RepeatCountAndDelay_ReadBack(int repeatCount, int delayMs, int expectedRepetitions)
    {
        var a = Solid(8, 8, s_white);
        var b = Solid(8, 8, Rgb(0, 0, 0));
        using var stream = new MemoryStream();
        var gif = new GifEncoder(stream, 8, 8, repeatCount) { FrameDelay = delayMs };
        gif.AddFrame(a);
        gif.AddFrame(b);
        // The delay belongs to each frame at the moment it is added. Changing it now affects only
        // the third frame and leaves the first two at delayMs.
        gif.FrameDelay = 1000;
        gif.AddFrame(a);
        gif.Finish();

        var decoded = DecodedGif.Decode(stream.ToArray());

        Assert.Equal(expectedRepetitions, decoded.RepetitionCount);
        Assert.Equal([delayMs, delayMs, 1000], decoded.FrameInfo.Select(f => f.Duration));
    }

    /// <summary>
    /// Walks the file as the GIF format lays it out, relying on no decoder, so a block that a
    /// tolerant reader would skip over still fails here.
    /// </summary>
    [Fact]
    public void Finish_File_HasTheStandardLayoutFromHeaderToTrailer()
    {
        var (width, height, frames) = Build("small changes");
        var bytes = Encode(width, height, frames);

        Assert.Equal("GIF89a"u8.ToArray(), bytes[..6]);
        Assert.Equal(width, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(6)));
        Assert.Equal(height, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(8)));
        byte packed = bytes[10];
        Assert.True((packed & 0x80) != 0, "global colour table flag");
        // The signature takes 6 bytes and the screen descriptor 7, then comes the global colour
        // table of 3 bytes per entry. A size field of 7 gives 3 << 8 = 768 bytes, so the first
        // block would start at 781.
        int pos = 13 + (3 << ((packed & 7) + 1));
        int images = 0, controls = 0, loops = 0;
        while (bytes[pos] != 0x3B)
        {
            if (bytes[pos] == 0x21)
            {
                byte label = bytes[pos + 1];
                if (label == 0xFF)
                {
                    // The 11-byte application name follows the block introducer, the label and the
                    // length byte, which puts it at pos + 3 up to but excluding pos + 14.
                    Assert.Equal("NETSCAPE2.0"u8.ToArray(), bytes[(pos + 3)..(pos + 14)]);
                    loops++;
                }
                else
                {
                    Assert.Equal(0xF9, label);
                    Assert.Equal(4, bytes[pos + 2]);
                    Assert.True((bytes[pos + 3] & 1) != 0, "transparency flag");
                    controls++;
                }

                // An extension's data starts with its first length byte, two bytes after the
                // introducer. Control and loop blocks can both be skipped from there.
                pos = SkipSubBlocks(bytes, pos + 2);
            }
            else
            {
                Assert.Equal(0x2C, bytes[pos]);
                int x = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pos + 1));
                int y = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pos + 3));
                int w = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pos + 5));
                int h = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pos + 7));
                // The right and bottom edges must stay inside the screen, and the sums must be at
                // least 1.
                Assert.InRange(x + w, 1, width);
                Assert.InRange(y + h, 1, height);
                byte imagePacked = bytes[pos + 9];
                // Ten bytes are the separator, four 16-bit position and size values, and the
                // packed byte. A local colour table, when flagged, lies between them and the image
                // data.
                pos += 10;
                if ((imagePacked & 0x80) != 0)
                {
                    pos += 3 << ((imagePacked & 7) + 1);
                }

                // The byte before the data blocks is the minimum LZW code size, which the format
                // allows from 2 to 8 here.
                Assert.InRange(bytes[pos], 2, 8);
                pos = SkipSubBlocks(bytes, pos + 1);
                images++;
            }
        }

        // The walk must end on the very last byte, so nothing may follow the trailer. Each frame
        // needs exactly one control block and one image, and the loop block appears once for the
        // whole file.
        Assert.Equal(bytes.Length - 1, pos);
        Assert.Equal(1, loops);
        Assert.Equal(frames.Length, images);
        Assert.Equal(frames.Length, controls);
    }

    /// <summary>
    /// Textures count rows from the bottom while GIF frames start at the top. Blue in texture row 3
    /// must therefore come out at index 0, and red in row 0 at index 23, the bottom right pixel.
    /// </summary>
    [Fact]
    public void AddFrame_Texture_ReadsRowZeroAsTheBottomRow()
    {
        var texture = new Texture2D(6, 4);
        texture.Fill(s_white);
        texture.FillSpan(0, 0, 6, Rgb(255, 0, 0));
        texture.FillSpan(0, 3, 6, Rgb(0, 0, 255));
        using var stream = new MemoryStream();
        var gif = new GifEncoder(stream, 6, 4);

        gif.AddFrame(texture);
        gif.Finish();
        var frame = DecodedGif.Decode(stream.ToArray()).Frames[0];

        Assert.Equal(Rgb(0, 0, 255), frame[0]);
        Assert.Equal(Rgb(255, 0, 0), frame[(3 * 6) + 5]);
        Assert.Equal(s_white, frame[(1 * 6) + 2]);
    }

    [Fact]
    public void AddFrame_BeforeFinish_WritesNothingAndCountsFrames()
    {
        using var stream = new MemoryStream();
        var gif = new GifEncoder(stream, 4, 4);
        gif.AddFrame(Solid(4, 4, s_white));
        gif.AddFrame(Solid(4, 4, Rgb(3, 3, 3)));

        Assert.Equal(0, stream.Length);
        Assert.Equal(2, gif.FrameCount);
        gif.Finish();
        Assert.True(gif.IsFinished);
        Assert.Equal(0x3B, stream.ToArray()[^1]);
    }

    /// <summary>
    /// The order matters: the early failures must leave the encoder usable, as a correct frame and
    /// Finish succeed afterwards. Once finished, both calls are refused. Fifteen pixels is one
    /// short of 4 by 4, and -2 is one below the lowest valid repeat count.
    /// </summary>
    [Fact]
    public void AddFrame_Misuse_ThrowsClearly()
    {
        using var stream = new MemoryStream();
        var gif = new GifEncoder(stream, 4, 4);

        Assert.Throws<InvalidOperationException>(gif.Finish);
        Assert.Throws<ArgumentException>(() => gif.AddFrame(new Color32[15]));
        Assert.Throws<ArgumentException>(() => gif.AddFrame(new Texture2D(4, 5)));
        gif.AddFrame(new Color32[16]);
        gif.Finish();
        Assert.Throws<InvalidOperationException>(() => gif.AddFrame(new Color32[16]));
        Assert.Throws<InvalidOperationException>(gif.Finish);
        Assert.Throws<ArgumentOutOfRangeException>(() => new GifEncoder(stream, 0, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => new GifEncoder(stream, 4, 4, repeatCount: -2));
    }

    /// <summary>
    /// Eight encoders read the same input arrays at once, each with its own stream. Any state
    /// shared between encoders, or output that depends on timing, would show up as differing bytes.
    /// </summary>
    [Fact]
    public void AddFrame_EncodersOnParallelWorkers_WriteTheSameBytes()
    {
        var (width, height, frames) = Build("colours overflow across frames");
        var expected = Encode(width, height, frames);

        var results = new byte[8][];
        Parallel.For(0, results.Length, i => results[i] = Encode(width, height, frames));

        Assert.All(results, r => Assert.Equal(expected, r));
    }

    /// <summary>
    /// Uses the default repeat count, which the layout test expects to produce one loop block. The
    /// bytes are taken only after Finish, since the stream is empty before it.
    /// </summary>
    private static byte[] Encode(int width, int height, Color32[][] frames)
    {
        using var stream = new MemoryStream();
        var gif = new GifEncoder(stream, width, height);
        foreach (var frame in frames)
        {
            gif.AddFrame(frame);
        }

        gif.Finish();
        return stream.ToArray();
    }

    /// <summary>
    /// Expects pos on a length byte and returns the position just after the terminating zero. For
    /// the bytes 4, a, b, c, d, 0 it steps 5 and then 1, so it returns pos + 6.
    /// </summary>
    private static int SkipSubBlocks(byte[] bytes, int pos)
    {
        while (bytes[pos] != 0)
        {
            pos += bytes[pos] + 1;
        }

        return pos + 1;
    }

    private static void AssertSamePixels(Color32[] expected, Color32[] actual, int width, int frame)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            // GIF pixels are either opaque or transparent. Alpha below 128 must decode to alpha 0,
            // whatever its colour, and anything else must match in red, green and blue with alpha
            // 255.
            bool same = expected[i].A < 128 ? actual[i].A == 0 : actual[i] == expected[i] with { A = 255 };
            Assert.True(same, $"frame {frame} pixel ({i % width}, {i / width}): expected {expected[i]}, got {actual[i]}");
        }
    }

    private static Color32 Rgb(byte r, byte g, byte b) => new(r, g, b, 255);

    private static Color32[] Solid(int width, int height, Color32 color)
    {
        var pixels = new Color32[width * height];
        pixels.AsSpan().Fill(color);
        return pixels;
    }

    /// <summary>
    /// Fills one slice of the flat array per row. With width 100, x 10, y 5 and w 3, the first
    /// slice covers indexes 510 to 512.
    /// </summary>
    private static void FillRect(Color32[] pixels, int width, int x, int y, int w, int h, Color32 color)
    {
        for (int row = y; row < y + h; row++)
        {
            pixels.AsSpan((row * width) + x, w).Fill(color);
        }
    }

    /// <summary>Random pixels from <paramref name="colours"/> distinct colours, numbered from <paramref name="first"/>.</summary>
    private static Color32[] Noise(int count, int colours, Random random, int first)
    {
        var pixels = new Color32[count];
        for (int i = 0; i < count; i++)
        {
            int c = first + random.Next(colours);
            // Red alone tells colours below 256 apart, and green only spreads them: colour 40
            // becomes (40, 24, 0), because 280 wraps to 24. Blue takes over the distinction from
            // 256 upwards.
            pixels[i] = Rgb((byte)c, (byte)(c * 7), (byte)(c >> 8));
        }

        return pixels;
    }
}
