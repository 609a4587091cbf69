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
    private Vector2 _unwrapped;
    private Vector2 _measured;
    private float _measuredWidth;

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

    /// <summary>A ring drawn round the glyphs so they read on any background; clear (the default) for none.</summary>
    public Color HaloColor { get; set; } = Color.Clear;

    /// <summary>How far the halo reaches beyond the glyphs, in canvas units.</summary>
    public float HaloWidth { get; set; } = 3f;

    // Unit directions of the halo's copies: eight round the glyphs, and the inner ring for wide halos.
    private static readonly Vector2[] s_haloDirections =
    [
        new(1f, 0f), new(0.7071f, 0.7071f), new(0f, 1f), new(-0.7071f, 0.7071f),
        new(-1f, 0f), new(-0.7071f, -0.7071f), new(0f, -1f), new(0.7071f, -0.7071f),
    ];

    protected internal override void Populate(DrawList list, float alpha)
    {
        var color = FinalColor(alpha);
        if (color.A <= 0f || Value.Length == 0)
        {
            return;
        }

        var box = Node.GetScreenRect();
        float fontSize = FontSize * Node.LossyScale.Y;
        var halo = HaloColor;
        if (halo.A > 0f && HaloWidth > 0f)
        {
            halo = halo.WithAlpha(halo.A * color.A);
            float reach = HaloWidth * Node.LossyScale.Y;

            // Copies at the full reach and at half of it, so no gap opens between the glyph and the ring.
            for (int ring = 2; ring >= 1; ring--)
            {
                float r = reach * ring / 2f;
                foreach (var d in s_haloDirections)
                {
                    list.Add(new DrawCommand
                    {
                        Kind = DrawKind.Text,
                        Text = Value,
                        FontSize = fontSize,
                        Align = Align,
                        Wrap = Wrap,
                        Clip = new Vector4(box.X + (d.X * r), box.Y + (d.Y * r), box.Width, box.Height),
                        Color = halo,
                        Material = Material,
                    });
                }
            }
        }

        list.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = Value,
            FontSize = fontSize,
            Align = Align,
            Wrap = Wrap,
            Clip = new Vector4(box.X, box.Y, box.Width, box.Height),
            Color = color,
            Material = Material,
        });
    }

    /// <summary>
    /// The unwrapped width, and the height at the current width: a wrapping text in a fixed-width box grows
    /// downwards by whole lines of one font size.
    /// </summary>
    protected internal override bool TryGetPreferredSize(ITextMeasurer measurer, out Vector2 size)
    {
        // Layout asks every frame; a real font measure is worth keeping until the text or its size changes,
        // and the line count until the box width changes too.
        if (!ReferenceEquals(_measuredValue, Value) || _measuredFontSize != FontSize || !ReferenceEquals(_measurer, measurer))
        {
            _measuredValue = Value;
            _measuredFontSize = FontSize;
            _measurer = measurer;
            _unwrapped = measurer.Measure(Value, FontSize);
            _measuredWidth = float.NaN;
        }

        float width = Wrap ? Node.Size.X : -1f;
        if (_measuredWidth != width)
        {
            _measuredWidth = width;
            _measured = _unwrapped;
            if (width > 0 && _unwrapped.X > width)
            {
                _measured.Y = CountWrappedLines(Value, width, measurer, FontSize) * FontSize;
            }
        }

        size = _measured;
        return true;
    }

    // Greedy word wrap, as renderers break lines: a word that does not fit starts a new line, and a word wider
    // than the box still gets a line of its own.
    private static int CountWrappedLines(string text, float width, ITextMeasurer measurer, float fontSize)
    {
        float limit = width + (0.01f * fontSize) + 0.01f;
        int lines = 0;
        int paragraphStart = 0;
        while (paragraphStart <= text.Length)
        {
            int newline = text.IndexOf('\n', paragraphStart);
            int end = newline < 0 ? text.Length : newline;
            if (end > paragraphStart && text[end - 1] == '\r')
            {
                end--;
            }

            lines += Math.Max(1, CountParagraphLines(text, paragraphStart, end, limit, measurer, fontSize));
            if (newline < 0)
            {
                break;
            }

            paragraphStart = newline + 1;
        }

        return lines;
    }

    private static int CountParagraphLines(string text, int start, int end, float limit, ITextMeasurer measurer, float fontSize)
    {
        int lines = 0;
        int lineStart = start;
        while (lineStart < end)
        {
            int fitEnd = -1;
            int i = lineStart;
            while (i < end)
            {
                int wordEnd = i;
                while (wordEnd < end && text[wordEnd] == ' ')
                {
                    wordEnd++;
                }

                while (wordEnd < end && text[wordEnd] != ' ')
                {
                    wordEnd++;
                }

                if (fitEnd >= 0 && measurer.Measure(text[lineStart..wordEnd], fontSize).X > limit)
                {
                    break;
                }

                fitEnd = wordEnd;
                i = wordEnd;
            }

            lines++;
            lineStart = fitEnd;
            while (lineStart < end && text[lineStart] == ' ')
            {
                lineStart++;
            }
        }

        return lines;
    }
}
