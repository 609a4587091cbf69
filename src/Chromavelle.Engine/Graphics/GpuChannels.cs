namespace Chromavelle.Engine.Graphics;

/// <summary>
/// What the GPU copy of a texture keeps of each pixel. A texture whose shaders read fewer channels, or whose pixels
/// all share one colour, needs a half or a quarter of the GPU memory and is shown exactly as with all four.
/// </summary>
public enum GpuChannels
{
    /// <summary>All four channels.</summary>
    Rgba = 0,

    /// <summary>Red and green, sampled as (r, g, 0, 1): for shaders that read only those two.</summary>
    RedGreen = 1,

    /// <summary>
    /// Alpha only, sampled as (1, 1, 1, a), and quads drawn with the texture are tinted by its
    /// <see cref="Texture2D.SolidColor"/>: exact for pixels that all have that colour, at any alpha.
    /// </summary>
    Alpha = 2,
}
