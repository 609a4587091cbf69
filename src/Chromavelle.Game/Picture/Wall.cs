namespace Chromavelle.Game.Picture;

/// <summary>The wall columns of one row (texture y, 0 = bottom); order and duplicates do not matter.</summary>
public class Wall
{
    public int row;
    public List<int> columns = [];
}
