using System.Numerics;

namespace Chromavelle.Game.Canvas;

/// <summary>Bookkeeping for one finger, created the first time the canvas sees it.</summary>
public sealed class TouchInfo
{
    public int touchID;

    /// <summary>Whether the touch began inside the touch zone; decided once and never changed.</summary>
    public bool accepted;

    /// <summary>Screen position where the touch was first seen.</summary>
    public Vector2 startPosition;
}
