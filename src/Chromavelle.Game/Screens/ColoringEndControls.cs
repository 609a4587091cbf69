/*
 * Builds the node tree for the end of a picture in code and hands its parts to the GameController,
 * which receives every click. Build creates the stop button, the row of end buttons, the blocker
 * and the export choice, using AddChoice and AddLabel for the repeated pieces. All of it starts
 * inactive, transparent or below the screen, and nothing here reveals it. The last step stores the
 * nodes and components in the controller's fields, so the controller can use them only after Build
 * has run.
 */
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Home;

namespace Chromavelle.Game.Screens;

/// <summary>
/// The coloring screen's end of a picture: the replay's stop button, the end buttons that slide up from below the
/// screen, and the export choice (still image or GIF) over a touch blocker.
/// </summary>
public static class ColoringEndControls
{
    public const string PanelName = "EndControls";
    /// <summary>
    /// The five end-button names serve as node names and as the visible labels, so changing one
    /// also changes the text on screen.
    /// </summary>
    public const string ReplayName = "Replay";
    public const string SaveName = "Save";
    public const string ShareName = "Share";
    public const string NextName = "Next";
    public const string BackName = "Back";
    public const string StopName = "ButtonStop";
    public const string ChoiceName = "ExportChoice";
    public const string ChoiceBlockerName = "ExportChoiceBlocker";
    public const string ImageChoiceName = "Image";
    public const string GifChoiceName = "Gif";
    public const string HashtagChoiceName = "Hashtag";
    public const string CancelChoiceName = "Cancel";

    public const float ButtonWidth = 190f;
    public const float ButtonHeight = 150f;
    public const int SlideDistance = 200;
    public const float ButtonSpacing = 14f;

    /// <summary>Width of the row of end buttons.</summary>
    public const float RowWidth = (5 * ButtonWidth) + (4 * ButtonSpacing);

    private static readonly Color s_button = new(0.25f, 0.55f, 0.95f, 1f);
    private static readonly Color s_ink = Color.White;

    public static void Build(Node root, Node topBar, Node message, GameController controller)
    {
        var stop = topBar.CreateChild(StopName);
        stop.AnchorMin = stop.AnchorMax = new Vector2(1f, 0f);
        stop.Pivot = new Vector2(1f, 0f);
        stop.AnchoredPosition = new Vector2(-20f, 15f);
        stop.SizeDelta = new Vector2(200f, 120f);
        stop.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 0.92f, 1f);
        stop.AddComponent<Button>().OnClick += controller.OnButtonStopClicked;
        AddLabel(stop, "Stop", new Color(0.2f, 0.2f, 0.25f, 1f));
        stop.SetActive(false);

        // The message fades in with the end buttons.
        var fade = message.AddComponent<FadePanel>();
        // Only the alpha is set to 0; unlike the stop button, the message node is not deactivated
        // here.
        fade.Group.Alpha = 0f;

        var panel = root.CreateChild(PanelName);
        panel.AnchorMin = new Vector2(0f, 0f);
        panel.AnchorMax = new Vector2(1f, 0f);
        panel.Pivot = new Vector2(0.5f, 0f);
        panel.SizeDelta = new Vector2(0f, GameController.BOTTOM_PANEL_HEIGHT_NO_BANNER);
        // Alpha 0 only hides the row. The two flags below also keep it from taking touches or
        // blocking what lies beneath until they are turned on.
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;

        // The order sets both the position from left to right and the index by which handlers and
        // controller fields are assigned below, so a reordering must change all three places.
        string[] names = [ReplayName, ShareName, NextName, SaveName, BackName];
        var buttons = new FunctionButton[names.Length];
        float spacing = ButtonSpacing;
        // Five buttons give 5 × 190 + 4 × 14 = 1006, the same as RowWidth, whose counts are
        // written out and must follow a change in the number of names. With the pivot at the left
        // edge, the buttons start at -503, -299, -95, 109 and 313, and the last ends at 503, so
        // the row is centred.
        float rowWidth = (names.Length * ButtonWidth) + ((names.Length - 1) * spacing);
        for (int i = 0; i < names.Length; i++)
        {
            var node = panel.CreateChild(names[i]);
            node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 0f);
            node.Pivot = new Vector2(0f, 0f);

