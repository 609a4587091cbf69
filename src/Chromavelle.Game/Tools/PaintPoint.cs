namespace Chromavelle.Game.Tools;

/// <summary>One pixel of a region, image coordinates (y from the top).</summary>
public class PaintPoint
{
    public int X;
    public int Y;
}
