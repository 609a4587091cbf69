/*
 * Builds the demo scene in code: Register ties Build to the runtime and loads it, and Build
 * creates one canvas whose blocks are positioned from the box constants. The DemoController on the
 * canvas node is the link to behaviour: Build hands it the list, button, image, label and panel,
 * and it then counts clicks, fades the panel and reports state. The list rows come from BuildList,
 * which also passes each generated texture to the controller to be destroyed with it.
 */
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Demo;

/// <summary>
/// A scene that shows what the engine draws and how it reacts: a scrolling list of generated pictures, a text,
/// a button that counts clicks and a fading panel. Everything hangs from the top of a 1080-unit-wide canvas;
/// the rectangles below are in canvas units measured down from the top edge.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Same index as GameApp.HomeScene, so within one runtime the demo stands in for the home
    /// screen rather than beside it.
    /// </summary>
    public const int SceneIndex = 0;
    public const string SceneName = "Demo";
    public const int ItemCount = 10;

    public static readonly Color Background = new(0.97f, 0.953f, 0.933f);
    public static readonly Color ListBackground = new(0.87f, 0.87f, 0.9f);
    public static readonly Color PanelColor = new(0f, 0.59f, 0.53f);
    public static readonly Color Ink = new(0.16f, 0.16f, 0.16f);

    /// <summary>Top, left, width and height of each block, in canvas units from the canvas's top-left corner.</summary>
    public static readonly (float Top, float Left, float Width, float Height) TitleBox = (40, 40, 1000, 100);
    public static readonly (float Top, float Left, float Width, float Height) ListBox = (160, 40, 1000, 760);
    public static readonly (float Top, float Left, float Width, float Height) InfoBox = (940, 40, 1000, 150);
    /// <summary>
    /// Centred on the 1080-unit canvas: 240 + 600 leaves 240 on the right. The full-width blocks
    /// keep margins of 40 in the same way, so a change of width needs a matching change of left.
    /// </summary>
    public static readonly (float Top, float Left, float Width, float Height) ButtonBox = (1120, 240, 600, 140);
    public static readonly (float Top, float Left, float Width, float Height) PanelBox = (1420, 40, 1000, 300);

    public const float RowHeight = 160;
    public const float RowSpacing = 16;
    public const float SwatchSize = 136;

    public static void Register(GameRuntime runtime)
    {
        runtime.RegisterScene(SceneIndex, SceneName, Build);
        runtime.LoadScene(SceneIndex);
    }

    public static void Build(Scene scene)
    {
        var canvasNode = scene.CreateRoot("Canvas");
        canvasNode.AddComponent(new UiCanvas { ReferenceWidth = UiCanvas.PhoneReferenceWidth });
        // The controller's Start subscribes to the button only if Button is set by then, and its
        // other references are null-checked too. A reference left unassigned below therefore fails
        // silently: the click count or the fade just stops working.
        var controller = canvasNode.AddComponent<DemoController>();

        var background = canvasNode.CreateChild("Background");
        background.Stretch();
        background.AddComponent(new Image { Color = Background, RaycastTarget = false });

        AddText(canvasNode, "Title", TitleBox, "Chromavelle engine demo", 60, Ink);
        controller.List = BuildList(canvasNode, controller);
        AddText(canvasNode, "Info", InfoBox, "Scroll the list, tap the button and watch the panel below fade out and back in.", 40, Ink).Align = TextAlign.UpperLeft;

        var buttonNode = Place(canvasNode.CreateChild("Button"), ButtonBox);
        var buttonImage = buttonNode.AddComponent(new Image { Color = DemoController.ButtonIdle });
        var button = buttonNode.AddComponent(new Button { TargetGraphic = buttonImage });
        var label = buttonNode.CreateChild("Label");
        label.Stretch();
        // The label covers the whole button, so it opts out of raycasts to let taps reach the
        // button's image beneath it.
        var labelText = label.AddComponent(new Text { Value = "Tap me", FontSize = 52, Color = Color.White, RaycastTarget = false });
        controller.Button = button;
        controller.ButtonImage = buttonImage;
        controller.ButtonLabel = labelText;

        var panel = Place(canvasNode.CreateChild("Panel"), PanelBox);
        panel.AddComponent(new Image { Color = PanelColor, RaycastTarget = false });
        // The controller rewrites this group's Alpha on each update, which fades the panel's image
        // and label together; an alpha set here would be overwritten.
        controller.Panel = panel.AddComponent(new CanvasGroup { BlocksRaycasts = false, Interactable = false });
        var panelLabel = panel.CreateChild("Label");
        panelLabel.Stretch();
        panelLabel.AddComponent(new Text { Value = "Fading panel", FontSize = 56, Color = Color.White, RaycastTarget = false });
    }

    private static ScrollView BuildList(Node canvas, DemoController controller)
    {
        var view = Place(canvas.CreateChild("List"), ListBox);
        view.AddComponent(new Image { Color = ListBackground });
        var scroll = view.AddComponent(new ScrollView { Horizontal = false, Vertical = true });

        var content = view.CreateChild("Content");
        // Anchored to the view's top edge across its full width, with the pivot at the top, so the
        // content grows downwards as its height increases. The zero size delta keeps its width
        // equal to the view's.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AddComponent(new VerticalLayoutGroup
        {
            Spacing = RowSpacing,
            Padding = new RectOffset(16, 16, 16, 16),
            ChildControlWidth = true,
            ChildControlHeight = true,
            ChildForceExpandWidth = true,
        });
        // Takes the height from the rows: 10 × 160 + 9 × 16 + 2 × 16 = 1776 units against a view
        // of 760, which is what makes the list scroll.
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        scroll.Content = content;

        for (int i = 0; i < ItemCount; i++)
        {
            // Ten steps of 36° go once round the colour wheel, from 0 to 324; with a larger
            // ItemCount the hues would repeat from the eleventh row.
            float hue = i * 36f;
            var row = content.CreateChild($"Item {i}");
            row.AddComponent(new LayoutElement { PreferredHeight = RowHeight });
            row.AddComponent(new Image { Color = Color.White });

            var texture = SwatchTextures.Create(hue);
            // The caller of Create owns the texture, so ownership passes to the controller, which
            // destroys it in OnDestroy.
            controller.Own(texture);
            var swatch = row.CreateChild("Swatch");
            // The centre sits at 12 + 68 = 80, leaving 12 units to the left; the row height of 160
            // leaves the same 12 above and below.
            swatch.Place(new Vector2(0, 0.5f), new Vector2(12 + (SwatchSize / 2), 0), new Vector2(SwatchSize, SwatchSize));
            swatch.AddComponent(new Image { Texture = texture, RaycastTarget = false });

            var text = row.CreateChild("Label");
            text.AnchorMin = new Vector2(0, 0);
            text.AnchorMax = new Vector2(1, 1);
            // The text starts at 176, which is 28 units past the swatch's right edge at 148.
            text.OffsetMin = new Vector2(SwatchSize + 40, 0);
            text.OffsetMax = new Vector2(-20, 0);
            text.AddComponent(new Text { Value = $"Swatch {i + 1} · hue {hue:0}°", FontSize = 44, Color = Ink, Align = TextAlign.MiddleLeft, RaycastTarget = false });
        }

        return scroll;
    }

    private static Text AddText(Node parent, string name, (float Top, float Left, float Width, float Height) box, string value, float size, Color color)
    {
        var node = Place(parent.CreateChild(name), box);
        return node.AddComponent(new Text { Value = value, FontSize = size, Color = color, RaycastTarget = false });
    }

    private static Node Place(Node node, (float Top, float Left, float Width, float Height) box) =>
        node.PlaceTopLeft(box.Top, box.Left, box.Width, box.Height);
}
