using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Tools.Screens;

/// <summary>
/// The picture data generator as a screen of its own: the two folder fields, the generate button and a status
/// line. Boxes are in canvas units from the top-left corner of the 1080-unit-wide canvas.
/// </summary>
public static class GenDataScreen
{
    /// <summary>The tools take the index after the game's two screens.</summary>
    public const int SceneIndex = 2;
    public const string SceneName = "GenMap";

    public static readonly Color Background = ToolLayout.Background;
    public static readonly Color Ink = ToolLayout.Ink;
    public static readonly Color FieldBorder = new(0.6f, 0.6f, 0.65f);
    public static readonly Color ButtonColor = new(0.2f, 0.47f, 0.96f);
    public static readonly Color SuccessInk = new(0.05f, 0.5f, 0.2f);
    public static readonly Color ErrorInk = new(0.78f, 0.1f, 0.1f);

    public static readonly (float Top, float Left, float Width, float Height) TitleBox = (40, 40, 1000, 100);
    public static readonly (float Top, float Left, float Width, float Height) HelpBox = (150, 40, 1000, 120);
    public static readonly (float Top, float Left, float Width, float Height) InputLabelBox = (300, 40, 1000, 60);
    public static readonly (float Top, float Left, float Width, float Height) InputBox = (370, 40, 1000, 100);
    public static readonly (float Top, float Left, float Width, float Height) OutputLabelBox = (510, 40, 1000, 60);
    public static readonly (float Top, float Left, float Width, float Height) OutputBox = (580, 40, 1000, 100);
    public static readonly (float Top, float Left, float Width, float Height) ButtonBox = (740, 290, 500, 130);
    public static readonly (float Top, float Left, float Width, float Height) StatusBox = (910, 40, 1000, 400);

    public const float FieldFontSize = 36;

    /// <summary>Folder paths can be long; this is well past any path a file system accepts.</summary>
    public const int MaxPathLength = 4096;

    /// <summary>Registers the screen as scene <see cref="SceneIndex"/> and loads it, the fields filled with any folders given.</summary>
    public static void Register(GameRuntime runtime, string inputFolder = "", string outputFolder = "")
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.RegisterScene(SceneIndex, SceneName, scene => Build(scene, inputFolder, outputFolder));
        runtime.LoadScene(SceneIndex);
    }

    /// <summary>Builds the screen into <paramref name="scene"/> and returns its view, which holds the generator.</summary>
    public static GenDataView Build(Scene scene, string inputFolder = "", string outputFolder = "")
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = ToolLayout.CreateCanvas(scene);
        var generator = root.AddComponent<GenDataController>();

        AddText(root, "Title", TitleBox, "Picture data generator", 60);
        AddText(root, "Help", HelpBox, $"Reads {GenDataController.InputFileName} and its point files from the input folder and writes {GenDataController.OutputFileName} into the output folder.", 34).Align = TextAlign.UpperLeft;
        AddText(root, "Input Label", InputLabelBox, $"Input folder (holds {GenDataController.InputFileName})", 36).Align = TextAlign.MiddleLeft;
        var input = AddField(root, "Input", InputBox, "/path/to/painting data");
        AddText(root, "Output Label", OutputLabelBox, $"Output folder (receives {GenDataController.OutputFileName})", 36).Align = TextAlign.MiddleLeft;
        var output = AddField(root, "Output", OutputBox, "/path/to/output folder");

        var buttonNode = Place(root.CreateChild("Generate"), ButtonBox);
        var buttonImage = buttonNode.AddComponent(new Image { Color = ButtonColor });
        var button = buttonNode.AddComponent(new Button { TargetGraphic = buttonImage });
        var label = buttonNode.CreateChild("Label");
        label.Stretch();
        label.AddComponent(new Text { Value = "Generate", FontSize = 52, Color = Color.White });

        input.SetValueWithoutNotify(inputFolder);
        generator.txtFolderInput = input.Value;
        output.SetValueWithoutNotify(outputFolder);
        generator.txtFolderOutput = output.Value;

        var status = AddText(root, "Status", StatusBox, "", 34);
        status.Align = TextAlign.UpperLeft;

        return root.AddComponent(new GenDataView
        {
            Generator = generator,
            InputField = input,
            OutputField = output,
            GenerateButton = button,
            Status = status,
        });
    }

    private static TextInput AddField(Node parent, string name, (float Top, float Left, float Width, float Height) box, string placeholder)
    {
        // A thin border: the field's white box sits inset on a grey one.
        var frame = Place(parent.CreateChild(name + " Frame"), box);
        frame.AddComponent(new Image { Color = FieldBorder, RaycastTarget = false });
        var field = TextInput.Create(frame, name, FieldFontSize, placeholder);
        field.Node.Stretch();
        field.Node.OffsetMin = new Vector2(3, 3);
        field.Node.OffsetMax = new Vector2(-3, -3);
        field.MaxLength = MaxPathLength;
        return field;
    }

    private static Text AddText(Node parent, string name, (float Top, float Left, float Width, float Height) box, string value, float size) =>
        ToolLayout.AddText(parent, name, box, value, size);

    private static Node Place(Node node, (float Top, float Left, float Width, float Height) box) => ToolLayout.Place(node, box);
}
