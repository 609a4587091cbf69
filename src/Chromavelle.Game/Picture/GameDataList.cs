namespace Chromavelle.Game.Picture;

/// <summary>Root of every picture list document; the list order is the display order.</summary>
public class GameDataList
{
    public List<GameData> dataList = [];
}
