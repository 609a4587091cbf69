using Chromavelle.Authoring.Samples.Pictures;
using Chromavelle.Engine.IO;
using Chromavelle.Game.Picture;

namespace Chromavelle.Authoring.Samples;

/// <summary>
/// Draws, segments and writes the built-in sample pictures. Output is the same byte for byte on every run, so a
/// build can be skipped when <see cref="ManifestFileName"/> already names the current <see cref="Revision"/>.
/// </summary>
public static class SamplePictureBuilder
{
    public const string ManifestFileName = "pictures.json";

    /// <summary>Raised whenever a drawing or a file format changes, so old builds are rebuilt.</summary>
    public const int Revision = 4;

    public static IReadOnlyList<SamplePicture> Pictures { get; } =
    [
        new TulipGardenPicture(),
        new SunflowerPicture(),
        new CatPicture(),
        new TropicalFishPicture(),
        new NightOwlPicture(),
        new ButterflyPicture(),
        new MandalaPicture(),
        new MosaicSunsetPicture(),
        new CottagePicture(),
        new MountainLakePicture(),
        new HotAirBalloonsPicture(),
        new PatchworkQuiltPicture(),
        new SailboatSunsetPicture(),
        new FlowerVasePicture(),
        new LotusPondPicture(),
        new StainedGlassPicture(),
        new KoiPondPicture(),
    ];

    /// <summary>
    /// Builds every picture (several at once) into <paramref name="outputDir"/>, one folder each, then writes the
    /// manifest. <paramref name="progress"/> is called from worker threads as pictures finish.
    /// </summary>
    public static IReadOnlyList<SamplePictureInfo> Build(
        string outputDir,
        IProgress<(int Done, int Total, string Name)>? progress = null,
        CancellationToken cancellationToken = default,
        int maxParallelism = 0)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(outputDir);
        Directory.CreateDirectory(outputDir);

        // An interrupted build must not leave a manifest vouching for half-replaced files.
        File.Delete(Path.Combine(outputDir, ManifestFileName));
        var pictures = Pictures;
        var results = new SamplePictureInfo[pictures.Count];
        int done = 0;
        var options = new ParallelOptions
        {
            CancellationToken = cancellationToken,
            MaxDegreeOfParallelism = maxParallelism > 0 ? maxParallelism : Environment.ProcessorCount,
        };
        Parallel.For(0, pictures.Count, options, i =>
        {
            results[i] = BuildOne(pictures[i], outputDir);
            progress?.Report((Interlocked.Increment(ref done), pictures.Count, pictures[i].Name));
        });

        var manifest = new SamplePictureManifest { revision = Revision, pictures = [.. results] };
        AtomicFile.WriteAllBytes(Path.Combine(outputDir, ManifestFileName), JsonDocs.WriteBytes(manifest));
        return results;
    }

    /// <summary>The pictures of an earlier build of this revision if there is one, else a fresh build.</summary>
    public static IReadOnlyList<SamplePictureInfo> EnsureBuilt(
        string outputDir,
        IProgress<(int Done, int Total, string Name)>? progress = null,
        CancellationToken cancellationToken = default) =>
        TryReadManifest(outputDir) ?? Build(outputDir, progress, cancellationToken);

    public static SamplePictureInfo BuildOne(SamplePicture picture, string outputDir) =>
        SamplePictureWriter.Write(SamplePictureModel.Create(picture), outputDir);

    public static SamplePicture? Find(string name) => Pictures.FirstOrDefault(p => p.Name == name);

    /// <summary>The pictures of an earlier build of this revision, or null when there is none to reuse.</summary>
    public static IReadOnlyList<SamplePictureInfo>? TryReadManifest(string outputDir)
    {
        string path = Path.Combine(outputDir, ManifestFileName);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var manifest = JsonDocs.Read<SamplePictureManifest>(File.ReadAllText(path));
            if (manifest.revision != Revision || manifest.pictures.Count != Pictures.Count)
            {
                return null;
            }

            foreach (var info in manifest.pictures)
            {
                if (!File.Exists(Path.Combine(outputDir, info.PieceFile)) || !File.Exists(Path.Combine(outputDir, info.MapFile)))
                {
                    return null;
                }
            }

            return manifest.pictures;
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
