/*
 * Turns a tap on the canvas into a painted region. OnClicked converts the screen point to a
 * picture pixel, PaintTap looks for a fillable pixel at or near it, and PaintAt finds the region
 * by its colour code, fills the mask and updates the progress. The hint texture says which region
 * a pixel belongs to, and the mask's alpha says whether it is already painted. When a colour's
 * last region is filled, its button is removed, the selection is cleared, and either the game ends
 * or the next colour may be chosen.
 */
using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring.Fill;
using Chromavelle.Game.Picture;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Coloring;

public partial class GameController
{
    private const int DiagonalSearchDistance = 10;
    /// <summary>
    /// Mask alpha from this value up counts as covered. For an 8-bit alpha, 50 (about 0.196) can
    /// still be filled and 52 (about 0.204) cannot.
    /// </summary>
    private const float PaintedAlpha = 0.2f;

    public override void OnClicked(Vector2 screenPosition)
    {
        if (currentSelectedColor is null || hintFillTexture is null || originMaskTexture is null)
        {
            return;
        }

        if (!TryTapToPixel(screenPosition, out int px, out int py))
        {
            return;
        }

        if (PaintTap(px, py))
        {
            // A click that painted was a tap; it does not start a double-click.
            uiZoomImage?.ForgetClick();
        }
        else
        {
            // The pixel may lie off the picture here, since TryTapToPixel does not check its
            // range.
            CueOtherColour(px, py);
        }
    }

    /// <summary>A tap on picture pixel (px, py): validates it and paints the region found; false when ignored.</summary>
    internal bool PaintTap(int px, int py)
    {
        if (currentSelectedColor is null || hintFillTexture is null || originMaskTexture is null)
        {
            return false;
        }

        var point = ValidateClickPosition(originMaskTexture, currentSelectedColor.colorData, px, py);
        // A point of (-1, -1) means no fillable pixel was found near the tap, so PaintAt is not
        // called.
        return point.x >= 0 && point.y >= 0 && PaintAt(point);
    }

    /// <summary>The picture pixel under a screen point; the hint layer is the picture's size, centred on its origin.</summary>
    public bool TryTapToPixel(Vector2 screenPosition, out int px, out int py)
    {
        // Set before the conversion so that both outputs are -1 when it fails.
        px = py = -1;
        if (hintLayer is null || !hintLayer.Node.ScreenToLocal(screenPosition, out var local))
        {
            return false;
        }

        // Halves go to the even integer.
        px = (int)MathF.Round(local.X + DEFAULT_HALF_IMAGE_SIZE, MidpointRounding.ToEven);
        py = (int)MathF.Round(local.Y + DEFAULT_HALF_IMAGE_SIZE, MidpointRounding.ToEven);
        // True means only that the conversion worked; the pixel can be negative or past the edge,
        // and IsAcceptable rejects it later. As for rounding, a sum of 2.5 gives 2 and 3.5 gives
        // 4.
        return true;
    }

    /// <summary>
    /// The pixel to fill for a tap at (x, y): the tap itself, or the nearest acceptable pixel on its diagonals up to
    /// 10 pixels away. The ranges come from the selected colour; <paramref name="colorData"/> is not consulted.
    /// </summary>
    public Point ValidateClickPosition(Texture2D fillTexture, ColorData colorData, int x, int y)
    {
        var selected = currentSelectedColor?.colorData;
        if (selected is null || hintFillTexture is null)
        {
            return new Point(-1, -1);
        }

        if (IsAcceptable(fillTexture, selected, x, y))
        {
            return new Point(x, y);
        }

        // Allocated once outside the loop, because stack memory is released only when the method
        // returns; each pass overwrites the four points.
        Span<Point> candidates = stackalloc Point[4];
        for (int offset = 1; offset <= DiagonalSearchDistance; offset++)
        {
            // Smaller offsets are tried first, and within one offset the first match in the array
            // wins. For a tap at (100, 100), offset 3 tries (97, 103), (97, 97), (103, 103) and
            // (103, 97); a pixel straight beside the tap, such as (101, 100), is not tried.
            GetNeiboughts(new Point(x, y), offset, candidates);
            foreach (var c in candidates)
            {
                if (IsAcceptable(fillTexture, selected, c.x, c.y))
                {
                    return c;
                }
            }
        }

        return new Point(-1, -1);
    }

    /// <summary>The four diagonal neighbours at <paramref name="offset"/>: up-left, down-left, up-right, down-right.</summary>
    public static Point[] GetNeiboughts(Point input, int offset)
    {
        var result = new Point[4];
        GetNeiboughts(input, offset, result);
        return result;
    }

    /// <summary>
    /// Writes into the caller's buffer, which must hold at least four points. Adding to y moves up,
    /// as texture rows count from the bottom.
    /// </summary>
    private static void GetNeiboughts(Point input, int offset, Span<Point> result)
    {
        result[0] = new Point(input.x - offset, input.y + offset);
        result[1] = new Point(input.x - offset, input.y - offset);
        result[2] = new Point(input.x + offset, input.y + offset);
        result[3] = new Point(input.x + offset, input.y - offset);
    }

