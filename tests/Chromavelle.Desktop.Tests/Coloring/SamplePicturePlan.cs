/*
 * Turns a built sample picture into the taps that paint it. Create reads the palette and then
 * takes one of two ways to a pixel per region: a version 2 picture has its region map searched by
 * InteriorPixels, any other uses the centre stored with each region. Both ways give one list per
 * palette colour, in palette order, which lets a script tap colour after colour.
 */
using Chromavelle.Authoring.Samples;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Picture;

namespace Chromavelle.Desktop.Tests.Coloring;

/// <summary>What a script needs to paint one sample picture: its palette, and a tappable pixel per region.</summary>
public sealed class SamplePicturePlan
{
    private SamplePicturePlan(SamplePictureInfo info, ColorDataList palette, List<List<(int X, int Y)>> taps, Texture2D? origin)
    {
        Info = info;
        Palette = palette;
        Taps = taps;
        Origin = origin;
    }

    public SamplePictureInfo Info { get; }

    public ColorDataList Palette { get; }

    /// <summary>Per colour in palette order, one texture pixel inside each of its regions.</summary>
    public IReadOnlyList<List<(int X, int Y)>> Taps { get; }

    /// <summary>The fully coloured picture of a region-map picture.</summary>
    public Texture2D? Origin { get; }

    public static SamplePicturePlan Create(SamplePictureInfo info, string folder)
    {
        // Paths in the picture info use '/' and are relative to the picture folder.
        string Full(string relative) => Path.Combine(folder, relative.Replace('/', Path.DirectorySeparatorChar));
        var palette = JsonDocs.Read<ColorDataList>(Util.ReadCompressFile(Full(info.PieceFile)));
        var taps = new List<List<(int X, int Y)>>();
        Texture2D? origin = null;
        if (info.Version == 2)
        {
            var map = ImageCodec.Decode(File.ReadAllBytes(Full(info.MapFile)));
            origin = ImageCodec.Decode(File.ReadAllBytes(Full(info.OriginFile)));
            var best = InteriorPixels(map);
            foreach (var color in palette.colors)
            {
                var list = new List<(int, int)>();
                foreach (var region in color.regions)
                {
                    // A region whose code was not found in the map is passed over, so a list can
                    // be shorter than the colour's regions. The list itself is still added, which
                    // keeps Taps[i] matched to palette.colors[i].
                    if (best.TryGetValue(region.GetColor(), out var p))
                    {
                        list.Add(p);
                    }
                }

                taps.Add(list);
            }
        }
        else
        {
            foreach (var color in palette.colors)
            {
                var list = new List<(int, int)>();
                foreach (var region in color.regions)
                {
                    var c = region.GetCenter();
                    // Flips the row, as stored centres count Y from the opposite edge to taps: Y =
                    // 0 becomes DEFAULT_IMAGE_SIZE - 1. The casts drop fractions, so 10.9 counts
                    // as 10.
                    list.Add(((int)c.X, GameController.DEFAULT_IMAGE_SIZE - 1 - (int)c.Y));
                }

                taps.Add(list);
            }
        }

        return new SamplePicturePlan(info, palette, taps, origin);
    }

    /// <summary>For every code, the pixel deepest inside its region (farthest from other codes along the axes, capped).</summary>
    private static Dictionary<Color32, (int X, int Y)> InteriorPixels(Texture2D map)
    {
        const int cap = 24;
        // The width is used for the rows as well, so the map must be square.
        int size = map.Width;
        var best = new Dictionary<Color32, (int X, int Y, int Depth)>();
        var pixels = map.Pixels;
        // Stepping by two in both directions visits a quarter of the pixels; a region without a
        // pixel at even x and even y gets no entry.
        for (int y = 0; y < size; y += 2)
        {
            for (int x = 0; x < size; x += 2)
            {
                var code = pixels[(y * size) + x];
                if (code.A == 0)
                {
                    continue;
                }

                int depth = 0;
                // Example: in a tall strip covering x = 4 to 14, the pixel at x = 10 reaches depth
                // 4, because at distance 5 the right-hand probe lands on x = 15.
                while (depth < cap && Same(pixels, size, x, y, depth + 1, code))
                {
                    depth++;
                }

                // The first pixel of a code is stored even at depth 0, so thin regions get a tap
                // too. On equal depth the earlier pixel in scan order stays.
                if (!best.TryGetValue(code, out var b) || depth > b.Depth)
                {
                    best[code] = (x, y, depth);
                }
            }
        }

        var result = new Dictionary<Color32, (int X, int Y)>(best.Count);
        foreach (var (code, b) in best)
        {
            result[code] = (b.X, b.Y);
        }

        return result;
    }

    /// <summary>
    /// Probes left, right, both vertical neighbours and one diagonal pair at distance d. The bounds
    /// come first so that no index leaves the span; a pixel on the picture's border therefore has
    /// depth 0.
    /// </summary>
    private static bool Same(ReadOnlySpan<Color32> pixels, int size, int x, int y, int d, Color32 code) =>
        x - d >= 0 && y - d >= 0 && x + d < size && y + d < size
        && pixels[(y * size) + x - d] == code && pixels[(y * size) + x + d] == code
        && pixels[((y - d) * size) + x] == code && pixels[((y + d) * size) + x] == code
        && pixels[((y - d) * size) + x - d] == code && pixels[((y + d) * size) + x + d] == code;
}
