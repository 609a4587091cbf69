/*
 * Assembles the dialog overlay in code and hands back the DialogManager that drives it. Build
 * creates a hidden full-screen root, adds the manager to it, then fills the manager's fields with
 * two permanent child dialogs and two parentless templates that the manager clones on demand.
 * Animators link the two classes: the manager only sets "DialogState" or "IsDisplay", and the
 * states defined here fade the nodes and call controller methods by name. State names, parameters
 * and durations therefore have to stay in step with DialogManager and the controllers.
 */
using System.Numerics;
using Chromavelle.Engine.Animation;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Services.Dialogs;

/// <summary>
/// Builds a screen's dialog overlay: the manager with its backdrop and group, the progress and error dialogs
/// as fixed children, and the toast and rate-us templates. Put it last under the screen's canvas so it draws on top.
/// </summary>
public static class DialogPrefabBuilder
{
    public const float ShowSeconds = 0.2f;
    /// <summary>
    /// Must stay below DialogManager's delays: the overlay group is hidden 0.3 s after a close and
    /// a toast is destroyed 0.5 s after its hide starts, so a 0.2 s fade finishes before either. A
    /// longer fade would be cut off.
    /// </summary>
    public const float HideSeconds = 0.2f;

    private static readonly Color s_panel = new(1f, 1f, 1f, 1f);
    private static readonly Color s_ink = new(0.16f, 0.16f, 0.2f, 1f);
    private static readonly Color s_accent = new(0.98f, 0.45f, 0.4f, 1f);

    /// <summary>Creates the overlay under <paramref name="canvasRoot"/>; the overlay starts hidden.</summary>
    public static DialogManager Build(Node canvasRoot, string rateUsTitle = "Enjoying the pictures?", string rateUsMessage = "A rating helps other painters find us.")
    {
        var root = canvasRoot.CreateChild("DialogManager");
        root.Stretch();
        var group = root.AddComponent<CanvasGroup>();
        // These three values match what AsyncClosePanel leaves behind, and IsDialogVisible returns
        // false only for this combination, so a fresh overlay counts as closed.
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var backdrop = root.AddComponent<Image>();
        // DialogManager.Update changes only the alpha, from 0 up to maxAlpha (0.6), so the black
        // set here is the colour that dims the screen.
        backdrop.Color = new Color(0f, 0f, 0f, 0f);

        // Has to exist before BuildError, which subscribes the error button to this instance.
        var manager = root.AddComponent<DialogManager>();
        manager.backdrop = backdrop;
        manager.progressDialog = BuildProgress(root);
        manager.errorDialog = BuildError(root, manager);
        manager.prefabToastDialog = BuildToastTemplate();
        manager.prefabRateUsDialog = BuildRateUsTemplate(rateUsTitle, rateUsMessage);
        return manager;
    }

    /// <summary>
    /// The "DialogState" machine shared by dialogs and toasts: 1 shows, 2 hides. The element rests hidden until
    /// the first 1. Operations named here are methods of a component on the element.
    /// </summary>
    public static StateAnimator AddDialogStates(Node node, string? onShowStart = null, string? onHideStart = null, string? onHideEnd = null)
    {
        // Reuses a group the caller already configured, so raycast flags set beforehand survive;
        // only its alpha is overwritten.
        var group = node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var animator = node.AddComponent<StateAnimator>();
        animator.AddState("Idle").Alpha(0f, 0f);
        var show = animator.AddState("Show", ShowSeconds).Alpha(0f, 1f).Scale(new Vector2(0.9f, 0.9f), Vector2.One);
        var hide = animator.AddState("Hide", HideSeconds).Alpha(null, 0f);
        if (onShowStart is not null)
        {
            show.OnStart(onShowStart);
        }

        if (onHideStart is not null)
        {
            hide.OnStart(onHideStart);
        }

        if (onHideEnd is not null)
        {
            hide.OnEnd(onHideEnd);
        }

        animator.DefaultState = "Idle";
        // No transition leads back to Idle. A dialog that is shown again, such as the error
        // dialog, goes from Hide straight to Show when the parameter changes from 2 to 1.
        animator.AddTransition(null, "Show").WhenInteger(DialogManager.DialogStateParameter, AnimatorCompare.Equal, DialogManager.StateShown);
        animator.AddTransition(null, "Hide").WhenInteger(DialogManager.DialogStateParameter, AnimatorCompare.Equal, DialogManager.StateHidden);
        return animator;
    }

