using Chromavelle.Engine.Tasks;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Coloring;

public partial class GameController
{
    public const string MESSAGE_DOWNLOAD_FAILED = "Oops... The picture could not be downloaded.\nPlease check your internet connection and retry";
    public const string MESSAGE_PICTURE_DAMAGED = "Oops... The picture's files were damaged.\nRetry to download them again";
    public const string MESSAGE_NO_PICTURE = "Oops... No picture was chosen.";
    public const string MESSAGE_STORAGE_FAILED = "Oops... The picture's files could not be read.\nPlease check your phone's storage and retry";

    /// <summary>
    /// Runs one load step. A damaged file is deleted so that the next open downloads it again; a file the storage
    /// could not read is kept. Either way the load ends with a message and a retry.
    /// </summary>
    private bool TryLoadStep(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (PictureFileException ex)
        {
            FailLoad(MESSAGE_PICTURE_DAMAGED, $"Picture {currentGameData?.itemID}: {ex.Message}", ex.FileName);
        }
        catch (Exception ex) when (PictureFile.IsStorageFault(ex))
        {
            FailLoad(MESSAGE_STORAGE_FAILED, $"Picture {currentGameData?.itemID}: a file could not be read from storage: {ex.Message}", discardFile: null);
        }
        catch (Exception ex)
        {
            // Anything else is a fault of ours, not of the files: stop the load, keep the files.
            FailLoad(MESSAGE_PICTURE_DAMAGED, $"Picture {currentGameData?.itemID} failed to load: {ex}", discardFile: null);
        }

        return false;
    }

    private void FailLoad(string message, string logLine, string? discardFile)
    {
        LoadError = message;
        Runtime.Log.Error(logLine);
        if (discardFile is not null)
        {
            try
            {
                File.Delete(DataPath(discardFile));
            }
            catch (Exception ex) when (PictureFile.IsStorageFault(ex))
            {
                Runtime.Log.Warn($"'{discardFile}' could not be removed: {ex.Message}");
            }
        }

        StartTask(AsyncShowLoadError(message), nameof(AsyncShowLoadError));
    }

    private IEnumerator<Wait> AsyncShowLoadError(string message)
    {
        DialogManager.CloseProgressDialog();
        PanelBlockTouchController.AnimateFadeOut();
        yield return Wait.Seconds(0.3);
        DialogManager.ShowErrorDialog(message, "Retry", RetryLoad);
    }

    /// <summary>Starts the load again from the downloads; files removed as damaged are fetched anew.</summary>
    public void RetryLoad()
    {
        ReleasePicture();
        if (currentGameData is null)
        {
            currentGameData = GlobalGameState.pickedItem;
            if (currentGameData is null)
            {
                LeaveToHome();
                return;
            }
        }

        StartTask(AsyncRetryLoad(), nameof(AsyncRetryLoad));
    }

    private IEnumerator<Wait> AsyncRetryLoad()
    {
        // The error dialog's close hides the overlay after this delay; a load shown before it would lose its cover.
        yield return Wait.Seconds(DialogManager.ClosePanelDelay);
        yield return Wait.For(AsyncLoadGameData());
    }
}
