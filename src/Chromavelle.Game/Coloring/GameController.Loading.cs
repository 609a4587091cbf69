/*
 * Takes the picked picture from its downloads to a playable canvas through three nested
 * coroutines. AsyncPlayGame covers the screen and reads which picture was picked,
 * AsyncLoadGameData fetches the files missing on disk, and LoadGame builds regions, textures,
 * colour buttons and labels from them. A retry enters at AsyncLoadGameData, so the replay flags
 * are not read again. Failures go through FailLoad, which sets LoadError and starts the error
 * dialog; the outer coroutine checks LoadError to learn that an inner step gave up.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;
using Chromavelle.Engine.Platform;
using Chromavelle.Engine.Tasks;
using Chromavelle.Game.Home;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Coloring;

public partial class GameController
{
    /// <summary>Regions drawn into the textures so far in this load; tests watch it grow frame by frame.</summary>
    internal int loadedRegionCount;

    /// <summary>The app data directory; taken from the platform on first use.</summary>
    internal string? dataDirectory;

    private bool _touchZoneFitted;

    private static float CoverFadeDuration => PanelBlockTouchController.instance?.fadeDuration ?? 0f;

    /// <summary>
    /// A directory already set in the field wins; otherwise the platform's is taken once and kept.
    /// </summary>
    private string DataPath(string fileName) => Path.Combine(dataDirectory ??= Runtime.Services.DataDirectory, fileName);

    private IEnumerator<Wait> AsyncPlayGame()
    {
        yield return Wait.NextFrame;
        DialogManager.ShowProgressDialog();
        PanelBlockTouchController.AnimateFadeIn();
        yield return Wait.Seconds(CoverFadeDuration);

        currentGameData = GlobalGameState.pickedItem;
        // On a requested replay, LoadGame skips LoadFinishedPiece, so the saved pieces are not
        // restored.
        skipFinished = GlobalGameState.requestReplay;
        if (currentGameData is null)
        {
            FailLoad(MESSAGE_NO_PICTURE, "No picture was picked before the coloring screen opened.", discardFile: null);
            yield break;
        }

        // Separate from skipFinished: this records that the picture was already complete when
        // opened, whether or not a replay was requested.
        replay = currentGameData.isFinished;
        yield return Wait.For(AsyncLoadGameData());
    }

    /// <summary>
    /// Shared by the first load and by retries. LoadError is cleared first because the check after
    /// LoadGame treats a value left there as a failure of this load.
    /// </summary>
    private IEnumerator<Wait> AsyncLoadGameData()
    {
        LoadError = null;
        DialogManager.ShowProgressDialog();
        PanelBlockTouchController.AnimateFadeIn();
        yield return Wait.Seconds(0.5);
        yield return Wait.NextFrame;

        var data = currentGameData!;
        foreach (var (fileName, url) in PictureFiles(data))
        {
            var path = DataPath(fileName);
            // Only existence is tested, not content. A file found damaged later is deleted by
            // FailLoad, which is what makes a retry download it here.
            if (File.Exists(path))
            {
                continue;
            }

            if (!WebUrl.TryParse(url, out var uri))
            {
                FailLoad(MESSAGE_DOWNLOAD_FAILED, $"Picture {data.itemID}: '{fileName}' has no usable download address ('{url}').", discardFile: null);
                yield break;
            }

            var operation = Runtime.Services.Http.Get(uri.AbsoluteUri);
            yield return Wait.For(operation);
            // An empty body counts as a failure even when the request succeeded: once stored, the
            // empty file would pass the existence test on the next load.
            if (!operation.IsSuccess || operation.Data is not { Length: > 0 } body)
            {
                var why = operation.IsSuccess ? "an empty body" : $"{operation.Result} {operation.StatusCode} {operation.Error}";
                FailLoad(MESSAGE_DOWNLOAD_FAILED, $"Picture {data.itemID}: download of '{fileName}' from {url} failed with {why}.", discardFile: null);
                yield break;
            }

            try
            {
                AtomicFile.WriteAllBytes(path, body);
            }
            catch (Exception ex) when (PictureFile.IsStorageFault(ex))
            {
                FailLoad(MESSAGE_DOWNLOAD_FAILED, $"Picture {data.itemID}: '{fileName}' could not be stored: {ex.Message}", discardFile: null);
                yield break;
            }
        }

        // A fault in any step must end with the error dialog, never a progress dialog that stays up forever.
        bool failed = false;
        // The callback receives exceptions that escape LoadGame. If a step has already reported
        // its own error, the exception is only logged, so a second error dialog is not started.
        yield return Wait.For(LoadGame(), ex =>
        {
            failed = true;
            if (LoadError is null)
            {
                FailLoad(MESSAGE_PICTURE_DAMAGED, $"Picture {data.itemID} failed to load: {ex}", discardFile: null);
            }
            else
            {
                Runtime.Log.Error($"Picture {data.itemID}: {ex}");
            }
        });

        // Both tests are needed: TryLoadStep catches its exceptions and LoadGame then ends
        // normally with only LoadError set, while an escaped exception sets failed.
        if (failed || LoadError is not null)
        {
            yield break;
        }

        yield return Wait.NextFrame;
        // Reached only without an error, including when the picture was already complete; on
        // failure AsyncShowLoadError fades the cover out itself.
        PanelBlockTouchController.AnimateFadeOut();
    }

    /// <summary>The files a picture needs, in download order.</summary>
    public static IEnumerable<(string FileName, string? Url)> PictureFiles(GameData data)
    {
        yield return (data.GetPieceUrl(), data.pieceUrl);
        yield return (data.GetMapUrl(), data.mapUrl);
        yield return (data.GetImageUrl(), data.imageUrl);
        // A region-map picture needs four files, the others three.
        if (data.IsRegionMap)
        {
            yield return (data.GetOriginImage(), data.originUrl);
        }
    }

    /// <summary>
    /// Builds the picture in dependent steps, yielding between the heavy ones so that frames keep
    /// running. Ending early leaves gamePlaying unset by this method; the caller tells failure from
    /// success by LoadError.
    /// </summary>
    private IEnumerator<Wait> LoadGame()
    {
        // The files are read on workers while the frames go on; resuming when they are done costs at least the
        // one frame this step always waited.
        var reads = _reads = StartPictureReads();
        yield return Wait.For(reads.Operation);

        // The reads' file bytes and the fill index's build arrays are garbage now: collected before the GPU copies
        // of the picture's textures are made, they never add to them.
        Engine.Runtime.MemoryRelease.Request();
        if (pnlTouchZone is not null && !_touchZoneFitted)
        {
            // Once per screen: a retried load must not raise the zone again.
            pnlTouchZone.OffsetMin += new System.Numerics.Vector2(0f, bottomPaddingSafeArea);
            _touchZoneFitted = true;
        }

        if (colorPanel is not null)
        {
            // The height is assigned, not added to, so a retry can repeat this without the guard
            // the touch zone needs.
            colorPanel.Size = new System.Numerics.Vector2(colorPanel.Size.X, bottomPaddingSafeArea + BOTTOM_PANEL_HEIGHT_NO_BANNER);
        }

        var data = currentGameData!;
        // TakePiece is called inside the step, so an exception it throws is also turned into a
        // load error.
        if (!TryLoadStep(() => LoadPieceData(reads.TakePiece())))
        {
            yield break;
        }

        yield return Wait.NextFrame;
        if (!skipFinished)
        {
            LoadFinishedPiece();
        }

        ProcessingColor();
        // Walls are taken only for pictures without a region map; PaintAt fills region-map
        // pictures from the codes in the hint texture instead.
        if (!TryLoadStep(() => LoadMap(reads.TakeLineArt(), data.IsRegionMap ? null : reads.TakeWalls())))
        {
            yield break;
        }

        yield return Wait.NextFrame;
        uiZoomImage?.ResetToInitialScale();
        // With nothing left to paint, the menu, hint texture and labels are skipped. The progress
        // dialog is closed here because the call at the end is not reached.
        if (totalColorFinished == uiColors.Count)
        {
            DialogManager.CloseProgressDialog();
            StartTask(OnGameEnd(), nameof(OnGameEnd));
            yield break;
        }

        InitBottomColorMenu();
        yield return Wait.NextFrame;

        yield return Wait.For(InitHintFillTexture());

        // The hint texture step can end without an exception and still have recorded an error, so
        // LoadError is checked before play is enabled.
        if (LoadError is not null)
        {
            yield break;
        }

        float scale = uiZoomImage?.Node.LocalScale.X ?? 1f;
        if (ShowNumber && prefabNumberText is not null && textLayer is not null)
        {
            // Labels visible at the starting zoom are created in one go, without UpdateLabels'
            // limit per pass, while the cover is still up. Other labels follow in OnZoomChanged or
            // UpdateLabels as they become visible.
            foreach (var region in uiTextRegions)
            {
                region.OnZoomChanged(scale);
                if (region.IsVisible())
                {
                    region.InitTextRegion(prefabNumberText, textLayer);
                }
            }
        }

        gamePlaying = true;
        // Restoring saved progress is not a change by the player, so the flag starts false and
        // painting sets it.
        gameChanged = false;
        UpdateHintText();
        UpdateMagicText();
        if (fillImage is not null)
        {
            fillImage.Color = Color.White;
        }

        if (fillTopImage is not null)
        {
            fillTopImage.Color = Color.Clear;
        }

        if (uiZoomImage is not null)
        {
            uiZoomImage.EnableTouchListener();
            uiZoomImage.Node.SetActive(true);
            uiZoomImage.ResetPosition();
            if (textLayer is not null)
            {
                // Copied after ResetPosition so that the labels line up with the picture;
                // UpdateLabels also adds this offset when it tests which labels lie in the touch
                // zone.
                textLayer.LocalPosition = uiZoomImage.Node.LocalPosition;
            }
        }

        // Picks the button that stands first in the list; with no colours or no buttons, nothing
        // is selected.
        if (uiColors.Count > 0 && scrollColorList is { Children.Count: > 0 }
            && scrollColorList.Children[0].GetComponent<UINumberController>() is { } first)
        {
            StartTask(AsyncPickFirstColor(first), nameof(AsyncPickFirstColor));
        }

        DialogManager.CloseProgressDialog();
    }
}
