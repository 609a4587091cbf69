namespace Chromavelle.Game.Progress;

/// <summary>The achievement catalogue; list order is display order and the order every rule visits.</summary>
public class AchievementDataList
{
    public List<AchievementItem> achievements = [];

    public AchievementItem? SearchAchievement(int itemID)
    {
        foreach (var item in achievements)
        {
            if (item.ItemID == itemID)
            {
                return item;
            }
        }

        return null;
    }
}
