/*
 * Gives an imported image's identity and palette the SamplePicture shape that
 * SamplePictureModel.FromSegments accepts, alongside regions that are already cut.
 */
using Chromavelle.Authoring.Samples;

namespace Chromavelle.Authoring.Import;

/// <summary>A picture made from an image: already segmented, so there is nothing to draw.</summary>
public sealed class ImportedPicture(int id, string name, string title, int version, IReadOnlyList<uint> palette) : SamplePicture
{
    public const string ImportedCategory = "Imported";

    public override int Id => id;

    public override string Name => name;

    public override string Title => title;

    public override string Category => ImportedCategory;

    public override int Version => version;

    /// <summary>
    /// Indexed by cluster number: BuildModel fills entry c from centre c, and region colours use
    /// the same numbers.
    /// </summary>
    public override IReadOnlyList<uint> Palette => palette;

    public override void Draw(PictureCanvas canvas) =>
        throw new NotSupportedException("An imported picture is segmented from its image, not drawn.");
}
