using Chromavelle.Authoring.Samples;

namespace Chromavelle.Benchmarks.Picture;

/// <summary>The built-in sample pictures, built once into a cache folder shared by benchmark processes.</summary>
internal static class SamplePictures
{
    private static readonly string s_dir = Path.Combine(Path.GetTempPath(), "chromavelle-bench-samples-r" + SamplePictureBuilder.Revision);

    public static IReadOnlyList<SamplePictureInfo> All => SamplePictureBuilder.EnsureBuilt(s_dir);

    public static string PathOf(string file) => Path.Combine(s_dir, file);

    public static SamplePictureInfo Named(string name) =>
        All.FirstOrDefault(p => p.Name == name) ?? throw new InvalidOperationException($"No sample picture is called '{name}'.");

    /// <summary>The wall-list picture with the largest map file: the slowest to load.</summary>
    public static SamplePictureInfo LargestWallList() =>
        All.Where(p => p.Version != 2).MaxBy(p => new FileInfo(PathOf(p.MapFile)).Length)!;
}
