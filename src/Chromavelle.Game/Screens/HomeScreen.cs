/*
 * Assembles the home screen and returns its MainMenuController. Build adds the scene's services,
 * creates the canvas root and the controller, then calls one builder for each part; the builders
 * attach click handlers and store their nodes on the controller, which is the state they share.
 * Their order matters twice over: a later sibling covers an earlier one, and some steps use fields
 * that an earlier step has set. BuildCategoryTab and BuildNewsItem make single entries for lists
 * whose contents come later. Hidden and Label are the small helpers used throughout.
 */
using System.Globalization;
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Ads;
using Chromavelle.Game.Services.DeepLinks;
using Chromavelle.Game.Services.Notifications;

namespace Chromavelle.Game.Screens;

/// <summary>
/// The node tree of the home screen (scene 0): the grid with the top panel (featured pager's place and the category
/// tabs) over it, the My Arts header, the news and settings panels, the bottom menu, the cover and the dialogs.
/// </summary>
public static partial class HomeScreen
{
    public const string SceneName = "Home";
    /// <summary>
    /// Holds the pager's 330 at the top and the strip's 130 at the bottom, which leaves 20 between
    /// them. Raise it along with either of those.
    /// </summary>
    public const float TopPanelHeight = 480f;
    public const float PagerHeight = 330f;
    public const float CategoryStripHeight = 130f;
    /// <summary>
    /// Also the bottom inset of the grid, the news and the settings, so none of them runs under the
    /// menu.
    /// </summary>
    public const float BottomMenuHeight = 170f;

    /// <summary>Names of the bottom-menu tabs, child i being tab i.</summary>
    public static readonly string[] BottomMenuNames = ["Library", "Daily", "MyArts", "News", "Settings"];

    /// <summary>
    /// The visible titles, matched to BottomMenuNames by position. Both arrays need the same length
    /// and order: a missing title would throw while the menu is being built.
    /// </summary>
    private static readonly string[] s_bottomMenuTitles = ["Library", "Daily", "My Arts", "News", "Settings"];

    internal static readonly Color Backdrop = new(0.95f, 0.95f, 0.97f, 1f);
    internal static readonly Color Ink = new(0.2f, 0.2f, 0.25f, 1f);
    internal static readonly Color Accent = new(0.93f, 0.36f, 0.45f, 1f);
    internal static readonly Color Panel = new(1f, 1f, 1f, 1f);

    /// <param name="importer">Makes pictures of the user's images; without one, importing says it is not available.</param>
    public static MainMenuController Build(Scene scene, LaunchRequest launch, IPictureImporter? importer = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(launch);
        // The services go into the scene before any interface node is made.
        SoundManager.AddTo(scene);
        AdManager.AddTo(scene);
        NativeServices.AddTo(scene);
        FBSDKController.AddTo(scene);
        // The base and "bonus" are joined with nothing between them, so the base has to bring its
        // own closing slash. Without a base the handler gets null.
        QuillamoDeeplinkHandler.AddTo(scene, launch.ContentBaseUrl is { } contentBase ? contentBase + "bonus" : null);
        var root = scene.CreateRoot("Canvas");
        float reference = ScreenParts.ReferenceWidth(scene);
        root.AddComponent<UiCanvas>().ReferenceWidth = reference;
        root.AddComponent<CanvasScaleController>();
        var backdrop = root.CreateChild("Backdrop");
        backdrop.Stretch();
        backdrop.AddComponent<Image>().Color = Backdrop;

        var controllerNode = root.CreateChild("Home");
        var controller = controllerNode.AddComponent<MainMenuController>();
        controller.launch = launch;
        controller.contentBaseUrl = launch.ContentBaseUrl;

        // The screen decides here, once, between the tablet and the phone list templates.
        BuildGrid(root, controller, Picture.Util.IsTablet(scene.Runtime.Services.Screen));
        BuildTopPanel(root, controller);
        // BuildTopPanel has just set featuredPagerPlace, so the null-forgiving mark holds only
        // while that call stays first. BuildAchievements relies on the same call for topPanel.
        controller.AttachPager(BuildFeaturedPager(controller.featuredPagerPlace!));
        BuildMyArtTitle(root, controller);
        BuildNews(root, controller);
        BuildSettings(root, controller);
        // Comes after the news and settings panels so the menu stays above them, and before the
        // pack view and the achievement panel, which cover it when they are open.
        BuildBottomMenu(root, controller);
        BuildImport(root, controller, importer);
        controller.AttachPackView(BuildPackView(root));
        BuildAchievements(root, controller);
        // PlayGame is passed as a callback and is not run here.
        var continuePanel = ContinuePanelBuilder.BuildContinuePanel(root, controller.PlayGame);
        controller.continuePanel = continuePanel;
        // The cover and then the dialogs go in after the other parts, so that they lie over all of
        // them.
        ScreenParts.BuildCover(root, Backdrop);
        controller.dialogManager = ScreenParts.BuildDialogs(root);
        return controller;
    }

