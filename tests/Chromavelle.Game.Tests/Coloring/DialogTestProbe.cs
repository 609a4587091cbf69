/*
 * Lets tests read and press the error dialog held by the DialogManager singleton. A dialog counts
 * as shown only when both the screen part and the manager say so, and pressing a missing button
 * throws instead of passing silently.
 */
using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Screens;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Tests.Coloring;

/// <summary>Looks at and presses the loaded screen's error dialog the way a user would.</summary>
internal static class DialogTestProbe
{
    public static bool IsErrorDialogShown(GameRuntime runtime)
    {
        _ = runtime;
        return ScreenParts.IsErrorDialogShown(DialogManager.instance) && DialogManager.IsDialogVisible();
    }

    public static void ClickErrorDialogButton(GameRuntime runtime, string button = "ButtonAction")
    {
        var node = DialogManager.instance?.errorDialog?.Find(button) ?? throw new InvalidOperationException($"The error dialog has no '{button}'.");
        runtime.Click(node);
    }
}
