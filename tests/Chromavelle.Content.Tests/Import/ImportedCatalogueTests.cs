/*
 * Takes imported pictures through the catalogue build: images are imported to folders, the folders
 * become the source of a build, and the built content is read back. Links in the documents are
 * followed to files on disk, and the copied pictures are inspected again. A second test gives the
 * builder a folder that was never imported and expects an error naming it.
 */
using Chromavelle.Authoring.Import;
using Chromavelle.Authoring.Inspection;
using Chromavelle.Content.Catalogue;
using Chromavelle.Content.Tests.Catalogue;
using Chromavelle.TestSupport;
using Xunit;

namespace Chromavelle.Content.Tests.Import;

public sealed class ImportedCatalogueTests : IDisposable
{
    /// <summary>
    /// A fixed day handed to the builder, so the result does not hang on the clock.
    /// </summary>
    private static readonly DateOnly s_today = new(2026, 12, 23);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Build_ImportedFolders_CatalogueNamesTheirFilesAndTheCopiesPassInspection()
    {
        string photo = _folder.File("photo.png"), drawing = _folder.File("drawing.png");
        File.WriteAllBytes(photo, SyntheticImages.Photo(300, 240));
        File.WriteAllBytes(drawing, SyntheticImages.Drawing(260, 260));
        // One picture is a region map with a title of its own and the other uses the default
        // format and title, so both kinds pass through one build.
        PictureImporter.Import(photo, _folder.File("imports/sunny-photo"), new ImportOptions { Id = 900001, RegionMap = true, Title = "Sunny" });
        PictureImporter.Import(drawing, _folder.File("imports/circles"), new ImportOptions { Id = 900002 });
        string content = _folder.File("content");

        var result = CatalogueBuilder.Build(
            content,
            new ImportedPictureSource([_folder.File("imports/sunny-photo"), _folder.File("imports/circles")]),
            s_today);

        Assert.Equal(2, result.PictureCount);
        var folder = new ContentFolder(content, ContentBase.Placeholder);
        // Counts the links checked, because the loop would also pass if it found none.
        int pictureUrls = 0;
        foreach (var path in folder.Documents())
        {
            using var doc = folder.Json(path);
            foreach (var (key, value) in ContentFolder.Strings(doc.RootElement))
            {
                // Only string values whose key ends in "url", in any case, and which point below
                // /pictures/ are followed; other links need not have a file here.
                if (key.EndsWith("url", StringComparison.OrdinalIgnoreCase) && value.Contains("/pictures/", StringComparison.Ordinal))
                {
                    pictureUrls++;
                    Assert.True(File.Exists(folder.FileOf(value)), value);
                }
            }
        }

        Assert.True(pictureUrls > 0);
        // The builder keeps the name of each import folder, so the copies are found under the same
        // names.
        foreach (string name in new[] { "sunny-photo", "circles" })
        {
            var report = PictureInspector.Inspect(PictureFiles.InFolder(Path.Combine(content, ContentPaths.PicturesFolder, name)));
            Assert.True(report.Passed, string.Join("\n", report.Errors));
        }
    }

    [Fact]
    public void Build_FolderWithoutPictureInfo_ThrowsNamingIt()
    {
        // The folder exists but is empty, so the failure comes from its content and not from a
        // missing path.
        string plain = _folder.File("plain");
        Directory.CreateDirectory(plain);

        var ex = Assert.Throws<ArgumentException>(() => CatalogueBuilder.Build(_folder.File("content"), new ImportedPictureSource([plain]), s_today));
        Assert.Contains("plain", ex.Message, StringComparison.Ordinal);
    }
}
