using Chromavelle.Engine.IO;
using Chromavelle.Engine.Runtime;
using Chromavelle.Game.Home;
using Chromavelle.Game.Progress;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Picture;

/// <summary>
/// Process-wide store shared by both screens: the catalogue lists, the user's own lists and the small local
/// files behind them. Everything runs on the frame loop's thread; nothing here yields or locks.
/// </summary>
public static partial class GlobalData
{
    public const string GAME_FINISHED = "game_finished";
    public const string MY_ART_FILE = "my_art.json";
    public const string BONUS_FILE = "bonus.json";
    public const string DAILY_COLOR_LOCAL = "daily_color_local.json";
    public const string ACHIEVEMENT_LOCAL = "achievement_local.json";
    public const string DATA_CACHE = "data_cache.json";

    public static GameFinishedDataList? gameFinishedDataList;
    public static GameDataList? myArtDataList;
    public static DataCacheDataList? cacheDataList;

    /// <summary>Pictures of the category shown in the library grid.</summary>
    public static List<GameData> ListGameData { get; } = [];

    /// <summary>Categories from the catalogue, in document order.</summary>
    public static List<Category> ListCategory { get; } = [];

    public static NewsItemDataList? newsDataList;
    public static PageItemDataList? pageItemDataList;

    /// <summary>Daily pictures, future ones removed.</summary>
    public static GameDataList? dailyDataList;
    public static GameDataList? localBonusDataList;

    /// <summary>The achievement catalogue with the user's progress merged in.</summary>
    public static AchievementDataList? achievementDataList;
    public static DailyColorData? dailyColorData;
    public static AdDisplayConfig? adDisplayConfig;

    private static readonly byte[] s_utf8Bom = [0xEF, 0xBB, 0xBF];

    // Files that could be neither read nor set aside: writing them would destroy the only copy.
    private static readonly HashSet<string> s_keepUntouched = new(StringComparer.Ordinal);

    private static string? s_dataDirectory;
    private static IClock? s_clock;
    private static ILog? s_log;

    /// <summary>Replaceable so tests can make the file system refuse.</summary>
    internal static Action<string> DeleteFile { get; set; } = File.Delete;

    internal static Func<string, DateTime, string?> MoveAside { get; set; } = DamagedFile.MoveAside;

    /// <summary>Where the local files live, where "now" comes from and where problems are logged; set once by the app at start.</summary>
    public static void Configure(string dataDirectory, IClock clock, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        s_dataDirectory = Path.GetFullPath(dataDirectory);
        s_clock = clock;
        s_log = log;
    }

    /// <summary>True once <see cref="Configure"/> has run.</summary>
    public static bool IsConfigured => s_dataDirectory is not null;

    /// <summary>The local date and time of the configured clock.</summary>
    public static DateTime Now => Clock.LocalNow;

    /// <summary>
    /// Loads the local lists: the finished set, the bonus pictures, the works, an empty achievement list and the
    /// cache times. A missing file gives an empty record; a damaged one is set aside first.
    /// </summary>
    public static void InitGlobalData()
    {
        gameFinishedDataList = ReadLocal<GameFinishedDataList>(GAME_FINISHED) ?? new GameFinishedDataList();
        localBonusDataList = ReadLocal<GameDataList>(BONUS_FILE) ?? new GameDataList();
        myArtDataList = ReadLocal<GameDataList>(MY_ART_FILE) ?? new GameDataList();
        achievementDataList = new AchievementDataList();
        cacheDataList = ReadLocal<DataCacheDataList>(DATA_CACHE) ?? new DataCacheDataList();
    }

    /// <summary>
    /// Forgets the downloaded catalogue before it is fetched again on a new day. The user's lists (finished set,
    /// works, bonus pictures, cache times) and the progress records stay.
    /// </summary>
    public static void ClearCatalogue()
    {
        ListCategory.Clear();
        ListGameData.Clear();
        dailyDataList = null;
        newsDataList = null;
        pageItemDataList = null;
    }

    /// <summary>Back to the state of a new process, unconfigured.</summary>
    internal static void ResetForTests()
    {
        gameFinishedDataList = null;
        myArtDataList = null;
        cacheDataList = null;
        ListGameData.Clear();
        ListCategory.Clear();
        newsDataList = null;
        pageItemDataList = null;
        dailyDataList = null;
        localBonusDataList = null;
        achievementDataList = null;
        dailyColorData = null;
        adDisplayConfig = null;
        s_unlistedAchievements.Clear();
        s_unlistedLevels.Clear();
        s_keepUntouched.Clear();
        s_bonusUnsaved = false;
        s_dataDirectory = null;
        s_clock = null;
        s_log = null;
        DeleteFile = File.Delete;
        MoveAside = DamagedFile.MoveAside;
    }

