using System.Runtime.CompilerServices;

namespace Chromavelle.Game.Coloring.Fill;

/// <summary>
/// The result of a scan: per row, the recorded spans in recording order; rows in the order of their first span.
/// The scanners reuse one instance, so a result returned by them is valid until the next scan; <see cref="Clone"/>
/// keeps one.
/// </summary>
public sealed class ValidRegions
{
    private ScanLineParam[]?[] _byRow = [];
    private int[] _counts = [];
    private int[] _rows = new int[64];
    private int _rowCount;

    /// <summary>Number of rows that have spans.</summary>
    public int RowCount => _rowCount;

    /// <summary>Rows in the order in which their first span was recorded.</summary>
    public ReadOnlySpan<int> Rows => _rows.AsSpan(0, _rowCount);

    public int SpanCount { get; private set; }

    public bool IsEmpty => _rowCount == 0;

    public bool ContainsRow(int row) => (uint)row < (uint)_counts.Length && _counts[row] > 0;

    /// <summary>The spans of a row in recording order; empty when the row has none.</summary>
    public ReadOnlySpan<ScanLineParam> GetSpans(int row)
    {
        if ((uint)row >= (uint)_counts.Length)
        {
            return default;
        }

        return _byRow[row].AsSpan(0, _counts[row]);
    }

    /// <summary>Number of pixels covered by the spans.</summary>
    public long PixelCount()
    {
        long total = 0;
        foreach (int row in Rows)
        {
            foreach (ref readonly var span in GetSpans(row))
            {
                total += span.Length;
            }
        }

        return total;
    }

    public ValidRegions Clone()
    {
        var copy = new ValidRegions();
        foreach (int row in Rows)
        {
            foreach (ref readonly var span in GetSpans(row))
            {
                copy.Add(span);
            }
        }

        return copy;
    }

    /// <summary>A copy as a plain map, rows in recording order.</summary>
    public Dictionary<int, List<ScanLineParam>> ToDictionary()
    {
        var map = new Dictionary<int, List<ScanLineParam>>(_rowCount);
        foreach (int row in Rows)
        {
            map.Add(row, [.. GetSpans(row)]);
        }

        return map;
    }

    internal void Clear()
    {
        foreach (int row in Rows)
        {
            _counts[row] = 0;
        }

        _rowCount = 0;
        SpanCount = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Add(in ScanLineParam span)
    {
        int row = span.row;
        if ((uint)row >= (uint)_counts.Length)
        {
            GrowRows(row);
        }

        ref int count = ref _counts[row];
        var list = _byRow[row];
        if (count == 0)
        {
            if (_rowCount == _rows.Length)
            {
                Array.Resize(ref _rows, _rows.Length * 2);
            }

            _rows[_rowCount++] = row;
        }

        if (list is null || count == list.Length)
        {
            Array.Resize(ref list, list is null ? 4 : list.Length * 2);
            _byRow[row] = list;
        }

        list[count++] = span;
        SpanCount++;
    }

    /// <summary>Finds the first span of the row, in recording order, that holds the column; gives its last column.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryFindContaining(int row, int column, out int maxColumn)
    {
        maxColumn = 0;
        if ((uint)row >= (uint)_counts.Length)
        {
            return false;
        }

        int count = _counts[row];
        if (count == 0)
        {
            return false;
        }

        var list = _byRow[row]!;
        for (int i = 0; i < count; i++)
        {
            ref readonly var span = ref list[i];
            if (span.minColumn <= column && column <= span.maxColumn)
            {
                maxColumn = span.maxColumn;
                return true;
            }
        }

        return false;
    }

    private void GrowRows(int row)
    {
        if (row < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(row), row, "A span row cannot be negative.");
        }

        int size = Math.Max(row + 1, Math.Max(_counts.Length * 2, 2048));
        Array.Resize(ref _byRow, size);
        Array.Resize(ref _counts, size);
    }
}
