/*
 * Builds the node tree of the picture chooser in code and wires it to its controller. Build lays
 * out backdrop, title, scrolling grid and status text, then adds the controller, the cover and the
 * dialogs, in an order that matters for what lies on top. The grid starts empty: the controller
 * calls BuildCell for each picture once the catalogue has arrived, and SetStatus for messages.
 */
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Screens;

/// <summary>Scene 0 until the home screen exists: a grid of the first category's pictures.</summary>
public static class PictureChooserScreen
{
    public const string SceneName = "Home";
    public const float CellSize = 320f;
    public const float TitleHeight = 150f;

    private static readonly Color s_backdrop = new(0.93f, 0.93f, 0.95f, 1f);
    private static readonly Color s_ink = new(0.2f, 0.2f, 0.25f, 1f);

    public static PictureChooserController Build(Scene scene, LaunchRequest launch)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(launch);
        SoundManager.AddTo(scene);
        var root = scene.CreateRoot("Canvas");
        // The same width must scale the canvas and convert the safe-area insets, or the title and
        // grid would be shifted by the wrong amount.
        float reference = ScreenParts.ReferenceWidth(scene);
        root.AddComponent<UiCanvas>().ReferenceWidth = reference;
        var (topInset, bottomInset) = ScreenParts.SafeAreaPaddings(scene.Runtime.Services.Screen, reference);
        var backdrop = root.CreateChild("Backdrop");
        backdrop.Stretch();
        backdrop.AddComponent<Image>().Color = s_backdrop;

        var title = root.CreateChild("Title");
        // Anchored across the top edge with the pivot at its top, so a negative y moves it down
        // below the inset. The zero width in SizeDelta means the full parent width.
        title.AnchorMin = new Vector2(0f, 1f);
        title.AnchorMax = new Vector2(1f, 1f);
        title.Pivot = new Vector2(0.5f, 1f);
        title.AnchoredPosition = new Vector2(0f, -topInset);
        title.SizeDelta = new Vector2(0f, TitleHeight);
        var titleText = title.AddComponent<Text>();
        titleText.Value = "Pictures";
        titleText.FontSize = 60f;
        titleText.Color = s_ink;
        titleText.RaycastTarget = false;

        var scroll = root.CreateChild("Grid");
        scroll.Stretch();
        scroll.OffsetMin = new Vector2(0f, bottomInset);
        // Leaves room for the title: with a top inset of 60 units the grid begins 150 + 60 = 210
        // units below the top edge.
        scroll.OffsetMax = new Vector2(0f, -(TitleHeight + topInset));
        // Invisible, but unlike the texts it stays a raycast target, so the gaps between cells can
        // take touches too.
        scroll.AddComponent<Image>().Color = Color.Clear;
        scroll.AddComponent<RectMask>();
        var content = scroll.CreateChild("Content");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        // Height starts at zero and the ContentSizeFitter below sets it from the grid's rows,
        // growing downwards from the top pivot.
        content.SizeDelta = Vector2.Zero;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(CellSize, CellSize);
        grid.Spacing = new Vector2(24f, 24f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Three columns need 3 × 320 + 2 × 24 + 30 + 30 = 1068 units, just inside the 1080 of a
        // phone canvas. Check this sum before changing cell size, spacing or padding.
        grid.ConstraintCount = 3;
        grid.Padding = new RectOffset(30, 30, 20, 40);
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var view = scroll.AddComponent<ScrollView>();
        view.Content = content;
        view.Horizontal = false;
        view.Vertical = true;

        var status = root.CreateChild("Status");
        status.SizeDelta = new Vector2(1000f, 200f);
        var statusText = status.AddComponent<Text>();
        statusText.FontSize = 44f;
        statusText.Color = s_ink;
        statusText.RaycastTarget = false;

        var controllerNode = root.CreateChild("PictureChooser");
        // The chooser's Start looks up SettingsController.instance to begin the music and silently
        // skips it when there is none.
        controllerNode.AddComponent<SettingsController>();
        var controller = controllerNode.AddComponent<PictureChooserController>();
        controller.launch = launch;
        controller.gridContent = content;
        controller.status = statusText;
        // Added after the content so that it covers it, and before the dialogs so that progress
        // and errors appear above it.
        ScreenParts.BuildCover(root, s_backdrop);
        DialogPrefabBuilder.Build(root);
        return controller;
    }

    /// <summary>One picture cell: its thumbnail, and a click that opens the picture.</summary>
    internal static Node BuildCell(Node parent, string name, Action onClick)
    {
        // The image is both the thumbnail's place and the button's touch area. It has no texture
        // yet; the controller sets one when the file has been read.
        var cell = parent.CreateChild(name);
        cell.SizeDelta = new Vector2(CellSize, CellSize);
        var image = cell.AddComponent<Image>();
        image.Color = Color.White;
        image.PreserveAspect = true;
        var button = cell.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick += onClick;
        return cell;
    }

    /// <summary>
    /// Does nothing without a text. The alignment is set here with each message, as Build leaves it
    /// alone.
    /// </summary>
    internal static void SetStatus(Text? status, string message)
    {
        if (status is not null)
        {
            status.Value = message;
            status.Align = TextAlign.MiddleCenter;
        }
    }
}
