using System.Numerics;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Game.Home;

/// <summary>Where one shown entry sits in the grid's content, and its cell once it has been shown.</summary>
public sealed class ItemPosition
{
    /// <summary>Index in the grid's shown list.</summary>
    public int itemIndex;

    /// <summary>Lower-left corner, content units from the content's top-left (y negative downwards).</summary>
    public Vector2 minOffset;

    /// <summary>Upper-right corner.</summary>
    public Vector2 maxOffset;

    /// <summary>The cell, none until the position is first shown.</summary>
    public Node? go;

    /// <summary>A picture's thumbnail is on the cell.</summary>
    public bool already;

    /// <summary>A pack row's thumbnail is on the cell.</summary>
    public bool alreadyLoadThumb;

    /// <summary>A pack row's banner is on the cell.</summary>
    public bool alreadyLoadBanner;

    internal bool HasTexture => already || alreadyLoadThumb || alreadyLoadBanner;
}
