/*
 * Builds the achievement parts of the home screen's node tree and hands them to the
 * MainMenuController through its fields. BuildAchievements is the way in: it adds the button to
 * controller.topPanel, then the alert and the panel under the root, in that order because a later
 * sibling covers an earlier one. The panel also holds the cell template, built once under an
 * inactive node and stored as prefabAchievementItem. Alert and panel are left inactive and off
 * screen, so only the button can show after a build. The top panel has to be built first, or the
 * button is left out.
 */
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Progress;

namespace Chromavelle.Game.Screens;

// The achievement button, the achievement panel with its cell template, and the unlock alert.
public static partial class HomeScreen
{
    public const string AchievementButtonName = "ButtonAchievement";
    public const string AchievementPanelName = "PanelAchievement";
    public const string AchievementAlertName = "AlertAchievement";
    /// <summary>
    /// Used for both the cell's size and its preferred layout height. The rows inside sit at fixed
    /// offsets, the lowest ending at 235 + 50 = 285, so a smaller value would push the progress
    /// text out of the cell.
    /// </summary>
    public const float AchievementCellHeight = 300f;
    public const float AchievementAlertHeight = 160f;

    private static readonly Color s_cellText = new(1f, 1f, 1f, 1f);

    /// <summary>Adds the three parts and wires them to the controller; the alert's check goes through the panel.</summary>
    public static void BuildAchievements(Node root, MainMenuController controller)
    {
        // Null arguments throw here, before any node has been added to the tree.
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(controller);
        BuildAchievementButton(controller);

        // The open panel covers the alert, so the alert never hides the panel's back button.
        BuildAchievementAlert(root, controller);
        BuildAchievementPanel(root, controller);
        // Only the delegate is stored; nothing is checked until achievementCheck is invoked.
        controller.achievementCheck = controller.ShowFirstClaimableAchievement;
    }

    // Bottom right of the top panel, just above the category strip, so the safe area never moves it.
    private static void BuildAchievementButton(MainMenuController controller)
    {
        // The button hangs under the top panel. Without one this returns quietly, and the caller
        // still builds the alert and the panel.
        if (controller.topPanel is not { } top)
        {
            return;
        }

        var button = top.CreateChild(AchievementButtonName);
        button.AnchorMin = button.AnchorMax = new Vector2(1f, 0f);
        button.Pivot = new Vector2(1f, 0f);
        button.SizeDelta = new Vector2(220f, 80f);
        // The strip is 130 high, so the button's lower edge sits at 140 and its upper edge at 220
        // above the panel's bottom, 20 in from the right.
        button.AnchoredPosition = new Vector2(-20f, CategoryStripHeight + 10f);
        var image = button.AddComponent<Image>();
        image.Color = Accent;
        button.AddComponent<Button>().TargetGraphic = image;
        // The line above keeps only the assigned graphic, so the button is fetched again; it was
        // just added, which is why the null-forgiving mark holds.
        button.GetComponent<Button>()!.OnClick += controller.OnButtonAchievementClicked;
        NormalButtonController.AddTo(button);
        Label(button, "Title", "Awards", 40f, Color.White);
    }

    /// <summary>
    /// Fills the root with a backdrop, a title bar with the back button, the scrolling list and the
    /// cell template, then stores the nodes on the controller and parks the panel. The list starts
    /// empty; cells belong under listAchievementContent.
    /// </summary>
    private static void BuildAchievementPanel(Node root, MainMenuController controller)
    {
        var panel = root.CreateChild(AchievementPanelName);
        panel.Stretch();
        panel.AddComponent<Image>().Color = Backdrop;

        var title = panel.CreateChild("Title");
        title.AnchorMin = new Vector2(0f, 1f);
        title.AnchorMax = new Vector2(1f, 1f);
        title.Pivot = new Vector2(0.5f, 1f);
        title.SizeDelta = new Vector2(0f, 150f);
        title.AddComponent<Image>().Color = Accent;
        var heading = Label(title, "Heading", "Achievements", 60f, Color.White);
        heading.Node.OffsetMin = Vector2.Zero;
        var back = title.CreateChild("ButtonBack");
        back.AnchorMin = Vector2.Zero;
        back.AnchorMax = new Vector2(0f, 0f);
        back.Pivot = Vector2.Zero;
        back.SizeDelta = new Vector2(200f, 150f);
        var backImage = back.AddComponent<Image>();
        // Clear but still a raycast target, so the whole 200 by 150 corner takes the press and not
        // just the letters.
        backImage.Color = Color.Clear;
        back.AddComponent<Button>().TargetGraphic = backImage;
        back.GetComponent<Button>()!.OnClick += controller.OnButtonBackAchievementClicked;
        Label(back, "Title", "< Back", 44f, Color.White);

        // The 150 matches the title bar's height set above, so change the two together.
        var content = VerticalList(panel, 150f, 24f, new RectOffset(30, 30, 30, 40));

        var templates = panel.CreateChild("Templates");
        // An inactive parent keeps the template cell from showing or taking presses while it stays
        // ready to be copied.
        templates.SetActive(false);
        controller.prefabAchievementItem = BuildAchievementCell(templates);
        controller.panelAchievement = panel;
        controller.panelAchievementTitle = title;
        controller.listAchievementContent = content;

        // Rests off-screen to the right until opened.
        panel.AnchoredPosition = new Vector2(UiCanvas.TabletReferenceWidth + 10f, 0f);
        // Inactive as well as off screen, so opening the panel takes both activating it and moving
        // it in.
        panel.SetActive(false);
    }

