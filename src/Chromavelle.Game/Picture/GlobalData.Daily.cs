/*
 * Counts what one visit to a picture adds to the user's statistics, the daily calendar and the
 * achievements, and keeps the run of active days. ProcessItem drives it: daily calendar first,
 * then completion totals, painted regions, hints and newly met categories, with both records saved
 * at the end. It works on the shared dailyColorData and achievementDataList, so InitDailyColorData
 * and then StartActiveDay must have run before anything is counted; ProcessItem runs them itself
 * when no record is loaded. The finished pictures of a category are kept apart, as comma-separated
 * IDs in one compressed file per category.
 */
using System.Globalization;
using System.Text;
using Chromavelle.Game.Progress;

namespace Chromavelle.Game.Picture;

// Completion accounting and the daily calendar ("daily_color_local.json", "finished_data_{0}").
public static partial class GlobalData
{
    /// <summary>
    /// True when the picture carries a daily date: year, month and day all above 0 and together a real date.
    /// A catalogue entry dated month 13 or day 0 is an ordinary picture.
    /// </summary>
    public static bool IsDailyItem(GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        // The order matters: DaysInMonth throws for a year outside 1 to 9999 or a month outside 1
        // to 12, so both are checked first. 29 February 2023 fails on the last test, since that
        // month has 28 days, and an undated entry fails at once with its default year of -1.
        return gameData.year is > 0 and <= 9999
            && gameData.month is >= 1 and <= 12
            && gameData.day >= 1 && gameData.day <= DateTime.DaysInMonth(gameData.year, gameData.month);
    }

    /// <summary>
    /// Reports one visit to a picture: updates the statistics, the calendar and the achievements, then saves the
    /// statistics and the achievement progress.
    /// </summary>
    public static void ProcessItem(GameData gameData, bool daily, bool finished, bool replay, int totalRegion, int totalUseHint, int totalCollectHint)
    {
        ArgumentNullException.ThrowIfNull(gameData);

        // The record exists only once the home screen has had an achievement catalogue; load it here otherwise.
        if (dailyColorData is null)
        {
            // Loading alone is not enough: a stored record may date from an earlier day, and
            // without the rollover this visit would be added to that day's finishedToday.
            InitDailyColorData();
            StartActiveDay();
        }

        var data = dailyColorData!;
        var achievements = achievementDataList?.achievements ?? [];
        int itemID = gameData.itemID;
        if (daily && !IsDailyItem(gameData))
        {
            Log.Warn($"Picture {itemID} has the impossible daily date {gameData.year}-{gameData.month}-{gameData.day}; counted as an ordinary picture.");
            // From here the picture skips the calendar and, as an ordinary one, can count towards
            // its categories in CountCompletion.
            daily = false;
        }

        if (finished && daily && !data.finishedDailyItems.Contains(itemID))
        {
            data.finishedDailyItems.Add(itemID);
            RecordDailyDay(data, achievements, gameData);
            foreach (var item in achievements)
            {
                if (item.Kind == AchievementItem.ACHIE_KIND_FINISHED_DAILY)
                {
                    // Progress is set from the length of the list instead of being raised by one,
                    // so it agrees with the statistics even if the two had drifted apart.
                    item.Progress = data.finishedDailyItems.Count;
                    item.FinishLevels(item.Progress);
                }
            }
        }

        bool repeated = false;
        if (finished)
        {
            // This must be read before the ID is added below, or a first completion would look
            // like a repeat to CountCompletion.
            repeated = data.finishedItems.Contains(itemID);
            if (!repeated)
            {
                data.totalFinished += 1;
                data.finishedItems.Add(itemID);
            }

            // A repeated picture counts here too, unlike in totalFinished, which grows once per
            // picture ID.
            data.finishedToday += 1;
            foreach (var item in achievements)
            {
                CountCompletion(item, gameData, daily, replay, repeated, data);
            }
        }

        foreach (var item in achievements)
        {
            // Painted regions count on an unfinished visit as well, so this stands outside the
            // finished block.
            if (item.Kind == AchievementItem.ACHIE_KIND_COLOR_AREA)
            {
                item.Gain(totalRegion);
            }
        }

        if (totalUseHint > 0 || totalCollectHint > 0)
        {
            foreach (var item in achievements)
            {
                if (item.Kind == AchievementItem.ACHIE_KIND_USE_HINT && totalUseHint > 0)
                {
                    item.Gain(totalUseHint);
                }
                else if (item.Kind == AchievementItem.ACHIE_KIND_COLLECT_HINT && totalCollectHint > 0)
                {
                    item.Gain(totalCollectHint);
                }
            }
        }

        if (finished && gameData.categoryids is { } categoryIDs)
        {
            foreach (int categoryID in categoryIDs)
            {
                // The category IDs met so far are kept in the statistics, so each counts once. A
                // picture in three categories, one of them met before, gains 2.
                if (data.categorys.Contains(categoryID))
                {
                    continue;
                }

                data.categorys.Add(categoryID);
                foreach (var item in achievements)
                {
                    if (item.Kind == AchievementItem.ACHIE_KIND_TRY_ALL)
                    {
                        item.Gain(1);
                    }
                }
            }
        }

        SaveDailyColorData();
        SaveLocalAchievement();
    }

