/*
 * Draws the reef and its fish from back to front: water, sand, pebbles, weed, coral, bubbles and
 * small fish, then the big fish with its fins under its body and its scales and face on top.
 * WaterBand, CoralAt and SmallFish are stateless helpers, but CoralAt takes its lengths from the
 * generator Draw created, so it advances the same sequence. Colours are slot constants indexing
 * Palette, whose order they must follow. WaterA is never painted: it is slot 0, the default
 * Background, and shows above the first band.
 */
using SkiaSharp;

namespace Chromavelle.Authoring.Samples.Pictures;

/// <summary>A scaly tropical fish over a reef with seaweed, coral and bubbles.</summary>
public sealed class TropicalFishPicture : SamplePicture
{
    private const int WaterA = 0, WaterB = 1, WaterC = 2, Sand = 3, Pebble = 4, Weed = 5, WeedLight = 6, Coral = 7, CoralPink = 8;
    private const int ScaleA = 9, ScaleB = 10, ScaleC = 11, Fin = 12, FinStripe = 13, Eye = 14, Pupil = 15, Bubble = 16, Small = 17, SmallStripe = 18;

    public override int Id => 1004;

    public override string Name => "tropical-fish";

    public override string Title => "Tropical Fish";

    public override string Category => "Animals";

    public override IReadOnlyList<uint> Palette { get; } =
    [
        0x4FC3F7, 0x29B6F6, 0x0288D1, 0xFFE0B2, 0xBCAAA4, 0x2E7D32, 0x66BB6A, 0xFF7043, 0xF06292,
        0xFFA726, 0xFFCC80, 0xFB8C00, 0x7E57C2, 0xB39DDB, 0xFFFFFF, 0x212121, 0xE1F5FE, 0xFFEB3B, 0x3949AB,
    ];

    public override void Draw(PictureCanvas c)
    {
        // The fixed seed makes the picture repeatable, but the values depend on call order:
        // adding, removing or moving one Range call shifts all later ones, which changes the
        // drawing and calls for a higher SamplePictureBuilder.Revision.
        var random = new SampleRandom(4);
        WaterBand(c, 600, WaterB);
        WaterBand(c, 1200, WaterC);

        using (var sand = new SKPathBuilder())
        {
            sand.MoveTo(0, 1750);
            sand.CubicTo(500, 1680, 1300, 1820, 2048, 1720);
            sand.LineTo(2048, 2048);
            sand.LineTo(0, 2048);
            sand.Close();
            c.Fill(sand, Sand);
        }

        for (int i = 0; i < 14; i++)
        {
            c.Ellipse(80 + (i * 145) + random.Range(-30, 30), 1870 + random.Range(-60, 100), random.Range(30, 55), random.Range(20, 32), Pebble);
        }

        for (int i = 0; i < 6; i++)
        {
            float x = 120 + (i * 370) + random.Range(-40, 40);
            using var weed = new SKPathBuilder();
            weed.MoveTo(x, 1900);
            float top = random.Range(900, 1300);
            weed.CubicTo(x - 120, 1600, x + 120, 1400, x - 20, top);
            c.Stroke(weed, 44, i % 2 == 0 ? Weed : WeedLight);
        }

        CoralAt(c, 1700, 1860, random);
        CoralAt(c, 420, 1880, random);

        for (int i = 0; i < 12; i++)
        {
            // Drawn once and kept, because both radii of the ring must come from the same value.
            float r = random.Range(26, 60);
            c.Ring(random.Range(120, 1950), random.Range(100, 700), r, r * 0.55f, Bubble);
        }

        SmallFish(c, 1650, 350, 1);
        SmallFish(c, 300, 1250, -1);
        SmallFish(c, 1780, 1380, -1);

        // Tail fan and fins behind the body.
        for (int i = 0; i < 6; i++)
        {
            // Six slices of 0.21 run from pi - 0.62 to pi + 0.64, a fan pointing left. Its apex at
            // x = 700 lies inside the body, which starts at 600 and is filled later, hiding the
            // joint.
            float a0 = MathF.PI - 0.62f + (i * 0.21f);
            c.Sector(700, 900, 0, 420, a0, a0 + 0.21f, i % 2 == 0 ? Fin : FinStripe);
        }

        // Both fins start inside the body's outline and lean back towards the tail; the body fill
        // then covers their roots.
        c.Petal(1030, 700, -MathF.PI / 2 - 0.4f, 380, 260, Fin);
        c.Petal(1030, 1090, MathF.PI / 2 + 0.4f, 300, 200, FinStripe);

        using var body = new SKPathBuilder();
        body.MoveTo(600, 900);
        body.CubicTo(800, 560, 1350, 540, 1560, 880);
        body.CubicTo(1350, 1250, 800, 1240, 600, 900);
        body.Close();
        c.Fill(body, ScaleA);

        // Overlapping scales, clipped to the body.
        using (var clip = body.Snapshot())
        {
            c.Canvas.Save();
            c.Canvas.ClipPath(clip);
            int[] shades = [ScaleA, ScaleB, ScaleC];
            for (int col = 0; col < 13; col++)
            {
                for (int row = 0; row < 11; row++)
                {
                    float x = 640 + (col * 62);
                    // Odd columns drop by half a row. In this staggered grid no point between
                    // neighbouring centres is more than about 39 from the nearest one, so circles
                    // of radius 44 leave no gaps.
                    float y = 600 + (row * 62) + (col % 2 == 0 ? 0 : 31);
                    // The last column is centred at 1384 and reaches 1428, short of the nose at
                    // 1560; the ScaleA fill and the face cover the rest.
                    c.Circle(x, y, 44, shades[(col + row) % 3]);
                }
            }

            // Lifts the clip, so the shapes that follow are not cut to the body.
            c.Canvas.Restore();
        }

        // Face, gill and eye.
        using (var face = new SKPathBuilder())
        {
            face.MoveTo(1320, 660);
            face.CubicTo(1420, 720, 1520, 800, 1560, 880);
            face.CubicTo(1500, 1000, 1420, 1080, 1320, 1120);
            face.CubicTo(1380, 960, 1380, 820, 1320, 660);
            face.Close();
            c.Fill(face, FinStripe);
        }

        c.Petal(1200, 930, 0.5f, 180, 90, Fin);
        c.Circle(1430, 840, 55, Eye);
        c.Circle(1445, 840, 30, Pupil);
    }

