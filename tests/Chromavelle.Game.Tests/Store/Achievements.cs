/*
 * Builds achievement catalogues in code so that tests can state level thresholds inline and read
 * progress back by kind.
 */
using Chromavelle.Game.Progress;

namespace Chromavelle.Game.Tests.Store;

/// <summary>Small catalogues: one achievement per entry, its levels numbered 1, 2 … unless given.</summary>
internal static class Achievements
{
    public static AchievementDataList Of(params AchievementItem[] items) => new() { achievements = [.. items] };

    /// <summary>
    /// The kind doubles as the item ID, so two items of one kind need Tagged with separate IDs.
    /// </summary>
    public static AchievementItem Item(int kind, params int[] maxValues) => Tagged(kind, kind, 0, maxValues);

    /// <summary>
    /// Level IDs come from position: maxValues 5, 9 give level 1 with maximum 5 and level 2 with
    /// maximum 9.
    /// </summary>
    public static AchievementItem Tagged(int itemID, int kind, int tag, params int[] maxValues) => new()
    {
        ItemID = itemID,
        Kind = kind,
        Tag = tag,
        Title = "a" + itemID,
        AchievementLevels = [.. maxValues.Select((max, i) => new AchievementLevel { LevelID = i + 1, MaxValue = max, Title = "l" + (i + 1) })],
    };

    public static AchievementItem WithLevels(int kind, params (int LevelID, int MaxValue)[] levels) => new()
    {
        ItemID = kind,
        Kind = kind,
        AchievementLevels = [.. levels.Select(level => new AchievementLevel { LevelID = level.LevelID, MaxValue = level.MaxValue })],
    };

    /// <summary>
    /// Single throws when the kind is missing or appears twice.
    /// </summary>
    public static AchievementItem Find(this AchievementDataList list, int kind) => list.achievements.Single(item => item.Kind == kind);
}
