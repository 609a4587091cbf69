using System.Numerics;
using Chromavelle.Engine.Graphics;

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

    /// <summary>The label centre as a texture pixel (row 0 at the bottom), truncated.</summary>
    public (int X, int Y) GetCenterTexel()
    {
        var c = GetCenter();
        return ((int)c.X, Coloring.GameController.DEFAULT_IMAGE_SIZE - 1 - (int)c.Y);
    }

    public Color32 GetColor() => new((byte)r, (byte)g, (byte)b, 255);
}
