/*
 * Absorbs connected pieces below a pixel count into adjoining pieces of a square label map,
 * working in passes. Merge labels the pieces, measures them, tallies their shared borders through
 * Count, picks each small piece's nearest neighbour with Distance and joins the two in a
 * union-find forest read through Find. The labels are then rewritten from that forest and the next
 * pass starts afresh, because joined pieces can still be too small. It stops when nothing is left
 * to merge or after maxPasses.
 */
using Chromavelle.Authoring.Samples.Segmentation;

namespace Chromavelle.Authoring.Import;

/// <summary>
/// Gives every connected piece smaller than the minimum to the neighbouring piece whose colour is nearest in
/// CIELAB, so a speck of shadow joins the shadow rather than whatever happens to surround it.
/// </summary>
public static class SimilarNeighbourMerge
{
    /// <summary>Recolours <paramref name="labels"/> in place; returns how many pieces were merged away.</summary>
    public static int Merge(int[] labels, int size, ReadOnlySpan<float> centres, int minArea, int maxPasses = 4)
    {
        // Labels are read row by row, and those of small pieces and their neighbours must index
        // centres, which holds three floats per cluster.
        int n = size * size;
        var pieces = new int[n];
        var stack = new int[n];
        int total = 0;
        for (int pass = 0; pass < maxPasses; pass++)
        {
            int count = ConnectedComponents.Label(labels, pieces, size, size, int.MinValue, stack);
            var area = new int[count];
            var cluster = new int[count];
            for (int p = 0; p < n; p++)
            {
                area[pieces[p]]++;
                cluster[pieces[p]] = labels[p];
            }

            var small = new bool[count];
            int smallCount = 0;
            for (int i = 0; i < count; i++)
            {
                if (area[i] < minArea)
                {
                    small[i] = true;
                    smallCount++;
                }
            }

            // A single piece has no neighbour to take it, however small it is.
            if (smallCount == 0 || count == 1)
            {
                break;
            }

            // For each small piece, the neighbour nearest in colour; a longer shared border breaks ties.
            var borders = new Dictionary<long, int>();
            for (int y = 0; y < size; y++)
            {
                int row = y * size;
                for (int x = 0; x < size; x++)
                {
                    int a = pieces[row + x];
                    // Looking only right and down meets each adjoining pixel pair once, so border
                    // lengths are not doubled.
                    if (x + 1 < size)
                    {
                        Count(borders, small, a, pieces[row + x + 1]);
                    }

                    if (y + 1 < size)
                    {
                        Count(borders, small, a, pieces[row + x + size]);
                    }
                }
            }

            var best = new int[count];
            var bestDistance = new float[count];
            var bestBorder = new int[count];
            Array.Fill(best, -1);
            foreach (var (key, length) in borders)
            {
                int piece = (int)(key >> 32), neighbour = (int)(key & 0xFFFFFFFF);
                float d = Distance(centres, cluster[piece], cluster[neighbour]);
                // The last tie goes to the lower piece number, so the choice does not depend on
                // the order in which the dictionary yields its entries.
                if (best[piece] < 0 || d < bestDistance[piece]
                    || (d == bestDistance[piece] && (length > bestBorder[piece] || (length == bestBorder[piece] && neighbour < best[piece]))))
                {
                    best[piece] = neighbour;
                    bestDistance[piece] = d;
                    bestBorder[piece] = length;
                }
            }

            // Smallest first, and a piece never merges into one already merged into it.
            var order = new List<int>(smallCount);
            for (int i = 0; i < count; i++)
            {
                if (small[i] && best[i] >= 0)
                {
                    order.Add(i);
                }
            }

            order.Sort((l, r) => area[l] != area[r] ? area[l].CompareTo(area[r]) : l.CompareTo(r));
            var parent = new int[count];
            for (int i = 0; i < count; i++)
            {
                parent[i] = i;
            }

            int merged = 0;
            foreach (int piece in order)
            {
                // If two specks choose each other, A joins B first; B then finds itself as the
                // root of A and is skipped, keeping its cluster for this pass.
                int target = Find(parent, best[piece]);
                int self = Find(parent, piece);
                if (target != self)
                {
                    // The target stays the root, so its cluster colours the whole group: after A
                    // joins B and B joins C, A's pixels take C's cluster too.
                    parent[self] = target;
                    merged++;
                }
            }

            if (merged == 0)
            {
                break;
            }

            for (int p = 0; p < n; p++)
            {
                labels[p] = cluster[Find(parent, pieces[p])];
            }

            total += merged;
        }

        return total;
    }

    private static void Count(Dictionary<long, int> borders, bool[] small, int a, int b)
    {
        if (a == b)
        {
            return;
        }

        if (small[a])
        {
            // The small piece sits in the high half and its neighbour in the low half: 3 beside 5
            // gives 0x300000005. If both are small, each gets its own entry.
            long key = ((long)a << 32) | (uint)b;
            borders[key] = borders.GetValueOrDefault(key) + 1;
        }

        if (small[b])
        {
            long key = ((long)b << 32) | (uint)a;
            borders[key] = borders.GetValueOrDefault(key) + 1;
        }
    }

    private static float Distance(ReadOnlySpan<float> centres, int a, int b)
    {
        // The square root is left out because only the order of distances matters.
        float dl = centres[a * 3] - centres[b * 3], da = centres[(a * 3) + 1] - centres[(b * 3) + 1], db = centres[(a * 3) + 2] - centres[(b * 3) + 2];
        return (dl * dl) + (da * da) + (db * db);
    }

    private static int Find(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            // Pointing each visited node at its grandparent shortens the chain for later lookups.
            parent[i] = parent[parent[i]];
            i = parent[i];
        }

        return i;
    }
}
