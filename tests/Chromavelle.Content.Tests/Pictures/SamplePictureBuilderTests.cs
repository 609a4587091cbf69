/*
 * Checks the sample pictures that SamplePictureBuilder produces. The tests read a finished set
 * supplied by the fixture and compare it with the inspector's report, with limits for the whole
 * set and with the manifest. Those that need a fresh build or an altered manifest write to a
 * temporary folder of their own, so the shared output stays as it was built. Repeated builds are
 * compared through HashFolder, file by file.
 */
using System.Security.Cryptography;
using Chromavelle.Authoring.Inspection;
using Chromavelle.Authoring.Samples;
using Chromavelle.Content.Tests.Tools;
using Chromavelle.Game.Tools;

namespace Chromavelle.Content.Tests.Pictures;

[Collection(BuiltPicturesCollection.Name)]
public class SamplePictureBuilderTests(BuiltPicturesFixture built)
{
    /// <summary>
    /// xunit runs the theory once per name, so a picture added to SamplePictureBuilder.Pictures is
    /// covered with no change here.
    /// </summary>
    public static TheoryData<string> PictureNames => [.. SamplePictureBuilder.Pictures.Select(p => p.Name)];

    [Theory]
    [MemberData(nameof(PictureNames))]
    public void Build_EveryPicture_PassesInspectionWithoutWarnings(string name)
    {
        var report = PictureInspector.Inspect(PictureFiles.InFolder(built.FolderOf(name)));

        Assert.True(report.Passed, string.Join(Environment.NewLine, report.Errors));
        Assert.Empty(report.Warnings);
        // Single throws on a missing or repeated name, so the counts below are compared with
        // exactly one entry.
        var info = built.Pictures.Single(p => p.Name == name);
        Assert.Equal(info.RegionCount, report.RegionCount);
        Assert.Equal(info.ColorCount, report.ColorCount);
        Assert.Equal(info.Version, report.Version);
        Assert.Equal(info.RegionCount, report.ValidLabels);
    }

    [Fact]
    public void Build_WholeSet_SpansTheRequiredRanges()
    {
        var pictures = built.Pictures;

        Assert.True(pictures.Count >= 12, $"only {pictures.Count} pictures");
        Assert.True(pictures.Count(p => p.Version == 2) >= 4);
        Assert.Equal(pictures.Count, pictures.Select(p => p.Id).Distinct().Count());
        Assert.Equal(pictures.Count, pictures.Select(p => p.Name).Distinct().Count());
        Assert.All(pictures, p => Assert.InRange(p.ColorCount, 8, 60));
        Assert.All(pictures, p => Assert.InRange(p.RegionCount, 100, 2500));
        Assert.All(pictures, p => Assert.True(p.SmallestRegion >= 100, $"{p.Name}: smallest region {p.SmallestRegion} px"));
        // The extremes are checked as well as the limits: a set whose pictures all had 500 regions
        // would pass the range above and fail here.
        Assert.InRange(pictures.Min(p => p.RegionCount), 100, 130);
        Assert.InRange(pictures.Max(p => p.RegionCount), 2000, 2500);
    }

    [Fact]
    public void Build_ListsFilesThatExist_AndManifestReadsBack()
    {
        foreach (var info in built.Pictures)
        {
            string[] files = [info.ImageFile, info.MapFile, info.PieceFile, info.ThumbFile, info.PreviewFile];
            Assert.All(files, f => Assert.True(File.Exists(Path.Combine(built.OutputDir, f)), f));
            // For a version 2 picture both sides must be true. For another version the origin name
            // must be empty and the map must not end in .png.
            Assert.Equal(info.Version == 2, info.OriginFile.Length > 0);
            Assert.Equal(info.Version == 2, info.MapFile.EndsWith(".png", StringComparison.Ordinal));
        }

        var manifest = SamplePictureBuilder.TryReadManifest(built.OutputDir);

        Assert.NotNull(manifest);
        // The sequences are compared entry by entry, so the manifest must also keep the order of
        // the build.
        Assert.Equal(built.Pictures.Select(p => (p.Id, p.MapFile, p.RegionCount)), manifest.Select(p => (p.Id, p.MapFile, p.RegionCount)));
    }

