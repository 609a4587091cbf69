using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Dialogs;

namespace Chromavelle.Game.Coloring;

/// <summary>
/// The magic button: paints every unpainted region of the selected colour at once, records each as a tap would,
/// and completes the colour. Free and unlimited, like the hint.
/// </summary>
public partial class GameController
{
    public const string ERROR_PIECE_INDEX = "Oops.. Error at piece index ";

    /// <summary>A wall-list seed on paint or on a line at least this opaque cannot start a fill.</summary>
    private const float OpaqueSeedAlpha = 0.5f;

    public void OnButtonRealMagicClicked()
    {
        SoundManager.PlayButtonClicked();
        PlayTouchDown(buttonMagic);
        if (currentSelectedColor is null)
        {
            DialogManager.ShowToast(GlobalConstant.ErrorColorNotSelected, TOAST_LENGTH);
            return;
        }

        ShowMagic();
    }

    /// <summary>Paints all unpainted regions of the selected colour and completes it.</summary>
    public void ShowMagic() => PaintSelectedColor(developer: false);

    /// <summary>
    /// The developer's variant: names the region it cannot fill in a toast, counts the colour without reporting to
    /// the statistics, and never switches colour on region-map pictures.
    /// </summary>
    public void OnButtonMagicClicked()
    {
        SoundManager.PlayButtonClicked();
        if (currentSelectedColor is null)
        {
            DialogManager.ShowToast(GlobalConstant.ErrorColorNotSelected, TOAST_LENGTH);
            return;
        }

        gameChanged = true;
        PaintSelectedColor(developer: true);
    }

    /// <summary>
    /// The first pixel of <paramref name="source"/> in the region's box, as a texture pixel: columns left to right,
    /// each from its bottom row up; (-1, -1) when there is none. The box is clamped to the picture, so a box that
    /// reaches past an edge is searched only where it overlaps the texture.
    /// </summary>
    internal static Point FindMagicSeed(Texture2D codes, TextRegion region, Color source)
    {
        ArgumentNullException.ThrowIfNull(codes);
        ArgumentNullException.ThrowIfNull(region);
        int last = DEFAULT_IMAGE_SIZE - 1;
        long x0 = Math.Max(0, region.x);
        long x1 = Math.Min(Math.Min(last, codes.Width - 1), x0 + region.width - 1);
        long y0 = Math.Max(0L, last - ((long)region.y + region.height - 1));
        long y1 = Math.Min(Math.Min(last, codes.Height - 1), y0 + region.height - 1);
        for (int u = (int)x0; u <= x1; u++)
        {
            for (int v = (int)y0; v <= y1; v++)
            {
                if (SameColor(codes.GetRow(v)[u], source))
                {
                    return new Point(u, v);
                }
            }
        }

        return Point.None;
    }

    private void PaintSelectedColor(bool developer)
    {
        var selected = currentSelectedColor;
        // A finished colour is never completed twice.
        if (selected is null || selected.IsFinished || originMaskTexture is null || currentGameData is null)
        {
            return;
        }

        bool regionMap = currentGameData.version == 2;
        if (regionMap && hintFillTexture is null)
        {
            return;
        }

        totalUseMagic++;

        var paint = selected.colorData.GetColor();
        foreach (var region in selected.uiTextRegions)
        {
            if (region.isFinished)
            {
                continue;
            }

            var center = region.region.GetCenter();
            var seed = new Point((int)center.X, DEFAULT_IMAGE_SIZE - 1 - (int)center.Y);
            if (regionMap)
            {
                Color source = region.region.GetColor();
                if (!IsOnPicture(seed) || !SameColor(hintFillTexture!.GetPixel(seed.x, seed.y), source))
                {
                    var found = FindMagicSeed(hintFillTexture!, region.region, source);
                    if (found.x >= 0)
                    {
                        seed = found;
                    }
                }

                FillColorUtil.BatchScanlineColorRegion(hintFillTexture!, originMaskTexture, seed, source);
            }
            else
            {
                // A centre on paint or on a line (or off the picture) starts no fill: leave the rest to the user.
                if (!IsOnPicture(seed) || originMaskTexture.GetPixel(seed.x, seed.y).A > OpaqueSeedAlpha)
                {
                    if (developer)
                    {
                        DialogManager.ShowToast(ERROR_PIECE_INDEX + region.region.index, TOAST_LENGTH);
                    }

                    originMaskTexture.Apply();
                    gameChanged = true;
                    ShowColorProgress(selected);
                    return;
                }

                FillColorUtil.BatchFillColorExpandWidth(scanLineWallPixels, originMaskTexture, paint, seed);
            }

            RecordMagicRegion(selected, region, seed);
        }

        originMaskTexture.Apply();
        CompleteMagicColor(selected, developer, regionMap);
    }

    private void RecordMagicRegion(UIColor color, UITextRegion region, Point seed)
    {
        region.isFinished = true;
        totalRegion++;
        listFinishedPiece.Add(FinishedPiece.CreatePiece(region.region.index, seed.x, seed.y));
        region.DestroyLabel();
        color.finishedItem++;
    }

    private void CompleteMagicColor(UIColor color, bool developer, bool regionMap)
    {
        totalColorFinished++;
        if (totalColorFinished == uiColors.Count)
        {
            StartTask(OnGameEnd(), nameof(OnGameEnd));
            if (!developer)
            {
                UpdateAchievement();
            }
        }
        else if (!(developer && regionMap) && (SettingsController.instance?.autoSwitch ?? true))
        {
            int position = uiColors.IndexOf(color);
            if (position >= 0)
            {
                int next = GetNextColorUnfinished(position);
                if (next >= 0)
                {
                    StartTask(AsyncAutoSwitchColor(next), nameof(AsyncAutoSwitchColor));
                }
            }
        }

        if (color.colorGameObject is not null)
        {
            listColorController?.DestroyItem(color.colorGameObject);
            color.colorGameObject = null;
        }

        currentSelectedColor = null;

        gameChanged = true;
        SoundManager.PlayColorFinished();
    }

    /// <summary>A fill stopped part-way still shows on the colour's button what it painted.</summary>
    private static void ShowColorProgress(UIColor color)
    {
        if (color.colorGameObject?.GetComponent<UINumberController>() is { } button)
        {
            button.SetProgressText(color.finishedItem, color.totalItem);
            button.SetProgress(color.finishedItem);
        }
    }

    private static bool IsOnPicture(Point p) => (uint)p.x < DEFAULT_IMAGE_SIZE && (uint)p.y < DEFAULT_IMAGE_SIZE;
}
