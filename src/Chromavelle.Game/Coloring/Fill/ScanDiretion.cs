namespace Chromavelle.Game.Coloring.Fill;

/// <summary>The way a scan continues from a span: to the row above or the row below.</summary>
public enum ScanDiretion
{
    UP = 0,
    DOWN = 1,
}
