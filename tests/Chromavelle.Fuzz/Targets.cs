/*
 * Pairs readers of stored and downloaded files with a valid sample and a delegate that runs one
 * input through the reader. A harness takes a target from All or Find, builds a FuzzCase and calls
 * the delegate, which usually writes the input to the case folder, calls the reader and reports on
 * the case. Two results come back separately: c.Refused says the reader turned the input down, and
 * the returned Outcome says whether that was acceptable. Refusing is a normal result, while losing
 * a file that holds user data gives DataLost. Exceptions that a delegate does not catch pass
 * through to its caller.
 */
using Chromavelle.Authoring.Samples;
using Chromavelle.Content.Catalogue;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Runtime;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Progress;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.DeepLinks;
using Chromavelle.TestSupport;

namespace Chromavelle.Fuzz;

/// <summary>Every reader of a stored or downloaded file, each over its valid sample.</summary>
public static class Targets
{
    /// <summary>
    /// One texture per thread, reused between region-map cases so that a full-size picture is not
    /// allocated for each input. It is created on first use in the delegate, because an initializer
    /// on a thread-static field runs for one thread only and leaves null on the others.
    /// </summary>
    [ThreadStatic]
    private static Texture2D? s_regionMap;

    /// <summary>
    /// Built once when the class is initialized. Only the target objects are made then; the samples
    /// and readers are touched later, when the stored delegates are called.
    /// </summary>
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        Picture("piece", InputForm.GzipJson, regionMap: false, SamplePictureWriter.PieceFileName, path => PictureFile.ReadPiece(path)),
        Picture("wall-map", InputForm.GzipJson, regionMap: false, SamplePictureWriter.WallMapFileName, path => PictureFile.ReadWallMap(path)),
        Picture("region-map", InputForm.Image, regionMap: true, SamplePictureWriter.RegionMapFileName, path =>
        {
            // The size must be that of PictureFile.PictureImage, the same size the other full-size
            // image targets pass to their reader.
            s_regionMap ??= new Texture2D(PictureFile.PictureImage.Width, PictureFile.PictureImage.Height);
            PictureFile.ReadImageInto(path, s_regionMap);
            return s_regionMap;
        }),
        Picture("line-art", InputForm.Image, regionMap: false, SamplePictureWriter.ImageFileName, path => PictureFile.ReadImage(path, PictureFile.PictureImage)),
        Picture("origin", InputForm.Image, regionMap: true, SamplePictureWriter.OriginFileName, path => PictureFile.ReadImage(path, PictureFile.PictureImage)),
        new("thumbnail", InputForm.Image, s => s.Picture(false, SamplePictureWriter.ThumbFileName), ReadThumbnail),
        new("thumbnail-download", InputForm.Image, s => s.Picture(false, SamplePictureWriter.ThumbFileName), StoreThumbnail),
        FinishedPieces("finished-pieces-json", InputForm.Json, "getapple_json"),
        FinishedPieces("finished-pieces-older", InputForm.Text, "getapple_csv"),
        Document<AdConfigs>(ContentPaths.AdConfig),
        Document<AdDisplayConfig>(ContentPaths.AdDisplay),
        Document<CategoryList>(ContentPaths.Categories),
        Document<GameDataList>(ContentPaths.Daily),
        Document<AchievementDataList>(ContentPaths.Achievements),
        Document<PageItemDataList>(ContentPaths.Pages),
        Document<NewsItemDataList>(ContentPaths.News),
        Document<GameDataList>(ContentPaths.Category(1)),
        Store(GlobalData.GAME_FINISHED, InputForm.Json),
        Store(GlobalData.MY_ART_FILE, InputForm.Json),
        Store(GlobalData.DATA_CACHE, InputForm.Json),
        Store(GlobalData.DAILY_COLOR_LOCAL, InputForm.Json),
        Store(GlobalData.ACHIEVEMENT_LOCAL, InputForm.Json),
        Store(GlobalData.BONUS_FILE, InputForm.Json),
        Store(Category.GetFinishedFileName(1), InputForm.Text),
        new("data_1", InputForm.GzipJson, s => s.StoreFile("data_1"), ReadCategoryCache),
        new("preferences", InputForm.Json, s => s.StoreFile("preferences.json"), ReadPreferences),
        new(ClaimedLinkFile.CACHE_BONUS, InputForm.Text, s => s.StoreFile(ClaimedLinkFile.CACHE_BONUS), ReadClaimedLinks),
    ];

    /// <summary>
    /// The match is exact and case-sensitive, the first target in list order wins, and an unknown
    /// name gives null.
    /// </summary>
    public static FuzzTarget? Find(string name) => All.FirstOrDefault(t => t.Name == name);

    /// <summary>
    /// Wraps a picture reader so that PictureFileException is the one accepted way to refuse. The
    /// input is written under the sample's own file name, and whatever the reader returns is
    /// dropped, since only finishing or refusing matters here.
    /// </summary>
    private static FuzzTarget Picture(string name, InputForm form, bool regionMap, string fileName, Func<string, object> read) =>
        new(name, form, s => s.Picture(regionMap, fileName), c =>
        {
            try
            {
                read(c.Write(fileName));
            }
            catch (PictureFileException)
            {
                // A refusal still returns Handled below; another exception type leaves the
                // delegate and so stays distinguishable from a refusal.
                c.Refused = true;
            }

            return Outcome.Handled;
        });

    /// <summary>
    /// The input is already on disk when ReadLocal runs, so only Loaded and Damaged make sense as
    /// answers. Another outcome, such as one that treats the file as absent, throws with the
    /// outcome and problem in the message.
    /// </summary>
    private static Outcome ReadThumbnail(FuzzCase c)
    {
        var path = c.Write("thumb_1001");
        var image = GridImageFile.ReadLocal(path, PictureFile.Thumbnail);
        c.Refused = image.Outcome != GridImageOutcome.Loaded;

        // A damaged thumbnail is a cache: deleting it is the documented way to get it fetched again.
        return image.Outcome is GridImageOutcome.Loaded or GridImageOutcome.Damaged ? Outcome.Handled
            : throw new InvalidOperationException($"A thumbnail on disk read as {image.Outcome}: {image.Problem}");
    }

    /// <summary>
    /// Unlike ReadThumbnail, this passes the bytes in memory and leaves the path unwritten, so that
    /// a file found there afterwards can only have come from StoreDownload. Calling c.Write first
    /// would make the check below fail for each refused input.
    /// </summary>
    private static Outcome StoreThumbnail(FuzzCase c)
    {
        var path = Path.Combine(c.Folder, "thumb_1001");
        var image = GridImageFile.StoreDownload(path, c.Input, PictureFile.Thumbnail);
        c.Refused = image.Outcome != GridImageOutcome.Loaded;
        // The rule is one-way: a refused download must leave no file, but a Loaded result is not
        // checked for one.
        if (image.Outcome != GridImageOutcome.Loaded && File.Exists(path))
        {
            throw new InvalidOperationException($"A refused download ({image.Outcome}: {image.Problem}) was stored.");
        }

        return Outcome.Handled;
    }

    private static FuzzTarget FinishedPieces(string name, InputForm form, string sample) =>
        new(name, form, s => s.StoreFile(sample), c =>
        {
            // The piece comes from the valid samples and is read outside the try, so a failure
            // here surfaces as an exception instead of being counted as a refusal of the fuzzed
            // input.
            var colors = PictureFile.ReadPiece(Path.Combine(c.Samples.WallPicture, SamplePictureWriter.PieceFileName));
            try
            {
                FinishedPieceFile.Read(c.Write("getapple_1001"), colors);
            }
            catch (PictureFileException)
            {
                c.Refused = true;
            }

            // The user's own work: a reader may refuse it but must never remove it.
            return c.InputKept() ? Outcome.Handled : Outcome.DataLost;
        });

    /// <summary>
    /// Serves the input from an in-memory HTTP client, so no server is needed at the address. The
    /// target is named after the last path segment, while the sample is looked up by the whole
    /// relative path.
    /// </summary>
    private static FuzzTarget Document<T>(string relativePath)
        where T : class =>
        new(Path.GetFileName(relativePath), InputForm.Json, s => s.Document(relativePath), c =>
        {
            var http = new FakeHttpClient();
            const string Url = "http://127.0.0.1:1/doc.json";
            // The response has to be registered before HomeDocument is constructed with the same
            // address.
            http.AddResponse(Url, c.Input);
            var document = new HomeDocument<T>(http, new MemoryLog(), Url, null);
            // A null Result is how a refused document shows. Result and Problem are both read so
            // that an exception thrown by either getter would also reach the harness.
            c.Refused = document.Result is null;
            _ = document.Problem;
            return Outcome.Handled;
        });

    /// <summary>
    /// Only I/O, invalid-data and JSON errors count as refusals. InvalidDataException is listed by
    /// itself because it does not derive from IOException. The kept state of the input is not
    /// checked, so this target cannot report DataLost.
    /// </summary>
    private static Outcome ReadCategoryCache(FuzzCase c)
    {
        try
        {
            Util.ReadCompressJson<GameDataList>(c.Write("data_1"));
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or System.Text.Json.JsonException)
        {
            c.Refused = true;
        }

        return Outcome.Handled;
    }

    private static Outcome ReadPreferences(FuzzCase c)
    {
        var log = new MemoryLog();
        var path = c.Write("preferences.json");
        var prefs = new FilePreferences(path, log);
        // Setting a value and saving forces a write after the load, which is the moment a file
        // that could not be read might be overwritten.
        prefs.SetInt("fuzz", 1);
        prefs.Save();
        // The log is the only sign of refusal used here, so this text must stay in step with the
        // message FilePreferences writes. If they drift apart, Refused stays false and the
        // DataLost check below never triggers.
        c.Refused = log.Lines.Any(l => l.Contains("could not be read", StringComparison.Ordinal));
        // An accepted file may change, because Save has just rewritten it. Only a refused input
        // that is no longer kept counts as lost.
        return c.Refused && !c.InputKept() ? Outcome.DataLost : Outcome.Handled;
    }

    /// <summary>
    /// Loads the claimed ids under a fixed local time, so the result does not depend on the day of
    /// the run, then saves them back with one more id in front.
    /// </summary>
    private static Outcome ReadClaimedLinks(FuzzCase c)
    {
        var log = new MemoryLog();
        var file = new ClaimedLinkFile(c.Write(ClaimedLinkFile.CACHE_BONUS), log, () => new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Local));
        var ids = file.LoadLocalCacheBonus();
        // A null list means there is nothing to extend, so the save is skipped and the case is
        // counted as refused below. A damaged file that still yields a list does go through the
        // save, which tests whether the input survives it.
        if (ids is not null)
        {
            ids.Insert(0, 99);
            file.SaveLocalCacheBonus(ClaimedLinkFile.SerialListBonusID(ids));
        }

        c.Refused = ids is null || log.Lines.Any(l => l.Contains("is damaged", StringComparison.Ordinal));
        return c.Refused && !c.InputKept() ? Outcome.DataLost : Outcome.Handled;
    }

    /// <summary>
    /// The whole store over the sample files with one replaced by the input: every load, then a write of every file.
    /// A file the store refused must still be there, or set aside, afterwards.
    /// </summary>
    private static FuzzTarget Store(string fileName, InputForm form) =>
        new(fileName, form, s => s.StoreFile(fileName), c =>
        {
            // The samples are copied before the input is written, because File.Copy without an
            // overwrite argument throws if the destination exists. The later write then replaces
            // just the one file under test.
            foreach (var name in c.Samples.StoreFiles)
            {
                File.Copy(Path.Combine(c.Samples.Root, SampleSet.Store, name), Path.Combine(c.Folder, name));
            }

            c.Write(fileName);
            var log = new MemoryLog();
            // GlobalData is static, so state from an earlier case is dropped before Configure
            // points it at this folder, and the finally block drops it again even when a load
            // throws.
            GlobalData.ResetForTests();
            GlobalData.Configure(c.Folder, new FixedStepClock(start: new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Local)), log);
            try
            {
                GlobalData.InitGlobalData();
                GlobalData.InitDailyColorData();
                GlobalData.StartActiveDay();
                // The achievement list comes from the valid samples and is put in place before the
                // merge and start-up update that follow.
                GlobalData.achievementDataList = JsonDocs.Read<AchievementDataList>(c.Samples.Document(ContentPaths.Achievements));
                GlobalData.MergeLocalAchievement();
                GlobalData.UpdateStartUpAchievements();
                var played = new GameData { itemID = 1003, title = "Third", version = 2, categoryids = [1] };
                GlobalData.IsDailyItem(played);
                GlobalData.ProcessFinishedArticleInCategory(1, played);
                GlobalData.CacheNewGame(played);
                GlobalData.CacheNewMyArt(played);
                GlobalData.CacheNewCategory(new Category { categoryID = 3, title = "Third" });
                _ = GlobalData.IsCacheFresh(new Category { categoryID = 1 }, 60);
                GlobalData.HandleSaveImage();
                GlobalData.SaveDailyColorData();
                GlobalData.localBonusDataList!.dataList.Add(played);
                GlobalData.SaveLocalBonus();
            }
            finally
            {
                GlobalData.ResetForTests();
            }

            // Only a message naming this file in quotes counts, so a complaint about one of the
            // other store files does not mark the input as refused.
            c.Refused = log.Lines.Any(l => l.Contains($"'{fileName}' cannot be read", StringComparison.Ordinal));
            return c.Refused && !c.InputKept() ? Outcome.DataLost : Outcome.Handled;
        });
}
