using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring;
using Chromavelle.Game.Coloring.Fill;

namespace Chromavelle.Game.Picture;

/// <summary>One numbered region: its label rectangle (image coordinates, y from the top) and its code colour.</summary>
public class TextRegion
{
    public int index;
    public int x;
    public int y;
    public int width;
    public int height;
    public bool valid;
    public int r;
    public int g;
    public int b;

    /// <summary>Centre of the label rectangle in image coordinates (integer halves).</summary>
    public Vector2 GetCenter() => new(x + (width / 2), y + (height / 2));

    /// <summary>
    /// The texture pixel of the label centre: image (x, y) is texture (x, 2047 - y). Regions are filled from here
    /// whenever they are filled from their description. Integer arithmetic throughout, so a far-off rectangle stays far
    /// off instead of being rounded through a float.
    /// </summary>
    public Point GetCenterPixel()
    {
        long cx = x + (long)(width / 2);
        long cy = GameController.DEFAULT_IMAGE_SIZE - 1 - (y + (long)(height / 2));
        return new Point((int)Math.Clamp(cx, int.MinValue, int.MaxValue), (int)Math.Clamp(cy, int.MinValue, int.MaxValue));
    }

    public Color32 GetColor() => new((byte)r, (byte)g, (byte)b, 255);
}
