using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Tasks;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring;

/// <summary>
/// What the screen writes when the player leaves, finishes or the app goes away: the painted regions
/// ("getapple_{0}"), the work thumbnail ("thumb_{0}") and the user's lists. Every write is atomic, and a failed
/// step is logged and skipped so the steps after it, and the way out of the screen, still run.
/// </summary>
public partial class GameController
{
    /// <summary>Painted regions after which the regions are written even though the player has not left.</summary>
    public const int AUTO_SAVE_REGIONS = 20;

    /// <summary>Seconds after which unsaved painted regions are written even though the player has not left.</summary>
    public const double AUTO_SAVE_SECONDS = 30;

    public Material? combine2ImageMat;

    /// <summary>Set when the painted-regions file could be neither read nor set aside: it is never written over.</summary>
    internal bool keepFinishedPieceFile;

    private int _savedPieceCount;
    private double _lastPieceSaveTime = double.NaN;
    private WorkerOperation? _pendingPieceWrite;
    private int _writtenPieceCount;
    private bool _autoSaveFailed;
    private bool _backing;

    /// <summary>
    /// Writes the painted regions in painting order; an empty list leaves any existing file as it is. False when the
    /// file could not be written (logged).
    /// </summary>
    public bool SaveFinishedPiece()
    {
        if (listFinishedPiece.Count == 0 || currentGameData is null)
        {
            return true;
        }

        if (keepFinishedPieceFile)
        {
            Runtime.Log.Warn($"Picture {currentGameData.itemID}: painted regions not saved, the unreadable file before them is kept.");
            return false;
        }

        var bytes = SerializePieces();
        WaitForPendingPieceWrite();
        try
        {
            AtomicFile.WriteAllBytes(DataPath(currentGameData.GetFinishedPieceUrl()), bytes);
            MarkPiecesSaved();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Error($"Picture {currentGameData.itemID}: painted regions could not be saved: {ex.Message}");
            return false;
        }
    }

    /// <summary>Composes the 450 × 450 work thumbnail from the painted layer under the line art and writes it.</summary>
    public bool DrawWork()
    {
        var data = currentGameData;
        if (data is null || originMaskTexture is null || lineArtTexture is null)
        {
            Runtime.Log.Warn($"Picture {data?.itemID}: no work thumbnail drawn, the picture's textures are not loaded.");
            return false;
        }

        Texture2D? thumbnail = null;
        Texture2D? borrowedOrigin = null;
        try
        {
            var combine = combine2ImageMat ??= new Material(Canvas.CompositeShaderReference.CombineShaderName);
            if (data.version == 2)
            {
                // Loaded for the painted layer; read here only when the load did not get that far.
                var origin = originTexture ?? (borrowedOrigin = ReadOriginTexture());

                // Masked as it is read: a full-size masked picture at every save would pile up on the large object heap.
                thumbnail = Util.CombineMaskedRegion(combine, origin, originMaskTexture, lineArtTexture, THUMB_SIZE);
            }
            else
            {
                thumbnail = Util.Combine2Images(combine, originMaskTexture, lineArtTexture, THUMB_SIZE);
            }

            AtomicFile.WriteAllBytes(DataPath(data.GetThumbUrl()), ImageCodec.EncodePng(thumbnail));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or PictureFileException)
        {
            Runtime.Log.Error($"Picture {data.itemID}: the work thumbnail could not be saved: {ex.Message}");
            return false;
        }
        finally
        {
            thumbnail?.Destroy();
            borrowedOrigin?.Destroy();
        }
    }

    /// <summary>
    /// The save when the app goes to the background, comes back or quits: the regions now, the thumbnail left to the
    /// home screen's next start through the two request keys.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        var data = currentGameData;

        // Leaving through back has saved already and released the picture.
        if (data is null || !gameChanged || _leaving)
        {
            return;
        }

        SaveStep("the painted regions", () => SaveFinishedPiece());
        SaveStep("the thumbnail request", () =>
        {
            Runtime.Services.Preferences.SetInt(GlobalConstant.REQUEST_DRAW_THUMB, data.itemID);
            Runtime.Services.Preferences.SetInt(GlobalConstant.REQUEST_DRAW_GAME_VERSION, data.version);
        });
        if (totalColorFinished == uiColors.Count)
        {
            data.isFinished = true;
            StoreStep(() => GlobalData.CacheNewGame(data));
        }
        else
        {
            // As back does, so a picture started over and left unfinished is not saved as finished.
            data.isFinished = false;
            StoreStep(() => GlobalData.RemoveFromFinished(data));
        }

