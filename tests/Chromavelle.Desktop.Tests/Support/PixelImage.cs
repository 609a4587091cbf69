using Chromavelle.Engine.Graphics;

namespace Chromavelle.Desktop.Tests.Support;

/// <summary>Pixel checks on a capture (row 0 at the bottom, like every engine texture and screen position).</summary>
public static class PixelImage
{
    public static Texture2D Load(string path) => ImageCodec.Decode(File.ReadAllBytes(path));

    public static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>How many pixels of the rectangle are within <paramref name="tolerance"/> of <paramref name="color"/>.</summary>
    public static int Count(Texture2D image, RectInt rect, Color32 color, int tolerance = 8)
    {
        int n = 0;
        var r = rect.Intersect(new RectInt(0, 0, image.Width, image.Height));
        for (int y = r.Y; y < r.YMax; y++)
        {
            var row = image.GetRow(y);
            for (int x = r.X; x < r.XMax; x++)
            {
                if (Near(row[x], color, tolerance))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>Pixels of the rectangle that differ from <paramref name="background"/> by more than the tolerance.</summary>
    public static int CountNot(Texture2D image, RectInt rect, Color32 background, int tolerance = 24) =>
        (int)rect.Intersect(new RectInt(0, 0, image.Width, image.Height)).Area - Count(image, rect, background, tolerance);

    /// <summary>
    /// The smallest rectangle holding every pixel that differs from <paramref name="background"/>, or an empty one.
    /// </summary>
    public static RectInt InkBounds(Texture2D image, RectInt rect, Color32 background, int tolerance = 40)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        var r = rect.Intersect(new RectInt(0, 0, image.Width, image.Height));
        for (int y = r.Y; y < r.YMax; y++)
        {
            var row = image.GetRow(y);
            for (int x = r.X; x < r.XMax; x++)
            {
                if (!Near(row[x], background, tolerance))
                {
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
            }
        }

        return x1 < 0 ? default : new RectInt(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>
    /// A copy of <paramref name="image"/> dimmed, with <paramref name="region"/> outlined in magenta and the pixels
    /// of it that failed <paramref name="failed"/> painted magenta, to save next to a failing capture.
    /// </summary>
    public static Texture2D Diff(Texture2D image, RectInt region, Func<Color32, bool> failed)
    {
        var diff = new Texture2D(image.Width, image.Height);
        var dst = diff.WriteAll();
        var src = image.Pixels;
        var magenta = new Color32(255, 0, 255, 255);
        for (int i = 0; i < src.Length; i++)
        {
            var c = src[i];
            dst[i] = new Color32((byte)(c.R / 3), (byte)(c.G / 3), (byte)(c.B / 3), 255);
        }

        var r = region.Intersect(new RectInt(0, 0, image.Width, image.Height));
        for (int y = r.Y; y < r.YMax; y++)
        {
            for (int x = r.X; x < r.XMax; x++)
            {
                int i = (y * image.Width) + x;
                bool edge = x == r.X || x == r.XMax - 1 || y == r.Y || y == r.YMax - 1;
                if (edge || failed(src[i]))
                {
                    dst[i] = magenta;
                }
                else
                {
                    dst[i] = src[i];
                }
            }
        }

        return diff;
    }
}
