using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Game.Coloring.Fill;

/// <summary>
/// Scanline flood fill of the region-map format: a region is the pixels of one exact 8-bit code connected to the
/// seed. One-pixel diagonal probes let it follow pixels that touch only at a corner.
/// </summary>
[SkipLocalsInit]
public sealed class ScanlineAlgorithmv2
{
    [ThreadStatic]
    private static ScanlineAlgorithmv2? t_shared;

    // Rows ahead of the scan that are asked for early; see Prefetch.
    private const int PrefetchRows = 4;

    private readonly SpanStack _scanLineParams = new();
    private readonly ValidRegions _validRegions = new();
    private readonly List<DebugParam> _debugParams = [];
    private readonly List<int> _debugRowParams = [];

    public static ScanlineAlgorithmv2 Shared => t_shared ??= new ScanlineAlgorithmv2();

    /// <summary>Records of spans recorded in traced rows, for diagnosing a picture.</summary>
    public static List<DebugParam> DebugParams => Shared._debugParams;

    /// <summary>Rows to trace; empty, so nothing is traced unless a developer adds rows.</summary>
    public static List<int> DebugRowParams => Shared._debugRowParams;

    /// <summary>
    /// The spans of the pixels equal to <paramref name="color"/> connected to <paramref name="point"/>. The result is
    /// reused by the next scan on this thread.
    /// </summary>
    public static ValidRegions ScanLineColorRegion(Texture2D inputTexture, Point point, Color32 color) =>
        Shared.Scan(inputTexture, point, color);

    public ValidRegions Scan(Texture2D inputTexture, Point point, Color32 color)
    {
        Scan(inputTexture, point, color, _validRegions);
        return _validRegions;
    }

    /// <summary>Scans into a caller-owned result, which is cleared first. A seed off the texture gives no spans.</summary>
    public void Scan(Texture2D inputTexture, Point point, Color32 color, ValidRegions validRegions) =>
        Scan(inputTexture, point, color, validRegions, [], 0, out _);

