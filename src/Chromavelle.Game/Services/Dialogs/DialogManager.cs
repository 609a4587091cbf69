using Chromavelle.Engine.Animation;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Services.Dialogs;

/// <summary>
/// The screen-wide overlay: a modal progress dialog, a modal error dialog with one action button, the rate-us
/// dialog and transient toasts. Its operations are static and act on the manager of the loaded screen; with no
/// manager on the screen they do nothing.
/// </summary>
public sealed class DialogManager : Component
{
    public const string DialogStateParameter = "DialogState";
    public const string IsDisplayParameter = "IsDisplay";
    public const string IsLoadingParameter = "IsLoading";

    /// <summary>"DialogState" value that plays the show animation.</summary>
    public const int StateShown = 1;

    /// <summary>"DialogState" value that plays the hide animation.</summary>
    public const int StateHidden = 2;

    /// <summary>Seconds between a close and the hiding of the overlay group.</summary>
    public const double ClosePanelDelay = 0.3;

    /// <summary>Seconds between a toast's hide and its removal.</summary>
    public const double ToastRemoveDelay = 0.5;

    public static DialogManager? instance;

    /// <summary>Highest alpha of the backdrop while it fades in.</summary>
    public float maxAlpha = 0.6f;

    public Node? progressDialog;
    public Node? errorDialog;

    /// <summary>Template of one toast, with a <see cref="ToastDialogController"/>.</summary>
    public Node? prefabToastDialog;

    /// <summary>Template of the rate-us dialog, with a <see cref="DialogRateUseController"/>.</summary>
    public Node? prefabRateUsDialog;

    /// <summary>Alpha added to or taken from the backdrop per frame.</summary>
    public float fadeSpeed = 0.1f;

    public bool requestOpenDialog;
    public bool requestCloseDialog;
    public Action? errorCallback;

    /// <summary>The full-screen image whose alpha fades; its colour stays as configured.</summary>
    public Image? backdrop;

    private long _lastShowFrame = -1;

    /// <summary>The group over the manager and its children.</summary>
    public CanvasGroup Group => Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();

    public static void ShowToast(string message, float length)
    {
        if (instance is not { } m || m.prefabToastDialog is null)
        {
            return;
        }

        // A sibling of the overlay: it neither dims nor blocks the screen and outlives the group's hiding.
        var toast = Node.Instantiate(m.prefabToastDialog, m.Node.Parent ?? m.Node);
        toast.SetActive(true);
        if (toast.GetComponent<ToastDialogController>()?.lbTitle is { } title)
        {
            title.Value = message;
        }

        SetDialogState(toast, StateShown);
        m.StartTask(AsyncCloseToast(toast, length), nameof(AsyncCloseToast));
    }

    public static void ShowProgressDialog()
    {
        if (instance is not { } m)
        {
            return;
        }

        m.ShowPanel();
        m.progressDialog?.GetComponent<StateAnimator>()?.SetBool(IsDisplayParameter, true);
    }

    /// <summary>The progress dialog's line of progress; null or empty clears it.</summary>
    public static void SetProgressText(string? text)
    {
        if (instance?.progressDialog?.GetComponent<ProgressDialog>()?.lbProgress is { } label)
        {
            label.Value = text ?? "";
        }
    }

    /// <summary>The progress dialog's line of progress, or "" without one.</summary>
    public static string GetProgressText() => instance?.progressDialog?.GetComponent<ProgressDialog>()?.lbProgress?.Value ?? "";

    public static void CloseProgressDialog()
    {
        if (instance is not { } m)
        {
            return;
        }

        SetProgressText(null);

        m.progressDialog?.GetComponent<StateAnimator>()?.SetBool(IsDisplayParameter, false);
        m.ClosePanel();
    }

    /// <summary>Shows the error dialog; its button closes it and then runs <paramref name="callback"/> once.</summary>
    public static void ShowErrorDialog(string message, string buttonTitle, Action? callback)
    {
        if (instance is not { } m)
        {
            return;
        }

        m.ShowPanel();
        if (m.errorDialog?.GetComponent<ErrorDialogController>() is { } error)
        {
            if (error.lbMessage is { } text)
            {
                text.Value = message;
            }

            if (error.lbAction is { } action)
            {
                action.Value = buttonTitle;
            }
        }

        SetDialogState(m.errorDialog, StateShown);
        m.errorCallback = callback;
    }

    public static void CloseErrorDialog()
    {
        if (instance is not { } m)
        {
            return;
        }

        m.requestOpenDialog = false;
        m.requestCloseDialog = true;
        SetDialogState(m.errorDialog, StateHidden);
        m.StartTask(m.AsyncClosePanel(), nameof(AsyncClosePanel));
    }

