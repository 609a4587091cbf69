using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring.Fill;

/// <summary>
/// Every region of a picture found once, as runs of one row grouped by their 4-connected component, so that painting
/// a region is a plain write of its runs instead of a scan. A scan pays for every span it finds, discovery and
/// bookkeeping included, which is many times the write itself; pictures are filled region by region thousands of
/// times over (taps, the load, replay, magic fill, thumbnails, export).
/// </summary>
/// <remarks>
/// The runs are exactly what the scanners find wherever their result is a whole component: a wall-list seed on an open
/// pixel, and a region-map seed on its code where that code's pixels form one component. Other seeds (a seed on a
/// wall, a code split into parts joined only at corners) are left to the scanners. An index is kept per wall map and
/// per region-map texture and made again after either changes; it is immutable, so threads may share it. The source
/// must not change while an index of it is being made.
/// </remarks>
internal sealed class RegionRuns
{
    // Pictures of more runs than this (noise, photographs) are left to the scanners: the index would outweigh them.
    private const int MaxRunsPerPixel = 8;

    private const int PrefetchDistance = 16;

    private static readonly ConditionalWeakTable<object, IndexSlot> s_slots = [];

    private readonly int _size;

    // Runs in row-major order: the lookup of a pixel's component.
    private readonly int[] _rowFirst;
    private readonly int[] _scanStart;
    private readonly int[] _scanEnd;
    private readonly int[] _scanComponent;

    // Runs in component order, each component's runs in row order: the writes.
    private readonly int[] _componentFirst;
    private readonly int[] _row;
    private readonly int[] _start;
    private readonly int[] _end;
    private readonly RectInt[] _bounds;

    // The same runs as (first pixel, length) on a square of the index's size: the common write, no clipping.
    private readonly Run[] _runs;

    // Per component, the 64 x 64 tiles its runs touch, a rectangle per band of tile rows, within its bounds: what a
    // fill marks written, so the upload is the tiles rather than the bounds (a ring round a picture's middle).
    private readonly int[] _coverFirst;
    private readonly RectInt[] _covers;

    // Region maps: the code of each component, and whether it is the only component of its code.
    private readonly uint[]? _code;
    private readonly bool[]? _whole;

    private RegionRuns(int size, RunList runs, uint[]? values)
    {
        _size = size;
        _rowFirst = runs.RowFirst;
        int count = runs.Count;
        _scanStart = runs.Start.AsSpan(0, count).ToArray();
        _scanEnd = runs.End.AsSpan(0, count).ToArray();
        var rowOf = runs.Row;

        // Components of runs that overlap in neighbouring rows, with the same code in a region map.
        var parent = new int[count];
        for (int i = 0; i < count; i++)
        {
            parent[i] = i;
        }

        for (int row = 1; row < _rowFirst.Length - 1; row++)
        {
            int a = _rowFirst[row - 1], aEnd = _rowFirst[row];
            int b = _rowFirst[row], bEnd = _rowFirst[row + 1];
            while (a < aEnd && b < bEnd)
            {
                if (_scanStart[a] <= _scanEnd[b] && _scanStart[b] <= _scanEnd[a] && (values is null || values[a] == values[b]))
                {
                    Union(parent, a, b);
                }

                if (_scanEnd[a] < _scanEnd[b])
                {
                    a++;
                }
                else
                {
                    b++;
                }
            }
        }

        _scanComponent = new int[count];
        int components = 0;
        var rootComponent = new int[count];
        for (int i = 0; i < count; i++)
        {
            int root = Find(parent, i);
            if (root == i)
            {
                rootComponent[i] = components++;
            }
        }

        var sizes = new int[components + 1];
        for (int i = 0; i < count; i++)
        {
            int c = rootComponent[Find(parent, i)];
            _scanComponent[i] = c;
            sizes[c + 1]++;
        }

        for (int c = 0; c < components; c++)
        {
            sizes[c + 1] += sizes[c];
        }

        _componentFirst = sizes;
        _row = new int[count];
        _start = new int[count];
        _end = new int[count];
        _bounds = new RectInt[components];
        var next = (int[])sizes.Clone();
        var minX = new int[components];
        var maxX = new int[components];
        var minY = new int[components];
        var maxY = new int[components];
        minX.AsSpan().Fill(int.MaxValue);
        minY.AsSpan().Fill(int.MaxValue);
        maxX.AsSpan().Fill(int.MinValue);
        maxY.AsSpan().Fill(int.MinValue);
        if (values is not null)
        {
            _code = new uint[components];
            _whole = new bool[components];
        }

        for (int i = 0; i < count; i++)
        {
            int c = _scanComponent[i];
            int k = next[c]++;
            int row = rowOf[i];
            _row[k] = row;
            _start[k] = _scanStart[i];
            _end[k] = _scanEnd[i];
            minX[c] = Math.Min(minX[c], _scanStart[i]);
            maxX[c] = Math.Max(maxX[c], _scanEnd[i]);
            minY[c] = Math.Min(minY[c], row);
            maxY[c] = Math.Max(maxY[c], row);
            if (_code is not null)
            {
                _code[c] = values![i];
            }
        }

        for (int c = 0; c < components; c++)
        {
            _bounds[c] = new RectInt(minX[c], minY[c], maxX[c] - minX[c] + 1, maxY[c] - minY[c] + 1);
        }

        (_coverFirst, _covers) = Covers(components);
        _runs = new Run[count];
        for (int k = 0; k < count; k++)
        {
            _runs[k] = new Run((_row[k] * size) + _start[k], _end[k] - _start[k] + 1);
        }

        if (_code is not null)
        {
            var seen = new Dictionary<uint, int>(components);
            for (int c = 0; c < components; c++)
            {
                _whole![c] = true;
                if (seen.TryGetValue(_code[c], out int other))
                {
                    _whole[c] = _whole[other] = false;
                }
                else
                {
                    seen.Add(_code[c], c);
                }
            }
        }
    }

