using System.Runtime.InteropServices;

namespace Chromavelle.Engine.Graphics;

/// <summary>
/// A CPU-side RGBA32 texture. Row 0 is the bottom row. Writes grow a dirty rectangle;
/// <see cref="Apply"/> hands it to the renderer, which then uploads only that rectangle.
/// </summary>
public sealed class Texture2D
{
    private static int s_nextId;

    private readonly Color32[] _pixels;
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
        _pendingUpload = new RectInt(0, 0, width, height);
    }

    public int Id { get; }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; set; } = "";

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    public WrapMode Wrap { get; set; } = WrapMode.Clamp;

    public bool IsDestroyed { get; private set; }

    /// <summary>Pixels written since the last <see cref="Apply"/>.</summary>
    public RectInt DirtyRect => _dirty;

    /// <summary>What the renderer still has to send; the whole texture until its first upload.</summary>
    public RectInt PendingUpload => _pendingUpload;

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
        _dirty = _dirty.Union(rect.Intersect(new RectInt(0, 0, Width, Height)));
    }

    /// <summary>Queues the pixels written since the last call for upload.</summary>
    public void Apply()
    {
        ApplyCount++;
        _pendingUpload = _pendingUpload.Union(_dirty);
        _dirty = default;
    }

    /// <summary>Called by the renderer: returns the rectangle to send and forgets it.</summary>
    public bool TryTakeUpload(out RectInt rect)
    {
        rect = _pendingUpload;
        _pendingUpload = default;
        if (rect.IsEmpty)
        {
            return false;
        }

        UploadedPixels += rect.Area;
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
    internal void Recycle(string name)
    {
        Name = name;
        Filter = FilterMode.Bilinear;
        Wrap = WrapMode.Clamp;
        ApplyCount = 0;
        _dirty = default;
        _pendingUpload = new RectInt(0, 0, Width, Height);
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
