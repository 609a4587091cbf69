namespace Chromavelle.Game.Tools;

/// <summary>One palette colour of the painting data; only its regions are read by the generator.</summary>
public class PaintData
{
    public string? ColorCode;
    public int ColorIndex;
    public int minR;
    public int maxR;
    public int minG;
    public int maxG;
    public List<PaintRegion> PaintRegions = [];
}
