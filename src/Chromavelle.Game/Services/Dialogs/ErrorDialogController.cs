using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Services.Dialogs;

/// <summary>The error dialog's texts. Its show and hide animations switch whether it takes touches.</summary>
public sealed class ErrorDialogController : Component
{
    public Text? lbMessage;
    public Text? lbAction;

    /// <summary>Called by the show animation when it begins.</summary>
    public void OnShowBegin() => SetTouchable(true);

    /// <summary>Called by the hide animation when it begins, so a fading dialog cannot be pressed again.</summary>
    public void OnHideBegin() => SetTouchable(false);

    private void SetTouchable(bool on)
    {
        if (Node.GetComponent<CanvasGroup>() is { } group)
        {
            group.BlocksRaycasts = on;
            group.Interactable = on;
        }
    }
}
