/*
 * Fills a region of one code colour and records its spans, counting pixels that touch only at a
 * corner as connected. The seed's span is spread to the rows above and below, then each search
 * popped from the stack records at most one span and pushes further ones. Each range is searched
 * together with the column just outside either end, where a corner contact would lie. Such corner
 * probes carry a rear direction, which a one-pixel span needs to turn back diagonally. Recorded
 * spans serve as the visited set, and push order fixes recording order.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring.Fill;

namespace Chromavelle.Game.Tests.Fill;

/// <summary>The region-map scanner written out step by step, reading one pixel at a time.</summary>
internal sealed class ReferenceScanlinev2
{
    private readonly Texture2D _texture;
    private readonly Color32 _code;
    private readonly int _width;
    private readonly int _height;
    private readonly Stack<ScanLineParam> _stack = new();
    private readonly RecordedSpans _validRegions = new();

    private ReferenceScanlinev2(Texture2D texture, Color32 code)
    {
        _texture = texture;
        _code = code;
        _width = texture.Width;
        _height = texture.Height;
    }

    public static RecordedSpans Scan(Texture2D texture, Point point, Color32 code)
    {
        var scanner = new ReferenceScanlinev2(texture, code);
        scanner.Run(point);
        return scanner._validRegions;
    }

    private void Run(Point point)
    {
        if (point.x < 0 || point.x >= _width || point.y < 0 || point.y >= _height)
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
            color = _code,
        });
        while (_stack.Count > 0)
        {
            var p = _stack.Pop();
            // One Scan serves both directions: back is the row the search came from, onward the
            // next one. A DOWN search in row 5 has back row 6 and onward row 4.
            if (p.direction == ScanDiretion.DOWN)
            {
                Scan(p, p.row + 1, ScanDiretion.UP, p.row - 1, ScanDiretion.DOWN, ScanDiretion.DOWN);
            }
            else
            {
                Scan(p, p.row - 1, ScanDiretion.DOWN, p.row + 1, ScanDiretion.UP, ScanDiretion.UP);
            }
        }
    }

    /// <summary>
    /// The texture takes the column first, the reverse of the order used here.
    /// </summary>
    private bool Matches(int row, int column) => _texture.GetPixel32(column, row) == _code;

    private bool RowInside(int row) => row >= 0 && row < _height;

    /// <summary>
    /// Column x itself is not tested, so the result is x when its left neighbour does not match.
    /// </summary>
    private int FindLeft(int row, int x)
    {
        int left = x;
        while (left - 1 >= 0 && Matches(row, left - 1))
        {
            left--;
        }

        return left;
    }

    private int FindRight(int row, int x)
    {
        int right = x;
        while (right + 1 < _width && Matches(row, right + 1))
        {
            right++;
        }

        return right;
    }

    /// <summary>
    /// Pushes one search for the first match and also returns it. Callers need to know whether
    /// anything matched, and whether the match lies at the start of the range, to decide which
    /// corners still want a probe.
    /// </summary>
    private ScanLineParam? Discover(int row, int a, int b, ScanDiretion d, ScanRearDirection rear)
    {
        for (int c = a; c <= b; c++)
        {
            if (Matches(row, c))
            {
                var q = new ScanLineParam
                {
                    direction = d,
                    rearDirection = rear,
                    row = row,
                    minColumn = a,
                    maxColumn = b,
                    startColumn = c,
                    color = _code,
                    discoverType = DiscoverType.LIMIT,
                };
                _stack.Push(q);
                return q;
            }
        }

        return null;
    }

    private void Spread(ScanLineParam p)
    {
        int l = FindLeft(p.row, p.startColumn);
        int r = FindRight(p.row, p.startColumn);
        // The seed is recorded without comparing its colour with the code.
        _validRegions.Add(p with { direction = ScanDiretion.UP, minColumn = l, maxColumn = r });
        foreach (var (row, d) in new[] { (p.row + 1, ScanDiretion.UP), (p.row - 1, ScanDiretion.DOWN) })
        {
            if (!RowInside(row))
            {
                continue;
            }

            var q = Discover(row, l, r, d, ScanRearDirection.NONE);
            if (q is null)
            {
                // With no match alongside the span, only its corners can connect: span 4 to 6
                // probes columns 3 and 7.
                if (l - 1 >= 0)
                {
                    Discover(row, l - 1, l - 1, d, ScanRearDirection.NONE);
                }

                if (r + 1 < _width)
                {
                    Discover(row, r + 1, r + 1, d, ScanRearDirection.NONE);
                }
            }
            else if (q.Value.startColumn > q.Value.minColumn && l - 1 >= 0)
            {
                // A match at l would reach l - 1 through FindLeft, but a later match is cut off
                // from it, so the corner is probed here. The right corner is left to the search
                // just pushed, which looks past the end of its range.
                Discover(row, l - 1, l - 1, d, ScanRearDirection.NONE);
            }
        }
    }

    /// <summary>
    /// Expects a search whose startColumn matches the code, as Discover pushes them; the numbered
    /// steps push in an order that the recorded result depends on.
    /// </summary>
    private void Scan(ScanLineParam p, int backRow, ScanDiretion back, int onwardRow, ScanDiretion onward, ScanDiretion recorded)
    {
        // 1
        var done = _validRegions.FirstContaining(p.row, p.startColumn);
        // The start is already covered, so only the columns after that span are searched. If they
        // hold no match, the corner past the range is still tried.
        if (done is { } span)
        {
            if (span.maxColumn < p.maxColumn)
            {
                var q = Discover(p.row, span.maxColumn + 1, p.maxColumn, p.direction, ScanRearDirection.NONE);
                if (q is null && p.maxColumn + 1 < _width)
                {
                    Discover(p.row, p.maxColumn + 1, p.maxColumn + 1, p.direction, ScanRearDirection.NONE);
                }
            }

            return;
        }

        // 2, 3
        int startX = p.startColumn;
        int endX = FindRight(p.row, p.startColumn);
        // A start further right means Discover found no match before it, so there is nothing to
        // join on the left.
        if (p.startColumn <= p.minColumn)
        {
            startX = FindLeft(p.row, p.startColumn);
        }

        _validRegions.Add(p with { direction = recorded, minColumn = startX, maxColumn = endX });

        // 5
        if (RowInside(backRow))
        {
            if (endX > p.maxColumn)
            {
                // Only the overhang beyond the parent range is new in the back row: range 4 to 6
                // and span 2 to 9 search 7 to 9 here and 2 to 3 below. Corner 10 is probed only if
                // 7 to 9 is empty, since a match there leads to a scan that covers it.
                var q = Discover(backRow, p.maxColumn + 1, endX, back, ScanRearDirection.NONE);
                if (q is null && endX + 1 < _width)
                {
                    Discover(backRow, endX + 1, endX + 1, back, ScanRearDirection.RIGHT);
                }
            }

            if (startX < p.minColumn)
            {
                var q = Discover(backRow, startX, p.minColumn - 1, back, ScanRearDirection.NONE);
                // The left corner is also probed when the first match lies right of startX,
                // because FindLeft will not run from there.
                if ((q is null || q.Value.startColumn > startX) && startX - 1 >= 0)
                {
                    Discover(backRow, startX - 1, startX - 1, back, ScanRearDirection.LEFT);
                }
            }

            // A corner probe that stays one pixel wide has no overhang, so the two blocks above do
            // nothing. Yet a LEFT probe at column 4 still touches column 3 of the back row, which
            // is looked at only here.
            if (startX == endX)
            {
                if (p.rearDirection == ScanRearDirection.LEFT && endX - 1 >= 0)
                {
                    Discover(backRow, endX - 1, endX - 1, back, ScanRearDirection.LEFT);
                }

                if (p.rearDirection == ScanRearDirection.RIGHT && endX + 1 < _width)
                {
                    Discover(backRow, endX + 1, endX + 1, back, ScanRearDirection.RIGHT);
                }
            }
        }

        // 6
        if (RowInside(onwardRow))
        {
            var q = Discover(onwardRow, startX, endX, onward, ScanRearDirection.NONE);
            if (q is null)
            {
                if (startX - 1 >= 0)
                {
                    // The side of the probe travels along as the rear direction, so that a
                    // one-pixel span found there can turn back the same way.
                    Discover(onwardRow, startX - 1, startX - 1, onward, ScanRearDirection.LEFT);
                }

                if (endX + 1 < _width)
                {
                    Discover(onwardRow, endX + 1, endX + 1, onward, ScanRearDirection.RIGHT);
                }
            }
            else if (q.Value.startColumn > q.Value.minColumn && startX - 1 >= 0)
            {
                Discover(onwardRow, startX - 1, startX - 1, onward, ScanRearDirection.LEFT);
            }
        }

        // 7
        if (endX < p.maxColumn)
        {
            // The onward direction equals the search's own in both calls from Run, so the rest of
            // the range is searched as its beginning was.
            var q = Discover(p.row, endX + 1, p.maxColumn, onward, ScanRearDirection.NONE);
            if (q is null && p.maxColumn + 1 < _width)
            {
                Discover(p.row, p.maxColumn + 1, p.maxColumn + 1, onward, ScanRearDirection.RIGHT);
            }
        }
    }
}