    public int ComponentCount => _bounds.Length;

    public int RunCount => _row.Length;

    /// <summary>The index of a wall map's open pixels within <paramref name="imageSize"/> squared; null when too large.</summary>
    public static RegionRuns? ForWalls(WallMap walls, int imageSize) =>
        (Slot(walls, walls.Version, imageSize) ?? NewWallSlot(walls, imageSize)).Runs.Value;

    /// <summary>The index of a region-map texture's pixels; null when too large.</summary>
    public static RegionRuns? ForMap(Texture2D map) => (Slot(map, map.Version, map.Width) ?? NewMapSlot(map)).Runs.Value;

    // Apart, so that a fill that finds its index allocates nothing.
    private static IndexSlot NewWallSlot(WallMap walls, int imageSize) => NewSlot(walls, walls.Version, imageSize, () => BuildWalls(walls, imageSize));

    private static IndexSlot NewMapSlot(Texture2D map) => NewSlot(map, map.Version, map.Width, () => BuildMap(map));

    /// <summary>Drops the index kept for <paramref name="source"/>, so a pooled texture does not keep it alive unused.</summary>
    public static void Forget(object source)
    {
        lock (s_slots)
        {
            s_slots.Remove(source);
        }
    }

    private static IndexSlot? Slot(object source, int version, int size) =>
        s_slots.TryGetValue(source, out var slot) && slot.Version == version && slot.Size == size ? slot : null;

    /// <summary>
    /// A slot for a new index, or the one another thread has just made: a fill waits for an index being made on a
    /// worker (the load starts one) rather than making a second.
    /// </summary>
    private static IndexSlot NewSlot(object source, int version, int size, Func<RegionRuns?> build)
    {
        lock (s_slots)
        {
            if (Slot(source, version, size) is { } made)
            {
                return made;
            }

            var slot = new IndexSlot(version, size, () =>
            {
                try
                {
                    return build();
                }
                catch (OutOfMemoryException)
                {
                    // Without an index every fill scans, as it would without this class.
                    return null;
                }
            });
            s_slots.AddOrUpdate(source, slot);
            return slot;
        }
    }

    /// <summary>The component of the open pixel (x, y) of a wall map, or -1 (a wall, off the picture).</summary>
    public int WallComponentAt(int x, int y)
    {
        int run = RunAt(x, y);
        return run < 0 ? -1 : _scanComponent[run];
    }

    /// <summary>
    /// The component of a region-map seed whose scan gives exactly that component: the pixel carries
    /// <paramref name="code"/> and no other component does. Otherwise -1.
    /// </summary>
    public int MapComponentAt(int x, int y, uint code)
    {
        int run = RunAt(x, y);
        if (run < 0)
        {
            return -1;
        }

        int c = _scanComponent[run];
        return _code![c] == code && _whole![c] ? c : -1;
    }

