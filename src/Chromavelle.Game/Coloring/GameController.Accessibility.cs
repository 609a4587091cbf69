using System.Text.Json.Nodes;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Coloring;

/// <summary>
/// Readable numbers on the highlight: the selected colour's labels are drawn dark inside a light halo, which reads
/// on the stripes, on a plain highlight and on any paint, at every zoom.
/// </summary>
public partial class GameController
{
    /// <summary>Digit colour of the selected colour's labels.</summary>
    public static readonly Color SelectedLabelInk = new(0.08f, 0.08f, 0.1f, 1f);

    /// <summary>The halo round the selected colour's digits.</summary>
    public static readonly Color SelectedLabelHalo = new(1f, 1f, 1f, 1f);

    /// <summary>Reach of that halo in canvas units; two or three pixels in a usual window.</summary>
    public const float SelectedLabelHaloWidth = 5f;

    private UIColor? _haloColour;
    private Color _labelInk = new(0.25f, 0.25f, 0.3f, 1f);

    /// <summary>Puts the halo on the labels of the selected colour (new ones included) and takes it off the others.</summary>
    private void UpdateLabelHalo()
    {
        var selected = currentSelectedColor;
        if (!ReferenceEquals(selected, _haloColour))
        {
            if (_haloColour is not null)
            {
                SetHalo(_haloColour, false);
            }

            _haloColour = selected;
        }

        if (selected is not null)
        {
            SetHalo(selected, true);
        }
    }

    private void SetHalo(UIColor colour, bool on)
    {
        foreach (var region in colour.uiTextRegions)
        {
            if (region.textGameObject is not { IsDestroyed: false } label || label.GetComponent<Text>() is not { } text)
            {
                continue;
            }

            bool has = text.HaloColor.A > 0f;
            if (has == on)
            {
                continue;
            }

            if (on)
            {
                _labelInk = text.Color;
                text.Color = SelectedLabelInk;
                text.HaloColor = SelectedLabelHalo;
                text.HaloWidth = SelectedLabelHaloWidth;
            }
            else
            {
                text.Color = _labelInk;
                text.HaloColor = Color.Clear;
            }
        }
    }

    /// <summary>Screen rectangles (x, y, width, height) of up to <paramref name="max"/> shown labels of the selected colour.</summary>
    private JsonArray SelectedLabelRects(int max)
    {
        var rects = new JsonArray();
        if (currentSelectedColor is null)
        {
            return rects;
        }

        foreach (var region in currentSelectedColor.uiTextRegions)
        {
            if (rects.Count >= max)
            {
                break;
            }

            if (region is { isFinished: false, textGameObject: { IsDestroyed: false, ActiveInHierarchy: true } label })
            {
                var r = label.GetScreenRect();
                if (pnlTouchZone is null || pnlTouchZone.GetScreenRect().Contains(r.Center))
                {
                    rects.Add(new JsonArray(r.X, r.Y, r.Width, r.Height));
                }
            }
        }

        return rects;
    }

    /// <summary>Under the colour-blind aid the highlight is always striped, whatever colour was chosen for it.</summary>
    private void ApplyColorBlindHighlight()
    {
        if (SettingsController.IsColorBlindAid && hintLayer?.Material is { } material)
        {
            material.SetInt("_FilterOn", 1);
        }
    }
}