    private static void WaterBand(PictureCanvas c, float y, int color)
    {
        using var band = new SKPathBuilder();
        band.MoveTo(0, y);
        for (int i = 0; i < 4; i++)
        {
            float x = i * 512;
            // The curve leaves and arrives at nearly the same slope, so the four segments join
            // without visible corners. Control points 60 away move the line only about 17 up and
            // down.
            band.CubicTo(x + 170, y - 60, x + 340, y + 60, x + 512, y);
        }

        band.LineTo(2048, 2048);
        band.LineTo(0, 2048);
        band.Close();
        c.Fill(band, color);
    }

    private static void CoralAt(PictureCanvas c, float x, float y, SampleRandom random)
    {
        for (int i = 0; i < 5; i++)
        {
            // Fans the branches around straight up: i = 0 leans 0.7 radians left, i = 2 is
            // vertical, i = 4 leans 0.7 right.
            float a = (-MathF.PI / 2) + ((i - 2) * 0.35f);
            float len = random.Range(220, 360);
            float ex = x + (MathF.Cos(a) * len), ey = y + (MathF.Sin(a) * len);
            c.Line(x, y, ex, ey, 46, i % 2 == 0 ? Coral : CoralPink);
            c.Circle(ex, ey, 34, i % 2 == 0 ? CoralPink : Coral);
        }
    }

    private static void SmallFish(PictureCanvas c, float x, float y, int dir)
    {
        // dir is 1 for a fish facing right and -1 for left. The tail's point, 110 behind the
        // centre, is covered by the body, which reaches 130.
        c.Polygon([new(x - (dir * 110), y), new(x - (dir * 190), y - 60), new(x - (dir * 190), y + 60)], SmallStripe);
        c.Ellipse(x, y, 130, 70, Small);
        c.Rect(x - 40, y - 70, 36, 140, SmallStripe);
        c.Circle(x + (dir * 75), y - 12, 17, Pupil);
    }
}
