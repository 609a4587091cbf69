namespace Chromavelle.Desktop.Rendering;

/// <summary>The width of one line of text as the renderer draws it.</summary>
internal interface ILineMeasurer
{
    float Width(ReadOnlySpan<char> line, float fontSize);
}
