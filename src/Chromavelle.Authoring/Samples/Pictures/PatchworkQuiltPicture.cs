/*
 * Lays out a quilt as nested frames, a sawtooth border and a six by six grid of blocks. Draw picks
 * two different fabrics for each block and passes its top left corner, side length and colours to
 * one of four block methods. Those methods hold no state and work in fractions of the side, so a
 * change of grid size needs no change in them. The fabrics come from a fixed seed, two numbers for
 * each block whatever its kind.
 */
using SkiaSharp;

namespace Chromavelle.Authoring.Samples.Pictures;

/// <summary>A quilt of traditional blocks (pinwheels, stars, squares in squares) with sashing and a border.</summary>
public sealed class PatchworkQuiltPicture : SamplePicture
{
    private const int Sashing = 0, Border = 1, Binding = 2, Cream = 3;
    /// <summary>
    /// Fabrics fill the palette from here to its end, 12 of them. The number 12 is written out
    /// where fabrics are picked, so adding one means changing those places too.
    /// </summary>
    private const int FirstFabric = 4;

    public override int Id => 1012;

    public override string Name => "patchwork-quilt";

    public override string Title => "Patchwork Quilt";

    public override string Category => "Patterns";

    public override IReadOnlyList<uint> Palette { get; } =
    [
        0xFFF8E1, 0x5D4037, 0xBF360C, 0xFFFDE7,
        0xE57373, 0xF06292, 0xBA68C8, 0x7986CB, 0x4FC3F7, 0x4DB6AC, 0x81C784, 0xDCE775, 0xFFD54F, 0xFFB74D, 0xA1887F, 0x90A4AE,
    ];

    public override void Draw(PictureCanvas c)
    {
        var random = new SampleRandom(12);
        c.Rect(0, 0, 2048, 2048, Binding);
        c.Rect(40, 40, 1968, 1968, Border);
        c.Rect(120, 120, 1808, 1808, Sashing);

        // Border triangles ("sawtooth").
        for (int i = 0; i < 24; i++)
        {
            // The step is 1808 / 24, the inner width shared by 24 teeth: the last starts at about
            // 1852.6 and ends just before 1928. The tips stop 2 pixels short of the sashing.
            float t = 120 + (i * 75.33f);
            int color = FirstFabric + (i % 12);
            c.Polygon([new(t, 40), new(t + 75, 40), new(t + 37, 118)], color);
            c.Polygon([new(t, 2008), new(t + 75, 2008), new(t + 37, 1930)], color);
            c.Polygon([new(40, t), new(40, t + 75), new(118, t + 37)], color);
            c.Polygon([new(2008, t), new(2008, t + 75), new(1930, t + 37)], color);
        }

        const int blocks = 6;
        const float cell = 1808f / blocks, gap = 24;
        for (int row = 0; row < blocks; row++)
        {
            for (int col = 0; col < blocks; col++)
            {
                // Half a gap goes on each side of a block, so blocks are 24 apart and the outer
                // ones 12 from the border. The first starts at 132 and is about 277.3 wide.
                float x = 120 + (col * cell) + (gap / 2), y = 120 + (row * cell) + (gap / 2);
                float s = cell - gap;
                int a = FirstFabric + random.Next(0, 12), b = FirstFabric + random.Next(0, 12);
                if (a == b)
                {
                    // Moving 5 places round the 12 fabrics cannot return to the same one, so the
                    // colours always differ. If both are 13, b becomes 4 + (9 + 5) % 12 = 6.
                    b = FirstFabric + ((b - FirstFabric + 5) % 12);
                }

                // Even rows alternate pinwheels with squares in squares, odd rows stars with
                // nine-patches. Row 1 gives 1, 3, 1, 3 and so on.
                switch ((row + (col * 2)) % 4)
                {
                    case 0: Pinwheel(c, x, y, s, a, b); break;
                    case 1: StarBlock(c, x, y, s, a, b); break;
                    case 2: SquareInSquare(c, x, y, s, a, b); break;
                    default: NinePatch(c, x, y, s, a, b); break;
                }
            }
        }
    }

    private static void Pinwheel(PictureCanvas c, float x, float y, float s, int a, int b)
    {
        float h = s / 2;
        c.Rect(x, y, s, s, Cream);
        for (int q = 0; q < 4; q++)
        {
            // The whole-number q / 2 picks the row and q % 2 the column, so q = 2 is the lower
            // left quarter. Each triangle covers half its quarter and leaves the rest cream.
            float qx = x + (q % 2 * h), qy = y + (q / 2 * h);
            SKPoint[] tri = q switch
            {
                0 => [new(qx, qy), new(qx + h, qy), new(qx + h, qy + h)],
                1 => [new(qx + h, qy), new(qx + h, qy + h), new(qx, qy + h)],
                2 => [new(qx, qy), new(qx, qy + h), new(qx + h, qy)],
                _ => [new(qx, qy + h), new(qx + h, qy + h), new(qx, qy)],
            };
            c.Polygon(tri, q % 2 == 0 ? a : b);
        }
    }

    private static void StarBlock(PictureCanvas c, float x, float y, float s, int a, int b)
    {
        float t = s / 3;
        c.Rect(x, y, s, s, Cream);
        c.Rect(x + t, y + t, t, t, a);
        // Each star point stands on one side of the centre square and reaches the middle of the
        // block's edge.
        c.Polygon([new(x + t, y + t), new(x + (1.5f * t), y), new(x + (2 * t), y + t)], b);
        c.Polygon([new(x + t, y + (2 * t)), new(x + (1.5f * t), y + s), new(x + (2 * t), y + (2 * t))], b);
        c.Polygon([new(x + t, y + t), new(x, y + (1.5f * t)), new(x + t, y + (2 * t))], b);
        c.Polygon([new(x + (2 * t), y + t), new(x + s, y + (1.5f * t)), new(x + (2 * t), y + (2 * t))], b);
    }

    private static void SquareInSquare(PictureCanvas c, float x, float y, float s, int a, int b)
    {
        c.Rect(x, y, s, s, a);
        float h = s / 2;
        c.Polygon([new(x + h, y), new(x + s, y + h), new(x + h, y + s), new(x, y + h)], Cream);
        // The square's corners touch the sides of the cream diamond exactly, since s/4 + s/4 =
        // s/2. Each layer covers the middle of the last, so the order matters.
        c.Rect(x + (s / 4), y + (s / 4), h, h, b);
        c.Polygon([new(x + h, y + (s / 4)), new(x + (0.75f * s), y + h), new(x + h, y + (0.75f * s)), new(x + (s / 4), y + h)], a);
    }

    private static void NinePatch(PictureCanvas c, float x, float y, float s, int a, int b)
    {
        float t = s / 3;
        for (int i = 0; i < 9; i++)
        {
            // i % 3 is the column and i / 3 the row: i = 5 falls in the third column of the second
            // row.
            c.Rect(x + (i % 3 * t), y + (i / 3 * t), t, t, i % 2 == 0 ? a : i == 4 ? b : Cream);
        }

        c.Circle(x + (s / 2), y + (s / 2), t * 0.35f, a);
    }
}
