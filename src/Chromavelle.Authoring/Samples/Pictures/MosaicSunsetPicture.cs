/*
 * Paints a flat scene in base shades, reads back which shape covers each pixel, then overwrites
 * the whole pixel buffer with jittered nearest-centre tiles. The read-back has to come after the
 * last scene shape and before the first pixel write, because the tiles take their colours from
 * that copy. A fixed seed and the order of the random calls decide the layout, so an added or
 * moved call changes the tiles that follow it.
 */
using SkiaSharp;

namespace Chromavelle.Authoring.Samples.Pictures;

/// <summary>
/// A sunset over the sea with a palm, laid as a mosaic of about 2,500 tiles: the scene is drawn first, then every
/// tile takes the colour found under its centre, in one of two shades.
/// </summary>
public sealed class MosaicSunsetPicture : SamplePicture
{
    // Each scene colour has a light and a dark shade, at 2k and 2k + 1.
    private const int Violet = 0, Pink = 2, Orange = 4, Yellow = 6, SunC = 8, SeaDeep = 10, Sea = 12, Glow = 14, Palm = 16, Trunk = 18, Sand = 20;
    /// <summary>
    /// On a 2048 pixel canvas, 41 gives 50 cells a side and so 2,500 tiles.
    /// </summary>
    private const int TileSize = 41;

    public override int Id => 1008;

    public override string Name => "mosaic-sunset";

    public override string Title => "Mosaic Sunset";

    public override string Category => "Patterns";

    public override int Version => 2;

    /// <summary>
    /// The colour constants are positions in this list, so each light shade must stay directly
    /// before its dark one.
    /// </summary>
    public override IReadOnlyList<uint> Palette { get; } =
    [
        0x7E57C2, 0x673AB7, 0xF06292, 0xEC407A, 0xFF8A65, 0xFF7043, 0xFFD54F, 0xFFCA28, 0xFFF9C4, 0xFFF176,
        0x1565C0, 0x0D47A1, 0x42A5F5, 0x1E88E5, 0xFFB74D, 0xFFA726, 0x2E7D32, 0x1B5E20, 0x6D4C41, 0x5D4037,
        0xFFE0B2, 0xFFCC80,
    ];

    public override void Draw(PictureCanvas c)
    {
        // The scene, in base shades.
        c.Rect(0, 0, 2048, 420, Violet);
        c.Rect(0, 420, 2048, 360, Pink);
        c.Rect(0, 780, 2048, 300, Orange);
        c.Rect(0, 1080, 2048, 200, Yellow);
        // The sun reaches down to 1520, and the sea drawn next cuts it off at the horizon, 1280.
        c.Circle(1150, 1190, 330, SunC);
        c.Rect(0, 1280, 2048, 768, Sea);
        c.Rect(0, 1560, 2048, 488, SeaDeep);
        for (int i = 0; i < 6; i++)
        {
            float w = 300 - (i * 35);
            c.Rect(1150 - w, 1310 + (i * 110), 2 * w, 60, Glow);
        }

        using (var island = new SKPathBuilder())
        {
            island.MoveTo(-50, 1900);
            island.CubicTo(150, 1700, 500, 1690, 720, 2048);
            island.LineTo(-50, 2048);
            island.Close();
            c.Fill(island, Sand);
        }

        using (var trunk = new SKPathBuilder())
        {
            trunk.MoveTo(300, 1800);
            trunk.CubicTo(300, 1400, 380, 1000, 520, 760);
            c.Stroke(trunk, 90, Trunk);
        }

        for (int i = 0; i < 6; i++)
        {
            float a = MathF.PI + 0.2f + (i * 0.55f);
            c.Petal(520, 760, a, 520, 200, Palm);
        }

        int size = c.Size;
        var scene = new int[size * size];
        c.ReadShapeIds(scene);

        // Tiles: one jittered centre per grid cell, each pixel goes to the nearest centre.
        var random = new SampleRandom(8);
        // Rounds up, so a partly filled last row or column still gets cells and y / TileSize stays
        // below cells: (2048 + 40) / 41 is 50, and 2047 / 41 is 49.
        int cells = (size + TileSize - 1) / TileSize;
        var seedX = new float[cells * cells];
        var seedY = new float[cells * cells];
        var tileShape = new int[cells * cells];
        for (int gy = 0; gy < cells; gy++)
        {
            for (int gx = 0; gx < cells; gx++)
            {
                int t = (gy * cells) + gx;
                seedX[t] = (gx + random.Range(0.15f, 0.85f)) * TileSize;
                seedY[t] = (gy + random.Range(0.15f, 0.85f)) * TileSize;
                // Rounding the cell count up lets the last cells overhang the canvas, so a centre
                // may fall outside it; the clamp keeps the lookup inside the array.
                int sx = Math.Clamp((int)seedX[t], 0, size - 1), sy = Math.Clamp((int)seedY[t], 0, size - 1);
                int baseColor = c.ColorOfShape(scene[(sy * size) + sx]);
                // The scene uses only even base colours, so adding 1 stays within the pair: Sea 12
                // becomes 12 or 13. Each tile gets its own shape, even beside one of the same
                // colour.
                tileShape[t] = c.AddShape(baseColor + (random.NextFloat() < 0.4f ? 1 : 0));
            }
        }

        var pixels = c.RawPixels;
        for (int y = 0; y < size; y++)
        {
            int gy = y / TileSize;
            for (int x = 0; x < size; x++)
            {
                int gx = x / TileSize;
                int best = -1;
                float bestDistance = float.MaxValue;
                // Only the pixel's cell and its direct neighbours are searched, cut off at the
                // grid's edge. The pixel's own cell is always among them, so best is set before it
                // is used.
                for (int ny = Math.Max(0, gy - 1); ny <= Math.Min(cells - 1, gy + 1); ny++)
                {
                    for (int nx = Math.Max(0, gx - 1); nx <= Math.Min(cells - 1, gx + 1); nx++)
                    {
                        int t = (ny * cells) + nx;
                        float dx = seedX[t] - x, dy = seedY[t] - y;
                        float d = (dx * dx) + (dy * dy);
                        if (d < bestDistance)
                        {
                            bestDistance = d;
                            best = t;
                        }
                    }
                }

                pixels[(y * size) + x] = PictureCanvas.EncodeId(tileShape[best]);
            }
        }
    }
}
