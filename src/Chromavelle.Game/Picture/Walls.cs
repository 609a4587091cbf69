namespace Chromavelle.Game.Picture;

/// <summary>Root of the wall-list map file: one entry per pixel row.</summary>
public class Walls
{
    public List<Wall> walls = [];
}