    [Fact]
    public void TryReadManifest_OtherRevisionOrMissingFile_IsNull()
    {
        using var folder = new TempFolder();
        // An empty folder has to give null, not an exception.
        Assert.Null(SamplePictureBuilder.TryReadManifest(folder.Path));

        string text = File.ReadAllText(Path.Combine(built.OutputDir, SamplePictureBuilder.ManifestFileName));
        folder.Write(SamplePictureBuilder.ManifestFileName, text.Replace($"\"revision\":{SamplePictureBuilder.Revision}", "\"revision\":0"));
        Assert.Null(SamplePictureBuilder.TryReadManifest(folder.Path));

        // Right revision, but the picture files are not there.
        folder.Write(SamplePictureBuilder.ManifestFileName, text);
        Assert.Null(SamplePictureBuilder.TryReadManifest(folder.Path));
    }

    [Theory]
    [InlineData("sailboat-sunset")]
    [InlineData("butterfly")]
    public void BuildOne_Twice_WritesIdenticalBytes(string name)
    {
        using var again = new TempFolder();
        var picture = SamplePictureBuilder.Find(name)!;

        // The fixture holds the first build and this is the second, in another folder. Output that
        // varied with the time or the folder's path would show up as a different hash.
        SamplePictureBuilder.BuildOne(picture, again.Path);

        var first = HashFolder(built.FolderOf(name));
        var second = HashFolder(Path.Combine(again.Path, name));
        Assert.Equal(first, second);
        // Two empty folders would also compare equal, so a minimum number of files is asked for.
        Assert.True(first.Count >= 5);
    }

    [Fact]
    public void RegionMap_IsWhatTheGeneratorMakesOfThePaintingData()
    {
        using var paint = new TempFolder();
        var picture = SamplePictureBuilder.Pictures.First(p => p.Version == 2);
        var model = SamplePictureModel.Create(picture);

        // WritePaintingData puts the generator's input in the temporary folder, and Generate is
        // given that folder for both of its arguments. Its map must match the builder's byte for
        // byte, so a change to the map format has to reach both.
        SamplePictureWriter.WritePaintingData(model, paint.Path);
        var generated = GenDataController.Generate(paint.Path, paint.Path);

        var map = File.ReadAllBytes(Path.Combine(built.FolderOf(picture.Name), SamplePictureWriter.RegionMapFileName));
        Assert.Equal(map, File.ReadAllBytes(generated.OutputPath));
    }

    [Fact]
    public void Build_TightMemoryBudgetAndManyJobs_WritesTheSameFilesOneAtATime()
    {
        using var tight = new TempFolder();

        // A budget below one picture's estimate lets one picture in at a time, whatever the jobs.
        var pictures = SamplePictureBuilder.Build(tight.Path, maxParallelism: 64, memoryBudget: 1);

        // The ids must come back in the same order as in the fixture's build, however the work was
        // scheduled.
        Assert.Equal(built.Pictures.Select(p => p.Id), pictures.Select(p => p.Id));
        foreach (var name in new[] { "sailboat-sunset", "butterfly" })
        {
            Assert.Equal(HashFolder(built.FolderOf(name)), HashFolder(Path.Combine(tight.Path, name)));
        }
    }

    private static SortedDictionary<string, string> HashFolder(string folder)
    {
        // Sorted by name because Directory.GetFiles promises no order. Files in subfolders are not
        // hashed.
        var hashes = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in Directory.GetFiles(folder))
        {
            hashes[Path.GetFileName(file)] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));
        }

        return hashes;
    }
}
