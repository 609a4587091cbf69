/*
 * Checks the dialog overlay frame by frame: toasts, the progress, error and rate-us dialogs, the
 * backdrop fade and the reduced motion mode. The constructor gives each test its own rig and
 * manager, and the static DialogManager calls reach that manager through its static instance.
 * Tests step the rig to let time pass; StepUntil reports the loop time at which a condition first
 * holds, FramesUntil the number of frames it took. Both move time forward, so a test has to wait
 * for events in the order in which they happen.
 */
using Chromavelle.Engine.Animation;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Tests.Services;

/// <summary>
/// DialogManager keeps a static instance, and xUnit runs the tests of one collection one after
/// another, so they do not replace each other's manager halfway.
/// </summary>
[Collection(StaticInstancesCollection.Name)]
public sealed class DialogManagerTests : IDisposable
{
    private readonly TestRig _rig = new();
    private readonly DialogManager _manager;

    /// <summary>
    /// xUnit creates a new object for each test case, so this runs before each one. The step gives
    /// the new overlay one frame before a test touches it.
    /// </summary>
    public DialogManagerTests()
    {
        _manager = DialogPrefabBuilder.Build(_rig.CreateCanvas());
        _rig.Step();
    }

    private double Now => _rig.Runtime.Time.Time;

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void ShowToast_TwoOneSecondApart_EachHidesAfterItsLengthAndGoesHalfASecondLater()
    {
        double start = Now;
        DialogManager.ShowToast("first", 2f);
        // The second toast starts on the first frame at or past 1.0 s, so its two seconds end near
        // 3.0 s, after the first toast is gone at 2.5 s.
        StepUntil(() => Now - start >= 1.0);
        DialogManager.ShowToast("second", 2f);
        var toasts = Toasts();
        Assert.Equal(2, toasts.Count);
        Assert.Equal(["first", "second"], toasts.Select(t => t.GetComponent<ToastDialogController>()!.lbTitle!.Value));
        Assert.False(_manager.Node.Children.Contains(toasts[0]), "a toast is a sibling of the overlay, not inside it");

        double firstHidden = StepUntil(() => State(toasts[0]) == DialogManager.StateHidden) - start;
        // The lower bound allows for rounding in the summed time, the upper one for a frame and a
        // half at 60 frames a second, which gives 2.0 to 2.025 s.
        Assert.InRange(firstHidden, 2.0 - 1e-6, 2.0 + (1.5 / 60));
        Assert.Equal(DialogManager.StateShown, State(toasts[1]));

        // The list keeps its reference to the node, so IsDestroyed can still be asked after the
        // toast has left the tree.
        double firstGone = StepUntil(() => toasts[0].IsDestroyed) - start;
        Assert.InRange(firstGone, 2.5 - 1e-6, 2.5 + (1.5 / 60));
        Assert.False(toasts[1].IsDestroyed);

        double secondHidden = StepUntil(() => State(toasts[1]) == DialogManager.StateHidden) - start;
        Assert.InRange(secondHidden, 3.0 - 1e-6, 3.0 + (1.5 / 60));
        // Toasts do not count as a visible dialog: the second one has only just begun to hide, and
        // the answer is already false.
        Assert.False(DialogManager.IsDialogVisible());
    }

    [Fact]
    public void CloseProgressDialog_AfterTwoShows_HidesGroupThreeTenthsLater()
    {
        DialogManager.ShowProgressDialog();
        _rig.Step();
        // Shows are not counted: although the dialog is shown twice, the single close below has to
        // hide it.
        DialogManager.ShowProgressDialog();
        _rig.Step(20);
        var spinner = _manager.progressDialog!.GetComponent<ProgressDialog>()!.imgProgress!.GetComponent<StateAnimator>()!;
        Assert.True(spinner.GetBool(DialogManager.IsLoadingParameter));

        double closed = Now;
        DialogManager.CloseProgressDialog();
        // 0.28 s is just short of the 0.3 s delay, so the overlay must still count as visible
        // here.
        StepUntil(() => Now - closed >= 0.28);
        Assert.True(DialogManager.IsDialogVisible());
        double hidden = StepUntil(() => !DialogManager.IsDialogVisible()) - closed;

        Assert.InRange(hidden, 0.3 - 1e-6, 0.3 + (1.5 / 60));
        Assert.False(_manager.Group.BlocksRaycasts);
        // The spinner may stop later than the overlay hides, so its flag is read after 20 more
        // frames.
        _rig.Step(20);
        Assert.False(spinner.GetBool(DialogManager.IsLoadingParameter));
    }

