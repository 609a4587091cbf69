/*
 * Builds the fixed set of achievements as a fresh object graph on each call, joining one content
 * address to relative thumbnail and reward paths. Create runs the local function Add once per
 * achievement; Add turns the level tuples into AchievementLevel objects, has R resolve each reward
 * number to an address, and appends the item. The order of the Add calls therefore becomes the
 * display order. Two results share no items or levels, so progress made in one does not show in
 * another.
 */
namespace Chromavelle.Game.Progress;

/// <summary>
/// The achievement catalogue the game ships with. Thumbnails and reward documents are files on the content
/// server, named here by their paths under the server's base address.
/// </summary>
public static class DefaultAchievementCatalogue
{
    public const string FINISHED_THUMB_PATH = "/004_Fish.png";
    public const string UNFINISHED_THUMB_PATH = "/003_Eagle.png";
    public const string BACKGROUND_COLOR = "#000000";

    /// <summary>Paths of the four reward documents, R1 to R4.</summary>
    public static IReadOnlyList<string> RewardPaths { get; } =
    [
        "/color_test/Reward1.json",
        "/color_test/Reward2.json",
        "/color_test/Reward3.json",
        "/color_test/Reward4.json",
    ];

    /// <summary>A new catalogue whose URLs start with <paramref name="contentBase"/> (no trailing slash).</summary>
    public static AchievementDataList Create(string contentBase)
    {
        ArgumentNullException.ThrowIfNull(contentBase);
        // The paths begin with a slash, so trailing slashes are cut to avoid a double one. This
        // has to precede the first Add, which reads the variable when it runs.
        contentBase = contentBase.TrimEnd('/');
        // Reward numbers count from 1 and the list from 0: 2 picks index 1, Reward2.json. A number
        // outside 1 to 4 throws while the catalogue is being built.
        string R(int n) => contentBase + RewardPaths[n - 1];

        var list = new AchievementDataList();
        // The ID and the kind are separate numbers although their ranges overlap: item 104 has
        // kind 107. The ID also names the cached thumbnails, such as Achie_Finished_104.png, so
        // changing it loses the link to files already stored.
        void Add(int itemID, int kind, string title, params (int LevelID, int MaxValue, string Title, int Reward)[] levels)
        {
            var item = new AchievementItem
            {
                ItemID = itemID,
                Title = title,
                BackgroundColor = BACKGROUND_COLOR,
                UnfinishedThumbUrl = contentBase + UNFINISHED_THUMB_PATH,
                FinishedThumbUrl = contentBase + FINISHED_THUMB_PATH,
                Progress = 0,
                Tag = 0,
                Kind = kind,
            };
            foreach (var level in levels)
            {
                item.AchievementLevels.Add(new AchievementLevel
                {
                    MaxValue = level.MaxValue,
                    Finished = false,
                    RewardUrl = R(level.Reward),
                    Claim = false,
                    Title = level.Title,
                    LevelID = level.LevelID,
                });
            }

            list.achievements.Add(item);
        }

        Add(101, AchievementItem.ACHIE_KIND_FINISHED_PICTURE, "Artist is born",
            (1, 1, "Color 1 picture", 1), (2, 200, "Color 200 pictures", 2),
            (3, 500, "Color 500 pictures", 3), (4, 1000, "Color 1000 picture", 4));
        Add(102, AchievementItem.ACHIE_KIND_FINISHED_DAILY, "Challenge accepted",
            (1, 7, "Color 7 Daily pictures", 1), (2, 100, "Color 100 Daily pictures", 2),
            (3, 365, "Color 365 Daily pictures", 3));
        Add(103, AchievementItem.ACHIE_KIND_USE_HINT, "Time economy",
            (1, 15, "Use 15 hints", 1), (2, 100, "Use 100 hints", 2), (3, 900, "Use 900 hints", 3));
        Add(104, AchievementItem.ACHIE_KIND_ACTIVE, "A good place to be",
            (1, 5, "Return to app for 5 days", 1), (2, 30, "Return to app for 30 days", 2),
            (3, 90, "Return to app for 90 days", 3));
        Add(105, AchievementItem.ACHIE_KIND_INTENSE, "Quite addictive",
            (1, 5, "Color 5 pictures a day", 1), (2, 15, "Color 15 pictures a day", 2),
            (3, 45, "Color 45 pictures a day", 3));
        Add(106, AchievementItem.ACHIE_KIND_REPLAY, "No such thing as new",
            (1, 3, "Replay 3 pictures", 1), (2, 100, "Replay 100 pictures", 2), (3, 300, "Replay 300 pictures", 3));
        Add(107, AchievementItem.ACHIE_KIND_SHARE_IMAGE, "Sharing is caring",
            (1, 5, "Share 5 pictures", 1), (2, 50, "Share 50 pictures", 2), (3, 150, "Share 150 pictures", 3));
        Add(108, AchievementItem.ACHIE_KIND_COLOR_AREA, "Relax and color",
            (1, 30000, "Color 30,000 areas", 1), (2, 200000, "Color 200,000 areas", 2),
            (3, 600000, "Color 600,000 areas", 3));
        // The level ID is year × 100 + month, so 202002 means February 2020. The target -1 is no
        // count: the cell raises it to 1 and reads "0 / 1", while Gain(0) would already finish the
        // level because -1 <= 0.
        Add(109, AchievementItem.ACHIE_KIND_FINISHED_MONTH_DAILY, "Winning habit",
            (202002, -1, "Full month of Daily pictures completed", 1));
        // Rewards are chosen per level, not derived from the level ID: these three levels all use
        // Reward1.json.
        Add(110, AchievementItem.ACHIE_KIND_SAVE_IMAGE, "I want to keep it",
            (1, 15, "Save 15 pictures", 1), (2, 50, "Save 50 pictures", 1), (3, 150, "Save 150 pictures", 1));
        Add(111, AchievementItem.ACHIE_KIND_TRY_ALL, "Try everything",
            (1, -1, "Color 1 picture from each category", 1));
        Add(112, AchievementItem.ACHIE_KIND_FINISHED_YEAR_DAILY, "Fancy unicorn",
            (2020, -1, "Full year of Daily pictures completed", 1));
        Add(113, AchievementItem.ACHIE_KIND_COLLECT_HINT, "Sooner or later",
            (1, 10, "Collect 10 hints", 1));
        return list;
    }
}
