/*
 * Builds and opens the mask test scene, laying out a title, a picture box, a scrolling palette and
 * an info line from top to bottom. Register hooks Build to the tool scene's index and loads it.
 * Build reads neither path: it leaves the two picture layers without a texture and the palette
 * empty, then hands those nodes to a MaskTestView, which loads the files when it starts and calls
 * back into CreateSwatch for each colour. The hint layer's material gets its fixed settings here,
 * while the view changes only its code range.
 */
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Canvas;

namespace Chromavelle.Game.Tools.Screens;

/// <summary>
/// Development screen that checks a region-map image against its piece file: the map is shown faintly, and the
/// hint layer above it lights up the regions whose codes fall in the selected palette colour's range.
/// </summary>
public static class MaskTestScreen
{
    public const string SceneName = "MaskTest";

    /// <summary>Turned on for the hint layer's material on this screen.</summary>
    public const string TestMaskKeyword = "QUILLAMO_TEST_MASK";

    /// <summary>
    /// The four boxes stack without overlap on the 1080 unit wide canvas, each with a margin of 40
    /// on both sides. The picture, for example, runs from 130 to 1130 and the palette starts at
    /// 1160, so changing one height means moving the boxes below it.
    /// </summary>
    public static readonly (float Top, float Left, float Width, float Height) TitleBox = (30, 40, 1000, 80);
    public static readonly (float Top, float Left, float Width, float Height) PictureBox = (130, 40, 1000, 1000);
    public static readonly (float Top, float Left, float Width, float Height) PaletteBox = (1160, 40, 1000, 380);
    public static readonly (float Top, float Left, float Width, float Height) InfoBox = (1570, 40, 1000, 200);

    public static readonly Color PictureColor = new(0.12f, 0.12f, 0.14f);

    /// <summary>The map's own code colours, dimmed, so the lit regions stand out over them.</summary>
    public static readonly Color MapTint = new(1f, 1f, 1f, 0.3f);
    public static readonly Color Highlight = new(1f, 0.2f, 0.75f);

    /// <summary>
    /// With the padding of 14 on each side, seven swatches need 7 × 110 + 6 × 14 + 28 = 882 units
    /// of the palette's 1000; an eighth would need 1006.
    /// </summary>
    public const float SwatchSize = 110;
    public const float SwatchSpacing = 14;

    /// <summary>
    /// The scene index is shared with the other tools, so the scene must be registered under it
    /// before it is loaded. The paths are only captured here; an unreadable file shows up later as
    /// the view's Error, not as an exception from this call.
    /// </summary>
    public static void Register(GameRuntime runtime, string mapPath, string piecePath)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.RegisterScene(GenDataScreen.SceneIndex, SceneName, scene => Build(scene, mapPath, piecePath));
        runtime.LoadScene(GenDataScreen.SceneIndex);
    }

    public static MaskTestView Build(Scene scene, string mapPath, string piecePath)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = ToolLayout.CreateCanvas(scene);
        ToolLayout.AddText(root, "Title", TitleBox, $"Mask test: {Path.GetFileName(mapPath)} with {Path.GetFileName(piecePath)}", 44);

        var picture = ToolLayout.Place(root.CreateChild("Picture"), PictureBox);
        picture.AddComponent(new Image { Color = PictureColor, RaycastTarget = false });
        var mapNode = picture.CreateChild("Map");
        mapNode.Stretch();
        var map = mapNode.AddComponent(new Image { Color = MapTint, RaycastTarget = false });
        // Created after the map and stretched over the same box, so both layers line up pixel for
        // pixel when the view gives them the same texture.
        var hintNode = picture.CreateChild("HintLayer");
        hintNode.Stretch();
        // A material made for this node alone keeps the test keyword and the colours below away
        // from anything else that uses the hint shader.
        var material = new Material(HintShaderReference.ShaderName);
        material.EnableKeyword(TestMaskKeyword);
        material.SetColor(HintShaderReference.MainColor, Highlight);
        material.SetColor(HintShaderReference.MaskColor, Color.Black);
        material.SetInt(HintShaderReference.FilterOn, 0);
        var hint = hintNode.AddComponent(new Image { Material = material, RaycastTarget = false });

        var paletteNode = ToolLayout.Place(root.CreateChild("Palette"), PaletteBox);
        paletteNode.AddComponent(new Image { Color = Color.White });
        var scroll = paletteNode.AddComponent(new ScrollView { Horizontal = false, Vertical = true });
        var content = paletteNode.CreateChild("Content");
        // Anchored along the top edge with its pivot there, the content takes the palette's width
        // and grows downwards as the fitter sets its height from the grid's rows.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AddComponent(new GridLayoutGroup
        {
            CellSize = new Vector2(SwatchSize, SwatchSize),
            Spacing = new Vector2(SwatchSpacing, SwatchSpacing),
            Padding = new RectOffset(14, 14, 14, 14),
        });
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        scroll.Content = content;

        var info = ToolLayout.AddText(root, "Info", InfoBox, "", 34, TextAlign.UpperLeft);
        // The view is added last because it needs the finished layers, content node and text; it
        // finds nothing by name.
        return root.AddComponent(new MaskTestView
        {
            MapPath = mapPath,
            PiecePath = piecePath,
            MapLayer = map,
            HintLayer = hint,
            PaletteContent = content,
            Info = info,
        });
    }

    /// <summary>A palette swatch: the colour with its number, white or dark to stay readable.</summary>
    internal static Button CreateSwatch(Node content, int index, Color color, int number)
    {
        var node = content.CreateChild("Color " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var image = node.AddComponent(new Image { Color = color });
        var button = node.AddComponent(new Button { TargetGraphic = image });
        var label = node.CreateChild("Number");
        label.Stretch();
        // Weighted brightness from 0 to 1, since green looks brighter than red or blue at the same
        // value. Yellow gives 0.299 + 0.587 = 0.886 and gets the dark ink, while pure green gives
        // 0.587, below the 0.6 limit, and gets white.
        float luminance = (0.299f * color.R) + (0.587f * color.G) + (0.114f * color.B);
        label.AddComponent(new Text
        {
            Value = number.ToString(System.Globalization.CultureInfo.InvariantCulture),
            FontSize = 40,
            Color = luminance > 0.6f ? ToolLayout.Ink : Color.White,
        });
        return button;
    }
}
