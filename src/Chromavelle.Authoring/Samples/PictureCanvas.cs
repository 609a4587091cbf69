using System.Runtime.InteropServices;
using SkiaSharp;

namespace Chromavelle.Authoring.Samples;

/// <summary>
/// Drawing surface of a sample picture. Every shape is rasterised without antialiasing into a label image in which
/// each pixel carries the id of the last shape drawn over it; each shape remembers the palette slot it is painted with.
/// </summary>
public sealed class PictureCanvas : IDisposable
{
    private readonly SKBitmap _bitmap;
    private readonly SKPaint _fill;
    private readonly SKPaint _stroke;
    private readonly List<int> _shapeColors = [];
    private GCHandle _pinned;

    public PictureCanvas(int size, int backgroundColor)
        : this(size, backgroundColor, null)
    {
    }

    /// <summary>
    /// Draws into <paramref name="pixels"/> (size × size entries), so that <see cref="ReadShapeIds"/> can turn them
    /// into ids in place; without it the canvas has pixels of its own.
    /// </summary>
    public PictureCanvas(int size, int backgroundColor, int[]? pixels)
    {
        Size = size;
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Opaque);
        if (pixels is null)
        {
            _bitmap = new SKBitmap(info);
        }
        else
        {
            ArgumentOutOfRangeException.ThrowIfNotEqual(pixels.Length, size * size, nameof(pixels));
            _pinned = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            _bitmap = new SKBitmap();
            _bitmap.InstallPixels(info, _pinned.AddrOfPinnedObject(), info.RowBytes);
        }

        Canvas = new SKCanvas(_bitmap);
        _fill = new SKPaint { IsAntialias = false, Style = SKPaintStyle.Fill, BlendMode = SKBlendMode.Src };
        _stroke = new SKPaint
        {
            IsAntialias = false,
            Style = SKPaintStyle.Stroke,
            BlendMode = SKBlendMode.Src,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
        };

