using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Services.Dialogs;

/// <summary>One rate-us dialog, created per call; it removes itself when its hide animation ends.</summary>
public sealed class DialogRateUseController : Component
{
    public Button? btnOpenUrl;
    public Button? btnClose;

    /// <summary>The application's store page.</summary>
    public string uri = "";

    /// <summary>Called by the hide animation when it ends.</summary>
    public void OnDialogHide() => Node.Destroy();
}
