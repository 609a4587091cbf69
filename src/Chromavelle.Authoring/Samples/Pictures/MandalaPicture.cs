/*
 * Paints concentric decoration around the point (1024, 1024) over a tiled ground with discs in the
 * corners. Draw works from the outside in, calling Ring for petals, SegmentRing for bands of
 * alternating sectors and Dots for circles. Inner layers deliberately overlap the outer ones, so
 * the order of the calls shapes the result. It uses no random values, and colours are indexes into
 * Palette.
 */
using SkiaSharp;

namespace Chromavelle.Authoring.Samples.Pictures;

/// <summary>A many-ringed mandala on a tiled ground: the detailed one, well over a thousand regions.</summary>
public sealed class MandalaPicture : SamplePicture
{
    /// <summary>
    /// Positions in Palette, 0 to 15 for 16 entries; reordering one requires reordering the other.
    /// </summary>
    private const int Ground = 0, TileA = 1, TileB = 2, Corner = 3;
    private const int Teal = 4, Aqua = 5, Navy = 6, Gold = 7, Sun = 8, Coral = 9, Rose = 10, Plum = 11, Lilac = 12, Cream = 13, Mint = 14, Leaf = 15;

    public override int Id => 1007;

    public override string Name => "mandala";

    public override string Title => "Mandala";

    public override string Category => "Patterns";

    public override int Version => 2;

    public override IReadOnlyList<uint> Palette { get; } =
    [
        0xF5F0E6, 0xE0D7C6, 0xCFC3AC, 0x5C6BC0, 0x26A69A, 0x80CBC4, 0x283593, 0xFFB300, 0xFFE082,
        0xFF7043, 0xF48FB1, 0x8E24AA, 0xCE93D8, 0xFFF8E1, 0xA5D6A7, 0x43A047,
    ];

    public override void Draw(PictureCanvas c)
    {
        const float cx = 1024, cy = 1024;

        // Diamond tiles behind everything.
        const float tile = 128;
        for (int row = -1; row <= 17; row++)
        {
            for (int col = -1; col <= 17; col++)
            {
                float x = col * tile, y = row * tile;
                // Diamonds touch only at their corners, so equally large diamonds of background
                // stay open between them. A negative odd sum leaves -1, which still selects TileB.
                c.Polygon([new(x, y - (tile / 2)), new(x + (tile / 2), y), new(x, y + (tile / 2)), new(x - (tile / 2), y)], (row + col) % 2 == 0 ? TileA : TileB);
            }
        }

        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? 0 : 2048, y = i < 2 ? 0 : 2048;
            // The discs are centred on the corners, so a quarter of each is in the picture. The
            // largest comes first, or it would hide the others.
            c.Circle(x, y, 300, Corner);
            c.Circle(x, y, 220, Gold);
            c.Circle(x, y, 140, Coral);
        }

        // The base disc ends at 980, while the outer petals start at 880 and are 120 long, so
        // their tips stand 20 beyond it.
        c.Circle(cx, cy, 980, Navy);

        // Outer scallops, then rings of ever finer petals going in.
        Ring(c, 64, 880, 120, 95, Teal, Aqua);
        SegmentRing(c, 96, 800, 850, Gold, Sun);
        SegmentRing(c, 96, 750, 800, Coral, Rose);
        // These petals reach 770 and overlap the band that starts at 750, which is why the band is
        // drawn before them.
        Ring(c, 48, 600, 170, 120, Plum, Lilac);
        Dots(c, 48, 580, 24, Cream, (0.5f * MathF.PI) / 48);
        Ring(c, 32, 430, 190, 140, Teal, Mint);
        SegmentRing(c, 64, 380, 430, Gold, Cream);
        SegmentRing(c, 64, 340, 380, Navy, Plum);
        Ring(c, 24, 230, 140, 110, Rose, Coral);
        // Half of the 24-step spacing places these dots between the petals; the 48 dots above are
        // shifted by only a quarter of theirs.
        Dots(c, 24, 215, 20, Sun, MathF.PI / 24);
        Ring(c, 16, 120, 130, 110, Leaf, Mint);
        c.Circle(cx, cy, 130, Gold);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            c.Petal(cx, cy, a, 125, 70, i % 2 == 0 ? Coral : Rose);
        }

        c.Circle(cx, cy, 40, Cream);
    }

    /// <summary>Petals pointing outward from <paramref name="radius"/>, each with a smaller inner petal.</summary>
    private static void Ring(PictureCanvas c, int count, float radius, float length, float width, int outer, int inner)
    {
        for (int i = 0; i < count; i++)
        {
            float a = i * 2 * MathF.PI / count;
            float x = 1024 + (MathF.Cos(a) * radius), y = 1024 + (MathF.Sin(a) * radius);
            // Caps the width at 1.3 times the arc between neighbours so that dense rings stay
            // readable. With 48 petals at radius 600 the arc is about 78.5, so 120 becomes 102.
            float w = Math.Min(width, 2 * MathF.PI * radius / count * 1.3f);
            c.Petal(x, y, a, length, w, outer);
            c.Petal(x + (MathF.Cos(a) * length * 0.2f), y + (MathF.Sin(a) * length * 0.2f), a, length * 0.55f, w * 0.45f, inner);
        }
    }

    private static void SegmentRing(PictureCanvas c, int count, float inner, float outer, int a, int b)
    {
        for (int i = 0; i < count; i++)
        {
            float a0 = i * 2 * MathF.PI / count;
            // Sectors meet without gaps. An even count is needed for the colours to keep
            // alternating where the last sector meets the first.
            c.Sector(1024, 1024, inner, outer, a0, a0 + (2 * MathF.PI / count), i % 2 == 0 ? a : b);
        }
    }

    private static void Dots(PictureCanvas c, int count, float radius, float size, int color, float offset)
    {
        for (int i = 0; i < count; i++)
        {
            float a = offset + (i * 2 * MathF.PI / count);
            c.Circle(1024 + (MathF.Cos(a) * radius), 1024 + (MathF.Sin(a) * radius), size, color);
        }
    }
}
