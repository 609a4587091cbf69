using System.Runtime.CompilerServices;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring.Fill;

/// <summary>
/// Scanline flood fill of the wall-list format: a region is the edge-connected open pixels around a seed, bounded by
/// the wall columns of each row. Reads no texture.
/// </summary>
public sealed class ScanlineAlgorithm
{
    // One scanner per thread: the game runs on one thread, tests run on several.
    [ThreadStatic]
    private static ScanlineAlgorithm? t_shared;

    private readonly SpanStack _scanLineParams = new();
    private readonly ValidRegions _validRegions = new();

    /// <summary>The scanner behind the static entry point of this thread.</summary>
    public static ScanlineAlgorithm Shared => t_shared ??= new ScanlineAlgorithm();

    /// <summary>
    /// The spans of the region holding <paramref name="point"/>. The result is reused by the next scan on this thread.
    /// </summary>
    public static ValidRegions ScanLineColorRegion(WallMap scanLineWallPixels, Point point, int imageSize) =>
        Shared.Scan(scanLineWallPixels, point, imageSize);

    public ValidRegions Scan(WallMap scanLineWallPixels, Point point, int imageSize)
    {
        Scan(scanLineWallPixels, point, imageSize, _validRegions);
        return _validRegions;
    }

    /// <summary>Scans into a caller-owned result, which is cleared first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Scan(WallMap scanLineWallPixels, Point point, int imageSize, ValidRegions validRegions)
    {
        ArgumentNullException.ThrowIfNull(scanLineWallPixels);
        ArgumentNullException.ThrowIfNull(validRegions);
        var walls = scanLineWallPixels;
        var stack = _scanLineParams;
        stack.Clear();
        validRegions.Clear();

        // A seed off the picture has no region; the map says nothing about columns outside it.
        if ((uint)point.x >= (uint)imageSize || (uint)point.y >= (uint)imageSize || !walls.HasRow(point.y))
        {
            return;
        }

        SpreadSeed(walls, point, imageSize, validRegions);
        while (stack.Count > 0)
        {
            ScanVertical(walls, in stack.Pop(), imageSize, validRegions);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SpreadSeed(WallMap walls, Point point, int imageSize, ValidRegions validRegions)
    {
        int row = point.y;
        int seed = point.x;

        // The seed column itself is never tested, so a seed on a wall joins the runs on both sides.
        int startX = walls.LastWall(row, 0, seed - 1) + 1;
        int wall = walls.FirstWall(row, seed + 1, imageSize - 1);
        int endX = wall < 0 ? imageSize - 1 : wall - 1;
        ref var span = ref validRegions.Add(row);
        span.direction = ScanDiretion.UP;
        span.rearDirection = ScanRearDirection.RIGHT;
        span.discoverType = DiscoverType.SPREAD;
        span.startColumn = seed;
        span.minColumn = startX;
        span.maxColumn = endX;
        span.color = default;

        if (row + 1 < imageSize)
        {
            Discover(walls, row + 1, startX, endX, ScanDiretion.UP);
        }

        // Pushed last, so the row below is taken first.
        if (row - 1 >= 0)
        {
            Discover(walls, row - 1, startX, endX, ScanDiretion.DOWN);
        }
    }

    /// <summary>Scans a pending span onwards in its direction, looking back at the row it came from.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ScanVertical(WallMap walls, in ScanLineParam p, int imageSize, ValidRegions validRegions)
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
        if (validRegions.TryFindContaining(row, startColumn, out int paintedEnd))
        {
            // Already painted from another span; only the rest of the range can still hold a new run.
            if (paintedEnd < maxColumn - 2)
            {
                Discover(walls, row, paintedEnd + 2, maxColumn, onward);
            }

            return;
        }

        if (!walls.HasRow(row))
        {
            return;
        }

        int startX = startColumn;
        if (startColumn == minColumn)
        {
            startX = walls.LastWall(row, 0, startColumn - 1) + 1;
        }

        int wall = walls.FirstWall(row, startColumn + 1, imageSize - 1);
        int endX = wall < 0 ? Math.Max(startColumn, imageSize - 1) : wall - 1;
        ref var span = ref validRegions.Add(row);
        span.direction = onward;
        span.rearDirection = rearDirection;
        span.discoverType = discoverType;
        span.startColumn = startColumn;
        span.minColumn = startX;
        span.maxColumn = endX;
        span.color = default;

        int backRow = row - step;
        if ((uint)backRow < (uint)imageSize)
        {
            if (endX >= maxColumn + 2)
            {
                Discover(walls, backRow, maxColumn + 2, endX, back);
            }

            if (startX <= minColumn - 2)
            {
                Discover(walls, backRow, startX, minColumn - 2, back);
            }
        }

        int onwardRow = row + step;
        if ((uint)onwardRow < (uint)imageSize)
        {
            Discover(walls, onwardRow, startX, endX, onward);
        }

        if (endX <= maxColumn - 2)
        {
            Discover(walls, row, endX + 2, maxColumn, onward);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Discover(WallMap walls, int row, int minColumn, int maxColumn, ScanDiretion direction)
    {
        if (!walls.HasRow(row))
        {
            return;
        }

        int column = walls.FirstOpen(row, minColumn, maxColumn);
        if (column >= 0)
        {
            ref var pending = ref _scanLineParams.Push();
            pending.direction = direction;
            pending.rearDirection = ScanRearDirection.RIGHT;
            pending.discoverType = DiscoverType.LIMIT;
            pending.row = row;
            pending.startColumn = column;
            pending.minColumn = minColumn;
            pending.maxColumn = maxColumn;
            pending.color = default;
        }
    }
}
