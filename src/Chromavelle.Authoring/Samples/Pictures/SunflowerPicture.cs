/*
 * Paints the sunflower from back to front, so the order of calls in Draw decides what stays
 * visible: rays, ground, stem, leaves, petals, disk, seeds, then bees. Leaf and BeeAt draw on the
 * canvas they are handed and keep no state. Shapes name their colour by a slot constant that
 * indexes Palette, so constants and palette entries must keep the same order.
 */
using SkiaSharp;

namespace Chromavelle.Authoring.Samples.Pictures;

/// <summary>A big sunflower with a seeded centre in front of a rayed sky.</summary>
public sealed class SunflowerPicture : SamplePicture
{
    private const int RayA = 0, RayB = 1, PetalGold = 2, PetalYellow = 3, Disk = 4, SeedDark = 5, SeedMid = 6;
    private const int Stem = 7, LeafDark = 8, LeafLight = 9, Ground = 10, GroundDark = 11, Bee = 12, BeeStripe = 13, Wing = 14;

    public override int Id => 1002;

    public override string Name => "sunflower";

    public override string Title => "Sunflower";

    public override string Category => "Flowers";

    public override IReadOnlyList<uint> Palette { get; } =
    [
        0xB3E5FC, 0xE1F5FE, 0xFFB300, 0xFFD740, 0x8D6E63, 0x4E342E, 0x6D4C41,
        0x558B2F, 0x33691E, 0x7CB342, 0xA1887F, 0x795548, 0xFFCA28, 0x212121, 0xF5F5F5,
    ];

    public override void Draw(PictureCanvas c)
    {
        const float cx = 1024, cy = 800;

        // Rays behind the flower.
        for (int i = 0; i < 24; i++)
        {
            float a0 = i * MathF.PI / 12, a1 = (i + 1) * MathF.PI / 12;
            // The farthest canvas corner is about 1614 from the flower's centre (1024 across, 1248
            // down), so a radius of 2200 carries the rays past the edges.
            c.Sector(cx, cy, 0, 2200, a0, a1, i % 2 == 0 ? RayA : RayB);
        }

        // Ground in two strips.
        c.Rect(0, 1800, 2048, 248, Ground);
        using (var furrow = new SKPathBuilder())
        {
            furrow.MoveTo(0, 1900);
            furrow.CubicTo(600, 1860, 1400, 1960, 2048, 1890);
            furrow.LineTo(2048, 2048);
            furrow.LineTo(0, 2048);
            furrow.Close();
            c.Fill(furrow, GroundDark);
        }

        using (var stem = new SKPathBuilder())
        {
            stem.MoveTo(cx, cy);
            // Ending at 2100, below the 2048 edge, keeps the flat cap out of the picture; the top
            // end is covered by the disk.
            stem.CubicTo(cx + 60, 1200, cx - 60, 1500, cx + 10, 2100);
            c.Stroke(stem, 70, Stem, SKStrokeCap.Butt);
        }

        Leaf(c, cx + 20, 1420, -0.45f, 1);
        Leaf(c, cx - 10, 1620, MathF.PI + 0.5f, -1);

        // Two rings of petals.
        for (int i = 0; i < 22; i++)
        {
            float a = i * 2 * MathF.PI / 22;
            c.Petal(cx + (MathF.Cos(a) * 230), cy + (MathF.Sin(a) * 230), a, 360, 150, PetalGold);
        }

        for (int i = 0; i < 22; i++)
        {
            // The half step, about 8.2 degrees, sets these petals between those of the first ring.
            float a = (i + 0.5f) * 2 * MathF.PI / 22;
            c.Petal(cx + (MathF.Cos(a) * 230), cy + (MathF.Sin(a) * 230), a, 300, 130, PetalYellow);
        }

        c.Circle(cx, cy, 280, Disk);

        // Seeds on the golden-angle spiral, spaced so the gaps stay wide enough to paint.
        const int seeds = 150;
        float golden = MathF.PI * (3 - MathF.Sqrt(5));
        // Makes the last seed land at radius 250; with its own radius of 15 it reaches 265, inside
        // the 280 disk.
        float step = 250 / MathF.Sqrt(seeds);
        for (int i = 1; i <= seeds; i++)
        {
            // Growing with the square root gives the seeds equal shares of area, so they do not
            // thin out towards the rim.
            float r = step * MathF.Sqrt(i);
            float a = i * golden;
            c.Circle(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r), 11 + (i * 4f / seeds), i % 3 == 0 ? SeedMid : SeedDark);
        }

        BeeAt(c, 1650, 1250);
        BeeAt(c, 380, 1450);
    }

    private static void Leaf(PictureCanvas c, float x, float y, float angle, int side)
    {
        // Two halves either side of the midrib.
        using var whole = PictureCanvas.PetalPath(x, y, angle, 460, 260);
        c.Fill(whole, LeafLight);
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        using var half = new SKPathBuilder();
        half.MoveTo(x, y);
        // (-dy, dx) is the leaf's direction turned a quarter, and side picks which half it bulges
        // into. Both calls in Draw (-0.45 with 1, pi + 0.5 with -1) darken the lower half.
        half.CubicTo(
            x + (dx * 115) - (dy * 156 * side), y + (dy * 115) + (dx * 156 * side),
            x + (dx * 345) - (dy * 130 * side), y + (dy * 345) + (dx * 130 * side),
            x + (dx * 460), y + (dy * 460));
        half.Close();
        c.Fill(half, LeafDark);
    }

    private static void BeeAt(PictureCanvas c, float x, float y)
    {
        c.Ellipse(x - 40, y - 80, 70, 45, Wing);
        c.Ellipse(x + 40, y - 80, 70, 45, Wing);
        c.Ellipse(x, y, 120, 80, Bee);
        using (var stripes = new SKPathBuilder())
        {
            stripes.AddRect(new SKRect(x - 50, y - 90, x - 20, y + 90));
            stripes.AddRect(new SKRect(x + 20, y - 90, x + 50, y + 90));
            c.Canvas.Save();
            using var body = new SKPathBuilder();
            body.AddOval(new SKRect(x - 120, y - 80, x + 120, y + 80));
            using var clip = body.Snapshot();
            // The stripes reach 90 above and below the centre but the body only 80, so the clip
            // trims them to its oval.
            c.Canvas.ClipPath(clip);
            c.Fill(stripes, BeeStripe);
            c.Canvas.Restore();
        }

        // Drawn after Restore because the head reaches x + 170, while the clip ended at x + 120.
        c.Circle(x + 125, y - 10, 45, BeeStripe);
    }
}
