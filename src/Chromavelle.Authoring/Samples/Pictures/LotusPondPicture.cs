/*
 * Paints a pond in layers: ripples, two koi, lily pads, lotus flowers and a dragonfly on top. Draw
 * holds the positions and calls KoiAt, PadAt and LotusAt for the repeated motifs, with later
 * layers covering earlier ones. The seeded generator only turns the pads' notches. Colours are
 * indexes into Palette.
 */
using SkiaSharp;

namespace Chromavelle.Authoring.Samples.Pictures;

/// <summary>Lotus flowers and lily pads on a pond with two koi and a dragonfly.</summary>
public sealed class LotusPondPicture : SamplePicture
{
    /// <summary>
    /// Positions in Palette, 0 to 14 for 15 entries, so the two lists change together.
    /// </summary>
    private const int Water = 0, WaterRing = 1, Pad = 2, PadDark = 3, PadLight = 4, Lotus = 5, LotusDark = 6, LotusLight = 7, Seed = 8;
    private const int Koi = 9, KoiWhite = 10, KoiFin = 11, Fly = 12, FlyWing = 13, Eye = 14;

    public override int Id => 1015;

    public override string Name => "lotus-pond";

    public override string Title => "Lotus Pond";

    public override string Category => "Flowers";

    public override IReadOnlyList<uint> Palette { get; } =
    [
        0x4DD0E1, 0x80DEEA, 0x43A047, 0x2E7D32, 0x81C784, 0xF8BBD0, 0xEC407A, 0xFCE4EC, 0xFFD54F,
        0xFF6F00, 0xFFF8E1, 0xFFAB40, 0x3949AB, 0xE3F2FD, 0x212121,
    ];

    public override void Draw(PictureCanvas c)
    {
        var random = new SampleRandom(15);

        // Ripples spreading from a few points.
        (float X, float Y)[] drops = [(350, 400), (1700, 1500), (1500, 300), (400, 1700)];
        foreach (var (x, y) in drops)
        {
            for (int r = 5; r >= 1; r--)
            {
                // Each ripple is 24 wide, from 426 to 450 for the largest, with 66 of open water
                // before the next one inward.
                c.Ring(x, y, r * 90, (r * 90) - 24, WaterRing);
            }
        }

        KoiAt(c, 700, 1150, 0.5f);
        KoiAt(c, 1450, 850, MathF.PI + 0.7f);

        (float X, float Y, float R)[] pads = [(420, 900, 230), (1200, 1450, 260), (1650, 620, 210), (800, 1780, 180), (1800, 1850, 170), (1000, 350, 190)];
        for (int i = 0; i < pads.Length; i++)
        {
            PadAt(c, pads[i].X, pads[i].Y, pads[i].R, random.Range(0, 2 * MathF.PI), i % 2 == 0 ? Pad : PadDark);
        }

        // The flowers sit slightly above the centres of the first three pads, so they need to move
        // with them.
        LotusAt(c, 480, 860, 1.0f);
        LotusAt(c, 1230, 1400, 1.15f);
        LotusAt(c, 1660, 590, 0.8f);

        // Dragonfly.
        for (int side = -1; side <= 1; side += 2)
        {
            // Half of pi points straight down along the body, and side mirrors the wing to its
            // left and right. The body is drawn afterwards and covers the wing roots.
            c.Petal(1100, 760, (MathF.PI / 2) + (side * 1.25f), 230, 80, FlyWing);
            c.Petal(1100, 800, (MathF.PI / 2) + (side * 1.85f), 200, 70, FlyWing);
        }

        c.RoundRect(1085, 720, 30, 300, 15, Fly);
        c.Circle(1100, 705, 34, Fly);
        c.Circle(1086, 695, 12, Eye);
        c.Circle(1114, 695, 12, Eye);
    }

    private static void PadAt(PictureCanvas c, float x, float y, float r, float notch, int color)
    {
        // A disc with a notch, its veins dividing it into segments.
        const int segments = 7;
        // The notch takes 0.5 radians, centred on the notch angle. Seven sectors share the rest,
        // about 0.83 each, less 0.02 at both ends for the veins. With an odd number, both sectors
        // beside the notch get the main colour.
        float span = (2 * MathF.PI) - 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = notch + 0.25f + (i * span / segments);
            c.Sector(x, y, 0, r, a0 + 0.02f, a0 + (span / segments) - 0.02f, i % 2 == 0 ? color : PadLight);
        }
    }

    private static void LotusAt(PictureCanvas c, float x, float y, float s)
    {
        // Three fans open upward, each drawn over the last with fewer, shorter petals and a
        // narrower spread: 1.47, 0.9 and 0.5 radians either side of vertical. Reversing the order
        // would bury the small light petals.
        for (int i = 0; i < 8; i++)
        {
            float a = (-MathF.PI / 2) + ((i - 3.5f) * 0.42f);
            c.Petal(x, y + (40 * s), a, 260 * s, 120 * s, LotusDark);
        }

        for (int i = 0; i < 5; i++)
        {
            float a = (-MathF.PI / 2) + ((i - 2) * 0.45f);
            c.Petal(x, y + (30 * s), a, 220 * s, 110 * s, Lotus);
        }

        for (int i = 0; i < 3; i++)
        {
            float a = (-MathF.PI / 2) + ((i - 1) * 0.5f);
            c.Petal(x, y + (40 * s), a, 170 * s, 90 * s, LotusLight);
        }

        c.Ellipse(x, y - (70 * s), 50 * s, 30 * s, Seed);
    }

    private static void KoiAt(PictureCanvas c, float x, float y, float angle)
    {
        // Translate and rotate let the fish be drawn around 0 with its head towards positive x.
        // Fins come first so that the body hides their roots, and Restore returns the canvas to
        // picture coordinates.
        c.Canvas.Save();
        c.Canvas.Translate(x, y);
        c.Canvas.RotateRadians(angle);
        c.Polygon([new(-230, 0), new(-330, -90), new(-300, 0), new(-330, 90)], KoiFin);
        c.Petal(-40, -60, -MathF.PI / 2 - 0.6f, 110, 70, KoiFin);
        c.Petal(-40, 60, MathF.PI / 2 + 0.6f, 110, 70, KoiFin);
        c.Ellipse(0, 0, 240, 95, KoiWhite);
        c.Ellipse(60, -20, 90, 55, Koi);
        c.Ellipse(-110, 20, 70, 50, Koi);
        c.Circle(180, 0, 40, Koi);
        c.Circle(190, -40, 14, Eye);
        c.Circle(190, 40, 14, Eye);
        c.Canvas.Restore();
    }
}
