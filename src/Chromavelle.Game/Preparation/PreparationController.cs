using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Chromavelle.Engine.Automation;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Screens;

namespace Chromavelle.Game.Preparation;

/// <summary>
/// Drives the preparation screen: runs the catalogue's preparation on a worker, shows its step, a progress bar
/// and the last picture drawn, then loads the home screen. A failure stays on screen with its message, a retry and
/// a way on without pictures. Reports its state as "preparation".
/// </summary>
#pragma warning disable CA1001 // The cancellation source is disposed in OnDestroy, where a component's life ends.
public sealed class PreparationController : Component, IStateProvider
#pragma warning restore CA1001
{
    public const string PhasePreparing = "preparing";
    public const string PhaseReady = "ready";
    public const string PhaseFailed = "failed";

    private readonly PreparationStatus _status = new();
    private CancellationTokenSource _cancel = new();
    private string _phase = PhasePreparing;
    private string? _error;
    private PreparationProgress _shown;
    private string? _previewShown;
    private string? _pictureShown;
    private string? _previewLoading;
    private Texture2D? _previewTexture;

    public ICataloguePreparation? Preparation { get; set; }

    public LaunchRequest? Launch { get; set; }

    public Text? StepText { get; set; }

    public Text? PercentText { get; set; }

    public Text? PictureText { get; set; }

    public Node? BarFill { get; set; }

    public float BarWidth { get; set; }

    public Image? Preview { get; set; }

    public Node? ProgressPanel { get; set; }

    public Node? ErrorPanel { get; set; }

    public Text? ErrorText { get; set; }

    public string StateName => "preparation";

    public string Phase => _phase;

    public JsonObject CaptureState() => new()
    {
        ["phase"] = _phase,
        ["progress"] = Math.Round(_shown.Fraction, 3),
        ["step"] = _shown.Step,
        ["picture"] = _pictureShown,
        ["previewShown"] = _previewTexture is not null,
        ["error"] = _error,
    };

    /// <summary>Prepares again after a failure.</summary>
    public void Retry()
    {
        if (_phase != PhaseFailed)
        {
            return;
        }

        _status.Reset();
        StartTask(AsyncPrepare(), "preparation");
    }

    /// <summary>Goes on to the home screen without a catalogue, after a failure.</summary>
    public void ContinueWithoutPictures()
    {
        if (_phase == PhaseFailed)
        {
            Runtime.LoadScene(GameApp.HomeScene);
        }
    }

    protected override void Start()
    {
        Runtime.Automation.Register(this);
        StartTask(AsyncPrepare(), "preparation");
    }

    protected override void Update()
    {
        if (_phase != PhasePreparing)
        {
            return;
        }

        // Texts change only with the progress, so an idle frame makes no new strings.
        var latest = _status.Latest;
        if (latest != _shown)
        {
            Show(latest);
        }

        if (_shown.PreviewFile is { } file && file != _previewShown && _previewLoading is null)
        {
            StartTask(AsyncShowPreview(file, _shown.Picture), "preparation preview");
        }
    }

    protected override void OnDestroy()
    {
        Runtime.Automation.Unregister(this);
        _cancel.Cancel();
        _cancel.Dispose();
        _previewTexture?.Destroy();
        _previewTexture = null;
    }

    private IEnumerator<Wait> AsyncPrepare()
    {
        var preparation = Preparation ?? throw new InvalidOperationException("The preparation screen has nothing to prepare.");
        SetPhase(PhasePreparing, null);
        if (_cancel.IsCancellationRequested)
        {
            _cancel.Dispose();
            _cancel = new CancellationTokenSource();
        }

        var token = _cancel.Token;
        var work = WorkerOperation<string>.Run(() => preparation.Prepare(_status, token));
        yield return Wait.For(work);
        if (token.IsCancellationRequested)
        {
            yield break;
        }

        if (work.Fault is { } fault)
        {
            string message = fault is CataloguePreparationException
                ? fault.Message
                : "The sample pictures could not be prepared: " + fault.Message;
            Runtime.Log.Error(message);
            SetPhase(PhaseFailed, message);
            yield break;
        }

        Show(_status.Latest with { Fraction = 1 });
        SetPhase(PhaseReady, null);
        Runtime.Log.Info($"Sample catalogue ready at {work.Result}");
        Launch?.UseContent(work.Result);
        Runtime.LoadScene(GameApp.HomeScene);
    }

    /// <summary>Decodes a finished picture's preview on a worker; the frame only swaps the texture.</summary>
    private IEnumerator<Wait> AsyncShowPreview(string file, string? title)
    {
        _previewLoading = file;
        var decode = WorkerOperation<Texture2D>.Run(() => ImageCodec.Decode(File.ReadAllBytes(file), FilterMode.Bilinear));
        yield return Wait.For(decode);
        _previewLoading = null;

        // A preview that went away meanwhile (the build moved its folder into place) keeps the last one up.
        if (decode.Fault is not null || decode.Result is not { } texture)
        {
            _previewShown = file;
            yield break;
        }

        _previewTexture?.Destroy();
        _previewTexture = texture;
        _previewShown = file;
        _pictureShown = title;
        if (Preview is not null)
        {
            Preview.Texture = texture;
            Preview.Color = Color.White;
        }

        // The name goes with its picture, not with the latest report, which may be ahead of the decode.
        if (PictureText is not null)
        {
            PictureText.Value = title ?? "";
        }
    }

    private void Show(PreparationProgress progress)
    {
        _shown = progress;
        if (StepText is not null)
        {
            StepText.Value = progress.Step;
        }

        if (PercentText is not null)
        {
            PercentText.Value = ((int)(progress.Fraction * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        }

        if (BarFill is not null)
        {
            BarFill.SizeDelta = new Vector2(BarWidth * (float)progress.Fraction, BarFill.SizeDelta.Y);
        }
    }

    private void SetPhase(string phase, string? error)
    {
        _phase = phase;
        _error = error;
        ErrorPanel?.SetActive(phase == PhaseFailed);
        ProgressPanel?.SetActive(phase != PhaseFailed);
        if (ErrorText is not null)
        {
            ErrorText.Value = error ?? "";
        }
    }
}
