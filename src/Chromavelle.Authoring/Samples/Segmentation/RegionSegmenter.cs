/*
 * Divides a square image of shape ids into numbered regions separated by walls. Segment labels
 * connected pieces, lets MergeSmallPieces fold small or thin ones into neighbours until a pass
 * changes nothing or the pass limit is reached, and then draws walls between the survivors. The
 * pixels left open are labelled again, because walls can cut one piece into several regions, and
 * fragments that are too small become wall. A distance transform over the final walls then yields
 * each region's pole. The working arrays come from the caller's buffers and are reused between
 * steps, so the order of the steps matters.
 */
namespace Chromavelle.Authoring.Samples.Segmentation;

/// <summary>
/// Turns a label image of drawn shapes into paintable regions: connected pieces of one shape, with pieces too small
/// or too thin to tap merged into the neighbour they share the longest border with, then one-pixel walls between
/// different pieces and around the picture, and finally a pole (label position) for every region.
/// </summary>
public static class RegionSegmenter
{
    public static SegmentedPicture Segment(int[] shapeIds, IReadOnlyList<int> shapeColors, int size, SegmentationOptions? options = null) =>
        Segment(shapeIds, shapeColors, size, options, new PictureScratch());

    /// <summary>As the other form, working in <paramref name="buffers"/>; the result owns no buffer of it.</summary>
    public static SegmentedPicture Segment(int[] shapeIds, IReadOnlyList<int> shapeColors, int size, SegmentationOptions? options, PictureScratch buffers)
    {
        ArgumentNullException.ThrowIfNull(buffers);
        options ??= SegmentationOptions.Default;
        int n = size * size;
        // Only the length is checked. The ids themselves must be valid indexes into shapeColors,
        // which is read with them below.
        if (shapeIds.Length != n)
        {
            throw new ArgumentException($"Expected {n} shape ids, got {shapeIds.Length}.", nameof(shapeIds));
        }

        var stack = buffers.Stack(n);
        var pieces = buffers.Pieces(n);
        // One array serves three steps in turn: chamfer distances while merging, the open mask,
        // and the distances to the walls. Each step overwrites the previous content, so none of it
        // may be needed later.
        var scratch = buffers.Work(n);
        // Ids are list indexes and never equal int.MinValue, so no pixel is excluded and every
        // entry of pieces is a valid piece number.
        int pieceCount = ConnectedComponents.Label(shapeIds, pieces, size, size, int.MinValue, stack);

        var pieceColor = new int[pieceCount];
        for (int p = n - 1; p >= 0; p--)
        {
            // All pixels of a piece share one shape id, so the repeated writes store the same
            // colour.
            pieceColor[pieces[p]] = shapeColors[shapeIds[p]];
        }

        int merged = 0;
        // A merged piece can still be too small or thin, so merging repeats on the renumbered
        // pieces.
        for (int pass = 0; pass < options.MaxMergePasses; pass++)
        {
            int mergedNow = MergeSmallPieces(pieces, ref pieceCount, ref pieceColor, size, options, scratch);
            merged += mergedNow;
            if (mergedNow == 0)
            {
                break;
            }
        }

        // Walls: a pixel whose right or lower neighbour belongs to another piece, plus the picture's frame.
        var open = scratch;
        for (int y = 0; y < size; y++)
        {
            int row = y * size;
            for (int x = 0; x < size; x++)
            {
                int p = row + x;
                // Only the left or upper pixel of a differing pair becomes wall, which keeps walls
                // one pixel thick: pieces 3 3 8 8 in a row turn the second pixel into wall. The
                // frame tests come first and keep p + 1 and p + size inside the array.
                bool wall = x == 0 || y == 0 || x == size - 1 || y == size - 1
                    || pieces[p] != pieces[p + 1] || pieces[p] != pieces[p + size];
                open[p] = wall ? 0 : 1;
            }
        }

        // Freshly allocated, not taken from buffers, because the returned picture keeps it.
        var regionOf = new int[n];
        // An open pixel has the same piece to its right and below, so a component never spans two
        // pieces.
        int openCount = ConnectedComponents.Label(open, regionOf, size, size, 0, stack);
        var areas = new int[openCount];
        for (int p = 0; p < n; p++)
        {
            int r = regionOf[p];
            if (r >= 0)
            {
                areas[r]++;
            }
        }

        // Keep regions big enough to paint; slivers become outline.
        var remap = new int[openCount];
        var regions = new List<SegmentRegion>(openCount);
        int inked = 0;
        var firstPixel = new int[openCount];
        Array.Fill(firstPixel, -1);
        // Finds one pixel of each component, through which its piece and colour are looked up.
        // This must happen before regionOf is renumbered.
        for (int p = 0; p < n; p++)
        {
            int r = regionOf[p];
            if (r >= 0 && firstPixel[r] < 0)
            {
                firstPixel[r] = p;
            }
        }

        for (int r = 0; r < openCount; r++)
        {
            // Surviving components get consecutive ids equal to their list position. With a
            // minimum of 10, areas 50, 3 and 80 map to 0, -1 and 1, and inked becomes 1.
            if (areas[r] < options.MinFragmentArea)
            {
                remap[r] = -1;
                inked++;
                continue;
            }

            remap[r] = regions.Count;
            regions.Add(new SegmentRegion { Id = regions.Count, Color = pieceColor[pieces[firstPixel[r]]] });
        }

        var isWall = buffers.IsWall(n);
        for (int p = 0; p < n; p++)
        {
            int r = regionOf[p];
            r = r >= 0 ? remap[r] : -1;
            regionOf[p] = r;
            // Dropped fragments count as walls here, so poles keep their distance from them as
            // well.
            isWall[p] = r < 0;
        }

        var distance = scratch;
        DistanceTransform.SquaredEuclidean(isWall, distance, size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int p = (y * size) + x;
                int r = regionOf[p];
                if (r < 0)
                {
                    continue;
                }

                var region = regions[r];
                region.Area++;
                if (x < region.MinX)
                {
                    region.MinX = x;
                }

                if (x > region.MaxX)
                {
                    region.MaxX = x;
                }

                if (y < region.MinY)
                {
                    region.MinY = y;
                }

                // Rows are scanned downwards, so the latest row seen is the largest and needs no
                // comparison.
                region.MaxY = y;
                // The strict comparison keeps the first of equally distant pixels, the topmost and
                // then the leftmost.
                if (distance[p] > region.PoleSquaredDistance)
                {
                    region.PoleSquaredDistance = distance[p];
                    region.PoleX = x;
                    region.PoleY = y;
                }
            }
        }

