using System.Numerics;

namespace Chromavelle.Engine.Rendering;

/// <summary>Measures a string as the renderer will draw it; layout uses it to size texts.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of <paramref name="text"/> at <paramref name="fontSize"/>, in the same units as the size.</summary>
    Vector2 Measure(string text, float fontSize);
}