    [Fact]
    public void ShowErrorDialog_ThreeTenthsAfterProgressClose_ShowWinsOverTheSameFrameHide()
    {
        DialogManager.ShowProgressDialog();
        _rig.Step(5);

        // The usual caller: close the progress overlay, wait 0.3 seconds, show the error.
        _manager.StartTask(CloseThenShowError());
        _rig.Step(40);

        // The close has a hide due on the frame in which the error is shown. If that hide took
        // effect after the show, the error would sit in an invisible group that takes no input.
        Assert.True(DialogManager.IsDialogVisible());
        Assert.True(_manager.Group.BlocksRaycasts);
        Assert.Equal(1f, _manager.Group.Alpha);
        Assert.Equal(DialogManager.StateShown, State(_manager.errorDialog!));
    }

    [Fact]
    public void OnButtonRetryClicked_ClickedTwice_RunsLatestCallbackOnce()
    {
        int first = 0;
        int latest = 0;
        DialogManager.ShowErrorDialog("Old", "Retry", () => first++);
        // Both calls use the same error dialog, so the second must replace the text and the
        // callback of the first.
        DialogManager.ShowErrorDialog("Network is not available", "Retry", () => latest++);
        _rig.Step(20);
        var error = _manager.errorDialog!.GetComponent<ErrorDialogController>()!;
        Assert.Equal("Network is not available", error.lbMessage!.Value);
        Assert.Equal("Retry", error.lbAction!.Value);

        var button = _manager.errorDialog.Find("ButtonAction")!;
        _rig.Runtime.Click(button);
        Assert.Equal(DialogManager.StateHidden, State(_manager.errorDialog));
        // Calling the handler directly skips the hit test, so a second press arrives although the
        // dialog is already hiding. It must not run the callback again.
        _manager.OnButtonRetryClicked();
        _rig.Step(30);

        Assert.Equal(0, first);
        Assert.Equal(1, latest);
        Assert.False(DialogManager.IsDialogVisible());
    }

    [Fact]
    public void Backdrop_AfterShow_FadesByStepToMaxAndHoldsThenFadesToZero()
    {
        _manager.maxAlpha = 0.6f;
        _manager.fadeSpeed = 0.25f;
        DialogManager.ShowProgressDialog();
        var alphas = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            _rig.Step();
            alphas.Add(_manager.backdrop!.Color.A);
        }

        // fadeSpeed acts as a step per frame: 0.25, 0.5, then 0.75 cut to the maximum of 0.6,
        // where it stays.
        Assert.Equal([0.25f, 0.5f, 0.6f, 0.6f], alphas);

        DialogManager.CloseProgressDialog();
        _rig.Step();
        // One step down from the maximum is 0.6 - 0.25 = 0.35, compared to five decimals because
        // float subtraction is inexact.
        Assert.Equal(0.35f, _manager.backdrop!.Color.A, 5);

