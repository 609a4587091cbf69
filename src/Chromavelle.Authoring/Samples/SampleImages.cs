using System.Runtime.InteropServices;
using Chromavelle.Authoring.Samples.Segmentation;
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Authoring.Samples;

/// <summary>Renders the images of a segmented picture: line art, the coloured picture and thumbnails.</summary>
public static class SampleImages
{
    public static readonly Color32 Ink = new(46, 42, 54, 255);

    private static readonly Color32 s_paper = new(255, 255, 255, 255);

    /// <summary>
    /// Anti-aliased outline centred on the walls, about three pixels wide: opaque on every wall pixel and its
    /// neighbours, so nothing under a wall shows even when the texture is filtered, and fading out over the next pixel.
    /// Every pixel carries the ink colour, transparent ones too, so filtering blends only coverage, never colour.
    /// </summary>
    public static Texture2D LineArt(SegmentedPicture picture) => LineArt(picture, new PictureScratch());

    /// <summary>As the other form, into <paramref name="buffers"/>' image, which the next render overwrites.</summary>
    public static Texture2D LineArt(SegmentedPicture picture, PictureScratch buffers)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(buffers);
        int size = picture.Size;
        var coverage = LineCoverage(picture, buffers);
        var texture = buffers.Image(size);
        var pixels = texture.WriteAll();
        for (int y = 0; y < size; y++)
        {
            var row = pixels.Slice((size - 1 - y) * size, size);
            var source = coverage.Slice(y * size, size);
            for (int x = 0; x < size; x++)
            {
                row[x] = Ink with { A = (byte)MathF.Round(source[x] * 255f) };
            }
        }

