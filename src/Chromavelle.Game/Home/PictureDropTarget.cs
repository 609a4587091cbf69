using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Home;

/// <summary>
/// Hands an image dropped on the window to the home screen to be made into a picture; on a screen without a
/// controller to take it, says where to drop it.
/// </summary>
public sealed class PictureDropTarget : Component
{
    public const string DROP_ON_HOME = "Go back to the home screen to make a picture of an image.";

    public MainMenuController? controller;

    protected override void Update()
    {
        if (Runtime.GetSystem<InputSystem>() is not { DroppedFiles.Count: > 0 } input)
        {
            return;
        }

        if (controller is null)
        {
            Runtime.Log.Info($"'{input.DroppedFiles[0]}' dropped away from the home screen; not imported.");
            DialogManager.ShowToast(DROP_ON_HOME, 2f);
            return;
        }

        var files = input.DroppedFiles;
        if (files.Count > 1)
        {
            Runtime.Log.Info($"Home: {files.Count} files dropped; only the first, '{files[0]}', is made into a picture.");
        }

        controller.ImportPicture(files[0]);
    }
}
