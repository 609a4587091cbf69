/*
 * Paints a still life from back to front: wallpaper, table, cloth, stems, leaves, flower heads and
 * finally the vase. Draw holds the stem tops in two parallel arrays, and RoseAt, DaisyAt and
 * TulipAt place a flower on the top they are given. The vase outline is filled and then reused as
 * a clip for its decoration. All positions are computed from constants, so the drawing has no
 * random part.
 */
using SkiaSharp;

namespace Chromavelle.Authoring.Samples.Pictures;

/// <summary>Roses, daisies and tulips in a patterned vase on a table, in front of lattice wallpaper.</summary>
public sealed class FlowerVasePicture : SamplePicture
{
    /// <summary>
    /// Positions in Palette, which must keep the same order; 0 to 17 cover its 18 entries.
    /// </summary>
    private const int PaperA = 0, PaperB = 1, Table = 2, TableDark = 3, Cloth = 4, Vase = 5, VaseBand = 6, VaseDot = 7;
    private const int Stem = 8, Leaf = 9, LeafLight = 10, Rose = 11, RoseDark = 12, RoseLight = 13, Daisy = 14, DaisyHeart = 15, Tulip = 16, TulipDark = 17;

    public override int Id => 1014;

    public override string Name => "flower-vase";

    public override string Title => "Flowers in a Vase";

    public override string Category => "Flowers";

    public override IReadOnlyList<uint> Palette { get; } =
    [
        0xFFF3E0, 0xFFE0B2, 0xA1887F, 0x795548, 0xFFFFFF, 0x4FC3F7, 0x0277BD, 0xFFF59D,
        0x558B2F, 0x689F38, 0xAED581, 0xE91E63, 0xAD1457, 0xF48FB1, 0xFAFAFA, 0xFFC107, 0xFF7043, 0xD84315,
    ];

    public override void Draw(PictureCanvas c)
    {
        // Lattice wallpaper.
        const float cell = 160;
        for (int row = 0; row <= 10; row++)
        {
            for (int col = 0; col <= 13; col++)
            {
                // Odd rows shift by half a cell and rows are 120 apart. The diamonds reach 60 from
                // their centres, so neighbours in a row, 160 apart, leave a gap of 40.
                float x = (col * cell) + (row % 2 == 0 ? 0 : cell / 2), y = row * cell * 0.75f;
                c.Polygon([new(x, y - 60), new(x + 60, y), new(x, y + 60), new(x - 60, y)], PaperB);
            }
        }

        c.Rect(0, 1560, 2048, 488, Table);
        for (int i = 0; i < 4; i++)
        {
            c.Rect(0, 1660 + (i * 100), 2048, 16, TableDark);
        }

        // Tablecloth with a scalloped edge.
        c.Rect(500, 1560, 1048, 220, Cloth);
        for (int i = 0; i < 9; i++)
        {
            // Discs of radius 58 spaced 116 apart just touch. Their upper halves merge with the
            // cloth and the lower halves hang below 1780 as scallops.
            c.Circle(558 + (i * 116), 1780, 58, Cloth);
        }

        // Stems first, so the vase hides their ends.
        float[] stemTopX = [620, 800, 1010, 1230, 1430, 900, 1130, 700, 1350];
        // Pairs with stemTopX by index, so both arrays need the same length.
        float[] stemTopY = [720, 480, 380, 470, 700, 900, 860, 1030, 1010];
        for (int i = 0; i < stemTopX.Length; i++)
        {
            using var stem = new SKPathBuilder();
            stem.MoveTo(1024 + ((i - 4) * 18), 1200);
            // The control point is the midpoint of the stem lowered by 60, which makes it sag.
            // Stem 0 runs from (952, 1200) to (620, 720) with its control at (822, 1020).
            stem.QuadTo((stemTopX[i] + 1024) / 2, (stemTopY[i] + 1200) / 2 + 60, stemTopX[i], stemTopY[i]);
            c.Stroke(stem, 22, Stem);
        }

        for (int i = 0; i < 6; i++)
        {
            // Subtracting 2.5 centres the six leaves around straight up, which is minus a quarter
            // turn because y grows downward; they lean up to 1.125 radians either way.
            float a = (-MathF.PI / 2) + ((i - 2.5f) * 0.45f);
            c.Petal(1024 + ((i - 2.5f) * 40), 1120, a, 300, 110, i % 2 == 0 ? Leaf : LeafLight);
        }

        // Together the nine calls use indexes 0 to 8 once each, so a stem added to the arrays
        // stays bare until it gets a call here.
        RoseAt(c, stemTopX[1], stemTopY[1], 150);
        RoseAt(c, stemTopX[3], stemTopY[3], 140);
        RoseAt(c, stemTopX[5], stemTopY[5], 110);
        DaisyAt(c, stemTopX[0], stemTopY[0], 120);
        DaisyAt(c, stemTopX[4], stemTopY[4], 120);
        DaisyAt(c, stemTopX[6], stemTopY[6], 100);
        TulipAt(c, stemTopX[2], stemTopY[2]);
        TulipAt(c, stemTopX[7], stemTopY[7]);
        TulipAt(c, stemTopX[8], stemTopY[8]);

        // Vase with a zigzag band and dots.
        using var vase = new SKPathBuilder();
        vase.MoveTo(900, 1150);
        vase.LineTo(1148, 1150);
        vase.CubicTo(1120, 1250, 1330, 1400, 1250, 1650);
        vase.LineTo(798, 1650);
        vase.CubicTo(718, 1400, 928, 1250, 900, 1150);
        vase.Close();
        c.Fill(vase, Vase);
        // The snapshot is taken once the outline is closed; the band, zigzag and dots can then run
        // past the vase and be trimmed to its curve.
        using var clip = vase.Snapshot();
        c.Canvas.Save();
        c.Canvas.ClipPath(clip);
        c.Rect(700, 1150, 650, 50, VaseBand);
        var zigzag = new List<SKPoint>();
        for (int i = 0; i <= 14; i++)
        {
            zigzag.Add(new SKPoint(740 + (i * 40), i % 2 == 0 ? 1420 : 1480));
        }

        // Walks back from right to left along the lower edge, 50 below the upper one, so the
        // points go round the band without the outline crossing itself.
        for (int i = 14; i >= 0; i--)
        {
            zigzag.Add(new SKPoint(740 + (i * 40), i % 2 == 0 ? 1470 : 1530));
        }

        c.Polygon([.. zigzag], VaseBand);
        for (int i = 0; i < 7; i++)
        {
            c.Circle(840 + (i * 60), 1330, 18, VaseDot);
            c.Circle(840 + (i * 60), 1590, 18, VaseDot);
        }

        c.Canvas.Restore();
    }

