/*
 * Draws the catalogue's banners and achievement badges with SkiaSharp and returns each as PNG
 * bytes. Card takes its colours, shapes and star from a seeded generator, so equal arguments
 * repeat the same drawing, while Fish and Eagle are fixed drawings scaled by the size asked for.
 * Each of them paints into a bitmap of its own, closes the canvas, then hands the bitmap to
 * EncodePng. Nothing is kept between calls, and the only shared data is the read-only palette.
 */
using SkiaSharp;

namespace Chromavelle.Content.Catalogue;

/// <summary>
/// Simple artwork for cards, news, packs and achievement badges, drawn from shapes only so the bytes do not
/// depend on the fonts of the machine that builds them.
/// </summary>
internal static class CatalogueArt
{
    /// <summary>
    /// Opaque ARGB values, picked by index. Reordering, adding or removing an entry changes the
    /// cards that existing seeds produce.
    /// </summary>
    private static readonly uint[] s_palette =
    [
        0xFFE4572E, 0xFF29335C, 0xFFF3A712, 0xFFA8C686, 0xFF669BBC, 0xFF7D5BA6,
        0xFFEF8354, 0xFF4F5D75, 0xFF2EC4B6, 0xFFFF9F1C, 0xFFCBF3F0, 0xFFE71D36,
    ];

