namespace Chromavelle.Game.Tools;

/// <summary>"PAINTDATA.txt" read as an object: the file itself is a bare array of <see cref="PaintData"/>.</summary>
public class PaintDataList
{
    public List<PaintData> dataList = [];
}
