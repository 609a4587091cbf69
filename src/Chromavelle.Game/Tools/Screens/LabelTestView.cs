using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Chromavelle.Engine.Automation;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tools.Screens;

/// <summary>
/// Reads the piece file, places the labels and moves them with the zoom: a label sits at its region's centre
/// relative to the picture's centre times the picture's scale. The wheel over the picture, Plus and Minus zoom.
/// Reports "labelTest" to scripts.
/// </summary>
public sealed class LabelTestView : Component, IStateProvider, IScrollHandler
{
    public const float MaxZoom = 8f;
    public const float ZoomStep = 1.25f;

    private readonly List<(UITextRegion Model, Node Label)> _labels = [];

    public string PiecePath { get; set; } = "";

    public Node? LabelLayer { get; set; }

    public Text? Info { get; set; }

    /// <summary>The picture's scale at zoom 1: the box width over the picture's 2048 pixels.</summary>
    public float FitScale { get; set; } = 1f;

    public float Zoom { get; private set; } = 1f;

    /// <summary>Canvas units per picture pixel: <see cref="FitScale"/> × <see cref="Zoom"/>.</summary>
    public float Scale => FitScale * Zoom;

    public string? Error { get; private set; }

    public IReadOnlyList<(UITextRegion Model, Node Label)> Labels => _labels;

    public string StateName => "labelTest";

    public JsonObject CaptureState()
    {
        var first = new JsonArray();
        for (int i = 0; i < _labels.Count && i < 3; i++)
        {
            var (model, label) = _labels[i];
            first.Add(new JsonObject
            {
                ["number"] = model.colorNumber,
                ["x"] = label.LocalPosition.X,
                ["y"] = label.LocalPosition.Y,
                ["width"] = label.Size.X,
            });
        }

        return new JsonObject
        {
            ["labels"] = _labels.Count,
            ["zoom"] = Zoom,
            ["scale"] = Scale,
            ["error"] = Error,
            ["first"] = first,
        };
    }

    /// <summary>Sets the zoom (1 to <see cref="MaxZoom"/>) and moves every label to its place at the new scale.</summary>
    public void SetZoom(float zoom)
    {
        Zoom = Math.Clamp(zoom, 1f, MaxZoom);
        foreach (var (model, label) in _labels)
        {
            label.LocalPosition = model.startPosition * Scale;
            model.currentScale = Scale;
        }

        ShowInfo();
    }

    void IScrollHandler.OnScroll(PointerEventData eventData) => SetZoom(Zoom * MathF.Pow(ZoomStep, eventData.ScrollDelta.Y));

    protected override void Start()
    {
        Runtime.Automation.Register(this);
        Load();
        SetZoom(1f);
    }

    protected override void Update()
    {
        if (Runtime.GetSystem<InputSystem>() is { } input)
        {
            if (input.GetKeyDown(Key.Plus))
            {
                SetZoom(Zoom * ZoomStep);
            }
            else if (input.GetKeyDown(Key.Minus))
            {
                SetZoom(Zoom / ZoomStep);
            }
        }
    }

    protected override void OnDestroy() => Runtime.Automation.Unregister(this);

    private void Load()
    {
        ColorDataList colors;
        try
        {
            colors = PictureFile.ReadPiece(PiecePath);
        }
        catch (Exception ex) when (PictureFile.IsReadFailure(ex))
        {
            Error = $"Could not read the piece file {PiecePath}: {PictureFile.Reason(ex)}";
            Runtime.Log.Error(Error);
            return;
        }

        if (LabelLayer is null)
        {
            return;
        }

        foreach (var color in colors.colors ?? [])
        {
            foreach (var region in color?.regions ?? [])
            {
                if (region is null)
                {
                    continue;
                }

                var model = new UITextRegion();
                model.InitTextRegion(region, color!.index);
                _labels.Add((model, LabelTestScreen.CreateLabel(LabelLayer, model)));
            }
        }
    }

    private void ShowInfo()
    {
        if (Info is null)
        {
            return;
        }

        Info.Value = Error ?? string.Format(
            CultureInfo.InvariantCulture,
            "{0} labels, zoom ×{1:0.##}. Scroll over the picture or press + and - to zoom.",
            _labels.Count,
            Zoom);
    }
}
