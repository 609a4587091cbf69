using System.Globalization;
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;

namespace Chromavelle.Game.Tools.Screens;

/// <summary>
/// Development screen that shows a piece file's number labels over an empty picture: one label per region at its
/// centre, sized by the number's digits, spreading apart as the wheel zooms in and keeping their own size.
/// </summary>
public static class LabelTestScreen
{
    public const string SceneName = "LabelTest";

    public static readonly (float Top, float Left, float Width, float Height) TitleBox = (30, 40, 1000, 80);
    public static readonly (float Top, float Left, float Width, float Height) PictureBox = (130, 40, 1000, 1000);
    public static readonly (float Top, float Left, float Width, float Height) InfoBox = (1160, 40, 1000, 200);

    public static readonly Color PictureColor = Color.White;
    public static readonly Color LabelColor = new(0.93f, 0.93f, 0.97f);

    public const float LabelFontSize = 28;

    /// <summary>Registers the screen as the tool scene and loads it.</summary>
    public static void Register(GameRuntime runtime, string piecePath)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.RegisterScene(GenDataScreen.SceneIndex, SceneName, scene => Build(scene, piecePath));
        runtime.LoadScene(GenDataScreen.SceneIndex);
    }

    public static LabelTestView Build(Scene scene, string piecePath)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = ToolLayout.CreateCanvas(scene);
        ToolLayout.AddText(root, "Title", TitleBox, "Label test: " + Path.GetFileName(piecePath), 48);

        var picture = ToolLayout.Place(root.CreateChild("Picture"), PictureBox);
        picture.AddComponent(new Image { Color = PictureColor });
        picture.AddComponent<RectMask>();
        var labels = picture.CreateChild("Labels");
        labels.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        var info = ToolLayout.AddText(root, "Info", InfoBox, "", 34, TextAlign.UpperLeft);
        var view = picture.AddComponent(new LabelTestView
        {
            PiecePath = piecePath,
            LabelLayer = labels,
            Info = info,
            FitScale = PictureBox.Width / GameController.DEFAULT_IMAGE_SIZE,
        });
        return view;
    }

    /// <summary>One label: a light box the size the number needs, with the number in it.</summary>
    internal static Node CreateLabel(Node layer, UITextRegion model)
    {
        var label = layer.CreateChild("Label " + model.region.index.ToString(CultureInfo.InvariantCulture));
        label.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, model.targetSize);
        label.AddComponent(new Image { Color = LabelColor, RaycastTarget = false });
        var text = label.CreateChild("Text");
        text.Stretch();
        text.AddComponent(new Text { Value = model.colorNumber.ToString(CultureInfo.InvariantCulture), FontSize = LabelFontSize, Color = ToolLayout.Ink, Wrap = false });
        return label;
    }
}
