namespace Chromavelle.Game.Tools;

/// <summary>A point file read as an object: the file itself is a bare array of <see cref="PaintPoint"/>.</summary>
public class PaintPointDataList
{
    public List<PaintPoint> dataList = [];
}
