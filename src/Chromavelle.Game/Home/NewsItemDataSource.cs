/*
 * Carries references to a news card's parts; NewsItemTemplate attaches it to the card and sets the
 * picture, title and subtitle.
 */
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Home;

/// <summary>The elements of one news item.</summary>
public sealed class NewsItemDataSource : Component
{
    public Image? imgThumb;
    public Text? lbTitle;
    public Text? lbSubTitle;
    public Node? btnOpen;
    public Text? lbButton;
    public bool isLoadTexture;
    public int itemIndex;
}
