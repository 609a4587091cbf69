/*
 * Builds picture import for the home screen: a drop target on the controller's node, the import
 * button, and a shaded panel with a path field and two buttons. BuildImport makes the nodes,
 * connects their events to the MainMenuController and stores the ones it has to show or read
 * later. Button and panel start hidden through a CanvasGroup and not by being inactive, so showing
 * them means changing that group.
 */
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;

namespace Chromavelle.Game.Screens;

// The "Import picture" button of My Arts, the panel that takes a path, and the window's drop target.
public static partial class HomeScreen
{
    public const float ImportButtonWidth = 380f;
    public const float ImportButtonHeight = 110f;

    private static readonly Color s_importShade = new(0f, 0f, 0f, 0.55f);

    /// <summary>
    /// The importer may be null and is stored as it is; the button and the panel are built either
    /// way.
    /// </summary>
    private static void BuildImport(Node root, MainMenuController controller, IPictureImporter? importer)
    {
        controller.pictureImporter = importer;
        controller.Node.AddComponent<PictureDropTarget>().controller = controller;

        var button = root.CreateChild("ImportButton");
        // Place takes the centre, so half the size is added to each margin: x = -190 - 30 = -220
        // and y = 170 + 55 + 30 = 255. That leaves 30 to the right edge and 30 above the bottom
        // menu.
        button.Place(new Vector2(1f, 0f), new Vector2(-(ImportButtonWidth / 2f) - 30f, BottomMenuHeight + (ImportButtonHeight / 2f) + 30f), new Vector2(ImportButtonWidth, ImportButtonHeight));
        HiddenGroup(button);
        var buttonImage = button.AddComponent<Image>();
        buttonImage.Color = Accent;
        button.AddComponent<Button>().TargetGraphic = buttonImage;
        button.GetComponent<Button>()!.OnClick += controller.OnImportPictureClicked;
        Label(button, "Title", "Import picture", 42f, Color.White);
        controller.pnlImportButton = button;

        var panel = root.CreateChild("ImportPanel");
        panel.Stretch();
        panel.AddComponent<Image>().Color = s_importShade;
        HiddenGroup(panel);

        var box = panel.CreateChild("Box");
        box.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980f, 600f));
        // Panel is the white colour shared by the class, not the node held in the local variable
        // panel.
        box.AddComponent<Image>().Color = Panel;
        Label(box, "Title", "Import picture", 56f, Ink).Node.PlaceTopLeft(30f, 40f, 900f, 80f);
        var hint = Label(box, "Hint", "Type or paste the path of a PNG or JPEG file, or drop the file on the window.", 34f, new Color(0.45f, 0.45f, 0.5f, 1f));
        hint.Node.PlaceTopLeft(120f, 40f, 900f, 110f);
        hint.Align = TextAlign.UpperLeft;

        var field = TextInput.Create(box, "Path", 36f, "/home/me/Pictures/cat.png");
        field.Node.PlaceTopLeft(250f, 40f, 900f, 100f);
        // The background is recoloured only when it is an Image; any other kind keeps its own
        // look.
        if (field.Background is Image fieldBox)
        {
            fieldBox.Color = new Color(0.93f, 0.93f, 0.95f, 1f);
        }

        // Submitting in the field and pressing Import raise separate handlers, so a change to how
        // a path is accepted concerns both.
        field.OnSubmit += controller.OnImportPathSubmitted;
        controller.importPathInput = field;

        var confirm = ImportPanelButton(box, "ButtonImport", "Import", Accent, Color.White, 0.75f);
        confirm.OnClick += controller.OnImportConfirmClicked;
        var cancel = ImportPanelButton(box, "ButtonCancel", "Cancel", new Color(0.88f, 0.88f, 0.9f, 1f), Ink, 0.25f);
        cancel.OnClick += controller.OnImportCancelClicked;
        controller.pnlImport = panel;
    }

    /// <summary>
    /// Adds one button of the box's bottom row and returns it so the caller can attach the handler.
    /// x is the share of the box's width where the centre goes: in a 980 wide box 0.25 gives 45 to
    /// 445 and 0.75 gives 535 to 935, leaving 90 between them.
    /// </summary>
    private static Button ImportPanelButton(Node box, string name, string title, Color color, Color ink, float x)
    {
        var node = box.CreateChild(name);
        node.Place(new Vector2(x, 0f), new Vector2(0f, 100f), new Vector2(400f, 110f));
        var image = node.AddComponent<Image>();
        image.Color = color;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        Label(node, "Title", title, 42f, ink);
        return button;
    }

    /// <summary>
    /// Makes a node invisible and deaf to input while it stays active. Alpha alone would not do,
    /// since an invisible full-screen panel would still catch the presses meant for what lies under
    /// it.
    /// </summary>
    private static void HiddenGroup(Node node)
    {
        var group = node.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
    }
}
