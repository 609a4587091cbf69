/*
 * Reports the coloring screen's live state as a JSON snapshot and converts picture pixels into
 * screen points for taps. RegisterAutomation hands this controller to the automation service in
 * both roles, and UnregisterAutomation withdraws it. A snapshot is assembled on demand from the
 * controller's own fields, with small helpers that count buttons and labels or measure rectangles.
 * These helpers only read the screen, and they accept a picture that is absent or already
 * released.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Chromavelle.Engine.Automation;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Coloring;

/// <summary>What scripted runs and tests see of the coloring screen, and how they aim taps at picture pixels.</summary>
public partial class GameController : IStateProvider, ITextureTapMapper
{
    public const string STATE_NAME = "coloring";

    public string StateName => STATE_NAME;

    /// <summary>
    /// Builds a new tree on each call, since a JSON node can have only one parent. Before a picture
    /// is present the call still succeeds: absent objects give null entries, and an empty uiColors
    /// gives an empty palette and zero counts.
    /// </summary>
    public JsonObject CaptureState()
    {
        var palette = new JsonArray();
        foreach (var uiColor in uiColors)
        {
            // The pattern behind hasButton fails for a null button as well as a destroyed one, so
            // both report false.
            palette.Add(new JsonObject
            {
                ["index"] = uiColor.colorData.index,
                ["finished"] = uiColor.finishedItem,
                ["total"] = uiColor.totalItem,
                ["hasButton"] = uiColor.colorGameObject is { IsDestroyed: false },
            });
        }

        return new JsonObject
        {
            ["screen"] = "coloring",
            ["itemID"] = currentGameData?.itemID,
            ["version"] = currentGameData?.version,
            ["gamePlaying"] = gamePlaying,

            // The name the automation guide's examples use.
            ["playing"] = gamePlaying,
            ["completed"] = pictureCompleted,
            ["selectedColor"] = currentSelectedColor?.colorData.index,
            ["palette"] = palette,
            ["paletteButtons"] = CountPaletteButtons(),
            ["finishedPieces"] = listFinishedPiece.Count,
            ["totalColorFinished"] = totalColorFinished,
            ["hintCount"] = totalUseHint,
            ["magicCount"] = totalUseMagic,
            ["labels"] = CountLabels(),
            ["scale"] = uiZoomImage?.Node.LocalScale.X,
            ["restingScale"] = uiZoomImage?.defaultInitScale,
            ["zoom"] = uiZoomImage?.Zoom,
            ["viewCentre"] = uiZoomImage is { } zoomImage ? new JsonArray(zoomImage.ViewCentre.X, zoomImage.ViewCentre.Y) : null,
            ["layout"] = screenLayout is null ? null : screenLayout.IsLandscape ? "landscape" : "portrait",
            ["paletteColumns"] = screenLayout?.Columns,
            ["paletteVisible"] = CountVisiblePaletteButtons(),
            ["selectedIndex"] = SelectedPalettePosition(),
            ["zoneRect"] = pnlTouchZone is null ? null : ScreenRect(pnlTouchZone),
            ["helpVisible"] = IsHelpShown,
            ["selectedLabels"] = SelectedLabelRects(12),
            ["otherColourTaps"] = otherColourTaps,
            ["colorBlindAid"] = SettingsController.IsColorBlindAid,
            ["reducedMotion"] = SettingsController.IsReducedMotion,
            ["pictureRect"] = PictureScreenRect(),
            ["loadError"] = LoadError,
            ["dialogVisible"] = DialogManager.IsDialogVisible(),
            ["errorDialog"] = ScreenParts.IsErrorDialogShown(dialogManager),
            ["replaying"] = requestAnimateFinished,
            ["endControls"] = endControls,
            ["exportInProgress"] = exportInProgress,
            ["lastExport"] = lastExport,
        };
    }

    /// <summary>
    /// Returns null unless the point can be seen inside the touch zone, so a caller has to move or
    /// zoom the view before tapping a pixel that is out of sight.
    /// </summary>
    public Vector2? TextureToScreen(float x, float y)
    {
        if (hintLayer is null)
        {
            return null;
        }

        // Texture coordinates count from a corner, while the layer's local ones count from its
        // middle: x equal to DEFAULT_HALF_IMAGE_SIZE becomes local 0, and x = 0 becomes minus that
        // half size.
        var screen = hintLayer.Node.LocalToScreen(new Vector2(x - DEFAULT_HALF_IMAGE_SIZE, y - DEFAULT_HALF_IMAGE_SIZE));
        var display = Runtime.Services.Screen;
        // The upper bounds are exclusive: on a display 1080 wide, 1079.9 passes and 1080 is
        // rejected.
        if (screen.X < 0f || screen.Y < 0f || screen.X >= display.Width || screen.Y >= display.Height)
        {
            return null;
        }

        // Without a touch zone this test is skipped and the display bounds alone decide.
        if (pnlTouchZone is not null && (!pnlTouchZone.ScreenToLocal(screen, out var local) || !pnlTouchZone.Rect.Contains(local)))
        {
            return null;
        }

        return screen;
    }

    /// <summary>Where the picture lies on screen: x, y (bottom-left), width, height in screen pixels.</summary>
    private JsonArray? PictureScreenRect()
    {
        if (hintLayer is null)
        {
            return null;
        }

        var r = hintLayer.Node.GetScreenRect();
        return [r.X, r.Y, r.Width, r.Height];
    }

    private static JsonArray ScreenRect(Engine.Scenes.Node node)
    {
        var r = node.GetScreenRect();
        return [r.X, r.Y, r.Width, r.Height];
    }

    /// <summary>Palette buttons whose disc lies wholly inside the strip's visible area on screen.</summary>
    public int CountVisiblePaletteButtons()
    {
        if (listColorController?.ScrollRect is not { } scroll)
        {
            return 0;
        }

        var view = scroll.ViewportNode.GetScreenRect();
        int count = 0;
        foreach (var button in PaletteButtons())
        {
            var r = button.Node.GetScreenRect();
            // Half a pixel of slack on each side absorbs rounding in the layout: with the view
            // starting at 100, a button at 99.6 counts and one at 99.4 does not.
            if (button.Node.ActiveInHierarchy && r.X >= view.X - 0.5f && r.Y >= view.Y - 0.5f
                && r.X + r.Width <= view.X + view.Width + 0.5f && r.Y + r.Height <= view.Y + view.Height + 0.5f)
            {
                count++;
            }
        }

        return count;
    }

    public int CountPaletteButtons()
    {
        int count = 0;
        foreach (var uiColor in uiColors)
        {
            if (uiColor.colorGameObject is { IsDestroyed: false })
            {
                count++;
            }
        }

        return count;
    }

    private int CountLabels()
    {
        int count = 0;
        foreach (var uiColor in uiColors)
        {
            foreach (var region in uiColor.uiTextRegions)
            {
                // ActiveSelf ignores the parents, so a label under a hidden parent still counts
                // here, whereas SelectedLabelRects requires the whole hierarchy to be active.
                if (region.textGameObject is { IsDestroyed: false } label && label.ActiveSelf)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private void RegisterAutomation()
    {
        Runtime.Automation.Register(this);
        Runtime.Automation.TextureTapMapper = this;
    }

    private void UnregisterAutomation()
    {
        // With no scene on the node, the method returns before touching the automation service.
        if (Node.Scene is null)
        {
            return;
        }

        Runtime.Automation.Unregister(this);
        Runtime.Automation.ClearTextureTapMapper(this);
    }
}
