/*
 * Supplies the valid inputs that all mutations start from, kept in a folder that later runs reuse.
 * Ensure looks for a finished set and otherwise builds one in a private folder, marks it complete
 * and moves it into place. Build writes the catalogue and its two pictures first, then a local
 * store that draws on both. Building the store goes through the static GlobalData, so it must not
 * run beside other code using that state.
 */
using System.Globalization;
using System.Text;
using Chromavelle.Authoring.Samples;
using Chromavelle.Content.Catalogue;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Progress;
using Chromavelle.TestSupport;

namespace Chromavelle.Fuzz;

/// <summary>
/// Valid inputs of every reader, built once into a folder by the real writers: two sample pictures (a wall-list one
/// and a region-map one), the catalogue documents over them, and the local store after a played session.
/// </summary>
public sealed class SampleSet
{
    public const string Store = "store";
    /// <summary>
    /// Fixed rather than read from the clock, so the catalogue does not depend on the day it is
    /// built.
    /// </summary>
    public static readonly DateOnly Today = new(2026, 12, 23);

    /// <summary>
    /// Part of the cache folder's name. Raise it whenever Build or BuildStore changes what it
    /// writes, or existing caches keep serving the old samples.
    /// </summary>
    private const int Revision = 3;

    /// <summary>
    /// Only works out paths and reads no sample files, so a set can be created before its folder is
    /// filled.
    /// </summary>
    private SampleSet(string root)
    {
        Root = root;
        // The same two conditions choose the pictures in TwoPictures.Build; if they differ, these
        // paths point at folders that were never written.
        var wall = SamplePictureBuilder.Pictures.First(p => p.Version != GameData.VERSION_REGION_MAP);
        var map = SamplePictureBuilder.Pictures.First(p => p.Version == GameData.VERSION_REGION_MAP);
        WallPicture = Path.Combine(root, ContentPaths.PicturesFolder, wall.Name);
        MapPicture = Path.Combine(root, ContentPaths.PicturesFolder, map.Name);
    }

    public string Root { get; }

    /// <summary>Folder of the wall-list picture's files.</summary>
    public string WallPicture { get; }

    /// <summary>Folder of the region-map picture's files.</summary>
    public string MapPicture { get; }

    /// <summary>
    /// Reads the file again on each call, so the caller owns the array it gets.
    /// </summary>
    public byte[] Picture(bool regionMap, string fileName) => File.ReadAllBytes(Path.Combine(regionMap ? MapPicture : WallPicture, fileName));

    public byte[] Document(string relativePath) => File.ReadAllBytes(Path.Combine(Root, relativePath));

    public byte[] StoreFile(string fileName) => File.ReadAllBytes(Path.Combine(Root, Store, fileName));

    /// <summary>
    /// Names without the folder, in the form StoreFile takes.
    /// </summary>
    public IEnumerable<string> StoreFiles => Directory.GetFiles(Path.Combine(Root, Store)).Select(Path.GetFileName)!;

    /// <summary>The set in <paramref name="cacheDir"/>, built there first when it is missing or older.</summary>
    public static SampleSet Ensure(string cacheDir)
    {
        // Both revisions are in the name, so a change to either selects a new folder: revision 3
        // with picture revision 5 would give samples-r3-p5.
        var root = Path.Combine(cacheDir, "samples-r" + Revision.ToString(CultureInfo.InvariantCulture) + "-p" + SamplePictureBuilder.Revision.ToString(CultureInfo.InvariantCulture));
        var set = new SampleSet(root);
        // The marker file, not the folder, shows that a set is finished.
        if (File.Exists(Path.Combine(root, "complete")))
        {
            return set;
        }

        // The process id keeps parallel runs from writing into each other's folder. It sits beside
        // the final one, so the move is a rename on the same volume.
        var building = root + ".building-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        // Left by an earlier process that had the same id and stopped before its move.
        if (Directory.Exists(building))
        {
            Directory.Delete(building, recursive: true);
        }

        Build(building);
        // Written after everything else and before the move, so the final folder never appears
        // without its marker.
        File.WriteAllText(Path.Combine(building, "complete"), "");
        try
        {
            // Fails when the target already exists. The filter below forgives that only if the
            // target is complete; a target without its marker lets the exception through.
            Directory.Move(building, root);
        }
        catch (IOException) when (File.Exists(Path.Combine(root, "complete")))
        {
            // Another run built it meanwhile.
            Directory.Delete(building, recursive: true);
        }

        // Created before the build, but its paths name the final folder, which is filled by now.
        return set;
    }

    /// <summary>The folder <see cref="Ensure"/> uses unless told otherwise.</summary>
    public static string DefaultCacheDir() =>
        Environment.GetEnvironmentVariable("CHROMAVELLE_FUZZ_CACHE") is { Length: > 0 } dir ? dir : Path.Combine(Path.GetTempPath(), "chromavelle-fuzz");

    /// <summary>
    /// The order matters: the store is made from the achievements, category and picture files that
    /// the catalogue build leaves in the same folder.
    /// </summary>
    private static void Build(string root)
    {
        var source = new TwoPictures();
        CatalogueBuilder.Build(root, source, Today);
        var set = new SampleSet(root);
        BuildStore(set, Path.Combine(root, Store));
    }

