using System.Runtime.CompilerServices;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring.Fill;

/// <summary>
/// Runs a scanner and writes the region into a texture, one block write per span. The Batch forms leave the upload
/// to the caller, who makes many fills and calls <see cref="Texture2D.Apply"/> once.
/// </summary>
public static class FillColorUtil
{
    /// <summary>Paints the region-map region of <paramref name="color"/> at the point opaque black, and uploads.</summary>
    public static void ScanlineColorRegion(Texture2D sourceTexture, Texture2D targetTexture, Point point, Color color)
    {
        BatchScanlineColorRegion(sourceTexture, targetTexture, point, color);
        targetTexture.Apply();
    }

    /// <summary>
    /// Paints the region-map region at the point opaque black; <paramref name="color"/> only names the region code.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BatchScanlineColorRegion(Texture2D sourceTexture, Texture2D targetTexture, Point point, Color color)
    {
        ArgumentNullException.ThrowIfNull(targetTexture);
        var regions = ScanlineAlgorithmv2.ScanLineColorRegion(sourceTexture, point, color);
        Write(regions, targetTexture, Color32.Black, widen: false);
    }

    /// <summary>Paints the wall-list region at the point, spans widened by one pixel over the walls, and uploads.</summary>
    public static void FillColorExpandWidth(WallMap scanLineWallPixels, Texture2D fillTexture, Color targetColor, Point point)
    {
        BatchFillColorExpandWidth(scanLineWallPixels, fillTexture, targetColor, point);
        fillTexture.Apply();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BatchFillColorExpandWidth(WallMap scanLineWallPixels, Texture2D fillTexture, Color targetColor, Point point)
    {
        ArgumentNullException.ThrowIfNull(fillTexture);
        var regions = ScanlineAlgorithm.ScanLineColorRegion(scanLineWallPixels, point, fillTexture.Width);
        Write(regions, fillTexture, targetColor, widen: true);
    }

    /// <summary>Paints the wall-list region at the point with exact spans, and uploads.</summary>
    public static void NormalFillColor(WallMap scanLineWallPixels, Texture2D fillTexture, Color targetColor, Point point)
    {
        BatchNnormalFillColor(scanLineWallPixels, fillTexture, targetColor, point);
        fillTexture.Apply();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BatchNnormalFillColor(WallMap scanLineWallPixels, Texture2D fillTexture, Color targetColor, Point point)
    {
        ArgumentNullException.ThrowIfNull(fillTexture);
        var regions = ScanlineAlgorithm.ScanLineColorRegion(scanLineWallPixels, point, fillTexture.Width);
        Write(regions, fillTexture, targetColor, widen: false);
    }

    /// <summary>Paints the wall-list region with exact spans, bounded by <paramref name="imageSize"/>; no upload.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ScanLineColorRegion(WallMap scanLineWallPixels, Texture2D sourceTexture, Point point, Color color, int imageSize)
    {
        ArgumentNullException.ThrowIfNull(sourceTexture);
        var regions = ScanlineAlgorithm.ScanLineColorRegion(scanLineWallPixels, point, imageSize);
        Write(regions, sourceTexture, color, widen: false);
    }

    /// <summary>Writes every span as one block; parts outside the texture are dropped.</summary>
    internal static void Write(ValidRegions regions, Texture2D texture, Color32 color, bool widen)
    {
        int width = texture.Width;
        int height = texture.Height;
        int pad = widen ? 1 : 0;
        foreach (int row in regions.Rows)
        {
            if ((uint)row >= (uint)height)
            {
                continue;
            }

            foreach (ref readonly var span in regions.GetSpans(row))
            {
                int from = Math.Max(span.minColumn - pad, 0);
                int to = Math.Min(span.maxColumn + pad, width - 1);
                if (from <= to)
                {
                    texture.FillSpan(from, row, to - from + 1, color);
                }
            }
        }
    }
}