    public static void ShowRateUsDialog(string applicationUrl)
    {
        if (instance is not { } m || m.prefabRateUsDialog is null)
        {
            return;
        }

        m.ShowPanel();
        var dialog = Node.Instantiate(m.prefabRateUsDialog, m.Node);
        dialog.SetActive(true);
        if (dialog.GetComponent<DialogRateUseController>() is { } rate)
        {
            rate.uri = applicationUrl;
            if (rate.btnClose is { } close)
            {
                close.OnClick += () => m.OnDialogRateUsButtonCloseClicked(dialog);
            }

            if (rate.btnOpenUrl is { } open)
            {
                open.OnClick += () => m.OnDialogRateUsButtonOpenUrlClicked(dialog);
            }
        }

        SetDialogState(dialog, StateShown);
    }

    /// <summary>False only while the overlay group is clear and takes no input.</summary>
    public static bool IsDialogVisible()
    {
        if (instance is not { } m)
        {
            return false;
        }

        var g = m.Group;
        return !(g.Alpha < 0.05f && !g.BlocksRaycasts && !g.Interactable);
    }

    public void OnButtonRetryClicked()
    {
        CloseErrorDialog();
        if (errorCallback is { } callback)
        {
            callback();
            errorCallback = null;
        }
    }

    public void OnDialogRateUsButtonCloseClicked(Node dialog)
    {
        requestOpenDialog = false;
        requestCloseDialog = true;
        SetDialogState(dialog, StateHidden);
        StartTask(AsyncClosePanel(), nameof(AsyncClosePanel));
    }

    public void OnDialogRateUsButtonOpenUrlClicked(Node dialog)
    {
        var uri = dialog.GetComponent<DialogRateUseController>()?.uri ?? "";
        OnDialogRateUsButtonCloseClicked(dialog);
        if (uri.Length > 0)
        {
            HttpsLink.Open(Runtime.Services.UrlOpener, Runtime.Log, uri, "store review");
        }
    }

    public static IEnumerator<Wait> AsyncCloseToast(Node toast, float length)
    {
        ArgumentNullException.ThrowIfNull(toast);
        yield return Wait.Seconds(length);
        SetDialogState(toast, StateHidden);
        yield return Wait.Seconds(toast.Scene is { } scene ? scene.Runtime.Time.MotionSeconds(ToastRemoveDelay) : ToastRemoveDelay);
        toast.Destroy();
    }

    public IEnumerator<Wait> AsyncClosePanel()
    {
        // The delay lets the hide animation play, so it shortens with it.
        yield return Wait.Seconds(Time.MotionSeconds(ClosePanelDelay));

        // Callers wait the same 0.3 seconds after a close before showing the next dialog; when that show lands in
        // this very frame it must win, or the new dialog would sit inside a hidden overlay.
        if (_lastShowFrame == Time.FrameCount)
        {
            yield break;
        }

        var g = Group;
        g.Alpha = 0f;
        g.BlocksRaycasts = false;
        g.Interactable = false;
    }

    protected override void Awake()
    {
        instance = this;
        requestOpenDialog = false;
        requestCloseDialog = false;
    }

    protected override void Update()
    {
        if (backdrop is null)
        {
            return;
        }

        var color = backdrop.Color;
        if (requestOpenDialog)
        {
            float alpha = color.A + Time.MotionStep(fadeSpeed);
            if (alpha > maxAlpha)
            {
                alpha = maxAlpha;
                requestOpenDialog = false;
            }

            backdrop.Color = color.WithAlpha(alpha);
        }
        else if (requestCloseDialog)
        {
            // The flag stays set, so the backdrop is held at zero until the next show.
            backdrop.Color = color.WithAlpha(Math.Max(color.A - Time.MotionStep(fadeSpeed), 0f));
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private static void SetDialogState(Node? dialog, int state) =>
        dialog?.GetComponent<StateAnimator>()?.SetInteger(DialogStateParameter, state);

    private void ShowPanel()
    {
        var g = Group;
        g.Alpha = 1f;
        g.BlocksRaycasts = true;
        g.Interactable = true;
        requestOpenDialog = true;
        requestCloseDialog = false;
        _lastShowFrame = Node.Scene is { } scene ? scene.Runtime.Time.FrameCount : -1;
    }

    private void ClosePanel()
    {
        requestOpenDialog = false;
        requestCloseDialog = true;
        StartTask(AsyncClosePanel(), nameof(AsyncClosePanel));
    }
}
