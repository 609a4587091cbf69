using Chromavelle.Engine.Scenes;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Home;

/// <summary>One thumbnail load in progress; at most one runs per picture ID.</summary>
public sealed class LoadImageTask
{
    public int itemIndex;

    /// <summary>The cell to put the image on; cleared when the grid is cleaned, so a late load touches nothing.</summary>
    public Node? targetObject;

    public GameData gameData = null!;
}
