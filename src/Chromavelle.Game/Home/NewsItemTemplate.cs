/*
 * Assembles the news card from nodes and components in code. BuildNewsItemTemplate adds the
 * picture, two text lines through AddText and the button, then attaches a NewsItemDataSource so
 * that users of a card need not search its children. Picture and texts are placed from the card's
 * top edge, the button from its lower right corner.
 */
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Home;

/// <summary>
/// Builds the template of a news item: a card with the picture on top, a title, a second line and an open
/// button. Copies are made under the news list; the template itself stays inactive.
/// </summary>
public static class NewsItemTemplate
{
    public const string TemplateName = "NewsItem";
    public const float Height = 760f;
    public const float ThumbHeight = 460f;

    private static readonly Color s_card = new(1f, 1f, 1f, 1f);
    private static readonly Color s_placeholder = new(0.88f, 0.88f, 0.91f, 1f);
    private static readonly Color s_ink = new(0.2f, 0.2f, 0.25f, 1f);
    private static readonly Color s_soft = new(0.45f, 0.45f, 0.5f, 1f);
    private static readonly Color s_button = new(0.27f, 0.62f, 0.95f, 1f);

    public static NewsItemDataSource BuildNewsItemTemplate(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var card = parent.CreateChild(TemplateName);
        // Anchored along the parent's top edge: the width follows the parent, while the height
        // stays fixed.
        card.AnchorMin = new Vector2(0f, 1f);
        card.AnchorMax = new Vector2(1f, 1f);
        card.Pivot = new Vector2(0.5f, 1f);
        card.SizeDelta = new Vector2(0f, Height);
        card.AddComponent<Image>().Color = s_card;
        // Repeats the height as a preferred height, for a layout that arranges the cards.
        card.AddComponent<LayoutElement>().PreferredHeight = Height;

        var thumb = card.CreateChild("ImageThumb");
        thumb.AnchorMin = new Vector2(0f, 1f);
        thumb.AnchorMax = new Vector2(1f, 1f);
        thumb.Pivot = new Vector2(0.5f, 1f);
        thumb.SizeDelta = new Vector2(0f, ThumbHeight);
        var thumbImage = thumb.AddComponent<Image>();
        thumbImage.Color = s_placeholder;
        thumbImage.PreserveAspect = true;
        thumbImage.RaycastTarget = false;

        var title = AddText(card, "Title", 52f, s_ink, -(ThumbHeight + 20f), 80f);
        var subTitle = AddText(card, "SubTitle", 40f, s_soft, -(ThumbHeight + 100f), 60f);

        var open = card.CreateChild("ButtonOpen");
        open.AnchorMin = open.AnchorMax = new Vector2(1f, 0f);
        open.Pivot = new Vector2(1f, 0f);
        open.AnchoredPosition = new Vector2(-40f, 30f);
        open.SizeDelta = new Vector2(300f, 100f);
        open.AddComponent<Image>().Color = s_button;
        var button = open.AddComponent<Button>();
        // Must follow the adding of the Button: AddTo looks that component up to subscribe to its
        // press and would otherwise leave the animation unconnected.
        NormalButtonController.AddTo(open);
        var label = open.CreateChild("Label");
        label.Stretch();
        var labelText = label.AddComponent<Text>();
        labelText.Value = "Open";
        labelText.FontSize = 44f;
        labelText.Color = Color.White;
        labelText.Wrap = false;
        // The label lies over the button and must not catch the touch meant for it.
        labelText.RaycastTarget = false;

        var source = card.AddComponent<NewsItemDataSource>();
        source.imgThumb = thumbImage;
        source.lbTitle = title;
        source.lbSubTitle = subTitle;
        source.btnOpen = button;
        card.SetActive(false);
        return source;
    }

    /// <summary>
    /// Places a line at a negative offset from the card's top. The width is the card's less 80
    /// units, which leaves 40 on each side because the pivot is centred.
    /// </summary>
    private static Text AddText(Node card, string name, float size, Color color, float top, float height)
    {
        var node = card.CreateChild(name);
        node.AnchorMin = new Vector2(0f, 1f);
        node.AnchorMax = new Vector2(1f, 1f);
        node.Pivot = new Vector2(0.5f, 1f);
        node.SizeDelta = new Vector2(-80f, height);
        node.AnchoredPosition = new Vector2(0f, top);
        var text = node.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Align = TextAlign.MiddleLeft;
        text.Wrap = false;
        text.RaycastTarget = false;
        return text;
    }
}