    /// <summary>A banner: gradient, scattered discs and rounded squares, and one large star, all chosen by <paramref name="seed"/>.</summary>
    public static byte[] Card(int seed, int width, int height)
    {
        // Every draw advances the one generator, so the order of the calls below is part of the
        // result: an extra or moved draw changes everything after it for the same seed.
        var random = new ArtRandom(seed);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            var from = PaletteColor(random.Next(s_palette.Length));
            var to = PaletteColor(random.Next(s_palette.Length));
            using (var gradient = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, height), [from, to], SKShaderTileMode.Clamp))
            using (var background = new SKPaint { Shader = gradient })
            {
                canvas.DrawRect(new SKRect(0, 0, width, height), background);
            }

            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
            // Gives 6 to 11 shapes.
            int shapes = 6 + random.Next(6);
            float unit = Math.Min(width, height);
            for (int i = 0; i < shapes; i++)
            {
                // Alpha runs from 110 to 229, so a shape is never opaque and those beneath it show
                // through.
                paint.Color = PaletteColor(random.Next(s_palette.Length)).WithAlpha((byte)(110 + random.Next(120)));
                float x = random.NextFloat() * width;
                float y = random.NextFloat() * height;
                // The radius is 6% to 24% of the shorter side, about 30 to 120 pixels on a 1000 by
                // 500 banner. Centres may fall anywhere in the image, so shapes can be cut by its
                // edge.
                float r = unit * (0.06f + (0.18f * random.NextFloat()));
                if ((i & 1) == 0)
                {
                    canvas.DrawCircle(x, y, r, paint);
                }
                else
                {
                    canvas.DrawRoundRect(new SKRect(x - r, y - r, x + r, y + r), r * 0.3f, r * 0.3f, paint);
                }
            }

            paint.Color = SKColors.White.WithAlpha(230);
            // Drawn last so that it lies over the scattered shapes; it has 5 to 7 points.
            using var star = Star(width * 0.5f, height * 0.5f, unit * 0.32f, unit * 0.14f, 5 + random.Next(3));
            canvas.DrawPath(star, paint);
        }

        return EncodePng(bitmap);
    }

    /// <summary>Badge of a finished achievement: a fish on a disc.</summary>
    public static byte[] Fish(int size)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill })
        {
            canvas.Clear(SKColors.Transparent);
            // Positions below are fractions of the side. At 256 the disc has a radius of 122.88,
            // which leaves about 5 pixels of transparent margin.
            float s = size;
            paint.Color = new SKColor(0xFF2EC4B6);
            canvas.DrawCircle(s / 2, s / 2, s * 0.48f, paint);
            paint.Color = new SKColor(0xFFFF9F1C);
            canvas.DrawOval(new SKRect(s * 0.18f, s * 0.32f, s * 0.70f, s * 0.68f), paint);
            using (var tail = new SKPathBuilder())
            {
                // The tip lies at 0.66, inside the body that ends at 0.70, so no gap shows between
                // body and tail.
                tail.MoveTo(s * 0.66f, s * 0.5f);
                tail.LineTo(s * 0.86f, s * 0.32f);
                tail.LineTo(s * 0.86f, s * 0.68f);
                tail.Close();
                using var path = tail.Detach();
                canvas.DrawPath(path, paint);
            }

            // The white goes first and the smaller dark pupil over it, on the same centre.
            paint.Color = SKColors.White;
            canvas.DrawCircle(s * 0.30f, s * 0.46f, s * 0.045f, paint);
            paint.Color = new SKColor(0xFF29335C);
            canvas.DrawCircle(s * 0.30f, s * 0.46f, s * 0.022f, paint);
        }

        return EncodePng(bitmap);
    }

    /// <summary>Badge of an unfinished achievement: a bird in flight on a disc.</summary>
    public static byte[] Eagle(int size)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill })
        {
            canvas.Clear(SKColors.Transparent);
            float s = size;
            paint.Color = new SKColor(0xFF4F5D75);
            canvas.DrawCircle(s / 2, s / 2, s * 0.48f, paint);
            using var wings = new SKPathBuilder();
            // The outline runs from the left wing tip along the upper edge to the right tip and
            // back along the lower edge. At the middle the edges are at 0.56 and 0.70, which forms
            // the body.
            wings.MoveTo(s * 0.12f, s * 0.40f);
            wings.QuadTo(s * 0.32f, s * 0.30f, s * 0.50f, s * 0.56f);
            wings.QuadTo(s * 0.68f, s * 0.30f, s * 0.88f, s * 0.40f);
            wings.QuadTo(s * 0.66f, s * 0.44f, s * 0.50f, s * 0.70f);
            wings.QuadTo(s * 0.34f, s * 0.44f, s * 0.12f, s * 0.40f);
            wings.Close();
            using var path = wings.Detach();
            paint.Color = new SKColor(0xFFF3A712);
            canvas.DrawPath(path, paint);
        }

        return EncodePng(bitmap);
    }

    /// <summary>
    /// Alternates outer and inner corners at equal angles: 5 points give 10 corners, 36 degrees
    /// apart. The caller must dispose the returned path.
    /// </summary>
    private static SKPath Star(float cx, float cy, float outer, float inner, int points)
    {
        using var builder = new SKPathBuilder();
        for (int i = 0; i < points * 2; i++)
        {
            // Subtracting a quarter turn puts the first corner at the top, as y grows downwards.
            double angle = (Math.PI * i / points) - (Math.PI / 2);
            float r = (i & 1) == 0 ? outer : inner;
            float x = cx + (float)(Math.Cos(angle) * r);
            float y = cy + (float)(Math.Sin(angle) * r);
            if (i == 0)
            {
                builder.MoveTo(x, y);
            }
            else
            {
                builder.LineTo(x, y);
            }
        }

        builder.Close();
        return builder.Detach();
    }

    private static SKColor PaletteColor(int index) => new(s_palette[index]);

    private static byte[] EncodePng(SKBitmap bitmap)
    {
        using var pixmap = bitmap.PeekPixels();
        // Filter and compression level are set explicitly, so the output does not hang on the
        // encoder's defaults.
        var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, 6);
        using var data = pixmap.Encode(options) ?? throw new InvalidOperationException("PNG encoding failed.");
        // Copies the bytes out, since the native data is released on return.
        return data.ToArray();
    }

    /// <summary>A fixed generator (xorshift) so the art never changes with the runtime's own random numbers.</summary>
    private struct ArtRandom(int seed)
    {
        /// <summary>
        /// Xorshift never leaves zero, so the lowest bit is forced on to keep the state non-zero
        /// for any seed.
        /// </summary>
        private uint _state = ((uint)seed * 2654435761u ^ 0x9E3779B9u) | 1u;

        /// <summary>
        /// Returns 0 to bound - 1; bound must be positive, as zero would divide by zero. The call
        /// changes the struct itself, so a copy would repeat the same numbers.
        /// </summary>
        public int Next(int bound)
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (int)(_state % (uint)bound);
        }

        /// <summary>
        /// A float holds every integer up to 2^24 exactly, so the result stays below 1 and is not
        /// rounded up to it.
        /// </summary>
        public float NextFloat() => Next(1 << 24) / (float)(1 << 24);
    }
}
