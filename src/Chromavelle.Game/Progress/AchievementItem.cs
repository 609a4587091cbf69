namespace Chromavelle.Game.Progress;

/// <summary>One achievement with its levels. Keys keep the server's capitals.</summary>
public class AchievementItem
{
    public const int ACHIE_KIND_FINISHED_PICTURE = 101;
    public const int ACHIE_KIND_FINISHED_DAILY = 102;
    public const int ACHIE_KIND_USE_HINT = 103;
    public const int ACHIE_KIND_COLLECT_HINT = 104;
    public const int ACHIE_KIND_SAVE_IMAGE = 105;
    public const int ACHIE_KIND_SHARE_IMAGE = 106;
    public const int ACHIE_KIND_ACTIVE = 107;
    public const int ACHIE_KIND_COLOR_AREA = 108;
    public const int ACHIE_KIND_TRY_ALL = 109;
    public const int ACHIE_KIND_INTENSE = 110;
    public const int ACHIE_KIND_REPLAY = 111;
    public const int ACHIE_KIND_FINISHED_MONTH_DAILY = 112;
    public const int ACHIE_KIND_FINISHED_YEAR_DAILY = 113;
    public const int ACHIE_KIND_FINISHED_CATEGORY_ART = 201;

    public int ItemID;
    public string? Title;

    /// <summary>HTML color of the cell background, such as "#000000".</summary>
    public string? BackgroundColor;
    public string? UnfinishedThumbUrl;
    public string? FinishedThumbUrl;
    public int Progress;

    /// <summary>Category ID for the finished-in-category kind; ignored by the others.</summary>
    public int Tag;
    public int Kind;
    public List<AchievementLevel> AchievementLevels = [];

    public AchievementLevel? SearchLevel(int levelID)
    {
        foreach (var level in AchievementLevels)
        {
            if (level.LevelID == levelID)
            {
                return level;
            }
        }

        return null;
    }

    /// <summary>Adds to <see cref="Progress"/> and finishes the levels it now reaches.</summary>
    public void Gain(int amount)
    {
        Progress += amount;
        FinishLevels(Progress);
    }

    /// <summary>Every level, in order, that is not finished and whose target is at most <paramref name="value"/> becomes finished.</summary>
    public void FinishLevels(int value)
    {
        foreach (var level in AchievementLevels)
        {
            if (!level.Finished && level.MaxValue <= value)
            {
                level.Finished = true;
            }
        }
    }
}
