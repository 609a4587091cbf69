using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Services.Dialogs;

/// <summary>One toast; holds its message label.</summary>
public sealed class ToastDialogController : Component
{
    public Text? lbTitle;
}
