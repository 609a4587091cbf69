namespace Chromavelle.Content.Catalogue;

/// <summary>Makes the picture files of a catalogue.</summary>
public interface IPictureSource
{
    /// <summary>Changes whenever the files it makes change; part of the cache key of built catalogues.</summary>
    string CacheKey { get; }

    /// <summary>
    /// Writes the picture files under <paramref name="contentRoot"/> (inside <see cref="ContentPaths.PicturesFolder"/>)
    /// and describes them. The same call must always write the same bytes.
    /// </summary>
    IReadOnlyList<CataloguePicture> Build(string contentRoot, IProgress<BuildProgress>? progress, CancellationToken cancellationToken);
}
