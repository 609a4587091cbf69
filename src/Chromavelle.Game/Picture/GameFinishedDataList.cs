namespace Chromavelle.Game.Picture;

/// <summary>IDs of every picture the user has finished, in the order they were first added; no duplicates.</summary>
public class GameFinishedDataList
{
    public List<int> dataList = [];
}
