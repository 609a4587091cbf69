/*
 * Draws a stone wall and a window in it, then cuts the window's flat shapes into small glass
 * pieces. Draw fills the border and scene in light shades, lets CellTessellation.Split divide and
 * recolour them, and only then adds the leads, medallion and bars, which therefore stay whole.
 * WindowPath supplies one arch at several sizes for the frame, the glass, the inner clip and the
 * edge lead. Scene must run inside that clip, since its hills reach beyond the inner arch.
 */
using SkiaSharp;

namespace Chromavelle.Authoring.Samples.Pictures;

/// <summary>
/// A pointed-arch church window in a stone wall: a rose medallion above a garden scene with a tree, a sun and
/// doves, all cut into glass pieces that follow the scene's outlines; saddle bars cross the lower lights.
/// </summary>
public sealed class StainedGlassPicture : SamplePicture
{
    private const int Mortar = 0, StoneA = 1, StoneB = 2, StoneC = 3, Frame = 4, Lead = 5;

    // Glass colours that are cut into pieces come in pairs: a light shade at 2k and a deeper one at 2k + 1.
    private const int Sky = 6, Sun = 8, FarHill = 10, Hill = 12, Trunk = 14, Leaf = 16, LeafDeep = 18, Flower = 20, Border = 22, Dove = 24;
    /// <summary>
    /// These colours are single, without a deeper partner, and belong to the medallion, which is
    /// drawn after the cut.
    /// </summary>
    private const int Ruby = 26, Gold = 27, Azure = 28, Violet = 29, Cream = 30, Emerald = 31;
    /// <summary>
    /// The range of paired colours, 6 to 25, decides what may be cut, so a new pair must lie inside
    /// it and start on an even number.
    /// </summary>
    private const int FirstPair = Sky, LastPair = Dove + 1;

    private const float BorderWidth = 60;
    /// <summary>
    /// Left and Right lie equally far from x = 1024, the centre written out in the arch, the
    /// medallion and the upright bar.
    /// </summary>
    private const float Left = 250, Right = 1798, Bottom = 1960, Spring = 820, Apex = 110;

    public override int Id => 1016;

    public override string Name => "stained-glass";

    public override string Title => "Stained Glass Window";

    public override string Category => "Patterns";

    public override IReadOnlyList<uint> Palette { get; } =
    [
        0x8D8171, 0xBCAA92, 0xA8957C, 0xCDBEA7, 0x7B6D5D, 0x37474F,
        0x81D4FA, 0x4FC3F7, 0xFFEE58, 0xFFCA28, 0x9CCC65, 0x7CB342, 0x43A047, 0x2E7D32,
        0x8D6E63, 0x6D4C41, 0x66BB6A, 0x388E3C, 0x26A69A, 0x00897B, 0xEF5350, 0xE53935,
        0x7E57C2, 0x5E35B1, 0xFAFAFA, 0xE0E0E0,
        0xC62828, 0xFFB300, 0x1E88E5, 0x8E24AA, 0xFFF3E0, 0x00C853,
    ];

    public override void Draw(PictureCanvas c)
    {
        Wall(c);
        using var window = WindowPath(0);
        using var frame = WindowPath(-46);
        using var inner = WindowPath(BorderWidth);
        c.Fill(frame, Frame);
        // Taken between the frame and the first glass shape, so that the cut can tell the window's
        // shapes from what was drawn before.
        int firstGlass = c.ShapeCount;
        c.Fill(window, Border);
        c.Fill(inner, Sky);
        using (var clip = inner.Snapshot())
        {
            c.Canvas.Save();
            // Keeps the scene off the border band. The clip lasts until Restore, which has to come
            // before the cut and the leads.
            c.Canvas.ClipPath(clip);
            Scene(c);
            c.Canvas.Restore();
        }

        var random = new SampleRandom(16);
        CellTessellation.Split(
            c,
            cellSize: 47,
            seed: 1016,
            split: id => id >= firstGlass && c.ColorOfShape(id) is >= FirstPair and <= LastPair,
            recolor: (color, r) => color + (r.NextFloat() < 0.4f ? 1 : 0),
            jitter: 0.8f);

        // The window's edge lead and the bars that hold the lights are drawn over the cut glass.
        using (var rim = WindowPath(-6))
        {
            // The line is centred 6 pixels outside the glass and is 20 wide, so on the straight
            // sides it covers the seam between frame and border.
            c.Stroke(rim, 20, Lead);
        }

        Medallion(c, 1024, 620, 300, random);
        for (int i = 0; i < 3; i++)
        {
            float y = 1180 + (i * 240);
            // The bar spans the inner window from x = 310 to 1738.
            c.Rect(Left + BorderWidth, y, Right - Left - (2 * BorderWidth), 16, Lead);
        }

        // Starts at 910, above the medallion's lower edge at 940, so that the bar joins it without
        // a gap.
        c.Rect(1016, 910, 16, 1000, Lead);
    }

