/*
 * Draws the night scene from back to front: moon and halo, stars, branch with leaves, then the owl
 * from body to head, eyes and toes. Wing and EyeAt each draw one half of a pair around the centre
 * line x = 1024. The feather patterns are laid out larger than the shapes they fill and trimmed
 * with a canvas clip, which must be restored before anything else is drawn. The random generator
 * serves the stars alone, so the rest of the picture is fixed.
 */
using SkiaSharp;

namespace Chromavelle.Authoring.Samples.Pictures;

/// <summary>An owl with scalloped feathers on a branch under a full moon.</summary>
public sealed class NightOwlPicture : SamplePicture
{
    private const int Sky = 0, SkyLight = 1, Moon = 2, MoonSpot = 3, StarC = 4, Branch = 5, Leaf = 6, LeafLight = 7;
    private const int Body = 8, BodyDark = 9, Belly = 10, BellyDark = 11, EyeRing = 12, Iris = 13, Pupil = 14, Beak = 15, Toe = 16, White = 17;

    public override int Id => 1005;

    public override string Name => "night-owl";

    public override string Title => "Night Owl";

    public override string Category => "Animals";

    public override int Version => 2;

    /// <summary>
    /// The constants above are positions in this list, and several parts share an entry, such as
    /// the eye's rim and its highlight.
    /// </summary>
    public override IReadOnlyList<uint> Palette { get; } =
    [
        0x1A237E, 0x303F9F, 0xFFF9C4, 0xFFF176, 0xFFEB3B, 0x6D4C41, 0x388E3C, 0x81C784,
        0x8D6E63, 0x5D4037, 0xD7CCC8, 0xBCAAA4, 0xFFCC80, 0xFFB300, 0x212121, 0xFF8F00, 0xFFA000, 0xFFFFFF,
    ];

    public override void Draw(PictureCanvas c)
    {
        var random = new SampleRandom(5);

        // Halo rings round the moon.
        c.Circle(1024, 760, 900, SkyLight);
        c.Circle(1024, 760, 760, Sky);
        c.Circle(1024, 760, 620, Moon);
        c.Circle(760, 560, 60, MoonSpot);
        c.Circle(1320, 620, 80, MoonSpot);
        c.Circle(1240, 1120, 50, MoonSpot);
        var stars = new List<(float X, float Y)>();
        // Random places are tried until 14 stars fit; the limit of 400 attempts ends the loop even
        // if they do not, leaving fewer stars.
        for (int attempt = 0; attempt < 400 && stars.Count < 14; attempt++)
        {
            float x = random.Range(70, 1980), y = random.Range(70, 1450);
            float dx = x - 1024, dy = y - 760;
            // The centre must lie more than 960 from the moon's, clear of the halo at 900. The gap
            // to other stars is the sum of the x and y distances, so 120 across and 90 down, 210
            // in all, is enough.
            if ((dx * dx) + (dy * dy) > 960 * 960 && stars.TrueForAll(s => MathF.Abs(s.X - x) + MathF.Abs(s.Y - y) > 200))
            {
                c.Star(x, y, random.Range(30, 50), 16, 5, StarC, random.Range(0, 1));
                stars.Add((x, y));
            }
        }

        // Branch and leaves.
        using (var branch = new SKPathBuilder())
        {
            branch.MoveTo(-20, 1640);
            branch.CubicTo(600, 1560, 1300, 1700, 2080, 1580);
            c.Stroke(branch, 110, Branch, SKStrokeCap.Butt);
        }

        for (int i = 0; i < 7; i++)
        {
            float x = 120 + (i * 300);
            // The sign flips from leaf to leaf, so the angle is about 2.07 or -2.07 radians and
            // the leaves alternate between the two sides of the branch.
            c.Petal(x, 1640, (i % 2 == 0 ? 1 : -1) * (MathF.PI / 2 + 0.5f), 260, 120, i % 3 == 0 ? LeafLight : Leaf);
        }

        // Body, wings and belly feathers.
        c.Ellipse(1024, 1130, 430, 520, Body);
        Wing(c, -1);
        Wing(c, 1);
        using (var belly = new SKPathBuilder())
        {
            belly.AddOval(new SKRect(784, 930, 1264, 1560));
            c.Fill(belly, Belly);
            using var clip = belly.Snapshot();
            c.Canvas.Save();
            // The clip stays on the canvas until Restore, so without the Save and Restore pair the
            // head and toes would be cut to the belly as well.
            c.Canvas.ClipPath(clip);
            for (int row = 0; row < 8; row++)
            {
                for (int col = 0; col < 7; col++)
                {
                    // Odd rows move by 38, half the 76 pixel spacing, so their scallops hang
                    // between those of the row above.
                    float x = 790 + (col * 76) + (row % 2 == 0 ? 0 : 38);
                    float y = 990 + (row * 74);
                    using var scallop = new SKPathBuilder();
                    // Skia measures angles clockwise from the right, so a sweep from 0 to 180
                    // gives the lower half of the circle, and Close adds the flat top.
                    scallop.AddArc(new SKRect(x - 34, y - 34, x + 34, y + 34), 0, 180);
                    scallop.Close();
                    c.Fill(scallop, row % 2 == 0 ? BellyDark : Body);
                }
            }

            c.Canvas.Restore();
        }

        // Head with tufts.
        c.Polygon([new(700, 560), new(760, 330), new(900, 520)], BodyDark);
        c.Polygon([new(1348, 560), new(1288, 330), new(1148, 520)], BodyDark);
        c.Ellipse(1024, 700, 380, 290, Body);
        c.Ellipse(1024, 720, 330, 230, BodyDark);
        EyeAt(c, 870, 710);
        EyeAt(c, 1178, 710);
        c.Polygon([new(980, 800), new(1068, 800), new(1024, 900)], Beak);

        for (int side = -1; side <= 1; side += 2)
        {
            for (int t = -1; t <= 1; t++)
            {
                c.Ellipse(1024 + (side * 170) + (t * 45), 1630, 26, 50, Toe);
            }
        }
    }

    private static void Wing(PictureCanvas c, int side)
    {
        // With side at -1 or 1, every sideways offset is multiplied by it, which mirrors the wing:
        // its top sits at x = 694 or 1354.
        float x = 1024 + (side * 330);
        using var wing = new SKPathBuilder();
        wing.MoveTo(x, 850);
        wing.CubicTo(x + (side * 180), 1000, x + (side * 170), 1350, x - (side * 20), 1560);
        wing.CubicTo(x - (side * 120), 1350, x - (side * 110), 1000, x, 850);
        wing.Close();
        c.Fill(wing, BodyDark);
        using var clip = wing.Snapshot();
        c.Canvas.Save();
        // Trims the bands below to the wing's outline, as they are wider than the wing.
        c.Canvas.ClipPath(clip);
        for (int i = 0; i < 4; i++)
        {
            float y = 1080 + (i * 120);
            c.Ellipse(x + (side * 20), y, 150, 60, i % 2 == 0 ? Body : Belly);
        }

        c.Canvas.Restore();
    }

    private static void EyeAt(PictureCanvas c, float x, float y)
    {
        c.Circle(x, y, 135, White);
        c.Circle(x, y, 105, EyeRing);
        c.Circle(x, y, 75, Iris);
        c.Circle(x, y, 42, Pupil);
        // The highlight sits up and to the right in both eyes; it is not mirrored like the wings.
        c.Circle(x + 22, y - 22, 14, White);
    }
}
