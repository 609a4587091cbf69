/*
 * Builds the catalogue in the constructor and exposes the source, the result and a folder reader,
 * all valid until Dispose.
 */
using Chromavelle.Content.Catalogue;

namespace Chromavelle.Content.Tests.Catalogue;

/// <summary>One catalogue of stand-in pictures, built with a real base address for 23 December 2026.</summary>
public sealed class FakeCatalogueFixture : IDisposable
{
    public const string BaseUrl = "https://cdn.example.com/art";

    public static readonly DateOnly Today = new(2026, 12, 23);

    private readonly TempFolder _folder = new();

    public FakeCatalogueFixture()
    {
        Source = new FakePictureSource();
        // The builder gets the base address with a trailing slash, the reader without one, because
        // ContentFolder adds the slash itself when matching URLs.
        Result = CatalogueBuilder.Build(_folder.Path, Source, Today, BaseUrl + "/");
        Folder = new ContentFolder(_folder.Path, BaseUrl);
    }

    public FakePictureSource Source { get; }

    public CatalogueBuildResult Result { get; }

    public ContentFolder Folder { get; }

    public void Dispose() => _folder.Dispose();
}
