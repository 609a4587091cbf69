/*
 * Turns a sprite, a texture or a bare colour into textured quads for the draw list. Populate picks
 * the source and its UV range, then either cuts the rectangle into nine patches through AddSliced
 * or emits one quad, which FitAspect may have narrowed first. NativeSize serves three callers: the
 * aspect fit, SetNativeSize and the preferred size that layout reads. A sprite takes precedence
 * over a texture throughout.
 */
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;

namespace Chromavelle.Engine.UI;

/// <summary>A sprite, a raw texture or a plain tinted rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>A whole texture, used when no sprite is set.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Normalised part of <see cref="Texture"/> to show.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public ImageType Type { get; set; }

    /// <summary>Sliced border in source pixels: left, bottom, right, top.</summary>
    public System.Numerics.Vector4 Border { get; set; }

    /// <summary>Whether a sliced image draws its middle patch.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Fits the picture inside the rectangle keeping its aspect ratio, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The picture's own size in canvas units (a sprite's pixels at 100 pixels per unit), or zero.</summary>
    public Vector2 NativeSize
    {
        get
        {
            if (Sprite is { } s)
            {
                // Scales pixels to canvas units: a 64 by 32 sprite at 200 pixels per unit gives k
                // = 0.5 and a size of 32 by 16.
                float k = 100f / s.PixelsPerUnit;
                return new Vector2(s.Rect.Width * k, s.Rect.Height * k);
            }

            if (Texture is { } t)
            {
                // A raw texture counts one unit per pixel, and only the part shown by UvRect
                // counts.
                return new Vector2(t.Width * UvRect.Width, t.Height * UvRect.Height);
            }

            return Vector2.Zero;
        }
    }

    /// <summary>Sizes the node to the picture's native size.</summary>
    public void SetNativeSize()
    {
        var size = NativeSize;
        // Without a picture the node keeps its size instead of collapsing to zero.
        if (size != Vector2.Zero)
        {
            Node.Size = size;
        }
    }

    protected internal override void Populate(DrawList list, float alpha)
    {
        var color = FinalColor(alpha);
        if (color.A <= 0f)
        {
            return;
        }

        var rect = Node.Rect;
        Texture2D? texture = null;
        Vector2 uv0 = Vector2.Zero;
        Vector2 uv1 = Vector2.One;
        if (Sprite is { } s)
        {
            texture = s.Texture;
            // UVs are fractions of the whole texture, so a sprite spanning x 32 to 96 in a
            // 256-pixel texture runs from 0.125 to 0.375.
            uv0 = new Vector2((float)s.Rect.X / texture.Width, (float)s.Rect.Y / texture.Height);
            uv1 = new Vector2((float)s.Rect.XMax / texture.Width, (float)s.Rect.YMax / texture.Height);
        }
        else if (Texture is { } t)
        {
            texture = t;
            uv0 = UvRect.Min;
            uv1 = UvRect.Max;
        }

        // Slicing needs a texture and a border; lacking either, the image falls through to a
        // single quad. A sliced image returns here, so PreserveAspect has no effect on it.
        if (Type == ImageType.Sliced && texture is not null && Border != System.Numerics.Vector4.Zero)
        {
            AddSliced(list, rect, uv0, uv1, texture, color);
            return;
        }

        if (PreserveAspect && texture is not null)
        {
            rect = FitAspect(rect, NativeSize);
        }

        AddQuad(list, rect, uv0, uv1, texture, color);
    }

    /// <summary>
    /// A zero size reports no preference, which lets LayoutUtility try the node's next graphic and
    /// finally the node's current size.
    /// </summary>
    protected internal override bool TryGetPreferredSize(ITextMeasurer measurer, out Vector2 size)
    {
        size = NativeSize;
        return size != Vector2.Zero;
    }

    private void AddSliced(DrawList list, Rect rect, Vector2 uv0, Vector2 uv1, Texture2D texture, Graphics.Color color)
    {
        float unit = Sprite is { } s ? 100f / s.PixelsPerUnit : 1f;
        var b = Border;
        float left = b.X * unit;
        float bottom = b.Y * unit;
        float right = b.Z * unit;
        float top = b.W * unit;

        // A rectangle narrower than its borders shrinks them proportionally instead of overlapping.
        float kx = left + right > rect.Width && left + right > 0 ? rect.Width / (left + right) : 1f;
        // Each axis shrinks on its own. Borders of 30 and 30 in a height of 40 scale by 2/3 to 20
        // each, so they meet and the middle row vanishes, while the side widths stay as they are.
        float ky = bottom + top > rect.Height && bottom + top > 0 ? rect.Height / (bottom + top) : 1f;
        Span<float> xs = [rect.XMin, rect.XMin + (left * kx), rect.XMax - (right * kx), rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + (bottom * ky), rect.YMax - (top * ky), rect.YMax];
        // Borders are divided by the texture's size, not the sprite's, to match the UV range. They
        // ignore the shrink factors, so a squeezed corner still shows its whole picture.
        Span<float> us = [uv0.X, uv0.X + (b.X / texture.Width), uv1.X - (b.Z / texture.Width), uv1.X];
        Span<float> vs = [uv0.Y, uv0.Y + (b.Y / texture.Height), uv1.Y - (b.W / texture.Height), uv1.Y];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                // Patches without area are skipped, such as the edge of a side whose border is
                // zero.
                if ((row == 1 && col == 1 && !FillCenter) || xs[col + 1] <= xs[col] || ys[row + 1] <= ys[row])
                {
                    continue;
                }

                AddQuad(
                    list,
                    Rect.FromMinMax(new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1])),
                    new Vector2(us[col], vs[row]),
                    new Vector2(us[col + 1], vs[row + 1]),
                    texture,
                    color);
            }
        }
    }

    /// <summary>
    /// Only the ratio of the native size matters, so small pictures are enlarged too. A square
    /// picture in a 200 by 100 rectangle becomes 100 by 100, moved 50 to the right; an empty
    /// rectangle or picture returns the rectangle unchanged, which avoids dividing by zero.
    /// </summary>
    private static Rect FitAspect(Rect rect, Vector2 native)
    {
        if (native.X <= 0 || native.Y <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return rect;
        }

        float aspect = native.X / native.Y;
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new Rect(rect.X + ((rect.Width - w) * 0.5f), rect.Y, w, rect.Height);
        }

        float h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + ((rect.Height - h) * 0.5f), rect.Width, h);
    }
}
