using System.Runtime.CompilerServices;
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Canvas;

namespace Chromavelle.Game.Coloring.Export;

/// <summary>
/// Composes frames at the GIF's size straight from the picture's full-size layers: the line art over the painting on
/// white. Each frame pixel shows one painting pixel, the least inked of those it covers, under the line art's mean
/// coverage rounded to <see cref="InkLevels"/> steps in the colour of its most inked pixel. A finished picture then
/// has its palette colours, white and a few blends of each with the ink: few enough for one GIF colour table, so the
/// GIF shows it exactly. Filtering would blend every edge into colours of its own, tens of thousands of them.
/// </summary>
/// <remarks>
/// The line art is read once; a frame is recomposed only over the area the painting changed. Frames keep the
/// textures' row order, bottom row first. One user at a time.
/// </remarks>
public sealed class GifFrameComposer
{
    /// <summary>Coverage steps of the line art between none and full.</summary>
    public const int InkLevels = 7;

    private readonly int _sourceWidth;
    private readonly int _sourceHeight;

    // Per frame pixel: the painting pixel it shows, and the ink over it (RGB, coverage level in the alpha byte).
    private readonly int[] _sample;
    private readonly uint[] _ink;
    private readonly Color32[] _frame;

    /// <param name="lineArt">The line art; only read here.</param>
    /// <param name="size">The frame's width and height.</param>
    public GifFrameComposer(Texture2D lineArt, int size)
    {
        ArgumentNullException.ThrowIfNull(lineArt);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        Size = size;
        _sourceWidth = lineArt.Width;
        _sourceHeight = lineArt.Height;
        _sample = new int[size * size];
        _ink = new uint[size * size];
        _frame = new Color32[size * size];
        Sample(lineArt.Pixels);
    }

    public int Size { get; }

    /// <summary>The frame as last composed, bottom row first.</summary>
    public ReadOnlySpan<Color32> Frame => _frame;

    /// <summary>Composes the whole frame over <paramref name="painting"/>, a layer of the line art's size.</summary>
    public void Compose(ReadOnlySpan<Color32> painting) => Compose(painting, new RectInt(0, 0, _sourceWidth, _sourceHeight));

    /// <summary>Recomposes the frame pixels that cover <paramref name="changed"/>, an area of the painting.</summary>
    public void Compose(ReadOnlySpan<Color32> painting, RectInt changed)
    {
        CheckLayer(painting.Length);
        Compose(new PaintRule(painting), changed);
    }

    /// <summary>
    /// Composes over <paramref name="artwork"/> where <paramref name="mask"/> marks a painted pixel, white elsewhere
    /// (region-map pictures), only over the frame pixels that cover <paramref name="changed"/>.
    /// </summary>
    public void ComposeMasked(ReadOnlySpan<Color32> artwork, ReadOnlySpan<Color32> mask, RectInt changed)
    {
        CheckLayer(artwork.Length);
        CheckLayer(mask.Length);
        Compose(new MaskRule(artwork, mask), changed);
    }

    /// <summary>A texture of the frame; the caller owns it.</summary>
    public Texture2D ToTexture()
    {
        var texture = new Texture2D(Size, Size);
        _frame.CopyTo(texture.WriteAll());
        texture.Apply();
        return texture;
    }

    private void CheckLayer(int length)
    {
        if (length != _sourceWidth * _sourceHeight)
        {
            throw new ArgumentException($"A layer of {length} pixels does not match the line art's {_sourceWidth}x{_sourceHeight}.");
        }
    }

    private void Compose<TRule>(TRule rule, RectInt changed)
        where TRule : struct, IBaseRule, allows ref struct
    {
        changed = changed.Intersect(new RectInt(0, 0, _sourceWidth, _sourceHeight));
        if (changed.IsEmpty)
        {
            return;
        }

        // Frame pixels whose source box meets the change; a pixel more on each side covers the rounding.
        int size = Size;
        int fx0 = Math.Max(0, (int)((long)changed.X * size / _sourceWidth) - 1);
        int fx1 = Math.Min(size - 1, (int)((long)changed.XMax * size / _sourceWidth) + 1);
        int fy0 = Math.Max(0, (int)((long)changed.Y * size / _sourceHeight) - 1);
        int fy1 = Math.Min(size - 1, (int)((long)changed.YMax * size / _sourceHeight) + 1);
        for (int fy = fy0; fy <= fy1; fy++)
        {
            int row = fy * size;
            for (int i = row + fx0; i <= row + fx1; i++)
            {
                _frame[i] = Blend(rule.At(_sample[i]), _ink[i]);
            }
        }
    }

