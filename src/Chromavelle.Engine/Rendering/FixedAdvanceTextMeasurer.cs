/*
 * Estimates text size from character counts alone, with no font: the longest line sets the width
 * and the number of lines sets the height.
 */
using System.Numerics;

namespace Chromavelle.Engine.Rendering;

/// <summary>A headless estimate: every character advances the same fraction of the font size; lines are one size tall.</summary>
public sealed class FixedAdvanceTextMeasurer : ITextMeasurer
{
    public static FixedAdvanceTextMeasurer Instance { get; } = new();

    public float Advance { get; init; } = 0.55f;

    public Vector2 Measure(string text, float fontSize)
    {
        // Empty text keeps the height of one line, as non-empty text without a newline does.
        if (string.IsNullOrEmpty(text))
        {
            return new Vector2(0, fontSize);
        }

        int lines = 1;
        int longest = 0;
        int current = 0;
        // Counts UTF-16 units, so a character stored as a surrogate pair advances twice.
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                lines++;
                longest = Math.Max(longest, current);
                current = 0;
            }
            else if (ch != '\r')
            {
                current++;
            }
        }

        // The last line has no newline to close it, so it is compared here. "ab\ncde" at size 20
        // has longest 3 and 2 lines, which gives 33 by 40 at the default advance.
        longest = Math.Max(longest, current);
        return new Vector2(longest * Advance * fontSize, lines * fontSize);
    }
}