    /// <summary>Ashlar blocks in courses, every other course offset by half a block.</summary>
    private static void Wall(PictureCanvas c)
    {
        const float course = 128, block = 256, joint = 12;
        for (int row = 0; row * course < 2048; row++)
        {
            // Odd courses begin half a block left of the canvas, at -128, so they take nine blocks
            // to cross it where even ones take eight.
            float offset = row % 2 == 0 ? 0 : -block / 2;
            for (int col = 0; offset + (col * block) < 2048; col++)
            {
                int stone = StoneA + ((row * 7 + col * 3) % 3);
                // Half the joint is left free on every side, so blocks measure 244 by 116 with 12
                // pixels between them.
                c.Rect(offset + (col * block) + (joint / 2), (row * course) + (joint / 2), block - joint, course - joint, stone);
            }
        }
    }

    /// <summary>The pointed arch, grown outwards by <paramref name="grow"/> pixels when it is negative.</summary>
    private static SKPathBuilder WindowPath(float grow)
    {
        // Positive values shrink the window: 60 gives sides at 310 and 1738, base 1900 and apex
        // 170. Spring does not move, so the arch starts at the same height in every size. The
        // caller owns the returned builder and disposes it.
        float l = Left + grow, r = Right - grow, b = Bottom - grow, s = Spring, a = Apex + grow;
        var path = new SKPathBuilder();
        path.MoveTo(l, b);
        path.LineTo(l, s);
        path.CubicTo(l, s - 420, 1024 - 430, a + 120, 1024, a);
        path.CubicTo(1024 + 430, a + 120, r, s - 420, r, s);
        path.LineTo(r, b);
        path.Close();
        return path;
    }

    private static void Scene(PictureCanvas c)
    {
        // Sun with rays behind the hills, on the right.
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays, 30 degrees apart, share one centre; the disc drawn next hides where
            // they meet, and the hills come later and lie in front.
            c.Petal(1480, 1160, i * MathF.PI / 6, 250, 90, Sun);
        }

        c.Circle(1480, 1160, 150, Sun);

        using (var far = new SKPathBuilder())
        {
            far.MoveTo(Left, 1420);
            far.CubicTo(600, 1250, 900, 1330, 1150, 1390);
            far.CubicTo(1400, 1440, 1600, 1300, Right, 1360);
            far.LineTo(Right, Bottom);
            far.LineTo(Left, Bottom);
            far.Close();
            c.Fill(far, FarHill);
        }

        using (var near = new SKPathBuilder())
        {
            near.MoveTo(Left, 1640);
            near.CubicTo(700, 1520, 1100, 1560, 1400, 1650);
            near.CubicTo(1600, 1700, 1700, 1620, Right, 1600);
            near.LineTo(Right, Bottom);
            near.LineTo(Left, Bottom);
            near.Close();
            c.Fill(near, Hill);
        }

        // The tree of the garden, left of centre.
        using (var trunk = new SKPathBuilder())
        {
            trunk.MoveTo(640, 1820);
            trunk.CubicTo(680, 1600, 660, 1400, 700, 1150);
            trunk.LineTo(790, 1150);
            trunk.CubicTo(800, 1400, 800, 1600, 880, 1820);
            trunk.Close();
            c.Fill(trunk, Trunk);
        }

