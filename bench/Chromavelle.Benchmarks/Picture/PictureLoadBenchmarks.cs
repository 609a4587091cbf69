/*
 * Times reading a picture's two compressed files, the piece file and the wall map, together and
 * apart, and compares two ways of loading the map. Setup only decides which files the paths point
 * to: a sample from the shared cache, or a synthetic picture written to a new temporary folder.
 * The benchmarks then read those paths from disk on every call.
 */
using BenchmarkDotNet.Attributes;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Picture;

namespace Chromavelle.Benchmarks.Picture;

/// <summary>Reading the piece file and the wall-list map of a large picture, as the coloring screen does on open.</summary>
[MemoryDiagnoser]
public class PictureLoadBenchmarks
{
    /// <summary>
    /// Stays null for the sample picture, which is how Cleanup knows to leave the shared sample
    /// cache alone.
    /// </summary>
    private string? _dir;
    private string _piecePath = null!;
    private string _mapPath = null!;

    /// <summary>"synthetic": 1861 cells on a 2048 grid; "sample": the largest wall-list sample picture.</summary>
    [Params("synthetic", "sample")]
    public string Picture { get; set; } = "synthetic";

    [GlobalSetup]
    public void Setup()
    {
        if (Picture == "sample")
        {
            var info = SamplePictures.LargestWallList();
            _piecePath = SamplePictures.PathOf(info.PieceFile);
            _mapPath = SamplePictures.PathOf(info.MapFile);
            Report(info.Name, info.RegionCount);
            return;
        }

        var picture = SyntheticPicture.Create();
        _dir = Directory.CreateTempSubdirectory("chromavelle-bench-").FullName;
        _piecePath = Path.Combine(_dir, GameData.GetPieceUrl(1));
        _mapPath = Path.Combine(_dir, GameData.GetMapUrl(1));
        Util.WriteCompressFile(_piecePath, JsonDocs.WriteBytes(picture.Colors));
        Util.WriteCompressFile(_mapPath, JsonDocs.WriteBytes(picture.Walls));
        Report("synthetic", picture.RegionCount);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_dir is not null)
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Benchmark(Baseline = true, Description = "Piece file + wall map")]
    public int LoadBoth()
    {
        var colors = Util.ReadCompressJson<ColorDataList>(_piecePath);
        // Counted as part of loading, because the colour data goes through this step after it is
        // parsed.
        GameController.ProcessingColorData(colors);
        var map = WallMap.LoadFile(_mapPath);
        return colors.colors.Count + map.EntryCount;
    }

    [Benchmark(Description = "Piece file")]
    public int LoadPiece()
    {
        var colors = Util.ReadCompressJson<ColorDataList>(_piecePath);
        GameController.ProcessingColorData(colors);
        return colors.colors.Count;
    }

    [Benchmark(Description = "Wall map, streamed")]
    public int LoadWalls() => WallMap.LoadFile(_mapPath).EntryCount;

    /// <summary>
    /// Reads the whole file into Walls records before building the map, where LoadWalls goes
    /// straight from the file; the gap between the two is the cost of that detour.
    /// </summary>
    [Benchmark(Description = "Wall map, via records")]
    public int LoadWallsViaRecords() => WallMap.FromWalls(Util.ReadCompressJson<Walls>(_mapPath)).EntryCount;

    private void Report(string name, int regions)
    {
        // Loads the map once more just for the printed figures. This happens in setup, outside the
        // measured time.
        var walls = WallMap.LoadFile(_mapPath).ToWalls();
        // Adds up the columns of all wall entries, so entries with 3 and 5 columns count as 8 wall
        // pixels. The cast makes the sum run in 64 bits.
        long wallPixels = walls.walls.Sum(w => (long)w.columns.Count);
        Console.WriteLine($"// {name}: {regions} regions, {wallPixels} wall pixels, piece {new FileInfo(_piecePath).Length} B, map {new FileInfo(_mapPath).Length} B gzip");
    }
}
