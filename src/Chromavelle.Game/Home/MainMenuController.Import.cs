using System.Globalization;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Home;

// Pictures made from the user's own images: a dropped file or a typed path becomes a work in My Arts and opens.
public sealed partial class MainMenuController
{
    public const string IMPORT_PROGRESS_TEXT = "Making your picture...";
    public const string IMPORT_BUSY = "A picture is being made; wait until it opens.";
    public const string IMPORT_NOT_READY = "The pictures are still loading; try again in a moment.";
    public const string IMPORT_UNAVAILABLE = "Pictures cannot be made from images in this version.";
    public const string IMPORT_NO_PATH = "Type or paste the path of a PNG or JPEG file.";
    public const string IMPORT_FAILED_TITLE = "OK";

    /// <summary>Builds the picture files; without one, importing says it is not available.</summary>
    public IPictureImporter? pictureImporter;

    /// <summary>The "Import picture" button, shown with My Arts.</summary>
    public Node? pnlImportButton;

    /// <summary>The panel where a path is typed or pasted.</summary>
    public Node? pnlImport;
    public TextInput? importPathInput;

    public bool importInProgress;

    /// <summary>Why the last import failed; null after one that worked.</summary>
    public string? importError;

    /// <summary>The picture the last import made.</summary>
    public int lastImportedItemID = -1;

    public void OnImportPictureClicked()
    {
        if (pnlImport is null)
        {
            return;
        }

        DisplayCanvasGroup(pnlImport);
        importPathInput?.Focus();
    }

    public void OnImportCancelClicked()
    {
        importPathInput?.Unfocus();
        HideCanvasGroup(pnlImport);
    }

    public void OnImportConfirmClicked() => OnImportPathSubmitted(importPathInput?.Value ?? "");

    public void OnImportPathSubmitted(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            DialogManager.ShowToast(IMPORT_NO_PATH, 2f);
            return;
        }

        HideCanvasGroup(pnlImport);
        ImportPicture(path.Trim().Trim('"', '\''));
    }

    /// <summary>Makes a picture of the image at <paramref name="path"/> and opens it; one import at a time.</summary>
    public void ImportPicture(string path)
    {
        if (importInProgress)
        {
            DialogManager.ShowToast(IMPORT_BUSY, 2f);
            return;
        }

        if (!catalogueLoaded)
        {
            DialogManager.ShowToast(IMPORT_NOT_READY, 2f);
            return;
        }

        if (pictureImporter is null)
        {
            Runtime.Log.Warn($"Home: no importer for '{path}'.");
            importError = IMPORT_UNAVAILABLE;
            DialogManager.ShowToast(IMPORT_UNAVAILABLE, 2f);
            return;
        }

        importInProgress = true;
        StartTask(AsyncImportPicture(pictureImporter, path), nameof(AsyncImportPicture));
    }

    private IEnumerator<Wait> AsyncImportPicture(IPictureImporter importer, string path)
    {
        var prefs = Runtime.Services.Preferences;
        string dataDirectory = Runtime.Services.DataDirectory;
        DialogManager.ShowProgressDialog();
        DialogManager.SetProgressText(IMPORT_PROGRESS_TEXT);
        int itemID = ImportedPictureIds.Next(prefs, dataDirectory);
        Runtime.Log.Info($"Home: making picture {itemID} from '{path}'.");
        var build = WorkerOperation<GameData>.Run(() => importer.Import(path, dataDirectory, itemID));
        yield return Wait.For(build);

        if (build.Fault is not null || build.Result is not { } picture)
        {
            importInProgress = false;
            var fault = build.Fault;
            string message = fault is PictureImportException
                ? fault.Message
                : string.Format(CultureInfo.InvariantCulture, "The picture could not be made from {0}: {1}", path, fault?.Message ?? "no picture came back.");
            Runtime.Log.Error($"Home: import of '{path}' failed: {fault}");
            importError = message;
            DialogManager.CloseProgressDialog();
            yield return Wait.Seconds(0.3);
            DialogManager.ShowErrorDialog(message, IMPORT_FAILED_TITLE, null);
            yield break;
        }

        ImportedPictureIds.Taken(prefs, picture.itemID);
        GlobalData.CacheNewMyArt(picture);
        importError = null;
        lastImportedItemID = picture.itemID;
        Runtime.Log.Info($"Home: picture {picture.itemID} made from '{path}'; opening it.");

        // Back from the picture, the home screen shows it among the works in progress.
        GlobalGameState.selectedMenuIndex = MENU_MY_ARTS;
        GlobalGameState.selectedMyArtIndex = 0;
        GlobalGameState.selectedGameItemIndex = 0;
        GlobalGameState.pickedItem = picture;
        GlobalGameState.requestReplay = false;
        yield return Wait.For(AsyncPlayGame());
    }
}
