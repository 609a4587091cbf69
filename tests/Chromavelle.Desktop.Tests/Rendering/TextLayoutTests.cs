/*
 * Checks how TextLayout.BreakLines cuts text into lines, using a fixed-width measurer so that each
 * expected break follows from counting characters. Lines come back as start and length into the
 * source text, and the tests cut the strings out again to compare them.
 */
using Chromavelle.Desktop.Rendering;

namespace Chromavelle.Desktop.Tests.Rendering;

public sealed class TextLayoutTests
{
    // Every character is 10 px wide at any size, so widths are easy to reason about.
    private sealed class TenPerChar : ILineMeasurer
    {
        public float Width(ReadOnlySpan<char> line, float fontSize) => line.Length * 10f;
    }

    /// <summary>
    /// "one two" is 7 characters, so 70 px: it fits boxes of 75 and 70 but breaks at 69. A word
    /// wider than the box stays whole, and empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 75f, true, new[] { "one two", "three" })]
    [InlineData("one two three", 70f, true, new[] { "one two", "three" })]
    [InlineData("one two three", 69f, true, new[] { "one", "two", "three" })]
    [InlineData("one two three", 500f, true, new[] { "one two three" })]
    [InlineData("one two three", 30f, false, new[] { "one two three" })]
    [InlineData("extraordinary word", 50f, true, new[] { "extraordinary", "word" })]
    [InlineData("a\nb\r\nc", 500f, true, new[] { "a", "b", "c" })]
    [InlineData("a\n\nb", 500f, false, new[] { "a", "", "b" })]
    [InlineData("one   two", 40f, true, new[] { "one", "two" })]
    [InlineData("", 100f, true, new[] { "" })]
    public void BreakLines_WordsAndNewlines_SplitWhereTheBoxEnds(string text, float width, bool wrap, string[] expected)
    {
        var lines = new List<TextLine>();
        TextLayout.BreakLines(text, 20f, width, wrap, new TenPerChar(), lines);

        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)).ToArray());
        // The stored width must cover the same characters as the slice, without the spaces dropped
        // at a break.
        Assert.All(lines, l => Assert.Equal(l.Length * 10f, l.Width));
    }

    [Fact]
    public void BreakLines_BoxSizedToTheMeasuredWidth_KeepsOneLine()
    {
        // Layout sizes boxes from the measure; float noise must not push the last word onto a new line.
        var lines = new List<TextLine>();
        // The 12 characters measure 120 px against a box of 119.999, so the break test needs some
        // tolerance.
        TextLayout.BreakLines("fits exactly", 20f, (12 * 10f) - 0.001f, true, new TenPerChar(), lines);

        Assert.Single(lines);
    }
}