    /// <summary>The component's rectangle widened by <paramref name="pad"/> and clipped to width x height.</summary>
    public RectInt Bounds(int component, int pad, int width, int height)
    {
        var b = _bounds[component];
        int minX = Math.Max(b.X - pad, 0);
        int maxX = Math.Min(b.XMax - 1 + pad, width - 1);
        int minY = Math.Max(b.Y, 0);
        int maxY = Math.Min(b.YMax - 1, height - 1);
        return minX > maxX || minY > maxY ? default : new RectInt(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>Writes <paramref name="paint"/> over the component's runs, each widened by <paramref name="pad"/> and clipped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Write(int component, Span<uint> pixels, int width, int height, uint paint, int pad)
    {
        int first = _componentFirst[component];
        int last = _componentFirst[component + 1];
        ref uint origin = ref MemoryMarshal.GetReference(pixels);
        if (pad == 0 && width == _size && height >= _size)
        {
            var runs = _runs.AsSpan(first, last - first);
            for (int i = 0; i < runs.Length; i++)
            {
                // Runs lie a row or more apart: ask for a later one early so its lines are on the way in time.
                if (i + PrefetchDistance < runs.Length)
                {
                    var later = runs[i + PrefetchDistance];
                    Prefetch(ref Unsafe.Add(ref origin, later.Offset), later.Length);
                }

                var run = runs[i];
                PixelSearch.Fill(ref Unsafe.Add(ref origin, run.Offset), run.Length, paint);
            }

            return;
        }

        var rows = _row.AsSpan(first, last - first);
        var starts = _start.AsSpan(first, last - first);
        var ends = _end.AsSpan(first, last - first);
        for (int i = 0; i < rows.Length; i++)
        {
            int row = rows[i];
            int from = Math.Max(starts[i] - pad, 0);
            int to = Math.Min(ends[i] + pad, width - 1);
            if ((uint)row < (uint)height && from <= to)
            {
                PixelSearch.Fill(ref Unsafe.Add(ref origin, (row * width) + from), to - from + 1, paint);
            }
        }
    }

    /// <summary>Marks what <see cref="Write"/> wrote, each run widened by <paramref name="pad"/>, as the tiles it touched.</summary>
    public void MarkWritten(int component, Texture2D texture, int pad)
    {
        for (int k = _coverFirst[component]; k < _coverFirst[component + 1]; k++)
        {
            var cover = _covers[k];
            texture.MarkDirty(new RectInt(cover.X - pad, cover.Y, cover.Width + (2 * pad), cover.Height));
        }
    }

    /// <summary>The component's runs as spans of one row, in row order, for comparing with a scan.</summary>
    public IEnumerable<(int Row, int Start, int End)> Runs(int component)
    {
        for (int k = _componentFirst[component]; k < _componentFirst[component + 1]; k++)
        {
            yield return (_row[k], _start[k], _end[k]);
        }
    }

    /// <summary>The run of row-major order holding (x, y), or -1.</summary>
    private int RunAt(int x, int y)
    {
        if ((uint)y >= (uint)(_rowFirst.Length - 1))
        {
            return -1;
        }

        int lo = _rowFirst[y], hi = _rowFirst[y + 1] - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_scanEnd[mid] < x)
            {
                lo = mid + 1;
            }
            else if (_scanStart[mid] > x)
            {
                hi = mid - 1;
            }
            else
            {
                return mid;
            }
        }

        return -1;
    }

