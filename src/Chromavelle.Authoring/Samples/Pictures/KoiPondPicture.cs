/*
 * Paints a pond from above, combining drawn shapes with cell splitting. Draw fills the pond
 * outline from PondPath, then has CellTessellation.Split break the surrounding background into
 * pebbles and the water into light and dark patches. Grass, fish, lily pads and lotuses are laid
 * over the result in that order. One generator is shared by the outline, the koi and the pads, so
 * adding, removing or reordering its draws changes what comes later; the two splits use seeds of
 * their own.
 */
using SkiaSharp;

namespace Chromavelle.Authoring.Samples.Pictures;

/// <summary>
/// Koi circling in a garden pond seen from above: a pebbled bank, light dappling the water, lily pads and lotus
/// flowers, and scaled fish.
/// </summary>
public sealed class KoiPondPicture : SamplePicture
{
    /// <summary>
    /// Pebble colours must stay one unbroken run in Palette, because a pebble's colour is
    /// FirstPebble plus a random offset.
    /// </summary>
    private const int Bank = 0, FirstPebble = 1, PebbleCount = 6;
    private const int Water = 7, WaterDeep = 8, Pad = 9, PadDark = 10, PadLight = 11, Lotus = 12, LotusDeep = 13, LotusHeart = 14;
    private const int Orange = 15, White = 16, Scale = 17, Fin = 18, Eye = 19, Grass = 20, GrassDeep = 21, Black = 22;

    public override int Id => 1017;

    public override string Name => "koi-pond";

    public override string Title => "Koi Pond";

    public override string Category => "Animals";

    public override int Version => 2;

    public override IReadOnlyList<uint> Palette { get; } =
    [
        0xBCAAA4, 0xD7CCC8, 0xA1887F, 0x8D6E63, 0xBDBDBD, 0x9E9E9E, 0xEFEBE9,
        0x4FC3F7, 0x0288D1, 0x66BB6A, 0x2E7D32, 0xA5D6A7, 0xF8BBD0, 0xEC407A, 0xFFD54F,
        0xFF7043, 0xFFFDE7, 0xFFA726, 0xFFCCBC, 0x263238, 0x9CCC65, 0x558B2F, 0x37474F,
    ];

    public override void Draw(PictureCanvas c)
    {
        var random = new SampleRandom(17);
        using var pond = PondPath(random);
        // The returned shape id is kept so that the second split can pick out the water alone.
        int water = c.Fill(pond, Water);

        // Shape 0 covers what the pond leaves free, so this turns the bank into pebbles. Split
        // calls recolor once per new piece, not per pixel. A jitter of 0.85 keeps a margin of
        // 0.075, so centres lie between 3.45 and 42.55 within their 46-wide cell.
        CellTessellation.Split(
            c,
            cellSize: 46,
            seed: 1017,
            split: id => id == 0,
            recolor: (_, r) => FirstPebble + r.Next(0, PebbleCount),
            jitter: 0.85f);
        // About a third of the water cells turn dark and the rest keep their colour. The pebbles
        // just created are not split again, since only the id held in water matches.
        CellTessellation.Split(
            c,
            cellSize: 100,
            seed: 2017,
            split: id => id == water,
            recolor: (color, r) => r.NextFloat() < 0.35f ? WaterDeep : color,
            jitter: 0.9f);

        // Grass overhanging the bank in the corners.
        (float X, float Y, float A)[] tufts = [(60, 60, 0.8f), (1990, 80, 2.3f), (70, 1980, -0.8f), (1980, 1990, -2.3f), (1024, 20, 1.57f)];
        foreach (var (x, y, a) in tufts)
        {
            for (int k = -3; k <= 3; k++)
            {
                // Blades shorten from 260 in the middle to 185 at the sides. Testing the remainder
                // against zero also works for negative k, where -3 % 2 is -1.
                c.Petal(x, y, a + (k * 0.22f), 260 - (Math.Abs(k) * 25), 46, k % 2 == 0 ? Grass : GrassDeep);
            }
        }

        KoiAt(c, 700, 760, 0.4f, 1.0f, random);
        KoiAt(c, 1330, 1250, MathF.PI + 0.5f, 1.1f, random);
        KoiAt(c, 1420, 620, 2.3f, 0.85f, random);
        KoiAt(c, 620, 1400, -0.9f, 0.9f, random);
        KoiAt(c, 1040, 1010, 1.5f, 0.75f, random);

        (float X, float Y, float R)[] pads = [(440, 1000, 170), (1620, 920, 180), (1150, 520, 140), (900, 1640, 170), (1560, 1580, 150), (380, 560, 120), (1260, 1800, 110)];
        for (int i = 0; i < pads.Length; i++)
        {
            // Pads come after the fish and so hide the parts swimming beneath them.
            PadAt(c, pads[i].X, pads[i].Y, pads[i].R, random.Range(0, 2 * MathF.PI), i % 2 == 0 ? Pad : PadDark);
        }

        // The three flowers repeat the centres of pads 0, 4 and 1; move a pad and its flower
        // together.
        LotusAt(c, 440, 1000, 0.8f);
        LotusAt(c, 1560, 1580, 0.75f);
        LotusAt(c, 1620, 920, 0.6f);
    }

