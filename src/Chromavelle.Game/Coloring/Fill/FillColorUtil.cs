using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring.Fill;

/// <summary>
/// Writes the region at a point into a texture, one block write per span: the spans a scanner finds, taken from the
/// picture's region index (<see cref="RegionRuns"/>) where it knows them. The Batch forms leave the upload to the
/// caller, who makes many fills and calls <see cref="Texture2D.Apply"/> once; together they write more than the
/// caches keep, so they stream their writes past them, where a single fill leaves its pixels in cache for the upload
/// that follows.
/// </summary>
public static class FillColorUtil
{
    /// <summary>Paints the region-map region of <paramref name="color"/> at the point opaque black, and uploads.</summary>
    public static void ScanlineColorRegion(Texture2D sourceTexture, Texture2D targetTexture, Point point, Color color)
    {
        MapFill(sourceTexture, targetTexture, point, color, stream: false);
        targetTexture.Apply();
    }

    /// <summary>
    /// Paints the region-map region at the point opaque black; <paramref name="color"/> only names the region code.
    /// </summary>
    public static void BatchScanlineColorRegion(Texture2D sourceTexture, Texture2D targetTexture, Point point, Color color) =>
        MapFill(sourceTexture, targetTexture, point, color, stream: true);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MapFill(Texture2D sourceTexture, Texture2D targetTexture, Point point, Color color, bool stream)
    {
        ArgumentNullException.ThrowIfNull(sourceTexture);
        ArgumentNullException.ThrowIfNull(targetTexture);
        if (ReferenceEquals(sourceTexture, targetTexture)
            || sourceTexture.Width != targetTexture.Width || sourceTexture.Height != targetTexture.Height)
        {
            // The scan must not read its own paint, and spans are clipped to a target of another size.
            Write(ScanlineAlgorithmv2.ScanLineColorRegion(sourceTexture, point, color), targetTexture, Color32.Black, widen: false);
            return;
        }

        if (RegionRuns.ForMap(sourceTexture) is { } runs
            && runs.MapComponentAt(point.x, point.y, ((Color32)color).Packed) is int component and >= 0)
        {
            runs.Paint(component, targetTexture, Color32.Black.Packed, pad: 0, stream);
            return;
        }

        // Painting each span as it is found writes it while the scan is near its row; the pixels come out the same.
        var pixels = MemoryMarshal.Cast<Color32, uint>(targetTexture.WritePixels(default));
        ScanlineAlgorithmv2.Shared.ScanAndPaint(sourceTexture, point, color, pixels, Color32.Black.Packed, out var dirty);
        if (!dirty.IsEmpty)
        {
            targetTexture.MarkDirty(dirty);
        }
    }

    /// <summary>Paints the wall-list region at the point, spans widened by one pixel over the walls, and uploads.</summary>
    public static void FillColorExpandWidth(WallMap scanLineWallPixels, Texture2D fillTexture, Color targetColor, Point point)
    {
        ArgumentNullException.ThrowIfNull(fillTexture);
        FillWalls(scanLineWallPixels, fillTexture, targetColor, point, fillTexture.Width, widen: true, stream: false);
        fillTexture.Apply();
    }

    public static void BatchFillColorExpandWidth(WallMap scanLineWallPixels, Texture2D fillTexture, Color targetColor, Point point)
    {
        ArgumentNullException.ThrowIfNull(fillTexture);
        FillWalls(scanLineWallPixels, fillTexture, targetColor, point, fillTexture.Width, widen: true, stream: true);
    }

    /// <summary>Paints the wall-list region at the point with exact spans, and uploads.</summary>
    public static void NormalFillColor(WallMap scanLineWallPixels, Texture2D fillTexture, Color targetColor, Point point)
    {
        ArgumentNullException.ThrowIfNull(fillTexture);
        FillWalls(scanLineWallPixels, fillTexture, targetColor, point, fillTexture.Width, widen: false, stream: false);
        fillTexture.Apply();
    }

    public static void BatchNnormalFillColor(WallMap scanLineWallPixels, Texture2D fillTexture, Color targetColor, Point point)
    {
        ArgumentNullException.ThrowIfNull(fillTexture);
        FillWalls(scanLineWallPixels, fillTexture, targetColor, point, fillTexture.Width, widen: false, stream: true);
    }

    /// <summary>
    /// Paints the wall-list region with exact spans, bounded by <paramref name="imageSize"/>; no upload. Not streamed:
    /// its callers read what it wrote soon after.
    /// </summary>
    public static void ScanLineColorRegion(WallMap scanLineWallPixels, Texture2D sourceTexture, Point point, Color color, int imageSize)
    {
        ArgumentNullException.ThrowIfNull(sourceTexture);
        FillWalls(scanLineWallPixels, sourceTexture, color, point, imageSize, widen: false, stream: false);
    }

