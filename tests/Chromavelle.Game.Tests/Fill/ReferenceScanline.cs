/*
 * Fills outwards from a seed through open pixels that share an edge, and records each horizontal
 * span, with a stack of pending searches in place of recursion. The seed's row is spread both ways
 * first. After that, each popped search records at most one span and pushes searches for the
 * neighbouring rows and for the rest of its own range. The recorded spans double as the visited
 * set. Push order decides recording order, so swapping two pushes can change the result.
 */
using Chromavelle.Game.Coloring.Fill;

namespace Chromavelle.Game.Tests.Fill;

/// <summary>The wall scanner written out step by step with hash sets, to check the fast one against.</summary>
internal sealed class ReferenceScanline
{
    private readonly Dictionary<int, HashSet<int>> _walls;
    private readonly int _imageSize;
    /// <summary>
    /// In a stacked search, minColumn and maxColumn are the range to look through; in a recorded
    /// span they are the ends found.
    /// </summary>
    private readonly Stack<ScanLineParam> _stack = new();
    private readonly RecordedSpans _validRegions = new();

    private ReferenceScanline(Dictionary<int, HashSet<int>> walls, int imageSize)
    {
        _walls = walls;
        _imageSize = imageSize;
    }

    public static RecordedSpans Scan(Dictionary<int, HashSet<int>> walls, Point point, int imageSize)
    {
        var scanner = new ReferenceScanline(walls, imageSize);
        scanner.Run(point);
        return scanner._validRegions;
    }

    private void Run(Point point)
    {
        // A seed outside the picture gives an empty result.
        if (point.x < 0 || point.x >= _imageSize || point.y < 0 || point.y >= _imageSize)
        {
            return;
        }

        Spread(new ScanLineParam
        {
            direction = ScanDiretion.UP,
            discoverType = DiscoverType.SPREAD,
            row = point.y,
            minColumn = point.x,
            maxColumn = point.x,
            startColumn = point.x,
        });
        while (_stack.Count > 0)
        {
            var p = _stack.Pop();
            if (p.direction == ScanDiretion.DOWN)
            {
                ScanDown(p);
            }
            else
            {
                ScanUp(p);
            }
        }
    }

    private bool HasEntry(int row) => _walls.ContainsKey(row);

    /// <summary>
    /// A row without an entry is not open, yet IsWall would throw on it, so code that uses IsWall
    /// has to check HasEntry first.
    /// </summary>
    private bool IsOpen(int row, int column) => _walls.TryGetValue(row, out var set) && !set.Contains(column);

    private bool IsWall(int row, int column) => _walls[row].Contains(column);

    /// <summary>
    /// Pushes at most one search, for the first open column, and hands on the whole range so that
    /// the scan can continue behind its span. For range 2 to 9 with walls at 2, 3 and 7 it pushes
    /// start 4; the scan records 4 to 6 and then searches 8 to 9.
    /// </summary>
    private void Discover(int row, int a, int b, ScanDiretion d)
    {
        if (!HasEntry(row))
        {
            return;
        }

        for (int c = a; c <= b; c++)
        {
            if (IsOpen(row, c))
            {
                _stack.Push(new ScanLineParam
                {
                    direction = d,
                    row = row,
                    minColumn = a,
                    maxColumn = b,
                    startColumn = c,
                    discoverType = DiscoverType.LIMIT,
                });
                return;
            }
        }
    }

    /// <summary>
    /// The seed's own column is not tested, so a seed on a wall still records a span.
    /// </summary>
    private void Spread(ScanLineParam p)
    {
        if (!HasEntry(p.row))
        {
            return;
        }

        // Without a wall on a side, the span runs to the picture's edge.
        int startX = 0;
        for (int c = p.startColumn - 1; c >= 0; c--)
        {
            if (IsWall(p.row, c))
            {
                startX = c + 1;
                break;
            }
        }

        int endX = _imageSize - 1;
        for (int c = p.startColumn + 1; c < _imageSize; c++)
        {
            if (IsWall(p.row, c))
            {
                endX = c - 1;
                break;
            }
        }

        _validRegions.Add(Recorded(p, ScanDiretion.UP, startX, endX));
        // The upward search is pushed first, so the downward one is popped and followed first.
        if (p.row + 1 < _imageSize)
        {
            Discover(p.row + 1, startX, endX, ScanDiretion.UP);
        }

        if (p.row - 1 >= 0)
        {
            Discover(p.row - 1, startX, endX, ScanDiretion.DOWN);
        }
    }

