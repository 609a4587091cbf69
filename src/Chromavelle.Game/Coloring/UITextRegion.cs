/*
 * Decides from the zoom whether a region's number fits inside the region, and shows, hides and
 * moves its label to match. The InitTextRegion overload that takes a TextRegion must run first,
 * because it sets the threshold scale and the start position that the rest relies on. The overload
 * that takes nodes then creates the label. For a valid region, OnZoomChanged keeps isVisible and
 * currentScale current even while there is no node, so a label created later starts in the right
 * state and place.
 */
using System.Globalization;
using System.Numerics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring;

/// <summary>
/// The number label of one region. Labels live in a layer that follows the picture's position but not its scale,
/// so a label keeps its size on screen and only its position follows the zoom.
/// </summary>
public sealed class UITextRegion
{
    public static readonly Vector2 OneCharSize = new(17f, 36f);
    public static readonly Vector2 TwoCharSize = new(35f, 36f);
    public static readonly Vector2 ThreeCharSize = new(54f, 36f);

    public TextRegion region = null!;
    public int colorNumber;
    public Vector2 targetSize;
    /// <summary>
    /// Zoom threshold for the label: zooming in shows it at this scale or above, while zooming out
    /// hides it at this scale or below.
    /// </summary>
    public float targetScale;

    /// <summary>Label position relative to the picture centre at scale 1, y up.</summary>
    public Vector2 startPosition;
    public float currentScale = 1f;
    public bool isVisible;
    public bool isFinished;

    /// <summary>Label rectangle centre in texture coordinates.</summary>
    public int x;
    public int y;
    public Node? textGameObject;

    public void InitTextRegion(TextRegion region, int colorNumber)
    {
        ArgumentNullException.ThrowIfNull(region);
        this.region = region;
        this.colorNumber = colorNumber;
        currentScale = 1f;
        targetSize = colorNumber <= 9 ? OneCharSize : colorNumber <= 99 ? TwoCharSize : ThreeCharSize;
        // The tighter direction decides, plus a margin of 0.3: a 34 by 36 region numbered 5 gives
        // min(17/34, 36/36) + 0.3 = 0.8, so its label shows at scale 1. A side under 2 takes a
        // fixed 8, which also keeps zero out of the divisions.
        targetScale = region.width < 2 || region.height < 2
            ? 8f
            : MathF.Min(targetSize.X / region.width, targetSize.Y / region.height) + 0.3f;
        isVisible = targetScale <= currentScale;
        var center = region.GetCenter();
        // Moves the origin from the top-left corner to (1024, 1024) and flips y, so a centre at
        // (1024, 0) becomes (0, 1024).
        startPosition = new Vector2(center.X - 1024f, 1024f - center.Y);
        var pixel = region.GetCenterPixel();
        x = pixel.x;
        y = pixel.y;
    }

    public bool IsVisible() => region.valid && isVisible;

    public void OnZoomChanged(float scale)
    {
        if (!region.valid)
        {
            return;
        }

        if (scale < currentScale)
        {
            if (scale <= targetScale)
            {
                if (isVisible)
                {
                    isVisible = false;
                    textGameObject?.SetActive(false);
                }

                currentScale = scale;
                return;
            }

            if (textGameObject is null)
            {
                currentScale = scale;
                return;
            }
        }
        else
        {
            if (scale < targetScale)
            {
                currentScale = scale;
                return;
            }

            if (!isVisible)
            {
                isVisible = true;
                if (textGameObject is null)
                {
                    currentScale = scale;
                    return;
                }

                textGameObject.SetActive(true);
            }
            else if (textGameObject is null)
            {
                currentScale = scale;
                return;
            }
        }

        // A hidden label is not moved, so its position goes stale; the zoom step that shows it
        // again falls through to here and places it.
        textGameObject.LocalPosition = startPosition * scale;
        currentScale = scale;
    }

    /// <summary>Creates the label under <paramref name="textLayer"/> from <paramref name="template"/>.</summary>
    public Node InitTextRegion(Node template, Node textLayer)
    {
        var label = Node.Instantiate(template, textLayer);
        label.SetActive(true);
        label.LocalPosition = startPosition * currentScale;
        if (label.GetComponentInChildren<Text>(includeInactive: true) is { } text)
        {
            text.Node.SizeDelta = targetSize;
            text.Value = colorNumber.ToString(CultureInfo.InvariantCulture);
        }

        if (!region.valid || !isVisible)
        {
            label.SetActive(false);
        }

        textGameObject = label;
        return label;
    }

    /// <summary>Removes the label once the region is painted.</summary>
    public void DestroyLabel()
    {
        if (textGameObject is not null)
        {
            textGameObject.Destroy();
            textGameObject = null;
        }
    }
}
