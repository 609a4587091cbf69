using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring;

/// <summary>One region of the painting history: the region, its palette colour and where the user painted it.</summary>
public sealed class PaintHistory
{
    public TextRegion region = null!;
    public Color color;

    /// <summary>Position of the region's finished piece in painting order; 0 when it has none.</summary>
    public int index;

    public FinishedPiece? piece;

    /// <summary>
    /// Where a fill of this region starts, in texture coordinates: the recorded tap, or the region's label centre
    /// when it has no piece; null when the recorded seed lies off the picture (a damaged file), so it is skipped.
    /// </summary>
    public (int X, int Y)? Seed()
    {
        if (piece is not { } p)
        {
            var centre = region.GetCenterPixel();
            return (centre.x, centre.y);
        }

        return IsOnPicture(p.x, p.y) ? (p.x, p.y) : null;
    }

    /// <summary>True for a seed read from a file that lies on the 2048 × 2048 picture.</summary>
    public static bool IsOnPicture(int x, int y) =>
        (uint)x < GameController.DEFAULT_IMAGE_SIZE && (uint)y < GameController.DEFAULT_IMAGE_SIZE;
}