    private void ScanDown(ScanLineParam p)
    {
        // Two searches can reach the same span, for instance around both sides of a wall. The
        // second records nothing and looks only at the part of its range beyond that span.
        var done = _validRegions.FirstContaining(p.row, p.startColumn);
        if (done is { } span)
        {
            if (span.maxColumn < p.maxColumn - 2)
            {
                Discover(p.row, span.maxColumn + 2, p.maxColumn, ScanDiretion.DOWN);
            }

            return;
        }

        if (!HasEntry(p.row))
        {
            return;
        }

        int startX = p.startColumn;
        int endX = p.startColumn;
        // Discover has already rejected the columns between minColumn and a later startColumn, so
        // the span can grow to the left only when the two are equal.
        if (p.startColumn == p.minColumn)
        {
            while (startX - 1 >= 0 && IsOpen(p.row, startX - 1))
            {
                startX--;
            }
        }

        while (endX + 1 < _imageSize && IsOpen(p.row, endX + 1))
        {
            endX++;
        }

        _validRegions.Add(Recorded(p, ScanDiretion.DOWN, startX, endX));
        if (p.row + 1 < _imageSize)
        {
            // The parent span covers the middle of the row above, so only the overhang is new. The
            // columns next to the parent are closed there, hence the 2: parent 3 to 5 and span 1
            // to 9 search 7 to 9 and column 1.
            if (endX >= p.maxColumn + 2)
            {
                Discover(p.row + 1, p.maxColumn + 2, endX, ScanDiretion.UP);
            }

            if (startX <= p.minColumn - 2)
            {
                Discover(p.row + 1, startX, p.minColumn - 2, ScanDiretion.UP);
            }
        }

        if (p.row - 1 >= 0)
        {
            Discover(p.row - 1, startX, endX, ScanDiretion.DOWN);
        }

        // Column endX + 1 stopped the span, so the rest of the range starts one further on.
        if (endX <= p.maxColumn - 2)
        {
            Discover(p.row, endX + 2, p.maxColumn, ScanDiretion.DOWN);
        }
    }

    /// <summary>
    /// Mirrors ScanDown with the rows and directions swapped; a change to one has to be made in
    /// both.
    /// </summary>
    private void ScanUp(ScanLineParam p)
    {
        var done = _validRegions.FirstContaining(p.row, p.startColumn);
        if (done is { } span)
        {
            if (span.maxColumn < p.maxColumn - 2)
            {
                Discover(p.row, span.maxColumn + 2, p.maxColumn, ScanDiretion.UP);
            }

            return;
        }

        if (!HasEntry(p.row))
        {
            return;
        }

        int startX = p.startColumn;
        int endX = p.startColumn;
        if (p.startColumn == p.minColumn)
        {
            while (startX - 1 >= 0 && IsOpen(p.row, startX - 1))
            {
                startX--;
            }
        }

        while (endX + 1 < _imageSize && IsOpen(p.row, endX + 1))
        {
            endX++;
        }

        _validRegions.Add(Recorded(p, ScanDiretion.UP, startX, endX));
        if (p.row - 1 >= 0)
        {
            if (endX >= p.maxColumn + 2)
            {
                Discover(p.row - 1, p.maxColumn + 2, endX, ScanDiretion.DOWN);
            }

            if (startX <= p.minColumn - 2)
            {
                Discover(p.row - 1, startX, p.minColumn - 2, ScanDiretion.DOWN);
            }
        }

        if (p.row + 1 < _imageSize)
        {
            Discover(p.row + 1, startX, endX, ScanDiretion.UP);
        }

        if (endX <= p.maxColumn - 2)
        {
            Discover(p.row, endX + 2, p.maxColumn, ScanDiretion.UP);
        }
    }

    /// <summary>
    /// Replaces the search range with the ends found, while row, startColumn and discoverType stay
    /// those of the search.
    /// </summary>
    private static ScanLineParam Recorded(ScanLineParam p, ScanDiretion direction, int startX, int endX) => p with
    {
        direction = direction,
        minColumn = startX,
        maxColumn = endX,
    };
}
