/*
 * Stands in for a real picture source by writing short text files where picture files are
 * expected. Build loops over a fixed set, writes six files for each picture, and returns records
 * whose paths are relative to the content root. The build counter lets cache tests tell reused
 * pictures from rebuilt ones, and the cache key can be varied to imitate a changed source.
 */
using System.Text;
using Chromavelle.Content.Catalogue;

namespace Chromavelle.Content.Tests.Catalogue;

/// <summary>Writes a few tiny stand-in picture files quickly and counts how often it was asked to.</summary>
public sealed class FakePictureSource : IPictureSource
{
    private static readonly (int Id, string Name, string Category, int Version)[] s_set =
    [
        (11, "tulips", "Flowers", 1),
        (12, "cat", "Animals", 2),
        (13, "owl", "Animals", 2),
        (14, "mandala", "Patterns", 1),
        (15, "fish", "Animals", 1),
    ];

    private int _builds;

    public FakePictureSource(string cacheKey = "fake-1")
    {
        CacheKey = cacheKey;
    }

    public string CacheKey { get; }

    public int Builds => _builds;

    public IReadOnlyList<CataloguePicture> Build(string contentRoot, IProgress<BuildProgress>? progress, CancellationToken cancellationToken)
    {
        // Counted before anything is written, so a build that is cancelled or fails later still
        // counts.
        Interlocked.Increment(ref _builds);
        var pictures = new List<CataloguePicture>();
        foreach (var (id, name, category, version) in s_set)
        {
            string folder = ContentPaths.PicturesFolder + "/" + name + "/";
            foreach (var file in new[] { "image", "thumb", "map", "piece", "origin", "preview" })
            {
                var path = Path.Combine(contentRoot, ContentPaths.PicturesFolder, name, file);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // The text names the file kind, picture and id, so files differ from each other
                // while repeated builds give identical bytes.
                File.WriteAllBytes(path, Encoding.ASCII.GetBytes($"{file} of {name} ({id})"));
            }

            // Only version 2 pictures, cat and owl, get an OriginPath, although the origin file is
            // written for all five.
            pictures.Add(new CataloguePicture
            {
                ItemId = id,
                Title = char.ToUpperInvariant(name[0]) + name[1..],
                Category = category,
                Version = version,
                ImagePath = folder + "image",
                ThumbPath = folder + "thumb",
                MapPath = folder + "map",
                PiecePath = folder + "piece",
                OriginPath = version == 2 ? folder + "origin" : null,
                SaveImagePath = folder + "preview",
            });
            // The current picture is already in the list, so progress runs 0.2, 0.4 and so on to
            // 1. The cast prevents integer division.
            progress?.Report(new BuildProgress(name, pictures.Count / (double)s_set.Length));
        }

        return pictures;
    }
}
