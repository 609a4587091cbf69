namespace Chromavelle.Game.Coloring.Fill;

/// <summary>On which side of the previous span a one-pixel probe was taken.</summary>
public enum ScanRearDirection
{
    RIGHT = 0,
    LEFT = 1,
    NONE = 2,
}
