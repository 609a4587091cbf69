namespace Chromavelle.Game.Picture;

/// <summary>One painted region and the texture pixel it was filled from.</summary>
public class FinishedPiece
{
    public int index;
    public int x;
    public int y;

    public static FinishedPiece CreatePiece(int index, int x, int y) => new() { index = index, x = x, y = y };
}
