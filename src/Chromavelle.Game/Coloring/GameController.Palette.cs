/*
 * Fills the palette with a button per unfinished colour and moves the selection among them.
 * Clicks, the bracket keys and the delayed automatic switch go through OnColorSelected, which
 * clears the old button before Select marks the new one; the delayed first pick calls Select
 * directly. InitBottomColorMenu comes before these, because it stores in colorGameObject the
 * button that deselecting and automatic switching look up later.
 */
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Coloring;

public partial class GameController
{
    private const double SwitchDelaySeconds = 0.2;

    /// <summary>One palette button per colour that still has unpainted regions, in palette order.</summary>
    public void InitBottomColorMenu()
    {
        if (prefabNumberColor is null || scrollColorList is null)
        {
            return;
        }

        foreach (var uiColor in uiColors)
        {
            // A colour with no regions is skipped too, since 0 >= 0, so it gets no button here.
            if (uiColor.finishedItem >= uiColor.totalItem)
            {
                continue;
            }

            var button = Node.Instantiate(prefabNumberColor, scrollColorList);
            button.Name = "Color " + uiColor.colorData.index;
            button.SetActive(true);
            var controller = button.GetComponent<UINumberController>()
                ?? throw new InvalidOperationException("The palette button template has no UINumberController.");
            controller.SetColorNumber(uiColor);
            controller.SetProgressText(uiColor.finishedItem, uiColor.totalItem);
            controller.SetProgress(uiColor.finishedItem);
            uiColor.colorGameObject = button;
            if (button.GetComponent<Button>() is { } click)
            {
                // The lambda captures this iteration's controller, so each button selects its own
                // colour.
                click.OnClick += () => OnColorSelected(controller);
            }
        }

        // Runs after the loop, when the new buttons are already under scrollColorList.
        listColorController?.Init();
    }

    public void OnColorSelected(UINumberController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // Choosing the selected colour again stops here, with no sound and no material update.
        if (controller.isSelected)
        {
            return;
        }

        SoundManager.PlayButtonClicked();
        // The old button is found through currentSelectedColor, so this must come before Select
        // overwrites that field.
        if (currentSelectedColor?.colorGameObject?.GetComponent<UINumberController>() is { } previous)
        {
            previous.SetSelected(false);
        }

        Select(controller);
    }

    public IEnumerator<Wait> AsyncPickFirstColor(UINumberController controller)
    {
        yield return Wait.Seconds(SwitchDelaySeconds);

        // Keys work as soon as play starts: a colour chosen in the meantime stays the only one selected.
        if (currentSelectedColor is null && !controller.Node.IsDestroyed)
        {
            Select(controller);
        }
    }

    /// <summary>The next colour after <paramref name="startIndex"/> with regions left, else the nearest before it, else -1.</summary>
    public int GetNextColorUnfinished(int startIndex)
    {
        // Starts after startIndex, so -1 scans from the first colour; lower values would index
        // below the list.
        for (int i = startIndex + 1; i < uiColors.Count; i++)
        {
            if (uiColors[i].finishedItem < uiColors[i].totalItem)
            {
                return i;
            }
        }

        // The Min keeps a startIndex past the end inside the list. With five colours, startIndex 3
        // and only 0 and 2 unfinished, index 4 fails above and this loop returns 2. The colour at
        // startIndex itself is not tested.
        for (int i = Math.Min(startIndex, uiColors.Count) - 1; i >= 0; i--)
        {
            if (uiColors[i].finishedItem < uiColors[i].totalItem)
            {
                return i;
            }
        }

        return -1;
    }

    public IEnumerator<Wait> AsyncAutoSwitchColor(int colorIndex)
    {
        yield return Wait.Seconds(SwitchDelaySeconds);
        // Checked after the delay, against the list as it is by then; the -1 that
        // GetNextColorUnfinished gives when nothing is left ends here without a switch.
        if (colorIndex < 0 || colorIndex >= uiColors.Count)
        {
            yield break;
        }

        if (uiColors[colorIndex].colorGameObject is { IsDestroyed: false } button
            && button.GetComponent<UINumberController>() is { } controller)
        {
            OnColorSelected(controller);
        }
    }

