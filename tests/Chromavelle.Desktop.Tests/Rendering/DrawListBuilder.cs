/*
 * Builds draw lists for rendering tests in a fluent style. Each extension method appends one
 * DrawCommand and returns the same list, so calls can be chained and the commands keep the order
 * of the calls. Nothing here draws or checks the commands; a caller that pushes a clip must pop it
 * itself. Solid supplies single-colour textures to go with the quads.
 */
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;

namespace Chromavelle.Desktop.Tests.Rendering;

/// <summary>Short ways to put commands into a draw list (screen pixels, y up).</summary>
internal static class DrawListBuilder
{
    /// <summary>
    /// Corners run counter-clockwise from the bottom left, as y points up. Without uv1 the texture
    /// coordinates span 0 to 1; a larger uv1 stretches that range past the texture's edge.
    /// </summary>
    public static DrawList Quad(this DrawList list, float x, float y, float w, float h, Color color, Texture2D? texture = null, Material? material = null, Vector2? uv1 = null)
    {
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            P0 = new Vector2(x, y),
            P1 = new Vector2(x + w, y),
            P2 = new Vector2(x + w, y + h),
            P3 = new Vector2(x, y + h),
            Uv0 = Vector2.Zero,
            Uv1 = uv1 ?? Vector2.One,
            Color = color,
            Texture = texture,
            Material = material,
        });
        return list;
    }

    /// <summary>
    /// The text box travels in Clip as x, y, width and height, not as two corners.
    /// </summary>
    public static DrawList Text(this DrawList list, string text, float x, float y, float w, float h, float size, TextAlign align = TextAlign.MiddleLeft, bool wrap = false)
    {
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = text,
            FontSize = size,
            Align = align,
            Wrap = wrap,
            Clip = new Vector4(x, y, w, h),
            Color = Color.White,
        });
        return list;
    }

    /// <summary>
    /// The outer radius comes before the inner one, and both angles are stored as given, without
    /// conversion.
    /// </summary>
    public static DrawList Arc(this DrawList list, float cx, float cy, float outer, float inner, float start, float sweep)
    {
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Arc,
            Center = new Vector2(cx, cy),
            OuterRadius = outer,
            InnerRadius = inner,
            StartAngle = start,
            Sweep = sweep,
            Color = Color.White,
        });
        return list;
    }

    public static DrawList PushClip(this DrawList list, float x, float y, float w, float h)
    {
        list.Add(new DrawCommand { Kind = DrawKind.PushClip, Clip = new Vector4(x, y, w, h) });
        return list;
    }

    public static DrawList PopClip(this DrawList list)
    {
        list.Add(new DrawCommand { Kind = DrawKind.PopClip });
        return list;
    }

    /// <summary>
    /// Apply comes after Fill so that it covers the filled pixels. Point filtering is the default,
    /// which keeps texels from blending when the texture is scaled.
    /// </summary>
    public static Texture2D Solid(int width, int height, Color32 color, FilterMode filter = FilterMode.Point)
    {
        var t = new Texture2D(width, height) { Filter = filter };
        t.Fill(color);
        t.Apply();
        return t;
    }
}
