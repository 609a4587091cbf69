using Chromavelle.Engine.Scenes;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring;

/// <summary>One palette entry of the open picture; lives until the screen is cleaned.</summary>
public sealed class UIColor
{
    public ColorData colorData = null!;
    public int totalItem;
    public int finishedItem;

    /// <summary>One entry per region, in the colour's region order; never shrinks.</summary>
    public List<UITextRegion> uiTextRegions = [];

    /// <summary>The palette button, or null once the colour is finished.</summary>
    public Node? colorGameObject;

    public bool IsFinished => finishedItem >= totalItem;
}
