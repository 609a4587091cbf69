namespace Chromavelle.Engine.Graphics;

/// <summary>
/// The sizes an image may have before it is decoded: either exactly one size or at most a width and a height. The
/// header is checked against it first, so a small file that claims a huge picture never reserves its pixels.
/// </summary>
public readonly record struct ImageSizeLimit(int Width, int Height, bool Exact)
{
    /// <summary>Bound for callers that name none: no picture here is larger, and 8192² RGBA is already 256 MiB.</summary>
    public static ImageSizeLimit Default { get; } = AtMost(8192, 8192);

    public static ImageSizeLimit Exactly(int width, int height) => new(width, height, Exact: true);

    public static ImageSizeLimit AtMost(int width, int height) => new(width, height, Exact: false);

    public bool Allows(int width, int height) => Exact
        ? width == Width && height == Height
        : width > 0 && height > 0 && width <= Width && height <= Height;

    public override string ToString() => Exact ? $"{Width}x{Height}" : $"at most {Width}x{Height}";
}
