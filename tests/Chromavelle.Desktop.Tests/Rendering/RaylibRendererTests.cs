/*
 * Draws small scenes through the window fixture, reads the frame back as a texture and checks its
 * pixels, together with the texture cache's counters and flags. A typical test builds textures and
 * a `DrawList`, hands the list to `_window.Draw`, and passes the image to `Check`, which saves it
 * and returns the object that does the region assertions. The renderer, its texture cache and its
 * log come from the fixture and outlive a single test, so upload counts are compared as
 * differences from a value read at the start. Cache work is spread over frames, so the number and
 * order of draw calls is part of what several tests check. The mip level and font level tests need
 * no window and work on plain arrays, and the warm-up test builds a renderer of its own.
 */
using System.Runtime.CompilerServices;
using Chromavelle.Desktop.Rendering;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.TestSupport;

namespace Chromavelle.Desktop.Tests.Rendering;

/// <summary>The renderer drawing real frames into a window, checked on the read-back pixels (row 0 at the bottom).</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class RaylibRendererTests
{
    private static readonly Color32 s_red = new(255, 0, 0, 255);
    private static readonly Color32 s_green = new(0, 255, 0, 255);
    private static readonly Color32 s_blue = new(0, 0, 255, 255);
    private static readonly Color32 s_white = new(255, 255, 255, 255);
    /// <summary>
    /// What a pixel holds where nothing was drawn. It has to stay equal to the colour the fixture
    /// clears the window to, or the checks for empty areas fail.
    /// </summary>
    private static readonly Color32 s_bg = new(20, 20, 20, 255);

    /// <summary>
    /// Shared by the tests of the collection, which xunit runs one after another. Anything left in
    /// its renderer, cache or log is still there for the next test.
    /// </summary>
    private readonly RaylibWindowFixture _window;

    public RaylibRendererTests(RaylibWindowFixture window)
    {
        _window = window;
    }

    [WindowFact]
    public void Quad_TextureRowZeroAndLowY_AppearAtTheBottom()
    {
        // Bottom row red, top row blue, drawn in the lower-left part of the window.
        var texture = new Texture2D(1, 2) { Filter = FilterMode.Point };
        texture.SetPixel(0, 0, s_red);
        texture.SetPixel(0, 1, s_blue);
        texture.Apply();

        // The quad covers x 40 to 140 and y 20 to 120, so the two texels meet at y = 70. The
        // regions checked below stop 5 pixels short of that seam and of the quad's edges, which
        // keeps edge rounding out of the result.
        var image = _window.Draw(new DrawList().Quad(40, 20, 100, 100, Color.White, texture));
        var check = Check(image);
        check.Mostly("lower half red", new RectInt(45, 25, 90, 40), s_red);
        check.Mostly("upper half blue", new RectInt(45, 75, 90, 40), s_blue);
        check.Mostly("above the quad empty", new RectInt(40, 130, 100, 100), s_bg);
    }

    [WindowFact]
    public void Quad_TintWithAlpha_BlendsOverWhatIsBelow()
    {
        var image = _window.Draw(new DrawList().Quad(0, 0, 100, 100, new Color(1f, 0f, 0f, 0.5f)));
        // Half of 255 plus half of the background's 20 is 137.5, hence 138 for red; green and blue
        // keep half of 20, which is 10. The tolerance leaves room for rounding in the blend.
        Check(image).Mostly("half red over dark", new RectInt(10, 10, 80, 80), new Color32(138, 10, 10, 255), tolerance: 6);
    }

    [WindowFact]
    public void PushClip_Nested_IntersectsAndPopsBackToTheOuterClip()
    {
        // The outer clip is x 0 to 160 over the full height and the inner one is x 80 to 240, y 0
        // to 120, so together they leave x 80 to 160, y 0 to 120. Green fills the window but may
        // show only there. After one pop the red strip is cut at x = 160, and after the second the
        // blue quad at x = 280 is free of both clips.
        var list = new DrawList()
            .PushClip(0, 0, 160, 240)
            .PushClip(80, 0, 160, 120)
            .Quad(0, 0, 320, 240, new Color(0, 1, 0))
            .PopClip()
            .Quad(0, 200, 320, 40, new Color(1, 0, 0))
            .PopClip()
            .Quad(280, 0, 40, 40, new Color(0, 0, 1));

        var image = _window.Draw(list);
        var check = Check(image);
        // The regions sit about 2 pixels away from the clip edges. The `Rarely` checks with a
        // limit of 0 matter as much as the `Mostly` ones: without them a clip that was ignored
        // would still pass.
        check.Mostly("inner clip green", new RectInt(82, 2, 76, 116), s_green);
        check.Rarely("green left of inner clip", new RectInt(0, 0, 78, 120), s_green, 0);
        check.Rarely("green right of outer clip", new RectInt(162, 0, 158, 120), s_green, 0);
        check.Rarely("green above inner clip", new RectInt(0, 122, 320, 70), s_green, 0);
        check.Mostly("outer clip red", new RectInt(2, 202, 156, 36), s_red);
        check.Rarely("red outside outer clip", new RectInt(162, 200, 158, 40), s_red, 0);
        check.Mostly("unclipped blue", new RectInt(282, 2, 36, 36), s_blue);
    }

    [WindowFact]
    public void Arc_StartAndSweep_RunCounterClockwiseWithYUp()
    {
        // A quarter ring from 0 to 90 degrees and a half disc from 90 to 270 (the left half).
        var list = new DrawList().Arc(80, 120, 60, 30, 0, 90).Arc(240, 120, 60, 0, 90, 180);
        var image = _window.Draw(list);
        var check = Check(image);
        // The offsets pick points by their distance from the centre: (30, 30) is about 42 away,
        // between the inner radius 30 and the outer 60, while (8, 8) is about 11 away and falls in
        // the hole. The same distance at -45 and 135 degrees must be empty, which tells a
        // counter-clockwise sweep from a clockwise or mirrored one.
        check.Mostly("ring at 45 degrees", new RectInt(80 + 30, 120 + 30, 3, 3), s_white);
        check.Mostly("ring's hole", new RectInt(80 + 8, 120 + 8, 4, 4), s_bg);
        check.Mostly("ring at -45 degrees", new RectInt(80 + 30, 120 - 33, 3, 3), s_bg);
        check.Mostly("ring at 135 degrees", new RectInt(80 - 33, 120 + 30, 3, 3), s_bg);
        check.Mostly("half disc left", new RectInt(240 - 40, 118, 20, 4), s_white);
        check.Mostly("half disc right", new RectInt(240 + 20, 118, 20, 4), s_bg);
    }

    [WindowFact]
    public void TextureCache_AfterFirstUpload_SendsOnlyAppliedRectangles()
    {
        var cache = _window.R.Textures;
        var texture = DrawListBuilder.Solid(64, 64, new Color32(128, 128, 128, 255));
        // Drawn at the origin at its own size, so screen pixel (x, y) shows texel (x, y) and the
        // assertions below can use texture coordinates directly.
        var list = new DrawList().Quad(0, 0, 64, 64, Color.White, texture);
        // Both counters keep running across tests, so only their growth from here on means
        // anything.
        long before = cache.UploadedPixels;
        int partialBefore = cache.PartialUploads;

        _window.Draw(list);
        Assert.Equal(64 * 64, cache.UploadedPixels - before);

        // Unchanged: nothing goes up. Written but not applied: still nothing.
        _window.Draw(list);
        // Written without `Apply`, so the cache must not see it yet. The pixel goes up with the
        // first `Apply` below, which is why exactly one pixel is counted for that frame.
        texture.SetPixel(40, 40, s_blue);
        var notApplied = _window.Draw(list);
        Assert.Equal(64 * 64, cache.UploadedPixels - before);
        Assert.Equal(partialBefore, cache.PartialUploads);
        Assert.NotEqual(s_blue, notApplied.GetPixel32(40, 40));

        // The pixel once applied, a block inside rows, then a whole row (the contiguous path).
        texture.Apply();
        _window.Draw(list);
        Span<Color32> red = stackalloc Color32[16];
        red.Fill(s_red);
        texture.SetPixels32(8, 8, 4, 4, red);
        texture.Apply();
        var image = _window.Draw(list);
        texture.FillSpan(0, 30, 64, s_green);
        texture.Apply();
        var rows = _window.Draw(list);

        // The full first upload of 4096 pixels, then 1 for the single pixel, 16 for the 4 × 4
        // block and 64 for the row: three partial uploads. A cache that merged changes into larger
        // rectangles or sent the texture whole again would give a bigger sum.
        Assert.Equal((64 * 64) + 1 + 16 + 64, cache.UploadedPixels - before);
        Assert.Equal(partialBefore + 3, cache.PartialUploads);
        Assert.Equal(s_red, image.GetPixel32(9, 9));
        Assert.Equal(s_blue, image.GetPixel32(40, 40));
        // Texels next to the changed ones must keep their old grey, here and at row 31 below, so a
        // partial upload written to the wrong place is noticed.
        Assert.Equal(new Color32(128, 128, 128, 255), image.GetPixel32(20, 20));
        Assert.Equal(s_green, rows.GetPixel32(50, 30));
        Assert.Equal(new Color32(128, 128, 128, 255), rows.GetPixel32(50, 31));
    }

    [WindowFact]
    public void TextureCache_DestroyedOrCollectedTexture_IsFreed()
    {
        var cache = _window.R.Textures;
        var kept = DrawListBuilder.Solid(8, 8, s_red);
        _window.Draw(new DrawList().Quad(0, 0, 8, 8, Color.White, kept));
        // The texture is created and drawn inside another method so that no local variable here
        // keeps it alive through the collection below.
        var collected = DrawOnce(_window);
        // Without this check the later `Assert.False` on the same texture would also pass if it
        // had never been cached.
        Assert.True(cache.Contains(kept));

        kept.Destroy();
        // Drawing a destroyed texture must neither fail nor show old content: the pixel at (4, 4)
        // is expected to be background.
        var image = _window.Draw(new DrawList().Quad(0, 0, 8, 8, Color.White, kept));
        // The usual sequence for a full clean-up: the first collection finds unreachable objects,
        // the wait lets their finalizers run, and the second collects what those finalizers were
        // still holding. `EndFrame` follows so that the renderer finishes a frame with the texture
        // already gone.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        _window.R.EndFrame();

        Assert.False(cache.Contains(kept));
        // Passes only if nothing holds a strong reference to the texture, the cache and the draw
        // code included.
        Assert.False(collected.IsAlive);
        Assert.Equal(s_bg, image.GetPixel32(4, 4));
    }

    [WindowFact]
    public void Texture_FilterMode_ChangesSamplingEvenAfterUpload()
    {
        var texture = new Texture2D(2, 1) { Filter = FilterMode.Point };
        texture.SetPixel(0, 0, Color32.Black);
        texture.SetPixel(1, 0, s_white);
        texture.Apply();
        var list = new DrawList().Quad(0, 0, 200, 50, Color.White, texture);

        var point = _window.Draw(list);
        // Changed without `Apply` and without touching a pixel, so the second draw has to pick up
        // the new filter from the texture itself, not from an upload.
        texture.Filter = FilterMode.Bilinear;
        var bilinear = _window.Draw(list);

        Assert.Equal(Color32.Black, point.GetPixel32(95, 25));
        Assert.Equal(s_white, point.GetPixel32(105, 25));
        // The two texels are 100 pixels wide with centres at x = 50 and x = 150. Bilinear blending
        // is therefore about half way at x = 100, near 128, and about a quarter of the way at x =
        // 75, near 64. The ranges are wide because filtering precision varies between GPUs.
        Assert.InRange(bilinear.GetPixel32(100, 25).R, 90, 165);
        Assert.InRange(bilinear.GetPixel32(75, 25).R, 30, 100);
    }

    [WindowFact]
    public void Texture_SmoothAndShownSmaller_UsesMipmapsUntilUpdatedInParts()
    {
        // A one-pixel checkerboard shown about 8.5 times smaller: mipmaps average it to grey, plain bilinear aliases.
        var texture = new Texture2D(256, 256) { Filter = FilterMode.Bilinear };
        var pixels = texture.WriteAll();
        for (int i = 0; i < pixels.Length; i++)
        {
            // Column plus row, even for black and odd for white, so each 2 × 2 block holds two of
            // each and averages to about 128.
            pixels[i] = ((i % 256) + (i / 256)) % 2 == 0 ? Color32.Black : s_white;
        }

        texture.Apply();
        var list = new DrawList().Quad(0, 0, 30, 30, Color.White, texture);
        int smooth = MaxDeviationFromGrey(_window.Draw(list));
        // One applied pixel is a partial update, after which the levels no longer match the base
        // image. The texture is then expected to be drawn with plain bilinear sampling, which
        // picks up single texels and strays far from grey.
        texture.SetPixel(0, 0, s_white);
        texture.Apply();
        int updated = MaxDeviationFromGrey(_window.Draw(list));
        texture.Filter = FilterMode.Point;
        int point = MaxDeviationFromGrey(_window.Draw(list));

        Assert.True(smooth < 24, $"minified with mipmaps, a pixel is {smooth} away from grey");
        Assert.True(updated > 48, $"after a partial update the plain bilinear result is only {updated} away from grey");
        // Point sampling returns pure black or pure white. Black is 128 away from the reference
        // grey and white 127, so the maximum is exactly 128 once a black texel is hit.
        Assert.Equal(128, point);
    }

    /// <summary>
    /// Runs the same frames twice, once untouched and once with a write in the middle. Mipmaps must
    /// be missing after the first draw in both cases, and be there at the end only in the untouched
    /// one.
    /// </summary>
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Texture_LargeAndSmooth_GetsMipmapsOnlyOnceItStaysUnchanged(bool paintedEarly)
    {
        var cache = _window.R.Textures;
        var texture = new Texture2D(1100, 1100) { Filter = FilterMode.Bilinear };
        texture.Fill(s_white);
        texture.Apply();
        var list = new DrawList().Quad(0, 0, 30, 30, Color.White, texture);

        // Used here to move the cache on by one frame without reading the image back; the
        // allocation count it returns is dropped.
        _window.DrawCountingAllocations(list);
        bool atOnce = cache.IsMipmapped(texture);
        for (int frame = 1; frame <= Desktop.Rendering.TextureCache.SettleFrames + 2; frame++)
        {
            // A write at frame 5 leaves `SettleFrames` - 2 draws until the loop ends, fewer than
            // the texture needs to count as settled again. Lengthening the loop would undo that.
            if (paintedEarly && frame == 5)
            {
                texture.SetPixel(1, 1, s_red);
                texture.Apply();
            }

            _window.DrawCountingAllocations(list);
        }

        Assert.False(atOnce);
        Assert.Equal(!paintedEarly, cache.IsMipmapped(texture));
    }

    [WindowFact]
    public void Textures_ManyNewInOneFrame_AreMadeAFewAFrameAndAllShownOnceMade()
    {
        var cache = _window.R.Textures;
        // How many 256 × 256 textures fit in one frame's creation budget. The test makes one more
        // than that, so the last has to wait for the second frame.
        int perFrame = (int)(Desktop.Rendering.TextureCache.CreatePixelsPerFrame / (256 * 256));
        var textures = new Texture2D[perFrame + 1];
        var list = new DrawList();
        for (int i = 0; i < textures.Length; i++)
        {
            textures[i] = new Texture2D(256, 256) { Filter = FilterMode.Point };
            textures[i].Fill(s_red);
            textures[i].Apply();
            // Quads are 40 pixels apart, so with index 7 the right edge is at 10 + 280 + 30 = 320,
            // the width of the area these tests draw in. A creation budget above seven such
            // textures would push the last quad out of view.
            list.Quad(10 + (i * 40), 10, 30, 30, Color.White, textures[i]);
        }

        _window.DrawCountingAllocations(list);
        // Counted before the second draw, which makes the remaining texture; taken any later, the
        // count would be one too high.
        int madeFirst = textures.Count(cache.Contains);
        var image = _window.Draw(list);

        Assert.Equal(perFrame, madeFirst);
        Assert.All(textures, t => Assert.True(cache.Contains(t)));
        for (int i = 0; i < textures.Length; i++)
        {
            Check(image).Mostly($"texture {i} drawn", new RectInt(14 + (i * 40), 14, 22, 22), s_red);
        }
    }

    [WindowFact]
    public void Texture_LargeSettled_GetsItsMipmapsOverSeveralFramesAndThenShowsThemSmooth()
    {
        // A one-pixel checkerboard of 2048 × 2048 drawn about 68 times smaller: grey only through the levels.
        var cache = _window.R.Textures;
        var texture = new Texture2D(2048, 2048) { Filter = FilterMode.Bilinear };
        var pixels = texture.WriteAll();
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = ((i % 2048) + (i / 2048)) % 2 == 0 ? Color32.Black : s_white;
        }

        texture.Apply();
        var list = new DrawList().Quad(0, 0, 30, 30, Color.White, texture);
        int framesToMipmaps = 0;
        // Stops at the first frame after which the levels are ready and remembers its number. The
        // cap of 80 keeps a cache that never builds them from looping forever.
        for (int frame = 1; frame <= 80 && !cache.IsMipmapped(texture); frame++)
        {
            _window.DrawCountingAllocations(list);
            framesToMipmaps = frame;
        }

        int smooth = MaxDeviationFromGrey(_window.Draw(list));

        // Needed beside the range check, because a run that hit the cap also ends with 80, which
        // the range accepts. The lower bound of `SettleFrames` + 3 is what shows that the levels
        // were not all built in one frame right after settling.
        Assert.True(cache.IsMipmapped(texture), "no mipmaps within 80 frames");
        Assert.InRange(framesToMipmaps, Desktop.Rendering.TextureCache.SettleFrames + 3, 80);
        Assert.True(smooth < 24, $"minified with mipmaps, a pixel is {smooth} away from grey");
    }

    /// <summary>
    /// In the 4 × 4 case the first block holds 0, 10, 10 and 20, which average to 10, and the last
    /// holds 40, 50, 50 and 60, giving 50. A side of length 1 is used twice: 2 × 1 gives 0, 10, 0,
    /// 10 and so 5. With a width of 5 the output is 2 wide and expects the averages of columns 0 to
    /// 1 and 2 to 3, so the fifth column has no part in it.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 4, new[] { 10, 30, 30, 50 })]
    [InlineData(5, 2, 4, new[] { 10, 30 })]
    [InlineData(1, 3, 4, new[] { 5 })]
    [InlineData(2, 1, 4, new[] { 5 })]
    [InlineData(5, 2, 1, new[] { 10, 30 })]
    [InlineData(1, 3, 1, new[] { 5 })]
    [InlineData(4, 4, 2, new[] { 10, 30, 30, 50 })]
    public void MipChain_Halve_AveragesTwoByTwoRepeatingAnOddEdge(int width, int height, int bytesPerPixel, int[] expected)
    {
        // The first byte of a pixel is its x plus 10 × its y, so each output pixel's average is easy to state; the
        // last byte is 255 throughout.
        var above = new byte[width * height * bytesPerPixel];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int at = ((y * width) + x) * bytesPerPixel;
                // Written before the value below on purpose: with one byte per pixel both go to
                // the same index, and the value has to win.
                above[at + bytesPerPixel - 1] = 255;
                above[at] = (byte)((x * 10) + (y * 10));
            }
        }

        // A level is half the size rounded down but never below 1, so a 1 × 3 image still gives 1
        // × 1.
        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        var level = new byte[w * h * bytesPerPixel];
        Desktop.Rendering.MipChain.Halve(above, width, height, level, w, 0, h, bytesPerPixel);

        Assert.Equal(expected, level.Where((_, i) => i % bytesPerPixel == 0).Select(b => (int)b));
        if (bytesPerPixel > 1)
        {
            // Four times 255 must average to 255 again, which catches a sum that overflows a byte
            // or an average that loses one in rounding.
            Assert.All(level.Where((_, i) => i % bytesPerPixel == bytesPerPixel - 1), b => Assert.Equal(255, b));
        }
    }

    /// <summary>
    /// Builds the expected bytes the long way, halving all four channels and then packing them, and
    /// requires `HalveBase` to give the same bytes straight from the source colours. Most sizes
    /// have an odd side, so the edge handling is compared too.
    /// </summary>
    [Theory]
    [InlineData(GpuChannels.Alpha, 7, 5)]
    [InlineData(GpuChannels.RedGreen, 6, 3)]
    [InlineData(GpuChannels.Rgba, 5, 4)]
    public void MipChain_HalveBase_IsTheFourChannelLevelPackedForTheLayout(GpuChannels channels, int width, int height)
    {
        // A fixed seed, so a failing case can be repeated with the same pixels.
        var rng = new Random(7);
        var source = new Color32[width * height];
        for (int i = 0; i < source.Length; i++)
        {
            source[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
        }

        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        var full = new byte[w * h * 4];
        Desktop.Rendering.MipChain.Halve(System.Runtime.InteropServices.MemoryMarshal.AsBytes(source.AsSpan()), width, height, full, w, 0, h, 4);
        int bpp = Desktop.Rendering.ChannelPacking.BytesPerPixel(channels);
        var expected = new byte[w * h * bpp];
        Desktop.Rendering.ChannelPacking.Pack(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(full), channels, expected);

        // Two calls, split at a row, as the chain builds a level over frames.
        var level = new byte[w * h * bpp];
        // Starts empty and is passed by reference, so `HalveBase` has to provide the room it
        // needs, and the second call gets whatever the first one left in it.
        byte[] scratch = [];
        Desktop.Rendering.MipChain.HalveBase(source, width, height, level, w, 0, 1, channels, ref scratch);
        // For the 6 × 3 case the level is one row high, so this call asks for 0 rows and must
        // leave the level as it is.
        Desktop.Rendering.MipChain.HalveBase(source, width, height, level, w, 1, h - 1, channels, ref scratch);

        Assert.Equal(expected, level);
    }

    [Fact]
    public void FontSet_GrayAlphaLevels_FollowTheAtlasEachAveragingTheOneAbove()
    {
        // A 4 × 2 atlas: white glyph ink whose coverage (the second byte) differs per pixel; levels 2 × 1, then 1 × 1.
        byte[] coverage = [0, 40, 80, 120, 20, 60, 100, 140];
        var atlas = coverage.SelectMany(a => new byte[] { 255, a }).ToArray();
        // Sized in pixels times two bytes: 8 for the atlas itself, 2 for the first level and 1 for
        // the last, packed one after another with no gaps.
        var levels = new byte[(8 + 2 + 1) * 2];

        Desktop.Rendering.FontSet.GrayAlphaLevels(atlas, 4, 2, levels);

        // The first eight values are the atlas unchanged. Then (0 + 40 + 20 + 60) / 4 = 30 and (80
        // + 120 + 100 + 140) / 4 = 110, and the last level averages those two to 70. The ink byte
        // must stay 255 throughout, or smaller text would darken at its edges.
        Assert.Equal([0, 40, 80, 120, 20, 60, 100, 140, 30, 110, 70], levels.Where((_, i) => i % 2 == 1).Select(b => (int)b));
        Assert.All(levels.Where((_, i) => i % 2 == 0), b => Assert.Equal(255, b));
    }

    [WindowFact]
    public void Texture_LargerThanAFramesBand_GetsStorageBetweenFramesAndGoesUpOverFramesAndAgainWhenRewrittenWhole()
    {
        // Two frames' worth of rows: bottom half red, top half blue.
        var cache = _window.R.Textures;
        // The height follows from the band constant, so the texture stays two bands tall if that
        // constant changes.
        var texture = new Texture2D(2048, (int)(2 * Desktop.Rendering.TextureCache.BandPixelsPerFrame / 2048)) { Filter = FilterMode.Point };
        var pixels = texture.WriteAll();
        int half = pixels.Length / 2;
        // Slicing a span gives a view, not a copy, so these fills write into the texture's own
        // pixels.
        pixels[..half].Fill(s_red);
        pixels[half..].Fill(s_blue);
        texture.Apply();
        var list = new DrawList().Quad(40, 20, 100, 100, Color.White, texture);

        // The storage is made after the first frame that draws it; the rows follow a band a frame.
        long before = cache.UploadedPixels;
        _window.DrawCountingAllocations(list);
        long firstFrame = cache.UploadedPixels - before;
        _window.DrawCountingAllocations(list);
        // Growth during the second frame alone. The three draws should give nothing, one band,
        // then the rest, with the upload still marked as running after the second.
        long secondFrame = cache.UploadedPixels - before - firstFrame;
        bool stillGoing = cache.IsUploading(texture);
        _window.DrawCountingAllocations(list);
        bool doneInThree = !cache.IsUploading(texture);
        var whole = _window.Draw(list);

        // The storage already exists this time, so no frame is spent on making it and two draws
        // are enough for both bands.
        texture.WriteAll().Fill(s_green);
        texture.Apply();
        _window.DrawCountingAllocations(list);
        bool rewriteGoing = cache.IsUploading(texture);
        _window.DrawCountingAllocations(list);
        var rewritten = _window.Draw(list);

        // Compared as one tuple so that a failure shows the whole sequence at once.
        Assert.Equal((0L, Desktop.Rendering.TextureCache.BandPixelsPerFrame, true, true, true), (firstFrame, secondFrame, stillGoing, doneInThree, rewriteGoing));
        var check = Check(whole);
        check.Mostly("lower half red", new RectInt(45, 25, 90, 40), s_red);
        check.Mostly("upper half blue", new RectInt(45, 75, 90, 40), s_blue);
        Check(rewritten).Mostly("all green after the rewrite", new RectInt(45, 25, 90, 90), s_green);
    }

    /// <summary>
    /// Draws a texture stored with fewer channels next to a four-channel one filled with the
    /// colours sampling should give, and requires both halves of the frame to match exactly, before
    /// and after a partial update. `Alpha` should sample as `SolidColor` with the stored alpha;
    /// `RedGreen` should keep red and green and give blue 0 and alpha 255.
    /// </summary>
    [WindowTheory]
    [InlineData(GpuChannels.Alpha, FilterMode.Bilinear)]
    [InlineData(GpuChannels.RedGreen, FilterMode.Point)]
    [InlineData(GpuChannels.Alpha, FilterMode.Point)]
    public void Texture_FewerGpuChannels_ShowsWhatTheirSamplingPromises(GpuChannels channels, FilterMode filter)
    {
        // Larger than a frame's band, so storage, bands, a partial update and (smooth) the level chain all take the
        // packed path; the reference holds the promised samples in all four channels.
        var cache = _window.R.Textures;
        // An ink colour when smooth (line art), black when not (a painted mask).
        var ink = filter == FilterMode.Bilinear ? new Color32(46, 42, 54, 255) : Color32.Black;
        var packed = new Texture2D(2048, 1100) { Filter = filter, GpuChannels = channels, SolidColor = ink };
        var reference = new Texture2D(2048, 1100) { Filter = filter };
        var pixels = packed.WriteAll();
        var promised = reference.WriteAll();
        for (int i = 0; i < pixels.Length; i++)
        {
            // The cast keeps the low 8 bits, so the value wraps and varies by column and row:
            // column 0 of row 1 gives 14336 + 13, which wraps to 13.
            byte v = (byte)((i * 7) + (i / 2048 * 13));
            // Steps through 0, 85, 170 and 255 every 64 columns, shifted by one step per row. At
            // row 1, column 128 it is (1 + 2) % 4 × 85 = 255.
            byte a = (byte)(((i / 2048) + (i % 2048 / 64)) % 4 * 85);
            (pixels[i], promised[i]) = channels switch
            {
                GpuChannels.RedGreen => (new Color32(v, (byte)(255 - v), 77, a), new Color32(v, (byte)(255 - v), 0, 255)),
                _ => (ink with { A = a }, ink with { A = a }),
            };
        }

        packed.Apply();
        reference.Apply();
        var list = new DrawList().Quad(5, 5, 150, 81, Color.White, packed).Quad(165, 5, 150, 81, Color.White, reference);
        // A point-filtered texture is not expected to get mipmaps, so waiting for them would use
        // up all 100 frames; for a smooth one, a comparison made before both have their levels
        // would compare different sampling.
        bool Settled(Texture2D t) => cache.Contains(t) && !cache.IsUploading(t) && (filter == FilterMode.Point || cache.IsMipmapped(t));
        for (int frame = 0; frame < 100 && (frame < 4 || !Settled(packed) || !Settled(reference)); frame++)
        {
            _window.DrawCountingAllocations(list);
        }

        var whole = _window.Draw(list);
        bool mipmapped = cache.IsMipmapped(packed);
        // Narrower than the texture, so this is an update inside rows. On screen it covers roughly
        // x 27 to 78 and y 20 to 42 of the left quad, which is where the pixel at (69, 37) in the
        // last assertion lies. Moving the block means moving that pixel.
        var block = new RectInt(300, 200, 700, 300);
        var (p, q) = channels switch
        {
            GpuChannels.RedGreen => (new Color32(90, 30, 200, 9), new Color32(90, 30, 0, 255)),
            _ => (ink with { A = 120 }, ink with { A = 120 }),
        };
        for (int y = block.Y; y < block.YMax; y++)
        {
            packed.WriteRow(y, block.X, block.Width).Fill(p);
            reference.WriteRow(y, block.X, block.Width).Fill(q);
        }

        packed.Apply();
        reference.Apply();
        _window.DrawCountingAllocations(list);
        var updated = _window.Draw(list);

        Assert.Equal(filter == FilterMode.Bilinear, mipmapped);
        foreach (var image in new[] { whole, updated })
        {
            // The quads are a whole 160 pixels apart and equal in size, so matching pixels sample
            // the same texture positions and can be compared without tolerance. The outermost
            // pixel on each side is left out.
            for (int y = 6; y < 85; y++)
            {
                for (int x = 6; x < 154; x++)
                {
                    Assert.Equal(image.GetPixel32(x + 160, y), image.GetPixel32(x, y));
                }
            }
        }

        // Inside the updated block on screen, so the partial upload is seen to have arrived.
        Assert.NotEqual(whole.GetPixel32(5 + 44 + 20, 5 + 22 + 10), updated.GetPixel32(5 + 44 + 20, 5 + 22 + 10));
    }

    [WindowTheory]
    [InlineData(WrapMode.Repeat, new byte[] { 0, 255, 0, 255 })]
    [InlineData(WrapMode.Clamp, new byte[] { 0, 255, 255, 255 })]
    public void Texture_WrapMode_RepeatsOrClampsBeyondOne(WrapMode wrap, byte[] expected)
    {
        // Black then white, sampled over u = 0..2 across 200 pixels: quarters at 25, 75, 125 and 175.
        var texture = new Texture2D(2, 1) { Filter = FilterMode.Point, Wrap = wrap };
        texture.SetPixel(0, 0, Color32.Black);
        texture.SetPixel(1, 0, s_white);
        texture.Apply();

        var image = _window.Draw(new DrawList().Quad(0, 0, 200, 50, Color.White, texture, uv1: new System.Numerics.Vector2(2, 1)));

        // At x = 125 the coordinate u is 1.25. Repeating brings it back to 0.25, the black texel,
        // while clamping holds it at the right edge, which is white. The first two samples lie
        // below 1 and are the same in both modes.
        Assert.Equal(expected, new[] { 25, 75, 125, 175 }.Select(x => image.GetPixel32(x, 25).R).ToArray());
    }

    [WindowTheory]
    [InlineData(TextAlign.MiddleLeft)]
    [InlineData(TextAlign.MiddleCenter)]
    [InlineData(TextAlign.MiddleRight)]
    public void Text_Alignment_PlacesInkInItsBox(TextAlign align)
    {
        var box = new RectInt(20, 100, 280, 60);
        var image = _window.Draw(new DrawList().Text("Hello", box.X, box.Y, box.Width, box.Height, 40, align));
        var ink = PixelImage.InkBounds(image, new RectInt(0, 0, 320, 240), s_bg);
        float width = _window.R.Measurer.Measure("Hello", 40).X;
        // Saved before the assertions, so the picture is there to look at when one of them fails.
        Save(image, align.ToString());

        Assert.False(ink.IsEmpty, "no text was drawn");
        Assert.InRange(ink.Y, box.Y, box.YMax);
        Assert.InRange(ink.YMax, box.Y, box.YMax);
        Assert.InRange(ink.Height, 20, 40);
        // The measured width is the space the text takes up, including the gaps before the first
        // and after the last letter, so it may exceed the ink by a little but not fall below it.
        Assert.InRange(width, ink.Width, ink.Width + 12);
        float expectedLeft = align switch
        {
            TextAlign.MiddleLeft => box.X,
            TextAlign.MiddleCenter => box.X + ((box.Width - width) / 2),
            _ => box.XMax - width,
        };
        // The ink may start slightly right of the computed edge because a glyph has some space on
        // its left; the 1 pixel the other way allows for smoothed edges.
        Assert.InRange(ink.X, expectedLeft - 1, expectedLeft + 6);
    }

    [WindowFact]
    public void Text_Wrap_BreaksAtTheBoxWidthAndMeasureCountsLines()
    {
        const string words = "one two three four five six";
        var wrapped = _window.Draw(new DrawList().Text(words, 10, 0, 120, 240, 24, TextAlign.UpperLeft, wrap: true));
        var single = _window.Draw(new DrawList().Text(words, 10, 0, 120, 240, 24, TextAlign.UpperLeft, wrap: false));
        var wrappedInk = PixelImage.InkBounds(wrapped, new RectInt(0, 0, 320, 240), s_bg);
        var singleInk = PixelImage.InkBounds(single, new RectInt(0, 0, 320, 240), s_bg);

        Assert.True(wrappedInk.XMax <= 10 + 120 + 1, $"wrapped text reaches x={wrappedInk.XMax}");
        Assert.True(wrappedInk.Height >= 3 * 20, $"wrapped text is {wrappedInk.Height} px tall");
        // Unwrapped text must stay one line high and run well past the box's right edge at x =
        // 130, so the box width limits it only when wrapping is on.
        Assert.True(singleInk.Height < 30 && singleInk.XMax > 200, $"unwrapped text ink {singleInk}");
        Assert.Equal(2 * 24f, _window.R.Measurer.Measure("a\nb", 24).Y);
        Assert.Equal(0f, _window.R.Measurer.Measure("", 24).X);
    }

    [WindowFact]
    public void Material_ColourAndKeyword_ReachUniformsAndDoNotLeakToTheNextDraw()
    {
        var texture = DrawListBuilder.Solid(4, 4, s_blue);
        var tinted = new Material(TestShaders.KeywordTint);
        tinted.SetColor("_Tint", new Color(0, 1, 0));
        tinted.EnableKeyword("TINT_ON");
        var plain = new Material(TestShaders.KeywordTint);

        // The order matters: the material with the keyword and tint goes first, so state left
        // behind by it would turn the second quad green.
        var image = _window.Draw(new DrawList()
            .Quad(0, 0, 100, 100, Color.White, texture, tinted)
            .Quad(100, 0, 100, 100, Color.White, texture, plain));

        var check = Check(image);
        check.Mostly("keyword on: tint colour", new RectInt(10, 10, 80, 80), s_green);
        check.Mostly("keyword off: main texture", new RectInt(110, 10, 80, 80), s_blue);
    }

    [WindowFact]
    public void Material_TextureFloatAndInt_BindPerDraw()
    {
        var red = DrawListBuilder.Solid(4, 4, s_red);
        var white = DrawListBuilder.Solid(4, 4, s_white);
        var a = new Material(TestShaders.SecondSampler);
        a.SetTexture("_Second", red);
        a.SetFloat("_Gain", 1f);
        var b = new Material(TestShaders.SecondSampler);
        b.SetTexture("_Second", white);
        b.SetFloat("_Gain", 0.5f);
        b.SetInt("_Channel", 2);

        // The second material differs in texture, gain and channel. White at half gain gives
        // 127.5, so about 128 in blue; a gain left over from the first draw would give 255, and
        // its red texture would give no blue at all.
        var image = _window.Draw(new DrawList()
            .Quad(0, 0, 100, 100, Color.White, null, a)
            .Quad(100, 0, 100, 100, Color.White, null, b));

        var check = Check(image);
        check.Mostly("extra sampler red at full gain", new RectInt(10, 10, 80, 80), s_red);
        check.Mostly("half gain, blue channel only", new RectInt(110, 10, 80, 80), new Color32(0, 0, 128, 255), tolerance: 3);
    }

    [WindowTheory]
    [InlineData("no_such_shader", "No shader 'no_such_shader'")]
    [InlineData(TestShaders.Broken, "failed to compile or link")]
    [InlineData("../escape", "not a plain name")]
    public void Material_UnusableShader_DrawsWithDefaultAndLogsOnce(string shaderName, string logged)
    {
        var texture = DrawListBuilder.Solid(4, 4, s_blue);
        var list = new DrawList().Quad(0, 0, 100, 100, Color.White, texture, new Material(shaderName));

        // Drawn twice so that a second attempt to load the same unusable shader would log again
        // and break the `Assert.Single` below.
        _window.Draw(list);
        var image = _window.Draw(list);

        Check(image).Mostly("default shader shows the texture", new RectInt(10, 10, 80, 80), s_blue);
        Assert.Single(_window.Log.Lines, l => l.Contains(logged, StringComparison.Ordinal));
    }

    [WindowFact]
    public void Render_SteadyFrame_AllocatesNothing()
    {
        var texture = DrawListBuilder.Solid(16, 16, s_red, FilterMode.Bilinear);
        var material = new Material(TestShaders.KeywordTint);
        material.SetColor("_Tint", new Color(0, 1, 0));
        material.EnableKeyword("TINT_ON");
        var list = new DrawList()
            .PushClip(0, 0, 300, 200)
            .Quad(0, 0, 100, 100, Color.White, texture)
            .Quad(100, 0, 100, 100, Color.White, texture, material)
            .Text("Steady frame, wrapped text", 0, 100, 150, 100, 20, TextAlign.UpperLeft, wrap: true)
            .Arc(250, 150, 40, 20, 30, 200)
            .PopClip();

        // Warm up, including one sub-rectangle upload (the staging buffer grows once).
        _window.DrawCountingAllocations(list);
        texture.SetPixel(3, 3, s_blue);
        texture.Apply();
        _window.DrawCountingAllocations(list);
        // The second partial update is the one measured: `changed` covers a frame that uploads a
        // rectangle and `steady` one with nothing to upload. The texture writes themselves happen
        // outside the counted calls.
        texture.SetPixel(4, 4, s_blue);
        texture.Apply();
        long changed = _window.DrawCountingAllocations(list);
        long steady = _window.DrawCountingAllocations(list);

        Assert.Equal((0, 0), (changed, steady));
    }

    [WindowFact]
    public void GameShaders_AllCompileAndLink()
    {
        var log = new MemoryLog();
        using var library = new Desktop.Rendering.ShaderLibrary(Desktop.Rendering.RaylibRenderer.DefaultShaderDirectory, log);
        var names = Directory.GetFiles(Desktop.Rendering.RaylibRenderer.DefaultShaderDirectory, "*.fs").Select(Path.GetFileNameWithoutExtension).ToList();

        // Without this, an empty or wrong folder would let the loop below pass with nothing
        // checked.
        Assert.NotEmpty(names);
        foreach (var name in names)
        {
            Assert.True(library.Get(name!) is not null, $"shader {name} did not load: {string.Join("; ", log.Lines)}");
        }
    }

    /// <summary>
    /// Returns how far the red channel gets from 128 inside the 30 × 30 quad at the origin, which
    /// is 0 for even grey and 128 at most. It skips 2 pixels at each side, where the quad's edge
    /// could mix with the background. Red alone is enough because the images it gets are black,
    /// white or grey.
    /// </summary>
    private static int MaxDeviationFromGrey(Texture2D image)
    {
        int max = 0;
        for (int y = 2; y < 28; y++)
        {
            for (int x = 2; x < 28; x++)
            {
                max = Math.Max(max, Math.Abs(image.GetPixel32(x, y).R - 128));
            }
        }

        return max;
    }

    [WindowFact]
    public void WarmUpStep_FromTheSecondFrame_LoadsEveryShaderOneAFrameThenDrawsNothingVisibleAndStops()
    {
        // Read before anything else because raylib needs an open window to load shaders and draw,
        // and the renderer made below is not the fixture's.
        _ = _window.R;

        // A folder of its own: other tests add shaders to the shared one.
        var shaders = Path.Combine(TestOutput.For(nameof(RaylibRendererTests)), "shaders");
        Directory.CreateDirectory(shaders);
        TestShaders.WriteTo(shaders);
        // The broken shader is in the list on purpose. The count below has to reach all three, so
        // `IsLoaded` must be true for a shader that was tried and failed, and one failure must not
        // stall the steps.
        string[] names = [TestShaders.Broken, TestShaders.KeywordTint, TestShaders.SecondSampler];
        using var renderer = new RaylibRenderer(shaders, RaylibRenderer.DefaultFontDirectory, new MemoryLog());

        // The first frame is left alone, then one shader a frame.
        Assert.True(renderer.WarmUpStep());
        Assert.All(names, n => Assert.False(renderer.Shaders.IsLoaded(n)));
        for (int i = 0; i < names.Length; i++)
        {
            Assert.True(renderer.WarmUpStep());
            Assert.Equal(i + 1, names.Count(renderer.Shaders.IsLoaded));
        }

        // Then draws with each usable shader, none of which may show in the frame they are made in.
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(RaylibWindowFixture.Background);
        // Ends up as one more than the number of steps that returned true. The range check below
        // therefore needs at least one drawing step, and fails if the loop ran into its cap of
        // 200.
        int draws = 1;
        while (renderer.WarmUpStep() && draws < 200)
        {
            draws++;
        }

        // Must come before `EndDrawing`, which swaps the buffers; after that the back buffer no
        // longer reliably holds this frame.
        var image = Desktop.Platform.ScreenCapture.ReadBackBuffer();
        Raylib_cs.Raylib.EndDrawing();

        Assert.InRange(draws, 2, 199);
        // Once finished, a further step must do no work and keep returning false.
        Assert.False(renderer.WarmUpStep());
        Check(image).Mostly("nothing drawn", new RectInt(0, 0, RaylibWindowFixture.Width, RaylibWindowFixture.Height), new Color32(20, 20, 20, 255), 1.0, tolerance: 0);
    }

    /// <summary>
    /// Kept out of line so that the texture's local variable ends with this method's stack frame.
    /// Inlined into the test, it could stay reachable until the test returns, and the collection
    /// check would fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference DrawOnce(RaylibWindowFixture window)
    {
        var texture = DrawListBuilder.Solid(8, 8, s_green);
        window.Draw(new DrawList().Quad(0, 0, 8, 8, Color.White, texture));
        return new WeakReference(texture);
    }

    /// <summary>
    /// The compiler fills in `test` with the calling test's name, which picks the output folder, so
    /// callers should leave it out. The file name is fixed, so several checks in one test write to
    /// the same name.
    /// </summary>
    private PixelAssert Check(Texture2D image, [CallerMemberName] string test = "")
    {
        var dir = TestOutput.For(nameof(RaylibRendererTests), test);
        TestOutput.Save(image, dir, "capture.png");
        return new PixelAssert(image, dir);
    }

    /// <summary>
    /// Takes a file name, so the cases of a theory, which share a method name and therefore a
    /// folder, can each keep their own picture.
    /// </summary>
    private static void Save(Texture2D image, string name, [CallerMemberName] string test = "")
    {
        var dir = Path.Combine(TestOutput.Root, nameof(RaylibRendererTests), test);
        Directory.CreateDirectory(dir);
        TestOutput.Save(image, dir, name + ".png");
    }
}
