/*
 * Keeps the spans of a reference scan both in one running list and grouped by row, so that the
 * scanner can look up visited pixels while the finished result can be compared in either order.
 */
using Chromavelle.Game.Coloring.Fill;

namespace Chromavelle.Game.Tests.Fill;

/// <summary>The reference result: rows in first-recorded order, each with its spans in recording order.</summary>
internal sealed class RecordedSpans
{
    private readonly Dictionary<int, List<ScanLineParam>> _byRow = [];

    public List<int> Rows { get; } = [];

    /// <summary>Every span in recording order.</summary>
    public List<ScanLineParam> InOrder { get; } = [];

    public void Add(ScanLineParam span)
    {
        InOrder.Add(span);
        if (!_byRow.TryGetValue(span.row, out var list))
        {
            _byRow[span.row] = list = [];
            Rows.Add(span.row);
        }

        list.Add(span);
    }

    /// <summary>
    /// Both ends are inclusive, and the earliest recorded match wins; null means the pixel is not
    /// yet covered.
    /// </summary>
    public ScanLineParam? FirstContaining(int row, int column)
    {
        if (_byRow.TryGetValue(row, out var list))
        {
            foreach (var span in list)
            {
                if (span.minColumn <= column && column <= span.maxColumn)
                {
                    return span;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Spans recorded in rows 5, 6, 5 come out as 5, 5, 6.
    /// </summary>
    public List<ScanLineParam> Flatten() => Rows.SelectMany(r => _byRow[r]).ToList();

    /// <summary>
    /// Walks the rows in the order the regions list them, to match the grouping above.
    /// </summary>
    public static List<ScanLineParam> Flatten(ValidRegions regions)
    {
        var all = new List<ScanLineParam>();
        foreach (int row in regions.Rows)
        {
            all.AddRange(regions.GetSpans(row).ToArray());
        }

        return all;
    }
}
