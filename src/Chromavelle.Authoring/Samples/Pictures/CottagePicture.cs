/*
 * Paints a cottage scene in coordinates that run to 2048, working from back to front: sky details,
 * hill, grass, house, fence, path, tree and flowers. Later shapes cover earlier ones, so the order
 * of the calls is part of the picture. Shapes take their colour as an index constant that points
 * into Palette. Draw narrows the canvas clip while it lays bricks and shingles, hands the two
 * square windows to WindowAt, and places apples and flowers from one seeded generator.
 */
using SkiaSharp;

namespace Chromavelle.Authoring.Samples.Pictures;

/// <summary>A cottage with a shingled roof, an apple tree, a picket fence and a stepping-stone path.</summary>
public sealed class CottagePicture : SamplePicture
{
    /// <summary>
    /// These are positions in Palette, 0 to 22 for its 23 entries, so inserting or moving a colour
    /// there means renumbering here.
    /// </summary>
    private const int Sky = 0, Sun = 1, Cloud = 2, Hill = 3, Grass = 4, WallC = 5, Brick = 6, Roof = 7, RoofDark = 8, Window = 9;
    private const int Shutter = 10, Door = 11, Knob = 12, Chimney = 13, Smoke = 14, Trunk = 15, Crown = 16, CrownLight = 17, Apple = 18, Stone = 19, Fence = 20, Flower = 21, FlowerHeart = 22;

    public override int Id => 1009;

    public override string Name => "cottage";

    public override string Title => "Country Cottage";

    public override string Category => "Landscapes";

    public override IReadOnlyList<uint> Palette { get; } =
    [
        0xB3E5FC, 0xFFEE58, 0xFFFFFF, 0xAED581, 0x7CB342, 0xFFF3E0, 0xFFCCBC, 0xD84315, 0xBF360C, 0x81D4FA, 0x5C6BC0,
        0x8D6E63, 0xFFD54F, 0xA1887F, 0xECEFF1, 0x6D4C41, 0x388E3C, 0x66BB6A, 0xE53935, 0xBDBDBD, 0xFAFAFA, 0xEC407A, 0xFFF176,
    ];

