/*
 * Paints pictures into a Color32 array whose first row is the top, then encodes them as PNG
 * through a texture. Photo layers a gradient, shaded shapes and noise; Drawing puts flat outlined
 * discs on a pale ground. Each takes its randomness from one seeded generator, so adding or
 * reordering random calls changes the picture a given seed produces.
 */
using Chromavelle.Engine.Graphics;

namespace Chromavelle.TestSupport;

/// <summary>Small images made on the spot: a "photo" (gradients, shapes, noise) and a "drawing" (flat shapes, dark outlines).</summary>
public static class SyntheticImages
{
    public static byte[] Photo(int width, int height, int seed = 7)
    {
        var random = new Random(seed);
        var image = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Red runs from 40 to below 220 and green from 60 to below 210, so neither cast
                // overflows a byte.
                image[(y * width) + x] = new Color32((byte)(40 + (x * 180 / width)), (byte)(60 + (y * 150 / height)), 170, 255);
            }
        }

        for (int i = 0; i < 9; i++)
        {
            // A 120-pixel shorter side gives radii from 10 to 29. On tiny images r can be 0; the
            // loops below are then empty and the division by r is not reached.
            int cx = random.Next(width), cy = random.Next(height), r = (Math.Min(width, height) / 12) + random.Next(Math.Min(width, height) / 6);
            var color = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
            // Even turns draw discs and odd ones squares: five and four of the nine.
            bool disc = i % 2 == 0;
            for (int y = Math.Max(0, cy - r); y < Math.Min(height, cy + r); y++)
            {
                for (int x = Math.Max(0, cx - r); x < Math.Min(width, cx + r); x++)
                {
                    if (!disc || ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) < r * r)
                    {
                        // A soft shade across the shape, as light falls on a real object.
                        int shade = (x - cx) * 30 / r;
                        // The shade goes from -30 at the left edge to just under 30 at the right,
                        // so channels can leave 0 to 255 and need the clamp.
                        image[(y * width) + x] = new Color32(Clamp(color.R + shade), Clamp(color.G + shade), Clamp(color.B + shade), 255);
                    }
                }
            }
        }

        for (int p = 0; p < image.Length; p++)
        {
            // The upper bound is exclusive, giving -12 to 12. One value serves all three channels,
            // so noise shifts brightness rather than tint.
            int noise = random.Next(-12, 13);
            var c = image[p];
            image[p] = new Color32(Clamp(c.R + noise), Clamp(c.G + noise), Clamp(c.B + noise), 255);
        }

        return Encode(image, width, height);
    }

    public static byte[] Drawing(int width, int height, int seed = 11)
    {
        var random = new Random(seed);
        var image = new Color32[width * height];
        Array.Fill(image, new Color32(250, 248, 240, 255));
        Color32[] inks = [new(220, 60, 50, 255), new(60, 140, 220, 255), new(250, 200, 40, 255), new(80, 180, 90, 255)];
        var outline = new Color32(30, 30, 30, 255);
        for (int i = 0; i < 8; i++)
        {
            // Centres stay in the middle three quarters: for a width of 80, x falls between 10 and
            // 69.
            int cx = random.Next(width / 8, width * 7 / 8), cy = random.Next(height / 8, height * 7 / 8);
            int r = (Math.Min(width, height) / 10) + random.Next(Math.Min(width, height) / 10);
            // At least 2 pixels; the stroke grows to 3 once the shorter side reaches 240.
            int stroke = Math.Max(2, Math.Min(width, height) / 80);
            var ink = inks[i % inks.Length];
            for (int y = Math.Max(0, cy - r); y < Math.Min(height, cy + r); y++)
            {
                for (int x = Math.Max(0, cx - r); x < Math.Min(width, cx + r); x++)
                {
                    double d = Math.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
                    // Ink fills the inside, and the remaining ring, one stroke wide, becomes the
                    // outline. Later discs cover earlier ones.
                    if (d < r - stroke)
                    {
                        image[(y * width) + x] = ink;
                    }
                    else if (d < r)
                    {
                        image[(y * width) + x] = outline;
                    }
                }
            }
        }

        return Encode(image, width, height);
    }

    private static byte Clamp(int value) => (byte)Math.Clamp(value, 0, 255);

    private static byte[] Encode(Color32[] rowsFromTop, int width, int height)
    {
        var texture = new Texture2D(width, height);
        var pixels = texture.WriteAll();
        for (int y = 0; y < height; y++)
        {
            // Reverses the row order: with a height of 4, row 0 of the array lands in texture row
            // 3.
            rowsFromTop.AsSpan(y * width, width).CopyTo(pixels.Slice((height - 1 - y) * width, width));
        }

        texture.Apply();
        return ImageCodec.EncodePng(texture, 1);
    }
}