    private (int[] First, RectInt[] Covers) Covers(int components)
    {
        const int shift = 6;
        var first = new int[components + 1];
        var covers = new List<RectInt>(components * 2);
        if (_size > 64 << shift)
        {
            // More tiles across than a word holds: the bounds are the cover.
            for (int c = 0; c < components; c++)
            {
                first[c + 1] = c + 1;
            }

            return (first, [.. _bounds]);
        }

        for (int c = 0; c < components; c++)
        {
            first[c] = covers.Count;
            var bounds = _bounds[c];
            int band = -1;
            ulong tiles = 0;
            for (int k = _componentFirst[c]; k <= _componentFirst[c + 1]; k++)
            {
                int runBand = k < _componentFirst[c + 1] ? _row[k] >> shift : -2;
                if (runBand != band && tiles != 0)
                {
                    while (tiles != 0)
                    {
                        int t0 = System.Numerics.BitOperations.TrailingZeroCount(tiles);
                        int t1 = t0 + System.Numerics.BitOperations.TrailingZeroCount(~(tiles >> t0)) - 1;
                        tiles &= t1 == 63 ? 0 : ~0UL << (t1 + 1);
                        covers.Add(new RectInt(t0 << shift, band << shift, (t1 - t0 + 1) << shift, 1 << shift).Intersect(bounds));
                    }
                }

                if (runBand < 0)
                {
                    break;
                }

                band = runBand;
                int from = Math.Min(_start[k] >> shift, 63);
                int to = Math.Min(_end[k] >> shift, 63);
                tiles |= (to == 63 ? ulong.MaxValue : (1UL << (to + 1)) - 1) & (ulong.MaxValue << from);
            }
        }

        first[components] = covers.Count;
        return (first, [.. covers]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Prefetch(ref uint pixel, int length)
    {
        if (System.Runtime.Intrinsics.X86.Sse.IsSupported)
        {
            // Most runs are a few lines long; a long one is followed by the hardware once it has begun.
            byte* first = (byte*)Unsafe.AsPointer(ref pixel);
            int bytes = Math.Min(length * sizeof(uint), 4 * 64);
            for (int offset = 0; offset < bytes; offset += 64)
            {
                System.Runtime.Intrinsics.X86.Sse.Prefetch0(first + offset);
            }

            System.Runtime.Intrinsics.X86.Sse.Prefetch0(first + bytes - 1);
        }
    }

    /// <summary>A new index, not kept: for measuring what the first fill of a picture pays.</summary>
    internal static RegionRuns? BuildWalls(WallMap walls, int size)
    {
        if (size <= 0)
        {
            return null;
        }

        var runs = new RunList(size, (long)size * size / MaxRunsPerPixel);
        for (int row = 0; row < size; row++)
        {
            runs.BeginRow(row);
            if (!walls.HasRow(row))
            {
                continue;
            }

            for (int x = walls.FirstOpen(row, 0, size - 1); x >= 0;)
            {
                int wall = walls.FirstWall(row, x + 1, size - 1);
                int end = wall < 0 ? size - 1 : wall - 1;
                if (!runs.Add(row, x, end))
                {
                    return null;
                }

                x = wall < 0 ? -1 : walls.FirstOpen(row, wall + 1, size - 1);
            }
        }

        runs.EndRows(size);
        return new RegionRuns(size, runs, values: null);
    }

    /// <summary>A new index, not kept: for measuring what the first fill of a picture pays.</summary>
    internal static RegionRuns? BuildMap(Texture2D map)
    {
        // Square maps only: the lookups and writes index rows by the width.
        if (map.Width != map.Height)
        {
            return null;
        }

        int size = map.Width;
        var pixels = MemoryMarshal.Cast<Color32, uint>(map.Pixels);
        var runs = new RunList(size, (long)size * size / MaxRunsPerPixel);
        var values = new List<uint>();
        for (int row = 0; row < size; row++)
        {
            runs.BeginRow(row);
            var line = pixels.Slice(row * size, size);
            int x = 0;
            while (x < size)
            {
                uint value = line[x];
                int length = line[(x + 1)..].IndexOfAnyExcept(value);
                int end = length < 0 ? size - 1 : x + length;
                if (!runs.Add(row, x, end))
                {
                    return null;
                }

                values.Add(value);
                x = end + 1;
            }
        }

        runs.EndRows(size);
        return new RegionRuns(size, runs, [.. values]);
    }

    private static int Find(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }

        return i;
    }

    private static void Union(int[] parent, int a, int b)
    {
        a = Find(parent, a);
        b = Find(parent, b);
        if (a != b)
        {
            // The older run stays the root, so components number in the order their first run appears.
            if (a < b)
            {
                parent[b] = a;
            }
            else
            {
                parent[a] = b;
            }
        }
    }

    private readonly record struct Run(int Offset, int Length);

    /// <summary>The index of one version of a source, made once by whichever thread asks first.</summary>
    private sealed class IndexSlot(int version, int size, Func<RegionRuns?> build)
    {
        public int Version { get; } = version;

        public int Size { get; } = size;

        public Lazy<RegionRuns?> Runs { get; } = new(build, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Runs as found, row by row.</summary>
    private sealed class RunList(int rows, long limit)
    {
        public int[] RowFirst { get; } = new int[rows + 1];

        public int[] Row { get; private set; } = new int[1024];

        public int[] Start { get; private set; } = new int[1024];

        public int[] End { get; private set; } = new int[1024];

        public int Count { get; private set; }

        public void BeginRow(int row) => RowFirst[row] = Count;

        public void EndRows(int rowCount) => RowFirst[rowCount] = Count;

        public bool Add(int row, int start, int end)
        {
            if (Count == Row.Length)
            {
                if (Count >= limit)
                {
                    return false;
                }

                int grown = Count * 2;
                Row = Resize(Row, grown);
                Start = Resize(Start, grown);
                End = Resize(End, grown);
            }

            Row[Count] = row;
            Start[Count] = start;
            End[Count] = end;
            Count++;
            return true;
        }

        private static int[] Resize(int[] array, int size)
        {
            Array.Resize(ref array, size);
            return array;
        }
    }
}
