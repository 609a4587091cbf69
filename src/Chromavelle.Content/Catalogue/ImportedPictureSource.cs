/*
 * Supplies catalogue pictures by copying finished picture folders instead of drawing them. Build
 * takes the folders in order, reads each one's info file, copies its files and returns one
 * CataloguePicture per folder. IDs, titles and file references are not checked here;
 * CatalogueBuilder does that before it writes the documents.
 */
using Chromavelle.Authoring.Import;
using Chromavelle.Authoring.Samples;
using Chromavelle.Game.Picture;

namespace Chromavelle.Content.Catalogue;

/// <summary>
/// Picture folders written by the studio's import, copied into the content folder's "pictures" folder as they are.
/// Each folder's picture.json says what the picture is and names its files.
/// </summary>
public sealed class ImportedPictureSource(IReadOnlyList<string> folders) : IPictureSource
{
    public string CacheKey => "imported-" + string.Join('+', folders.Select(Path.GetFileName));

    public IReadOnlyList<CataloguePicture> Build(string contentRoot, IProgress<BuildProgress>? progress, CancellationToken cancellationToken)
    {
        var pictures = new List<CataloguePicture>(folders.Count);
        for (int i = 0; i < folders.Count; i++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            string folder = folders[i];
            string infoPath = Path.Combine(folder, PictureImporter.InfoFileName);
            if (!File.Exists(infoPath))
            {
                throw new ArgumentException($"{folder} holds no {PictureImporter.InfoFileName}; it is not an imported picture folder.", nameof(folders));
            }

            var info = JsonDocs.Read<SamplePictureInfo>(File.ReadAllText(infoPath));
            // The target is named after the picture's Name in the info file, which may differ from
            // the source folder's name.
            string target = Path.Combine(contentRoot, ContentPaths.PicturesFolder, info.Name);
            Directory.CreateDirectory(target);
            // Only files directly in the folder are copied, the info file included; subfolders are
            // left out.
            foreach (string file in Directory.GetFiles(folder))
            {
                File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
            }

            pictures.Add(CataloguePicture.FromInfo(info));
            // Counts finished folders: the second of four reports 0.5, which
            // CatalogueBuilder.Build scales to 0.45 of the whole build.
            progress?.Report(new BuildProgress("Copied " + info.Name, (i + 1) / (double)folders.Count));
        }

        return pictures;
    }

}
