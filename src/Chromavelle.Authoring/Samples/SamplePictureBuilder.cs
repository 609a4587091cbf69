using System.Collections.Concurrent;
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
    /// What the pictures drawn at once may hold between them: each holds several 2048² buffers while it is drawn,
    /// so a build on many cores would otherwise take gigabytes. Five or six at once keep a build about as fast.
    /// </summary>
    public const long DefaultMemoryBudget = 640L << 20;

    /// <summary>
    /// Builds every picture (several at once, as many as <paramref name="maxParallelism"/> and the memory budget
    /// allow) into <paramref name="outputDir"/>, one folder each, then writes the manifest. <paramref name="progress"/>
    /// is called from worker threads as pictures finish.
    /// </summary>
    public static IReadOnlyList<SamplePictureInfo> Build(
        string outputDir,
        IProgress<(int Done, int Total, string Name)>? progress = null,
        CancellationToken cancellationToken = default,
        int maxParallelism = 0,
        long memoryBudget = DefaultMemoryBudget)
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

        // The slowest first, so that none of them is left to run alone at the end.
        var order = Enumerable.Range(0, pictures.Count).OrderByDescending(i => EstimatedBytes(pictures[i])).ToArray();
        var gate = new MemoryGate(memoryBudget);
        var spare = new ConcurrentBag<PictureScratch>();
        Parallel.ForEach(order, options, i =>
        {
            long bytes = EstimatedBytes(pictures[i]);
            gate.Enter(bytes, cancellationToken);
            var buffers = spare.TryTake(out var kept) ? kept : new PictureScratch();
            try
            {
                results[i] = BuildOne(pictures[i], outputDir, buffers);
            }
            finally
            {
                spare.Add(buffers);
                gate.Exit(bytes);
            }

            // A finished picture leaves tens of MB of large arrays behind at once, faster than the collector's own
            // pacing notices; the heap holds little else, so a full collection here is a few milliseconds.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);

            progress?.Report((Interlocked.Increment(ref done), pictures.Count, pictures[i].Name));
        });

        var manifest = new SamplePictureManifest { revision = Revision, pictures = [.. results] };
        AtomicFile.WriteAllBytes(Path.Combine(outputDir, ManifestFileName), JsonDocs.WriteBytes(manifest));
        return results;
    }

    /// <summary>
    /// About what drawing one picture holds at its peak besides its reused buffers' share, garbage not yet collected
    /// included; a region-map picture renders two more full-size images.
    /// </summary>
    public static long EstimatedBytes(SamplePicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return picture.Version == GameData.VERSION_REGION_MAP ? 112L << 20 : 96L << 20;
    }

    /// <summary>The pictures of an earlier build of this revision if there is one, else a fresh build.</summary>
    public static IReadOnlyList<SamplePictureInfo> EnsureBuilt(
        string outputDir,
        IProgress<(int Done, int Total, string Name)>? progress = null,
        CancellationToken cancellationToken = default) =>
        TryReadManifest(outputDir) ?? Build(outputDir, progress, cancellationToken);

    public static SamplePictureInfo BuildOne(SamplePicture picture, string outputDir) => BuildOne(picture, outputDir, new PictureScratch());

    public static SamplePictureInfo BuildOne(SamplePicture picture, string outputDir, PictureScratch buffers) =>
        SamplePictureWriter.Write(SamplePictureModel.Create(picture, buffers), outputDir, buffers);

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
