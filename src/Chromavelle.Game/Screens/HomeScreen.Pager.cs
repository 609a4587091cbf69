/*
 * Builds the featured pager into a band supplied by the caller and returns its
 * SnapPagerController. BuildFeaturedPager lays out an empty content node for cards and a row for
 * dots, and BuildPagerCard makes the card template. Card and dot templates sit under an inactive
 * node and are given to the pager as pagerItem and pageIndicatorItem. No page is created here, so
 * the band stays empty until the pager is given something to show.
 */
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;

namespace Chromavelle.Game.Screens;

// The featured pager in its place in the top panel: "Content" with the cards "Page N", "Indicator" with the dots
// "Dot N", and the inactive card and dot templates.
public static partial class HomeScreen
{
    public const float PagerCardHeight = 250f;

    internal static readonly Color CardBack = new(0.97f, 0.94f, 0.95f, 1f);

    /// <summary>Builds the pager into <paramref name="place"/>, a band of the top panel, and returns it.</summary>
    public static SnapPagerController BuildFeaturedPager(Node place)
    {
        ArgumentNullException.ThrowIfNull(place);

        // A clear backdrop takes presses in the gaps between cards, so a drag there moves the cards too.
        place.AddComponent<Image>().Color = Color.Clear;
        // The component is added before its nodes exist; its fields are set further down, so
        // nothing should use the pager before this method returns.
        var pager = place.AddComponent<SnapPagerController>();

        var content = place.CreateChild("Content");
        // A point of no size, 20 above the band's middle, which makes room for the dots along the
        // bottom edge. Cards are anchored to its centre.
        content.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), Vector2.Zero);

        var indicator = place.CreateChild("Indicator");
        indicator.AnchorMin = new Vector2(0.5f, 0f);
        indicator.AnchorMax = new Vector2(0.5f, 0f);
        indicator.Pivot = new Vector2(0.5f, 0f);
        indicator.SizeDelta = new Vector2(0f, 24f);
        indicator.AnchoredPosition = new Vector2(0f, 12f);
        var row = indicator.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 16f;
        row.ChildAlignment = TextAlign.MiddleCenter;
        // The row starts with no width and grows with its dots: three of them take 3 * 20 + 2 * 16
        // = 92. The bottom centre pivot keeps it centred as it grows.
        indicator.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;

        var templates = place.CreateChild("Templates");
        templates.SetActive(false);
        pager.pagerItem = BuildPagerCard(templates);
        var dot = templates.CreateChild("PageIndicatorItem");
        dot.SizeDelta = new Vector2(20f, 20f);
        // The preferred size is what the layout group and the size fitter measure, so it has to
        // match the dot's own size.
        var dotElement = dot.AddComponent<LayoutElement>();
        dotElement.PreferredWidth = 20f;
        dotElement.PreferredHeight = 20f;
        dot.AddComponent<Image>().RaycastTarget = false;
        pager.pageIndicatorItem = dot;

        pager.m_Content = content;
        pager.m_Indicator = indicator;
        pager.m_ViewRect = place;
        pager.activeColor = Accent;
        return pager;
    }

    /// <summary>
    /// Makes the card template with the whole card as its button. The parts to be filled are stored
    /// on its UIPageItem.
    /// </summary>
    private static Node BuildPagerCard(Node parent)
    {
        var card = parent.CreateChild("PagerItem");
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, SnapPagerController.CARD_Y), new Vector2(SnapPagerController.CARD_WIDTH, PagerCardHeight));
        var back = card.AddComponent<Image>();
        back.Color = CardBack;
        var button = card.AddComponent<Button>();
        button.TargetGraphic = back;
        var item = card.AddComponent<UIPageItem>();
        item.btnOpen = button;

        float side = PagerCardHeight - 20f;
        var thumb = card.CreateChild("Thumb");
        // side is 250 - 20 = 230, so the square thumbnail covers 10 to 240 from the left with 10
        // above and below. The texts then start at 230 + 40 = 270.
        thumb.Place(new Vector2(0f, 0.5f), new Vector2(10f + (side / 2f), 0f), new Vector2(side, side));
        var image = thumb.AddComponent<Image>();
        image.Color = new Color(0.88f, 0.86f, 0.9f, 1f);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        item.imageThumb = image;

        float textLeft = side + 40f;
        var title = Label(card, "Title", "", 44f, Ink);
        title.Node.PlaceTopLeft(24f, textLeft, SnapPagerController.CARD_WIDTH - textLeft - 20f, 110f);
        title.Align = TextAlign.UpperLeft;
        item.lbTitle = title;
        var subTitle = Label(card, "SubTitle", "", 32f, new Color(0.45f, 0.45f, 0.5f, 1f));
        // Ends 240 short of the card's right edge, because the action label below reaches 110 + 95
        // = 205 in from that edge and shares part of the same height.
        subTitle.Node.PlaceTopLeft(136f, textLeft, SnapPagerController.CARD_WIDTH - textLeft - 240f, 90f);
        subTitle.Align = TextAlign.UpperLeft;
        item.lbSubTitle = subTitle;

        var action = card.CreateChild("ButtonOpen");
        action.Place(new Vector2(1f, 0f), new Vector2(-110f, 50f), new Vector2(190f, 70f));
        var actionBack = action.AddComponent<Image>();
        actionBack.Color = Accent;
        // The action box only looks like a button. It has no Button of its own and ignores
        // raycasts, so a press on it opens the card through btnOpen.
        actionBack.RaycastTarget = false;
        item.lbAction = Label(action, "Label", "", 34f, Color.White);
        return card;
    }
}
