/*
 * Draws the loaded settings onto the panel's buttons and runs the highlight picker. With
 * updateUIOnLoad set, Start calls UpdateUIOnLoad once loading has been tried, and the toggle
 * handlers later redraw their own button through ShowToggle. The picker and its touch blocker are
 * shown and hidden as a pair; a new choice goes through OnButtonColorClicked, which stores the
 * index and has ShowHighlight derive selectedColor from it. Node fields are filled from outside,
 * and a null one just skips its piece of drawing.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Services;

/// <summary>The settings panel of the home screen: toggles, the highlight picker and contact-us.</summary>
public sealed partial class SettingsController
{
    public Node? buttonEnableSound;
    public Node? buttonEnableMusic;
    public Node? buttonShowNumber;
    public Node? buttonAutoSwitch;
    public Node? buttonHideColored;
    public Node? buttonPromotion;
    public Node? buttonReminder;

    /// <summary>Shows the current highlight colour; opens the picker.</summary>
    public Node? buttonHighlight;

    public Sprite? buttonEnable;
    public Sprite? buttonDisable;

    public Node? panelSelectColor;
    public Node? panelBlockTouch;
    public Node? check1;
    public Node? check2;
    public Node? check3;
    public Node? buttonColor1;
    public Node? buttonColor2;
    public Node? buttonColor3;

    /// <summary>A plain swatch, and the patterned swatch of the third choice.</summary>
    public Sprite? circle;
    public Sprite? pattern;

    /// <summary>
    /// True until the picker is first opened. The swatches are painted only then, so a later change
    /// to color1 or color2 does not reach them.
    /// </summary>
    public bool isFirstLoad = true;

    public void UpdateUIOnLoad()
    {
        ShowToggle(buttonEnableMusic, enableMusic);
        ShowToggle(buttonEnableSound, enableSound);
        ShowToggle(buttonShowNumber, showNumber);
        ShowToggle(buttonAutoSwitch, autoSwitch);
        ShowToggle(buttonHideColored, hideColored);
        ShowToggle(buttonReminder, enableReminder);
        ShowAccessibilityToggles();
        ShowHighlight();
    }

    public void OnButtonSelectColorClicked()
    {
        panelSelectColor?.SetActive(true);
        panelBlockTouch?.SetActive(true);
        if (isFirstLoad)
        {
            isFirstLoad = false;
            SetSwatch(buttonColor1, circle, color1);
            SetSwatch(buttonColor2, circle, color2);
            SetSwatch(buttonColor3, pattern, Color.White);
        }

        // Clear all three first, since another choice may have been marked when the picker was
        // last open.
        check1?.SetActive(false);
        check2?.SetActive(false);
        check3?.SetActive(false);
        var check = selectedColorIndex switch
        {
            2 => check3,
            1 => check2,
            _ => check1,
        };
        check?.SetActive(true);
    }

    public void OnButtonColorClicked(int index)
    {
        // Hiding comes before the comparison, so tapping the current choice also closes the
        // picker, without writing the preference again.
        HidePicker();
        if (index == selectedColorIndex)
        {
            return;
        }

        // Must be set before ShowHighlight, which works from this field.
        selectedColorIndex = index;
        Preferences?.SetInt(SETTING_SELECTED_COLOR, index);
        ShowHighlight();
    }

    public void OnButtonCancelSelectColorClick() => HidePicker();

    // Escape closes the open picker without a change, as a touch beside it does.
    protected override void Update()
    {
        // ActiveInHierarchy is also false while a parent is hidden, so Escape does nothing here
        // when the whole panel is off screen.
        if (panelSelectColor is { ActiveInHierarchy: true } && Runtime.GetSystem<InputSystem>()?.GetKeyDown(Key.Escape) == true)
        {
            OnButtonCancelSelectColorClick();
        }
    }

    private void HidePicker()
    {
        panelSelectColor?.SetActive(false);
        panelBlockTouch?.SetActive(false);
    }

    private void ShowHighlight()
    {
        // For index 2 readers get color3, while the button shows the striped sprite under a white
        // tint.
        selectedColor = ColorOf(selectedColorIndex);
        if (selectedColorIndex < 2)
        {
            SetSwatch(buttonHighlight, circle, selectedColor);
        }
        else
        {
            SetSwatch(buttonHighlight, pattern, Color.White);
        }
    }

    private void ShowToggle(Node? button, bool on) => SetImage(button, on ? buttonEnable : buttonDisable);

    private static void SetImage(Node? button, Sprite? sprite)
    {
        if (button?.GetComponent<Image>() is { } image)
        {
            image.Sprite = sprite;
        }
    }

    private static void SetSwatch(Node? button, Sprite? sprite, Color tint)
    {
        if (button?.GetComponent<Image>() is { } image)
        {
            image.Sprite = sprite;
            image.Color = tint;
        }
    }
}
