/*
 * Takes the screen from a completed picture to its end controls, and from there to a replay or the
 * home screen. OnGameEnd closes play, saves the picture if it was changed and leads to
 * OnRecenterImageFinished. OnButtonStopClicked then raises the controls and sets endControls,
 * which the replay, next and export buttons check before acting. AsyncRestartGame clears that flag
 * and runs OnGameEnd again. requestShowRateUs carries the rating request from the ending to the
 * moment the controls appear.
 */
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Coloring;

public partial class GameController
{
    /// <summary>Seconds between the steps in which the end buttons slide up.</summary>
    public const double END_BUTTON_STEP = 0.1;

    /// <summary>Rate-us cadence: after how many completed pictures to ask, by stored position.</summary>
    public List<int> listGameFinishedDelay = [2, 5, 10];

    /// <summary>The page the rate-us dialog's button opens; empty, the button only closes the dialog.</summary>
    public string andStoreUrl = "";

    public bool requestShowRateUs;

    // End-of-picture structure, set by the screen description.
    public Node? buttonStop;
    public Node? pnlControlFinishedGame;
    public FadePanel? pnlMessage;
    public FunctionButton? buttonInstagram;
    public FunctionButton? buttonShare;
    public FunctionButton? buttonNext;
    public FunctionButton? buttonSave;
    public FunctionButton? buttonEndBack;

    /// <summary>True while the end controls are up.</summary>
    public bool endControls;

    /// <summary>
    /// Reaches OnRecenterImageFinished by one of two routes: as the callback of RecenterImage after
    /// a changed picture was saved, or directly when nothing changed or there is no zoom image.
    /// </summary>
    public IEnumerator<Wait> OnGameEnd()
    {
        // The material must let go of the region codes before ReturnRegionCodes gives their
        // texture back to the pool, where another renter could overwrite it while the hint layer
        // still draws it.
        if (hintLayer?.Material is { } hint)
        {
            hint.SetTexture("_MainTex", null);
        }

        ReturnRegionCodes();
        yield return Wait.OneFrameTime;

        gamePlaying = false;
        pictureCompleted = true;
        currentSelectedColor = null;
        uiZoomImage?.DisableTouchListener();
        buttonBack?.SetActive(false);
        buttonHint?.SetActive(false);
        btnZoomIn?.SetActive(false);
        buttonMagic?.SetActive(false);
        SetTextLayerAlpha(0f);

        // Clearing gameChanged inside this block makes the save and the rating request happen once
        // per change; a replay that comes through here again skips both.
        if (gameChanged)
        {
            SaveGameFinished();
            listColorController?.DisableScroll();
            requestShowRateUs = true;
            GlobalGameState.requestShowFullScreenAd = true;
            GlobalGameState.newGameFinished = true;
            gameChanged = false;
            if (uiZoomImage is not null)
            {
                uiZoomImage.RecenterImage(OnRecenterImageFinished);
                yield break;
            }
        }

        listColorController?.DisableScroll();
        OnRecenterImageFinished();
    }

    /// <summary>Shows the end controls; also the replay's own end.</summary>
    public void OnButtonStopClicked()
    {
        SoundManager.PlayButtonClicked();
        requestAnimateFinished = false;
        buttonStop?.SetActive(false);
        if (pnlControlFinishedGame?.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 1f;
            group.BlocksRaycasts = true;
            group.Interactable = true;
        }

        pnlMessage?.FadeIn();
        pnlCompleted?.SetActive(true);
        endControls = true;
        StartTask(AnimateDisplayFunctionButtons(), nameof(AnimateDisplayFunctionButtons));
        // The request is cleared before it is acted on, so showing the controls again after a
        // replay does not count the same picture twice.
        if (requestShowRateUs)
        {
            Runtime.Log.Info("REQUEST SHOW RATE US!!!");
            requestShowRateUs = false;
            RequestShowRateUs();
        }
    }

    /// <summary>
    /// Shows the buttons in three groups, END_BUTTON_STEP apart, so the last group starts about 0.2
    /// seconds after the first.
    /// </summary>
    public IEnumerator<Wait> AnimateDisplayFunctionButtons()
    {
        buttonInstagram?.AnimateDisplay();
        yield return Wait.Seconds(END_BUTTON_STEP);
        buttonShare?.AnimateDisplay();
        buttonNext?.AnimateDisplay();
        yield return Wait.Seconds(END_BUTTON_STEP);
        buttonSave?.AnimateDisplay();
        buttonEndBack?.AnimateDisplay();
    }

    public void HideFunctionButton()
    {
        buttonInstagram?.HideButton();
        buttonShare?.HideButton();
        buttonNext?.HideButton();
        buttonSave?.HideButton();
        buttonEndBack?.HideButton();
    }

    /// <summary>The replay-again button.</summary>
    public void OnButtonShareInstagramClicked()
    {
        if (requestAnimateFinished || !endControls)
        {
            return;
        }

        SoundManager.PlayButtonClicked();
        StartTask(AsyncRestartGame(), nameof(AsyncRestartGame));
    }

    /// <summary>
    /// endControls drops before the half-second pause, so clicks on next, save or share during it
    /// are ignored until OnButtonStopClicked raises the controls again.
    /// </summary>
    public IEnumerator<Wait> AsyncRestartGame()
    {
        yield return Wait.OneFrameTime;
        HideFunctionButton();
        pnlMessage?.HidePanel();
        endControls = false;
        yield return Wait.Seconds(0.5);
        yield return Wait.For(OnGameEnd());
    }

    /// <summary>Counts a completed picture and asks for a rating when the cadence says so.</summary>
    public void RequestShowRateUs()
    {
        totalFinishedGame++;
        var cadence = listGameFinishedDelay;
        if (cadence is null || cadence.Count == 0)
        {
            return;
        }

        var prefs = Runtime.Services.Preferences;
        // The stored position may not fit the list, for example after the list got shorter: with
        // three entries, a stored 7 is read as 2 and a negative value as 0.
        int s = Math.Clamp(prefs.GetInt(CURRENT_DELAY_FINISHED, 0), 0, cadence.Count - 1);
        int every = cadence[s];
        if (every < 1)
        {
            // A zero or negative entry would divide by zero: it never asks.
            return;
        }

        // The count stays below the current entry and is 0 exactly when it is time to ask. With
        // [2, 5, 10] and a count starting at 0, the second picture asks, then the fifth after
        // that, then each tenth.
        totalFinishedGame %= every;
        if (totalFinishedGame != 0)
        {
            return;
        }

        // Moves on to the next entry for the following interval; the last entry is kept and
        // repeats.
        if (s < cadence.Count - 1)
        {
            prefs.SetInt(CURRENT_DELAY_FINISHED, s + 1);
            prefs.Save();
        }

        DialogManager.ShowRateUsDialog(andStoreUrl);
    }

    public void OnButtonNextClicked()
    {
        if (!endControls)
        {
            return;
        }

        SoundManager.PlayButtonClicked();
        StartTask(AnimateNextGame(), nameof(AnimateNextGame));
    }

    public IEnumerator<Wait> AnimateNextGame()
    {
        yield return Wait.OneFrameTime;
        PanelBlockTouchController.AnimateFadeIn();
        yield return Wait.Seconds(0.5);
        LeaveToHome();
    }
}
