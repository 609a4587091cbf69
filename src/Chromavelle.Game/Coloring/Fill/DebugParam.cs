namespace Chromavelle.Game.Coloring.Fill;

/// <summary>Trace of one span recorded in a traced row: the pending span and the ends it was widened to.</summary>
public class DebugParam
{
    public int Row;
    public int StartColumn;
    public int MinColumn;
    public int MaxColumn;
    public int MinX;
    public int MaxX;
    public ScanDiretion Direction;
}
