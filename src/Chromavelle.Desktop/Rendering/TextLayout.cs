namespace Chromavelle.Desktop.Rendering;

/// <summary>
/// Breaks text into lines: at every newline, and between words when wrapping at a width.
/// Lines are one font size tall, as the engine's text sizes assume.
/// </summary>
internal static class TextLayout
{
    public static void BreakLines(ReadOnlySpan<char> text, float fontSize, float maxWidth, bool wrap, ILineMeasurer measurer, List<TextLine> lines)
    {
        lines.Clear();

        // Layout sizes a box to the measured width, so the same text must fit that box again despite rounding.
        float limit = maxWidth + (0.01f * fontSize) + 0.01f;
        int start = 0;
        while (true)
        {
            int newline = text[start..].IndexOf('\n');
            int end = newline < 0 ? text.Length : start + newline;
            int trimmedEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (!wrap || maxWidth <= 0)
            {
                lines.Add(new TextLine(start, trimmedEnd - start, measurer.Width(text[start..trimmedEnd], fontSize)));
            }
            else
            {
                WrapParagraph(text, start, trimmedEnd, fontSize, limit, measurer, lines);
            }

            if (newline < 0)
            {
                return;
            }

            start = end + 1;
        }
    }

    private static void WrapParagraph(ReadOnlySpan<char> text, int start, int end, float fontSize, float limit, ILineMeasurer measurer, List<TextLine> lines)
    {
        int lineStart = start;
        int fitEnd = -1;
        float fitWidth = 0;
        int i = start;
        if (start == end)
        {
            lines.Add(new TextLine(start, 0, 0));
            return;
        }

        while (lineStart < end)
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

            float width = measurer.Width(text[lineStart..wordEnd], fontSize);

            // A word wider than the box still gets a line of its own rather than disappearing.
            if (width <= limit || fitEnd < 0)
            {
                fitEnd = wordEnd;
                fitWidth = width;
                i = wordEnd;
                if (wordEnd >= end)
                {
                    lines.Add(new TextLine(lineStart, fitEnd - lineStart, fitWidth));
                    return;
                }

                continue;
            }

            lines.Add(new TextLine(lineStart, fitEnd - lineStart, fitWidth));
            lineStart = fitEnd;
            while (lineStart < end && text[lineStart] == ' ')
            {
                lineStart++;
            }

            fitEnd = -1;
            i = lineStart;
        }
    }
}