        // Shape 0 is the background.
        _shapeColors.Add(backgroundColor);
        Canvas.Clear(ToSkColor(0));
    }

    public int Size { get; }

    /// <summary>The underlying canvas, for Save/Restore and transforms; draw through the shape methods only.</summary>
    public SKCanvas Canvas { get; }

    public int ShapeCount => _shapeColors.Count;

    public IReadOnlyList<int> ShapeColors => _shapeColors;

    public float Center => Size / 2f;

    public int Fill(SKPathBuilder path, int color)
    {
        int id = NewShape(color);
        _fill.Color = ToSkColor(id);
        using var shape = path.Snapshot();
        Canvas.DrawPath(shape, _fill);
        return id;
    }

    public int Stroke(SKPathBuilder path, float width, int color, SKStrokeCap cap = SKStrokeCap.Round)
    {
        int id = NewShape(color);
        _stroke.Color = ToSkColor(id);
        _stroke.StrokeWidth = width;
        _stroke.StrokeCap = cap;
        using var shape = path.Snapshot();
        Canvas.DrawPath(shape, _stroke);
        return id;
    }

    public int Line(float x0, float y0, float x1, float y1, float width, int color)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(x0, y0);
        path.LineTo(x1, y1);
        return Stroke(path, width, color);
    }

    public int Circle(float cx, float cy, float r, int color)
    {
        using var path = new SKPathBuilder();
        path.AddCircle(cx, cy, r);
        return Fill(path, color);
    }

    public int Ellipse(float cx, float cy, float rx, float ry, int color)
    {
        using var path = new SKPathBuilder();
        path.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return Fill(path, color);
    }

    public int Rect(float x, float y, float w, float h, int color)
    {
        using var path = new SKPathBuilder();
        path.AddRect(new SKRect(x, y, x + w, y + h));
        return Fill(path, color);
    }

    public int RoundRect(float x, float y, float w, float h, float radius, int color)
    {
        using var path = new SKPathBuilder();
        path.AddRoundRect(new SKRect(x, y, x + w, y + h), radius, radius);
        return Fill(path, color);
    }

    /// <summary>A ring between two radii; its hole keeps whatever was drawn before.</summary>
    public int Ring(float cx, float cy, float outer, float inner, int color)
    {
        using var path = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        path.AddCircle(cx, cy, outer);
        path.AddCircle(cx, cy, inner);
        return Fill(path, color);
    }

    public int Polygon(ReadOnlySpan<SKPoint> points, int color)
    {
        using var path = PathOf(points);
        return Fill(path, color);
    }

    /// <summary>A pointed petal from (x, y) along <paramref name="angle"/> (radians).</summary>
    public int Petal(float x, float y, float angle, float length, float width, int color)
    {
        using var path = PetalPath(x, y, angle, length, width);
        return Fill(path, color);
    }

    /// <summary>A sector of a ring, from angle a0 to a1 (radians).</summary>
    public int Sector(float cx, float cy, float inner, float outer, float a0, float a1, int color)
    {
        using var path = SectorPath(cx, cy, inner, outer, a0, a1);
        return Fill(path, color);
    }

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public int Star(float cx, float cy, float outer, float inner, int points, int color, float rotation = 0)
    {
        Span<SKPoint> corners = stackalloc SKPoint[points * 2];
        for (int i = 0; i < corners.Length; i++)
        {
            float a = rotation - (MathF.PI / 2) + (i * MathF.PI / points);
            float r = i % 2 == 0 ? outer : inner;
            corners[i] = new SKPoint(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r));
        }

        return Polygon(corners, color);
    }

    /// <summary>A puffy cloud with a flat bottom, about 400 × 230 at scale 1.</summary>
    public int Cloud(float x, float y, float scale, int color)
    {
        using var path = new SKPathBuilder();
        path.AddCircle(x - (110 * scale), y + (20 * scale), 80 * scale);
        path.AddCircle(x, y - (30 * scale), 110 * scale);
        path.AddCircle(x + (120 * scale), y + (15 * scale), 85 * scale);
        path.AddRoundRect(new SKRect(x - (190 * scale), y + (10 * scale), x + (205 * scale), y + (100 * scale)), 45 * scale, 45 * scale);
        return Fill(path, color);
    }

    /// <summary>Direct access for pictures that compute their cells per pixel: ids as written by <see cref="EncodeId"/>.</summary>
    public Span<uint> RawPixels
    {
        get
        {
            Canvas.Flush();
            return MemoryMarshal.Cast<byte, uint>(_bitmap.GetPixelSpan());
        }
    }

    /// <summary>Registers a shape that the caller writes into <see cref="RawPixels"/> itself.</summary>
    public int AddShape(int color) => NewShape(color);

    public static uint EncodeId(int id) => (uint)id | 0xFF000000u;

    public int ColorOfShape(int id) => _shapeColors[id];

    public static SKPathBuilder PathOf(ReadOnlySpan<SKPoint> points)
    {
        var path = new SKPathBuilder();
        path.MoveTo(points[0]);
        for (int i = 1; i < points.Length; i++)
        {
            path.LineTo(points[i]);
        }

        path.Close();
        return path;
    }

    public static SKPathBuilder PetalPath(float x, float y, float angle, float length, float width)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float nx = -dy, ny = dx;
        var tip = new SKPoint(x + (dx * length), y + (dy * length));
        var path = new SKPathBuilder();
        path.MoveTo(x, y);
        path.CubicTo(
            x + (dx * length * 0.25f) + (nx * width * 0.6f), y + (dy * length * 0.25f) + (ny * width * 0.6f),
            x + (dx * length * 0.75f) + (nx * width * 0.5f), y + (dy * length * 0.75f) + (ny * width * 0.5f),
            tip.X, tip.Y);
        path.CubicTo(
            x + (dx * length * 0.75f) - (nx * width * 0.5f), y + (dy * length * 0.75f) - (ny * width * 0.5f),
            x + (dx * length * 0.25f) - (nx * width * 0.6f), y + (dy * length * 0.25f) - (ny * width * 0.6f),
            x, y);
        path.Close();
        return path;
    }

    public static SKPathBuilder SectorPath(float cx, float cy, float inner, float outer, float a0, float a1)
    {
        var path = new SKPathBuilder();
        const float degrees = 180f / MathF.PI;
        var outerRect = new SKRect(cx - outer, cy - outer, cx + outer, cy + outer);
        path.ArcTo(outerRect, a0 * degrees, (a1 - a0) * degrees, true);
        if (inner > 0)
        {
            var innerRect = new SKRect(cx - inner, cy - inner, cx + inner, cy + inner);
            path.ArcTo(innerRect, a1 * degrees, (a0 - a1) * degrees, false);
        }
        else
        {
            path.LineTo(cx, cy);
        }

        path.Close();
        return path;
    }

    /// <summary>Copies the shape id of every pixel, rows from the top; <paramref name="destination"/> may be the canvas's own pixels.</summary>
    public void ReadShapeIds(Span<int> destination)
    {
        Canvas.Flush();
        var pixels = MemoryMarshal.Cast<byte, uint>(_bitmap.GetPixelSpan());
        for (int i = 0; i < pixels.Length; i++)
        {
            int id = (int)(pixels[i] & 0xFFFFFF);
            destination[i] = id < _shapeColors.Count ? id : 0;
        }
    }

    public void Dispose()
    {
        Canvas.Dispose();
        _fill.Dispose();
        _stroke.Dispose();
        _bitmap.Dispose();
        if (_pinned.IsAllocated)
        {
            _pinned.Free();
        }
    }

    private int NewShape(int color)
    {
        int id = _shapeColors.Count;
        if (id >= 0xFFFFFF)
        {
            throw new InvalidOperationException("Too many shapes in one picture.");
        }

        _shapeColors.Add(color);
        return id;
    }

    // Rgba8888 stores R first, so the id's low byte goes to red.
    private static SKColor ToSkColor(int id) => new((byte)id, (byte)(id >> 8), (byte)(id >> 16), 255);
}
