using System.Numerics;
using Chromavelle.Engine.Rendering;

namespace Chromavelle.Engine.UI;

/// <summary>A disc or ring inscribed in the node's rectangle that can show only part of its circle.</summary>
public sealed class CircleArc : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>Part of the full circle drawn, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Ring width in canvas units; 0 draws a filled disc sector.</summary>
    public float Thickness { get; set; }

    /// <summary>Where the arc starts, degrees counter-clockwise from the +x axis (90 is the top).</summary>
    public float StartAngle { get; set; } = 90f;

    /// <summary>Direction in which the arc grows from its start.</summary>
    public bool Clockwise { get; set; } = true;

    protected internal override void Populate(DrawList list, float alpha)
    {
        var color = FinalColor(alpha);
        if (color.A <= 0f || _fillAmount <= 0f)
        {
            return;
        }

        var rect = Node.Rect;
        var scale = Node.LossyScale;
        float s = MathF.Min(scale.X, scale.Y);
        float outer = MathF.Min(rect.Width, rect.Height) * 0.5f * s;
        float inner = Thickness > 0f ? MathF.Max(0f, outer - (Thickness * s)) : 0f;
        float sweep = 360f * _fillAmount;

        // Renderers get a positive sweep only: a clockwise arc is the same sector started further round.
        float start = Clockwise ? StartAngle - sweep : StartAngle;
        var center = Node.LocalToScreen(rect.Center);
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Arc,
            Center = center,
            OuterRadius = outer,
            InnerRadius = inner,
            StartAngle = start,
            Sweep = sweep,
            Clip = new Vector4(center.X - outer, center.Y - outer, outer * 2f, outer * 2f),
            Color = color,
            Material = Material,
        });
    }
}