    /// <summary>One category tab under the strip's content, named "Category {index}".</summary>
    public static Node BuildCategoryTab(Node parent, int index, string title)
    {
        // Only the parent is checked here, but the title must not be null either, since its length
        // sets the tab's width.
        ArgumentNullException.ThrowIfNull(parent);
        var tab = parent.CreateChild("Category " + index.ToString(CultureInfo.InvariantCulture));
        // Estimates the width from the number of characters instead of measuring the text. Five
        // characters give 60 + 130 = 190; four would give 164 and are raised to 180; sixteen would
        // give 476 and are cut to 460.
        float width = Math.Clamp(60f + (title.Length * 26f), 180f, 460f);
        tab.Pivot = new Vector2(0.5f, 0.5f);
        // 130 - 20 = 110, which is what the strip's padding of 10 above and below leaves free.
        tab.SizeDelta = new Vector2(width, CategoryStripHeight - 20f);
        var element = tab.AddComponent<LayoutElement>();
        element.PreferredWidth = width;
        element.PreferredHeight = CategoryStripHeight - 20f;
        var background = tab.AddComponent<Image>();
        background.Color = Color.Clear;
        var label = Label(tab, "Title", title, 42f, Ink);
        var marker = tab.CreateChild("Marker");
        // The marker spans the middle 60 percent of the tab whatever its width, so a tab of 190
        // gets a line of 114.
        marker.AnchorMin = new Vector2(0.2f, 0f);
        marker.AnchorMax = new Vector2(0.8f, 0f);
        marker.Pivot = new Vector2(0.5f, 0f);
        marker.SizeDelta = new Vector2(0f, 8f);
        var markerImage = marker.AddComponent<Image>();
        markerImage.RaycastTarget = false;
        var look = tab.AddComponent<SelectableTab>();
        look.label = label;
        look.marker = markerImage;
        // Runs after label and marker are set, because those are the parts whose look depends on
        // the selection.
        look.SetSelected(false);
        // No click handler is attached; whoever asks for the tab has to add one.
        tab.AddComponent<Button>().TargetGraphic = background;
        var item = tab.AddComponent<UICategoryItem>();
        item.lbTitle = label;
        return tab;
    }

    /// <summary>One news item under the news list, named "News {index}": picture, title, subtitle and its button.</summary>
    public static Node BuildNewsItem(Node parent, int index)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var item = parent.CreateChild("News " + index.ToString(CultureInfo.InvariantCulture));
        // The same size is repeated as the preferred size below, because the news list's layout
        // group works from the layout element.
        item.SizeDelta = new Vector2(1000f, 700f);
        var element = item.AddComponent<LayoutElement>();
        element.PreferredHeight = 700f;
        element.PreferredWidth = 1000f;
        item.AddComponent<Image>().Color = Panel;

        var thumb = item.CreateChild("Thumb");
        thumb.AnchorMin = new Vector2(0f, 1f);
        thumb.AnchorMax = new Vector2(1f, 1f);
        thumb.Pivot = new Vector2(0.5f, 1f);
        // With the anchors at both sides, -40 makes the picture 40 narrower than the card, 20 on
        // each side. It reaches from 20 to 440 below the top, and the title starts at 455.
        thumb.SizeDelta = new Vector2(-40f, 420f);
        thumb.AnchoredPosition = new Vector2(0f, -20f);
        var thumbImage = thumb.AddComponent<Image>();
        thumbImage.Color = new Color(0.88f, 0.88f, 0.9f, 1f);
        thumbImage.PreserveAspect = true;
        thumbImage.RaycastTarget = false;

