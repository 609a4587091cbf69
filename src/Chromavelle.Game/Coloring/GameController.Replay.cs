using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Tasks;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring;

public partial class GameController
{
    /// <summary>Regions repainted by the replay so far; tests watch it grow frame by frame.</summary>
    internal int replayedRegionCount;

    /// <summary>Replays started in this visit.</summary>
    internal int replayCount;

    /// <summary>Regions the replay paints per frame for a picture of <paramref name="regionCount"/> regions.</summary>
    public static int ReplayRegionsPerFrame(int regionCount) => regionCount switch
    {
        < 300 => 1,
        < 700 => 2,
        < 1000 => 3,
        < 1500 => 4,
        < 2000 => 5,

        // Large pictures keep the fastest pace rather than slowing down again.
        _ => 6,
    };

    public void OnRecenterImageFinished()
    {
        requestAnimateFinished = true;
        buttonStop?.SetActive(true);
        replayCount++;
        StartTask(AsyncAnimateFinishedArt(), nameof(AsyncAnimateFinishedArt));
    }

    public IEnumerator<Wait> AsyncAnimateFinishedArt()
    {
        yield return Wait.OneFrameTime;
        var data = currentGameData!;
        replayedRegionCount = 0;

        // The decodes are the heavy part of the start: they run on a worker while frames go on.
        WorkerOperation<(Texture2D? Origin, Texture2D? Codes)>? decode = null;
        if (data.version == 2)
        {
            string originFile = originTexture is null ? data.GetOriginImage() : "";
            string originPath = DataPath(originFile);
            string mapFile = data.GetMapUrl();
            string mapPath = DataPath(mapFile);
            decode = WorkerOperation<(Texture2D?, Texture2D?)>.Run(() =>
            {
                var origin = originFile.Length > 0 ? ReadPictureImage(originPath, originFile) : null;
                try
                {
                    return (origin, ReadPictureImage(mapPath, mapFile));
                }
                catch
                {
                    TexturePool.Shared.Return(origin);
                    throw;
                }
            });
            yield return Wait.For(decode);
            if (decode.Fault is { } error)
            {
                // As at load: a damaged file is dropped so that the next open fetches it again, an unreadable one kept.
                if (PictureFile.IsStorageFault(error))
                {
                    FailLoad(MESSAGE_STORAGE_FAILED, $"Picture {data.itemID}: the replay could not read the picture: {error.Message}", discardFile: null);
                }
                else
                {
                    FailLoad(MESSAGE_PICTURE_DAMAGED, $"Picture {data.itemID}: the replay could not read the picture: {error.Message}", (error as PictureFileException)?.FileName);
                }

                requestAnimateFinished = false;
                buttonStop?.SetActive(false);
                yield break;
            }
        }

        TexturePool.Shared.Return(originMaskTexture);
        var mask = Blank("replayMask");
        mask.Wrap = WrapMode.Clamp;
        mask.Filter = FilterMode.Point;
        mask.Apply();
        originMaskTexture = mask;
        if (data.version == 2)
        {
            var (origin, codes) = decode!.Result;
            if (origin is not null)
            {
                origin.Name = data.GetOriginImage();
                origin.Wrap = WrapMode.Clamp;
                origin.Filter = FilterMode.Point;
                originTexture = origin;
            }

            ReturnRegionCodes();
            codes!.Filter = FilterMode.Point;
            hintFillTexture = codes;
            if (fillTopImage is not null)
            {
                fillTopImage.Color = Color.Clear;
            }

            maskOriginMat?.SetTexture("_MainTex", originTexture);
            maskOriginMat?.SetTexture("_MaskTex", mask);
            if (fillImage is not null)
            {
                fillImage.Sprite = null;
                fillImage.Material = maskOriginMat;
                fillImage.Color = Color.White;
                // The layer is stretched over the picture: its size delta adds to the picture's, so set the size itself.
                fillImage.Node.Size = new System.Numerics.Vector2(DEFAULT_IMAGE_SIZE, DEFAULT_IMAGE_SIZE);
            }
        }
        else
        {
            if (fillImage is not null)
            {
                fillImage.Color = Color.Clear;
            }

            if (fillTopImage is not null)
            {
                fillTopImage.Material = null;
                fillTopImage.Sprite = Util.CreateSprite(mask);
                fillTopImage.SetNativeSize();
                fillTopImage.Color = Color.White;
            }
        }

        yield return Wait.OneFrameTime;
        if (listFinishedPiece.Count == 0)
        {
            LoadFinishedPiece();
        }

        yield return Wait.OneFrameTime;

        int total = 0;
        foreach (var uiColor in uiColors)
        {
            total += uiColor.uiTextRegions.Count;
        }

        int perFrame = ReplayRegionsPerFrame(total);
        int counter = 0;
        if (data.version == 2)
        {
            var regions = new List<TextRegion>(total);
            foreach (var uiColor in uiColors)
            {
                foreach (var region in uiColor.uiTextRegions)
                {
                    regions.Add(region.region);
                }
            }

            // A copy: nothing may change the list under the loop, and the user's order is the one to show.
            foreach (var piece in listFinishedPiece.ToArray())
            {
                var region = Util.SearchTextRegion(regions, piece.index);
                if (region is not null && PaintHistory.IsOnPicture(piece.x, piece.y) && hintFillTexture is not null)
                {
                    FillColorUtil.BatchScanlineColorRegion(hintFillTexture, mask, new Point(piece.x, piece.y), region.GetColor());
                    replayedRegionCount++;
                    counter = (counter + 1) % perFrame;
                    if (counter == 0)
                    {
                        // The next frame, not a frame time: the pace must hold even when a frame's time is 0.
                        mask.Apply();
                        yield return Wait.NextFrame;
                    }
                }

                if (!requestAnimateFinished)
                {
                    break;
                }
            }
        }
        else
        {
            foreach (var uiColor in uiColors)
            {
                var paint = uiColor.colorData.GetColor();
                foreach (var region in uiColor.uiTextRegions)
                {
                    if (!requestAnimateFinished)
                    {
                        break;
                    }

                    FillColorUtil.BatchFillColorExpandWidth(scanLineWallPixels, mask, paint, region.region.GetCenterPixel());
                    replayedRegionCount++;
                    counter = (counter + 1) % perFrame;
                    if (counter == 0)
                    {
                        // The next frame, not a frame time: the pace must hold even when a frame's time is 0.
                        mask.Apply();
                        yield return Wait.NextFrame;
                    }
                }
            }
        }

        mask.Apply();
        yield return Wait.OneFrameTime;
        if (requestAnimateFinished)
        {
            OnButtonStopClicked();
        }
    }

    /// <summary>The painting history: every region of <paramref name="dataList"/>, in the order the user painted it.</summary>
    public List<PaintHistory> GetUserPaintHistory(ColorDataList dataList)
    {
        ArgumentNullException.ThrowIfNull(dataList);
        var entries = new List<PaintHistory>();
        foreach (var colorData in dataList.colors)
        {
            var color = colorData.GetColor();
            foreach (var region in colorData.regions)
            {
                entries.Add(new PaintHistory { region = region, color = color, index = 0 });
            }
        }

        // The first piece of each region, as a search from the start would find it, without a search per region.
        var firstPiece = new Dictionary<int, int>(listFinishedPiece.Count);
        for (int k = 0; k < listFinishedPiece.Count; k++)
        {
            firstPiece.TryAdd(listFinishedPiece[k].index, k);
        }

        foreach (var entry in entries)
        {
            if (firstPiece.TryGetValue(entry.region.index, out int k))
            {
                entry.index = k;
                entry.piece = listFinishedPiece[k];
            }
        }

        // A stable sort: equal keys keep palette order.
        return [.. entries.OrderBy(static e => e.index)];
    }
}
