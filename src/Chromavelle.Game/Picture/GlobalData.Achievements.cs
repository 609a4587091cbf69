using Chromavelle.Game.Progress;

namespace Chromavelle.Game.Picture;

// Achievement progress ("achievement_local.json"), the start-up merge, and the bonus list ("bonus.json").
public static partial class GlobalData
{
    // Saved progress that the current catalogue does not list: written back with it, so it is there again when
    // a later catalogue lists those achievements or levels again.
    private static readonly List<AchievementItem> s_unlistedAchievements = [];
    private static readonly Dictionary<int, List<AchievementLevel>> s_unlistedLevels = [];

    /// <summary>The saved achievement progress; null when the file is missing or damaged.</summary>
    public static AchievementDataList? LoadLocalAchievement() => ReadLocal<AchievementDataList>(ACHIEVEMENT_LOCAL);

    /// <summary>
    /// Writes the catalogue with its progress. Nothing is written while the catalogue is empty (its download
    /// failed), so the stored progress stays.
    /// </summary>
    public static void SaveLocalAchievement()
    {
        if (achievementDataList is not { achievements.Count: > 0 } catalogue)
        {
            Log.Info($"No achievement catalogue in memory; '{ACHIEVEMENT_LOCAL}' is left as it is.");
            return;
        }

        var saved = new AchievementDataList();
        foreach (var item in catalogue.achievements)
        {
            saved.achievements.Add(s_unlistedLevels.TryGetValue(item.ItemID, out var levels) ? WithLevels(item, levels) : item);
        }

        saved.achievements.AddRange(s_unlistedAchievements);
        WriteLocalJson(ACHIEVEMENT_LOCAL, saved);
    }

    /// <summary>
    /// Copies the saved progress into the downloaded catalogue: per achievement (matched by ID) its progress, per
    /// level (matched by level ID) its finished and claimed marks.
    /// </summary>
    public static void MergeLocalAchievement()
    {
        s_unlistedAchievements.Clear();
        s_unlistedLevels.Clear();
        if (achievementDataList is not { } catalogue)
        {
            return;
        }

        RepairAchievements(catalogue);
        if (LoadLocalAchievement() is not { achievements.Count: > 0 } saved)
        {
            return;
        }

        var kept = new HashSet<int>();
        foreach (var savedItem in saved.achievements)
        {
            var item = catalogue.SearchAchievement(savedItem.ItemID);
            if (item is null)
            {
                if (kept.Add(savedItem.ItemID))
                {
                    s_unlistedAchievements.Add(savedItem);
                }

                continue;
            }

            item.Progress = savedItem.Progress;
            foreach (var savedLevel in savedItem.AchievementLevels)
            {
                var level = item.SearchLevel(savedLevel.LevelID);
                if (level is not null)
                {
                    level.Finished = savedLevel.Finished;
                    level.Claim = savedLevel.Claim;
                }
                else if (!HasLevel(item.ItemID, savedLevel.LevelID))
                {
                    if (!s_unlistedLevels.TryGetValue(item.ItemID, out var levels))
                    {
                        s_unlistedLevels[item.ItemID] = levels = [];
                    }

                    levels.Add(savedLevel);
                }
            }
        }
    }

    /// <summary>
    /// What the home start-up does once it has a non-empty achievement catalogue: merge the saved progress, load
    /// the statistics, roll them over to today, and set the active-days, today's-pictures and collect-hint kinds.
    /// </summary>
    public static void InitAchievementProgress()
    {
        if (achievementDataList is not { achievements.Count: > 0 })
        {
            return;
        }

        MergeLocalAchievement();
        InitDailyColorData();
        StartActiveDay();
        UpdateStartUpAchievements();
    }

    /// <summary>The start-up values of the active-days (107), today's-pictures (110) and collect-hint (104) kinds.</summary>
    public static void UpdateStartUpAchievements()
    {
        if (achievementDataList is not { } catalogue || dailyColorData is not { } data)
        {
            return;
        }

        // A damaged run was restarted by StartActiveDay; both ends parse here.
        int activeDays = (int)Math.Floor((data.GetEndDay() - data.GetStartDay()).TotalDays) + 1;
        foreach (var item in catalogue.achievements)
        {
            switch (item.Kind)
            {
                case AchievementItem.ACHIE_KIND_ACTIVE:
                    item.Progress = activeDays;
                    item.FinishLevels(activeDays);
                    break;
                case AchievementItem.ACHIE_KIND_INTENSE:
                    item.Progress = data.finishedToday;
                    item.FinishLevels(data.finishedToday);
                    break;
                case AchievementItem.ACHIE_KIND_COLLECT_HINT:
                    foreach (var level in item.AchievementLevels)
                    {
                        if (!level.Finished)
                        {
                            level.Finished = true;
                            item.Progress = Math.Max(item.Progress, level.MaxValue);
                        }
                    }

                    break;
            }
        }
    }

    /// <summary>A picture was saved to the gallery.</summary>
    public static void HandleSaveImage() => GainAndSave(AchievementItem.ACHIE_KIND_SAVE_IMAGE);

    /// <summary>A picture was shared.</summary>
    public static void HandleShareImage() => GainAndSave(AchievementItem.ACHIE_KIND_SHARE_IMAGE);

    /// <summary>Writes the bonus pictures to "bonus.json", with a byte-order mark.</summary>
    public static void SaveLocalBonus() => WriteLocalBonus();

    private static bool WriteLocalBonus() =>
        localBonusDataList is not null && WriteLocalJson(BONUS_FILE, localBonusDataList, byteOrderMark: true);

    private static void GainAndSave(int kind)
    {
        foreach (var item in achievementDataList?.achievements ?? [])
        {
            if (item.Kind == kind)
            {
                item.Gain(1);
            }
        }

        SaveLocalAchievement();
    }

    private static bool HasLevel(int itemID, int levelID) =>
        s_unlistedLevels.TryGetValue(itemID, out var levels) && levels.Exists(level => level.LevelID == levelID);

    private static AchievementItem WithLevels(AchievementItem item, List<AchievementLevel> extra) => new()
    {
        ItemID = item.ItemID,
        Title = item.Title,
        BackgroundColor = item.BackgroundColor,
        UnfinishedThumbUrl = item.UnfinishedThumbUrl,
        FinishedThumbUrl = item.FinishedThumbUrl,
        Progress = item.Progress,
        Tag = item.Tag,
        Kind = item.Kind,
        AchievementLevels = [.. item.AchievementLevels, .. extra],
    };

    private static void RepairAchievements(AchievementDataList list)
    {
        list.achievements ??= [];
        list.achievements.RemoveAll(static item => item is null);
        foreach (var item in list.achievements)
        {
            item.AchievementLevels ??= [];
            item.AchievementLevels.RemoveAll(static level => level is null);
        }
    }
}