    private static void RoseAt(PictureCanvas c, float x, float y, float r)
    {
        // Overlapping discs leave crescent-shaped petals spiralling in.
        c.Circle(x, y, r, RoseDark);
        int[] shades = [Rose, RoseLight, Rose, RoseDark, RoseLight];
        for (int i = 0; i < 5; i++)
        {
            // Radii shrink from 0.84 to 0.2 of the rose, so each disc leaves part of the last one
            // visible. The largest, shifted by 0.12, reaches 0.96 and stays inside the dark base.
            float k = 1 - ((i + 1) * 0.16f);
            float a = i * 2.1f;
            c.Circle(x + (MathF.Cos(a) * r * 0.12f), y + (MathF.Sin(a) * r * 0.12f), r * k, shades[i]);
        }
    }

    private static void DaisyAt(PictureCanvas c, float x, float y, float r)
    {
        for (int p = 0; p < 12; p++)
        {
            c.Petal(x, y, p * MathF.PI / 6, r, r * 0.42f, Daisy);
        }

        // Drawn last to cover the point where the twelve petals meet.
        c.Circle(x, y, r * 0.3f, DaisyHeart);
    }

    /// <summary>
    /// The given point is the stem's top. The petals root 100 below it, and the two side petals
    /// lean 0.35 radians outward over the middle one.
    /// </summary>
    private static void TulipAt(PictureCanvas c, float x, float y)
    {
        c.Ellipse(x, y + 10, 80, 100, TulipDark);
        c.Petal(x, y + 100, -MathF.PI / 2, 200, 110, Tulip);
        c.Petal(x - 30, y + 90, (-MathF.PI / 2) - 0.35f, 170, 80, TulipDark);
        c.Petal(x + 30, y + 90, (-MathF.PI / 2) + 0.35f, 170, 80, TulipDark);
    }
}
