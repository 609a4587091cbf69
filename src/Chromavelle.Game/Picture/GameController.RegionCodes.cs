using Chromavelle.Game.Picture;

namespace Chromavelle.Game.Coloring;

public partial class GameController
{
    /// <summary>Scale of the region-code ranges: one code unit is 1/256 of a channel.</summary>
    public const float COLOR_STEP = 0.00390625f;

    private const int FirstCodeValue = 4;
    private const int BandStep = 3;
    private const int GreenLimit = 255;

    /// <summary>
    /// Gives every region of a wall-list picture a unique code colour and every palette colour its code range,
    /// in place. A colour's regions share one red value; 256 regions share a green value before the next starts.
    /// </summary>
    public static void ProcessingColorData(ColorDataList colorDataList)
    {
        ArgumentNullException.ThrowIfNull(colorDataList);
        int red = FirstCodeValue;
        int green = FirstCodeValue;
        foreach (var color in colorDataList.colors)
        {
            var regions = color.regions ?? [];
            int n = regions.Count;
            color.minR = red;
            color.maxR = red + 1;
            color.minG = green - 1;
            color.maxG = green + 1;
            if (n >= 256)
            {
                // ceil(n / 255) above the base green; the threshold stays at 256 so ranges match existing pictures.
                color.maxG = green + (n / 255) + (n % 255 > 0 ? 1 : 0);
            }

            int i = 0;
            foreach (var region in regions)
            {
                region.r = red;
                region.g = green;
                region.b = i;
                i = (i + 1) % 256;
                if (i == 0)
                {
                    green++;
                }
            }

            int next = color.maxG + BandStep;
            if (next < GreenLimit)
            {
                green = next;
            }
            else
            {
                green = FirstCodeValue;
                red += BandStep;
            }
        }
    }
}
