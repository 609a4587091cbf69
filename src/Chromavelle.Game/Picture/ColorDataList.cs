namespace Chromavelle.Game.Picture;

/// <summary>Root of the piece file: the palette in palette order.</summary>
public class ColorDataList
{
    public List<ColorData> colors = [];
}
