/*
 * Paints a cat in a room by layering shapes on a PictureCanvas from the back wall forward, each
 * covering what lies beneath it. Draw goes from wallpaper, window and curtains through floor and
 * rug to tail, body, legs, head and yarn, with Stripe, Ear and Eyes adding repeated details and
 * Bezier placing the tail's bands. Coordinates are absolute pixels for a 2048-pixel square, and
 * the cat's paired parts mirror around x = 1000, so moving one means moving its partner.
 */
using SkiaSharp;

namespace Chromavelle.Authoring.Samples.Pictures;

/// <summary>A ginger tabby sitting on a rug by a night window, with a ball of yarn.</summary>
public sealed class CatPicture : SamplePicture
{
    /// <summary>
    /// Positions in Palette, in the same order as its 20 entries. Some slots serve several things:
    /// FurDark also draws the floor's lines and Frame the glint in the eyes, so recolouring one
    /// changes both.
    /// </summary>
    private const int WallA = 0, WallB = 1, Night = 2, Moon = 3, StarC = 4, Frame = 5, Floor = 6, RugA = 7, RugB = 8, RugC = 9;
    private const int Fur = 10, FurDark = 11, FurLight = 12, EarPink = 13, Eye = 14, Pupil = 15, Nose = 16, Yarn = 17, YarnDark = 18, Curtain = 19;

    public override int Id => 1003;

    public override string Name => "ginger-cat";

    public override string Title => "Ginger Cat";

    public override string Category => "Animals";

    public override IReadOnlyList<uint> Palette { get; } =
    [
        0xF3E5AB, 0xE8D48B, 0x283593, 0xFFF59D, 0xFFEE58, 0xFFFFFF, 0xA1887F, 0x4DB6AC, 0x00897B, 0xB2DFDB,
        0xFB8C00, 0xE65100, 0xFFE0B2, 0xF8BBD0, 0x9CCC65, 0x263238, 0xEC407A, 0x7E57C2, 0x512DA8, 0xE57373,
    ];