    private static IClock Clock => s_clock ?? throw NotConfigured();

    private static ILog Log => s_log ?? throw NotConfigured();

    private static string DataPath(string fileName) =>
        Path.Combine(s_dataDirectory ?? throw NotConfigured(), fileName);

    private static InvalidOperationException NotConfigured() =>
        new("GlobalData is used before GlobalData.Configure has named the data directory and the clock.");

    // The user's lists are loaded before anything writes them, so a write never replaces a file that was not read.
    private static void EnsureUserLists()
    {
        gameFinishedDataList ??= ReadLocal<GameFinishedDataList>(GAME_FINISHED) ?? new GameFinishedDataList();
        localBonusDataList ??= ReadLocal<GameDataList>(BONUS_FILE) ?? new GameDataList();
        myArtDataList ??= ReadLocal<GameDataList>(MY_ART_FILE) ?? new GameDataList();
        cacheDataList ??= ReadLocal<DataCacheDataList>(DATA_CACHE) ?? new DataCacheDataList();
    }

    /// <summary>The record in a local JSON file; null when the file is missing or damaged (then set aside and logged).</summary>
    private static T? ReadLocal<T>(string fileName)
        where T : class
    {
        var path = DataPath(fileName);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return Repair(JsonDocs.Read<T>(File.ReadAllBytes(path)));
        }
        catch (Exception ex)
        {
            // Whatever made it unreadable, this is the user's only copy: never let the next write replace it.
            SetAside(fileName, ex);
            return null;
        }
    }

    private static void SetAside(string fileName, Exception error)
    {
        var aside = MoveAside(DataPath(fileName), Now);
        if (aside is null)
        {
            s_keepUntouched.Add(fileName);
            Log.Error($"Local file '{fileName}' cannot be read ({error.GetType().Name}: {error.Message}) and could not be moved aside; " +
                "it is left as it is and not written again until the next start. Starting with an empty record.");
            return;
        }

        Log.Warn($"Local file '{fileName}' cannot be read ({error.GetType().Name}: {error.Message}); " +
            $"kept as '{Path.GetFileName(aside)}', starting with an empty record.");
    }

    private static bool WriteLocalJson<T>(string fileName, T record, bool byteOrderMark = false)
    {
        var json = JsonDocs.WriteBytes(record);
        if (!byteOrderMark)
        {
            return WriteLocal(fileName, json, compress: false);
        }

        var bytes = new byte[s_utf8Bom.Length + json.Length];
        s_utf8Bom.CopyTo(bytes, 0);
        json.CopyTo(bytes, s_utf8Bom.Length);
        return WriteLocal(fileName, bytes, compress: false);
    }

    /// <summary>Replaces a local file atomically. A failure is logged; the in-memory change stands.</summary>
    private static bool WriteLocal(string fileName, ReadOnlySpan<byte> bytes, bool compress)
    {
        if (s_keepUntouched.Contains(fileName))
        {
            Log.Warn($"Local file '{fileName}' is not written: it could not be read or moved aside at start.");
            return false;
        }

        try
        {
            if (compress)
            {
                Util.WriteCompressFile(DataPath(fileName), bytes);
            }
            else
            {
                AtomicFile.WriteAllBytes(DataPath(fileName), bytes);
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Local file '{fileName}' could not be written ({ex.Message}); the change is kept in memory only.");
            return false;
        }
    }

    // A null where a list belongs, or a null entry, would fault the rules later; neither carries data worth keeping.
    private static T Repair<T>(T record)
    {
        switch (record)
        {
            case GameFinishedDataList finished:
                finished.dataList ??= [];
                break;
            case GameDataList list:
                list.dataList ??= [];
                list.dataList.RemoveAll(static item => item is null);
                break;
            case DataCacheDataList caches:
                caches.dataCaches ??= [];
                caches.dataCaches.RemoveAll(static item => item is null);
                break;
            case DailyColorData daily:
                RepairDaily(daily);
                break;
            case AchievementDataList achievements:
                RepairAchievements(achievements);
                break;
        }

        return record;
    }
}