    public override void Draw(PictureCanvas c)
    {
        // The fixed seed makes the drawing repeatable. Apples draw from it before flowers, so
        // changing the number of apples also moves the flowers.
        var random = new SampleRandom(9);
        c.Circle(1800, 260, 140, Sun);
        c.Cloud(380, 260, 0.9f, Cloud);
        c.Cloud(1250, 200, 0.7f, Cloud);

        using (var hill = new SKPathBuilder())
        {
            hill.MoveTo(0, 1100);
            hill.CubicTo(500, 950, 1300, 1050, 2048, 950);
            hill.LineTo(2048, 2048);
            hill.LineTo(0, 2048);
            hill.Close();
            c.Fill(hill, Hill);
        }

        c.Rect(0, 1400, 2048, 648, Grass);

        // Chimney, smoke, roof and walls.
        c.Rect(1180, 520, 110, 300, Chimney);
        for (int i = 0; i < 3; i++)
        {
            c.Circle(1250 + (i * 70), 450 - (i * 110), 50 + (i * 12), Smoke);
        }

        c.Rect(560, 900, 900, 560, WallC);
        c.Canvas.Save();
        c.Canvas.ClipRect(new SKRect(560, 900, 1460, 1460));
        for (int row = 0; row < 10; row++)
        {
            for (int col = 0; col < 8; col++)
            {
                if ((row + col) % 3 == 0)
                {
                    // Odd rows shift by half the 120 pitch. In row 2, column 7 the brick starts at
                    // 1406 and would end at 1514, so the clip cuts it at the wall's right edge,
                    // 1460.
                    float x = 560 + (col * 120) + (row % 2 == 0 ? 0 : 60);
                    c.Rect(x + 6, 906 + (row * 56), 108, 44, Brick);
                }
            }
        }

        c.Canvas.Restore();
        // The dark triangle goes down first and shows through the gaps between shingles. It also
        // hides the foot of the chimney and overhangs the walls by 80 on each side.
        c.Polygon([new(480, 920), new(1010, 520), new(1540, 920)], RoofDark);
        using (var roof = PictureCanvas.PathOf([new(480, 920), new(1010, 520), new(1540, 920)]))
        {
            using var clip = roof.Snapshot();
            c.Canvas.Save();
            c.Canvas.ClipPath(clip);
            for (int row = 0; row < 7; row++)
            {
                // Rows are 56 apart but shingles are 62 tall, so each row covers the bottom 6 of
                // the row above; drawing from the bottom up would reverse that overlap.
                float y = 560 + (row * 56);
                for (int col = 0; col < 20; col++)
                {
                    float x = 480 + (col * 56) + (row % 2 == 0 ? 0 : 28);
                    c.RoundRect(x + 3, y + 3, 50, 62, 24, (row + col) % 4 == 0 ? RoofDark : Roof);
                }
            }

            c.Canvas.Restore();
        }

        WindowAt(c, 640, 1020);
        WindowAt(c, 1180, 1020);
        c.RoundRect(920, 1100, 190, 360, 90, Door);
        c.Circle(1070, 1290, 16, Knob);
        c.Circle(1010, 720, 70, Window);
        c.Rect(1004, 650, 12, 140, Shutter);

        // Fence along the front.
        for (int i = 0; i < 17; i++)
        {
            float x = 20 + (i * 124);
            // Leaves the opening for the path: the pickets at 888, 1012 and 1136 are dropped, and
            // the rails below stop at 880 and resume at 1140 to match.
            if (x > 860 && x < 1160)
            {
                continue;
            }

            c.Polygon([new(x, 1700), new(x, 1520), new(x + 35, 1480), new(x + 70, 1520), new(x + 70, 1700)], Fence);
        }

        c.Rect(0, 1560, 880, 30, Fence);
        c.Rect(1140, 1560, 908, 30, Fence);
        c.Rect(0, 1640, 880, 30, Fence);
        c.Rect(1140, 1640, 908, 30, Fence);

        // Stepping stones from the door.
        for (int i = 0; i < 6; i++)
        {
            // Runs from 0 to 1, so the sine argument stays between 0 and 3 and the stones sway
            // only to the right of the door's centre, 1015, while growing towards the viewer.
            float t = i / 5f;
            c.Ellipse(1015 + (MathF.Sin(t * 3) * 80), 1520 + (i * 95), 80 + (i * 14), 30 + (i * 5), Stone);
        }

        // Apple tree.
        c.RoundRect(1700, 1000, 110, 560, 30, Trunk);
        c.Circle(1755, 880, 250, Crown);
        c.Circle(1620, 980, 170, CrownLight);
        c.Circle(1890, 980, 170, CrownLight);
        c.Circle(1755, 760, 170, CrownLight);
        for (int i = 0; i < 9; i++)
        {
            c.Circle(1570 + random.Range(0, 370), 720 + random.Range(0, 380), 32, Apple);
        }

        // Flowers in front of the fence.
        for (int i = 0; i < 9; i++)
        {
            // Both random values are taken before the skip test, so a flower left out on the path
            // still uses its two draws and the later flowers keep their places.
            float x = 90 + (i * 220) + random.Range(-30, 30), y = 1820 + random.Range(0, 120);
            if (x > 850 && x < 1200)
            {
                continue;
            }

            for (int p = 0; p < 5; p++)
            {
                c.Petal(x, y, p * 2 * MathF.PI / 5, 70, 50, Flower);
            }

            c.Circle(x, y, 24, FlowerHeart);
        }
    }

    /// <summary>
    /// Takes the top left corner of a 200 by 220 frame. The frame is filled first, and four 80 by
    /// 90 panes on top leave 14 at the border and bars of 12 between them.
    /// </summary>
    private static void WindowAt(PictureCanvas c, float x, float y)
    {
        c.Rect(x - 70, y, 60, 220, Shutter);
        c.Rect(x + 200, y, 60, 220, Shutter);
        c.Rect(x, y, 200, 220, Shutter);
        c.Rect(x + 14, y + 14, 80, 90, Window);
        c.Rect(x + 106, y + 14, 80, 90, Window);
        c.Rect(x + 14, y + 116, 80, 90, Window);
        c.Rect(x + 106, y + 116, 80, 90, Window);
    }
}