    /// <summary>A played session: two pictures finished, one work, a category cached, the day's statistics, achievements, a bonus picture, preferences.</summary>
    private static void BuildStore(SampleSet set, string dir)
    {
        Directory.CreateDirectory(dir);
        var log = new MemoryLog();
        // GlobalData is static, so state from earlier use in this process is cleared before it is
        // pointed at the sample folder.
        GlobalData.ResetForTests();
        GlobalData.Configure(dir, new FixedStepClock(start: new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Local)), log);
        try
        {
            GlobalData.InitGlobalData();
            var first = new GameData { itemID = 1001, title = "First", version = 1 };
            var second = new GameData { itemID = 1002, title = "Second", version = 2, categoryids = [1, 2] };
            GlobalData.CacheNewGame(first);
            GlobalData.CacheNewGame(second);
            GlobalData.CacheNewMyArt(first);
            GlobalData.CacheNewMyArt(second);
            GlobalData.CacheNewCategory(new Category { categoryID = 1, title = "Animals" });
            GlobalData.CacheNewCategory(new Category { categoryID = 2, title = "Flowers" });
            GlobalData.InitDailyColorData();
            // The count and the list of finished items describe the same two pictures, 1001 and
            // 1002, and should be changed together.
            GlobalData.dailyColorData!.totalFinished = 2;
            GlobalData.dailyColorData.finishedItems.AddRange([1001, 1002]);
            GlobalData.SaveDailyColorData();
            // Starts from the catalogue's achievements document and advances its first entry, so
            // the saved file holds real progress.
            GlobalData.achievementDataList = JsonDocs.Read<AchievementDataList>(set.Document(ContentPaths.Achievements));
            GlobalData.achievementDataList.achievements[0].Gain(2);
            GlobalData.SaveLocalAchievement();
            GlobalData.localBonusDataList!.dataList.Add(new GameData { itemID = 5001, title = "Bonus", version = 2 });
            GlobalData.SaveLocalBonus();
            GlobalData.ProcessFinishedArticleInCategory(1, first);
            GlobalData.ProcessFinishedArticleInCategory(1, second);
        }
        finally
        {
            // Runs even when a step above throws, so the readers tested later do not inherit this
            // session.
            GlobalData.ResetForTests();
        }

        // Preferences and the files below are written by their own classes, outside GlobalData, so
        // they can follow the reset.
        var prefs = new FilePreferences(Path.Combine(dir, "preferences.json"), log);
        prefs.SetInt("setting_enable_music", 1);
        prefs.SetString("current_day", "20261223");
        prefs.Save();

        new Game.Services.DeepLinks.ClaimedLinkFile(Path.Combine(dir, Game.Services.DeepLinks.ClaimedLinkFile.CACHE_BONUS), log, () => DateTime.Now)
            .SaveLocalCacheBonus("31,12,7");

        // A category list as the home screen caches it, and the painted regions of the wall picture in both forms.
        Util.WriteCompressFile(Path.Combine(dir, "data_1"), set.Document(ContentPaths.Category(1)));
        var colors = PictureFile.ReadPiece(Path.Combine(set.WallPicture, SamplePictureWriter.PieceFileName));
        // At most 40 regions, taken colour by colour in file order; both finished-piece files are
        // made from this one list.
        var regions = colors.colors.SelectMany(c => c.regions).Take(40).ToList();
        var pieces = new FinishedPieceDataList { dataList = regions.Select(r => FinishedPiece.CreatePiece(r.index, r.x + 1, r.y + 1)).ToList() };
        File.WriteAllBytes(Path.Combine(dir, "getapple_json"), JsonDocs.WriteBytes(pieces));
        // The older form holds only region indexes joined by commas, without the coordinates that
        // the JSON form carries.
        File.WriteAllBytes(Path.Combine(dir, "getapple_csv"), Encoding.ASCII.GetBytes(string.Join(",", regions.Select(r => r.index.ToString(CultureInfo.InvariantCulture)))));
    }

    /// <summary>
    /// Limits the catalogue to one picture of each format, enough to give every picture reader a
    /// sample while keeping the build short.
    /// </summary>
    private sealed class TwoPictures : IPictureSource
    {
        public string CacheKey => "fuzz-two";

        public IReadOnlyList<CataloguePicture> Build(string contentRoot, IProgress<BuildProgress>? progress, CancellationToken cancellationToken)
        {
            // Must be the folder the SampleSet constructor combines with the picture names.
            var dir = Path.Combine(contentRoot, ContentPaths.PicturesFolder);
            var wall = SamplePictureBuilder.Pictures.First(p => p.Version != GameData.VERSION_REGION_MAP);
            var map = SamplePictureBuilder.Pictures.First(p => p.Version == GameData.VERSION_REGION_MAP);
            return [CataloguePicture.FromInfo(SamplePictureBuilder.BuildOne(wall, dir)), CataloguePicture.FromInfo(SamplePictureBuilder.BuildOne(map, dir))];
        }
    }
}
