/*
 * Paints a butterfly scene back to front on a PictureCanvas, where a later shape takes over the
 * pixels it covers, so statement order decides what stays visible. Draw lays down sky, meadow and
 * daisies, calls WingPair once per side, then paints body, head and antennae over the seam between
 * the wings. WingPair builds two wing outlines and hands each to WingPattern, which fills it and
 * divides it into coloured cells. Coordinates are absolute pixels for a 2048-pixel square; side
 * (-1 or 1) flips offsets from the axis x = 1024.
 */
using SkiaSharp;

namespace Chromavelle.Authoring.Samples.Pictures;

/// <summary>A symmetric butterfly over a meadow of daisies.</summary>
public sealed class ButterflyPicture : SamplePicture
{
    /// <summary>
    /// Slots are positions in Palette, so 0 to 14 here and its 15 entries must keep the same order.
    /// </summary>
    private const int Sky = 0, SkyRing = 1, Meadow = 2, MeadowDark = 3, Daisy = 4, DaisyHeart = 5;
    private const int WingA = 6, WingB = 7, WingC = 8, Border = 9, Spot = 10, Body = 11, BodyStripe = 12, Eye = 13, Accent = 14;

    public override int Id => 1006;

    public override string Name => "butterfly";

    public override string Title => "Butterfly";

    public override string Category => "Animals";

    public override int Version => 2;

    public override IReadOnlyList<uint> Palette { get; } =
    [
        0xE3F2FD, 0xBBDEFB, 0x9CCC65, 0x7CB342, 0xFFFFFF, 0xFFCA28,
        0xFF7043, 0xFFA726, 0xFFD54F, 0x3E2723, 0xFFF8E1, 0x4E342E, 0x8D6E63, 0x000000, 0x26C6DA,
    ];

    public override void Draw(PictureCanvas c)
    {
        var random = new SampleRandom(6);
        // Largest disc first, so each smaller one leaves a 230-pixel ring of the one before. The
        // first has radius 1380, enough to cover the top corners, about 1363 pixels from the
        // centre.
        for (int i = 6; i >= 1; i--)
        {
            c.Circle(1024, 900, i * 230, i % 2 == 0 ? SkyRing : Sky);
        }

        using (var meadow = new SKPathBuilder())
        {
            meadow.MoveTo(0, 1650);
            meadow.CubicTo(500, 1580, 1400, 1720, 2048, 1620);
            meadow.LineTo(2048, 2048);
            meadow.LineTo(0, 2048);
            meadow.Close();
            c.Fill(meadow, Meadow);
        }

        c.Ellipse(1024, 2050, 1300, 220, MeadowDark);
        for (int i = 0; i < 9; i++)
        {
            // With offsets within ±30 the centres run from 80 to 1964, so petals 80 long end
            // inside the picture.
            float x = 110 + (i * 228) + random.Range(-30, 30);
            float y = 1760 + random.Range(0, 180);
            for (int p = 0; p < 8; p++)
            {
                float a = p * MathF.PI / 4;
                c.Petal(x, y, a, 80, 42, Daisy);
            }

            c.Circle(x, y, 28, DaisyHeart);
        }

        for (int side = -1; side <= 1; side += 2)
        {
            WingPair(c, side);
        }

        // Body: head, thorax and a striped abdomen.
        c.Ellipse(1024, 1060, 52, 330, Body);
        for (int i = 0; i < 5; i++)
        {
            c.Rect(972, 1040 + (i * 70), 104, 28, BodyStripe);
        }

        c.Ellipse(1024, 1060, 52, 330, Body);
        c.Canvas.Save();
        using (var abdomen = new SKPathBuilder())
        {
            abdomen.AddOval(new SKRect(972, 730, 1076, 1390));
            using var clip = abdomen.Snapshot();
            // The oval has the bounds of the body ellipse, so the stripes end on its outline. The
            // clip lasts until Restore; without that call it would cut off the head and antennae
            // as well.
            c.Canvas.ClipPath(clip);
            for (int i = 0; i < 5; i++)
            {
                c.Rect(972, 1010 + (i * 72), 104, 30, BodyStripe);
            }
        }

        c.Canvas.Restore();
        c.Circle(1024, 700, 80, Body);
        c.Circle(994, 680, 18, Eye);
        c.Circle(1054, 680, 18, Eye);
        for (int side = -1; side <= 1; side += 2)
        {
            using var antenna = new SKPathBuilder();
            antenna.MoveTo(1024 + (side * 30), 630);
            antenna.CubicTo(1024 + (side * 60), 480, 1024 + (side * 160), 400, 1024 + (side * 230), 380);
            c.Stroke(antenna, 18, Body);
            c.Circle(1024 + (side * 235), 378, 34, Accent);
        }
    }

    private static void WingPair(PictureCanvas c, int side)
    {
        // Upper wing.
        using var upper = new SKPathBuilder();
        upper.MoveTo(1024, 860);
        upper.CubicTo(1024 + (side * 250), 420, 1024 + (side * 780), 220, 1024 + (side * 880), 420);
        upper.CubicTo(1024 + (side * 960), 640, 1024 + (side * 760), 980, 1024, 1000);
        upper.Close();
        WingPattern(c, upper, 1024, 930, side, WingA);

        using var lower = new SKPathBuilder();
        lower.MoveTo(1024, 980);
        lower.CubicTo(1024 + (side * 700), 980, 1024 + (side * 780), 1300, 1024 + (side * 560), 1480);
        lower.CubicTo(1024 + (side * 400), 1600, 1024 + (side * 120), 1450, 1024, 1120);
        lower.Close();
        WingPattern(c, lower, 1024, 1000, side, WingB);

        float sx = 1024 + (side * 640);
        for (int i = 0; i < 4; i++)
        {
            c.Circle(sx + (side * i * 55), 380 + (i * 95), 34 - (i * 3), Spot);
        }

        c.Circle(1024 + (side * 480), 1300, 70, Accent);
        c.Circle(1024 + (side * 480), 1300, 35, Spot);
        c.Circle(1024 + (side * 560), 600, 90, Accent);
        c.Circle(1024 + (side * 560), 600, 45, Border);
    }

    private static void WingPattern(PictureCanvas c, SKPathBuilder wing, float rx, float ry, int side, int baseColor)
    {
        // The whole wing starts as border; what the cells leave bare becomes veins and rim. Cells
        // end 600 pixels from the root, while the upper wing's tip lies about 1000 away.
        c.Fill(wing, Border);
        using var clip = wing.Snapshot();
        c.Canvas.Save();
        c.Canvas.ClipPath(clip);

        // Cells between the veins fan out from the wing root.
        for (int i = 0; i < 6; i++)
        {
            // Six cells of 30° run clockwise on screen, as y grows downward: from -90° (up) to 90°
            // on the right, from 90° (down) to 270° on the left.
            float a0 = side > 0 ? -MathF.PI / 2 + (i * MathF.PI / 6) : MathF.PI / 2 + (i * MathF.PI / 6);
            int color = i % 3 == 0 ? WingC : i % 3 == 1 ? baseColor : WingB;
            // Trimming 0.03 rad off both edges leaves a vein of 0.06 rad, about 4 pixels wide at
            // radius 60 and 36 at radius 600.
            c.Sector(rx, ry, 60, 600, a0 + 0.03f, a0 + (MathF.PI / 6) - 0.03f, color);
        }

        c.Canvas.Restore();
    }
}
