using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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

    // Columns are kept in 16 bits and pixels as offsets in an int.
    private const int MaxSize = 1 << 15;

    private const int PrefetchDistance = 32;

    // The header, covers and the runs the first prefetches of a fill read: most of a small region's record.
    private const int RecordLinesAsked = 8;

    // A component's record: its header, of these fields, its covers, its runs.
    private const int RunCountAt = 0;
    private const int CoverCountAt = 1;
    private const int BoundsAt = 2;
    private const int CodeAt = 6;
    private const int WholeAt = 7;
    private const int HeaderLength = 8;
    private const int CoverLength = 4;
    private const int RunLength = 2;

    private static readonly ConditionalWeakTable<object, IndexSlot> s_slots = [];

    private readonly int _size;

    // Runs in row-major order: the lookup of a pixel's component. In 16 bits, a row's ends are a few cache lines,
    // searched at once.
    private readonly int[] _rowFirst;
    private readonly ushort[] _scanStart;
    private readonly ushort[] _scanEnd;

    // Per run, where its component's record starts in _records: the component's number to callers.
    private readonly int[] _scanComponent;

    // Each component as one record: its header, then its covers, then its runs in row order. A fill of a picture's
    // many small regions waits mostly on memory, so one region's data is one stream to fetch, not several arrays.
    // Covers are the 64 x 64 tiles its runs touch, a rectangle per band of tile rows, within its bounds: what a fill
    // marks written, so the upload is the tiles rather than the bounds (a ring round a picture's middle). A run is
    // its first pixel on a square of the index's size and its length.
    private readonly int[] _records;
    private readonly int _componentCount;
    private readonly int _runCount;

    // Working arrays are made once at their size and reused where one is done with, and the kept arrays are made in
    // place: a picture's build would otherwise leave several times its index as garbage in the middle of a load.
    private RegionRuns(int size, RunList runs)
    {
        _size = size;
        _rowFirst = runs.rowFirst;
        int count = runs.count;
        var scanStart = runs.start;
        var scanEnd = runs.end;
        var values = runs.codes;
        var rowOf = new ushort[count];
        for (int row = 0; row < _rowFirst.Length - 1; row++)
        {
            rowOf.AsSpan(_rowFirst[row], _rowFirst[row + 1] - _rowFirst[row]).Fill((ushort)row);
        }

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
                if (scanStart[a] <= scanEnd[b] && scanStart[b] <= scanEnd[a] && (values is null || values[a] == values[b]))
                {
                    Union(parent, a, b);
                }

                if (scanEnd[a] < scanEnd[b])
                {
                    a++;
                }
                else
                {
                    b++;
                }
            }
        }

        // A component's root is its first run, so components number in the order their first run appears.
        int components = 0;
        var componentOf = new int[count];
        for (int i = 0; i < count; i++)
        {
            int root = Find(parent, i);
            componentOf[i] = root == i ? components++ : componentOf[root];
        }

        var componentFirst = new int[components + 1];
        for (int i = 0; i < count; i++)
        {
            componentFirst[componentOf[i] + 1]++;
        }

        for (int c = 0; c < components; c++)
        {
            componentFirst[c + 1] += componentFirst[c];
        }

        // Runs in component order, each component's in row order; the union is done with its array.
        var order = parent;
        var next = (int[])componentFirst.Clone();
        for (int i = 0; i < count; i++)
        {
            order[next[componentOf[i]]++] = i;
        }

        var code = new uint[components];
        var whole = new bool[components];
        whole.AsSpan().Fill(true);
        if (values is not null)
        {
            var seen = new Dictionary<uint, int>(components);
            for (int c = 0; c < components; c++)
            {
                code[c] = values[order[componentFirst[c]]];
                if (seen.TryGetValue(code[c], out int other))
                {
                    whole[c] = whole[other] = false;
                }
                else
                {
                    seen.Add(code[c], c);
                }
            }
        }

        // Bounds and covers first, so the records are made at their length.
        var bounds = new RectInt[components];
        var coverFirst = new int[components + 1];
        var covers = new List<RectInt>(components * 2);
        for (int c = 0; c < components; c++)
        {
            var runsOfC = order.AsSpan(componentFirst[c], componentFirst[c + 1] - componentFirst[c]);
            int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
            foreach (int i in runsOfC)
            {
                minX = Math.Min(minX, scanStart[i]);
                maxX = Math.Max(maxX, scanEnd[i]);
                minY = Math.Min(minY, rowOf[i]);
                maxY = Math.Max(maxY, rowOf[i]);
            }

            bounds[c] = new RectInt(minX, minY, maxX - minX + 1, maxY - minY + 1);
            Covers(size, runsOfC, rowOf, scanStart, scanEnd, bounds[c], covers);
            coverFirst[c + 1] = covers.Count;
        }

        var records = new int[(components * HeaderLength) + (covers.Count * CoverLength) + (count * RunLength)];
        var recordAt = next;
        int at = 0;
        for (int c = 0; c < components; c++)
        {
            var runsOfC = order.AsSpan(componentFirst[c], componentFirst[c + 1] - componentFirst[c]);
            recordAt[c] = at;
            records[at + RunCountAt] = runsOfC.Length;
            records[at + CoverCountAt] = coverFirst[c + 1] - coverFirst[c];
            records[at + BoundsAt] = bounds[c].X;
            records[at + BoundsAt + 1] = bounds[c].Y;
            records[at + BoundsAt + 2] = bounds[c].Width;
            records[at + BoundsAt + 3] = bounds[c].Height;
            records[at + CodeAt] = (int)code[c];
            records[at + WholeAt] = whole[c] ? 1 : 0;
            at += HeaderLength;
            for (int k = coverFirst[c]; k < coverFirst[c + 1]; k++)
            {
                var cover = covers[k];
                records[at++] = cover.X;
                records[at++] = cover.Y;
                records[at++] = cover.Width;
                records[at++] = cover.Height;
            }

            foreach (int i in runsOfC)
            {
                records[at++] = (rowOf[i] * size) + scanStart[i];
                records[at++] = scanEnd[i] - scanStart[i] + 1;
            }
        }

        // Each run's component becomes where its record starts, in the same array.
        for (int i = 0; i < count; i++)
        {
            componentOf[i] = recordAt[componentOf[i]];
        }

        _records = records;
        _componentCount = components;
        _runCount = count;
        _scanComponent = componentOf;
        _scanStart = scanStart;
        _scanEnd = scanEnd;
    }

    public int ComponentCount => _componentCount;

    public int RunCount => _runCount;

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

    /// <summary>Whether an index of <paramref name="source"/> is kept, of any version.</summary>
    internal static bool Keeps(object source)
    {
        lock (s_slots)
        {
            return s_slots.TryGetValue(source, out _);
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
        TouchRecord(c);
        return (uint)_records[c + CodeAt] == code && _records[c + WholeAt] != 0 ? c : -1;
    }

    /// <summary>
    /// Paints the component into <paramref name="texture"/>, each run widened by <paramref name="pad"/> and clipped, and
    /// marks the tiles written, not their bounds, so the upload leaves out what lies between. Streamed or not, see
    /// <see cref="RowFill"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Paint(int component, Texture2D texture, uint paint, int pad, bool stream)
    {
        TouchRecord(component);
        var header = _records.AsSpan(component, HeaderLength);
        int width = texture.Width;
        int height = texture.Height;
        if (header[BoundsAt] - pad >= width || header[BoundsAt + 1] >= height)
        {
            return;
        }

        var covers = _records.AsSpan(component + HeaderLength, header[CoverCountAt] * CoverLength);
        var runs = _records.AsSpan(component + HeaderLength + covers.Length, header[RunCountAt] * RunLength);
        Write(runs, MemoryMarshal.Cast<Color32, uint>(texture.WritePixels(default)), width, height, paint, pad, stream);
        for (int k = 0; k < covers.Length; k += CoverLength)
        {
            texture.MarkDirty(new RectInt(covers[k] - pad, covers[k + 1], covers[k + 2] + (2 * pad), covers[k + 3]));
        }
    }

    /// <summary>The component's runs as spans of one row, in row order, for comparing with a scan.</summary>
    public IEnumerable<(int Row, int Start, int End)> Runs(int component)
    {
        int first = component + HeaderLength + (_records[component + CoverCountAt] * CoverLength);
        int end = first + (_records[component + RunCountAt] * RunLength);
        for (int k = first; k < end; k += RunLength)
        {
            int row = _records[k] / _size;
            int start = _records[k] - (row * _size);
            yield return (row, start, start + _records[k + 1] - 1);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void Write(ReadOnlySpan<int> runs, Span<uint> pixels, int width, int height, uint paint, int pad, bool stream)
    {
        fixed (uint* origin = pixels)
        {
            if (pad == 0 && width == _size && height >= _size)
            {
                // The first runs asked for together, the later ones a fixed distance ahead of the writes: runs lie a
                // row or more apart, beyond what the hardware guesses.
                int ahead = PrefetchDistance * RunLength;
                for (int k = 0; k < Math.Min(ahead, runs.Length); k += RunLength)
                {
                    RowFill.Prefetch(origin + runs[k], runs[k + 1]);
                }

                for (int k = 0; k < runs.Length; k += RunLength)
                {
                    if (k + ahead < runs.Length)
                    {
                        RowFill.Prefetch(origin + runs[k + ahead], runs[k + ahead + 1]);
                    }

                    RowFill.Fill(origin + runs[k], runs[k + 1], paint, stream);
                }
            }
            else
            {
                for (int k = 0; k < runs.Length; k += RunLength)
                {
                    int row = runs[k] / _size;
                    int start = runs[k] - (row * _size);
                    int from = Math.Max(start - pad, 0);
                    int to = Math.Min(start + runs[k + 1] - 1 + pad, width - 1);
                    if ((uint)row < (uint)height && from <= to)
                    {
                        RowFill.Fill(origin + (row * width) + from, to - from + 1, paint, stream);
                    }
                }
            }
        }

        if (stream)
        {
            RowFill.Done();
        }
    }

    /// <summary>The run of row-major order holding (x, y), or -1.</summary>
    private unsafe int RunAt(int x, int y)
    {
        if ((uint)y >= (uint)(_rowFirst.Length - 1) || (uint)x >= (uint)_size)
        {
            return -1;
        }

        int first = _rowFirst[y];
        int count = _rowFirst[y + 1] - first;
        if (count == 0)
        {
            return -1;
        }

        // Whichever run holds x, its start and component are asked for with the ends rather than after them.
        fixed (ushort* starts = &_scanStart[first])
        fixed (int* components = &_scanComponent[first])
        {
            for (int b = 0; b < count * sizeof(ushort); b += 64)
            {
                RowFill.Touch((byte*)starts + b);
            }

            for (int b = 0; b < count * sizeof(int); b += 64)
            {
                RowFill.Touch((byte*)components + b);
            }
        }

        // A row's ends rise, so the run holding x is the first whose end is not before it, and the ends before it
        // can be counted in blocks, independently, rather than searched for one after another.
        var ends = _scanEnd.AsSpan(first, count);
        int index = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var column = Vector256.Create((ushort)x);
            ref ushort end = ref MemoryMarshal.GetReference(ends);
            for (; index <= ends.Length - Vector256<ushort>.Count; index += Vector256<ushort>.Count)
            {
                uint before = Vector256.LessThan(Vector256.LoadUnsafe(ref end, (nuint)index), column).ExtractMostSignificantBits();
                if (before != 0xFFFF)
                {
                    return Holding(first + index + BitOperations.TrailingZeroCount(~before), x);
                }
            }
        }

        while (index < ends.Length && ends[index] < x)
        {
            index++;
        }

        return index < ends.Length ? Holding(first + index, x) : -1;
    }

    /// <summary>
    /// Asks for the start of a component's record, header and first runs at once, rather than line by line as the
    /// header and then the runs are read.
    /// </summary>
    private unsafe void TouchRecord(int component)
    {
        fixed (int* record = &_records[component])
        {
            for (int b = 0; b < RecordLinesAsked * 64; b += 64)
            {
                RowFill.Touch((byte*)record + b);
            }
        }
    }

    /// <summary>The run, or -1 where x falls in the gap before it (a wall).</summary>
    private int Holding(int run, int x) => _scanStart[run] <= x ? run : -1;

    /// <summary>Adds to <paramref name="covers"/> the component's tiles, as described at <see cref="_records"/>.</summary>
    private static void Covers(int size, ReadOnlySpan<int> runs, ushort[] rowOf, ushort[] starts, ushort[] ends, RectInt bounds, List<RectInt> covers)
    {
        const int shift = 6;
        if (size > 64 << shift)
        {
            // More tiles across than a word holds: the bounds are the cover.
            covers.Add(bounds);
            return;
        }

        int band = -1;
        ulong tiles = 0;
        for (int k = 0; k <= runs.Length; k++)
        {
            int runBand = k < runs.Length ? rowOf[runs[k]] >> shift : -2;
            if (runBand != band && tiles != 0)
            {
                while (tiles != 0)
                {
                    int t0 = BitOperations.TrailingZeroCount(tiles);
                    int t1 = t0 + BitOperations.TrailingZeroCount(~(tiles >> t0)) - 1;
                    tiles &= t1 == 63 ? 0 : ~0UL << (t1 + 1);
                    covers.Add(new RectInt(t0 << shift, band << shift, (t1 - t0 + 1) << shift, 1 << shift).Intersect(bounds));
                }
            }

            if (runBand < 0)
            {
                break;
            }

            band = runBand;
            int from = Math.Min(starts[runs[k]] >> shift, 63);
            int to = Math.Min(ends[runs[k]] >> shift, 63);
            tiles |= (to == 63 ? ulong.MaxValue : (1UL << (to + 1)) - 1) & (ulong.MaxValue << from);
        }
    }

    /// <summary>A new index, not kept: for measuring what the first fill of a picture pays.</summary>
    internal static RegionRuns? BuildWalls(WallMap walls, int size)
    {
        if (size <= 0 || size > MaxSize)
        {
            return null;
        }

        var runs = new RunList(size, RunLimit(size), values: false);
        for (int row = 0; row < size; row++)
        {
            runs.BeginRow(row);
            if (!WallRuns(walls, row, size, runs))
            {
                return null;
            }
        }

        runs.EndRows(size);
        return new RegionRuns(size, runs);
    }

    /// <summary>A new index, not kept: for measuring what the first fill of a picture pays.</summary>
    internal static RegionRuns? BuildMap(Texture2D map)
    {
        // Square maps only: the lookups and writes index rows by the width.
        if (map.Width != map.Height || map.Width > MaxSize)
        {
            return null;
        }

        int size = map.Width;
        var pixels = MemoryMarshal.Cast<Color32, uint>(map.Pixels);
        var runs = new RunList(size, RunLimit(size), values: true);
        for (int row = 0; row < size; row++)
        {
            runs.BeginRow(row);
            if (!MapRuns(pixels.Slice(row * size, size), runs))
            {
                return null;
            }
        }

        runs.EndRows(size);
        return new RegionRuns(size, runs);
    }

    private static long RunLimit(int size) => (long)size * size / MaxRunsPerPixel;

    /// <summary>Adds the runs of open pixels in a row of a wall map; false past the limit.</summary>
    private static bool WallRuns(WallMap walls, int row, int size, RunList runs)
    {
        if (!walls.HasRow(row))
        {
            return true;
        }

        for (int x = walls.FirstOpen(row, 0, size - 1); x >= 0;)
        {
            int wall = walls.FirstWall(row, x + 1, size - 1);
            int end = wall < 0 ? size - 1 : wall - 1;
            if (!runs.Add(x, end, 0))
            {
                return false;
            }

            x = wall < 0 ? -1 : walls.FirstOpen(row, wall + 1, size - 1);
        }

        return true;
    }

    /// <summary>Adds the runs of one code in a row of a region map; false past the limit.</summary>
    private static bool MapRuns(ReadOnlySpan<uint> line, RunList runs)
    {
        for (int x = 0; x < line.Length;)
        {
            uint value = line[x];
            int length = line[(x + 1)..].IndexOfAnyExcept(value);
            int end = length < 0 ? line.Length - 1 : x + length;
            if (!runs.Add(x, end, value))
            {
                return false;
            }

            x = end + 1;
        }

        return true;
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

    /// <summary>The index of one version of a source, made once by whichever thread asks first.</summary>
    private sealed class IndexSlot(int version, int size, Func<RegionRuns?> build)
    {
        public int Version { get; } = version;

        public int Size { get; } = size;

        public Lazy<RegionRuns?> Runs { get; } = new(build, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>
    /// Runs as found, row by row. The arrays grow by doubling and are kept as they are, room to spare included: the
    /// index reads them only through <see cref="RowFirst"/>.
    /// </summary>
    private sealed class RunList(int rows, long limit, bool values)
    {
        public readonly int[] rowFirst = new int[rows + 1];
        public ushort[] start = new ushort[1024];
        public ushort[] end = new ushort[1024];

        /// <summary>Each run's code in a region map; null for a wall map.</summary>
        public uint[]? codes = values ? new uint[1024] : null;

        public int count;

        public void BeginRow(int row) => rowFirst[row] = count;

        public void EndRows(int rowCount) => rowFirst[rowCount] = count;

        public bool Add(int from, int to, uint value)
        {
            if (count == start.Length)
            {
                if (count >= limit)
                {
                    return false;
                }

                Array.Resize(ref start, count * 2);
                Array.Resize(ref end, count * 2);
                if (codes is not null)
                {
                    Array.Resize(ref codes, count * 2);
                }
            }

            start[count] = (ushort)from;
            end[count] = (ushort)to;
            if (codes is not null)
            {
                codes[count] = value;
            }

            count++;
            return true;
        }
    }
}
