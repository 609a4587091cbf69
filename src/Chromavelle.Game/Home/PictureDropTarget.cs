using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Game.Home;

/// <summary>Hands an image dropped on the window to the home screen to be made into a picture.</summary>
public sealed class PictureDropTarget : Component
{
    public MainMenuController? controller;

    protected override void Update()
    {
        if (Runtime.GetSystem<InputSystem>() is not { DroppedFiles.Count: > 0 } input || controller is null)
        {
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
