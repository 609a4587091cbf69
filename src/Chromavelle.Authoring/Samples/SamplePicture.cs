using Chromavelle.Authoring.Samples.Segmentation;

namespace Chromavelle.Authoring.Samples;

/// <summary>
/// One procedurally drawn sample picture. <see cref="Draw"/> paints shapes with palette slots on a 2048 × 2048
/// canvas; everything it does must depend only on the picture's own fixed seed.
/// </summary>
public abstract class SamplePicture
{
    public abstract int Id { get; }

    /// <summary>Short lower-case name, used for folders and on the command line.</summary>
    public abstract string Name { get; }

    public abstract string Title { get; }

    /// <summary>"Animals", "Flowers", "Landscapes" or "Patterns".</summary>
    public abstract string Category { get; }

    /// <summary>2 writes the region-map format, anything else the wall-list format.</summary>
    public virtual int Version => 1;

    /// <summary>Paint colours as 0xRRGGBB; shapes refer to them by position.</summary>
    public abstract IReadOnlyList<uint> Palette { get; }

    /// <summary>Palette slot of the area no shape covers.</summary>
    public virtual int Background => 0;

    public virtual SegmentationOptions Segmentation => SegmentationOptions.Default;

    public abstract void Draw(PictureCanvas canvas);
}
