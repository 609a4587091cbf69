/*
 * Paints three balloons above fields, back to front: clouds, field patches, trees, then the
 * balloons. Draw supplies each balloon's position, scale and list of stripe colours, and Balloon
 * derives the remaining measurements from them. Only the trees use the seeded generator, so the
 * rest is fixed by constants. Colours are passed as indexes into Palette.
 */
using SkiaSharp;

namespace Chromavelle.Authoring.Samples.Pictures;

/// <summary>Three striped hot-air balloons over a patchwork of fields.</summary>
public sealed class HotAirBalloonsPicture : SamplePicture
{
    /// <summary>
    /// The numbers are positions in Palette, 0 to 17 for 18 entries; keep both in the same order.
    /// </summary>
    private const int Sky = 0, Cloud = 1, FieldA = 2, FieldB = 3, FieldC = 4, FieldD = 5, Tree = 6, Basket = 7, BasketDark = 8, Rope = 9;
    private const int Red = 10, Yellow = 11, Blue = 12, Teal = 13, Purple = 14, Pink = 15, Orange = 16, White = 17;

    public override int Id => 1011;

    public override string Name => "hot-air-balloons";

    public override string Title => "Hot Air Balloons";

    public override string Category => "Landscapes";

    public override IReadOnlyList<uint> Palette { get; } =
    [
        0xB3E5FC, 0xFFFFFF, 0x9CCC65, 0xC5E1A5, 0xFFE082, 0x8BC34A, 0x388E3C, 0xA1887F, 0x6D4C41, 0x5D4037,
        0xEF5350, 0xFFEE58, 0x42A5F5, 0x26A69A, 0xAB47BC, 0xF06292, 0xFFA726, 0xFAFAFA,
    ];

    public override void Draw(PictureCanvas c)
    {
        var random = new SampleRandom(11);
        c.Cloud(300, 300, 1.0f, Cloud);
        c.Cloud(1650, 220, 0.8f, Cloud);
        c.Cloud(1100, 900, 0.6f, Cloud);

        // Fields: wavy strips cut into patches.
        int[] fields = [FieldA, FieldB, FieldC, FieldD];
        for (int band = 0; band < 4; band++)
        {
            float top = 1450 + (band * 150);
            for (int patch = 0; patch < 5; patch++)
            {
                // Each band starts 70 further right than the one above, the last at 110. Patches
                // reach down to 2100, so the earlier bands fill the strip left open at the left
                // edge, and later bands must be drawn on top.
                float x0 = (patch * 450) - 100 + (band * 70), x1 = x0 + 450;
                c.Polygon(
                    [new(x0, top + (patch % 2 * 30)), new(x1, top + ((patch + 1) % 2 * 30)), new(x1 + 40, 2100), new(x0 + 40, 2100)],
                    fields[(band + patch) % 4]);
            }
        }

        for (int i = 0; i < 10; i++)
        {
            // Argument order matters for repeatability: each tree draws its x offset first and its
            // y offset second.
            float x = 100 + (i * 200) + random.Range(-40, 40), y = 1480 + random.Range(0, 120);
            c.Rect(x - 10, y, 20, 60, BasketDark);
            c.Circle(x, y - 20, 50, Tree);
        }

        Balloon(c, 520, 720, 1.0f, [Red, Yellow, Red, Orange, Red, Yellow, Red, Orange]);
        Balloon(c, 1500, 620, 1.2f, [Blue, White, Teal, White, Blue, White, Teal, White]);
        Balloon(c, 1050, 1180, 0.6f, [Purple, Pink, Purple, Pink, Purple, Pink]);
    }

    /// <summary>
    /// The point (x, y) is the centre of the envelope at its widest level and s scales every
    /// measurement. The gores array needs at least one colour, because its first entry also fills
    /// the base.
    /// </summary>
    private static void Balloon(PictureCanvas c, float x, float y, float s, int[] gores)
    {
        float rx = 300 * s, ry = 340 * s;

        // Envelope: a round top narrowing to a throat.
        using var envelope = new SKPathBuilder();
        envelope.MoveTo(x, y + (ry * 1.45f));
        envelope.CubicTo(x - (rx * 0.6f), y + (ry * 1.1f), x - (rx * 1.15f), y + (ry * 0.45f), x - rx, y);
        envelope.CubicTo(x - (rx * 0.9f), y - (ry * 1.2f), x + (rx * 0.9f), y - (ry * 1.2f), x + rx, y);
        envelope.CubicTo(x + (rx * 1.15f), y + (ry * 0.45f), x + (rx * 0.6f), y + (ry * 1.1f), x, y + (ry * 1.45f));
        envelope.Close();
        // This base stays visible wherever the gores fall short of the outline.
        c.Fill(envelope, gores[0]);
        using var clip = envelope.Snapshot();
        c.Canvas.Save();
        c.Canvas.ClipPath(clip);

        // Gores are lens shapes between meridians; a band crosses them at the equator.
        for (int i = 0; i < gores.Length; i++)
        {
            // Splits -1 to 1 into equal steps; with eight gores, number 0 spans -1 to -0.75. One
            // gore's u1 is the next one's u0, so they share an edge. The 2f keeps the division
            // from being done in integers.
            float u0 = -1 + (2f * i / gores.Length), u1 = -1 + (2f * (i + 1) / gores.Length);
            using var gore = new SKPathBuilder();
            gore.MoveTo(x, y - (ry * 1.1f));
            // A cubic with both controls at the same offset reaches three quarters of it halfway
            // along, so 1.3 gives a bulge of 0.975 times u0 times rx. The ends lie beyond the
            // envelope's crown and throat and are cut by the clip.
            gore.CubicTo(x + (u0 * rx * 1.3f), y - (ry * 0.6f), x + (u0 * rx * 1.3f), y + (ry * 0.8f), x, y + (ry * 1.5f));
            gore.CubicTo(x + (u1 * rx * 1.3f), y + (ry * 0.8f), x + (u1 * rx * 1.3f), y - (ry * 0.6f), x, y - (ry * 1.1f));
            gore.Close();
            c.Fill(gore, gores[i]);
        }

        c.Rect(x - (rx * 1.2f), y + (ry * 0.15f), rx * 2.4f, ry * 0.22f, Yellow);
        // The clip must end here, since the ropes and basket hang outside the envelope.
        c.Canvas.Restore();

        float throat = y + (ry * 1.45f);
        // At scale 1 and y 720 the throat is at 1213, the basket's top at 1363 and its bottom at
        // 1483.
        float basketTop = throat + (150 * s);
        c.Line(x - (60 * s), throat - (20 * s), x - (70 * s), basketTop, 14 * s, Rope);
        c.Line(x + (60 * s), throat - (20 * s), x + (70 * s), basketTop, 14 * s, Rope);
        c.RoundRect(x - (85 * s), basketTop, 170 * s, 120 * s, 14 * s, Basket);
        c.Rect(x - (85 * s), basketTop + (40 * s), 170 * s, 18 * s, BasketDark);
        c.Rect(x - (85 * s), basketTop + (80 * s), 170 * s, 18 * s, BasketDark);
    }
}
