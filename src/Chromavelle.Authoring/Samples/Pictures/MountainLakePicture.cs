/*
 * Builds a landscape by painting from back to front: sky rings, clouds, peaks, water, shores,
 * trees, canoe and birds. Later shapes cover earlier ones, so the order of the calls is what puts
 * things in front. Range draws a ridge with optional snow caps and PineAt draws one tree; both are
 * given the canvas and keep no state. The horizon at y = 1150 is shared by the sky circles, the
 * feet of the ridges, the lake and the reflection, so these must move together.
 */
using SkiaSharp;

namespace Chromavelle.Authoring.Samples.Pictures;

/// <summary>Snowy peaks mirrored in a lake at dusk, with pines on the shore and a canoe.</summary>
public sealed class MountainLakePicture : SamplePicture
{
    private const int SkyA = 0, SkyB = 1, SkyC = 2, SkyD = 3, Sun = 4, FarRock = 5, NearRock = 6, Snow = 7, Lake = 8, LakeDark = 9, Ripple = 10;
    private const int Pine = 11, PineDark = 12, Shore = 13, Canoe = 14, CanoeDark = 15, Bird = 16, Reflection = 17;

    public override int Id => 1010;

    public override string Name => "mountain-lake";

    public override string Title => "Mountain Lake";

    public override string Category => "Landscapes";

    /// <summary>
    /// The constants above are positions in this list, so a colour inserted in the middle would
    /// shift the ones after it.
    /// </summary>
    public override IReadOnlyList<uint> Palette { get; } =
    [
        0x5C6BC0, 0x9575CD, 0xF48FB1, 0xFFCC80, 0xFFF59D, 0x7986CB, 0x5E35B1, 0xFFFFFF, 0x4FC3F7, 0x0288D1, 0xB3E5FC,
        0x2E7D32, 0x1B5E20, 0x8D6E63, 0xE64A19, 0xBF360C, 0x37474F, 0x9FA8DA,
    ];

    public override void Draw(PictureCanvas c)
    {
        // Evening sky in rings round the setting sun.
        c.Circle(1024, 1150, 1500, SkyA);
        c.Circle(1024, 1150, 1100, SkyB);
        c.Circle(1024, 1150, 800, SkyC);
        c.Circle(1024, 1150, 520, SkyD);
        c.Circle(1024, 1150, 260, Sun);
        c.Cloud(330, 330, 0.8f, Snow);
        c.Cloud(1700, 420, 0.6f, Snow);
        c.Cloud(1250, 230, 0.5f, Snow);

        Range(c, [new(-50, 1150), new(300, 600), new(560, 900), new(900, 420), new(1250, 880), new(1550, 560), new(2100, 1150)], FarRock, Snow, 1150);
        // A snow value of -1 asks for bare rock.
        Range(c, [new(-50, 1150), new(200, 850), new(450, 1150)], NearRock, -1, 1150);
        Range(c, [new(1500, 1150), new(1850, 780), new(2100, 1150)], NearRock, -1, 1150);

        // Lake with a darker mirror of the peaks and ripples.
        c.Rect(0, 1150, 2048, 898, Lake);
        // Each point is the far ridge flipped about the horizon, y' = 2300 - y, so the peak at 420
        // lands at 1880. A change to that ridge has to be repeated here.
        c.Polygon([new(-50, 1150), new(300, 1700), new(560, 1400), new(900, 1880), new(1250, 1420), new(1550, 1740), new(2100, 1150)], Reflection);
        var random = new SampleRandom(10);
        for (int i = 0; i < 22; i++)
        {
            float y = 1190 + (i * 32);
            float x = random.Range(0, 1700);
            // The position is drawn from the generator before the width, so swapping the two calls
            // would change the ripples. The last one starts at y = 1862 and ends above the dark
            // water at 1900.
            c.RoundRect(x, y, random.Range(200, 420), 16, 8, Ripple);
        }

        c.Rect(0, 1900, 2048, 148, LakeDark);

        // Shore and pines.
        using (var shore = new SKPathBuilder())
        {
            shore.MoveTo(-10, 1500);
            shore.CubicTo(200, 1460, 400, 1560, 560, 1640);
            shore.LineTo(560, 2060);
            shore.LineTo(-10, 2060);
            shore.Close();
            c.Fill(shore, Shore);
        }

        float[] pineX = [80, 230, 380, 150, 330, 480];
        float[] pineBase = [1600, 1620, 1700, 1850, 1900, 1960];
        for (int i = 0; i < pineX.Length; i++)
        {
            // The scale cycles through 1, 1.15 and 1.3. The base heights rise along the array, so
            // trees lower in the picture are drawn later and stand in front.
            PineAt(c, pineX[i], pineBase[i], 1 + (i % 3 * 0.15f));
        }

        using (var farShore = new SKPathBuilder())
        {
            farShore.MoveTo(1650, 2060);
            farShore.CubicTo(1750, 1850, 1900, 1780, 2060, 1760);
            farShore.LineTo(2060, 2060);
            farShore.Close();
            c.Fill(farShore, Shore);
        }

        PineAt(c, 1850, 1860, 1.1f);
        PineAt(c, 1980, 1830, 1.25f);
        PineAt(c, 1760, 1990, 0.9f);

        // Canoe on the water.
        using (var canoe = new SKPathBuilder())
        {
            canoe.MoveTo(1150, 1600);
            canoe.CubicTo(1300, 1680, 1600, 1680, 1750, 1600);
            canoe.CubicTo(1600, 1620, 1300, 1620, 1150, 1600);
            canoe.Close();
            c.Fill(canoe, Canoe);
        }

        c.Rect(1300, 1612, 300, 30, CanoeDark);

        for (int i = 0; i < 5; i++)
        {
            float x = 700 + (i * 150), y = 380 + ((i % 2) * 90);
            using var bird = new SKPathBuilder();
            bird.MoveTo(x - 50, y - 10);
            bird.QuadTo(x - 20, y - 40, x, y);
            bird.QuadTo(x + 20, y - 40, x + 50, y - 10);
            c.Stroke(bird, 14, Bird);
        }
    }

