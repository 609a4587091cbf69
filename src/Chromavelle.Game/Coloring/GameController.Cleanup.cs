using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Tasks;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring;

public partial class GameController
{
    public const int HOME_SCENE = 0;

    private bool _leaving;

    /// <summary>Releases the picture before the screen is left.</summary>
    public void CleanAll()
    {
        ReleasePicture();
        listColorController?.Clean();
        defaultHintTexture?.Destroy();
        defaultHintTexture = null;
    }

    /// <summary>Leaves for the home screen.</summary>
    public void LeaveToHome()
    {
        if (_leaving)
        {
            return;
        }

        // The scene goes only at the start of the next frame: a load step still to run this frame would rebuild
        // textures nobody releases, or trip over the ones just dropped.
        _leaving = true;
        gamePlaying = false;
        StopAllTasks();
        listColorController?.StopAllTasks();
        CleanAll();
        Runtime.LoadScene(HOME_SCENE);
    }

    public void OnButtonBackClicked()
    {
        Services.SoundManager.PlayButtonClicked();
        LeaveToHome();
    }

    /// <summary>The error dialog's way out when the picture cannot be loaded.</summary>
    public void OnButtonLeaveClicked()
    {
        Services.Dialogs.DialogManager.CloseErrorDialog();
        OnButtonBackClicked();
    }

    /// <summary>
    /// Stand-in for the end-of-picture sequence: play stops and the picture shows as completed.
    /// </summary>
    public IEnumerator<Wait> OnGameEnd()
    {
        gamePlaying = false;
        pictureCompleted = true;
        currentSelectedColor = null;
        listColorController?.DisableScroll();
        btnZoomIn?.SetActive(false);
        if (originMaskTexture is null)
        {
            // Opened completed: nothing was drawn at load, so draw the finished art once.
            var draw = AsyncDrawCompletedArt();
            while (draw.MoveNext())
            {
                yield return draw.Current;
            }
        }

        pnlCompleted?.SetActive(true);
        yield break;
    }

    private IEnumerator<Wait> AsyncDrawCompletedArt()
    {
        var data = currentGameData;
        if (data is null || fillImage is null)
        {
            yield break;
        }

        if (data.version == 2)
        {
            if (TryLoadStep(() => originTexture = ReadOriginTexture()))
            {
                fillImage.Material = null;
                fillImage.Sprite = Util.CreateSprite(originTexture!);
                fillImage.SetNativeSize();
            }

            yield break;
        }

        originMaskTexture = new Texture2D(DEFAULT_IMAGE_SIZE, DEFAULT_IMAGE_SIZE)
        {
            Name = "originMask",
            Wrap = WrapMode.Clamp,
            Filter = FilterMode.Point,
        };
        int count = 0;
        foreach (var uiColor in uiColors)
        {
            var paint = uiColor.colorData.GetColor();
            foreach (var region in uiColor.uiTextRegions)
            {
                var piece = SearchFinishedPiece(region.region.index);
                var center = region.region.GetCenter();
                var seed = piece is not null
                    ? new Fill.Point(piece.x, piece.y)
                    : new Fill.Point((int)center.X, DEFAULT_IMAGE_SIZE - 1 - (int)center.Y);
                Fill.FillColorUtil.BatchFillColorExpandWidth(scanLineWallPixels, originMaskTexture, paint, seed);
                if (++count % REGIONS_PER_FRAME == 0)
                {
                    yield return Wait.NextFrame;
                }
            }
        }

        originMaskTexture.Apply();
        fillImage.Material = null;
        fillImage.Sprite = Util.CreateSprite(originMaskTexture);
        fillImage.SetNativeSize();
        fillImage.Color = Color.White;
    }

    /// <summary>Drops the picture's textures and model, keeping the screen.</summary>
    private void ReleasePicture()
    {
        if (fillTopImage?.Sprite is { } top)
        {
            top.Texture.Destroy();
            fillTopImage.Sprite = null;
        }

        if (fillImage is not null)
        {
            fillImage.Sprite = null;
            fillImage.Material = null;
        }

        if (maskOriginMat is not null)
        {
            maskOriginMat.SetTexture("_MainTex", null);
            maskOriginMat.SetTexture("_MaskTex", null);
        }

        if (hintLayer?.Material is { } hint)
        {
            hint.SetTexture("_MainTex", null);
            hint.SetColor("_MaskColor", Color.Black);
        }

        originMaskTexture?.Destroy();
        originMaskTexture = null;
        hintFillTexture?.Destroy();
        hintFillTexture = null;
        originTexture?.Destroy();
        originTexture = null;
        if (mapLayer?.Sprite is { } map)
        {
            map.Texture.Destroy();
            mapLayer.Sprite = null;
        }

        lineArtTexture?.Destroy();
        lineArtTexture = null;

        foreach (var uiColor in uiColors)
        {
            foreach (var region in uiColor.uiTextRegions)
            {
                region.DestroyLabel();
            }

            uiColor.colorGameObject?.Destroy();
            uiColor.colorGameObject = null;
        }

        listFinishedPiece.Clear();
        scanLineWallPixels = new WallMap(0, 0);
        uiTextRegions.Clear();
        uiColors.Clear();
        currentSelectedColor = null;
        totalColorFinished = 0;
        loadedRegionCount = 0;
    }
}
