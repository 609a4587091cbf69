/*
 * Builds a large artificial picture in memory for benchmarks, in two formats that describe the
 * same regions. Create labels each pixel with its nearest random site, draws walls where labels
 * change, and lets Components number the connected areas that remain. From those numbers it
 * derives the wall list, the palette with its label rectangles, and the region map, so a region's
 * number is the key that ties all of them together. The random generator is seeded, so equal
 * arguments give the same picture.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;

namespace Chromavelle.Benchmarks.Picture;

/// <summary>
/// A 2048 x 2048 picture of Voronoi cells on a jittered grid, one-pixel walls between cells, in both formats:
/// a wall list with its piece file, and a region map whose pixels carry the region codes.
/// </summary>
public sealed class SyntheticPicture
{
    public const int Size = GameController.DEFAULT_IMAGE_SIZE;

    private SyntheticPicture(int[] regionOf, List<Point> seeds, Walls walls, ColorDataList colors, WallMap map, Texture2D regionMap)
    {
        RegionOf = regionOf;
        Seeds = seeds;
        Walls = walls;
        Colors = colors;
        Map = map;
        RegionMap = regionMap;
    }

    /// <summary>Region number of each pixel (row-major, row 0 at the bottom), -1 on walls.</summary>
    public int[] RegionOf { get; }

    /// <summary>One pixel inside each region, by region number.</summary>
    public List<Point> Seeds { get; }

    public Walls Walls { get; }

    public ColorDataList Colors { get; }

    public WallMap Map { get; }

    public Texture2D RegionMap { get; }

    public int RegionCount => Seeds.Count;

    /// <summary>Region codes by region number.</summary>
    public Color32[] Codes => Colors.colors.SelectMany(c => c.regions).OrderBy(r => r.index).Select(r => r.GetColor()).ToArray();

    /// <summary>
    /// The number of regions comes from the flood fill and not from gridCells squared, since walls
    /// can split a cell or swallow a tiny one. With any region present, paletteSize must be at
    /// least 1, because regions are dealt out by remainder.
    /// </summary>
    public static SyntheticPicture Create(int gridCells = 43, int paletteSize = 40, int seed = 1)
    {
        var labels = VoronoiLabels(gridCells, seed);
        var isWall = new bool[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int i = (y * Size) + x;
                // Only the right and upper neighbours are compared, which keeps a wall one pixel
                // thick: for labels 5, 5, 7 in a row, the second 5 becomes wall and the 7 stays
                // open. Two open pixels side by side therefore share a label, so a region can't
                // leak into the next cell.
                isWall[i] = (x + 1 < Size && labels[i + 1] != labels[i]) || (y + 1 < Size && labels[i + Size] != labels[i]);
            }
        }

        var (regionOf, seeds) = Components(isWall);
        var walls = new Walls();
        var map = new WallMap(Size, Size);
        for (int y = 0; y < Size; y++)
        {
            // A row without walls still gets its entry, and columns come out in ascending order
            // because x only grows.
            var wall = new Wall { row = y };
            for (int x = 0; x < Size; x++)
            {
                if (isWall[(y * Size) + x])
                {
                    wall.columns.Add(x);
                }
            }

            walls.walls.Add(wall);
            map.AddRow(y, wall.columns.ToArray());
        }

        var colors = new ColorDataList();
        for (int c = 0; c < paletteSize; c++)
        {
            // The multipliers are odd, so up to 256 palette entries differ in each channel. Entry
            // c = 7 gets r = 259 % 256 = 3, g = 125 and b = 115.
            colors.colors.Add(new ColorData { index = c + 1, r = (c * 37) % 256, g = (c * 91) % 256, b = (c * 53) % 256 });
        }

        for (int r = 0; r < seeds.Count; r++)
        {
            // Label rectangle centred on the seed, in image coordinates (y from the top).
            var p = seeds[r];
            // Regions are dealt out in turn: with 40 entries, region 41 goes to entry 1. The
            // rectangle reaches 10 pixels to each side of the seed, so it can extend past the
            // region or even the picture's edge.
            colors.colors[r % paletteSize].regions.Add(new TextRegion
            {
                index = r,
                x = p.x - 10,
                y = Size - 1 - p.y - 10,
                width = 21,
                height = 21,
                valid = true,
            });
        }

        // Needs the complete region lists, so it comes after the loop above and before any
        // GetColor call below.
        GameController.ProcessingColorData(colors);
        var codes = new Color32[seeds.Count];
        foreach (var region in colors.colors.SelectMany(c => c.regions))
        {
            // Stored by index because the enumeration goes entry by entry, giving regions 0, 40,
            // 80 and so on rather than 0, 1, 2.
            codes[region.index] = region.GetColor();
        }

        var regionMap = new Texture2D(Size, Size) { Filter = FilterMode.Point };
        var pixels = regionMap.WriteAll();
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = regionOf[i] < 0 ? default : codes[regionOf[i]];
        }

        return new SyntheticPicture(regionOf, seeds, walls, colors, map, regionMap);
    }

    private static int[] VoronoiLabels(int gridCells, int seed)
    {
        var random = new Random(seed);
        double cell = (double)Size / gridCells;
        var sx = new double[gridCells * gridCells];
        var sy = new double[gridCells * gridCells];
        for (int gy = 0; gy < gridCells; gy++)
        {
            for (int gx = 0; gx < gridCells; gx++)
            {
                // Each site lands at a random spot inside its own grid cell, which is what lets
                // the search below stay local.
                sx[(gy * gridCells) + gx] = (gx + random.NextDouble()) * cell;
                sy[(gy * gridCells) + gx] = (gy + random.NextDouble()) * cell;
            }
        }

        var labels = new int[Size * Size];
        // Rows can run in parallel because each writes only its own slice of labels and merely
        // reads the sites.
        Parallel.For(0, Size, y =>
        {
            int gy = Math.Min((int)(y / cell), gridCells - 1);
            for (int x = 0; x < Size; x++)
            {
                int gx = Math.Min((int)(x / cell), gridCells - 1);
                int best = 0;
                double bestD = double.MaxValue;
                // Two cells in each direction are enough: the site in the pixel's own cell is at
                // most about 1.41 cells away, and a site outside this 5 x 5 block is at least 2
                // cells away.
                for (int ny = Math.Max(gy - 2, 0); ny <= Math.Min(gy + 2, gridCells - 1); ny++)
                {
                    for (int nx = Math.Max(gx - 2, 0); nx <= Math.Min(gx + 2, gridCells - 1); nx++)
                    {
                        int k = (ny * gridCells) + nx;
                        double dx = sx[k] - x, dy = sy[k] - y;
                        double d = (dx * dx) + (dy * dy);
                        // The strict comparison gives a tie to the site with the lower number.
                        if (d < bestD)
                        {
                            bestD = d;
                            best = k;
                        }
                    }
                }

                labels[(y * Size) + x] = best;
            }
        });
        return labels;
    }

    /// <summary>
    /// Numbers the open areas by flood fill over the four direct neighbours. Scanning in row order
    /// makes each seed the leftmost open pixel of its region's lowest row, and seeds.Count doubles
    /// as the next free number.
    /// </summary>
    private static (int[] RegionOf, List<Point> Seeds) Components(bool[] isWall)
    {
        var regionOf = new int[Size * Size];
        Array.Fill(regionOf, -1);
        var seeds = new List<Point>();
        var queue = new Queue<int>();
        for (int start = 0; start < regionOf.Length; start++)
        {
            if (isWall[start] || regionOf[start] >= 0)
            {
                continue;
            }

            int region = seeds.Count;
            seeds.Add(new Point(start % Size, start / Size));
            regionOf[start] = region;
            queue.Enqueue(start);
            while (queue.Count > 0)
            {
                int i = queue.Dequeue();
                int x = i % Size;
                // The x tests stop a step from wrapping into the neighbouring row, as i - 1 at x =
                // 0 is the last pixel of the row below.
                Visit(i - 1, x > 0);
                Visit(i + 1, x + 1 < Size);
                Visit(i - Size, i >= Size);
                Visit(i + Size, i + Size < regionOf.Length);
            }

            void Visit(int j, bool inside)
            {
                // The inside test comes first so that an index outside the arrays is never read.
                // Marking a pixel before it is queued keeps it from being queued twice.
                if (inside && !isWall[j] && regionOf[j] < 0)
                {
                    regionOf[j] = region;
                    queue.Enqueue(j);
                }
            }
        }

        return (regionOf, seeds);
    }
}