    private static void Range(PictureCanvas c, SKPoint[] outline, int rock, int snow, float baseY)
    {
        c.Polygon(outline, rock);
        if (snow < 0)
        {
            return;
        }

        // The two end points are skipped because a cap needs a neighbour on both sides.
        for (int i = 1; i < outline.Length - 1; i++)
        {
            var peak = outline[i];
            // Caps go only to points at least 450 above the base. With baseY 1150 the limit is y =
            // 700, so 600, 420 and 560 get snow while the dips at 900 and 880 do not.
            if (peak.Y > baseY - 450)
            {
                continue;
            }

            var left = outline[i - 1];
            var right = outline[i + 1];
            float t = 0.28f;
            // The cap runs 28% of the way down each slope. For the peak (300, 600) with left
            // neighbour (-50, 1150), l is (202, 754).
            var l = new SKPoint(peak.X + ((left.X - peak.X) * t), peak.Y + ((left.Y - peak.Y) * t));
            var r = new SKPoint(peak.X + ((right.X - peak.X) * t), peak.Y + ((right.Y - peak.Y) * t));
            // The inner points lie alternately above and below the side corners, which gives the
            // snow a jagged lower edge.
            c.Polygon([peak, r, new((peak.X + r.X) / 2, r.Y - 40), new(peak.X, r.Y + 20), new((peak.X + l.X) / 2, l.Y - 40), l], snow);
        }
    }

    private static void PineAt(PictureCanvas c, float x, float baseY, float s)
    {
        c.Rect(x - (14 * s), baseY - (60 * s), 28 * s, 60 * s, Shore);
        for (int i = 0; i < 3; i++)
        {
            // At scale 1 the tiers start 50, 140 and 230 above the base and are 170 high, so each
            // overlaps the next by 80. The lowest also covers the top 10 of the trunk, leaving no
            // gap.
            float bottom = baseY - (50 * s) - (i * 90 * s);
            float half = (110 - (i * 25)) * s;
            c.Polygon([new(x - half, bottom), new(x, bottom - (170 * s)), new(x + half, bottom)], i % 2 == 0 ? Pine : PineDark);
        }
    }
}
