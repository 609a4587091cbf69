using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring;

public partial class GameController
{
    private bool _leaving;

    /// <summary>Releases the picture before the screen is left.</summary>
    public void CleanAll()
    {
        ReleasePicture();
        listColorController?.Clean();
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
        if (_backing || _leaving)
        {
            return;
        }

        Services.SoundManager.PlayButtonClicked();

        // Nothing painted means nothing to save: leave at once, during the load too.
        if (gameChanged && currentGameData is not null)
        {
            StartTask(AnimateBackGame(), nameof(AnimateBackGame));
            return;
        }

        LeaveToHome();
    }

    /// <summary>The error dialog's way out when the picture cannot be loaded.</summary>
    public void OnButtonLeaveClicked()
    {
        Services.Dialogs.DialogManager.CloseErrorDialog();
        OnButtonBackClicked();
    }

    /// <summary>Drops the picture's textures and model, keeping the screen.</summary>
    private void ReleasePicture()
    {
        if (fillTopImage?.Sprite is { } top)
        {
            // The replay shows its pooled mask there; that goes back to the pool below.
            if (!ReferenceEquals(top.Texture, originMaskTexture))
            {
                top.Texture.Destroy();
            }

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

        // The full-size textures go back to the pool, so the next picture reuses their buffers and GPU copies.
        var pool = TexturePool.Shared;
        pool.Return(originMaskTexture);
        originMaskTexture = null;
        ReturnRegionCodes();
        pool.Return(originTexture);
        originTexture = null;
        if (mapLayer?.Sprite is { } map)
        {
            if (!ReferenceEquals(map.Texture, lineArtTexture))
            {
                map.Texture.Destroy();
            }

            mapLayer.Sprite = null;
        }

        pool.Return(lineArtTexture);
        lineArtTexture = null;
        _reads?.Abandon();
        _reads = null;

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
