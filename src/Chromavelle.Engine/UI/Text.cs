using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;

namespace Chromavelle.Engine.UI;

/// <summary>A string drawn in the node's rectangle.</summary>
public sealed class Text : Graphic
{
    private string? _measuredValue;
    private float _measuredFontSize;
    private ITextMeasurer? _measurer;
    private Vector2 _measured;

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
        // Layout asks every frame; a real font measure is worth keeping until the text or its size changes.
        if (!ReferenceEquals(_measuredValue, Value) || _measuredFontSize != FontSize || !ReferenceEquals(_measurer, measurer))
        {
            _measuredValue = Value;
            _measuredFontSize = FontSize;
            _measurer = measurer;
            _measured = measurer.Measure(Value, FontSize);
        }

        size = _measured;
        return true;
    }
}