    /// <summary>
    /// Alpha is ignored. The tolerance is below one 8-bit step (1/255 is about 0.0039), so it
    /// absorbs float error without merging neighbouring colours.
    /// </summary>
    public static bool SameColor(Color source, Color target) =>
        MathF.Abs(source.R - target.R) < 0.001f && MathF.Abs(source.G - target.G) < 0.001f && MathF.Abs(source.B - target.B) < 0.001f;

    /// <summary>
    /// Returns a position in the waiting list, not a region index. UpdateLabels removes entries
    /// from that list, so a position goes stale, and -1 can also mean that the region was already
    /// labelled or painted.
    /// </summary>
    public int SearchRegionIndex(int regionIndex)
    {
        for (int i = 0; i < uiTextRegions.Count; i++)
        {
            if (uiTextRegions[i].region.index == regionIndex)
            {
                return i;
            }
        }

        return -1;
    }

    public FinishedPiece? SearchFinishedPiece(int pieceIndex) => Util.SearchFinishedPieceInList(listFinishedPiece, pieceIndex);

    public int SearchFinishedPieceIndex(int pieceIndex)
    {
        for (int i = 0; i < listFinishedPiece.Count; i++)
        {
            if (listFinishedPiece[i].index == pieceIndex)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// A pixel is acceptable when its code matches the selected colour and the mask is still nearly
    /// transparent there. The bounds come first because the diagonal search can step past an edge.
    /// </summary>
    private bool IsAcceptable(Texture2D fillTexture, ColorData selected, int u, int v)
    {
        int w = fillTexture.Width;
        if (u < 0 || v < 0 || u >= w || v >= w || u >= hintFillTexture!.Width || v >= hintFillTexture.Height)
        {
            return false;
        }

        return selected.Matches(hintFillTexture.GetPixel(u, v)) && fillTexture.GetPixel(u, v).A < PaintedAlpha;
    }

    /// <summary>Paints the unpainted region of the selected colour whose code lies at <paramref name="point"/>.</summary>
    private bool PaintAt(Point point)
    {
        // PaintTap has already checked that the selection and both textures exist.
        var selected = currentSelectedColor!;
        // The region is found by exact equality with this code, while validation asked only
        // whether the selected colour matches it, so an accepted pixel can still have no unpainted
        // region.
        var code = hintFillTexture!.GetPixel32(point.x, point.y);
        UITextRegion? target = null;
        foreach (var region in selected.uiTextRegions)
        {
            if (!region.isFinished && region.region.GetColor() == code)
            {
                target = region;
                break;
            }
        }

        if (target is null)
        {
            // Leaves before any counter, list or texture is touched, so the caller can treat the
            // tap as ignored.
            return false;
        }

        totalRegion++;
        // Region maps are filled by following the region's code in the hint texture; other
        // pictures spread the selected colour from the point, using the wall pixels.
        if (currentGameData!.IsRegionMap)
        {
            FillColorUtil.ScanlineColorRegion(hintFillTexture, originMaskTexture!, point, code);
        }
        else
        {
            FillColorUtil.FillColorExpandWidth(scanLineWallPixels, originMaskTexture!, selected.colorData.GetColor(), point);
        }

        // Marked finished so that OnZoomChanged skips the region and UpdateLabels drops it from
        // the waiting list, instead of creating its label again.
        target.isFinished = true;
        gameChanged = true;
        target.DestroyLabel();
        // Stores the pixel the fill started from, which may be a diagonal neighbour of the tapped
        // one.
        listFinishedPiece.Add(FinishedPiece.CreatePiece(target.region.index, point.x, point.y));
        selected.finishedItem++;

        var button = selected.colorGameObject?.GetComponent<UINumberController>();
        // With 3 of 5 regions painted, the button is updated and the method ends here; at 5 of 5
        // it goes on to complete the colour.
        if (selected.finishedItem < selected.totalItem)
        {
            button?.SetProgressText(selected.finishedItem, selected.totalItem);
            button?.SetProgress(selected.finishedItem);

            // The colour's last region sounds the colour-finished clip instead.
            SoundManager.PlayPaintPop();
            return true;
        }

        if (selected.colorGameObject is not null)
        {
            listColorController?.DestroyItem(selected.colorGameObject);
            // Cleared with the button's removal so that later code does not use the destroyed
            // node.
            selected.colorGameObject = null;
        }

        totalColorFinished++;
        // The last colour ends the game; otherwise the next unfinished one is chosen only if
        // auto-switch is on, which is also the default without a settings controller.
        if (totalColorFinished == uiColors.Count)
        {
            StartTask(OnGameEnd(), nameof(OnGameEnd));
            UpdateAchievement();
        }
        else if (SettingsController.instance?.autoSwitch ?? true)
        {
            int next = GetNextColorUnfinished(uiColors.IndexOf(selected));
            if (next >= 0)
            {
                StartTask(AsyncAutoSwitchColor(next), nameof(AsyncAutoSwitchColor));
            }
        }

        // Until another colour is selected, OnClicked returns at its first check and taps paint
        // nothing.
        currentSelectedColor = null;
        SoundManager.PlayColorFinished();
        return true;
    }
}