        return new SegmentedPicture(size, regionOf, regions, merged, inked);
    }

    /// <summary>One round of merging; returns how many pieces were merged away and renumbers the rest.</summary>
    private static int MergeSmallPieces(int[] pieces, ref int pieceCount, ref int[] pieceColor, int size, SegmentationOptions options, int[] scratch)
    {
        int n = size * size;
        var area = new int[pieceCount];
        var maxChamfer = new int[pieceCount];
        // Border pixels get 0 and the values grow inwards, so a piece's maximum measures how thick
        // it is at its thickest spot.
        DistanceTransform.ChamferToBoundary(pieces, scratch, size, size);
        for (int p = 0; p < n; p++)
        {
            int piece = pieces[p];
            area[piece]++;
            if (scratch[p] > maxChamfer[piece])
            {
                maxChamfer[piece] = scratch[p];
            }
        }

        // A strip t pixels wide peaks at (t - 1) / 2 pixels from its border, in thirds of a pixel for the chamfer.
        int thinLimit = ((options.MinThickness - 1) * 3) / 2;
        var small = new bool[pieceCount];
        int smallCount = 0;
        for (int i = 0; i < pieceCount; i++)
        {
            // Either test is enough. With MinThickness 5 the limit is 6: a long strip 5 wide peaks
            // at 2 pixels, or 6 thirds, and stays, while one 4 wide peaks at 3 and is merged.
            if (area[i] < options.MinArea || maxChamfer[i] < thinLimit)
            {
                small[i] = true;
                smallCount++;
            }
        }

        // Returns before anything is changed, so the caller's piece numbers and colours stay
        // valid. A single piece has no neighbour to join.
        if (smallCount == 0 || pieceCount == 1)
        {
            return 0;
        }

        // Shared border lengths between each small piece and its neighbours.
        var borders = new Dictionary<long, int>();
        // Looking only right and down visits each adjacent pixel pair once, so a length is the
        // number of pixel edges shared.
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int p = (y * size) + x;
                int a = pieces[p];
                if (x + 1 < size)
                {
                    CountBorder(borders, small, a, pieces[p + 1]);
                }

                if (y + 1 < size)
                {
                    CountBorder(borders, small, a, pieces[p + size]);
                }
            }
        }

        var neighbours = new List<(int Piece, int Neighbour, int Length)>(borders.Count);
        foreach (var (key, length) in borders)
        {
            neighbours.Add(((int)(key >> 32), (int)(key & 0xFFFFFFFF), length));
        }

        // Sorting puts the entries of one piece next to each other and removes any dependence on
        // dictionary order.
        neighbours.Sort((l, r) => l.Piece != r.Piece ? l.Piece.CompareTo(r.Piece) : l.Neighbour.CompareTo(r.Neighbour));
        var firstNeighbour = new int[pieceCount + 1];
        Array.Fill(firstNeighbour, -1);
        // Walking backwards leaves the lowest index of each group in place; pieces without entries
        // keep -1.
        for (int i = neighbours.Count - 1; i >= 0; i--)
        {
            firstNeighbour[neighbours[i].Piece] = i;
        }

        var parent = new int[pieceCount];
        for (int i = 0; i < pieceCount; i++)
        {
            parent[i] = i;
        }

        var order = new List<int>(smallCount);
        for (int i = 0; i < pieceCount; i++)
        {
            if (small[i])
            {
                order.Add(i);
            }
        }

        // Smallest pieces go first, with ties broken by number, so the same input gives the same
        // merges.
        order.Sort((l, r) => area[l] != area[r] ? area[l].CompareTo(area[r]) : l.CompareTo(r));
        int merged = 0;
        var lengthByRoot = new Dictionary<int, int>();
        foreach (int piece in order)
        {
            int start = firstNeighbour[piece];
            if (start < 0)
            {
                continue;
            }

            int self = Find(parent, piece);
            lengthByRoot.Clear();
            for (int i = start; i < neighbours.Count && neighbours[i].Piece == piece; i++)
            {
                // Neighbours that have already been joined count as one. If 4 was merged into 7,
                // borders of 5 with 4 and 6 with 7 add up to 11 and beat a border of 8 with piece
                // 9.
                int root = Find(parent, neighbours[i].Neighbour);
                if (root != self)
                {
                    lengthByRoot[root] = lengthByRoot.GetValueOrDefault(root) + neighbours[i].Length;
                }
            }

            int best = -1, bestLength = 0;
            foreach (var (root, length) in lengthByRoot)
            {
                // Equal lengths go to the lower root number, which makes the choice independent of
                // enumeration order.
                if (length > bestLength || (length == bestLength && root < best))
                {
                    best = root;
                    bestLength = length;
                }
            }

            if (best >= 0)
            {
                // The neighbour's root stays root, so its colour wins. Both are distinct roots, so
                // no cycle can form, and pieces joined to self earlier move along with it.
                parent[self] = best;
                merged++;
            }
        }

        // Renumber the surviving pieces in order of their first pixel.
        var newId = new int[pieceCount];
        Array.Fill(newId, -1);
        var newColors = new List<int>();
        for (int p = 0; p < n; p++)
        {
            int root = Find(parent, pieces[p]);
            // Numbers stay gapless from 0, which the next pass relies on when it sizes its arrays
            // by pieceCount.
            if (newId[root] < 0)
            {
                newId[root] = newColors.Count;
                newColors.Add(pieceColor[root]);
            }

            pieces[p] = newId[root];
        }

        pieceCount = newColors.Count;
        pieceColor = [.. newColors];
        return merged;
    }

    /// <summary>
    /// Counts one shared pixel edge for each side that is small; the small piece sits in the upper
    /// 32 bits of the key. If 2 and 5 are both small, the entries 2-5 and 5-2 each grow by one.
    /// </summary>
    private static void CountBorder(Dictionary<long, int> borders, bool[] small, int a, int b)
    {
        if (a == b)
        {
            return;
        }

        if (small[a])
        {
            long key = ((long)a << 32) | (uint)b;
            borders[key] = borders.GetValueOrDefault(key) + 1;
        }

        if (small[b])
        {
            long key = ((long)b << 32) | (uint)a;
            borders[key] = borders.GetValueOrDefault(key) + 1;
        }
    }

    /// <summary>
    /// Returns the root of i and shortens the path on the way by pointing entries at their
    /// grandparent. With 3 under 2 and 2 under 1, Find(3) returns 1 and leaves 3 directly under 1.
    /// </summary>
    private static int Find(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }

        return i;
    }
}