        StoreStep(() => GlobalData.CacheNewMyArt(data));
    }

    /// <summary>
    /// The save when every colour is painted: regions, thumbnail, the finished list and the works. False when a
    /// file could not be written, so no success is shown for it.
    /// </summary>
    public bool SaveGameFinished()
    {
        var data = currentGameData;
        if (data is null)
        {
            return false;
        }

        bool saved = SaveStep("the painted regions", () => SaveFinishedPiece());
        saved &= SaveStep("the work thumbnail", DrawWork);
        data.isFinished = true;
        StoreStep(() => GlobalData.CacheNewGame(data));
        StoreStep(() => GlobalData.CacheNewMyArt(data));
        gameChanged = false;
        return saved;
    }

    /// <summary>The save when the player leaves through back after painting: regions, thumbnail and the works.</summary>
    public bool SaveGameOnBack()
    {
        var data = currentGameData;
        if (data is null || !gameChanged)
        {
            return true;
        }

        // Every region painted and the end not yet saved: leaving must not file the picture as unfinished.
        if (totalColorFinished == uiColors.Count)
        {
            return SaveGameFinished();
        }

        bool saved = SaveStep("the painted regions", () => SaveFinishedPiece());
        saved &= SaveStep("the work thumbnail", DrawWork);
        data.isFinished = false;
        StoreStep(() => GlobalData.CacheNewMyArt(data));
        StoreStep(() => GlobalData.RemoveFromFinished(data));
        return saved;
    }

    /// <summary>Back while playing: the cover comes up, the work is saved, and the home screen loads whatever the save did.</summary>
    public IEnumerator<Wait> AnimateBackGame()
    {
        _backing = true;
        gamePlaying = false;
        yield return Wait.OneFrameTime;
        PanelBlockTouchController.AnimateFadeIn();
        yield return Wait.Seconds(0.5);
        SaveGameOnBack();
        LeaveToHome();
    }

    /// <summary>
    /// The desktop has no background to fall back on: the regions go to disk every few regions and every half
    /// minute, on a worker, so a crash loses little painting.
    /// </summary>
    private void AutoSavePieces()
    {
        if (currentGameData is null || keepFinishedPieceFile || _leaving)
        {
            return;
        }

        double now = Runtime.Time.Time;
        if (double.IsNaN(_lastPieceSaveTime))
        {
            _lastPieceSaveTime = now;
        }

        int unsaved = listFinishedPiece.Count - _savedPieceCount;
        // After a failed write only the timer tries again, so a full disk is not hammered every frame.
        bool due = now - _lastPieceSaveTime >= AUTO_SAVE_SECONDS || (unsaved >= AUTO_SAVE_REGIONS && !_autoSaveFailed);
        if (unsaved <= 0 || !due)
        {
            return;
        }

        if (_pendingPieceWrite is { IsDone: false })
        {
            return;
        }

        var bytes = SerializePieces();
        var path = DataPath(currentGameData.GetFinishedPieceUrl());
        int count = listFinishedPiece.Count;
        _savedPieceCount = count;
        _lastPieceSaveTime = now;
        var write = WorkerOperation<bool>.Run(() =>
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        });
        _pendingPieceWrite = write;
        StartTask(AsyncReportPieceWrite(write, currentGameData.itemID, count), nameof(AsyncReportPieceWrite));
    }

    private IEnumerator<Wait> AsyncReportPieceWrite(WorkerOperation write, int itemID, int count)
    {
        yield return Wait.For(write);
        if (write.Fault is null)
        {
            _writtenPieceCount = Math.Max(_writtenPieceCount, count);
            _autoSaveFailed = false;
        }
        else
        {
            // What that write held is unsaved again; the timer or the save on leaving tries again.
            _savedPieceCount = _writtenPieceCount;
            _autoSaveFailed = true;
            Runtime.Log.Error($"Picture {itemID}: painted regions could not be saved: {write.Fault.Message}");
        }
    }

    private byte[] SerializePieces() => JsonDocs.WriteBytes(new FinishedPieceDataList { dataList = listFinishedPiece });

    private void MarkPiecesSaved()
    {
        _writtenPieceCount = listFinishedPiece.Count;
        _savedPieceCount = listFinishedPiece.Count;
        _lastPieceSaveTime = Runtime.Time.Time;
    }

    // A later write must not be overtaken by an earlier one still on its way to disk.
    private void WaitForPendingPieceWrite()
    {
        if (_pendingPieceWrite is { } pending)
        {
            SpinWait.SpinUntil(() => pending.IsDone);
        }

        _pendingPieceWrite = null;
    }

    private bool SaveStep(string what, Func<bool> step)
    {
        try
        {
            return step();
        }
        catch (Exception ex)
        {
            Runtime.Log.Error($"Picture {currentGameData?.itemID}: saving {what} failed: {ex}");
            return false;
        }
    }

    private void SaveStep(string what, Action step) => SaveStep(what, () =>
    {
        step();
        return true;
    });

    // The user's lists live in the process-wide store, which the home screen sets up; without it there is nothing to update.
    private void StoreStep(Action step)
    {
        if (GlobalData.IsConfigured)
        {
            SaveStep("the user's lists", step);
        }
    }
}
