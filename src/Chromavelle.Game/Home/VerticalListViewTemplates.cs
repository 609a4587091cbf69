/*
 * Builds the node tree of a picture grid in code: the scroll view, its content with the
 * controller, and the templates for picture, month and pack cells. Build sets the grid's sizes
 * first, because the templates take theirs from them, and then stores the templates in the
 * controller's prefab fields. Every template carries an ItemDataSource whose fields point at the
 * images and texts made here, so other code can reach them without searching by name. Badges and
 * labels take no raycasts, which leaves presses to what lies behind them.
 */
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Home;

/// <summary>
/// Builds the home screen's picture grid: a vertical scroll view named "Grid" whose "Content" carries the
/// <see cref="VerticalListViewController"/>, and the four cell templates under an inactive "GridTemplates" node.
/// Cells are named by <see cref="VerticalListViewController.CellName"/>, so "…/Grid/Content/item_17" reaches one.
/// </summary>
public static class VerticalListViewTemplates
{
    public const string GRID_NAME = "Grid";
    public const string CONTENT_NAME = "Content";
    public const string TEMPLATES_NAME = "GridTemplates";

    public static readonly Color CardColor = new(0.9f, 0.9f, 0.92f, 1f);
    public static readonly Color InkColor = new(0.2f, 0.2f, 0.25f, 1f);
    public static readonly Color NewColor = new(0.93f, 0.3f, 0.35f, 1f);
    public static readonly Color FinishedColor = new(0.2f, 0.68f, 0.4f, 1f);

    /// <summary>
    /// The grid, filling <paramref name="parent"/> (callers set its offsets), with phone or tablet sizes. The wheel
    /// scrolls with inertia and a left-button drag scrolls as a finger does.
    /// </summary>
    public static VerticalListViewController Build(Node parent, bool tablet)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var scroll = parent.CreateChild(GRID_NAME);
        scroll.Stretch();

        // A clear backdrop takes the presses in the gaps between cells, so a drag there scrolls too.
        scroll.AddComponent<Image>().Color = Color.Clear;
        scroll.AddComponent<RectMask>();
        var content = scroll.CreateChild(CONTENT_NAME);
        // Anchors and pivot on the top edge give the content the grid's width and put y 0 at the
        // top of the list, which the controller's ContentPosition relies on. Its height stays zero
        // until the first layout sets it.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var view = scroll.AddComponent<ScrollView>();
        view.Content = content;
        view.Horizontal = false;
        view.Vertical = true;
        view.WheelInertia = true;

        // A wheel notch glides about a third of a row.
        view.ScrollSensitivity = 180f;

        // The controller resizes and moves its own node, so it has to sit on the content and not
        // on the scroll view.
        var grid = content.AddComponent<VerticalListViewController>();
        grid.scrollRect = view;
        // A large item is as wide as a full row of medium ones with gaps of 30: 3 x 470 + 2 x 30 =
        // 1470 on a tablet, 2 x 500 + 30 = 1030 on a phone. Change these together, or large and
        // medium rows no longer line up. ApplyDevice may set the width and columns later, but not
        // the item sizes.
        if (tablet)
        {
            grid.FIXED_SCREEN_WIDTH = (int)UiCanvas.TabletReferenceWidth;
            grid.columns = 3;
            grid.mediumItemSize = 470;
            grid.largeItemSize = 1470;
        }
        else
        {
            grid.FIXED_SCREEN_WIDTH = (int)UiCanvas.PhoneReferenceWidth;
            grid.columns = 2;
            grid.mediumItemSize = 500;
            grid.largeItemSize = 1030;
        }

        grid.horizontalSpacing = 30;
        grid.verticalSpacing = 30;
        grid.monthItemHeight = 120;
        // The top padding is not set here because PrepareListGameData takes it anew with each
        // list.
        grid.paddingBottom = 220;