    /// <summary>
    /// The caller owns the returned builder and disposes it. This method takes 14 values from the
    /// generator, before the first koi does.
    /// </summary>
    private static SKPathBuilder PondPath(SampleRandom random)
    {
        // A smooth closed curve through points at a wobbling radius round the centre.
        const int points = 14;
        var p = new SKPoint[points];
        for (int i = 0; i < points; i++)
        {
            float a = i * 2 * MathF.PI / points;
            float r = random.Range(780, 900);
            p[i] = new SKPoint(1024 + (MathF.Cos(a) * r), 1024 + (MathF.Sin(a) * r * 0.97f));
        }

        var path = new SKPathBuilder();
        var start = Mid(p[points - 1], p[0]);
        path.MoveTo(start);
        for (int i = 0; i < points; i++)
        {
            // Each random point is a control point and the curve passes through the midpoints
            // between them. Neighbouring pieces share a tangent there, so no corner shows, and the
            // last piece ends exactly at the starting midpoint.
            path.QuadTo(p[i], Mid(p[i], p[(i + 1) % points]));
        }

        path.Close();
        return path;
    }

    private static SKPoint Mid(SKPoint a, SKPoint b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2);

    private static void PadAt(PictureCanvas c, float x, float y, float r, float notch, int color)
    {
        const int segments = 6;
        // Leaves 0.45 radians open as the notch. The other 5.83 are shared by six sectors of about
        // 0.97, each trimmed by 0.03 at both ends so that the background shows as veins.
        float span = (2 * MathF.PI) - 0.45f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = notch + 0.22f + (i * span / segments);
            c.Sector(x, y, 0, r, a0 + 0.03f, a0 + (span / segments) - 0.03f, i % 2 == 0 ? color : PadLight);
        }
    }

    private static void LotusAt(PictureCanvas c, float x, float y, float s)
    {
        for (int i = 0; i < 8; i++)
        {
            // The half step turns the longer outer petals into the gaps of the inner ones drawn
            // next, so their tips remain visible.
            c.Petal(x, y, (i + 0.5f) * MathF.PI / 4, 150 * s, 90 * s, LotusDeep);
        }

        for (int i = 0; i < 8; i++)
        {
            c.Petal(x, y, i * MathF.PI / 4, 115 * s, 70 * s, Lotus);
        }

        c.Circle(x, y, 30 * s, LotusHeart);
    }

    /// <summary>A koi seen from above, head towards <paramref name="angle"/>, with rows of scales along its back.</summary>
    private static void KoiAt(PictureCanvas c, float x, float y, float angle, float s, SampleRandom random)
    {
        // Below, the fish is drawn in its own coordinates, centred on 0 with the head towards
        // positive x. It is scaled, then rotated, then moved; Restore at the end keeps this from
        // affecting later shapes.
        c.Canvas.Save();
        c.Canvas.Translate(x, y);
        c.Canvas.RotateRadians(angle);
        c.Canvas.Scale(s);

        // Tail fin and pectoral fins first, so the body covers their roots.
        using (var tail = new SKPathBuilder())
        {
            tail.MoveTo(-200, 0);
            tail.CubicTo(-280, -40, -340, -110, -370, -100);
            tail.CubicTo(-330, -40, -330, 40, -370, 100);
            tail.CubicTo(-340, 110, -280, 40, -200, 0);
            tail.Close();
            c.Fill(tail, Fin);
        }

        c.Petal(40, -50, -MathF.PI / 2 - 0.5f, 120, 80, Fin);
        c.Petal(40, 50, MathF.PI / 2 + 0.5f, 120, 80, Fin);
        c.Petal(-120, -30, -MathF.PI / 2 - 1.0f, 70, 44, Fin);
        c.Petal(-120, 30, MathF.PI / 2 + 1.0f, 70, 44, Fin);

        using (var body = new SKPathBuilder())
        {
            body.MoveTo(190, 0);
            body.CubicTo(190, -80, 60, -85, -60, -70);
            body.CubicTo(-150, -55, -210, -20, -215, 0);
            body.CubicTo(-210, 20, -150, 55, -60, 70);
            body.CubicTo(60, 85, 190, 80, 190, 0);
            body.Close();
            c.Fill(body, White);
        }

        // Orange and black patches, then the scales over the back, then the head.
        c.Ellipse(70, -10, 80, 50, Orange);
        c.Ellipse(-80, 15, 70, 42, Orange);
        // The value is drawn whether or not the patch appears, so each koi uses 20 draws: this one
        // and 19 for the scales.
        if (random.NextFloat() < 0.5f)
        {
            c.Ellipse(-10, -30, 34, 20, Black);
        }

        for (int row = -1; row <= 1; row++)
        {
            int count = row == 0 ? 7 : 6;
            for (int i = 0; i < count; i++)
            {
                // Outer rows have one scale fewer and start half a pitch later, which keeps them
                // centred with the middle row: -130 to 70 against -150 to 90.
                float sx = -150 + (i * 40) + (row == 0 ? 0 : 20);
                float sy = row * 34;
                c.Circle(sx, sy, 15, random.NextFloat() < 0.5f ? Scale : Orange);
            }
        }

        // The head starts at 102 and overlaps the last middle scale, which ends at 105, so it has
        // to follow the scales.
        c.Ellipse(150, 0, 48, 52, Orange);
        c.Circle(165, -32, 11, Eye);
        c.Circle(165, 32, 11, Eye);
        c.Canvas.Restore();
    }
}
