/*
 * Builds the coloring screen's nodes in code and wires them together; playing the picture is left
 * to the components it attaches. Build goes from back to front, since nodes created later are
 * drawn over earlier siblings: backdrop, touch zone, bars, end controls, help, cover and dialogs.
 * It then hands the nodes to GameController, UIZoomImage and ColoringLayout through their public
 * fields, so a node added or replaced here may need its assignment changed too. The positions set
 * here are the portrait ones; ColoringLayout moves the zone, palette and end buttons when the
 * window is landscape. The private helpers make the repeated pieces and the two templates.
 */
using System.Numerics;
using Chromavelle.Engine.Animation;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Canvas;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Home;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Screens;

/// <summary>
/// The node tree of the coloring screen (scene 1): top bar, the picture canvas with its layers and the label
/// layer inside the touch zone, the palette strip, and the templates of palette buttons and number labels.
/// </summary>
public static class ColoringScreen
{
    public const int SceneIndex = 1;
    public const string SceneName = "Coloring";
    public const string HelpOverlayName = "HelpOverlay";

    /// <summary>
    /// ColoringLayout adds the top safe-area padding to this height to find where the picture's
    /// zone begins, so the bar and the zone must both keep using it.
    /// </summary>
    public const float TopBarHeight = 150f;
    /// <summary>
    /// Also sets the landscape column's width through ColoringLayout.ColumnWidth: three columns
    /// take 3 × 150 + 2 × 24 + 2 × 30 = 558 units, two take 384. A larger button leaves the picture
    /// less room.
    /// </summary>
    public const float PaletteButtonSize = 150f;
    public const float PaletteSpacing = 24f;

    /// <summary>
    /// Used for the backdrop and again for the cover, so both show the same colour.
    /// </summary>
    private static readonly Color s_backdrop = new(0.93f, 0.93f, 0.95f, 1f);
    private static readonly Color s_barColor = new(1f, 1f, 1f, 1f);
    private static readonly Color s_ink = new(0.2f, 0.2f, 0.25f, 1f);

    /// <summary>Builds the screen into <paramref name="scene"/> and returns its controller.</summary>
    public static GameController Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateRoot("Canvas");
        var canvas = root.AddComponent<UiCanvas>();
        canvas.ReferenceWidth = ScreenParts.ReferenceWidth(scene);

        // Created first so that it lies behind the rest of the screen.
        var backdrop = Stretched(root, "Backdrop");
        backdrop.AddComponent<Image>().Color = s_backdrop;

        // The holder is switched off rather than each template, which keeps the templates out of
        // sight while they stay switched on themselves.
        var templates = root.CreateChild("Templates");
        templates.SetActive(false);
        var numberText = BuildNumberTemplate(templates);
        var numberColor = BuildPaletteButtonTemplate(templates);

        // The touch zone lies between the top bar and the palette panel; it clips the picture to itself.
        var zone = Stretched(root, "TouchZone");
        // The lower edge rises by the palette panel's height and the upper one drops by the bar's.
        // ColoringLayout leaves these values alone on a first portrait pass and only records them,
        // so they have to match the panel and bar built below.
        zone.OffsetMin = new Vector2(0f, GameController.BOTTOM_PANEL_HEIGHT_NO_BANNER);
        zone.OffsetMax = new Vector2(0f, -TopBarHeight);
        zone.AddComponent<RectMask>();

        // A fixed square, not stretched to the zone: zooming changes its scale.
        // ColoringLayout.FitScale divides by the same DEFAULT_IMAGE_SIZE, so a different size here
        // would make the resting fit wrong.
        var picture = zone.CreateChild("Picture");
        picture.SizeDelta = new Vector2(GameController.DEFAULT_IMAGE_SIZE, GameController.DEFAULT_IMAGE_SIZE);
        var paper = Stretched(picture, "Paper");
        paper.AddComponent<Image>().Color = Color.White;