        var title = Label(item, "Title", "", 46f, Ink);
        title.Node.PlaceTopLeft(455f, 30f, 940f, 60f);
        title.Align = TextAlign.MiddleLeft;
        var subTitle = Label(item, "SubTitle", "", 36f, new Color(0.45f, 0.45f, 0.5f, 1f));
        // Ends at 30 + 640 = 670 from the left. The button beside it starts at 1000 - 170 - 140 =
        // 690, so the two stay 20 apart.
        subTitle.Node.PlaceTopLeft(520f, 30f, 640f, 150f);
        subTitle.Align = TextAlign.UpperLeft;

        var open = item.CreateChild("ButtonOpen");
        open.Place(new Vector2(1f, 0f), new Vector2(-170f, 80f), new Vector2(280f, 100f));
        var openImage = open.AddComponent<Image>();
        openImage.Color = Accent;
        open.AddComponent<Button>().TargetGraphic = openImage;
        var openLabel = Label(open, "Title", "Open", 40f, Color.White);

        // The item is filled later through this component. It also carries the index, so a press
        // can be traced back to its news entry.
        var source = item.AddComponent<NewsItemDataSource>();
        source.imgThumb = thumbImage;
        source.lbTitle = title;
        source.lbSubTitle = subTitle;
        source.btnOpen = open;
        source.lbButton = openLabel;
        source.itemIndex = index;
        return item;
    }

    /// <summary>
    /// Builds the picture list and lifts its lower edge above the bottom menu. The controller gets
    /// the list component as well as its nodes.
    /// </summary>
    private static void BuildGrid(Node root, MainMenuController controller, bool tablet)
    {
        var grid = VerticalListViewTemplates.Build(root, tablet);
        var scroll = grid.scrollRect!.Node;
        scroll.OffsetMin = new Vector2(0f, BottomMenuHeight);
        controller.verticalListView = grid.Node;
        controller.listGameDataScrollRect = scroll;
        controller.grid = grid;
    }

    /// <summary>
    /// Builds the white band at the top: the pager's place fixed to its upper edge and the
    /// scrolling category strip fixed to its lower edge. It sets topPanel and featuredPagerPlace,
    /// which later builders need.
    /// </summary>
    private static void BuildTopPanel(Node root, MainMenuController controller)
    {
        var top = root.CreateChild("TopPanel");
        top.AnchorMin = new Vector2(0f, 1f);
        top.AnchorMax = new Vector2(1f, 1f);
        top.Pivot = new Vector2(0.5f, 1f);
        top.SizeDelta = new Vector2(0f, TopPanelHeight);
        top.AddComponent<Image>().Color = Panel;
        top.AddComponent<CanvasGroup>();

        // The featured pager is built into this place; until then it is an empty band.
        var pager = top.CreateChild("FeaturedPager");
        pager.AnchorMin = new Vector2(0f, 1f);
        pager.AnchorMax = new Vector2(1f, 1f);
        pager.Pivot = new Vector2(0.5f, 1f);
        pager.SizeDelta = new Vector2(0f, PagerHeight);
        pager.AnchoredPosition = Vector2.Zero;

        var strip = top.CreateChild("Categories");
        strip.AnchorMin = new Vector2(0f, 0f);
        strip.AnchorMax = new Vector2(1f, 0f);
        strip.Pivot = new Vector2(0.5f, 0f);
        strip.SizeDelta = new Vector2(0f, CategoryStripHeight);
        strip.AddComponent<Image>().Color = Panel;
        // Clips tabs that have been scrolled past the strip's ends.
        strip.AddComponent<RectMask>();
        var content = strip.CreateChild("Content");
        content.AnchorMin = new Vector2(0f, 0.5f);
        content.AnchorMax = new Vector2(0f, 0.5f);
        content.Pivot = new Vector2(0f, 0.5f);
        // The width starts at zero and the size fitter below sets it from the tabs; the left pivot
        // makes it grow to the right only. The height is not fitted and stays as given here.
        content.SizeDelta = new Vector2(0f, CategoryStripHeight);
        var layout = content.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10f;
        layout.Padding = new RectOffset(20, 20, 10, 10);
        layout.ChildAlignment = TextAlign.MiddleLeft;
        content.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var view = strip.AddComponent<ScrollView>();
        view.Content = content;
        view.Horizontal = true;
        view.Vertical = false;
        view.WheelInertia = true;

        controller.topPanel = top;
        controller.featuredPagerPlace = pager;
        controller.topCategoryList = strip;
        // The strip is both the visible list and the scroll view, so two fields hold the same
        // node.
        controller.topCategoryListScrollRect = strip;
        controller.topCategoryListContent = content;
    }

    /// <summary>
    /// Builds the My Arts header with its two halves, In progress and Finished, and the line that
    /// marks the chosen one. It stays active but is invisible and takes no input until its
    /// CanvasGroup is changed.
    /// </summary>
    private static void BuildMyArtTitle(Node root, MainMenuController controller)
    {
        var title = root.CreateChild("MyArtTitle");
        title.AnchorMin = new Vector2(0f, 1f);
        title.AnchorMax = new Vector2(1f, 1f);
        title.Pivot = new Vector2(0.5f, 1f);
        title.SizeDelta = new Vector2(0f, MainMenuController.TOP_PANEL_MYART_HIDE_HEIGHT);
        title.AddComponent<Image>().Color = Accent;
        var group = title.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var left = SwitchSide(title, "InProgress", "In progress", 0f, 0.5f);
        left.Node.GetComponent<Button>()!.OnClick += controller.OnButtonLeftClicked;
        var right = SwitchSide(title, "Finished", "Finished", 0.5f, 1f);
        right.Node.GetComponent<Button>()!.OnClick += controller.OnButtonRightClicked;

        var indicator = title.CreateChild("SwitchIndicator");
        indicator.AnchorMin = new Vector2(0.5f, 0f);
        indicator.AnchorMax = new Vector2(0.5f, 0f);
        indicator.Pivot = new Vector2(0.5f, 0f);
        indicator.SizeDelta = new Vector2(300f, 10f);
        // Measured from the middle of the header: on a header 1080 wide, -270 is the centre of the
        // left half, under In progress.
        indicator.AnchoredPosition = new Vector2(-270f, 6f);
        var bar = indicator.AddComponent<Image>();
        bar.Color = Color.White;
        bar.RaycastTarget = false;

        controller.pnlMyArtTitle = title;
        controller.switchIndicator = indicator;
        controller.lbMyArtOnProgress = left;
        controller.lbMyArtFinished = right;
        // Called last, when the header, the indicator and both labels are already on the
        // controller for it to work with.
        controller.UpdatePanelMyArtUI(false);
    }

    /// <summary>
    /// Makes one half of the header, from one share of its width to the other. Unlike Label, it
    /// puts the text on the same node as the image and the button, and that is why callers can
    /// reach the button through the returned text's Node.
    /// </summary>
    private static Text SwitchSide(Node parent, string name, string title, float from, float to)
    {
        var side = parent.CreateChild(name);
        side.AnchorMin = new Vector2(from, 0f);
        side.AnchorMax = new Vector2(to, 1f);
        side.SizeDelta = Vector2.Zero;
        var image = side.AddComponent<Image>();
        image.Color = Color.Clear;
        side.AddComponent<Button>().TargetGraphic = image;
        var label = side.AddComponent<Text>();
        label.Value = title;
        label.FontSize = 46f;
        label.Color = Color.White;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// Builds the news panel: a fixed heading of 130 and, under it, a scrolling column that starts
    /// empty. The controller gets the column as scrollListNews, the parent for items from
    /// BuildNewsItem.
    /// </summary>
    private static void BuildNews(Node root, MainMenuController controller)
    {
        var panel = root.CreateChild("News");
        panel.Stretch();
        panel.OffsetMin = new Vector2(0f, BottomMenuHeight);
        Hidden(panel);
        var header = Label(panel, "Title", "News", 60f, Ink);
        header.Node.AnchorMin = new Vector2(0f, 1f);
        header.Node.AnchorMax = new Vector2(1f, 1f);
        header.Node.Pivot = new Vector2(0.5f, 1f);
        header.Node.SizeDelta = new Vector2(0f, 130f);
        var scroll = panel.CreateChild("List");
        scroll.Stretch();
        // Lowers the list's top edge by the heading's height; the two 130s have to stay equal.
        scroll.OffsetMax = new Vector2(0f, -130f);
        scroll.AddComponent<Image>().Color = Color.Clear;
        scroll.AddComponent<RectMask>();
        var content = scroll.CreateChild("Content");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 30f;
        layout.Padding = new RectOffset(40, 40, 20, 40);
        layout.ChildAlignment = TextAlign.UpperCenter;
        // The column's height follows its items, and so does the distance it can scroll: two items
        // of 700 need 20 + 700 + 30 + 700 + 40 = 1490.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var view = scroll.AddComponent<ScrollView>();
        view.Content = content;
        view.Horizontal = false;
        view.Vertical = true;
        view.WheelInertia = true;
        controller.pnlNews = panel;
        controller.scrollListNews = content;
    }

    /// <summary>
    /// Makes only the hidden frame above the bottom menu; SettingsPanelBuilder supplies what goes
    /// inside.
    /// </summary>
    private static void BuildSettings(Node root, MainMenuController controller)
    {
        var panel = root.CreateChild("Settings");
        panel.Stretch();
        panel.OffsetMin = new Vector2(0f, BottomMenuHeight);
        Hidden(panel);
        SettingsPanelBuilder.BuildSettingsPanel(panel);
        controller.pnlSettings = panel;
    }

    /// <summary>
    /// Builds one column for each name in BottomMenuNames. Child i of the bar is tab i, so nothing
    /// else may be added to the bar ahead of the tabs.
    /// </summary>
    private static void BuildBottomMenu(Node root, MainMenuController controller)
    {
        var bar = root.CreateChild("BottomMenu");
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.SizeDelta = new Vector2(0f, BottomMenuHeight);
        bar.AddComponent<Image>().Color = Panel;
        for (int i = 0; i < BottomMenuNames.Length; i++)
        {
            // The click handler needs its own copy. A for loop has a single i, so handlers that
            // captured it would all pass its final value, 5.
            int index = i;
            var item = bar.CreateChild(BottomMenuNames[i]);
            // Each tab takes a fifth of the width, tab 1 running from 0.2 to 0.4. The 5 is written
            // out, so it must change if a name is added or removed.
            item.AnchorMin = new Vector2(i / 5f, 0f);
            item.AnchorMax = new Vector2((i + 1) / 5f, 1f);
            item.SizeDelta = Vector2.Zero;
            var image = item.AddComponent<Image>();
            image.Color = Color.Clear;
            var marker = item.CreateChild("Icon");
            // The icon covers 10 to 80 below the bar's top and the label 10 to 80 above its
            // bottom, which in a bar of 170 leaves 10 between them.
            marker.Place(new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(70f, 70f));
            var markerImage = marker.AddComponent<Image>();
            markerImage.RaycastTarget = false;
            var label = Label(item, "Label", s_bottomMenuTitles[i], 34f, Ink);
            label.Node.AnchorMin = Vector2.Zero;
            label.Node.AnchorMax = new Vector2(1f, 0f);
            label.Node.Pivot = new Vector2(0.5f, 0f);
            label.Node.SizeDelta = new Vector2(0f, 70f);
            label.Node.AnchoredPosition = new Vector2(0f, 10f);
            var look = item.AddComponent<SelectableTab>();
            look.label = label;
            look.marker = markerImage;
            look.normalColor = new Color(0.6f, 0.6f, 0.65f, 1f);
            look.SetSelected(false);
            item.AddComponent<Button>().TargetGraphic = image;
            item.GetComponent<Button>()!.OnClick += () => controller.OnBottomMenuClicked(index);
        }

        controller.bottomMenu = bar;
        controller.pnlBottom = bar;
        // Child 0 is the tab of the first name, Library.
        controller.selectedBottomItem = bar.Children[0];
    }

    /// <summary>
    /// Gives a panel its background and hides it while it stays active. Turning off raycasts
    /// matters as much as the zero alpha, because the unseen panel lies over the grid and would
    /// otherwise catch its presses.
    /// </summary>
    private static void Hidden(Node panel)
    {
        panel.AddComponent<Image>().Color = Backdrop;
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
    }

    /// <summary>
    /// Adds a text that fills its parent; callers that want it elsewhere change the returned text's
    /// Node afterwards. It ignores raycasts so that a press on the words reaches the button
    /// beneath. Alignment is left at the component's default.
    /// </summary>
    private static Text Label(Node parent, string name, string value, float size, Color color)
    {
        var node = parent.CreateChild(name);
        node.Stretch();
        var text = node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }
}
