/*
 * Times the picture import at two depths, on one synthetic photo that Setup writes to a temporary
 * folder. Model loads that photo and builds the picture model in memory, while Files runs the full
 * import into a folder. Both run once for each Format.
 */
using BenchmarkDotNet.Attributes;
using Chromavelle.Authoring.Import;
using Chromavelle.Engine.Graphics;
using Chromavelle.TestSupport;

namespace Chromavelle.Benchmarks.Picture;

/// <summary>
/// Importing a 1024 × 1024 synthetic photo: decode, smoothing, clustering and segmentation into a picture model
/// ("model"), and the whole import with every file written ("files"). Goal: under 3 s on 8 cores.
/// </summary>
[MemoryDiagnoser]
public class ImportBenchmarks
{
    private string _dir = null!;
    private string _imagePath = null!;
    /// <summary>
    /// Numbers the output folders, so that no import writes into the folder of an earlier one.
    /// </summary>
    private int _run;

    [Params("walls", "map")]
    public string Format { get; set; } = "walls";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "chromavelle-import-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _imagePath = Path.Combine(_dir, "photo.png");
        File.WriteAllBytes(_imagePath, SyntheticImages.Photo(1024, 1024));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public int Model()
    {
        Texture2D image = PictureImporter.LoadImage(_imagePath);
        return PictureImporter.BuildModel(image, "photo", Options).Segments.Regions.Count;
    }

    [Benchmark]
    public int Files()
    {
        string folder = Path.Combine(_dir, "out", (_run++).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var (_, info) = PictureImporter.Import(_imagePath, folder, Options);
        // Part of the measured time; it keeps output from piling up over many runs.
        Directory.Delete(folder, recursive: true);
        return info.RegionCount;
    }

    /// <summary>
    /// Builds new options on each access; only the exact text "map" turns the region map on.
    /// </summary>
    private ImportOptions Options => new() { RegionMap = Format == "map" };
}
