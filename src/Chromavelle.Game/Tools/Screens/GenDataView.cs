using System.Text;
using System.Text.Json.Nodes;
using Chromavelle.Engine.Automation;
using Chromavelle.Engine.Rendering;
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
    public const string WorkingMessage = "Generating...";

    public GenDataController? Generator { get; set; }

    public TextInput? InputField { get; set; }

    public TextInput? OutputField { get; set; }

    public Button? GenerateButton { get; set; }

    public Text? Status { get; set; }

    /// <summary>True between the click and the end of the run.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>The status line's message as written, before it is broken to fit its box.</summary>
    public string Message { get; private set; } = "";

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
        ["status"] = Message,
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
            string message = $"Wrote {result.OutputPath}: {Count(result.RegionCount, "region")}, {Count(result.PointCount, "point")}.";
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

    /// <summary>
    /// Lines break at spaces only, and a folder path is one long word: such words are cut into pieces that fit
    /// the width, so the whole message stays readable in its box.
    /// </summary>
    public static string BreakLongWords(string text, float width, ITextMeasurer measurer, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        if (width <= 0)
        {
            return text;
        }

        var sb = new StringBuilder(text.Length + 16);
        var words = text.Split(' ');
        for (int w = 0; w < words.Length; w++)
        {
            if (w > 0)
            {
                sb.Append(' ');
            }

            string word = words[w];
            int start = 0;
            while (word.Length - start > 1 && measurer.Measure(word[start..], fontSize).X > width)
            {
                // The longest piece that fits, at least one character so that the loop ends.
                int end = start + 1;
                while (end < word.Length && measurer.Measure(word[start..(end + 1)], fontSize).X <= width)
                {
                    end++;
                }

                sb.Append(word, start, end - start).Append('\n');
                start = end;
            }

            sb.Append(word, start, word.Length - start);
        }

        return sb.ToString();
    }

    private static string Count(long count, string noun) => count == 1 ? $"1 {noun}" : $"{count} {noun}s";

    private void SetStatus(string message, Engine.Graphics.Color color)
    {
        Message = message;
        if (Status is not null)
        {
            var measurer = Runtime.GetSystem<UiSystem>()?.TextMeasurer ?? FixedAdvanceTextMeasurer.Instance;
            Status.Value = BreakLongWords(message, Status.Node.Size.X, measurer, Status.FontSize);
            Status.Color = color;
        }
    }
}
