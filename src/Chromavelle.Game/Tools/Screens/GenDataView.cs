using System.Text.Json.Nodes;
using Chromavelle.Engine.Automation;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Tools.Screens;

/// <summary>
/// Ties the generator screen's controls to <see cref="GenDataController"/>: the fields feed its folders, the
/// button (or Enter in the output field) runs it, and the status line tells the outcome. Reports "genMap" to scripts.
/// </summary>
public sealed class GenDataView : Component, IStateProvider
{
    public const string WorkingMessage = "Generating…";

    public GenDataController? Generator { get; set; }

    public TextInput? InputField { get; set; }

    public TextInput? OutputField { get; set; }

    public Button? GenerateButton { get; set; }

    public Text? Status { get; set; }

    /// <summary>True between the click and the end of the run.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>How many runs finished, successful or not.</summary>
    public int Runs { get; private set; }

    public string StateName => "genMap";

    public JsonObject CaptureState() => new()
    {
        ["input"] = Generator?.txtFolderInput,
        ["output"] = Generator?.txtFolderOutput,
        ["busy"] = IsBusy,
        ["runs"] = Runs,
        ["succeeded"] = Runs == 0 ? null : Generator?.LastResult is not null,
        ["regions"] = Generator?.LastResult?.RegionCount,
        ["points"] = Generator?.LastResult?.PointCount,
        ["status"] = Status?.Value,
    };

    /// <summary>Starts a run unless one is under way; the work happens a frame later so the status shows first.</summary>
    public void Generate()
    {
        if (IsBusy || Generator is null)
        {
            return;
        }

        IsBusy = true;
        SetStatus(WorkingMessage, GenDataScreen.Ink);
        if (GenerateButton is not null)
        {
            GenerateButton.Interactable = false;
        }

        StartTask(AsyncGenerate(), nameof(AsyncGenerate));
    }

    protected override void Start()
    {
        Runtime.Automation.Register(this);
        if (InputField is not null)
        {
            InputField.OnValueChanged += value => Generator!.txtFolderInput = value;
            InputField.OnSubmit += _ => OutputField?.Focus();
        }

        if (OutputField is not null)
        {
            OutputField.OnValueChanged += value => Generator!.txtFolderOutput = value;
            OutputField.OnSubmit += _ => Generate();
        }

        if (GenerateButton is not null)
        {
            GenerateButton.OnClick += Generate;
        }
    }

    protected override void OnDestroy() => Runtime.Automation.Unregister(this);

    private IEnumerator<Wait> AsyncGenerate()
    {
        yield return Wait.NextFrame;
        var generator = Generator!;
        try
        {
            generator.OnButtonGenClicked();
        }
        finally
        {
            IsBusy = false;
            Runs++;
            if (GenerateButton is not null)
            {
                GenerateButton.Interactable = true;
            }
        }

        if (generator.LastResult is { } result)
        {
            string message = $"Wrote {result.OutputPath}: {result.RegionCount} regions, {result.PointCount} points.";
            int outside = 0;
            foreach (var skipped in result.Skipped)
            {
                outside += skipped.Count;
            }

            if (outside > 0)
            {
                message += outside == 1
                    ? " 1 point outside the picture was left out; the log names it."
                    : $" {outside} points outside the picture were left out; the log lists them.";
            }

            SetStatus(message, GenDataScreen.SuccessInk);
        }
        else
        {
            SetStatus("Nothing written: " + (generator.LastError ?? "the generator failed."), GenDataScreen.ErrorInk);
        }
    }

    private void SetStatus(string message, Engine.Graphics.Color color)
    {
        if (Status is not null)
        {
            Status.Value = message;
            Status.Color = color;
        }
    }
}