        // Painted pixels lie above the highlight, and the line art above everything.
        var hintNode = Stretched(picture, "HintLayer");
        var hintLayer = hintNode.AddComponent<Image>();
        hintLayer.Material = new Material(HintShaderReference.ShaderName);
        var fillNode = Stretched(picture, "FillImage");
        var fillImage = fillNode.AddComponent<Image>();
        // Both fill layers start fully transparent, so the paper and the highlight show through
        // them.
        fillImage.Color = Color.Clear;
        var fillTopNode = Stretched(picture, "FillTopImage");
        var fillTopImage = fillTopNode.AddComponent<Image>();
        fillTopImage.Color = Color.Clear;
        var mapNode = Stretched(picture, "MapLayer");
        var mapLayer = mapNode.AddComponent<Image>();

        // A sibling of the picture, not its child, so the labels do not inherit the picture's
        // scale; UIZoomImage gets this node separately. Being inside the zone it is still clipped
        // by the mask, and being created after the picture it lies above it.
        var textLayer = zone.CreateChild("TextLayer");
        textLayer.SizeDelta = Vector2.Zero;
        // The layer covers the picture, so it must let pointer input through to the regions below.
        textLayer.AddComponent<CanvasGroup>().BlocksRaycasts = false;

        var top = root.CreateChild("TopControlPanel");
        top.AnchorMin = new Vector2(0f, 1f);
        top.AnchorMax = new Vector2(1f, 1f);
        // With the pivot on the top edge, the bar hangs down from the top of the screen, and a
        // greater height extends it downwards.
        top.Pivot = new Vector2(0.5f, 1f);
        top.SizeDelta = new Vector2(0f, TopBarHeight);
        top.AddComponent<Image>().Color = s_barColor;
        var back = top.CreateChild("ButtonBack");
        // Placed from the bar's lower left corner: 15 units below, 120 of button and 15 above make
        // up the bar's 150.
        back.AnchorMin = back.AnchorMax = new Vector2(0f, 0f);
        back.Pivot = new Vector2(0f, 0f);
        back.AnchoredPosition = new Vector2(20f, 15f);
        back.SizeDelta = new Vector2(200f, 120f);
        back.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 0.92f, 1f);
        var backButton = back.AddComponent<Button>();
        AddLabel(back, "Label", "< Back", 44f, s_ink);

        // Whatever the node name suggests, the label reads "Fit" and the click recenters the
        // picture. It starts hidden, and the controller receives it as btnZoomIn.
        var zoomOut = top.CreateChild("ButtonZoomIn");
        zoomOut.AnchorMin = zoomOut.AnchorMax = new Vector2(1f, 0f);
        zoomOut.Pivot = new Vector2(1f, 0f);
        zoomOut.AnchoredPosition = new Vector2(-20f, 15f);
        zoomOut.SizeDelta = new Vector2(200f, 120f);
        zoomOut.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 0.92f, 1f);
        var zoomOutButton = zoomOut.AddComponent<Button>();
        AddLabel(zoomOut, "Label", "Fit", 44f, s_ink);
        zoomOut.SetActive(false);

        // Offsets are right edges measured from the bar's right side. The fit button ends at -20
        // and is 200 wide, so its left edge is at -220; magic ends at -240 and starts at -390;
        // hint ends at -410. Each gap is 20, so widening one button means moving those to its
        // left.
        var (hint, hintCount) = BuildAssistButton(top, "ButtonHint", "Hint", -410f);
        var (magic, magicCount) = BuildAssistButton(top, "ButtonMagic", "Magic", -240f);

        var completed = top.CreateChild("PanelCompleted");
        completed.AnchorMin = completed.AnchorMax = new Vector2(0.5f, 0f);
        completed.Pivot = new Vector2(0.5f, 0f);
        completed.AnchoredPosition = new Vector2(0f, 15f);
        completed.SizeDelta = new Vector2(520f, 120f);
        AddLabel(completed, "Label", "Completed!", 60f, new Color(0.1f, 0.55f, 0.25f, 1f));
        completed.SetActive(false);

        var colorPanel = root.CreateChild("ColorPanel");
        colorPanel.AnchorMin = new Vector2(0f, 0f);
        colorPanel.AnchorMax = new Vector2(1f, 0f);
        colorPanel.Pivot = new Vector2(0.5f, 0f);
        // Same height as the zone's lower offset, so the panel and the picture area meet without a
        // gap or an overlap.
        colorPanel.SizeDelta = new Vector2(0f, GameController.BOTTOM_PANEL_HEIGHT_NO_BANNER);
        colorPanel.AddComponent<Image>().Color = s_barColor;

        var strip = colorPanel.CreateChild("ScrollColorList");
        // Hung from the panel's top edge. When ColoringLayout makes the panel taller by the bottom
        // safe-area padding, the strip keeps its height and the extra space falls beneath it.
        strip.AnchorMin = new Vector2(0f, 1f);
        strip.AnchorMax = new Vector2(1f, 1f);
        strip.Pivot = new Vector2(0.5f, 1f);
        strip.SizeDelta = new Vector2(0f, GameController.BOTTOM_PANEL_HEIGHT_NO_BANNER);
        strip.AddComponent<Image>().Color = Color.Clear;
        strip.AddComponent<RectMask>();
        var content = strip.CreateChild("Content");
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        // Zero width to begin with: the height follows the strip, and the fitter below widens the
        // node to what its row of buttons needs.
        content.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = PaletteSpacing;
        layout.Padding = new RectOffset(30, 30, 20, 40);

        // The palette as a column of buttons beside the picture, for landscape windows.
        var column = content.AddComponent<GridLayoutGroup>();
        // The cell equals the palette button template, 150 by 200. The left and right padding of
        // 30 must agree with ColumnPadding in ColoringLayout, or the columns will not fit the
        // width computed for them.
        column.CellSize = new Vector2(PaletteButtonSize, PaletteButtonSize + 50f);
        column.Spacing = new Vector2(PaletteSpacing, PaletteSpacing);
        column.Padding = new RectOffset(30, 30, 20, 40);
        // Both layout groups share this node, so the grid starts disabled and leaves the row in
        // charge. ColoringLayout passes it to ListColorController.SetVertical when the window
        // turns.
        column.Enabled = false;
        var fitter = content.AddComponent<ContentSizeFitter>();
        // Only the width is fitted, for a row that scrolls sideways. In landscape ColoringLayout
        // swaps this for a fitted height.
        fitter.HorizontalFit = FitMode.PreferredSize;
        var scroll = strip.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        var list = strip.AddComponent<ListColorController>();

        SoundManager.AddTo(scene);
        var controllerNode = root.CreateChild("GameController");
        // Every screen carries its own settings component; the newest one is the one everybody reads.
        controllerNode.AddComponent<SettingsController>();

        // Sits on the picture node itself. Its links to the controller are set further down,
        // because the controller does not exist yet.
        var zoom = picture.AddComponent<UIZoomImage>();
        zoom.touchZone = zone;
        zoom.textLayer = textLayer;
        zoom.initialScale = Vector2.One;
        zoom.recenterDuration = 0.3f;
        zoom.zoomDuration = 0.5f;

        var controller = controllerNode.AddComponent<GameController>();
        controllerNode.AddComponent<PictureDropTarget>();
        controller.uiZoomImage = zoom;
        controller.textLayer = textLayer;
        controller.hintLayer = hintLayer;
        controller.mapLayer = mapLayer;
        controller.fillImage = fillImage;
        controller.fillTopImage = fillTopImage;
        controller.topControlPanel = top;
        controller.colorPanel = colorPanel;
        controller.pnlTouchZone = zone;
        // Receives the content node that holds the buttons, not the strip that clips and scrolls
        // them.
        controller.scrollColorList = content;
        controller.listColorController = list;
        controller.btnZoomIn = zoomOut;
        controller.prefabNumberText = numberText;
        controller.prefabNumberColor = numberColor;
        controller.buttonBack = back;
        controller.pnlCompleted = completed;
        controller.buttonHint = hint;
        controller.textHintCount = hintCount;
        controller.buttonMagic = magic;
        controller.textMagicCount = magicCount;
        // Two separate materials on the same mask shader, so that each can hold its own settings.
        controller.maskOriginMat = new Material(CompositeShaderReference.MaskShaderName);
        controller.maskRegionWithColorMat = new Material(CompositeShaderReference.MaskShaderName);
        controller.combine2ImageMat = new Material(CompositeShaderReference.CombineShaderName);
        zoom.gameController = controller;
        zoom.clickTarget = controller.RegionCodeAt;

        backButton.OnClick += controller.OnButtonBackClicked;
        zoomOutButton.OnClick += () => zoom.RecenterImage();
        // BuildAssistButton puts a Button on both nodes, which is what makes the null-forgiving
        // operator hold here and on the next line.
        hint.GetComponent<Button>()!.OnClick += controller.OnButtonShowHintClicked;
        magic.GetComponent<Button>()!.OnClick += controller.OnButtonRealMagicClicked;

        // Attached to the root and filled in once the nodes exist. Without canvas, touchZone or
        // colorPanel its Relayout returns at once; the other references are optional and their
        // part is skipped when null.
        var screenLayout = root.AddComponent<ColoringLayout>();
        screenLayout.canvas = canvas;
        screenLayout.touchZone = zone;
        screenLayout.colorPanel = colorPanel;
        screenLayout.strip = strip;
        screenLayout.content = content;
        screenLayout.columnLayout = column;
        screenLayout.contentFitter = fitter;
        screenLayout.zoomImage = zoom;
        screenLayout.gameController = controller;
        screenLayout.listColorController = list;
        controller.screenLayout = screenLayout;

        ColoringEndControls.Build(root, top, completed, controller);
        // Looked up by name, so this has to come after ColoringEndControls.Build has created the
        // panel.
        screenLayout.endControls = root.Find(ColoringEndControls.PanelName);
        // The last three are built in stacking order: help covers the screen and its end buttons,
        // the cover lies over the help, and the dialogs come on top.
        controller.helpOverlay = BuildHelp(root, controller);
        ScreenParts.BuildCover(root, s_backdrop);
        controller.dialogManager = ScreenParts.BuildDialogs(root, controller.OnButtonLeaveClicked);
        return controller;
    }

    /// <summary>A top-bar button left of the zoom-out one, with an empty counter in its corner and a press pulse.</summary>
    private static (Node Button, Text Count) BuildAssistButton(Node top, string name, string title, float right)
    {
        var node = top.CreateChild(name);
        node.AnchorMin = node.AnchorMax = new Vector2(1f, 0f);
        node.Pivot = new Vector2(1f, 0f);
        // The caller gives the right edge; the height and lower gap match the other buttons of the
        // bar.
        node.AnchoredPosition = new Vector2(right, 15f);
        node.SizeDelta = new Vector2(150f, 120f);
        var image = node.AddComponent<Image>();
        image.Color = new Color(0.9f, 0.9f, 0.92f, 1f);
        node.AddComponent<Button>().TargetGraphic = image;
        AddLabel(node, "Label", title, 40f, s_ink);

        // Pinned to the button's upper right corner. Its text ignores the pointer, so a click on
        // the counter still reaches the button.
        var badge = node.CreateChild("Count");
        badge.AnchorMin = badge.AnchorMax = new Vector2(1f, 1f);
        badge.Pivot = new Vector2(1f, 1f);
        badge.SizeDelta = new Vector2(60f, 36f);
        var count = badge.AddComponent<Text>();
        count.FontSize = 26f;
        count.Color = s_ink;
        count.Align = TextAlign.MiddleCenter;
        count.Wrap = false;
        count.RaycastTarget = false;

        var animator = node.AddComponent<StateAnimator>();
        animator.AddState("Idle");
        // Scale goes from 1 to 0.88 at 0.08 s, about 132 of the 150 units of width, and is back at
        // 1 by 0.2 s, where the state ends, so the button is left at full size. The state name is
        // GameController's own constant.
        animator.AddState(GameController.HINT_TOUCH_DOWN, 0.2f)
            .ScaleKeys(null, (0f, Vector2.One), (0.08f, new Vector2(0.88f, 0.88f)), (0.2f, Vector2.One));
        return (node, count);
    }

    /// <summary>The keys and mouse actions, over a dimmed screen; a click anywhere closes it.</summary>
    private static Node BuildHelp(Node root, GameController controller)
    {
        // Plain text, not tied to the input code: a changed key or zoom step must be changed here
        // as well.
        string[] lines =
        [
            "Click a region: paint it with the selected colour",
            "Drag or arrow keys: move the picture",
            "Wheel, + and -: zoom    0: fit",
            "Ctrl+wheel, pinch, PageUp/PageDown: zoom x1.25",
            "Double-click: zoom in 3x, or back to fit",
            "1-9: pick a colour    [ and ]: previous / next",
            "H: hint    M: magic fill",
            "Ctrl+S: save the finished picture",
            "F11: full screen    F1 or ?: this help    Esc: back",
        ];
        var overlay = Stretched(root, HelpOverlayName);
        overlay.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        // The dimmed backdrop is itself the button that closes the help, which is why it fills the
        // whole screen.
        overlay.AddComponent<Button>().OnClick += () => controller.ShowHelp(false);

        const float lineHeight = 64f;
        var panel = overlay.CreateChild("Panel");
        // The height follows the number of lines: nine give 170 + 9 × 64 = 746 units. Adding a
        // string needs no other change here.
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 170f + (lines.Length * lineHeight)));
        panel.AddComponent<Image>().Color = s_barColor;
        var title = panel.CreateChild("Title");
        title.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(940f, 80f));
        AddText(title, "Keys and mouse", 52f);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = panel.CreateChild("Line " + i);
            // Lines start 140 units below the panel's top, clear of the title, and step down by
            // 64; the ninth is placed at -140 - 8 × 64 = -652, inside the 746.
            line.Place(new Vector2(0.5f, 1f), new Vector2(0f, -140f - (i * lineHeight)), new Vector2(940f, lineHeight));
            AddText(line, lines[i], 34f).Align = TextAlign.MiddleLeft;
        }

        // Built hidden; the controller keeps the returned node as helpOverlay and closes it
        // through ShowHelp(false).
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// Gives the shared defaults and returns the text, so a caller can override alignment or colour
    /// afterwards. Raycasts are off because these texts often sit on buttons and would otherwise
    /// take the click.
    /// </summary>
    private static Text AddText(Node node, string value, float size)
    {
        var text = node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = s_ink;
        text.Align = TextAlign.MiddleCenter;
        text.Wrap = false;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Template for the region numbers, given to the controller as prefabNumberText. It carries no
    /// text of its own, and its size comes from UITextRegion so that both agree on the space for
    /// one character.
    /// </summary>
    private static Node BuildNumberTemplate(Node templates)
    {
        var label = templates.CreateChild("NumberText");
        label.SizeDelta = UITextRegion.OneCharSize;
        var text = label.AddComponent<Text>();
        text.FontSize = 30f;
        text.Color = new Color(0.25f, 0.25f, 0.3f, 1f);
        text.Align = TextAlign.MiddleCenter;
        text.Wrap = false;
        text.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// Template for one palette entry, 150 wide and 200 high: the ring and disc share the upper
    /// square, and the progress text takes the 50 units below. The UINumberController added at the
    /// end holds references to the parts that change.
    /// </summary>
    private static Node BuildPaletteButtonTemplate(Node templates)
    {
        var button = templates.CreateChild("NumberColor");
        button.SizeDelta = new Vector2(PaletteButtonSize, PaletteButtonSize + 50f);
        // Invisible, but it gives the button a target over its full area, the progress text
        // included. The visible parts have raycasts off, so this image is the one that gets hit.
        var hit = button.AddComponent<Image>();
        hit.Color = Color.Clear;
        button.AddComponent<Button>().TargetGraphic = hit;

        // Drawn before the ring, so the progress arc lies over it.
        var track = AddRing(button, "RingTrack", 1f);
        // Starts at fill 0, an empty arc, while the track beneath it is a full circle.
        var ring = AddRing(button, "Background", 0f);

        var disc = button.CreateChild("Foreground");
        disc.AnchorMin = disc.AnchorMax = new Vector2(0.5f, 1f);
        disc.Pivot = new Vector2(0.5f, 0.5f);
        // Half a button down from the top edge, 75 units, which is the centre of the ring's
        // square. At 114 across the disc leaves 18 units on each side, more than the ring's
        // thickness of 12.
        disc.AnchoredPosition = new Vector2(0f, -PaletteButtonSize / 2f);
        disc.SizeDelta = new Vector2(PaletteButtonSize - 36f, PaletteButtonSize - 36f);
        var fill = disc.AddComponent<CircleArc>();
        fill.Thickness = 0f;
        fill.FillAmount = 1f;
        fill.RaycastTarget = false;

        // A faint rim, so that a white or very pale paint still shows as a disc on the white strip.
        var rim = disc.CreateChild("Rim");
        // Stretched over the disc, so it follows the disc's size without numbers of its own.
        rim.Stretch();
        var rimArc = rim.AddComponent<CircleArc>();
        rimArc.Thickness = 2f;
        rimArc.FillAmount = 1f;
        rimArc.Color = new Color(0f, 0f, 0f, 0.15f);
        rimArc.RaycastTarget = false;

        var number = AddLabel(disc, "Number", "0", 48f, Color.White);

        // The hue letter of the colour-blind aid, under the number.
        var code = disc.CreateChild("Code");
        code.Place(new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(60f, 30f));
        var codeText = AddText(code, "", 26f);
        // Off and empty by default; the number controller reaches it through codeText.
        code.SetActive(false);
        var progress = button.CreateChild("Progress");
        progress.AnchorMin = new Vector2(0f, 0f);
        progress.AnchorMax = new Vector2(1f, 0f);
        progress.Pivot = new Vector2(0.5f, 0f);
        // The anchors span the button, so 40 is added to its 150: the text box is 190 wide, 20
        // past each side, giving longer counts room on one line. The height of 44 stays within the
        // 50 units under the ring.
        progress.SizeDelta = new Vector2(40f, 44f);
        var progressText = progress.AddComponent<Text>();
        progressText.Value = "0 / 0";
        progressText.FontSize = 28f;
        progressText.Color = s_ink;
        progressText.Wrap = false;
        progressText.RaycastTarget = false;

        var controller = button.AddComponent<UINumberController>();
        // This field takes the progress arc, and the full circle behind it goes to ringTrack;
        // swapping them would put the progress on the lower ring.
        controller.backgruond = ring;
        controller.ringTrack = track;
        controller.foreground = disc;
        controller.text = number;
        controller.progressText = progressText;
        controller.codeText = codeText;
        return button;
    }

    // A ring round the top square of a palette button: the selection track and the progress arc share it.
    private static Node AddRing(Node button, string name, float fillAmount)
    {
        var ring = button.CreateChild(name);
        ring.AnchorMin = ring.AnchorMax = new Vector2(0.5f, 1f);
        // Hangs from the button's top edge, so the square's centre is 75 units down, the same
        // point as the disc's.
        ring.Pivot = new Vector2(0.5f, 1f);
        ring.SizeDelta = new Vector2(PaletteButtonSize, PaletteButtonSize);
        var arc = ring.AddComponent<CircleArc>();
        arc.Thickness = 12f;
        arc.FillAmount = fillAmount;
        arc.RaycastTarget = false;
        return ring;
    }

    /// <summary>
    /// The text fills its parent and is centred there by AddText; the colour given here then
    /// replaces the default ink.
    /// </summary>
    private static Text AddLabel(Node parent, string name, string value, float size, Color color)
    {
        var text = AddText(Stretched(parent, name), value, size);
        text.Color = color;
        return text;
    }

    /// <summary>
    /// The new node fills its parent exactly; a caller that wants margins sets the offsets
    /// afterwards, as the touch zone does.
    /// </summary>
    private static Node Stretched(Node parent, string name)
    {
        var node = parent.CreateChild(name);
        node.Stretch();
        return node;
    }
}
