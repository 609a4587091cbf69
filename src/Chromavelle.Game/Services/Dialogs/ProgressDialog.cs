using Chromavelle.Engine.Animation;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Game.Services.Dialogs;

/// <summary>The modal progress dialog; its spinner turns only while the dialog is up.</summary>
public sealed class ProgressDialog : Component
{
    /// <summary>The spinner; its animator has the bool parameter "IsLoading".</summary>
    public Node? imgProgress;

    /// <summary>Called by the show animation when it begins.</summary>
    public void OnBeginDisplay() => imgProgress?.GetComponent<StateAnimator>()?.SetBool(DialogManager.IsLoadingParameter, true);

    /// <summary>Called by the close animation when it ends.</summary>
    public void OnEndClose() => imgProgress?.GetComponent<StateAnimator>()?.SetBool(DialogManager.IsLoadingParameter, false);
}
