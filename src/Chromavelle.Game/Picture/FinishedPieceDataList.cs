namespace Chromavelle.Game.Picture;

/// <summary>Root of the finished-pieces file: painted regions in painting order.</summary>
public class FinishedPieceDataList
{
    public List<FinishedPiece> dataList = [];
}
