using Chromavelle.Engine.Animation;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Coloring;

/// <summary>
/// The hint button: glides the canvas to the next unpainted region of the selected colour, zoomed in far enough for
/// its number to show. Hints are free and unlimited; only their use is counted for the statistics.
/// </summary>
public partial class GameController
{
    /// <summary>The press animation state of the hint and magic buttons.</summary>
    public const string HINT_TOUCH_DOWN = "HintTouchDown";

    public const float TOAST_LENGTH = 2f;

    public Node? buttonHint;
    public Text? textHintCount;
    public Node? buttonMagic;
    public Text? textMagicCount;

    /// <summary>Magic fills started during this visit (completed or stopped at a region it could not fill).</summary>
    public int totalUseMagic;

    public void OnButtonShowHintClicked()
    {
        SoundManager.PlayButtonClicked();
        PlayTouchDown(buttonHint);
        if (currentSelectedColor is null)
        {
            DialogManager.ShowToast(GlobalConstant.ErrorColorNotSelected, TOAST_LENGTH);
            return;
        }

        totalUseHint++;
        ShowHint();
    }

    /// <summary>Zooms the canvas to the first unpainted region of the selected colour; nothing when all are painted.</summary>
    public void ShowHint()
    {
        if (currentSelectedColor is null || uiZoomImage is null)
        {
            return;
        }

        foreach (var region in currentSelectedColor.uiTextRegions)
        {
            if (!region.isFinished)
            {
                uiZoomImage.ZoomToPosition(region.startPosition, region.targetScale);
                return;
            }
        }
    }

    /// <summary>The counters stay empty: there is nothing to count down.</summary>
    public void UpdateHintText()
    {
        if (textHintCount is not null)
        {
            textHintCount.Value = "";
        }
    }

    public void UpdateMagicText()
    {
        if (textMagicCount is not null)
        {
            textMagicCount.Value = "";
        }
    }

    /// <summary>H asks for a hint and M for a magic fill, as the buttons do.</summary>
    private void HandleAssistKeys(InputSystem input)
    {
        if (input.GetKeyDown(Key.H))
        {
            OnButtonShowHintClicked();
        }
        else if (input.GetKeyDown(Key.M))
        {
            OnButtonRealMagicClicked();
        }
    }

    private static void PlayTouchDown(Node? button)
    {
        if (button?.GetComponent<StateAnimator>() is { } animator && animator.GetState(HINT_TOUCH_DOWN) is not null)
        {
            animator.Play(HINT_TOUCH_DOWN);
        }
    }
}
