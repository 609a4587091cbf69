/*
 * Builds a repeatable synthetic picture and the sequence of full frames that shows it being
 * painted. Create does the work in one pass: it scatters region centres, labels each pixel with a
 * nearby centre, derives line art from the labels, then draws colours and a painting order. The
 * frames are composed from those arrays, and the private constructor only stores the results. One
 * seeded random generator feeds the steps in turn, so moving or adding a draw changes the picture
 * for a given seed.
 */
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Benchmarks.Engine;

/// <summary>
/// The frames a finished picture's GIF repaints: a 480 x 480 picture of Voronoi cells on a jittered grid with grey
/// line art, its regions painted colour by colour (as the palette leads a player) in a fixed number per frame.
/// </summary>
public sealed class FinishedPictureAnimation
{
    public const int Size = 480;

    private static readonly Color32 s_white = Color32.White;
    private static readonly Color32 s_line = new(60, 60, 60, 255);
    private static readonly Color32 s_lineEdge = new(150, 150, 150, 255);

    private FinishedPictureAnimation(Color32[][] frames, int regionCount, int colourCount, int regionsPerFrame)
    {
        Frames = frames;
        RegionCount = regionCount;
        ColourCount = colourCount;
        RegionsPerFrame = regionsPerFrame;
    }

    /// <summary>Top row first, one array per frame; the last shows the whole picture.</summary>
    public Color32[][] Frames { get; }

    public int RegionCount { get; }

    public int ColourCount { get; }

    public int RegionsPerFrame { get; }

    /// <summary>
    /// regionsPerFrame is the step of the frame loop and must be at least 1. The defaults give 45 *
    /// 45 = 2025 regions and 68 frames, the last of which paints the remaining 15.
    /// </summary>
    public static FinishedPictureAnimation Create(int cellsPerSide = 45, int colourCount = 30, int regionsPerFrame = 30, int seed = 3)
    {
        var random = new Random(seed);
        int regions = cellsPerSide * cellsPerSide;
        float cell = Size / (float)cellsPerSide;
        var seedX = new float[regions];
        var seedY = new float[regions];
        for (int gy = 0; gy < cellsPerSide; gy++)
        {
            for (int gx = 0; gx < cellsPerSide; gx++)
            {
                // The jitter runs from 0.15 to 0.85 of a cell, which keeps each centre inside its
                // own grid cell; the neighbour search below relies on that.
                seedX[(gy * cellsPerSide) + gx] = (gx + 0.15f + (0.7f * random.NextSingle())) * cell;
                seedY[(gy * cellsPerSide) + gx] = (gy + 0.15f + (0.7f * random.NextSingle())) * cell;
            }
        }

        var label = new int[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // The clamp keeps float rounding at the far edge from giving an index past the
                // grid.
                int cx = Math.Min((int)(x / cell), cellsPerSide - 1);
                int cy = Math.Min((int)(y / cell), cellsPerSide - 1);
                int best = 0;
                float bestDistance = float.MaxValue;
                // Only the block of up to 3 x 3 cells around the pixel is searched, so the cost
                // per pixel doesn't grow with the region count.
                for (int ny = Math.Max(0, cy - 1); ny <= Math.Min(cellsPerSide - 1, cy + 1); ny++)
                {
                    for (int nx = Math.Max(0, cx - 1); nx <= Math.Min(cellsPerSide - 1, cx + 1); nx++)
                    {
                        int r = (ny * cellsPerSide) + nx;
                        float dx = x + 0.5f - seedX[r], dy = y + 0.5f - seedY[r];
                        float d = (dx * dx) + (dy * dy);
                        if (d < bestDistance)
                        {
                            bestDistance = d;
                            best = r;
                        }
                    }
                }

                label[(y * Size) + x] = best;
            }
        }

        // Line art: a dark line where cells meet and a lighter grey on both sides of it.
        var line = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int i = (y * Size) + x;
                // Comparing only right and down makes the line one pixel wide, on the left or
                // upper side of a border.
                bool wall = (x + 1 < Size && label[i + 1] != label[i]) || (y + 1 < Size && label[i + Size] != label[i]);
                if (wall)
                {
                    line[i] = s_line;
                }
            }
        }

        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int i = (y * Size) + x;
                // Testing for s_line rather than any set pixel stops the lighter grey from
                // spreading from pixels this same pass has written.
                if (line[i].A == 0 && ((x > 0 && line[i - 1] == s_line) || (y > 0 && line[i - Size] == s_line)))
                {
                    line[i] = s_lineEdge;
                }
            }
        }

        var palette = new Color32[colourCount];
        for (int c = 0; c < colourCount; c++)
        {
            // Channels fall between 40 and 239, so no palette entry equals the white of unpainted
            // regions.
            palette[c] = new Color32((byte)(40 + random.Next(200)), (byte)(40 + random.Next(200)), (byte)(40 + random.Next(200)), 255);
        }

        var colourOf = new int[regions];
        for (int r = 0; r < regions; r++)
        {
            colourOf[r] = random.Next(colourCount);
        }

        // Colour by colour, each colour's regions in a shuffled order.
        var order = Enumerable.Range(0, regions).OrderBy(r => colourOf[r]).ThenBy(_ => random.Next()).ToArray();

        var painted = new bool[regions];
        var frames = new List<Color32[]>();
        for (int start = 0; start < regions; start += regionsPerFrame)
        {
            for (int k = start; k < Math.Min(regions, start + regionsPerFrame); k++)
            {
                painted[order[k]] = true;
            }

            // Painted flags accumulate across frames, while each frame gets its own array so
            // earlier ones stay unchanged.
            var frame = new Color32[Size * Size];
            for (int i = 0; i < frame.Length; i++)
            {
                // Line art wins over paint; alpha 0 marks a pixel without a line.
                frame[i] = line[i].A != 0 ? line[i] : painted[label[i]] ? palette[colourOf[label[i]]] : s_white;
            }

            frames.Add(frame);
        }

        return new FinishedPictureAnimation(frames.ToArray(), regions, colourCount, regionsPerFrame);
    }
}
