/*
 * Generates the demo's swatch pictures pixel by pixel: Create picks hue, saturation and brightness
 * from the pixel's position, and FromHsv turns them into an opaque colour.
 */
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Game.Demo;

/// <summary>Colourful generated pictures for the demo list: a hue sweep with diagonal stripes.</summary>
public static class SwatchTextures
{
    public const int Size = 64;

    /// <summary>A new texture whose hues start at <paramref name="hue"/> degrees; the caller owns it.</summary>
    public static Texture2D Create(float hue)
    {
        var texture = new Texture2D(Size, Size) { Name = $"swatch {hue:0}", Filter = FilterMode.Bilinear };
        var pixels = texture.WriteAll();
        for (int y = 0; y < Size; y++)
        {
            var row = pixels.Slice(y * Size, Size);
            for (int x = 0; x < Size; x++)
            {
                float h = hue + (x * 0.6f);
                // Integer division groups x + y into bands of 8: sums 0 to 7 are bright, 8 to 15
                // darker, and so on, which draws the diagonals.
                float v = ((x + y) / 8 % 2) == 0 ? 1f : 0.82f;
                row[x] = FromHsv(h, 0.55f + (0.45f * y / (Size - 1)), v);
            }
        }

        texture.Apply();
        return texture;
    }

    public static Color32 FromHsv(float hueDegrees, float saturation, float value)
    {
        // Wraps any finite hue, negatives included, into sectors 0 to 5. For hue 90 at full
        // saturation and value, h is 1.5, so sector 1 gives (0.5, 1, 0), or bytes (128, 255, 0).
        float h = ((hueDegrees % 360f) + 360f) % 360f / 60f;
        int sector = (int)h;
        float f = h - sector;
        float p = value * (1f - saturation);
        float q = value * (1f - (saturation * f));
        float t = value * (1f - (saturation * (1f - f)));
        var (r, g, b) = sector switch
        {
            0 => (value, t, p),
            1 => (q, value, p),
            2 => (p, value, t),
            3 => (p, q, value),
            4 => (t, p, value),
            _ => (value, p, q),
        };
        return new Color32(ToByte(r), ToByte(g), ToByte(b), 255);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
