using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring;

namespace Chromavelle.Game.Picture;

/// <summary>One palette colour with its regions and the range of its region codes.</summary>
public class ColorData
{
    public int r;
    public int g;
    public int b;
    public int index;
    public List<TextRegion> regions = [];
    public int minR;
    public int maxR;
    public int minG;
    public int maxG;

    public Color GetColor() => new Color32((byte)r, (byte)g, (byte)b, 255);

    /// <summary>
    /// True when a hint-fill pixel, read back as floats, carries one of this colour's codes. The bounds are scaled by
    /// 1/256 while the pixel was divided by 255, so this accepts red byte minR and green bytes minG .. maxG - 1.
    /// The shader compares the same floats, so keep the arithmetic in float.
    /// </summary>
    public bool Matches(Color pixel)
    {
        return minR * GameController.COLOR_STEP <= pixel.R && pixel.R <= maxR * GameController.COLOR_STEP
            && minG * GameController.COLOR_STEP <= pixel.G && pixel.G <= maxG * GameController.COLOR_STEP;
    }
}
