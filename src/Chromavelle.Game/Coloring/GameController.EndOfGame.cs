using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Tasks;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring;

public partial class GameController
{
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
        buttonHint?.SetActive(false);
        buttonMagic?.SetActive(false);
        if (originMaskTexture is null)
        {
            // Opened completed: nothing was drawn at load, so draw the finished art once.
            yield return Wait.For(AsyncDrawCompletedArt());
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

        if (data.IsRegionMap)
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
                var seed = piece is not null ? new Fill.Point(piece.x, piece.y) : region.region.GetCenterPixel();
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
}
