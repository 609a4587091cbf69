using System.Runtime.CompilerServices;

namespace Chromavelle.Game.Coloring.Fill;

/// <summary>
/// The result of a scan: per row, the recorded spans in recording order; rows in the order of their first span.
/// Spans live in one array in recording order, each row chaining its own, so that writing a region walks memory
/// in order. The scanners reuse one instance, so a result returned by them is valid until the next scan;
/// <see cref="Clone"/> keeps one.
/// </summary>
public sealed class ValidRegions
{
    private ScanLineParam[] _spans = new ScanLineParam[256];
    private int[] _nextInRow = new int[256];
    private int[] _firstInRow = [];
    private int[] _lastInRow = [];
    private int[] _rows = new int[64];
    private int _rowCount;
    private int _spanCount;

    /// <summary>Number of rows that have spans.</summary>
    public int RowCount => _rowCount;

    /// <summary>Rows in the order in which their first span was recorded.</summary>
    public ReadOnlySpan<int> Rows => _rows.AsSpan(0, _rowCount);

    public int SpanCount => _spanCount;

    /// <summary>Every span in recording order, rows interleaved.</summary>
    public ReadOnlySpan<ScanLineParam> AllSpans => _spans.AsSpan(0, _spanCount);

    public bool IsEmpty => _spanCount == 0;

    public bool ContainsRow(int row) => (uint)row < (uint)_firstInRow.Length && _firstInRow[row] >= 0;

    /// <summary>The spans of a row in recording order; empty when the row has none.</summary>
    public RowSpans GetSpans(int row) => new(this, ContainsRow(row) ? _firstInRow[row] : -1);

    /// <summary>Number of pixels covered by the spans.</summary>
    public long PixelCount()
    {
        long total = 0;
        foreach (ref readonly var span in AllSpans)
        {
            total += span.Length;
        }

        return total;
    }

    public ValidRegions Clone()
    {
        var copy = new ValidRegions();
        foreach (ref readonly var span in AllSpans)
        {
            copy.Add(span);
        }

        return copy;
    }

    /// <summary>A copy as a plain map, rows in recording order.</summary>
    public Dictionary<int, List<ScanLineParam>> ToDictionary()
    {
        var map = new Dictionary<int, List<ScanLineParam>>(_rowCount);
        foreach (int row in Rows)
        {
            var list = new List<ScanLineParam>();
            foreach (var span in GetSpans(row))
            {
                list.Add(span);
            }

            map.Add(row, list);
        }

        return map;
    }

    internal void Clear()
    {
        foreach (int row in Rows)
        {
            _firstInRow[row] = -1;
        }

        _rowCount = 0;
        _spanCount = 0;
    }

    internal void Add(in ScanLineParam span) => Add(span.row) = span;

    /// <summary>Appends a span to <paramref name="row"/> and gives its slot, row set, to fill in field by field.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref ScanLineParam Add(int row)
    {
        if ((uint)row >= (uint)_firstInRow.Length)
        {
            GrowRows(row);
        }

        int index = _spanCount;
        if (index == _spans.Length)
        {
            Array.Resize(ref _spans, index * 2);
            Array.Resize(ref _nextInRow, index * 2);
        }

        ref var slot = ref _spans[index];
        slot.row = row;
        _nextInRow[index] = -1;
        if (_firstInRow[row] < 0)
        {
            if (_rowCount == _rows.Length)
            {
                Array.Resize(ref _rows, _rows.Length * 2);
            }

            _rows[_rowCount++] = row;
            _firstInRow[row] = index;
        }
        else
        {
            _nextInRow[_lastInRow[row]] = index;
        }

        _lastInRow[row] = index;
        _spanCount = index + 1;
        return ref slot;
    }

    /// <summary>Finds the first span of the row, in recording order, that holds the column; gives its last column.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryFindContaining(int row, int column, out int maxColumn)
    {
        if ((uint)row < (uint)_firstInRow.Length)
        {
            var spans = _spans;
            var next = _nextInRow;
            for (int i = _firstInRow[row]; i >= 0; i = next[i])
            {
                ref readonly var span = ref spans[i];
                if (span.minColumn <= column && column <= span.maxColumn)
                {
                    maxColumn = span.maxColumn;
                    return true;
                }
            }
        }

        maxColumn = 0;
        return false;
    }

    private void GrowRows(int row)
    {
        if (row < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(row), row, "A span row cannot be negative.");
        }

        int old = _firstInRow.Length;
        int size = Math.Max(row + 1, Math.Max(old * 2, 2048));
        Array.Resize(ref _firstInRow, size);
        Array.Resize(ref _lastInRow, size);
        _firstInRow.AsSpan(old).Fill(-1);
    }

    /// <summary>The spans of one row in recording order.</summary>
    public readonly struct RowSpans
    {
        private readonly ValidRegions _owner;
        private readonly int _first;

        internal RowSpans(ValidRegions owner, int first)
        {
            _owner = owner;
            _first = first;
        }

        public int Count
        {
            get
            {
                int n = 0;
                for (int i = _first; i >= 0; i = _owner._nextInRow[i])
                {
                    n++;
                }

                return n;
            }
        }

        public Enumerator GetEnumerator() => new(_owner, _first);

        public ScanLineParam[] ToArray()
        {
            var array = new ScanLineParam[Count];
            int k = 0;
            foreach (var span in this)
            {
                array[k++] = span;
            }

            return array;
        }

        public struct Enumerator
        {
            private readonly ValidRegions _owner;
            private int _next;
            private int _current;

            internal Enumerator(ValidRegions owner, int first)
            {
                _owner = owner;
                _next = first;
                _current = -1;
            }

            public readonly ref readonly ScanLineParam Current => ref _owner._spans[_current];

            public bool MoveNext()
            {
                if (_next < 0)
                {
                    return false;
                }

                _current = _next;
                _next = _owner._nextInRow[_current];
                return true;
            }
        }
    }
}
