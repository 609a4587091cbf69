using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Tasks;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Coloring;

public partial class GameController
{
    /// <summary>Builds the painted layer and the region codes, a batch of regions per frame.</summary>
    internal IEnumerator<Wait> InitHintFillTexture()
    {
        var data = currentGameData!;
        if (fillImage is not null)
        {
            fillImage.Material = null;
        }

        var pool = TexturePool.Shared;
        var reads = _reads;
        pool.Return(originMaskTexture);
        originMaskTexture = reads?.TakeBlankMask() ?? Blank("originMask", MaskChannels(data.IsRegionMap));
        originMaskTexture.Wrap = WrapMode.Clamp;
        originMaskTexture.Filter = FilterMode.Point;
        originMaskTexture.Apply();
        ReturnRegionCodes();
        loadedRegionCount = 0;

        if (data.IsRegionMap)
        {
            if (!TryLoadStep(() => hintFillTexture = reads is not null ? reads.TakeRegionMap() : ReadPictureImage(DataPath(data.GetMapUrl()), "hintFill")))
            {
                yield break;
            }

            hintFillTexture!.Name = "hintFill";
            PrepareFills();

            // Decoding a 2048 × 2048 image is the heaviest step of the load: give each its own frame.
            yield return Wait.NextFrame;

            // Regions painted in an earlier visit are drawn again from their recorded seeds, so a continued picture
            // shows its progress instead of hiding it.
            int batch = 0;
            foreach (var uiColor in uiColors)
            {
                foreach (var region in uiColor.uiTextRegions)
                {
                    if (!region.isFinished)
                    {
                        continue;
                    }

                    RedrawPaintedRegion(region);
                    loadedRegionCount++;
                    if (++batch % REGIONS_PER_FRAME == 0)
                    {
                        yield return Wait.NextFrame;
                    }
                }
            }
        }
        else
        {
            hintFillTexture = reads?.TakeBlankCodes() ?? Blank("hintFill", GpuChannels.RedGreen);
            int count = 0;
            foreach (var uiColor in uiColors)
            {
                var paint = uiColor.colorData.GetColor();
                foreach (var region in uiColor.uiTextRegions)
                {
                    var seed = region.region.GetCenterPixel();
                    if (region.isFinished)
                    {
                        FillColorUtil.FillColorExpandWidth(scanLineWallPixels, originMaskTexture, paint, seed);
                    }
                    else
                    {
                        FillColorUtil.BatchNnormalFillColor(scanLineWallPixels, hintFillTexture, region.region.GetColor(), seed);
                    }

                    loadedRegionCount++;
                    if (++count % REGIONS_PER_FRAME == 0)
                    {
                        yield return Wait.NextFrame;
                    }
                }
            }
        }

        originMaskTexture.Apply();
        if (fillImage is not null)
        {
            fillImage.Sprite = Util.CreateSprite(originMaskTexture);
            fillImage.SetNativeSize();
        }

        if (data.IsRegionMap)
        {
            yield return Wait.NextFrame;
            string originFile = data.GetOriginImage();
            if (!TryLoadStep(() => LoadOriginForPaintedLayer(reads is not null ? reads.TakeOrigin() : ReadPictureImage(DataPath(originFile), originFile))))
            {
                yield break;
            }
        }

        hintFillTexture.Filter = FilterMode.Point;
        hintFillTexture.Wrap = WrapMode.Clamp;

        // The hint shader tells regions apart by red and green alone.
        hintFillTexture.GpuChannels = GpuChannels.RedGreen;
        hintFillTexture.Apply();
        if (hintLayer is not null)
        {
            var material = hintLayer.Material;
            if (material is not null)
            {
                material.SetTexture("_MainTex", hintFillTexture);
                material.SetInt("_FilterOn", SettingsController.instance?.selectedColorIndex > 1 ? 1 : 0);
                material.SetColor("_MainColor", SettingsController.instance?.selectedColor ?? Color.White);
            }

            hintLayer.Sprite = null;
        }
    }

    /// <summary>
    /// What the GPU keeps of the painted mask: a region-map mask is black where painted and read only for its alpha
    /// (its solid colour, black, is a rented texture's own); a wall-list one holds the colours.
    /// </summary>
    internal static GpuChannels MaskChannels(bool regionMap) => regionMap ? GpuChannels.Alpha : GpuChannels.Rgba;

    /// <summary>Gives the region codes back to the pool, without the fill index made from them.</summary>
    private void ReturnRegionCodes()
    {
        if (hintFillTexture is { } codes)
        {
            FillColorUtil.ForgetRegionMap(codes);
            TexturePool.Shared.Return(codes);
            hintFillTexture = null;
        }
    }

    /// <summary>
    /// A pooled full-size texture, every pixel transparent black: what the painted layer and region codes start from;
    /// <paramref name="channels"/> is the GPU layout it is meant for.
    /// </summary>
    internal static Texture2D Blank(string name, GpuChannels channels = GpuChannels.Rgba)
    {
        var texture = TexturePool.Shared.Rent(DEFAULT_IMAGE_SIZE, DEFAULT_IMAGE_SIZE, name, channels);
        texture.WriteAll().Clear();
        return texture;
    }

    private void RedrawPaintedRegion(UITextRegion region)
    {
        var code = region.region.GetColor();
        var piece = SearchFinishedPiece(region.region.index);
        var seed = piece is not null ? new Point(piece.x, piece.y) : new Point(-1, -1);
        if (!HasCode(seed, code))
        {
            seed = FindRegionPixel(hintFillTexture!, region.region, code);
        }

        if (seed.x >= 0)
        {
            FillColorUtil.BatchScanlineColorRegion(hintFillTexture!, originMaskTexture!, seed, code);
        }
    }

    private bool HasCode(Point p, Color32 code) =>
        (uint)p.x < DEFAULT_IMAGE_SIZE && (uint)p.y < DEFAULT_IMAGE_SIZE && hintFillTexture!.GetPixel32(p.x, p.y) == code;

    /// <summary>
    /// A pixel of the region inside its label rectangle (image coordinates, ends exclusive) as a texture pixel, or
    /// (-1, -1).
    /// </summary>
    public static Point FindRegionPixel(Texture2D codes, TextRegion r, Color32 code)
    {
        int size = codes.Height;
        int x0 = Math.Max(0, r.x);
        int x1 = Math.Min(codes.Width, r.x + r.width);
        int top = Math.Max(0, r.y);
        int bottom = Math.Min(size, r.y + r.height);
        for (int iy = top; iy < bottom; iy++)
        {
            var row = codes.GetRow(size - 1 - iy);
            for (int ix = x0; ix < x1; ix++)
            {
                if (row[ix] == code)
                {
                    return new Point(ix, size - 1 - iy);
                }
            }
        }

        return new Point(-1, -1);
    }
}
