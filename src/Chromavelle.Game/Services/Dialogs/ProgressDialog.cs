using Chromavelle.Engine.Animation;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Services.Dialogs;

/// <summary>The modal progress dialog; its spinner turns only while the dialog is up.</summary>
public sealed class ProgressDialog : Component
{
    /// <summary>The spinner; its animator has the bool parameter "IsLoading".</summary>
    public Node? imgProgress;

    /// <summary>How far long work got ("12 / 40"); empty for a plain wait.</summary>
    public Text? lbProgress;

    /// <summary>Called by the show animation when it begins.</summary>
    public void OnBeginDisplay() => imgProgress?.GetComponent<StateAnimator>()?.SetBool(DialogManager.IsLoadingParameter, true);

    /// <summary>Called by the close animation when it ends.</summary>
    public void OnEndClose() => imgProgress?.GetComponent<StateAnimator>()?.SetBool(DialogManager.IsLoadingParameter, false);
}
