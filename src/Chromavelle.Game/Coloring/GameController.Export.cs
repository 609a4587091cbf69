/*
 * Saves or shares the finished picture as a still image and holds the steps that the GIF export
 * shares. The save and share buttons record the choice in requestSave and open the export panel;
 * OnButtonSaveImageClicked reads it and hands the matching coroutine to StartExport. That sets
 * exportInProgress, shows the progress overlay and runs the coroutine inside GuardExport, which
 * clears the flag again. The image bytes come from a download or are composed on a worker, travel
 * in an ExportImage and end in SaveToGallery, whose null result means failure.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Game.Coloring.Export;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Coloring;

public partial class GameController
{
    public const string SAVE_IMAGE_FILE = "SAVE_IMAGE.jpg";
    public const string MESSAGE_SAVE_IMAGE_FAILED = "Oops... The picture could not be saved.";
    public const string HASHTAG = "#Chromavelle";
    public const string MESSAGE_HASHTAG_COPIED = "#Chromavelle has copied into your clipboard!";

    /// <summary>Album of exported pictures in the gallery folder.</summary>
    public string phoneStorageFolder = "Chromavelle";
    public string shareTitle = "Chromavelle";
    public string shareContent = HASHTAG;

    /// <summary>
    /// True for save, false for share. The choice is made before the export panel is used, and both
    /// the still image and the GIF read it.
    /// </summary>
    public bool requestSave;
    /// <summary>
    /// Set after the first successful save, still image or GIF, so that later saves are not
    /// reported to the statistics while it stays true; shareImage does the same for sharing.
    /// </summary>
    public bool saveImage;
    public bool shareImage;

    public Node? panelMoreButton;
    public Node? panelFinishedBlockTouch;

    /// <summary>True while an export runs behind the progress overlay.</summary>
    public bool exportInProgress;

    /// <summary>Path of the last file an export wrote, or null.</summary>
    public string? lastExport;

    /// <summary>
    /// Only records the choice and opens the panel; the export itself starts from the panel's
    /// format buttons.
    /// </summary>
    public void OnButtonSaveClicked()
    {
        if (!CanStartExport())
        {
            return;
        }

        SoundManager.PlayButtonClicked();
        requestSave = true;
        ShowExportChoice();
    }

    public void OnButtonShareClicked()
    {
        if (!CanStartExport())
        {
            return;
        }

        SoundManager.PlayButtonClicked();
        requestSave = false;
        ShowExportChoice();
    }

    public void OnCancelMoreControl()
    {
        panelFinishedBlockTouch?.SetActive(false);
        panelMoreButton?.SetActive(false);
    }

    public void OnButtonSaveImageClicked()
    {
        if (requestSave)
        {
            // The lambda runs only after StartExport has passed its own check, so a refused click
            // creates no coroutine.
            StartExport(() => AsyncSavePicture(currentGameData!), nameof(AsyncSavePicture));
        }
        else
        {
            StartExport(AsyncSharePicture, nameof(AsyncSharePicture));
        }
    }

    /// <summary>One export at a time, behind the progress overlay, which <see cref="GuardExport"/> always closes.</summary>
    private void StartExport(Func<IEnumerator<Wait>> export, string name)
    {
        if (exportInProgress)
        {
            return;
        }

        OnCancelMoreControl();
        SoundManager.PlayButtonClicked();
        // Set before the task starts, so a second click in the same frame is already turned away.
        exportInProgress = true;
        DialogManager.ShowProgressDialog();
        // Calling export() only creates the iterator. Its body runs step by step under
        // GuardExport, so even an exception from its first line is caught there.
        StartTask(GuardExport(export()), name);
    }

    public void OnButtonCopyHashtagClicked()
    {
        SoundManager.PlayButtonClicked();
        Runtime.Services.Clipboard.SetText(HASHTAG);
        DialogManager.ShowToast(MESSAGE_HASHTAG_COPIED, 1.5f);
    }

    public IEnumerator<Wait> AsyncSavePicture(GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        yield return Wait.Seconds(0.5);
        var image = new ExportImage();
        yield return Wait.For(AsyncPrepareStillImage(gameData, image));
        string? path = null;
        if (image.bytes is { } bytes)
        {
            // The pattern is set together with the bytes, so it is not null here.
            path = SaveToGallery(bytes, image.pattern!);
        }

        yield return Wait.OneFrameTime;
        // The overlay closes first and the toast waits for ClosePanelDelay, on success and failure
        // alike.
        DialogManager.CloseProgressDialog();
        yield return Wait.Seconds(DialogManager.ClosePanelDelay);
        // An expected failure arrives as a null path and is reported here; GuardExport handles
        // only exceptions that escape.
        if (path is null)
        {
            DialogManager.ShowToast(MESSAGE_SAVE_IMAGE_FAILED, 2f);
            yield break;
        }

        DialogManager.ShowToast(MESSAGE_SAVE_IMAGE_SUCCESS, 2f);
        if (!saveImage)
        {
            saveImage = true;
            ReportExport(GlobalData.HandleSaveImage);
        }
    }

    /// <summary>
    /// The desktop's share: the picture goes to the gallery folder, its path onto the clipboard, and the folder opens
    /// in the file manager.
    /// </summary>
    public IEnumerator<Wait> AsyncSharePicture()
    {
        yield return Wait.Seconds(0.5);
        var image = new ExportImage();
        yield return Wait.For(AsyncPrepareStillImage(currentGameData!, image));
        string? path = image.bytes is { } bytes ? SaveToGallery(bytes, image.pattern!) : null;
        // A path exists only if SaveToGallery found a gallery, so Gallery cannot be null once the
        // first condition holds. A false result changes only the wording of the toast, because the
        // picture is already saved.
        bool opened = path is not null && Runtime.Services.Gallery!.Share(path, shareContent);
        yield return Wait.OneFrameTime;
        DialogManager.CloseProgressDialog();
        yield return Wait.Seconds(DialogManager.ClosePanelDelay);
        if (path is null)
        {
            DialogManager.ShowToast(MESSAGE_SAVE_IMAGE_FAILED, 2f);
            yield break;
        }

        DialogManager.ShowToast(ShareMessage(path, opened), 2f);
        if (!shareImage)
        {
            shareImage = true;
            ReportExport(GlobalData.HandleShareImage);
        }
    }

    internal static string ShareMessage(string path, bool folderOpened) => folderOpened
        ? $"Saved to {path}\nThe path is on your clipboard and its folder is open."
        : $"Saved to {path}\nThe path is on your clipboard.";

    /// <summary>
    /// The still image's bytes and file-name pattern: the ready-made image when it downloads and decodes, else
    /// a composed 1024 × 1024 PNG. Leaves <see cref="ExportImage.bytes"/> null when neither could be made.
    /// </summary>
    private IEnumerator<Wait> AsyncPrepareStillImage(GameData gameData, ExportImage image)
    {
        // A missing or malformed address skips the download and goes straight to composing.
        if (!string.IsNullOrEmpty(gameData.saveVIPUrl) && WebUrl.TryParse(gameData.saveVIPUrl, out var uri))
        {
            var download = Runtime.Services.Http.Get(uri.AbsoluteUri);
            yield return Wait.For(download);
            // An empty body counts as a failed download even when the request itself succeeded.
            if (download.IsSuccess && download.Data is { Length: > 0 } body)
            {
                // Only an image that decodes is worth saving; anything else falls back to composing.
                var check = WorkerOperation<bool>.Run(() =>
                {
                    // The decoded texture serves only as proof and is destroyed at once; the
                    // downloaded bytes are what gets saved, so the image is not encoded a second
                    // time.
                    ImageCodec.Decode(body).Destroy();
                    return true;
                });
                yield return Wait.For(check);
                if (check.Fault is null)
                {
                    // This copy in the data folder is optional: if writing it fails, a warning is
                    // logged and the export goes on with the bytes in memory.
                    TryWriteDataFile(SAVE_IMAGE_FILE, body);
                    image.bytes = body;
                    image.pattern = "image_{0}.jpg";
                    yield break;
                }

                Runtime.Log.Warn($"Picture {gameData.itemID}: the ready-made image from {gameData.saveVIPUrl} does not decode ({check.Fault.Message}); composing it instead.");
            }
            else
            {
                Runtime.Log.Info($"Picture {gameData.itemID}: the ready-made image could not be downloaded ({download.Result} {download.StatusCode}); composing it instead.");
            }
        }

        var compose = StartComposeStillImage(gameData);
        yield return Wait.For(compose);
        // Returning with bytes still null makes the caller's path null, which shows the failure
        // toast.
        if (compose.Fault is { } error)
        {
            Runtime.Log.Error($"Picture {gameData.itemID}: the picture could not be composed: {error}");
            yield break;
        }

        image.bytes = compose.Result;
        image.pattern = "image_{0}.png";
    }

    /// <summary>Composes and encodes the still image on a worker, from copies the frame thread does not touch.</summary>
    private WorkerOperation<byte[]> StartComposeStillImage(GameData gameData)
    {
        // The fields and paths are read into locals here, before the worker starts, so reassigning
        // a field during the export does not change what the worker uses.
        var combine = StillImageComposer.CreateCombineMaterial(combine2ImageMat);
        var lineArt = lineArtTexture;
        var walls = scanLineWallPixels;
        var palette = _colorDataList;
        int version = gameData.version;
        string originPath = DataPath(gameData.GetOriginImage());
        string lineArtPath = DataPath(gameData.GetImageUrl());
        return WorkerOperation<byte[]>.Run(() =>
        {
            // Reuses the screen's line art while it is alive and otherwise loads it from its file;
            // the finally block has to tell the two cases apart.
            var art = lineArt is { IsDestroyed: false } ? lineArt : Util.LoadLinearTexture(lineArtPath);
            Texture2D? origin = null;
            Texture2D? composed = null;
            try
            {
                // Version 2 pictures are composed from their origin image, the others from wall
                // pixels and palette. A missing palette therefore matters only in the other
                // branch, where the exception becomes the operation's Fault.
                if (version == 2)
                {
                    origin = ReadPictureImage(originPath, Path.GetFileName(originPath));
                    composed = StillImageComposer.ComposeRegionMap(combine, art, origin, DEFAULT_HALF_IMAGE_SIZE);
                }
                else
                {
                    composed = StillImageComposer.ComposeWallList(
                        combine, art, walls,
                        palette ?? throw new InvalidOperationException("The picture has no palette."), DEFAULT_HALF_IMAGE_SIZE);
                }

                return ImageCodec.EncodePng(composed);
            }
            finally
            {
                // Runs after success and failure. The origin goes back to the shared pool, while
                // the composed texture belongs to this call and is destroyed.
                composed?.Destroy();
                TexturePool.Shared.Return(origin);
                // Line art is destroyed only if it was loaded here; the screen's own texture is
                // still in use.
                if (!ReferenceEquals(art, lineArt))
                {
                    art.Destroy();
                }
            }
        });
    }

    /// <summary>Writes into the gallery; null (logged) when there is no gallery or the write failed.</summary>
    private string? SaveToGallery(byte[] bytes, string pattern)
    {
        var gallery = Runtime.Services.Gallery;
        if (gallery is null)
        {
            Runtime.Log.Error("Cannot save the picture: this platform has no gallery.");
            return null;
        }

        try
        {
            // The item's id fills the pattern: id 7 with "image_{0}.png" gives "image_7.png".
            var path = gallery.SaveImage(bytes, phoneStorageFolder, string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, currentGameData!.itemID));
            lastExport = path;
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // File and argument errors become a null path that the caller reports; other
            // exceptions go on to GuardExport.
            Runtime.Log.Error($"Picture {currentGameData!.itemID}: the picture could not be saved to the gallery: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Best effort: an I/O or access error is logged and not passed on, so it cannot stop the
    /// export.
    /// </summary>
    private void TryWriteDataFile(string fileName, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(DataPath(fileName), bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warn($"Could not keep '{fileName}': {ex.Message}");
        }
    }

    /// <summary>
    /// Runs after the picture is saved and the toast shown. Without the catch, a statistics error
    /// would reach GuardExport and tell the user that the save had failed.
    /// </summary>
    private void ReportExport(Action report)
    {
        try
        {
            report();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Runtime.Log.Error($"The export could not be counted in the statistics: {ex.Message}");
        }
    }

    /// <summary>
    /// Requires raised end controls, no running export, no replay in progress and a loaded picture;
    /// the methods behind it rely on currentGameData not being null.
    /// </summary>
    private bool CanStartExport() => endControls && !exportInProgress && !requestAnimateFinished && currentGameData is not null;

    private void ShowExportChoice()
    {
        panelFinishedBlockTouch?.SetActive(true);
        panelMoreButton?.SetActive(true);
    }

    /// <summary>Runs an export so that, whatever it throws, the overlay closes and the user is told.</summary>
    private IEnumerator<Wait> GuardExport(IEnumerator<Wait> export)
    {
        bool failed = false;
        // The handler takes the exception, so the lines below still run and exportInProgress is
        // cleared after a failure too; otherwise no further export could start.
        yield return Wait.For(export, ex =>
        {
            failed = true;
            Runtime.Log.Error($"Export of picture {currentGameData?.itemID} failed: {ex}");
        });
        exportInProgress = false;
        // A coroutine that ran to its end has closed the overlay and shown its own toast, so only
        // the exception case does it here.
        if (failed)
        {
            DialogManager.CloseProgressDialog();
            yield return Wait.Seconds(DialogManager.ClosePanelDelay);
            DialogManager.ShowToast(MESSAGE_SAVE_IMAGE_FAILED, 2f);
        }
    }

    /// <summary>
    /// Carries the result out of AsyncPrepareStillImage, since an iterator cannot have out
    /// parameters. Both fields are set together or both stay null.
    /// </summary>
    private sealed class ExportImage
    {
        public byte[]? bytes;
        public string? pattern;
    }
}
