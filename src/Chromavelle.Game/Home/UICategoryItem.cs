using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Home;

/// <summary>One category tab of the strip above the grid.</summary>
public sealed class UICategoryItem : Component
{
    public Category? category;
    public int itemIndex;
    public Text? lbTitle;
}