    /// <summary>
    /// Does not deselect the previous button: the caller must have done so, or know that no colour
    /// is selected.
    /// </summary>
    private void Select(UINumberController controller)
    {
        controller.SetSelected(true);
        currentSelectedColor = controller.uiColor;
        var data = currentSelectedColor?.colorData;
        if (data is not null && hintLayer?.Material is { } material)
        {
            material.SetFloat("_MinR", data.minR * COLOR_STEP);
            material.SetFloat("_MaxR", data.maxR * COLOR_STEP);
            material.SetFloat("_MinG", data.minG * COLOR_STEP);
            material.SetFloat("_MaxG", data.maxG * COLOR_STEP);
        }

        // Runs even when there is no hint material, and after currentSelectedColor holds the new
        // colour.
        ApplyColorBlindHighlight();
    }

    /// <summary>[ and ] step through the palette buttons and Escape leaves, for keyboards and scripted runs.</summary>
    private void HandleKeys()
    {
        if (Runtime.GetSystem<InputSystem>() is not { } input)
        {
            return;
        }

        if (HandleDesktopKeys(input))
        {
            return;
        }

        if (input.GetKeyDown(Key.Escape))
        {
            OnButtonBackClicked();
            return;
        }

        // Escape is handled above this check, so it works before play starts; the keys below do
        // not.
        if (!gamePlaying)
        {
            return;
        }

        HandleAssistKeys(input);
        HandleNumberKeys(input);
        int step = input.GetKeyDown(Key.RightBracket) ? 1 : input.GetKeyDown(Key.LeftBracket) ? -1 : 0;
        if (step != 0)
        {
            StepPalette(step);
        }
    }

    /// <summary>Selects the palette button <paramref name="step"/> places from the selected one, wrapping round.</summary>
    public void StepPalette(int step)
    {
        var buttons = PaletteButtons();
        if (buttons.Count == 0)
        {
            return;
        }

        int current = buttons.FindIndex(b => b.isSelected);
        // With nothing selected, a forward step takes the first button and a backward one the
        // last. Otherwise the second modulo repairs C#'s negative remainder: from 0 of 5 with step
        // -1, -1 % 5 is -1, plus 5 is 4, so the last button is next.
        int next = current < 0 ? (step > 0 ? 0 : buttons.Count - 1) : (((current + step) % buttons.Count) + buttons.Count) % buttons.Count;
        OnColorSelected(buttons[next]);
        ScrollPaletteTo(buttons[next].Node);
    }

    private void ScrollPaletteTo(Node button)
    {
        var scroll = listColorController?.ScrollRect;
        if (scroll?.Content is not { } content || content.Size.X <= 0f)
        {
            return;
        }

        if (listColorController!.IsVertical)
        {
            // Content hangs from the top; normalised 1 is the top end, as the scroll view counts it.
            float viewportHeight = scroll.Node.Size.Y;
            // Only the part of the content that overflows the viewport can scroll; when it all
            // fits, the position is left alone.
            float rangeY = content.Size.Y - viewportHeight;
            if (rangeY > 0f)
            {
                float fromTop = -button.LocalPosition.Y;
                // Aims to put the button at mid-viewport. With content 1000, viewport 400 and the
                // button at Y -350, (350 - 200) / 600 gives 0.25 down, stored as 0.75. The clamp
                // holds buttons near either end at that end.
                float down = Math.Clamp((fromTop - (viewportHeight / 2f)) / rangeY, 0f, 1f);
                scroll.NormalizedPosition = new System.Numerics.Vector2(scroll.NormalizedPosition.X, 1f - down);
            }

            return;
        }

        float viewport = scroll.Node.Size.X;
        float range = content.Size.X - viewport;
        if (range <= 0f)
        {
            return;
        }

        // Adding width times pivot turns the local position into a distance from the content's
        // left edge: at width 1000 and pivot 0.5, X 0 becomes 500, and a 400 viewport then gives
        // (500 - 200) / 600 = 0.5.
        float x = button.LocalPosition.X + (content.Size.X * content.Pivot.X);
        float normalized = Math.Clamp((x - (viewport / 2f)) / range, 0f, 1f);
        scroll.NormalizedPosition = new System.Numerics.Vector2(normalized, scroll.NormalizedPosition.Y);
    }
}
