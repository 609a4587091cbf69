using System.Runtime.InteropServices;

namespace Chromavelle.Engine.Graphics;

/// <summary>
/// A CPU-side RGBA32 texture. Row 0 is the bottom row. Writes grow a dirty rectangle;
/// <see cref="Apply"/> hands it to the renderer, which then uploads only that rectangle.
/// </summary>
public sealed class Texture2D
{
    private static int s_nextId;

    // Dirty pixels are also kept per tile, a bit per tile and a word per band of rows, so that writes far apart (one
    // region of a picture) can go up as the tiles they touched rather than as the rectangle around them.
    private const int TileRowsShift = 6;

    private readonly Color32[] _pixels;
    private readonly int _tileWidth;
    private readonly ulong[] _dirtyTiles;
    private readonly ulong[] _pendingTiles;
    private RectInt _dirty;
    private RectInt _pendingUpload;

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        Id = Interlocked.Increment(ref s_nextId);
        _tileWidth = Math.Max(64, (width + 63) / 64);
        _dirtyTiles = new ulong[(height + (1 << TileRowsShift) - 1) >> TileRowsShift];
        _pendingTiles = new ulong[_dirtyTiles.Length];
        _pendingUpload = new RectInt(0, 0, width, height);
        MarkTiles(_pendingUpload, _pendingTiles);
    }

    public int Id { get; }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; set; } = "";

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    public WrapMode Wrap { get; set; } = WrapMode.Clamp;

    /// <summary>What the GPU copy keeps of each pixel; changing it makes the renderer build the copy anew.</summary>
    public GpuChannels GpuChannels { get; set; }

    /// <summary>The colour every pixel shares when the GPU keeps only alpha (<see cref="GpuChannels.Alpha"/>); its alpha is unused.</summary>
    public Color32 SolidColor { get; set; } = Color32.Black;

    public bool IsDestroyed { get; private set; }

    /// <summary>Pixels written since the last <see cref="Apply"/>.</summary>
    public RectInt DirtyRect => _dirty;

    /// <summary>What the renderer still has to send; the whole texture until its first upload.</summary>
    public RectInt PendingUpload => _pendingUpload;

    /// <summary>
    /// Changes whenever pixels are handed out for writing or marked written, so what was worked out from the pixels
    /// can tell it is stale. Writes through a span taken earlier do not change it.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>Counts <see cref="Apply"/> calls, so callers and tests can see that an upload was asked for.</summary>
    public int ApplyCount { get; private set; }

    /// <summary>Counts the pixels handed to the renderer over the texture's life.</summary>
    public long UploadedPixels { get; private set; }

    public ReadOnlySpan<Color32> Pixels => _pixels;

    public ReadOnlySpan<byte> RawBytes => MemoryMarshal.AsBytes(_pixels.AsSpan());

    public ReadOnlySpan<Color32> GetRow(int y) => _pixels.AsSpan(y * Width, Width);

    public Color32 GetPixel32(int x, int y)
    {
        x = WrapCoordinate(x, Width);
        y = WrapCoordinate(y, Height);
        return _pixels[(y * Width) + x];
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color32 color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        _pixels[(y * Width) + x] = color;
        MarkDirty(new RectInt(x, y, 1, 1));
    }

    /// <summary>Copies a block (row-major, bottom row first) into <paramref name="destination"/>.</summary>
    public void GetPixels32(int x, int y, int width, int height, Span<Color32> destination)
    {
        CheckBlock(x, y, width, height);
        if (destination.Length < width * height)
        {
            throw new ArgumentException("Destination is smaller than the block.", nameof(destination));
        }

        for (int row = 0; row < height; row++)
        {
            _pixels.AsSpan(((y + row) * Width) + x, width).CopyTo(destination.Slice(row * width, width));
        }
    }

    public Color32[] GetPixels32()
    {
        return (Color32[])_pixels.Clone();
    }

    /// <summary>Writes a block (row-major, bottom row first).</summary>
    public void SetPixels32(int x, int y, int width, int height, ReadOnlySpan<Color32> source)
    {
        CheckBlock(x, y, width, height);
        if (source.Length < width * height)
        {
            throw new ArgumentException("Source is smaller than the block.", nameof(source));
        }

        for (int row = 0; row < height; row++)
        {
            source.Slice(row * width, width).CopyTo(_pixels.AsSpan(((y + row) * Width) + x, width));
        }

        MarkDirty(new RectInt(x, y, width, height));
    }

    public void SetPixels32(ReadOnlySpan<Color32> source) => SetPixels32(0, 0, Width, Height, source);

    /// <summary>Fills <paramref name="count"/> pixels of row <paramref name="y"/> from <paramref name="x"/>.</summary>
    public void FillSpan(int x, int y, int count, Color32 color)
    {
        CheckBlock(x, y, count, 1);
        _pixels.AsSpan((y * Width) + x, count).Fill(color);
        MarkDirty(new RectInt(x, y, count, 1));
    }

    public void Fill(Color32 color)
    {
        _pixels.AsSpan().Fill(color);
        MarkDirty(new RectInt(0, 0, Width, Height));
    }

    /// <summary>A writable slice of one row; the slice is marked dirty.</summary>
    public Span<Color32> WriteRow(int y, int x, int count)
    {
        CheckBlock(x, y, count, 1);
        MarkDirty(new RectInt(x, y, count, 1));
        return _pixels.AsSpan((y * Width) + x, count);
    }

    /// <summary>All pixels for writing; the whole texture is marked dirty.</summary>
    public Span<Color32> WriteAll()
    {
        MarkDirty(new RectInt(0, 0, Width, Height));
        return _pixels;
    }

    /// <summary>
    /// All pixels for writing, with only <paramref name="dirty"/> marked: for callers that write many small blocks
    /// and know their bounds. Writes outside the rectangle are not uploaded.
    /// </summary>
    public Span<Color32> WritePixels(RectInt dirty)
    {
        MarkDirty(dirty);
        return _pixels;
    }

    public void MarkDirty(RectInt rect)
    {
        Version++;
        rect = rect.Intersect(new RectInt(0, 0, Width, Height));
        if (!rect.IsEmpty)
        {
            _dirty = _dirty.Union(rect);
            MarkTiles(rect, _dirtyTiles);
        }
    }

    /// <summary>Queues the pixels written since the last call for upload.</summary>
    public void Apply()
    {
        ApplyCount++;
        _pendingUpload = _pendingUpload.Union(_dirty);
        _dirty = default;
        for (int band = 0; band < _dirtyTiles.Length; band++)
        {
            _pendingTiles[band] |= _dirtyTiles[band];
        }

        _dirtyTiles.AsSpan().Clear();
    }

    /// <summary>Called by the renderer: returns the rectangle to send and forgets it.</summary>
    public bool TryTakeUpload(out RectInt rect)
    {
        rect = _pendingUpload;
        _pendingUpload = default;
        _pendingTiles.AsSpan().Clear();
        if (rect.IsEmpty)
        {
            return false;
        }

        UploadedPixels += rect.Area;
        return true;
    }

    /// <summary>
    /// Called by the renderer: adds to <paramref name="rects"/> the rectangles to send, the written tiles of 64 rows
    /// and at least 64 columns (a band's neighbouring tiles as one, bands of the same columns joined), each within
    /// <see cref="PendingUpload"/>, and forgets them. Returns how many were added.
    /// </summary>
    public int TakeUploads(List<RectInt> rects)
    {
        ArgumentNullException.ThrowIfNull(rects);
        var bounds = _pendingUpload;
        _pendingUpload = default;
        int first = rects.Count;
        if (!bounds.IsEmpty)
        {
            for (int band = 0; band < _pendingTiles.Length; band++)
            {
                ulong tiles = _pendingTiles[band];
                int openEnd = rects.Count;
                while (tiles != 0)
                {
                    int t0 = System.Numerics.BitOperations.TrailingZeroCount(tiles);
                    int t1 = t0 + System.Numerics.BitOperations.TrailingZeroCount(~(tiles >> t0)) - 1;
                    tiles &= t1 == 63 ? 0 : ~0UL << (t1 + 1);
                    var rect = new RectInt(t0 * _tileWidth, band << TileRowsShift, (t1 - t0 + 1) * _tileWidth, 1 << TileRowsShift).Intersect(bounds);
                    if (rect.IsEmpty)
                    {
                        continue;
                    }

                    // A run of the same columns that ends where this band starts grows instead.
                    int joined = -1;
                    for (int k = first; k < openEnd; k++)
                    {
                        var above = rects[k];
                        if (above.X == rect.X && above.Width == rect.Width && above.YMax == rect.Y)
                        {
                            joined = k;
                            break;
                        }
                    }

                    if (joined >= 0)
                    {
                        var above = rects[joined];
                        rects[joined] = above with { Height = above.Height + rect.Height };
                    }
                    else
                    {
                        rects.Add(rect);
                    }
                }
            }
        }

        _pendingTiles.AsSpan().Clear();
        for (int k = first; k < rects.Count; k++)
        {
            UploadedPixels += rects[k].Area;
        }

        return rects.Count - first;
    }

    private void MarkTiles(RectInt rect, ulong[] tiles)
    {
        int t0 = rect.X / _tileWidth;
        int t1 = (rect.XMax - 1) / _tileWidth;
        ulong mask = (t1 == 63 ? ulong.MaxValue : (1UL << (t1 + 1)) - 1) & (ulong.MaxValue << t0);
        for (int band = rect.Y >> TileRowsShift; band <= (rect.YMax - 1) >> TileRowsShift; band++)
        {
            tiles[band] |= mask;
        }
    }

    /// <summary>
    /// Whether every pixel, transparent ones too, has the same red, green and blue, which <paramref name="color"/> then
    /// holds (opaque): such a texture loses nothing when the GPU keeps only alpha.
    /// </summary>
    public bool IsOneColor(out Color32 color)
    {
        var pixels = MemoryMarshal.Cast<Color32, uint>(_pixels.AsSpan());

        // Red, green and blue are the low three bytes.
        uint rgb = pixels[0] & 0xFFFFFF;
        color = default;
        foreach (uint p in pixels)
        {
            if ((p & 0xFFFFFF) != rgb)
            {
                return false;
            }
        }

        color = new Color32((byte)rgb, (byte)(rgb >> 8), (byte)(rgb >> 16), 255);
        return true;
    }

    public void CopyFrom(Texture2D other)
    {
        if (other.Width != Width || other.Height != Height)
        {
            throw new ArgumentException("Textures differ in size.", nameof(other));
        }

        other._pixels.AsSpan().CopyTo(_pixels);
        MarkDirty(new RectInt(0, 0, Width, Height));
    }

    /// <summary>Makes a kept texture look new to its next user: default sampling, counters at zero, all of it to upload.</summary>
    internal void Recycle(string name, GpuChannels channels)
    {
        Name = name;
        Filter = FilterMode.Bilinear;
        Wrap = WrapMode.Clamp;
        GpuChannels = channels;
        SolidColor = Color32.Black;
        ApplyCount = 0;
        _dirty = default;
        _dirtyTiles.AsSpan().Clear();
        _pendingUpload = new RectInt(0, 0, Width, Height);
        MarkTiles(_pendingUpload, _pendingTiles);
    }

    public void Destroy()
    {
        IsDestroyed = true;
    }

    public override string ToString() => $"Texture2D#{Id} {Name} {Width}x{Height}";

    private int WrapCoordinate(int v, int size)
    {
        if (Wrap == WrapMode.Repeat)
        {
            v %= size;
            return v < 0 ? v + size : v;
        }

        return Math.Clamp(v, 0, size - 1);
    }

    private void CheckBlock(int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > Width || y + height > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Block ({x}, {y}, {width}, {height}) is outside {Width}x{Height}.");
        }
    }
}
