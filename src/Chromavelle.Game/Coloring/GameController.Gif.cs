/*
 * Records the painting of the picture as an animated GIF and saves or shares it. StartExport runs
 * Record, which drives a GifRecorder through Begin, AddNextFrame and Finish, each on a worker and
 * awaited before the next, so the steps never overlap. The first fault skips the remaining steps,
 * but the file and the recorder are still released. The ending follows the still image's, with
 * requestSave choosing between save and share.
 */
using System.Globalization;
using Chromavelle.Engine.Tasks;
using Chromavelle.Game.Coloring.Export;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Coloring;

public partial class GameController
{
    public const int DEFAULT_GIF_IMAGE_SIZE = 480;
    /// <summary>
    /// Working file in the data folder, replaced by each recording; the gallery gets its own file
    /// from the bytes read back.
    /// </summary>
    public const string GIF_FILE = "tmp.gif";

    /// <summary>Frames of the last GIF recorded in this visit.</summary>
    internal int lastGifFrameCount;

    /// <summary>The GIF choice of the export panel.</summary>
    public void OnButtonSaveVideoClicked() => StartExport(Record, nameof(Record));

    /// <summary>The recorder of this picture's GIF, in the user's painting order; nothing is read or painted yet.</summary>
    internal GifRecorder CreateGifRecorder()
    {
        // A missing palette or line art throws here, before a worker or file exists, and
        // GuardExport reports it.
        var data = currentGameData!;
        var palette = _colorDataList ?? throw new InvalidOperationException("The picture has no palette.");
        var lineArt = lineArtTexture ?? throw new InvalidOperationException("The picture has no line art.");
        return new GifRecorder(
            GetUserPaintHistory(palette), lineArt, scanLineWallPixels, data.IsRegionMap,
            DataPath(data.GetMapUrl()), DataPath(data.GetOriginImage()));
    }

    /// <summary>Records the GIF on a worker, showing its progress, then saves or shares it like a still image.</summary>
    public IEnumerator<Wait> Record()
    {
        yield return Wait.Seconds(0.3);
        var data = currentGameData!;
        var recorder = CreateGifRecorder();
        string gifPath = DataPath(GIF_FILE);
        // Assigned inside the first worker and captured by the later steps. It stays null if the
        // file could not be opened.
        FileStream? file = null;
        var begin = WorkerOperation<bool>.Run(() =>
        {
            try
            {
                File.Delete(gifPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A stale file that cannot go is replaced by the write below, or that write fails.
            }

            file = new FileStream(gifPath, FileMode.Create, FileAccess.Write, FileShare.None);
            recorder.Begin(file);
            return true;
        });
        yield return Wait.For(begin);
        var fault = begin.Fault;
        byte[]? gif = null;
        // One worker operation per GIF frame returns control to the screen in between, so the
        // progress text can move on and a fault stops the loop at that frame.
        while (fault is null && !recorder.IsComplete)
        {
            DialogManager.SetProgressText(string.Format(CultureInfo.InvariantCulture, "Making the GIF: {0} / {1}", recorder.FramesDone, recorder.FrameCount));
            var step = WorkerOperation<bool>.Run(recorder.AddNextFrame);
            yield return Wait.For(step);
            fault = step.Fault;
        }

        if (fault is null)
        {
            DialogManager.SetProgressText(string.Format(CultureInfo.InvariantCulture, "Making the GIF: {0} / {1}", recorder.FramesDone, recorder.FrameCount));
            var finish = WorkerOperation<byte[]>.Run(() =>
            {
                // The order matters: Finish completes the GIF in the stream, and Dispose flushes
                // and closes it. The file was opened with FileShare.None, so reading it back
                // before that would fail.
                recorder.Finish();
                file!.Dispose();
                return File.ReadAllBytes(gifPath);
            });
            yield return Wait.For(finish);
            fault = finish.Fault;
            gif = finish.Result;
        }

        // Closes the file when a step failed before Finish; after a success this is a second
        // Dispose, which does nothing.
        file?.Dispose();
        recorder.Release();
        lastGifFrameCount = recorder.FrameCount;
        string? path = null;
        if (fault is not null || gif is null)
        {
            // The fault is logged, not thrown, so path stays null and the common ending below
            // closes the overlay and shows the failure toast.
            Runtime.Log.Error($"Picture {data.itemID}: the GIF could not be made: {fault}");
        }
        else
        {
            path = SaveToGallery(gif, "image_{0}.gif");
        }

        // Only a share with a saved file opens the folder; for a save, opened stays false and is
        // not used.
        bool opened = !requestSave && path is not null && Runtime.Services.Gallery!.Share(path, shareContent);
        yield return Wait.OneFrameTime;
        DialogManager.CloseProgressDialog();
        yield return Wait.Seconds(DialogManager.ClosePanelDelay);
        if (path is null)
        {
            DialogManager.ShowToast(MESSAGE_SAVE_IMAGE_FAILED, 2f);
            yield break;
        }

        if (requestSave)
        {
            DialogManager.ShowToast(MESSAGE_SAVE_IMAGE_SUCCESS, 2f);
            // Uses the same flags as the still image, so saving a picture as both image and GIF is
            // reported once while the flag stays set.
            if (!saveImage)
            {
                saveImage = true;
                ReportExport(GlobalData.HandleSaveImage);
            }
        }
        else
        {
            DialogManager.ShowToast(ShareMessage(path, opened), 2f);
            if (!shareImage)
            {
                shareImage = true;
                ReportExport(GlobalData.HandleShareImage);
            }
        }
    }
}
