using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring;

public partial class GameController
{
    /// <summary>
    /// Reports the visit to the completion statistics and achievements. A store that is not set up or cannot be
    /// written is logged; play goes on either way.
    /// </summary>
    public void UpdateAchievement()
    {
        if (currentGameData is not { } data)
        {
            return;
        }

        if (!GlobalData.IsConfigured)
        {
            Runtime.Log.Warn($"No local store: picture {data.itemID} is not counted in the statistics.");
            return;
        }

        bool daily = data.year > 0 && data.month > 0 && data.day > 0;
        bool finished = totalColorFinished == uiColors.Count;
        try
        {
            GlobalData.ProcessItem(data, daily, finished, replay, totalRegion, totalUseHint, totalCollectHint);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Error($"The statistics of picture {data.itemID} could not be saved: {ex.Message}");
        }
    }
}
