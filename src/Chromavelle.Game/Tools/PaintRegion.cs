namespace Chromavelle.Game.Tools;

/// <summary>One region of the painting data: where its pixels are listed and the code colour they get.</summary>
public class PaintRegion
{
    public string? PaintPointFile;
    public int X;
    public int Y;
    public int Width;
    public int Height;
    public int r;
    public int g;
    public int b;
}