    /// <summary>
    /// Readies the region index of a region-map texture now, so the first fill from it does not pay for it; for a
    /// load on a worker. The texture must not change afterwards, or the next fill builds the index again.
    /// </summary>
    public static void PrepareRegionMap(Texture2D sourceTexture) => RegionRuns.ForMap(sourceTexture);

    /// <summary>Drops the region index of a texture that goes back to the pool: it would outlive the picture there.</summary>
    public static void ForgetRegionMap(Texture2D sourceTexture) => RegionRuns.Forget(sourceTexture);

    /// <summary>Readies the region index of a wall map for fills of <paramref name="imageSize"/> squared; see <see cref="PrepareRegionMap"/>.</summary>
    public static void PrepareWalls(WallMap scanLineWallPixels, int imageSize = 2048) => RegionRuns.ForWalls(scanLineWallPixels, imageSize);

    /// <summary>The wall-list region at the point from the region index when it knows the region, else by a scan.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FillWalls(WallMap walls, Texture2D texture, Color32 color, Point point, int imageSize, bool widen, bool stream)
    {
        ArgumentNullException.ThrowIfNull(walls);
        if ((uint)point.x < (uint)imageSize && (uint)point.y < (uint)imageSize
            && RegionRuns.ForWalls(walls, imageSize) is { } runs
            && runs.WallComponentAt(point.x, point.y) is int component and >= 0)
        {
            runs.Paint(component, texture, color.Packed, widen ? 1 : 0, stream);
            return;
        }

        Write(ScanlineAlgorithm.ScanLineColorRegion(walls, point, imageSize), texture, color, widen);
    }

    /// <summary>Writes every span as one block; parts outside the texture are dropped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Write(ValidRegions regions, Texture2D texture, Color32 color, bool widen)
    {
        int width = texture.Width;
        int height = texture.Height;
        int pad = widen ? 1 : 0;
        var spans = regions.AllSpans;

        // Mark the region's bounds once instead of once per span.
        var dirty = Bounds(regions, texture, pad);
        if (dirty.IsEmpty)
        {
            return;
        }

        var pixels = texture.WritePixels(dirty);
        for (int i = 0; i < spans.Length; i++)
        {
            if (i + PrefetchDistance < spans.Length)
            {
                Prefetch(pixels, width, height, in spans[i + PrefetchDistance]);
            }

            ref readonly var span = ref spans[i];
            int row = span.row;
            int from = Math.Max(span.minColumn - pad, 0);
            int to = Math.Min(span.maxColumn + pad, width - 1);
            if ((uint)row < (uint)height && from <= to)
            {
                pixels.Slice((row * width) + from, to - from + 1).Fill(color);
            }
        }
    }

    /// <summary>The rectangle the spans cover, widened by <paramref name="pad"/> and clipped to the texture.</summary>
    private static RectInt Bounds(ValidRegions regions, Texture2D texture, int pad)
    {
        var spans = regions.AllSpans;
        if (spans.IsEmpty)
        {
            return default;
        }

        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        foreach (ref readonly var span in spans)
        {
            minX = Math.Min(minX, span.minColumn - pad);
            maxX = Math.Max(maxX, span.maxColumn + pad);
            minY = Math.Min(minY, span.row);
            maxY = Math.Max(maxY, span.row);
        }

        minX = Math.Max(minX, 0);
        maxX = Math.Min(maxX, texture.Width - 1);
        minY = Math.Max(minY, 0);
        maxY = Math.Min(maxY, texture.Height - 1);
        return minX > maxX || minY > maxY ? default : new RectInt(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    // Consecutive spans lie a row apart in memory; ask for a later one early so its cache lines are there in time.
    private const int PrefetchDistance = 6;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Prefetch(Span<Color32> pixels, int width, int height, in ScanLineParam span)
    {
        if (!Sse.IsSupported || (uint)span.row >= (uint)height || (uint)span.minColumn >= (uint)width)
        {
            return;
        }

        byte* first = (byte*)Unsafe.AsPointer(ref pixels[(span.row * width) + span.minColumn]);
        int bytes = (Math.Min(span.maxColumn, width - 1) - span.minColumn + 1) * sizeof(uint);
        for (int offset = 0; offset < bytes; offset += 64)
        {
            Sse.Prefetch0(first + offset);
        }
    }
}