    /// <summary>
    /// Unlike the other dialogs, this one runs on the bool "IsDisplay" with its own three states
    /// instead of AddDialogStates.
    /// </summary>
    private static Node BuildProgress(Node root)
    {
        var node = Panel(root, "ProgressDialog", new Vector2(260, 260));
        var spinner = node.CreateChild("Spinner");
        spinner.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 170));
        var arc = spinner.AddComponent<CircleArc>();
        arc.Color = s_accent;
        arc.FillAmount = 0.3f;
        arc.Thickness = 18f;
        arc.RaycastTarget = false;
        // The spinner has a separate animator because its rotation loops independently of the
        // panel's fade. ProgressDialog sets "IsLoading" when Show starts and clears it when Close
        // ends, so the arc keeps turning through the fade-out.
        var spin = spinner.AddComponent<StateAnimator>();
        spin.AddState("Idle");
        // A full turn ends at the angle where it began, so the loop has no visible jump.
        var turning = spin.AddState("Spin", 0.9f).Rotate(0f, -360f);
        turning.Loop = true;
        spin.DefaultState = "Idle";
        spin.AddTransition("Idle", "Spin").WhenBool(DialogManager.IsLoadingParameter, true);
        spin.AddTransition("Spin", "Idle").WhenBool(DialogManager.IsLoadingParameter, false);

        var dialog = node.AddComponent<ProgressDialog>();
        dialog.imgProgress = spinner;

        // Long work says how far it got, just under the spinner.
        dialog.lbProgress = Label(node, "Progress", new Vector2(0f, -190f), new Vector2(700, 70), 40f, Color.White);
        dialog.lbProgress.Value = "";
        var group = node.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var animator = node.AddComponent<StateAnimator>();
        animator.AddState("Hidden").Alpha(0f, 0f);
        animator.AddState("Show", ShowSeconds).Alpha(null, 1f).OnStart(nameof(ProgressDialog.OnBeginDisplay));
        animator.AddState("Close", HideSeconds).Alpha(null, 0f).OnEnd(nameof(ProgressDialog.OnEndClose));
        animator.DefaultState = "Hidden";
        animator.AddTransition("Hidden", "Show").WhenBool(DialogManager.IsDisplayParameter, true);
        // Hidden is never entered again after the first show, so the second and later shows all
        // come from Close. Without this transition the dialog would appear only once.
        animator.AddTransition("Close", "Show").WhenBool(DialogManager.IsDisplayParameter, true);
        animator.AddTransition("Show", "Close").WhenBool(DialogManager.IsDisplayParameter, false);
        return node;
    }

    private static Node BuildError(Node root, DialogManager manager)
    {
        var node = Panel(root, "ErrorDialog", new Vector2(820, 480));
        var controller = node.AddComponent<ErrorDialogController>();
        controller.lbMessage = Label(node, "Message", new Vector2(0, 70), new Vector2(720, 240), 44f, s_ink);
        var button = node.CreateChild("ButtonAction");
        button.Place(new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(380, 120));
        button.AddComponent<Image>().Color = s_accent;
        // The handler closes the dialog first and then runs the callback given to ShowErrorDialog.
        button.AddComponent<Button>().OnClick += manager.OnButtonRetryClicked;
        controller.lbAction = Label(button, "Title", Vector2.Zero, new Vector2(360, 110), 48f, Color.White);
        AddDialogStates(node, nameof(ErrorDialogController.OnShowBegin), nameof(ErrorDialogController.OnHideBegin));
        var group = node.GetComponent<CanvasGroup>()!;
        // The node stays in the overlay while invisible, so it starts untouchable; OnShowBegin
        // turns input on and OnHideBegin turns it off again.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        return node;
    }

    private static Node BuildToastTemplate()
    {
        // Created without a parent, so it is only a source for cloning; ShowToast instantiates it
        // beside the overlay for each message.
        var node = new Node("Toast");
        node.Place(new Vector2(0.5f, 0.18f), Vector2.Zero, new Vector2(860, 150));
        var background = node.AddComponent<Image>();
        background.Color = new Color(0.12f, 0.12f, 0.15f, 0.88f);
        background.RaycastTarget = false;
        var toast = node.AddComponent<ToastDialogController>();
        toast.lbTitle = Label(node, "Title", Vector2.Zero, new Vector2(800, 130), 40f, Color.White);
        // Added before AddDialogStates, which picks up this same group. With both flags off, a
        // toast lets touches reach the screen beneath it.
        var group = node.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        AddDialogStates(node);
        return node;
    }

    private static Node BuildRateUsTemplate(string title, string message)
    {
        var node = new Node("RateUsDialog");
        node.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 620));
        node.AddComponent<Image>().Color = s_panel;
        var rate = node.AddComponent<DialogRateUseController>();
        Label(node, "Title", new Vector2(0, 210), new Vector2(780, 100), 56f, s_ink);
        node.Find("Title")!.GetComponent<Text>()!.Value = title;
        Label(node, "Message", new Vector2(0, 60), new Vector2(760, 180), 40f, s_ink).Value = message;

        var open = node.CreateChild("ButtonOpenUrl");
        // Centred at x 190 and 340 wide, this button spans 20 to 360; its twin at -190 spans -360
        // to -20. That leaves a gap of 40 and keeps both inside the panel's half width of 430.
        open.Place(new Vector2(0.5f, 0f), new Vector2(190, 120), new Vector2(340, 120));
        open.AddComponent<Image>().Color = s_accent;
        // No click handler is attached here: ShowRateUsDialog subscribes on each clone, since its
        // handlers need that clone's node.
        rate.btnOpenUrl = open.AddComponent<Button>();
        Label(open, "Title", Vector2.Zero, new Vector2(320, 110), 44f, Color.White).Value = "Rate";

        var close = node.CreateChild("ButtonClose");
        close.Place(new Vector2(0.5f, 0f), new Vector2(-190, 120), new Vector2(340, 120));
        close.AddComponent<Image>().Color = new Color(0.85f, 0.85f, 0.88f, 1f);
        rate.btnClose = close.AddComponent<Button>();
        Label(close, "Title", Vector2.Zero, new Vector2(320, 110), 44f, s_ink).Value = "Later";

        // The end of the hide animation is what destroys the clone, through OnDialogHide; without
        // this hook closed dialogs would pile up under the overlay.
        AddDialogStates(node, onHideEnd: nameof(DialogRateUseController.OnDialogHide));
        return node;
    }

    private static Node Panel(Node parent, string name, Vector2 size)
    {
        var node = parent.CreateChild(name);
        node.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        node.AddComponent<Image>().Color = s_panel;
        return node;
    }

    private static Text Label(Node parent, string name, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var node = parent.CreateChild(name);
        node.Place(new Vector2(0.5f, 0.5f), position, size);
        var text = node.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        // Keeps a caption from taking the press meant for the button under it.
        text.RaycastTarget = false;
        return text;
    }
}