        return texture;
    }

    /// <summary>
    /// Coverage of the outline per pixel (rows from the top): the walls widened by one pixel all round (exact
    /// distance to the nearest wall pixel), its edge softened by a small blur so the staircase of a one-pixel wall
    /// does not show as hard steps.
    /// </summary>
    public static float[] LineCoverage(SegmentedPicture picture) => LineCoverage(picture, new PictureScratch()).ToArray();

    private static Span<float> LineCoverage(SegmentedPicture picture, PictureScratch buffers)
    {
        int size = picture.Size;
        var regionOf = picture.RegionOf;
        var isWall = buffers.IsWall(regionOf.Length);
        for (int i = 0; i < regionOf.Length; i++)
        {
            isWall[i] = regionOf[i] < 0;
        }

        var squared = buffers.Work(regionOf.Length);
        DistanceTransform.SquaredEuclidean(isWall, squared, size, size);

        // The wall and all eight neighbours are fully inked: a filtered lookup anywhere inside a wall pixel then
        // reads full coverage, and the unpainted wall never shows through the outline.
        var stroke = MemoryMarshal.Cast<int, float>(buffers.Stack(regionOf.Length).AsSpan());
        for (int i = 0; i < stroke.Length; i++)
        {
            stroke[i] = squared[i] <= 2 ? 1f : 0f;
        }

        BlurKeepingCore(stroke, MemoryMarshal.Cast<int, float>(buffers.Pieces(regionOf.Length).AsSpan()), size);
        return stroke;
    }

    /// <summary>
    /// 3 × 3 binomial blur in place; pixels at full coverage (the wall and its neighbours) stay at full coverage
    /// whatever the blur would take away.
    /// </summary>
    private static void BlurKeepingCore(Span<float> coverage, Span<float> across, int size)
    {
        for (int y = 0; y < size; y++)
        {
            var row = coverage.Slice(y * size, size);
            var target = across.Slice(y * size, size);
            for (int x = 0; x < size; x++)
            {
                float left = row[Math.Max(0, x - 1)], right = row[Math.Min(size - 1, x + 1)];
                target[x] = (left + (2 * row[x]) + right) * 0.25f;
            }
        }

        for (int y = 0; y < size; y++)
        {
            var up = across.Slice(Math.Max(0, y - 1) * size, size);
            var row = across.Slice(y * size, size);
            var down = across.Slice(Math.Min(size - 1, y + 1) * size, size);
            var target = coverage.Slice(y * size, size);
            for (int x = 0; x < size; x++)
            {
                if (target[x] < 1f)
                {
                    target[x] = (up[x] + (2 * row[x]) + down[x]) * 0.25f;
                }
            }
        }
    }

    /// <summary>Every region in its paint colour, walls in ink.</summary>
    public static Texture2D Colored(SegmentedPicture picture, IReadOnlyList<uint> palette) =>
        Colored(picture, palette, new PictureScratch());

    /// <summary>As the other form, into <paramref name="buffers"/>' image, which the next render overwrites.</summary>
    public static Texture2D Colored(SegmentedPicture picture, IReadOnlyList<uint> palette, PictureScratch buffers)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(buffers);
        int size = picture.Size;
        var colors = RegionColors(picture, palette);
        var texture = buffers.Image(size);
        var pixels = texture.WriteAll();
        var regionOf = picture.RegionOf;
        for (int y = 0; y < size; y++)
        {
            var row = pixels.Slice((size - 1 - y) * size, size);
            int source = y * size;
            for (int x = 0; x < size; x++)
            {
                int r = regionOf[source + x];
                row[x] = r < 0 ? Ink : colors[r];
            }
        }

        return texture;
    }

    /// <summary>
    /// A reduced copy with outlines widened first so they survive the reduction; <paramref name="colored"/> false
    /// gives the uncoloured line art on white paper.
    /// </summary>
    public static Texture2D Thumbnail(SegmentedPicture picture, IReadOnlyList<uint> palette, int thumbSize, bool colored)
    {
        int size = picture.Size;
        int factor = size / thumbSize;
        var colors = RegionColors(picture, palette);
        var regionOf = picture.RegionOf;
        int lineRadius = Math.Max(1, factor / 3);
        var texture = new Texture2D(thumbSize, thumbSize);
        var pixels = texture.WriteAll();
        Span<int> sums = stackalloc int[3];
        for (int ty = 0; ty < thumbSize; ty++)
        {
            var row = pixels.Slice((thumbSize - 1 - ty) * thumbSize, thumbSize);
            for (int tx = 0; tx < thumbSize; tx++)
            {
                sums.Clear();
                for (int dy = 0; dy < factor; dy++)
                {
                    int y = (ty * factor) + dy;
                    for (int dx = 0; dx < factor; dx++)
                    {
                        int x = (tx * factor) + dx;
                        Color32 c = NearWall(regionOf, size, x, y, lineRadius)
                            ? Ink
                            : colored ? colors[regionOf[(y * size) + x]] : s_paper;
                        sums[0] += c.R;
                        sums[1] += c.G;
                        sums[2] += c.B;
                    }
                }

                int count = factor * factor;
                row[tx] = new Color32((byte)(sums[0] / count), (byte)(sums[1] / count), (byte)(sums[2] / count), 255);
            }
        }

        return texture;
    }

    public static Color32 ToColor32(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);

    private static Color32[] RegionColors(SegmentedPicture picture, IReadOnlyList<uint> palette)
    {
        var colors = new Color32[picture.Regions.Count];
        for (int i = 0; i < colors.Length; i++)
        {
            colors[i] = ToColor32(palette[picture.Regions[i].Color]);
        }

        return colors;
    }

    private static bool NearWall(int[] regionOf, int size, int x, int y, int radius)
    {
        int y0 = Math.Max(0, y - radius), y1 = Math.Min(size - 1, y + radius);
        int x0 = Math.Max(0, x - radius), x1 = Math.Min(size - 1, x + radius);
        for (int yy = y0; yy <= y1; yy++)
        {
            var row = regionOf.AsSpan((yy * size) + x0, x1 - x0 + 1);
            foreach (int r in row)
            {
                if (r < 0)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