    /// <summary>
    /// Adds the picture to the category's finished file when it is not there yet; returns the number of pictures
    /// the file then lists.
    /// </summary>
    public static int ProcessFinishedArticleInCategory(int categoryID, GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        var fileName = Category.GetFinishedFileName(categoryID);
        var id = gameData.itemID.ToString(CultureInfo.InvariantCulture);
        string? text = null;
        if (File.Exists(DataPath(fileName)))
        {
            try
            {
                text = Util.ReadCompressFile(DataPath(fileName));
            }
            catch (Exception ex)
            {
                // The text stays null after a failed read, so the list starts again below with
                // this picture alone and the count returns to 1.
                SetAside(fileName, ex);
            }
        }

        if (text is null)
        {
            WriteLocal(fileName, Encoding.ASCII.GetBytes(id), compress: true);
            return 1;
        }

        // Empty parts are separators, not pictures.
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries);
        // Whole parts are compared, so ID 12 is not mistaken for a part of 112.
        if (Array.IndexOf(parts, id) >= 0)
        {
            return parts.Length;
        }

        // The old text is kept as it stands, stray commas included: "5,,7" has two parts, becomes
        // "5,,7,9" for ID 9, and 3 is returned. Text with nothing but commas is replaced by the
        // ID.
        WriteLocal(fileName, Encoding.ASCII.GetBytes(parts.Length == 0 ? id : text + "," + id), compress: true);
        return parts.Length + 1;
    }

    /// <summary>Loads the statistics; a missing or damaged file gives a fresh record for today, saved at once.</summary>
    public static void InitDailyColorData()
    {
        dailyColorData = ReadLocal<DailyColorData>(DAILY_COLOR_LOCAL);
        if (dailyColorData is not null)
        {
            return;
        }

        int today = DailyColorData.ToDayNumber(Now);
        // Equal start and end days make a run of one day, because UpdateStartUpAchievements adds 1
        // to their difference.
        dailyColorData = new DailyColorData { startActiveDay = today, endActiveDay = today };
        SaveDailyColorData();
    }

    public static void SaveDailyColorData()
    {
        if (dailyColorData is not null)
        {
            WriteLocalJson(DAILY_COLOR_LOCAL, dailyColorData);
        }
    }

    /// <summary>
    /// Rolls the statistics over to today: on a new day the count of today's pictures restarts, and the run of
    /// active days grows when the last one was yesterday or starts again when it is older. Saves on a change.
    /// </summary>
    public static void StartActiveDay()
    {
        if (dailyColorData is not { } data)
        {
            return;
        }

        var now = Now.Date;
        int today = DailyColorData.ToDayNumber(now);
        if (!DailyColorData.TryParseDay(data.startActiveDay, out _) || !DailyColorData.TryParseDay(data.endActiveDay, out _))
        {
            Log.Warn($"The run of active days {data.startActiveDay}..{data.endActiveDay} holds no dates; it starts again today.");
            // When only the start day is damaged and the end day is still today, finishedToday
            // belongs to today and is kept.
            if (data.endActiveDay != today)
            {
                data.finishedToday = 0;
            }

            data.startActiveDay = data.endActiveDay = today;
        }
        else if (today == data.endActiveDay)
        {
            return;
        }
        else
        {
            // Yesterday is worked out on the date and then converted, so it stays right across the
            // end of a month or year.
            int yesterday = DailyColorData.ToDayNumber(now.AddDays(-1));
            data.finishedToday = 0;
            // A last day later than today, as after the clock was set back, meets neither branch:
            // the run keeps its days and only today's count restarts.
            if (data.endActiveDay == yesterday)
            {
                data.endActiveDay = today;
            }
            else if (data.endActiveDay < yesterday)
            {
                data.startActiveDay = data.endActiveDay = today;
            }
        }

        SaveDailyColorData();
    }

    private static void RecordDailyDay(DailyColorData data, List<AchievementItem> achievements, GameData gameData)
    {
        // Both levels are picked before any update below. UpdateCalendarLevel can finish a level,
        // and a level finished by this very picture would then be taken for the one already on
        // show.
        var monthLevel = CurrentLevel(achievements, AchievementItem.ACHIE_KIND_FINISHED_MONTH_DAILY);
        var yearLevel = CurrentLevel(achievements, AchievementItem.ACHIE_KIND_FINISHED_YEAR_DAILY);
        var year = data.SearchYear(gameData.year);
        var month = year.SearchMonth(gameData.month);
        // Another picture of the same date has already filled this day. The calendar counts days,
        // not pictures, so year.progress stays equal to the number of days added.
        if (month.SearchDay(gameData.day) != -1)
        {
            return;
        }

        year.progress += 1;
        month.days.Add(gameData.day);
        foreach (var item in achievements)
        {
            if (item.Kind == AchievementItem.ACHIE_KIND_FINISHED_MONTH_DAILY)
            {
                // The level ID of a month is year times 100 plus month, so March 2024 looks for
                // level 202403; a year's level ID is the year itself.
                UpdateCalendarLevel(item, (gameData.year * 100) + gameData.month, month.days.Count, monthLevel);
            }
            else if (item.Kind == AchievementItem.ACHIE_KIND_FINISHED_YEAR_DAILY)
            {
                UpdateCalendarLevel(item, gameData.year, year.progress, yearLevel);
            }
        }
    }

    // The level the panel shows: a finished, unclaimed one (the last such across the kind's achievements), else the first level.
    private static AchievementLevel? CurrentLevel(List<AchievementItem> achievements, int kind)
    {
        AchievementLevel? chosen = null;
        foreach (var item in achievements)
        {
            if (item.Kind != kind)
            {
                continue;
            }

            var unclaimed = item.AchievementLevels.Find(static level => level.Finished && !level.Claim);
            if (unclaimed is not null)
            {
                chosen = unclaimed;
            }
            else if (chosen is null && item.AchievementLevels.Count > 0)
            {
                chosen = item.AchievementLevels[0];
            }
        }

        // Null when no achievement of this kind has a level; UpdateCalendarLevel then leaves
        // Progress alone.
        return chosen;
    }

    private static void UpdateCalendarLevel(AchievementItem item, int levelID, int count, AchievementLevel? current)
    {
        // Finished levels are passed over, so a day added later to a completed month changes
        // nothing.
        var level = item.AchievementLevels.Find(level => !level.Finished && level.LevelID == levelID);
        if (level is null)
        {
            return;
        }

        if (count >= level.MaxValue)
        {
            level.Finished = true;
        }

        // An achievement has one Progress for all its levels, so only the level on show may set
        // it. While a finished level waits to be claimed, it is the one on show, and counts for
        // other months or years do not replace its number.
        if (ReferenceEquals(level, current))
        {
            item.Progress = count;
        }
    }

    private static void CountCompletion(AchievementItem item, GameData gameData, bool daily, bool replay, bool repeated, DailyColorData data)
    {
        switch (item.Kind)
        {
            case AchievementItem.ACHIE_KIND_REPLAY when replay:
            case AchievementItem.ACHIE_KIND_INTENSE when !replay:
                item.Gain(1);
                break;
            case AchievementItem.ACHIE_KIND_FINISHED_PICTURE when !repeated:
                // ProcessItem has already added this picture to finishedItems, so the count
                // includes it.
                item.Progress = data.finishedItems.Count;
                item.FinishLevels(item.Progress);
                break;
            case AchievementItem.ACHIE_KIND_FINISHED_CATEGORY_ART when !daily && !repeated && gameData.categoryids is { } categoryIDs:
                foreach (int categoryID in categoryIDs)
                {
                    if (categoryID != item.Tag)
                    {
                        continue;
                    }

                    // This call also writes the category's file. A second achievement with the
                    // same Tag finds the ID already listed and gets the same count.
                    int count = ProcessFinishedArticleInCategory(categoryID, gameData);
                    if (count != item.Progress)
                    {
                        item.Progress = count;
                        item.FinishLevels(count);
                    }
                }

                break;
        }
    }

    private static void RepairDaily(DailyColorData data)
    {
        // Stored JSON can hold an explicit null for a list or an entry. Lists are filled in before
        // their null entries are removed, and both happen before the loops read them, since the
        // counting code uses them without null checks.
        data.finishedItems ??= [];
        data.finishedDailyItems ??= [];
        data.categorys ??= [];
        data.years ??= [];
        data.years.RemoveAll(static year => year is null);
        foreach (var year in data.years)
        {
            year.months ??= [];
            year.months.RemoveAll(static month => month is null);
            foreach (var month in year.months)
            {
                month.days ??= [];
            }
        }
    }
}