            // Hidden below the screen's bottom edge; the slide brings each up into the panel.
            node.AnchoredPosition = new Vector2((-rowWidth / 2f) + (i * (ButtonWidth + spacing)), 40f - SlideDistance - ButtonHeight);
            node.SizeDelta = new Vector2(ButtonWidth, ButtonHeight);
            node.AddComponent<Image>().Color = s_button;
            node.AddComponent<Button>();
            AddLabel(node, names[i], s_ink);
            var slide = node.AddComponent<FunctionButton>();
            // The button starts at 40 - 200 - 150 = -310, and a travel of 350 ends at 40, just
            // above the panel's bottom edge. The cast drops any fraction, so a height of 150.5
            // would leave the button half a unit short.
            slide.distance = SlideDistance + (int)ButtonHeight;
            buttons[i] = slide;
        }

        // Handlers are attached by index: the node named Replay calls
        // OnButtonShareInstagramClicked, and Next and Back share OnButtonNextClicked.
        buttons[0].Node.GetComponent<Button>()!.OnClick += controller.OnButtonShareInstagramClicked;
        buttons[1].Node.GetComponent<Button>()!.OnClick += controller.OnButtonShareClicked;
        buttons[2].Node.GetComponent<Button>()!.OnClick += controller.OnButtonNextClicked;
        buttons[3].Node.GetComponent<Button>()!.OnClick += controller.OnButtonSaveClicked;
        buttons[4].Node.GetComponent<Button>()!.OnClick += controller.OnButtonNextClicked;
        foreach (var b in buttons)
        {
            var slide = b;
            // Each press goes to the FunctionButton on the same node, separately from the click
            // handler attached above.
            b.Node.GetComponent<Button>()!.OnPointerDown += slide.OnTouchDown;
        }

        var blocker = root.CreateChild(ChoiceBlockerName);
        blocker.Stretch();
        blocker.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.4f);
        // A tap outside the choice does the same as its Cancel row. The choice is created after
        // the blocker because it has to lie over it to stay reachable.
        blocker.AddComponent<Button>().OnClick += controller.OnCancelMoreControl;
        blocker.SetActive(false);

        var choice = root.CreateChild(ChoiceName);
        choice.AnchorMin = choice.AnchorMax = new Vector2(0.5f, 0.5f);
        choice.Pivot = new Vector2(0.5f, 0.5f);
        // The height fits exactly four rows: 40 above, three steps of 170, a last row of 140 and
        // 40 below make 730. A fifth row needs 900.
        choice.SizeDelta = new Vector2(640f, 730f);
        choice.AddComponent<Image>().Color = Color.White;
        AddChoice(choice, ImageChoiceName, "Still image", 0, controller.OnButtonSaveImageClicked);
        AddChoice(choice, GifChoiceName, "Animated GIF", 1, controller.OnButtonSaveVideoClicked);
        AddChoice(choice, HashtagChoiceName, GameController.HASHTAG, 2, controller.OnButtonCopyHashtagClicked);
        AddChoice(choice, CancelChoiceName, "Cancel", 3, controller.OnCancelMoreControl);
        choice.SetActive(false);

        controller.buttonStop = stop;
        controller.pnlMessage = fade;
        controller.pnlControlFinishedGame = panel;
        // These indices repeat the order of the names array; buttonInstagram holds the node named
        // Replay.
        controller.buttonInstagram = buttons[0];
        controller.buttonShare = buttons[1];
        controller.buttonNext = buttons[2];
        controller.buttonSave = buttons[3];
        controller.buttonEndBack = buttons[4];
        controller.panelMoreButton = choice;
        controller.panelFinishedBlockTouch = blocker;
    }

    private static void AddChoice(Node panel, string name, string title, int row, Action onClick)
    {
        var node = panel.CreateChild(name);
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 1f);
        node.Pivot = new Vector2(0.5f, 1f);
        // Rows count from 0 and hang from the panel's top edge, 170 apart with a gap of 30: row 0
        // is at -40 and row 3 at -550.
        node.AnchoredPosition = new Vector2(0f, -40f - (row * 170f));
        node.SizeDelta = new Vector2(540f, 140f);
        node.AddComponent<Image>().Color = s_button;
        node.AddComponent<Button>().OnClick += onClick;
        AddLabel(node, title, s_ink);
    }

    private static void AddLabel(Node parent, string value, Color color)
    {
        var node = parent.CreateChild("Label");
        node.Stretch();
        var text = node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = 44f;
        text.Color = color;
        text.Align = TextAlign.MiddleCenter;
        text.Wrap = false;
        // The label covers its whole parent, so it must not be a touch target itself, or it could
        // take the touches meant for the button beneath.
        text.RaycastTarget = false;
    }
}
