using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;

namespace Chromavelle.Engine.UI;

/// <summary>A string drawn in the node's rectangle.</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        Color = new Color(0.196f, 0.196f, 0.196f);

        // Labels lie over pictures and buttons; they should not swallow taps unless asked to.
        RaycastTarget = false;
    }

    public string Value { get; set; } = "";

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 40f;

    public TextAlign Align { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Breaks lines at the box width.</summary>
    public bool Wrap { get; set; } = true;

    protected internal override void Populate(DrawList list, float alpha)
    {
        var color = FinalColor(alpha);
        if (color.A <= 0f || Value.Length == 0)
        {
            return;
        }

        var box = Node.GetScreenRect();
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = Value,
            FontSize = FontSize * Node.LossyScale.Y,
            Align = Align,
            Wrap = Wrap,
            Clip = new Vector4(box.X, box.Y, box.Width, box.Height),
            Color = color,
            Material = Material,
        });
    }

    protected internal override bool TryGetPreferredSize(ITextMeasurer measurer, out Vector2 size)
    {
        size = measurer.Measure(Value, FontSize);
        return true;
    }
}
