/*
 * Drives the mask test: it reads the map image and the piece file once at start, then turns a
 * palette choice into the red and green code limits on the hint material. Start registers for
 * automation, calls Load and selects the first colour, or shows the load error instead. Swatch
 * clicks and the bracket keys both go through Select, the one place that changes the selection,
 * the material and the info line together. The map texture is shared by both picture layers but
 * owned by this component, which destroys it in OnDestroy.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Chromavelle.Engine.Automation;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Canvas;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Tools.Screens;

/// <summary>
/// Loads the map image and the piece file, fills the palette and, on a swatch click (or [ and ]), sets the hint
/// material's code range to that colour's. Reports "maskTest" to scripts.
/// </summary>
public sealed class MaskTestView : Component, IStateProvider
{
    /// <summary>
    /// Owned here: both image layers only refer to it, and OnDestroy releases it.
    /// </summary>
    private Texture2D? _map;
    private ColorDataList? _colors;

    public string MapPath { get; set; } = "";

    public string PiecePath { get; set; } = "";

    public Image? MapLayer { get; set; }

    public Image? HintLayer { get; set; }

    public Node? PaletteContent { get; set; }

    public Text? Info { get; set; }

    /// <summary>Index into the piece file's colours, or -1.</summary>
    public int SelectedColor { get; private set; } = -1;

    public int ColorCount => _colors?.colors.Count ?? 0;

    public string? Error { get; private set; }

    public string StateName => "maskTest";

    /// <summary>
    /// The material values come out as null when there is no hint layer or it has no material, so a
    /// script can tell that from a limit of 0. The limits are the scaled ones given to the shader,
    /// not the piece file's numbers.
    /// </summary>
    public JsonObject CaptureState()
    {
        var material = HintLayer?.Material;
        return new JsonObject
        {
            ["colors"] = ColorCount,
            ["selected"] = SelectedColor,
            ["error"] = Error,
            ["testMask"] = material?.IsKeywordEnabled(MaskTestScreen.TestMaskKeyword),
            ["minR"] = material?.GetFloat(HintShaderReference.MinR),
            ["maxR"] = material?.GetFloat(HintShaderReference.MaxR),
            ["minG"] = material?.GetFloat(HintShaderReference.MinG),
            ["maxG"] = material?.GetFloat(HintShaderReference.MaxG),
        };
    }

    /// <summary>Lights up the regions of the colour at <paramref name="index"/> (wrapping around the palette).</summary>
    public void Select(int index)
    {
        // Without colours the selection stays at -1, which also keeps the bracket keys inactive in
        // Update.
        if (_colors is not { colors.Count: > 0 } colors)
        {
            return;
        }

        // The remainder keeps the sign of a negative index, so the count is added before the
        // second remainder. With 12 colours, -1 gives -1, then 11, then 11; 12 gives 0, then 12,
        // then 0.
        SelectedColor = ((index % colors.colors.Count) + colors.colors.Count) % colors.colors.Count;
        var data = colors.colors[SelectedColor];
        if (HintLayer?.Material is { } material)
        {
            // The piece file stores the limits as whole code steps; COLOR_STEP scales them to the
            // values the shader compares. The info line below prints the unscaled steps.
            material.SetFloat(HintShaderReference.MinR, data.minR * GameController.COLOR_STEP);
            material.SetFloat(HintShaderReference.MaxR, data.maxR * GameController.COLOR_STEP);
            material.SetFloat(HintShaderReference.MinG, data.minG * GameController.COLOR_STEP);
            material.SetFloat(HintShaderReference.MaxG, data.maxG * GameController.COLOR_STEP);
        }

        if (Info is not null)
        {
            // Converted to byte channels because the X2 format in the message needs integers.
            var c = (Color32)data.GetColor();
            Info.Value = string.Format(
                CultureInfo.InvariantCulture,
                "Colour {0} (#{1:X2}{2:X2}{3:X2}), {4} region{9}: red {5}-{6}, green {7}-{8}.",
                data.index,
                c.R,
                c.G,
                c.B,
                data.regions?.Count ?? 0,
                data.minR,
                data.maxR,
                data.minG,
                data.maxG,
                data.regions?.Count == 1 ? "" : "s");
        }
    }

    protected override void Start()
    {
        // Registered before loading, so that scripts can also read the state and Error of a failed
        // load.
        Runtime.Automation.Register(this);
        Load();
        if (Error is null)
        {
            Select(0);
        }
        else if (Info is not null)
        {
            Info.Value = Error;
        }
    }

    protected override void Update()
    {
        // The brackets step from the current selection and rely on Select to wrap at either end.
        // If both go down in the same frame, only the right one counts.
        if (Runtime.GetSystem<InputSystem>() is { } input && SelectedColor >= 0)
        {
            if (input.GetKeyDown(Key.RightBracket))
            {
                Select(SelectedColor + 1);
            }
            else if (input.GetKeyDown(Key.LeftBracket))
            {
                Select(SelectedColor - 1);
            }
        }
    }

    protected override void OnDestroy()
    {
        Runtime.Automation.Unregister(this);
        _map?.Destroy();
        _map = null;
    }

    /// <summary>
    /// Reads the map first and the piece file second, stopping at the first failure. A bad piece
    /// file therefore leaves the map visible, with the reason in Error and no swatches.
    /// </summary>
    private void Load()
    {
        try
        {
            _map = PictureFile.ReadImage(MapPath, PictureFile.PictureImage);
        }
        catch (Exception ex) when (PictureFile.IsReadFailure(ex))
        {
            Fail($"Could not read the map image {MapPath}: {PictureFile.Reason(ex)}");
            return;
        }

        // Codes are exact values: no filtering between neighbouring regions, no bleeding in at the edges.
        _map.Filter = FilterMode.Point;
        _map.Wrap = WrapMode.Clamp;
        if (MapLayer is not null)
        {
            MapLayer.Texture = _map;
        }

        if (HintLayer is not null)
        {
            HintLayer.Texture = _map;
        }

        try
        {
            _colors = PictureFile.ReadPiece(PiecePath);
        }
        catch (Exception ex) when (PictureFile.IsReadFailure(ex))
        {
            Fail($"Could not read the piece file {PiecePath}: {PictureFile.Reason(ex)}");
            return;
        }

        // Null entries go before any swatch is made, so that a swatch's position, SelectedColor
        // and the list index all mean the same entry.
        _colors.colors?.RemoveAll(static c => c is null);
        if (_colors.colors is not { Count: > 0 })
        {
            Fail($"The piece file {PiecePath} has no colours.");
            return;
        }

        if (PaletteContent is null)
        {
            return;
        }

        for (int i = 0; i < _colors.colors.Count; i++)
        {
            var data = _colors.colors[i];
            // Each handler needs its own copy. The loop variable is shared by all the closures and
            // ends at the count, which Select would wrap to 0, so every swatch would pick the
            // first colour.
            int index = i;
            // The swatch shows the colour's own index from the piece file, which need not equal
            // its position in the list.
            var button = MaskTestScreen.CreateSwatch(PaletteContent, i, data.GetColor(), data.index);
            button.OnClick += () => Select(index);
        }
    }

    /// <summary>
    /// Only records and logs the message; Start puts it on the screen once Load has returned.
    /// </summary>
    private void Fail(string message)
    {
        Error = message;
        Runtime.Log.Error(message);
    }
}