    /// <summary>The base colour on white, under the ink at its coverage level.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Color32 Blend(Color32 paint, uint ink)
    {
        int a = paint.A;
        int r = 255, g = 255, b = 255;
        if (a == 255)
        {
            (r, g, b) = (paint.R, paint.G, paint.B);
        }
        else if (a > 0)
        {
            int white = 255 * (255 - a);
            r = ((paint.R * a) + white + 127) / 255;
            g = ((paint.G * a) + white + 127) / 255;
            b = ((paint.B * a) + white + 127) / 255;
        }

        int level = (int)(ink >> 24);
        if (level != 0)
        {
            int under = InkLevels - level;
            r = (((int)(ink & 0xFF) * level) + (r * under) + (InkLevels / 2)) / InkLevels;
            g = (((int)((ink >> 8) & 0xFF) * level) + (g * under) + (InkLevels / 2)) / InkLevels;
            b = (((int)((ink >> 16) & 0xFF) * level) + (b * under) + (InkLevels / 2)) / InkLevels;
        }

        return new Color32((byte)r, (byte)g, (byte)b, 255);
    }

    /// <summary>Finds, once, the painting pixel each frame pixel shows and the ink over it.</summary>
    private void Sample(ReadOnlySpan<Color32> lineArt)
    {
        int w = _sourceWidth;
        int h = _sourceHeight;
        int size = Size;
        for (int fy = 0; fy < size; fy++)
        {
            int y0 = (int)((long)fy * h / size);
            int y1 = Math.Min(h, Math.Max(y0 + 1, (int)((long)(fy + 1) * h / size)));
            for (int fx = 0; fx < size; fx++)
            {
                int x0 = (int)((long)fx * w / size);
                int x1 = Math.Min(w, Math.Max(x0 + 1, (int)((long)(fx + 1) * w / size)));

                // The least inked pixel shows the painting best; among equals, the one nearest the box's centre.
                int best = (y0 * w) + x0, bestAlpha = int.MaxValue, bestDistance = int.MaxValue;
                int inked = best, inkedAlpha = -1;
                int sum = 0;
                for (int y = y0; y < y1; y++)
                {
                    int dy = (2 * y) - (y0 + y1 - 1);
                    var row = lineArt.Slice(y * w, w);
                    for (int x = x0; x < x1; x++)
                    {
                        int alpha = row[x].A;
                        sum += alpha;
                        int dx = (2 * x) - (x0 + x1 - 1);
                        int distance = (dx * dx) + (dy * dy);
                        if (alpha < bestAlpha || (alpha == bestAlpha && distance < bestDistance))
                        {
                            (best, bestAlpha, bestDistance) = ((y * w) + x, alpha, distance);
                        }

                        if (alpha > inkedAlpha)
                        {
                            (inked, inkedAlpha) = ((y * w) + x, alpha);
                        }
                    }
                }

                int n = (x1 - x0) * (y1 - y0);
                int level = (int)((((long)sum * InkLevels * 2) + (255L * n)) / (2L * 255 * n));
                int i = (fy * size) + fx;
                _sample[i] = best;
                _ink[i] = (lineArt[inked].Packed & 0x00FFFFFFu) | ((uint)level << 24);
            }
        }
    }

    private interface IBaseRule
    {
        Color32 At(int index);
    }

    private readonly ref struct PaintRule(ReadOnlySpan<Color32> painting) : IBaseRule
    {
        private readonly ReadOnlySpan<Color32> _painting = painting;

        public Color32 At(int index) => _painting[index];
    }

    private readonly ref struct MaskRule(ReadOnlySpan<Color32> artwork, ReadOnlySpan<Color32> mask) : IBaseRule
    {
        private readonly ReadOnlySpan<Color32> _artwork = artwork;
        private readonly ReadOnlySpan<Color32> _mask = mask;

        public Color32 At(int index) => CompositeShaderReference.Mask(_artwork[index], _mask[index]);
    }
}
