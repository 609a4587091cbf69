using System.Numerics;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Coloring;

public partial class GameController
{
    private readonly List<int> _labelRemovals = [];
    private readonly List<UITextRegion> _labelCreations = [];

    private static bool ShowNumber => SettingsController.instance?.showNumber ?? true;

    public override void OnZoomChanged(float scale)
    {
        if (prefabNumberText is not null && textLayer is not null)
        {
            foreach (var uiColor in uiColors)
            {
                foreach (var region in uiColor.uiTextRegions)
                {
                    if (region.isFinished)
                    {
                        continue;
                    }

                    region.OnZoomChanged(scale);
                    if (region.IsVisible() && region.textGameObject is null)
                    {
                        region.InitTextRegion(prefabNumberText, textLayer);
                    }
                }
            }
        }

        SetTextLayerAlpha(1f);
        if (gamePlaying && btnZoomIn is not null && uiZoomImage is not null)
        {
            btnZoomIn.SetActive(scale > uiZoomImage.defaultInitScale + 0.2f);
        }
    }

    /// <summary>
    /// Creates a few labels of regions that are visible at the current zoom and lie in the touch zone, every few
    /// frames, and drops regions that were labelled or painted from the waiting list.
    /// </summary>
    private void UpdateLabels()
    {
        if (uiTextRegions.Count > 0 && countFrameProgress == 0 && prefabNumberText is not null && textLayer is not null)
        {
            _labelRemovals.Clear();
            _labelCreations.Clear();
            var layerPosition = textLayer.LocalPosition;
            var zone = pnlTouchZone;
            for (int i = 0; i < uiTextRegions.Count; i++)
            {
                var region = uiTextRegions[i];
                if (region.isFinished)
                {
                    _labelRemovals.Add(i);
                    continue;
                }

                if (!region.IsVisible() || region.textGameObject is not null)
                {
                    continue;
                }

                var p = (region.startPosition * region.currentScale) + layerPosition;
                if (zone is null || IsInsideZone(zone, p))
                {
                    _labelRemovals.Add(i);
                    _labelCreations.Add(region);
                    if (_labelCreations.Count >= totalLoadPerFrame)
                    {
                        break;
                    }
                }
            }

            foreach (var region in _labelCreations)
            {
                region.InitTextRegion(prefabNumberText, textLayer);
            }

            for (int i = _labelRemovals.Count - 1; i >= 0; i--)
            {
                uiTextRegions.RemoveAt(_labelRemovals[i]);
            }
        }

        countFrameProgress = (countFrameProgress + 1) % Math.Max(1, frameDelayEachLoading);
    }

    /// <summary>
    /// Whether a point given in the label layer's parent space lies in the touch zone's rectangle. The zone and the
    /// label layer share a parent in the screen description, so the point is converted through the screen.
    /// </summary>
    private bool IsInsideZone(Engine.Scenes.Node zone, Vector2 p)
    {
        var parent = textLayer!.Parent;
        var screen = parent is null ? p : parent.LocalToScreen(p);
        if (!zone.ScreenToLocal(screen, out var local))
        {
            return false;
        }

        var rect = zone.Rect;
        return rect.Contains(local);
    }
}
