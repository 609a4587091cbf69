/*
 * Builds the garden in layers from back to front: sun and clouds, far and near hill, fence, then
 * five tulips from the Tulip helper. Later shapes cover earlier ones, so the hills can simply be
 * filled down to the bottom edge. Tulip keeps no state and gets position, size, colour and leaf
 * side from Draw. Slot constants index Palette and must match its order; Sky is never painted,
 * because slot 0 is the default Background.
 */
using SkiaSharp;

namespace Chromavelle.Authoring.Samples.Pictures;

/// <summary>Five tulips on a hill under a sunny sky: the easy one, about a hundred regions.</summary>
public sealed class TulipGardenPicture : SamplePicture
{
    private const int Sky = 0, Sun = 1, Cloud = 2, Hill = 3, FarHill = 4, Stem = 5, Leaf = 6;
    private const int Red = 7, Pink = 8, Purple = 9, Orange = 10, Yellow = 11, LightLeaf = 12, Fence = 13, FenceRail = 14;

    public override int Id => 1001;

    public override string Name => "tulip-garden";

    public override string Title => "Tulip Garden";

    public override string Category => "Flowers";

    public override IReadOnlyList<uint> Palette { get; } =
    [
        0xBFE6F7, 0xFFD54F, 0xFFFFFF, 0x7CB342, 0xAED581, 0x3E7D32, 0x5FA04A,
        0xE53935, 0xF48FB1, 0x9575CD, 0xFF9800, 0xFFEB3B, 0x9CCC65, 0xF5EBDD, 0xC8A47E,
    ];

    public override void Draw(PictureCanvas c)
    {
        // Sun with rays.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            // The rays are placed 170 from the sun's centre, 20 beyond the disc's radius of 150,
            // one per 30 degrees.
            c.Petal(1640 + (MathF.Cos(a) * 170), 380 + (MathF.Sin(a) * 170), a, 120, 70, Sun);
        }

        c.Circle(1640, 380, 150, Sun);
        c.Cloud(420, 330, 1.0f, Cloud);
        c.Cloud(1050, 520, 0.75f, Cloud);

        // Hills.
        using (var far = new SKPathBuilder())
        {
            far.MoveTo(0, 1250);
            far.CubicTo(500, 1000, 1000, 1150, 1400, 1100);
            far.CubicTo(1700, 1060, 1900, 1100, 2048, 1150);
            far.LineTo(2048, 2048);
            far.LineTo(0, 2048);
            far.Close();
            c.Fill(far, FarHill);
        }

        using (var near = new SKPathBuilder())
        {
            near.MoveTo(0, 1500);
            near.CubicTo(600, 1350, 1300, 1450, 2048, 1380);
            near.LineTo(2048, 2048);
            near.LineTo(0, 2048);
            near.Close();
            c.Fill(near, Hill);
        }

        // A picket fence between the hills and the flowers.
        for (int i = 0; i < 13; i++)
        {
            // Pickets are 90 wide at a spacing of 160, leaving gaps of 70. The last runs from 1960
            // to 2050, just past the right edge.
            float x = 40 + (i * 160);
            using var picket = new SKPathBuilder();
            picket.MoveTo(x, 1560);
            picket.LineTo(x, 1300);
            picket.LineTo(x + 45, 1250);
            picket.LineTo(x + 90, 1300);
            picket.LineTo(x + 90, 1560);
            picket.Close();
            c.Fill(picket, Fence);
        }

        // The rails come after the pickets and so cross in front of them, both within the straight
        // part from 1300 to 1560.
        c.Rect(0, 1340, 2048, 40, FenceRail);
        c.Rect(0, 1480, 2048, 40, FenceRail);

        int[] colors = [Red, Pink, Purple, Orange, Yellow];
        // xs, tops and colors are read with the same index, so a sixth tulip needs an entry in all
        // three and a higher loop limit. The blooms stay apart because neighbours are at least 330
        // apart, while two half-widths come to at most about 310.
        float[] xs = [330, 700, 1030, 1370, 1720];
        float[] tops = [1080, 900, 1020, 880, 1060];
        for (int i = 0; i < 5; i++)
        {
            // Odd tulips are 1.15 times as large with the big leaf on the right; even ones are
            // normal size with it on the left.
            Tulip(c, xs[i], tops[i], 1.0f + ((i % 2) * 0.15f), colors[i], i % 2 == 0);
        }
    }

    private static void Tulip(PictureCanvas c, float x, float top, float scale, int color, bool leafLeft)
    {
        // 20 below the canvas, so the stem's end is out of sight.
        float bottom = 2048 + 20;
        using (var stem = new SKPathBuilder())
        {
            // Starts 0.6 of the way down the bloom, where the petals drawn later hide the stem's
            // top.
            stem.MoveTo(x, top + (120 * scale));
            stem.CubicTo(x - 20, top + 500, x + 30, top + 800, x, bottom);
            c.Stroke(stem, 30 * scale, Stem);
        }

        float side = leafLeft ? -1 : 1;
        // Angles are measured from straight up, and y grows downwards. With side = -1 this leaf
        // leans 0.55 radians left and the smaller one 0.35 right.
        c.Petal(x, 1900, (-MathF.PI / 2) + (side * 0.55f), 420 * scale, 130 * scale, Leaf);
        c.Petal(x, 1960, (-MathF.PI / 2) - (side * 0.35f), 300 * scale, 100 * scale, LightLeaf);

        float w = 120 * scale, h = 200 * scale;

        // Two back petals then the front one.
        using (var back = new SKPathBuilder())
        {
            // Runs from the left tip down to the base at top + h and up to the right tip, then
            // zigzags back through a middle tip. For scale 1.15 and top 900, w is 138 and h is
            // 230, so the base is at 1130 and the middle tip at 888.5.
            back.MoveTo(x - w, top + (h * 0.1f));
            back.CubicTo(x - (w * 1.2f), top + (h * 0.8f), x - (w * 0.5f), top + (h * 1.05f), x, top + h);
            back.CubicTo(x + (w * 0.5f), top + (h * 1.05f), x + (w * 1.2f), top + (h * 0.8f), x + w, top + (h * 0.1f));
            back.LineTo(x + (w * 0.45f), top + (h * 0.35f));
            back.LineTo(x, top - (h * 0.05f));
            back.LineTo(x - (w * 0.45f), top + (h * 0.35f));
            back.Close();
            c.Fill(back, color);
        }

        using (var front = new SKPathBuilder())
        {
            // Narrower than the back shape (0.55 w against w) and starting lower, so the three
            // back tips stay visible; both shapes meet at the same base point.
            front.MoveTo(x - (w * 0.55f), top + (h * 0.3f));
            front.CubicTo(x - (w * 0.75f), top + (h * 0.9f), x - (w * 0.3f), top + (h * 1.0f), x, top + (h * 1.0f));
            front.CubicTo(x + (w * 0.3f), top + (h * 1.0f), x + (w * 0.75f), top + (h * 0.9f), x + (w * 0.55f), top + (h * 0.3f));
            front.CubicTo(x + (w * 0.3f), top + (h * 0.1f), x + (w * 0.1f), top + (h * 0.2f), x, top + (h * 0.1f));
            front.CubicTo(x - (w * 0.1f), top + (h * 0.2f), x - (w * 0.3f), top + (h * 0.1f), x - (w * 0.55f), top + (h * 0.3f));
            front.Close();
            c.Fill(front, color);
        }
    }
}