        var templates = parent.CreateChild(TEMPLATES_NAME);
        // Switched off before the templates are built, so none of them is active in the scene
        // while it sits under this node.
        templates.SetActive(false);
        grid.prefabMediumItem = BuildPictureCell(templates, "MediumItem", grid.mediumItemSize);
        grid.prefabLargeItem = BuildPictureCell(templates, "LargeItem", grid.largeItemSize);
        grid.prefabMonthItem = BuildMonthRow(templates, grid.largeItemSize, grid.monthItemHeight);
        // The height is that of a medium item, matching what RowHeight gives a pack row in the
        // home layout.
        grid.prefabPackItem = BuildPackRow(templates, grid.largeItemSize, grid.mediumItemSize);
        return grid;
    }

    private static Node BuildPictureCell(Node parent, string name, float size)
    {
        var cell = parent.CreateChild(name);
        cell.SizeDelta = new Vector2(size, size);
        var card = cell.AddComponent<Image>();
        card.Color = CardColor;
        var source = cell.AddComponent<ItemDataSource>();
        var button = cell.AddComponent<Button>();
        button.TargetGraphic = card;
        source.button = button;
        source.canvasGroup = cell.AddComponent<CanvasGroup>();

        var thumb = cell.CreateChild("Thumb");
        thumb.Stretch();
        thumb.OffsetMin = new Vector2(6f, 6f);
        thumb.OffsetMax = new Vector2(-6f, -6f);
        source.imgThumb = thumb.AddComponent<Image>();
        source.imgThumb.Color = Color.White;
        source.imgThumb.PreserveAspect = true;
        source.imgThumb.RaycastTarget = false;

        // Badge offsets point inwards from the anchored corner, so x is negative at the right edge
        // and y at the top edge. With an empty label, Badge adds no text node.
        source.imgVideo = Badge(cell, "Video", new Vector2(0f, 1f), new Vector2(56f, -56f), new Vector2(72f, 72f), InkColor, "");
        source.imgNew = Badge(cell, "New", new Vector2(1f, 1f), new Vector2(-76f, -40f), new Vector2(120f, 56f), NewColor, "NEW");
        source.imgFinished = Badge(cell, "Finished", new Vector2(1f, 0f), new Vector2(-80f, 44f), new Vector2(128f, 56f), FinishedColor, "DONE");
        source.imgFinished.Node.SetActive(false);

        var day = cell.CreateChild("Day");
        day.Place(new Vector2(0f, 1f), new Vector2(56f, -50f), new Vector2(84f, 72f));
        var dayBack = day.AddComponent<Image>();
        dayBack.Color = new Color(1f, 1f, 1f, 0.85f);
        dayBack.RaycastTarget = false;
        // The day text is a child of this backing node, so deactivating rectDay hides both.
        source.rectDay = day;
        source.text = Label(day, "Text", 44f, InkColor, TextAlign.MiddleCenter);
        return cell;
    }

    /// <summary>
    /// The row has no image or button of its own, so it cannot be tapped, and a press on it falls
    /// through to the grid's backdrop.
    /// </summary>
    private static Node BuildMonthRow(Node parent, float width, float height)
    {
        var row = parent.CreateChild("MonthItem");
        row.SizeDelta = new Vector2(width, height);
        var source = row.AddComponent<ItemDataSource>();
        source.text = Label(row, "Title", 56f, InkColor, TextAlign.MiddleLeft);
        return row;
    }

    private static Node BuildPackRow(Node parent, float width, float height)
    {
        var row = parent.CreateChild("PackItem");
        row.SizeDelta = new Vector2(width, height);
        var card = row.AddComponent<Image>();
        card.Color = CardColor;
        var source = row.AddComponent<ItemDataSource>();
        var button = row.AddComponent<Button>();
        button.TargetGraphic = card;
        source.button = button;
        source.canvasGroup = row.AddComponent<CanvasGroup>();

        var banner = row.CreateChild("Banner");
        banner.Stretch();
        source.imgBanner = banner.AddComponent<Image>();
        source.imgBanner.Color = Color.White;
        source.imgBanner.RaycastTarget = false;

        var thumb = row.CreateChild("Thumb");
        // Anchored to the left edge and stretched over the height, the thumbnail is a square inset
        // by 20: for a height of 500 it runs from x 20 to 480, which makes it 460 by 460.
        thumb.AnchorMin = new Vector2(0f, 0f);
        thumb.AnchorMax = new Vector2(0f, 1f);
        thumb.Pivot = new Vector2(0f, 0.5f);
        thumb.OffsetMin = new Vector2(20f, 20f);
        thumb.OffsetMax = new Vector2(height - 20f, -20f);
        source.imgThumb = thumb.AddComponent<Image>();
        source.imgThumb.Color = Color.White;
        source.imgThumb.PreserveAspect = true;
        source.imgThumb.RaycastTarget = false;

        var title = row.CreateChild("TitleBox");
        title.AnchorMin = new Vector2(0f, 0.5f);
        title.AnchorMax = new Vector2(1f, 1f);
        // The text starts 10 past the square taken by the thumbnail, at 510 for a height of 500.
        // The right side is anchored to the row's edge, so the box widens with the row.
        title.OffsetMin = new Vector2(height + 10f, 0f);
        title.OffsetMax = new Vector2(-20f, -20f);
        source.text = Label(title, "Title", 54f, InkColor, TextAlign.LowerLeft);

        // The subtitle hangs from the top of the lower half while the title rests on the bottom of
        // the upper half, so the two meet at the middle of the row.
        var sub = row.CreateChild("SubTitleBox");
        sub.AnchorMin = new Vector2(0f, 0f);
        sub.AnchorMax = new Vector2(1f, 0.5f);
        sub.OffsetMin = new Vector2(height + 10f, 20f);
        sub.OffsetMax = new Vector2(-20f, 0f);
        source.lbSubTitle = Label(sub, "SubTitle", 40f, InkColor, TextAlign.UpperLeft);
        return row;
    }

    private static Image Badge(Node cell, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, string label)
    {
        var node = cell.CreateChild(name);
        node.Place(anchor, position, size);
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        if (label.Length > 0)
        {
            Label(node, "Label", 36f, Color.White, TextAlign.MiddleCenter);
            // Label has just added the text node, which makes it the last child; a node added in
            // between would be picked instead.
            node.Children[^1].GetComponent<Text>()!.Value = label;
        }

        return image;
    }

    /// <summary>
    /// The text fills its parent, so the parent's box alone decides place and size. The value is
    /// left to the caller, and without wrapping a long text stays on one line.
    /// </summary>
    private static Text Label(Node parent, string name, float size, Color color, TextAlign align)
    {
        var node = parent.CreateChild(name);
        node.Stretch();
        var text = node.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Align = align;
        text.RaycastTarget = false;
        text.Wrap = false;
        return text;
    }
}