    public override void Draw(PictureCanvas c)
    {
        // Striped wallpaper.
        for (int i = 0; i < 16; i++)
        {
            c.Rect(i * 128, 0, 128, 1500, i % 2 == 0 ? WallA : WallB);
        }

        // Window with the moon and stars.
        c.Rect(1240, 180, 640, 640, Frame);
        c.Rect(1280, 220, 270, 270, Night);
        c.Rect(1570, 220, 270, 270, Night);
        c.Rect(1280, 510, 270, 270, Night);
        c.Rect(1570, 510, 270, 270, Night);
        c.Circle(1700, 330, 70, Moon);
        // A night-coloured disc bites into the moon's upper right and leaves a crescent. It must
        // stay within the pane (1570 to 1840 across), or it would paint over the frame.
        c.Circle(1735, 305, 60, Night);
        var random = new SampleRandom(3);
        float[] starX = [1330, 1470, 1620, 1360, 1500, 1700, 1800];
        float[] starY = [280, 420, 600, 690, 580, 720, 440];
        // The two arrays pair up by index, so both need an entry for each star. Centres keep 34
        // pixels from the pane edges: 1800 + 34 = 1834, short of 1840.
        for (int i = 0; i < starX.Length; i++)
        {
            c.Star(starX[i], starY[i], 34, 15, 5, StarC, random.Range(0, 0.6f));
        }

        using (var left = new SKPathBuilder())
        {
            left.MoveTo(1180, 120);
            left.LineTo(1340, 120);
            left.CubicTo(1300, 400, 1380, 700, 1300, 900);
            left.LineTo(1180, 900);
            left.Close();
            c.Fill(left, Curtain);
        }

        // Mirrors the left curtain around the window's middle, x = 1560: each pair of x values
        // adds up to 3120, as 1340 and 1780 do.
        using (var right = new SKPathBuilder())
        {
            right.MoveTo(1940, 120);
            right.LineTo(1780, 120);
            right.CubicTo(1820, 400, 1740, 700, 1820, 900);
            right.LineTo(1940, 900);
            right.Close();
            c.Fill(right, Curtain);
        }

        c.Rect(1150, 90, 820, 40, Frame);
        c.Rect(0, 1500, 2048, 548, Floor);
        for (int i = 0; i < 8; i++)
        {
            c.Rect(i * 256, 1500, 14, 548, FurDark);
        }

        c.Ellipse(980, 1800, 820, 200, RugA);
        c.Ellipse(980, 1800, 680, 150, RugB);
        c.Ellipse(980, 1800, 520, 105, RugC);
        c.Ellipse(980, 1800, 330, 60, RugB);

        // Tail curling round the front.
        using (var tail = new SKPathBuilder())
        {
            tail.MoveTo(1280, 1650);
            tail.CubicTo(1600, 1700, 1650, 1450, 1550, 1300);
            c.Stroke(tail, 90, Fur);
        }

        for (int i = 0; i < 3; i++)
        {
            // Bands sit at t = 0.35, 0.57 and 0.79 on the tail's own curve, so the numbers passed
            // to Bezier must match the path above. The first lands near (1522, 1609). Radius 40
            // against the stroke's half width of 45 leaves fur showing at the sides.
            float t = 0.35f + (i * 0.22f);
            float x = Bezier(1280, 1600, 1650, 1550, t), y = Bezier(1650, 1700, 1450, 1300, t);
            c.Circle(x, y, 40, FurDark);
        }

        // Body and chest.
        c.Ellipse(1000, 1330, 370, 420, Fur);
        // Stripes start near the body's edge and point inward; the right pair uses π minus the
        // left angle. The chest comes next and hides their tips.
        Stripe(c, 660, 1200, 0.2f);
        Stripe(c, 650, 1350, 0.1f);
        Stripe(c, 1340, 1200, MathF.PI - 0.2f);
        Stripe(c, 1350, 1350, MathF.PI - 0.1f);
        c.Ellipse(1000, 1300, 190, 330, FurLight);

        // Front legs and paws.
        c.RoundRect(800, 1450, 150, 300, 70, Fur);
        c.RoundRect(1050, 1450, 150, 300, 70, Fur);
        c.Ellipse(875, 1730, 105, 60, FurLight);
        c.Ellipse(1125, 1730, 105, 60, FurLight);

        // Head.
        Ear(c, 770, 770, -1);
        Ear(c, 1230, 770, 1);
        c.Ellipse(1000, 800, 340, 290, Fur);
        c.Petal(1000, 560, MathF.PI / 2, 170, 60, FurDark);
        c.Petal(920, 575, (MathF.PI / 2) + 0.25f, 130, 45, FurDark);
        c.Petal(1080, 575, (MathF.PI / 2) - 0.25f, 130, 45, FurDark);
        c.Petal(670, 820, 0.05f, 130, 50, FurDark);
        c.Petal(1330, 820, MathF.PI - 0.05f, 130, 50, FurDark);
        c.Ellipse(930, 930, 95, 75, FurLight);
        c.Ellipse(1070, 930, 95, 75, FurLight);

        Eyes(c, 870, 780);
        Eyes(c, 1130, 780);
        using (var nose = new SKPathBuilder())
        {
            nose.MoveTo(955, 870);
            nose.LineTo(1045, 870);
            nose.LineTo(1000, 925);
            nose.Close();
            c.Fill(nose, Nose);
        }

        // Ball of yarn.
        c.Circle(360, 1700, 170, Yarn);
        for (int i = 0; i < 4; i++)
        {
            // No clip holds the strands on the ball, so their points must stay near or within its
            // radius of 170: the first starts 130 left of and 110 above the centre, about 170
            // away.
            using var strand = new SKPathBuilder();
            strand.MoveTo(230 + (i * 60), 1590 + (i * 15));
            strand.CubicTo(300 + (i * 40), 1680, 320 + (i * 50), 1760, 260 + (i * 70), 1840 - (i * 10));
            c.Stroke(strand, 16, YarnDark);
        }

        using (var loose = new SKPathBuilder())
        {
            // Starts on the ball's rim in the same slot, so thread and ball join without a visible
            // edge.
            loose.MoveTo(520, 1760);
            loose.CubicTo(600, 1880, 700, 1820, 760, 1900);
            c.Stroke(loose, 18, Yarn);
        }
    }

    private static float Bezier(float a, float b, float c, float d, float t)
    {
        float u = 1 - t;
        return (u * u * u * a) + (3 * u * u * t * b) + (3 * u * t * t * c) + (t * t * t * d);
    }

    private static void Stripe(PictureCanvas c, float x, float y, float angle) => c.Petal(x, y, angle, 170, 60, FurDark);

    private static void Ear(PictureCanvas c, float x, float y, int side)
    {
        // Multiplying the x offsets by side mirrors the ear, its tip leaning outward: 1230 + 40 =
        // 1270 on the right, 770 - 40 = 730 on the left.
        c.Polygon([new(x - (150 * side), y), new(x + (40 * side), y - 360), new(x + (170 * side), y - 60)], Fur);
        c.Polygon([new(x - (60 * side), y - 40), new(x + (40 * side), y - 260), new(x + (110 * side), y - 70)], EarPink);
    }

    private static void Eyes(PictureCanvas c, float x, float y)
    {
        c.Ellipse(x, y, 80, 62, Eye);
        c.Ellipse(x, y, 24, 56, Pupil);
        // The glint sits up and to the right in both eyes, not mirrored, as if lit from one side.
        c.Circle(x + 30, y - 25, 16, Frame);
    }
}