    /// <summary>
    /// Scans and writes <paramref name="paint"/> over each span of <paramref name="target"/> as it is recorded, while
    /// the span's row is still in the cache. <paramref name="target"/> must be laid out like the input texture and
    /// must not be its pixels, since the scan reads pixels it has already recorded. Gives the rectangle painted.
    /// </summary>
    internal ValidRegions ScanAndPaint(Texture2D inputTexture, Point point, Color32 color, Span<uint> target, uint paint, out RectInt painted)
    {
        Scan(inputTexture, point, color, _validRegions, target, paint, out painted);
        return _validRegions;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Scan(Texture2D inputTexture, Point point, Color32 color, ValidRegions validRegions, Span<uint> target, uint paint, out RectInt painted)
    {
        painted = default;
        ArgumentNullException.ThrowIfNull(inputTexture);
        ArgumentNullException.ThrowIfNull(validRegions);
        _scanLineParams.Clear();
        validRegions.Clear();
        int width = inputTexture.Width;
        int height = inputTexture.Height;
        if ((uint)point.x >= (uint)width || (uint)point.y >= (uint)height)
        {
            return;
        }

        var scan = new Scanner(MemoryMarshal.Cast<Color32, uint>(inputTexture.Pixels), width, height, color, _scanLineParams, validRegions, _debugRowParams.Count > 0 ? this : null, target, paint);
        scan.SpreadSeed(point);
        var stack = _scanLineParams;
        while (stack.Count > 0)
        {
            scan.ScanVertical(in stack.Pop());
        }

        painted = scan.Painted;
    }

    private void Trace(int row, int startColumn, int minColumn, int maxColumn, ScanDiretion direction, int startX, int endX)
    {
        if (!_debugRowParams.Contains(row))
        {
            return;
        }

        _debugParams.Add(new DebugParam
        {
            Row = row,
            StartColumn = startColumn,
            MinColumn = minColumn,
            MaxColumn = maxColumn,
            MinX = startX,
            MaxX = endX,
            Direction = direction,
        });
    }

    private ref struct Scanner
    {
        private readonly ReadOnlySpan<uint> _pixels;
        private readonly int _width;
        private readonly int _height;
        private readonly uint _code;
        private readonly Color32 _color;
        private readonly SpanStack _stack;
        private readonly ValidRegions _validRegions;
        private readonly ScanlineAlgorithmv2? _tracer;
        private readonly Span<uint> _target;
        private readonly uint _paint;

        // Bounds of the painted spans, kept while painting rather than found by a pass over the spans afterwards.
        private int _paintedMinX;
        private int _paintedMaxX;
        private int _paintedMinY;
        private int _paintedMaxY;

        public Scanner(ReadOnlySpan<uint> pixels, int width, int height, Color32 color, SpanStack stack, ValidRegions validRegions, ScanlineAlgorithmv2? tracer, Span<uint> target, uint paint)
        {
            _target = target;
            _paint = paint;
            _pixels = pixels;
            _width = width;
            _height = height;
            _code = color.Packed;
            _color = color;
            _stack = stack;
            _validRegions = validRegions;
            _tracer = tracer;
            _paintedMinX = int.MaxValue;
            _paintedMaxX = int.MinValue;
            _paintedMinY = int.MaxValue;
            _paintedMaxY = int.MinValue;
        }

        public readonly RectInt Painted => _paintedMinX > _paintedMaxX
            ? default
            : new RectInt(_paintedMinX, _paintedMinY, _paintedMaxX - _paintedMinX + 1, _paintedMaxY - _paintedMinY + 1);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void SpreadSeed(Point point)
        {
            int row = point.y;
            int left = FindLeft(row, point.x);
            int right = FindRight(row, point.x);
            ref var seed = ref _validRegions.Add(row);
            seed.direction = ScanDiretion.UP;
            seed.rearDirection = ScanRearDirection.RIGHT;
            seed.discoverType = DiscoverType.SPREAD;
            seed.startColumn = point.x;
            seed.minColumn = left;
            seed.maxColumn = right;
            seed.color = _color;
            Paint(row, left, right);

            // Nothing asked for the first rows either way of the seed yet; the scan goes down first, then up.
            for (int k = 1; k < PrefetchRows; k++)
            {
                Prefetch(row - k, left, right);
                Prefetch(row + k, left, right);
            }

            SpreadTo(row + 1, left, right, ScanDiretion.UP);
            SpreadTo(row - 1, left, right, ScanDiretion.DOWN);
        }

        /// <summary>Scans a pending span onwards in its direction, looking back at the row it came from.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void ScanVertical(in ScanLineParam p)
        {
            // The span's slot is reused by the first push, so take its fields first.
            var onward = p.direction;
            var rearDirection = p.rearDirection;
            var discoverType = p.discoverType;
            int row = p.row;
            int startColumn = p.startColumn;
            int minColumn = p.minColumn;
            int maxColumn = p.maxColumn;
            var back = onward == ScanDiretion.DOWN ? ScanDiretion.UP : ScanDiretion.DOWN;
            int step = onward == ScanDiretion.DOWN ? -1 : 1;
            if (_validRegions.TryFindContaining(row, startColumn, out int paintedEnd))
            {
                if (paintedEnd < maxColumn
                    && !Discover(row, paintedEnd + 1, maxColumn, onward, ScanRearDirection.NONE, out _)
                    && maxColumn + 1 < _width)
                {
                    Discover(row, maxColumn + 1, maxColumn + 1, onward, ScanRearDirection.NONE, out _);
                }

                return;
            }

            // When the start lies right of the range's first column, the pixel before it is known not to match.
            int startX = startColumn;
            int endX = FindRight(row, startColumn);
            if (startColumn <= minColumn)
            {
                startX = FindLeft(row, startColumn);
            }

            ref var span = ref _validRegions.Add(row);
            span.direction = onward;
            span.rearDirection = rearDirection;
            span.discoverType = discoverType;
            span.startColumn = startColumn;
            span.minColumn = startX;
            span.maxColumn = endX;
            span.color = _color;
            _tracer?.Trace(row, startColumn, minColumn, maxColumn, onward, startX, endX);
            Paint(row, startX, endX);
            Prefetch(row + (step * PrefetchRows), startX, endX);

            int backRow = row - step;
            if ((uint)backRow < (uint)_height)
            {
                if (endX > maxColumn
                    && !Discover(backRow, maxColumn + 1, endX, back, ScanRearDirection.NONE, out _)
                    && endX + 1 < _width)
                {
                    Discover(backRow, endX + 1, endX + 1, back, ScanRearDirection.RIGHT, out _);
                }

                if (startX < minColumn)
                {
                    bool found = Discover(backRow, startX, minColumn - 1, back, ScanRearDirection.NONE, out int start);
                    if ((!found || start > startX) && startX - 1 >= 0)
                    {
                        Discover(backRow, startX - 1, startX - 1, back, ScanRearDirection.LEFT, out _);
                    }
                }

                if (startX == endX)
                {
                    if (rearDirection == ScanRearDirection.LEFT && endX - 1 >= 0)
                    {
                        Discover(backRow, endX - 1, endX - 1, back, ScanRearDirection.LEFT, out _);
                    }
                    else if (rearDirection == ScanRearDirection.RIGHT && endX + 1 < _width)
                    {
                        Discover(backRow, endX + 1, endX + 1, back, ScanRearDirection.RIGHT, out _);
                    }
                }
            }

            int onwardRow = row + step;
            if ((uint)onwardRow < (uint)_height)
            {
                if (!Discover(onwardRow, startX, endX, onward, ScanRearDirection.NONE, out int start))
                {
                    if (startX - 1 >= 0)
                    {
                        Discover(onwardRow, startX - 1, startX - 1, onward, ScanRearDirection.LEFT, out _);
                    }

                    if (endX + 1 < _width)
                    {
                        Discover(onwardRow, endX + 1, endX + 1, onward, ScanRearDirection.RIGHT, out _);
                    }
                }
                else if (start > startX && startX - 1 >= 0)
                {
                    Discover(onwardRow, startX - 1, startX - 1, onward, ScanRearDirection.LEFT, out _);
                }
            }

            if (endX < maxColumn
                && !Discover(row, endX + 1, maxColumn, onward, ScanRearDirection.NONE, out _)
                && maxColumn + 1 < _width)
            {
                Discover(row, maxColumn + 1, maxColumn + 1, onward, ScanRearDirection.RIGHT, out _);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void SpreadTo(int row, int left, int right, ScanDiretion direction)
        {
            if ((uint)row >= (uint)_height)
            {
                return;
            }

            if (!Discover(row, left, right, direction, ScanRearDirection.NONE, out int start))
            {
                if (left - 1 >= 0)
                {
                    Discover(row, left - 1, left - 1, direction, ScanRearDirection.NONE, out _);
                }

                if (right + 1 < _width)
                {
                    Discover(row, right + 1, right + 1, direction, ScanRearDirection.NONE, out _);
                }
            }
            else if (start > left && left - 1 >= 0)
            {
                Discover(row, left - 1, left - 1, direction, ScanRearDirection.NONE, out _);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Paint(int row, int startX, int endX)
        {
            if (!_target.IsEmpty)
            {
                var span = _target.Slice((row * _width) + startX, endX - startX + 1);
                PixelSearch.Fill(ref MemoryMarshal.GetReference(span), span.Length, _paint);
                _paintedMinX = Math.Min(_paintedMinX, startX);
                _paintedMaxX = Math.Max(_paintedMaxX, endX);
                _paintedMinY = Math.Min(_paintedMinY, row);
                _paintedMaxY = Math.Max(_paintedMaxY, row);
            }
        }

        /// <summary>
        /// Rows lie a texture width apart, too far for the hardware to guess. Asking early for the row four steps on
        /// hides most of the wait for it, which otherwise dominates the scan of a large picture.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private unsafe void Prefetch(int row, int startX, int endX)
        {
            if (!Sse.IsSupported || (uint)row >= (uint)_height)
            {
                return;
            }

            int bytes = (endX - startX + 1) * sizeof(uint);
            PrefetchBlock((byte*)Unsafe.AsPointer(ref Unsafe.Add(ref MemoryMarshal.GetReference(_pixels), (row * _width) + startX)), bytes);

            // The painted row will be written in a few steps; fetching it now saves waiting for it on the write.
            if (!_target.IsEmpty)
            {
                PrefetchBlock((byte*)Unsafe.AsPointer(ref Unsafe.Add(ref MemoryMarshal.GetReference(_target), (row * _width) + startX)), bytes);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static unsafe void PrefetchBlock(byte* address, int bytes)
        {
            for (int offset = 0; offset < bytes; offset += 64)
            {
                Sse.Prefetch0(address + offset);
            }

            Sse.Prefetch0(address + bytes - 1);
        }

        /// <summary>Start of the run of matching pixels ending just left of <paramref name="x"/>; x is not tested.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private int FindLeft(int row, int x)
        {
            // Runs rarely reach left of a discovered start; test the neighbour before setting up a search.
            int rowStart = row * _width;
            if (x == 0 || _pixels[rowStart + x - 1] != _code)
            {
                return x;
            }

            return _pixels.Slice(rowStart, x - 1).LastIndexOfAnyExcept(_code) + 1;
        }

        /// <summary>End of the run of matching pixels starting just right of <paramref name="x"/>; x is not tested.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private int FindRight(int row, int x)
        {
            var rest = _pixels.Slice((row * _width) + x + 1, _width - x - 1);
            int i = PixelSearch.IndexOfOther(ref MemoryMarshal.GetReference(rest), rest.Length, _code);
            return i < 0 ? _width - 1 : x + i;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private bool Discover(int row, int minColumn, int maxColumn, ScanDiretion direction, ScanRearDirection rear, out int start)
        {
            int offset = (row * _width) + minColumn;
            int length = maxColumn - minColumn + 1;

            int i = PixelSearch.IndexOf(ref MemoryMarshal.GetReference(_pixels.Slice(offset, length)), length, _code);
            if (i < 0)
            {
                start = -1;
                return false;
            }

            start = minColumn + i;
            ref var pending = ref _stack.Push();
            pending.direction = direction;
            pending.rearDirection = rear;
            pending.discoverType = DiscoverType.LIMIT;
            pending.row = row;
            pending.startColumn = start;
            pending.minColumn = minColumn;
            pending.maxColumn = maxColumn;
            pending.color = _color;
            return true;
        }
    }
}