        c.Line(720, 1350, 560, 1180, 50, Trunk);
        c.Line(770, 1300, 960, 1150, 50, Trunk);
        (float X, float Y, float R, int Color)[] crown =
        [
            (560, 1080, 170, LeafDeep), (900, 1060, 180, LeafDeep), (740, 900, 230, Leaf), (520, 900, 150, Leaf),
            (960, 880, 160, Leaf), (740, 1120, 150, Leaf),
        ];
        foreach (var (x, y, r, color) in crown)
        {
            c.Circle(x, y, r, color);
        }

        // Fruit in the crown.
        (float X, float Y)[] fruit = [(640, 860), (820, 800), (900, 1000), (580, 1020), (760, 1030), (1000, 900), (500, 880)];
        foreach (var (x, y) in fruit)
        {
            c.Circle(x, y, 36, Flower);
        }

        // Flowers along the bottom.
        for (int i = 0; i < 7; i++)
        {
            float x = 380 + (i * 210), y = 1800 + ((i % 2) * 50);
            c.Line(x, y + 40, x + 10, y + 160, 18, Hill);
            for (int k = 0; k < 5; k++)
            {
                // The first petal points straight up, as y grows downwards, and the others follow
                // at 72 degree steps. The centre disc then covers their shared base.
                c.Petal(x, y, (k * 2 * MathF.PI / 5) - (MathF.PI / 2), 80, 60, Flower);
            }

            c.Circle(x, y, 24, Sun);
        }

        // Two doves in the sky.
        DoveAt(c, 1300, 860, 1);
        DoveAt(c, 1560, 720, -0.8f);
    }

    private static void DoveAt(PictureCanvas c, float x, float y, float tilt)
    {
        // The two wings open 0.6 radians to either side of upright. Tilt turns them by a tenth of
        // its value, so -0.8 gives -0.08 radians; the body stays level.
        c.Petal(x, y, -MathF.PI / 2 - 0.6f + (tilt * 0.1f), 170, 90, Dove);
        c.Petal(x, y, -MathF.PI / 2 + 0.6f + (tilt * 0.1f), 170, 90, Dove);
        c.Ellipse(x, y + 10, 110, 48, Dove);
    }

    /// <summary>A rose of petals and rings inside a circle, laid over the cut glass.</summary>
    private static void Medallion(PictureCanvas c, float cx, float cy, float radius, SampleRandom random)
    {
        // This disc is the lead: the pieces above it leave gaps, and the dark colour shows through
        // as lines.
        c.Circle(cx, cy, radius + 20, Lead);
        const int outer = 32;
        for (int i = 0; i < outer; i++)
        {
            float a0 = i * 2 * MathF.PI / outer;
            // Each sector gives up 0.012 radians at both ends, which leaves a line about 7 pixels
            // wide at radius 300. An even count keeps the two colours alternating where the ring
            // closes.
            c.Sector(cx, cy, radius - 70, radius, a0 + 0.012f, a0 + (2 * MathF.PI / outer) - 0.012f, i % 2 == 0 ? Ruby : Gold);
        }

        c.Circle(cx, cy, radius - 78, Lead);
        const int petals = 16;
        for (int i = 0; i < petals; i++)
        {
            // The half step turns the petals by 11.25 degrees, so the round pieces in the next
            // loop, placed at whole steps, fall between them.
            float a = (i + 0.5f) * 2 * MathF.PI / petals;
            c.Petal(cx, cy, a, radius - 90, 110, i % 2 == 0 ? Violet : Azure);
            c.Petal(cx + (MathF.Cos(a) * 70), cy + (MathF.Sin(a) * 70), a, 120, 40, Cream);
        }

        for (int i = 0; i < petals; i++)
        {
            float a = i * 2 * MathF.PI / petals;
            float r = radius - 150;
            c.Circle(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r), 26, random.NextFloat() < 0.5f ? Gold : Emerald);
        }

        c.Circle(cx, cy, 90, Lead);
        c.Star(cx, cy, 80, 40, 8, Gold);
        c.Circle(cx, cy, 30, Ruby);
    }
}
