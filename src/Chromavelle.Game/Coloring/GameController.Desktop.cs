using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Game.Screens;

namespace Chromavelle.Game.Coloring;

/// <summary>
/// The desktop's own keys on the coloring screen: 1–9 pick the palette button at that place of the strip, Ctrl+S
/// saves the finished picture, F1 or "?" shows the key and mouse help.
/// </summary>
public partial class GameController
{
    /// <summary>Lays the screen out for the window's shape.</summary>
    public ColoringLayout? screenLayout;

    /// <summary>The key and mouse help, hidden until asked for.</summary>
    public Node? helpOverlay;

    public bool IsHelpShown => helpOverlay is { ActiveSelf: true };

    public void ShowHelp(bool show) => helpOverlay?.SetActive(show);

    /// <summary>
    /// Keys that work whatever the state of play. Returns true when the key was used, so Escape closing the help does
    /// not also leave the screen.
    /// </summary>
    private bool HandleDesktopKeys(InputSystem input)
    {
        bool question = input.TypedText.Contains('?', StringComparison.Ordinal);
        if (input.GetKeyDown(Key.F1) || question)
        {
            ShowHelp(!IsHelpShown);
            return true;
        }

        if (IsHelpShown && input.GetKeyDown(Key.Escape))
        {
            ShowHelp(false);
            return true;
        }

        if (input.IsControlHeld && input.GetKeyDown(Key.S))
        {
            SaveFinishedPicture();
            return true;
        }

        return false;
    }

    /// <summary>The save button's still image, without the choice of format; only once the picture is finished.</summary>
    public void SaveFinishedPicture()
    {
        if (!CanStartExport())
        {
            return;
        }

        requestSave = true;
        OnButtonSaveImageClicked();
    }

    /// <summary>1–9 select the palette button at that place of the strip, counting the colours still in it.</summary>
    private void HandleNumberKeys(InputSystem input)
    {
        if (input.IsControlHeld)
        {
            return;
        }

        for (int n = 1; n <= 9; n++)
        {
            if (input.GetKeyDown(Key.D0 + n))
            {
                SelectPalettePosition(n - 1);
                return;
            }
        }
    }

    /// <summary>Selects the <paramref name="position"/>-th button of the strip (0 first) and scrolls it into view.</summary>
    public bool SelectPalettePosition(int position)
    {
        var buttons = PaletteButtons();
        if (position < 0 || position >= buttons.Count)
        {
            return false;
        }

        OnColorSelected(buttons[position]);
        ScrollPaletteTo(buttons[position].Node);
        return true;
    }

    /// <summary>The region code under a screen point as one number, -1 off the picture; pairs a double-click's clicks.</summary>
    public int RegionCodeAt(System.Numerics.Vector2 screenPosition)
    {
        if (hintFillTexture is null || !TryTapToPixel(screenPosition, out int px, out int py)
            || px < 0 || py < 0 || px >= hintFillTexture.Width || py >= hintFillTexture.Height)
        {
            return -1;
        }

        var c = hintFillTexture.GetPixel32(px, py);
        return (c.R << 16) | (c.G << 8) | c.B;
    }

    /// <summary>Where the selected colour's button is in the strip, or -1.</summary>
    public int SelectedPalettePosition() => PaletteButtons().FindIndex(b => b.isSelected);

    private List<UINumberController> PaletteButtons()
    {
        var buttons = new List<UINumberController>();
        if (scrollColorList is null)
        {
            return buttons;
        }

        foreach (var child in scrollColorList.Children)
        {
            if (!child.IsDestroyed && child.GetComponent<UINumberController>() is { uiColor.IsFinished: false } c)
            {
                buttons.Add(c);
            }
        }

        return buttons;
    }
}