        // Still fading out, but the group is shown: a dialog counts as visible.
        Assert.True(DialogManager.IsDialogVisible());
        // Two frames are enough, 0.35 to 0.10 to 0; the third shows that alpha stops at zero.
        _rig.Step(3);
        Assert.Equal(0f, _manager.backdrop.Color.A);
        Assert.True(_manager.requestCloseDialog);
    }

    [Fact]
    public void RateUs_OpenButton_OpensStorePageAndDialogRemovesItselfAfterHide()
    {
        DialogManager.ShowRateUsDialog("https://store.example/app");
        _rig.Step(20);
        var dialog = _manager.Node.Find("RateUsDialog")!;
        Assert.Equal(DialogManager.StateShown, State(dialog));

        _rig.Runtime.Click(dialog.Find("ButtonOpenUrl")!);
        Assert.Equal(["https://store.example/app"], _rig.UrlOpener.Opened);
        // The state changes with the click, with no step in between, while the node itself is
        // removed in the frames that follow.
        Assert.Equal(DialogManager.StateHidden, State(dialog));
        _rig.Step(30);

        Assert.True(dialog.IsDestroyed);
        Assert.False(DialogManager.IsDialogVisible());
    }

    [Theory]
    [InlineData("http://store.example/app")]
    [InlineData("market://details?id=chromavelle")]
    public void RateUs_OpenButtonWithoutHttpsPage_OpensNothingAndLogs(string url)
    {
        DialogManager.ShowRateUsDialog(url);
        _rig.Step(20);
        var dialog = _manager.Node.Find("RateUsDialog")!;

        _rig.Runtime.Click(dialog.Find("ButtonOpenUrl")!);

        Assert.Empty(_rig.UrlOpener.Opened);
        // A refused page must leave a warning that names the URL, and the dialog hides all the
        // same.
        Assert.Contains(_rig.Log.Lines, l => l.StartsWith("WARN", StringComparison.Ordinal) && l.Contains(url, StringComparison.Ordinal));
        Assert.Equal(DialogManager.StateHidden, State(dialog));
    }

    [Fact]
    public void RateUs_CloseButton_ClosesWithoutOpeningAnything()
    {
        DialogManager.ShowRateUsDialog("https://store.example/app");
        _rig.Step(20);
        var dialog = _manager.Node.Find("RateUsDialog")!;
        _rig.Runtime.Click(dialog.Find("ButtonClose")!);
        _rig.Step(30);

        Assert.Empty(_rig.UrlOpener.Opened);
        Assert.True(dialog.IsDestroyed);
    }

    // Under reduced motion a dialog still runs its end actions: the rate-us dialog removes itself, the progress
    // dialog stops its spinner and the overlay stops taking input.
    [Fact]
    public void ReducedMotion_DialogsShowAndHideWithinTwoFramesAndRunTheirEndActions()
    {
        // Zero is the scale that the reduced motion setting gives the engine. It is set before the
        // show so that the whole show runs under it.
        _rig.Runtime.Time.MotionScale = 0f;
        DialogManager.ShowRateUsDialog("https://store.example/app");
        var dialog = _manager.Node.Find("RateUsDialog")!;
        var group = dialog.GetComponent<CanvasGroup>()!;
        // The backdrop has to reach maxAlpha within the same two frames, so it may not take its
        // usual steps either.
        Assert.InRange(FramesUntil(() => group.Alpha == 1f && dialog.LocalScale == System.Numerics.Vector2.One
            && _manager.backdrop!.Color.A == _manager.maxAlpha), 1, 2);

        _rig.Runtime.Click(dialog.Find("ButtonClose")!);
        Assert.InRange(FramesUntil(() => dialog.IsDestroyed && !DialogManager.IsDialogVisible() && _manager.backdrop!.Color.A == 0f), 1, 2);

        DialogManager.ShowProgressDialog();
        var progress = _manager.progressDialog!;
        var spinner = progress.GetComponent<ProgressDialog>()!.imgProgress!.GetComponent<StateAnimator>()!;
        Assert.InRange(FramesUntil(() => progress.GetComponent<CanvasGroup>()!.Alpha == 1f && spinner.GetBool(DialogManager.IsLoadingParameter)), 1, 2);
        DialogManager.CloseProgressDialog();
        Assert.InRange(FramesUntil(() => progress.GetComponent<CanvasGroup>()!.Alpha == 0f && !spinner.GetBool(DialogManager.IsLoadingParameter)
            && !DialogManager.IsDialogVisible()), 1, 2);
    }

    [Fact]
    public void Build_FreshScreen_OverlayHiddenAndBackdropClear()
    {
        Assert.Same(_manager, DialogManager.instance);
        Assert.False(DialogManager.IsDialogVisible());
        Assert.Equal(Color.Clear.A, _manager.backdrop!.Color.A);

        // A hidden overlay lets touches through.
        Assert.Null(_rig.Ui.Raycast(new(540, 960)));
    }

    private static int State(Node node) => node.GetComponent<StateAnimator>()!.GetInteger(DialogManager.DialogStateParameter);

    private static IEnumerator<Wait> CloseThenShowError()
    {
        // Already running when it closes, as a loading task is: it resumes before the close's own task does.
        yield return Wait.NextFrame;
        DialogManager.CloseProgressDialog();
        // Equal to the close delay, so both waits run out on the same frame; another length would
        // not bring about the clash.
        yield return Wait.Seconds(0.3);
        DialogManager.ShowErrorDialog("Network is not available", "Retry", null);
    }

    /// <summary>
    /// Searches the overlay's parent, because toasts are its siblings. The list is a snapshot, so a
    /// toast destroyed later stays in it.
    /// </summary>
    private List<Node> Toasts() => [.. _manager.Node.Parent!.Children.Where(c => c.Name == "Toast")];

    /// <summary>
    /// Returns the number of steps taken, counted from 1. It steps before the first check, so a
    /// condition that already holds still gives 1.
    /// </summary>
    private int FramesUntil(Func<bool> condition)
    {
        for (int i = 1; i <= 600; i++)
        {
            _rig.Step();
            if (condition())
            {
                return i;
            }
        }

        throw new TimeoutException("The condition never held.");
    }

    /// <summary>Steps until the condition holds after a frame; returns the loop time of that frame.</summary>
    private double StepUntil(Func<bool> condition)
    {
        // At 60 frames a second the limit is ten seconds, far above the longest wait here of about
        // one second, so a condition that never holds fails the test and does not hang it.
        for (int i = 0; i < 600; i++)
        {
            _rig.Step();
            if (condition())
            {
                return Now;
            }
        }

        throw new TimeoutException("The condition never held.");
    }
}
