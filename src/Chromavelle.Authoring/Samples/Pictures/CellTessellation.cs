namespace Chromavelle.Authoring.Samples.Pictures;

/// <summary>
/// Cuts drawn shapes into irregular cells, as glass is cut between leads or stones are laid in a path: a jittered
/// grid of centres, each pixel going to the nearest one. A cell crossing a shape's edge is split along that edge,
/// so the cells follow the outlines drawn underneath.
/// </summary>
internal static class CellTessellation
{
    /// <summary>
    /// Replaces every shape for which <paramref name="split"/> is true with one shape per cell it overlaps. The new
    /// shape's colour is <paramref name="recolor"/>(the old shape's colour, a generator); cells are numbered in
    /// reading order of their first pixel, so the result depends only on the drawing and <paramref name="seed"/>.
    /// </summary>
    public static void Split(PictureCanvas c, int cellSize, ulong seed, Func<int, bool> split, Func<int, SampleRandom, int> recolor, float jitter = 0.7f)
    {
        int size = c.Size;
        var random = new SampleRandom(seed);
        int cells = (size + cellSize - 1) / cellSize;
        var centreX = new float[cells * cells];
        var centreY = new float[cells * cells];
        float margin = (1 - jitter) / 2;
        for (int gy = 0; gy < cells; gy++)
        {
            for (int gx = 0; gx < cells; gx++)
            {
                int t = (gy * cells) + gx;
                centreX[t] = (gx + random.Range(margin, 1 - margin)) * cellSize;
                centreY[t] = (gy + random.Range(margin, 1 - margin)) * cellSize;
            }
        }

        int shapeCount = c.ShapeCount;
        var splitShape = new bool[shapeCount];
        for (int id = 0; id < shapeCount; id++)
        {
            splitShape[id] = split(id);
        }

        var pieces = new Dictionary<long, int>();
        var pixels = c.RawPixels;
        for (int y = 0; y < size; y++)
        {
            int gy = y / cellSize;
            for (int x = 0; x < size; x++)
            {
                int p = (y * size) + x;
                int shape = (int)(pixels[p] & 0xFFFFFF);
                if (shape >= shapeCount || !splitShape[shape])
                {
                    continue;
                }

                int gx = x / cellSize;
                int best = 0;
                float bestDistance = float.MaxValue;
                for (int ny = Math.Max(0, gy - 1); ny <= Math.Min(cells - 1, gy + 1); ny++)
                {
                    for (int nx = Math.Max(0, gx - 1); nx <= Math.Min(cells - 1, gx + 1); nx++)
                    {
                        int t = (ny * cells) + nx;
                        float dx = centreX[t] - x, dy = centreY[t] - y;
                        float d = (dx * dx) + (dy * dy);
                        if (d < bestDistance)
                        {
                            bestDistance = d;
                            best = t;
                        }
                    }
                }

                long key = ((long)shape << 32) | (uint)best;
                if (!pieces.TryGetValue(key, out int piece))
                {
                    piece = c.AddShape(recolor(c.ColorOfShape(shape), random));
                    pieces.Add(key, piece);
                }

                pixels[p] = PictureCanvas.EncodeId(piece);
            }
        }
    }
}
