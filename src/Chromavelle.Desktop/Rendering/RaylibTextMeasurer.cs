/*
 * Breaks a text into lines without wrapping and takes the widest as its width, reusing one line
 * list between calls, so an instance serves one call at a time.
 */
using System.Numerics;
using Chromavelle.Engine.Rendering;

namespace Chromavelle.Desktop.Rendering;

/// <summary>Sizes texts with the same font and line breaking the renderer draws them with.</summary>
internal sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly FontSet _fonts;
    private readonly List<TextLine> _lines = [];

    public RaylibTextMeasurer(FontSet fonts)
    {
        _fonts = fonts;
    }

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text))
        {
            // Empty text is still one line tall, with no width.
            return new Vector2(0, fontSize);
        }

        TextLayout.BreakLines(text, fontSize, 0, wrap: false, _fonts, _lines);
        float width = 0;
        foreach (var line in _lines)
        {
            width = Math.Max(width, line.Width);
        }

        // Each line is one font size tall, the same step the renderer's DrawText uses: three lines
        // at 20 measure 60.
        return new Vector2(width, _lines.Count * fontSize);
    }
}
