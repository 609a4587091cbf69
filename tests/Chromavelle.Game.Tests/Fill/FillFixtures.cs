/*
 * Builds test pictures as a wall map and as plain hash sets holding the same walls, so that a
 * scanner working on the map can be checked against a reference working on the sets. Pictures come
 * from text drawings or from seeded random label maps, whose wall array is turned into the same
 * pair. Rows count upwards from 0 at the bottom, so text lines are flipped on the way in. For the
 * results, span lists are expanded into pixel sets, and a breadth-first search gives a set of the
 * same shape to hold against them.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tests.Fill;

/// <summary>Small pictures for the scanners, drawn as text with the top row first.</summary>
internal static class FillFixtures
{
    /// <summary>'#' is a wall, anything else open; a line starting with '!' is a row without an entry.</summary>
    public static (WallMap Map, Dictionary<int, HashSet<int>> Sets, int Size) Walls(params string[] lines)
    {
        // The picture is square, with the longest line as its edge. With fewer lines than that,
        // the rows above the drawing get no entry, just like '!' rows.
        int size = lines.Max(l => l.Length);
        var map = new WallMap(size, size);
        var sets = new Dictionary<int, HashSet<int>>();
        for (int i = 0; i < lines.Length; i++)
        {
            int row = lines.Length - 1 - i;
            if (lines[i].StartsWith('!'))
            {
                continue;
            }

            var set = new HashSet<int>();
            for (int c = 0; c < lines[i].Length; c++)
            {
                if (lines[i][c] == '#')
                {
                    set.Add(c);
                }
            }

            // A row of open pixels still gets an entry, with an empty set; that is not the same as
            // a row without one.
            sets[row] = set;
            map.AddRow(row, set.ToArray());
        }

        return (map, sets, size);
    }

    /// <summary>'.' is transparent; a letter is a code colour (see <see cref="Code"/>).</summary>
    public static Texture2D Regions(params string[] lines)
    {
        var texture = new Texture2D(lines.Max(l => l.Length), lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            for (int c = 0; c < lines[i].Length; c++)
            {
                if (lines[i][c] != '.')
                {
                    // Dots and the columns past the end of a short line are not written, so they
                    // keep the value of a new texture.
                    texture.SetPixel(c, lines.Length - 1 - i, Code(lines[i][c]));
                }
            }
        }

        return texture;
    }

    /// <summary>
    /// Letters differ only in green: 'a' gives (4, 4, 7, 255) and 'c' gives (4, 6, 7, 255).
    /// </summary>
    public static Color32 Code(char letter) => new(4, (byte)(4 + letter - 'a'), 7, 255);

    /// <summary>Pixels covered by the spans, as "row:column".</summary>
    public static HashSet<(int Row, int Column)> Pixels(IEnumerable<Chromavelle.Game.Coloring.Fill.ScanLineParam> spans)
    {
        var set = new HashSet<(int, int)>();
        foreach (var s in spans)
        {
            for (int c = s.minColumn; c <= s.maxColumn; c++)
            {
                // Add returns false for a pixel already present, so overlapping spans fail here
                // instead of vanishing in the union.
                Assert.True(set.Add((s.row, c)), $"Spans overlap at row {s.row}, column {c}.");
            }
        }

        return set;
    }

    /// <summary>
    /// A Voronoi-like label map with one-pixel walls between cells: a pixel is a wall when the cell to its right or
    /// above differs. Extra random wall pixels make ragged shapes. Every row has an entry.
    /// </summary>
    public static (bool[] IsWall, int[] Labels) Voronoi(int size, int cells, int seed, double noise)
    {
        // Points and noise are drawn from one generator in a fixed order, so the same arguments
        // give the same picture; reordering the draws would change it.
        var random = new Random(seed);
        var points = Enumerable.Range(0, cells).Select(_ => (X: random.Next(size), Y: random.Next(size))).ToArray();
        var labels = new int[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int best = 0;
                long bestD = long.MaxValue;
                for (int i = 0; i < points.Length; i++)
                {
                    long dx = points[i].X - x, dy = points[i].Y - y;
                    long d = (dx * dx) + (dy * dy);
                    // The strict comparison gives a tie to the point with the lowest index.
                    if (d < bestD)
                    {
                        bestD = d;
                        best = i;
                    }
                }

                labels[(y * size) + x] = best;
            }
        }

        var walls = new bool[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int l = labels[(y * size) + x];
                // Only the left or lower pixel of a differing pair becomes a wall, which keeps
                // borders one pixel thick: labels 0 0 1 in a row make column 1 the wall. Noise is
                // drawn only where neither neighbour differs, and a noise of 0 adds nothing.
                walls[(y * size) + x] = (x + 1 < size && labels[(y * size) + x + 1] != l)
                    || (y + 1 < size && labels[((y + 1) * size) + x] != l)
                    || random.NextDouble() < noise;
            }
        }

        return (walls, labels);
    }

    /// <summary>
    /// Rows that hasEntry refuses are left out of both results; without it, each row gets an entry.
    /// </summary>
    public static (WallMap Map, Dictionary<int, HashSet<int>> Sets) ToWalls(bool[] isWall, int size, Func<int, bool>? hasEntry = null)
    {
        var map = new WallMap(size, size);
        var sets = new Dictionary<int, HashSet<int>>();
        for (int row = 0; row < size; row++)
        {
            if (hasEntry is not null && !hasEntry(row))
            {
                continue;
            }

            var set = new HashSet<int>();
            for (int c = 0; c < size; c++)
            {
                if (isWall[(row * size) + c])
                {
                    set.Add(c);
                }
            }

            sets[row] = set;
            map.AddRow(row, set.ToArray());
        }

        return (map, sets);
    }

    /// <summary>The edge-connected open pixels around a seed, by a plain breadth-first search.</summary>
    public static HashSet<(int Row, int Column)> Component(Func<int, int, bool> inside, int width, int height, int x, int y, bool diagonal)
    {
        var seen = new HashSet<(int, int)>();
        var queue = new Queue<(int Row, int Column)>();
        // The seed is taken without asking inside, so the caller has to pick one that belongs to
        // the region.
        seen.Add((y, x));
        queue.Enqueue((y, x));
        while (queue.Count > 0)
        {
            var (r, c) = queue.Dequeue();
            for (int dr = -1; dr <= 1; dr++)
            {
                for (int dc = -1; dc <= 1; dc++)
                {
                    if ((dr == 0 && dc == 0) || (!diagonal && dr != 0 && dc != 0))
                    {
                        continue;
                    }

                    int nr = r + dr, nc = c + dc;
                    // The bounds come first because inside may index an array. Marking comes last,
                    // and when queueing, so that rejected pixels stay out of the result and none
                    // is queued twice.
                    if (nr >= 0 && nr < height && nc >= 0 && nc < width && inside(nr, nc) && seen.Add((nr, nc)))
                    {
                        queue.Enqueue((nr, nc));
                    }
                }
            }
        }

        return seen;
    }
}
