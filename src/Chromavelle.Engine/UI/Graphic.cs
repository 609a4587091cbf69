using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

/// <summary>Something drawn in the node's rectangle; a raycast target can receive pointer events.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer hits stop at this graphic (it need not be visible to do so).</summary>
    public bool RaycastTarget { get; set; } = true;

    public Material? Material { get; set; }

    /// <summary>A second tint that buttons use for pressed and disabled looks, so that <see cref="Color"/> stays the caller's.</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>Adds this graphic's draw commands; <paramref name="alpha"/> is the product of the enclosing groups' alphas.</summary>
    protected internal abstract void Populate(DrawList list, float alpha);

    /// <summary>Whether a screen point hits the graphic; the rectangle by default.</summary>
    protected internal virtual bool HitTest(Vector2 screen) => Node.ContainsScreenPoint(screen);

    /// <summary>The size the content wants, for layout groups and size fitters.</summary>
    protected internal virtual bool TryGetPreferredSize(ITextMeasurer measurer, out Vector2 size)
    {
        size = default;
        return false;
    }

    protected Color FinalColor(float alpha)
    {
        var c = Color * StateTint;
        c.A *= alpha;
        return c;
    }

    /// <summary>Adds a quad covering a local rectangle of the node.</summary>
    protected void AddQuad(DrawList list, Rect local, Vector2 uv0, Vector2 uv1, Texture2D? texture, Color color)
    {
        var m = Node.LocalToScreenMatrix;
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            P0 = Vector2.Transform(local.Min, m),
            P1 = Vector2.Transform(new Vector2(local.XMax, local.YMin), m),
            P2 = Vector2.Transform(local.Max, m),
            P3 = Vector2.Transform(new Vector2(local.XMin, local.YMax), m),
            Uv0 = uv0,
            Uv1 = uv1,
            Texture = texture,
            Material = Material,
            Color = color,
        });
    }
}
