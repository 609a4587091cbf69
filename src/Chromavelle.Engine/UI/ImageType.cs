namespace Chromavelle.Engine.UI;

public enum ImageType
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Nine patches: corners keep their size, edges and centre stretch (see <see cref="Image.Border"/>).</summary>
    Sliced = 1,
}