    /// <summary>
    /// Makes one achievement row and returns it with its AchievementItemDataSource already pointing
    /// at the parts to fill. Texts are empty and the thumbnail has no picture yet, so the row means
    /// nothing until data is put in through that component.
    /// </summary>
    private static Node BuildAchievementCell(Node parent)
    {
        var cell = parent.CreateChild("AchievementItem");
        cell.SizeDelta = new Vector2(1020f, AchievementCellHeight);
        var element = cell.AddComponent<LayoutElement>();
        element.PreferredWidth = 1020f;
        element.PreferredHeight = AchievementCellHeight;
        var background = cell.AddComponent<Image>();
        background.Color = Ink;

        var thumb = cell.CreateChild("Thumb");
        // Placed by its centre: 150 in from the left and 220 wide, it covers 40 to 260, which
        // leaves 30 before the texts that start at 290.
        thumb.Place(new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(220f, 220f));
        var thumbImage = thumb.AddComponent<Image>();
        thumbImage.Color = Color.White;
        thumbImage.PreserveAspect = true;
        thumbImage.RaycastTarget = false;

        var title = Label(cell, "Title", "", 50f, s_cellText);
        title.Node.PlaceTopLeft(30f, 290f, 700f, 70f);
        title.Align = TextAlign.MiddleLeft;
        var subTitle = Label(cell, "SubTitle", "", 38f, s_cellText);
        subTitle.Node.PlaceTopLeft(105f, 290f, 700f, 60f);
        subTitle.Align = TextAlign.MiddleLeft;

        var bar = cell.CreateChild("ProgressBar");
        // The bar runs from 290 to 770, exactly where the claim button begins: 1020 - 140 - 110 =
        // 770. Widening either makes them overlap.
        bar.PlaceTopLeft(190f, 290f, 480f, 36f);
        bar.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.25f);
        var fill = bar.CreateChild("Fill");
        fill.AnchorMin = Vector2.Zero;
        // Both anchors are at the left edge and the size is zero, so the fill has full height and
        // no width: an empty bar until the slider, which gets it as FillRect, moves it.
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.SizeDelta = Vector2.Zero;
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = Accent;
        fillImage.RaycastTarget = false;
        var slider = bar.AddComponent<Slider>();
        slider.FillRect = fill;
        // The slider only displays progress; the player must not be able to drag it.
        slider.Interactable = false;
        var progress = Label(cell, "Progress", "", 34f, s_cellText);
        progress.Node.PlaceTopLeft(235f, 290f, 480f, 50f);
        progress.Align = TextAlign.MiddleLeft;

        var claim = cell.CreateChild("ButtonClaim");
        claim.Place(new Vector2(1f, 0.5f), new Vector2(-140f, 0f), new Vector2(220f, 110f));
        var claimImage = claim.AddComponent<Image>();
        claimImage.Color = Accent;
        claim.AddComponent<Button>().TargetGraphic = claimImage;
        NormalButtonController.AddTo(claim);
        Label(claim, "Title", "Claim", 44f, Color.White);

        // These references are the link between the layout and the data, so a part that is
        // replaced or renamed above has to be reassigned here.
        var source = cell.AddComponent<AchievementItemDataSource>();
        source.imgBackground = background;
        source.btnClaim = claim;
        source.lbTitle = title;
        source.lbSubTitle = subTitle;
        source.imgThumb = thumbImage;
        source.progressBar = slider;
        source.lbProgress = progress;
        return cell;
    }

    /// <summary>
    /// Builds the unlock alert as one large button: the background is its target graphic, and the
    /// thumbnail and both texts ignore raycasts, so a press anywhere on it reaches
    /// OnAlertAchievementClicked. The heading is fixed, while the text and the picture are stored
    /// on the controller to be set for each unlock.
    /// </summary>
    private static void BuildAchievementAlert(Node root, MainMenuController controller)
    {
        // Rests just above the top edge; sliding down brings it under the safe area's top.
        var alert = root.CreateChild(AchievementAlertName);
        alert.AnchorMin = new Vector2(0.5f, 1f);
        alert.AnchorMax = new Vector2(0.5f, 1f);
        // With the anchor on the root's top edge and the pivot on the alert's own bottom edge,
        // position zero puts all 160 units of it above the screen.
        alert.Pivot = new Vector2(0.5f, 0f);
        alert.SizeDelta = new Vector2(960f, AchievementAlertHeight);
        alert.AnchoredPosition = Vector2.Zero;
        var background = alert.AddComponent<Image>();
        background.Color = Ink;
        alert.AddComponent<Button>().TargetGraphic = background;
        alert.GetComponent<Button>()!.OnClick += controller.OnAlertAchievementClicked;

        var thumb = alert.CreateChild("Thumb");
        thumb.Place(new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(130f, 130f));
        var thumbImage = thumb.AddComponent<Image>();
        thumbImage.Color = Color.White;
        thumbImage.PreserveAspect = true;
        thumbImage.RaycastTarget = false;
        var heading = Label(alert, "Heading", "Achievement unlocked!", 40f, Accent);
        heading.Node.PlaceTopLeft(15f, 200f, 720f, 60f);
        heading.Align = TextAlign.MiddleLeft;
        var text = Label(alert, "Text", "", 44f, Color.White);
        text.Node.PlaceTopLeft(75f, 200f, 720f, 70f);
        text.Align = TextAlign.MiddleLeft;

        controller.panelAlertAchievement = alert;
        controller.lbAchievementUnlocked = text;
        controller.imgAchievementUnlocked = thumbImage;
        alert.SetActive(false);
    }
}
