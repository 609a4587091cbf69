namespace Chromavelle.Game.Progress;

/// <summary>One level of an achievement and its reward.</summary>
public class AchievementLevel
{
    public int MaxValue;
    public bool Finished;

    /// <summary>Address of the reward document, a picture list.</summary>
    public string? RewardUrl;
    public bool Claim;
    public string? Title;

    /// <summary>1, 2, 3 … for most kinds; year × 100 + month for month levels; the year for year levels.</summary>
    public int LevelID;
}
