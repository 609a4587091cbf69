/*
 * Paints a seascape from the sky down to the nearest boat, each layer covering part of the earlier
 * ones. The sea is a stack of wave shapes that reach the bottom of the canvas, so only a strip of
 * each stays visible below its crest line. The foam loop repeats the spacing and shift of the wave
 * loop, and the two have to be changed together. The only random choice is which crests carry
 * foam.
 */
using SkiaSharp;

namespace Chromavelle.Authoring.Samples.Pictures;

/// <summary>A sailboat on rolling waves under a banded sunset, with gulls and a small island.</summary>
public sealed class SailboatSunsetPicture : SamplePicture
{
    private const int SkyA = 0, SkyB = 1, SkyC = 2, Sun = 3, SeaA = 4, SeaB = 5, SeaC = 6, Hull = 7, HullStripe = 8, Sail = 9, SailB = 10;
    private const int Mast = 11, Flag = 12, Island = 13, Palm = 14, Gull = 15;

    public override int Id => 1013;

    public override string Name => "sailboat-sunset";

    public override string Title => "Sailboat at Sunset";

    public override string Category => "Landscapes";

    /// <summary>
    /// The constants above are positions in this list; some entries serve several things, such as
    /// Mast for the palm's trunk.
    /// </summary>
    public override IReadOnlyList<uint> Palette { get; } =
    [
        0xFF8A65, 0xFFAB91, 0xFFCCBC, 0xFFEB3B, 0x1976D2, 0x42A5F5, 0x90CAF9, 0x6D4C41, 0xFFFFFF, 0xFFFDE7, 0xFFE082,
        0x4E342E, 0xE53935, 0xFFE0B2, 0x43A047, 0x455A64,
    ];

    public override void Draw(PictureCanvas c)
    {
        c.Rect(0, 0, 2048, 400, SkyA);
        c.Rect(0, 400, 2048, 350, SkyB);
        c.Rect(0, 750, 2048, 350, SkyC);
        // These discs are centred on the horizon at 1100, so the waves drawn later hide their
        // lower halves.
        c.Circle(1450, 1100, 520, SkyB);
        c.Circle(1450, 1100, 420, SkyC);
        c.Circle(1450, 1100, 300, Sun);
        c.Cloud(300, 620, 0.8f, SailB);
        c.Cloud(1750, 330, 0.6f, SailB);
        c.Cloud(900, 240, 0.5f, SailB);
        // The bars use the colour of the ring round the sun and end inside that ring, so they show
        // only as cuts across the sun.
        c.Rect(1450 - 310, 900, 620, 28, SkyC);
        c.Rect(1450 - 310, 990, 620, 22, SkyC);

        int[] seas = [SeaC, SeaB, SeaA];
        for (int i = 0; i < 9; i++)
        {
            float y = 1100 + (i * 115);
            using var wave = new SKPathBuilder();
            wave.MoveTo(-20, y);
            float phase = i % 2 == 0 ? 0 : 128;
            // Starting at k = -1 puts the first wave left of the canvas, so the shifted rows have
            // no gap at the edge.
            for (int k = -1; k < 9; k++)
            {
                float x = (k * 256) + phase;
                // A quadratic curve rises only half way to its control point, so the crest at x +
                // 64 stands 20 above y, not 40.
                wave.QuadTo(x + 64, y - 40, x + 128, y);
                wave.QuadTo(x + 192, y + 40, x + 256, y);
            }

            wave.LineTo(2100, 2100);
            wave.LineTo(-20, 2100);
            wave.Close();
            // Three waves share each colour, SeaC at the horizon and SeaA nearest; the cap keeps
            // the index valid if more waves are added.
            c.Fill(wave, seas[Math.Min(2, i / 3)]);
        }

        // Foam on some crests.
        var random = new SampleRandom(13);
        for (int i = 1; i < 9; i++)
        {
            // The foam is centred 2 pixels above the crest, which is at y - 20. For i = 1 and k =
            // 0 it sits at (192, 1193). It is drawn after all the waves, or nearer ones could
            // cover it.
            float y = 1100 + (i * 115) - 22;
            float phase = i % 2 == 0 ? 0 : 128;
            for (int k = 0; k < 8; k++)
            {
                if (random.NextFloat() < 0.8f)
                {
                    c.Ellipse((k * 256) + phase + 64, y, 46, 15, HullStripe);
                }
            }
        }

        // Island with a palm on the horizon.
        c.Ellipse(350, 1110, 260, 60, Island);
        using (var trunk = new SKPathBuilder())
        {
            trunk.MoveTo(340, 1080);
            trunk.QuadTo(300, 900, 380, 760);
            c.Stroke(trunk, 30, Mast);
        }

        for (int i = 0; i < 5; i++)
        {
            // The fronds start at the point where the trunk's curve ends, so both must move
            // together.
            c.Petal(380, 760, MathF.PI + 0.3f + (i * 0.65f), 220, 90, Palm);
        }

        // A boat far out on the horizon.
        c.Line(1800, 900, 1800, 1080, 12, Mast);
        c.Polygon([new(1810, 910), new(1810, 1060), new(1900, 1060)], Sail);
        c.Polygon([new(1790, 930), new(1790, 1060), new(1720, 1060)], SailB);
        c.Polygon([new(1690, 1070), new(1920, 1070), new(1880, 1110), new(1730, 1110)], Hull);

        // Lighthouse on the island.
        c.Polygon([new(500, 1100), new(520, 860), new(580, 860), new(600, 1100)], HullStripe);
        for (int i = 0; i < 3; i++)
        {
            float top = 900 + (i * 70);
            // The tower widens by about 6 on each side for every 70 down, and the stripes follow:
            // their top left corners are at 520, 514 and 508, about 3 inside the wall.
            c.Polygon([new(517 - (i * 6), top + 35), new(520 - (i * 6), top), new(580 + (i * 6), top), new(583 + (i * 6), top + 35)], Flag);
        }

        c.Rect(510, 800, 80, 60, Sun);
        c.Polygon([new(500, 800), new(550, 740), new(600, 800)], Flag);

        // Boat.
        c.Line(1000, 560, 1000, 1440, 26, Mast);
        c.Polygon([new(1020, 580), new(1020, 1380), new(1450, 1380)], Sail);
        c.Polygon([new(980, 660), new(980, 1380), new(650, 1380)], SailB);
        c.Polygon([new(1010, 560), new(1130, 590), new(1010, 620)], Flag);
        using (var hull = new SKPathBuilder())
        {
            hull.MoveTo(560, 1420);
            hull.LineTo(1520, 1420);
            hull.CubicTo(1460, 1560, 1350, 1600, 1250, 1600);
            hull.LineTo(780, 1600);
            hull.CubicTo(700, 1600, 620, 1520, 560, 1420);
            hull.Close();
            c.Fill(hull, Hull);
        }

        c.Rect(560, 1460, 960, 34, HullStripe);
        for (int i = 0; i < 4; i++)
        {
            c.Circle(820 + (i * 120), 1545, 22, HullStripe);
        }

        for (int i = 0; i < 4; i++)
        {
            // The height alternates between 300 and 420 so that the gulls do not form a straight
            // line.
            float x = 300 + (i * 380), y = 300 + ((i % 2) * 120);
            using var gull = new SKPathBuilder();
            gull.MoveTo(x - 70, y);
            gull.QuadTo(x - 30, y - 50, x, y + 5);
            gull.QuadTo(x + 30, y - 50, x + 70, y);
            c.Stroke(gull, 16, Gull);
        }
    }
}
